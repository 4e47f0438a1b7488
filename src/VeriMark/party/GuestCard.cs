using System.Collections.Immutable;
using System.Globalization;
using SkiaSharp;
using VeriMark.Platform;
using VeriMark.Scan;

namespace VeriMark.Party;

/// <summary>What a round's card shows, fixed on the frame loop: texts already in the app's language.</summary>
public sealed record GuestCardText(Verdict Verdict, string Word, string Subject, string Question, string Date);

/// <summary>
/// A round's card for the guests to keep: the verdict's stamp as the TV shows it, the subject's
/// name, the question and the date, as a PNG. Drawn off the frame loop with faces of its own
/// (loaded once from the app's font files), so it shares nothing with the frame's text drawing;
/// a character those files lack is drawn with a face of the system that has it, else left out.
/// </summary>
public sealed class GuestCard
{
    public const int Width = 1080, Height = 1350;
    private static readonly SKColor Background = new(0x10, 0x15, 0x22);
    private static readonly SKColor Ink = new(0xF3, 0xF5, 0xFA);
    private static readonly SKColor Faint = new(0xA8, 0xB0, 0xC4);

    private readonly object _gate = new();
    private readonly List<SKTypeface> _faces = new();
    private readonly Dictionary<int, SKTypeface> _system = new();

    /// <param name="fontFiles">Full paths of the app's font files, in the order the app tries them.</param>
    public GuestCard(IEnumerable<string> fontFiles)
    {
        foreach (var f in fontFiles)
        {
            if (!File.Exists(f)) continue;
            var face = SKTypeface.FromFile(f);
            if (face != null) _faces.Add(face);
        }
    }

    /// <summary>The date as the app's language writes it ("3 January 2027").</summary>
    public static string DateText(DateTimeOffset time, string language)
    {
        CultureInfo culture;
        try { culture = CultureInfo.GetCultureInfo(CultureName(language)); }
        catch (CultureNotFoundException) { culture = CultureInfo.InvariantCulture; }
        return time.ToLocalTime().ToString("D", culture);
    }

    private static string CultureName(string code) => code switch
    {
        "cn" => "zh-CN",
        "jp" => "ja-JP",
        "kr" => "ko-KR",
        null or "" => "en",
        _ => code,
    };

    /// <summary>The card as PNG bytes; one at a time.</summary>
    public byte[] Draw(GuestCardText t)
    {
        lock (_gate)
        {
            var font = FontFor(t.Word + t.Subject + t.Question + t.Date);
            t = t with
            {
                Word = Drawable(t.Word, font), Subject = Drawable(t.Subject, font),
                Question = Drawable(t.Question, font), Date = Drawable(t.Date, font),
            };
            var info = new SKImageInfo(Width, Height, SKColorType.Rgba8888, SKAlphaType.Premul);
            using var surface = SKSurface.Create(info);
            var c = surface.Canvas;
            c.Clear(Background);
            var tint = Tint(t.Verdict);

            // A band of the verdict's colour, as the TV's flash.
            using (var band = new SKPaint { Color = tint.WithAlpha(60), IsAntialias = true })
                c.DrawRect(0, 0, Width, 80, band);
            DrawLines(c, "VeriMark", font, 44, true, Faint, 140, Width - 160, 1);

            // The stamp: a frame and the word, turned a little as a stamp pressed down.
            c.Save();
            c.Translate(Width / 2f, 430);
            c.RotateDegrees(-8);
            var rect = new SKRect(-400, -130, 400, 130);
            using (var back = new SKPaint { Color = new SKColor(0, 0, 0, 90), IsAntialias = true })
                c.DrawRoundRect(rect, 48, 48, back);
            using (var frame = new SKPaint { Color = tint, IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 16 })
                c.DrawRoundRect(rect, 48, 48, frame);
            float size = 150;
            var word = TextLayout.Layout(t.Word, font, size, float.PositiveInfinity, 1f, true);
            while (word.Size.X > 700 && size > 40)
            {
                size -= 6;
                word = TextLayout.Layout(t.Word, font, size, float.PositiveInfinity, 1f, true);
            }
            DrawResult(c, word, -word.Size.X / 2, -word.Size.Y / 2, tint, true);
            c.Restore();

            float y = 700;
            if (t.Subject.Length > 0) y = DrawLines(c, t.Subject, font, 72, true, Ink, y, Width - 160, 2) + 30;
            if (t.Question.Length > 0) y = DrawLines(c, "“" + t.Question + "”", font, 52, false, Ink, y, Width - 160, 5);
            DrawLines(c, t.Date, font, 40, false, Faint, Height - 120, Width - 160, 1);

            using var image = surface.Snapshot();
            using var data = image.Encode(SKEncodedImageFormat.Png, 100);
            return data.ToArray();
        }
    }

    public static SKColor Tint(Verdict v)
    {
        var c = VerdictMoment.Tints[v.Index()];
        return new SKColor((byte)(c.R * 255), (byte)(c.G * 255), (byte)(c.B * 255));
    }

