namespace VeriMark.Platform;

/// <summary>A service that needs the scene once it is built (overlays, per-frame polling).</summary>
public interface ISceneAttached
{
    void Attach(Scene scene);
}
