using SkiaSharp;

namespace VeriMark.Platform;

/// <summary>
/// A font as the app sees it: a chain of typefaces tried in order for each character, so one
/// font covers Latin, Cyrillic and CJK text.
/// </summary>
public sealed class FontAsset
{
    private readonly List<SKTypeface> _faces = new();

    public FontAsset(string name, IEnumerable<SKTypeface> faces)
    {
        Name = name;
        _faces.AddRange(faces.Where(f => f != null));
    }

    public string Name { get; }
    public IReadOnlyList<SKTypeface> Faces => _faces;

    /// <summary>The first face of the chain that has a glyph for the code point, or null.</summary>
    public SKTypeface? FaceFor(int codePoint)
    {
        foreach (var f in _faces)
            if (f.HasGlyph(codePoint)) return f;
        return null;
    }

    public bool Covers(int codePoint) => FaceFor(codePoint) != null;

    public override string ToString() => Name;
}

/// <summary>Fonts by name, loaded from the assets' fonts folder.</summary>
public sealed class FontLibrary
{
    private readonly IAssets _assets;
    private readonly Dictionary<string, FontAsset> _fonts = new();

    public FontLibrary(IAssets assets) => _assets = assets;

    /// <summary>Registers a font made of the given files (assets-relative), tried in order.</summary>
    public FontAsset Register(string name, params IEnumerable<string> files)
    {
        var faces = new List<SKTypeface>();
        foreach (var f in files)
        {
            if (_assets == null || !_assets.Exists(f)) continue;
            var tf = SKTypeface.FromFile(_assets.FullPath(f));
            if (tf != null) faces.Add(tf);
        }
        if (faces.Count == 0) faces.Add(SKTypeface.Default);
        var font = new FontAsset(name, faces);
        _fonts[name] = font;
        return font;
    }

    public void Add(FontAsset font) => _fonts[font.Name] = font;

    public FontAsset Get(string name) => _fonts.TryGetValue(name, out var f) ? f : Default;

    /// <summary>The first registered font, or the system default face.</summary>
    public FontAsset Default => _fonts.Count > 0 ? _fonts.Values.First() : _fallback ??= new FontAsset("default", new[] { SKTypeface.Default });
    private FontAsset? _fallback;
}
