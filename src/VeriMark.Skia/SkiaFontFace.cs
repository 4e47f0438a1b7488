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

/// <summary>Font files read with Skia; Skia's own default face where a font has none.</summary>
public sealed class SkiaFontFaces : IFontFaces
{
    public IFontFace? FromFile(string path) => SkiaFontFace.FromFile(path);

    public IFontFace Default { get; } = new SkiaFontFace(SKTypeface.Default);
}
