namespace VeriMark.Platform;

/// <summary>Draws a scene: the draw traversal and its backend.</summary>
public interface IRenderer
{
    void Render(Scene scene);
}
