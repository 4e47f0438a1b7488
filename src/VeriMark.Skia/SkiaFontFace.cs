using SkiaSharp;

namespace VeriMark.Platform;

/// <summary>A Skia typeface behind the UI's face: it measures the runs the renderer then draws with the same font.</summary>
public sealed class SkiaFontFace : IFontFace
{
    public SkiaFontFace(SKTypeface typeface) => Typeface = typeface;

    public SKTypeface Typeface { get; }

    /// <summary>The face of a font file (the first face of a collection), or null when it does not read.</summary>
    public static SkiaFontFace? FromFile(string path, int index = 0) =>
        SKTypeface.FromFile(path, index) is { } tf ? new SkiaFontFace(tf) : null;

    /// <summary>The font used for measuring and drawing a run, so both agree.</summary>
    public static SKFont MakeFont(IFontFace face, float size, bool bold) =>
        new(TypefaceOf(face), size) { Embolden = bold, Subpixel = true, Edging = SKFontEdging.Antialias };

    public static SKTypeface TypefaceOf(IFontFace face) =>
        face is SkiaFontFace s ? s.Typeface : throw new ArgumentException($"{face.GetType().Name} is not a Skia face", nameof(face));

    public bool HasGlyph(int codePoint) => Typeface.HasGlyph(codePoint);

    public float MeasureText(string text, float size, bool bold)
    {
        using var f = MakeFont(this, size, bold);
        return f.MeasureText(text);
    }

    public FaceMetrics Metrics(float size, bool bold)
    {
        using var f = MakeFont(this, size, bold);
        var m = f.Metrics;
        return new FaceMetrics(-m.Ascent, m.Descent, m.Leading);
    }

    public override string ToString() => Typeface.FamilyName;
}

/// <summary>Font files read with Skia; Skia's own default face where a font has none; the machine's fonts for characters the app's lack.</summary>
public sealed class SkiaFontFaces : IFontFaces
{
    public IFontFace? FromFile(string path) => SkiaFontFace.FromFile(path);

    public IFontFace Default { get; } = new SkiaFontFace(SKTypeface.Default);

    private readonly Dictionary<string, SkiaFontFace> _system = new(StringComparer.Ordinal);

    public IFontFace? ForCharacter(int codePoint)
    {
        lock (_system)
        {
            // The font manager where Skia was built with one (fontconfig, DirectWrite, Core Text);
            // else the files desktops keep their wide-coverage fonts in.
            var tf = SKFontManager.Default.MatchCharacter(codePoint);
            if (tf != null && tf.HasGlyph(codePoint)) return Keep(tf.FamilyName + "/" + tf.FontStyle.Weight, () => tf);
            foreach (var (path, index) in WideFiles)
            {
                string key = path + "#" + index;
                if (_system.TryGetValue(key, out var known)) { if (known.HasGlyph(codePoint)) return known; continue; }
                if (!File.Exists(path)) continue;
                var face = SKTypeface.FromFile(path, index);
                if (face == null) continue;
                var kept = Keep(key, () => face);
                if (kept.HasGlyph(codePoint)) return kept;
            }
            return null;
        }
    }

    private SkiaFontFace Keep(string key, Func<SKTypeface> open)
    {
        if (!_system.TryGetValue(key, out var face)) _system[key] = face = new SkiaFontFace(open());
        return face;
    }

    // Sans faces of wide coverage where Linux, macOS and Windows keep them (the collections' face
    // for Japanese first: its kanji read right for Chinese names too, more than the reverse).
    private static readonly System.Collections.Immutable.ImmutableArray<(string Path, int Index)> WideFiles =
    [
        ("/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf", 0),
        ("/usr/share/fonts/TTF/DejaVuSans.ttf", 0),
        ("/usr/share/fonts/truetype/noto/NotoSans-Regular.ttf", 0),
        ("/usr/share/fonts/opentype/noto/NotoSansCJK-Regular.ttc", 0),
        ("/usr/share/fonts/noto-cjk/NotoSansCJK-Regular.ttc", 0),
        ("/usr/share/fonts/google-noto-cjk/NotoSansCJK-Regular.ttc", 0),
        ("/System/Library/Fonts/Supplemental/Arial Unicode.ttf", 0),
        ("/System/Library/Fonts/Hiragino Sans GB.ttc", 0),
        (@"C:\Windows\Fonts\segoeui.ttf", 0),
        (@"C:\Windows\Fonts\YuGothM.ttc", 0),
        (@"C:\Windows\Fonts\msyh.ttc", 0),
        (@"C:\Windows\Fonts\malgun.ttf", 0),
    ];
}