    /// <summary>Lines centred from <paramref name="top"/>, at most <paramref name="maxLines"/> (the last ends in "…" when cut); returns the bottom.</summary>
    private static float DrawLines(SKCanvas c, string text, FontAsset font, float size, bool bold, SKColor color, float top, float width, int maxLines)
    {
        var r = TextLayout.Layout(text, font, size, width, 1.15f, bold);
        var lines = r.Lines;
        if (lines.Count > maxLines)
        {
            lines = lines.Take(maxLines).ToList();
            var lastText = string.Concat(lines[^1].Runs.Select(x => x.Text)).TrimEnd() + "…";
            lines[^1] = TextLayout.Layout(lastText, font, size, float.PositiveInfinity, 1.15f, bold).Lines[0];
        }
        float y = top;
        foreach (var line in lines)
        {
            DrawLine(c, line, (Width - line.Width) / 2, y + r.Ascent, size, bold, color);
            y += r.LineHeight;
        }
        return y;
    }

    private static void DrawResult(SKCanvas c, TextLayout.Result r, float x, float top, SKColor color, bool bold)
    {
        float y = top + r.Ascent;
        foreach (var line in r.Lines)
        {
            DrawLine(c, line, x + (r.Size.X - line.Width) / 2, y, r.FontSize, bold, color);
            y += r.LineHeight;
        }
    }

    private static void DrawLine(SKCanvas c, TextLayout.Line line, float x, float baseline, float size, bool bold, SKColor color)
    {
        using var paint = new SKPaint { Color = color, IsAntialias = true };
        foreach (var run in line.Runs)
        {
            using var f = TextLayout.MakeFont(run.Face, size, bold);
            c.DrawText(run.Text, x + run.X, baseline, SKTextAlign.Left, f, paint);
        }
    }

    /// <summary>The app's faces, then a system face for each character of <paramref name="text"/> they lack.</summary>
    private FontAsset FontFor(string text)
    {
        var faces = new List<SKTypeface>(_faces);
        for (int i = 0; i < text.Length; i += char.IsSurrogatePair(text, i) ? 2 : 1)
        {
            int cp = char.ConvertToUtf32(text, i);
            if (cp < 0x20 || faces.Any(f => f.HasGlyph(cp))) continue;
            var face = SystemFace(cp);
            if (face != null && !faces.Contains(face)) faces.Add(face);
        }
        if (faces.Count == 0) faces.Add(SKTypeface.Default);
        return new FontAsset("guestCard", faces);
    }

    /// <summary>
    /// A face of the machine's with a glyph for <paramref name="cp"/>: the font manager's answer,
    /// else the first of the machine's font files that has it (read once, for the first character
    /// the font manager cannot place: builds of Skia without fontconfig have no answer).
    /// </summary>
    private SKTypeface SystemFace(int cp)
    {
        if (_system.TryGetValue(cp, out var face)) return face;
        face = SKFontManager.Default.MatchCharacter(cp);
        if (face != null && !face.HasGlyph(cp)) face = null;
        if (face == null)
        {
            _files ??= MachineFaces();
            face = _files.FirstOrDefault(f => f.HasGlyph(cp));
        }
        _system[cp] = face;
        return face;
    }

    private List<SKTypeface> _files;

    /// <summary>Where systems keep fonts; the common text faces first, so a letter is drawn plainly before anything exotic.</summary>
    private static readonly ImmutableArray<string> FontFolders =
    [
        "/usr/share/fonts", "/usr/local/share/fonts",
        Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local/share/fonts"),
        "/System/Library/Fonts", "/Library/Fonts",
        Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.Windows), "Fonts"),
    ];
    private const int MaxFontFiles = 1500;

    private static List<SKTypeface> MachineFaces()
    {
        var files = new List<string>();
        foreach (var folder in FontFolders)
        {
            if (string.IsNullOrEmpty(folder) || !Directory.Exists(folder)) continue;
            try
            {
                foreach (var f in Directory.EnumerateFiles(folder, "*.*", SearchOption.AllDirectories))
                {
                    var ext = Path.GetExtension(f).ToLowerInvariant();
                    if (ext is ".ttf" or ".otf" or ".ttc") files.Add(f);
                    if (files.Count >= MaxFontFiles) break;
                }
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
        }
        // Regular sans faces first, then the rest.
        files = files.OrderBy(f => Path.GetFileName(f).Contains("Sans", StringComparison.OrdinalIgnoreCase) && Path.GetFileName(f).Contains("Regular", StringComparison.OrdinalIgnoreCase) ? 0 : 1)
                     .ThenBy(f => f, StringComparer.Ordinal).ToList();
        var faces = new List<SKTypeface>();
        foreach (var f in files)
        {
            var face = SKTypeface.FromFile(f, 0);
            if (face != null) faces.Add(face);
        }
        return faces;
    }

    /// <summary>The text without the characters no face can draw, so what is left is centred as it is drawn.</summary>
    private static string Drawable(string text, FontAsset font)
    {
        var sb = new System.Text.StringBuilder(text.Length);
        for (int i = 0; i < text.Length; i += char.IsSurrogatePair(text, i) ? 2 : 1)
        {
            int cp = char.ConvertToUtf32(text, i);
            if (cp == ' ' || font.Covers(cp)) sb.Append(char.ConvertFromUtf32(cp));
        }
        return System.Text.RegularExpressions.Regex.Replace(sb.ToString(), " {2,}", " ").Trim();
    }
}
