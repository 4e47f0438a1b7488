namespace VeriMark.Platform;

/// <summary>A face's vertical measures at one size, canvas units: ascent above the baseline (positive), descent below it.</summary>
public readonly record struct FaceMetrics(float Ascent, float Descent, float Leading);

/// <summary>
/// One typeface as the UI sees it: which characters it draws and how wide a run of text is in
/// it. The host's faces also draw the runs; the UI only measures and breaks.
/// </summary>
public interface IFontFace
{
    /// <summary>Whether the face draws the code point.</summary>
    bool HasGlyph(int codePoint);

    /// <summary>The advance width of the text at the size, in canvas units.</summary>
    float MeasureText(string text, float size, bool bold);

    FaceMetrics Metrics(float size, bool bold);
}

/// <summary>Where font faces come from: the host's font files and its default face.</summary>
public interface IFontFaces
{
    /// <summary>The face of a font file, or null when the file does not read as one.</summary>
    IFontFace? FromFile(string path);

    /// <summary>The face used when a font has none of its own.</summary>
    IFontFace Default { get; }
}

/// <summary>
/// A font as the app sees it: a chain of typefaces tried in order for each character, so one
/// font covers Latin, Cyrillic and CJK text.
/// </summary>
public sealed class FontAsset
{
    private readonly List<IFontFace> _faces = new();

    public FontAsset(string name, IEnumerable<IFontFace> faces)
    {
        Name = name;
        _faces.AddRange(faces.Where(f => f != null));
    }

    public string Name { get; }
    public IReadOnlyList<IFontFace> Faces => _faces;

    /// <summary>The first face of the chain that has a glyph for the code point, or null.</summary>
    public IFontFace? FaceFor(int codePoint)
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
    private readonly IFontFaces _faces;
    private readonly Dictionary<string, FontAsset> _fonts = new();

    public FontLibrary(IAssets assets, IFontFaces faces)
    {
        _assets = assets;
        _faces = faces;
    }

    /// <summary>Registers a font made of the given files (assets-relative), tried in order.</summary>
    public FontAsset Register(string name, params IEnumerable<string> files)
    {
        var faces = new List<IFontFace>();
        foreach (var f in files)
        {
            if (_assets == null || !_assets.Exists(f)) continue;
            var tf = _faces.FromFile(_assets.FullPath(f));
            if (tf != null) faces.Add(tf);
        }
        if (faces.Count == 0) faces.Add(_faces.Default);
        var font = new FontAsset(name, faces);
        _fonts[name] = font;
        return font;
    }

    public void Add(FontAsset font) => _fonts[font.Name] = font;

    public FontAsset Get(string name) => _fonts.TryGetValue(name, out var f) ? f : Default;

    /// <summary>The first registered font, or the system default face.</summary>
    public FontAsset Default => _fonts.Count > 0 ? _fonts.Values.First() : _fallback ??= new FontAsset("default", [_faces.Default]);
    private FontAsset? _fallback;
}
