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

    /// <summary>
    /// A face of the machine's that draws the code point, or null: the app's font files hold only
    /// the characters of its own texts, and names and questions are typed in any script.
    /// </summary>
    IFontFace? ForCharacter(int codePoint) => null;
}

/// <summary>
/// A font as the app sees it: a chain of typefaces tried in order for each character, so one
/// font covers Latin, Cyrillic and CJK text.
/// </summary>
public sealed class FontAsset
{
    private readonly List<IFontFace> _faces = new();
    private readonly Func<int, IFontFace?>? _fallback;
    // Characters none of the chain draws, and what the fallback found for them (texts are laid
    // out on the main loop and pictures on workers, hence the lock).
    private readonly Dictionary<int, IFontFace?> _fallen = new();

    public FontAsset(string name, IEnumerable<IFontFace> faces, Func<int, IFontFace?>? fallback = null)
    {
        Name = name;
        _faces.AddRange(faces.Where(f => f != null));
        _fallback = fallback;
    }

    public string Name { get; }
    public IReadOnlyList<IFontFace> Faces => _faces;

    /// <summary>The first face of the chain that has a glyph for the code point, else the fallback's, or null.</summary>
    public IFontFace? FaceFor(int codePoint)
    {
        foreach (var f in _faces)
            if (f.HasGlyph(codePoint)) return f;
        if (_fallback == null || codePoint < 0x20) return null;
        lock (_fallen)
        {
            if (!_fallen.TryGetValue(codePoint, out var face)) _fallen[codePoint] = face = _fallback(codePoint);
            return face;
        }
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
        var font = new FontAsset(name, faces, Fallback);
        _fonts[name] = font;
        return font;
    }

    // A character the font lacks: the app's other fonts first (the Cyrillic file for a Russian
    // name typed in English), then the machine's.
    private IFontFace? Fallback(int codePoint)
    {
        foreach (var other in _fonts.Values.ToArray())
            foreach (var f in other.Faces)
                if (f.HasGlyph(codePoint)) return f;
        return _faces.ForCharacter(codePoint);
    }

    public void Add(FontAsset font) => _fonts[font.Name] = font;

    public FontAsset Get(string name) => _fonts.TryGetValue(name, out var f) ? f : Default;

    /// <summary>The first registered font, or the system default face.</summary>
    public FontAsset Default => _fonts.Count > 0 ? _fonts.Values.First() : _fallback ??= new FontAsset("default", [_faces.Default]);
    private FontAsset? _fallback;
}
