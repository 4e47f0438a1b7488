using VeriMark.Platform;

namespace VeriMark.Tests.Render;

/// <summary>An art folder of its own in the temp folder, gone when disposed.</summary>
internal sealed class ArtFolder : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "verimark-svg-" + Guid.NewGuid().ToString("N"));

    public ArtFolder(params (string Name, string Text)[] files)
    {
        Directory.CreateDirectory(Path.Combine(_dir, "art"));
        foreach (var (name, text) in files) File.WriteAllText(Path.Combine(_dir, "art", name), text);
    }

    public Sprite Load(string name) => new SpriteLibrary(new FolderAssets(_dir)).Load(name);

    public void Dispose() => Directory.Delete(_dir, true);
}
