using System.Collections.Immutable;
using System.Globalization;
using SkiaSharp;

namespace VeriMark.Platform.Pictures;

/// <summary>
/// A round's card for the guests to keep (<see cref="CardPicture"/>): the verdict's stamp as the
/// TV shows it, the subject's name, the question and the date, as a PNG. Drawn off the frame loop
/// with faces of its own (loaded once from the app's font files), so it shares nothing with the
/// frame's text drawing; a character those files lack is drawn with a face of the system that has
/// it, else left out.
/// </summary>
public sealed class GuestCard
{
    public const int Width = CardPicture.Width, Height = CardPicture.Height;
    private static readonly SKColor Background = new(0x10, 0x15, 0x22);
    private static readonly SKColor Ink = new(0xF3, 0xF5, 0xFA);
    private static readonly SKColor Faint = new(0xA8, 0xB0, 0xC4);

    private readonly object _gate = new();
    private readonly List<SKTypeface> _faces = new();
    // A character's system face, or null when the machine has none for it.
    private readonly Dictionary<int, SKTypeface?> _system = new();

    // The stamps' shapes by file, read the first time a card needs one (null: unreadable).
    private readonly Dictionary<string, SKPicture?> _marks = new(StringComparer.Ordinal);
    private readonly List<Svg.Skia.SKSvg> _svgs = new();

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

    /// <summary>A block of text as the card sets it: its lines, their size and where the block sits.</summary>
    internal sealed record CardText(List<TextLayout.Line> Lines, float Size, float LineHeight, float Ascent, bool Bold, SKRect Box)
    {
        public string Text => string.Join("\n", Lines.Select(l => string.Concat(l.Runs.Select(r => r.Text))));
    }

    /// <summary>Where everything goes on a card; the boxes never overlap. No subject or no question: no block for it.</summary>
    internal sealed record CardLayout(CardText Brand, SKRect Stamp, CardText Word, CardText? Subject, CardText? Question, CardText Date);

    private const float Margin = 80, TextWidth = Width - 2 * Margin;
    private const float StampW = 800, StampH = 260, StampTilt = -8;
    // The middle of the card, between the brand and the date: the stamp and the texts, centred together.
    private const float MiddleTop = 230, MiddleBottom = Height - 160;
    private const float Gap = 56, TextGap = 28;
    private const int SubjectLines = 2, QuestionLines = 6;
    private const float SmallestScale = 0.62f;

    /// <summary>The stamp's box on the card once turned.</summary>
    private static (float w, float h) TurnedStamp()
    {
        double a = Math.Abs(StampTilt) * Math.PI / 180;
        return ((float)(StampW * Math.Cos(a) + StampH * Math.Sin(a)), (float)(StampW * Math.Sin(a) + StampH * Math.Cos(a)));
    }

    /// <summary>Lays the card out: texts shrink within limits to fit their room, then are cut at a word with "…".</summary>
    internal CardLayout Arrange(CardPicture t)
    {
        lock (_gate) return Arrange(t, FontFor(t.Word + t.Subject + t.Question + t.Date));
    }

    private static CardLayout Arrange(CardPicture t, FontAsset font)
    {
        var brand = Block("VeriMark", font, 44, true, TextWidth, 1, 140);
        var date = Block(t.Date, font, 40, false, TextWidth, 1, 0);
        date = date with { Box = Place(date.Box, Height - 70 - date.Box.Height) };

        // The word inside the stamp, beside the mark.
        float size = 150;
        float wordRoom = StampW - 2 * 48 - MarkSize - 36;
        var word = TextLayout.Layout(t.Word, font, size, float.PositiveInfinity, 1f, true);
        while (word.Size.X > wordRoom && size > 40)
        {
            size -= 6;
            word = TextLayout.Layout(t.Word, font, size, float.PositiveInfinity, 1f, true);
        }
        var wordText = new CardText(word.Lines, size, word.LineHeight, word.Ascent, true, SKRect.Create(word.Size.X, word.Size.Y));

        var (sw, sh) = TurnedStamp();
        float room = MiddleBottom - MiddleTop - sh;
        string subject = Marked(t.Subject, t.SubjectMaxLength);
        string question = t.Question.Length > 0 ? "“" + Marked(t.Question, t.QuestionMaxLength) + "”" : "";
        CardText? sub = null, q = null;
        float textHeight = 0;
        if (subject.Length + question.Length > 0)
        {
            room -= Gap;
            for (float scale = 1f; ; scale = Math.Max(SmallestScale, scale - 0.06f))
            {
                bool last = scale <= SmallestScale;
                float left = room;
                sub = subject.Length > 0 ? Block(subject, font, 72 * scale, true, TextWidth, SubjectLines, 0) : null;
                if (sub != null) left -= sub.Box.Height + (question.Length > 0 ? TextGap : 0);
                int fitting = question.Length == 0 ? 0
                    : Math.Min(QuestionLines, (int)Math.Floor(left / (TextLayout.Layout("Ag", font, 52 * scale, float.PositiveInfinity, 1.15f).LineHeight)));
                q = question.Length > 0 ? Block(question, font, 52 * scale, false, TextWidth, Math.Max(1, fitting), 0) : null;
                bool cut = (sub != null && Cut(subject, sub)) || (q != null && Cut(question, q));
                textHeight = (sub?.Box.Height ?? 0) + (q?.Box.Height ?? 0) + (sub != null && q != null ? TextGap : 0);
                if (last || (!cut && textHeight <= room)) break;
            }
        }
        float total = sh + (textHeight > 0 ? Gap + textHeight : 0);
        float top = MiddleTop + (MiddleBottom - MiddleTop - total) / 2;
        var stamp = SKRect.Create((Width - sw) / 2, top, sw, sh);
        float y = stamp.Bottom + Gap;
        if (sub != null) { sub = sub with { Box = Place(sub.Box, y) }; y = sub.Box.Bottom + TextGap; }
        if (q != null) q = q with { Box = Place(q.Box, y) };
        return new CardLayout(brand, stamp, wordText, sub, q, date);
    }

    /// <summary>A text at its longest was likely cut mid-word when it was kept: it says so with "…".</summary>
    private static string Marked(string text, int max) =>
        new StringInfo(text).LengthInTextElements >= max && text.Length > 0 && char.IsLetterOrDigit(text[^1]) ? text + "…" : text;

    /// <summary>Whether the block lost part of <paramref name="full"/>.</summary>
    private static bool Cut(string full, CardText block) =>
        Squash(block.Text) != Squash(full);

    private static string Squash(string s) => s.Replace("\n", "").Replace(" ", "").Replace(TextLayout.BreakHere.ToString(), "");

    private static SKRect Place(SKRect box, float top) => SKRect.Create(box.Left, top, box.Width, box.Height);

    /// <summary>
    /// <paramref name="text"/> in at most <paramref name="maxLines"/> centred lines; when cut, the last
    /// line ends in "…" after a whole word (a character, in a script without blanks).
    /// </summary>
    internal static CardText Block(string text, FontAsset font, float size, bool bold, float width, int maxLines, float top)
    {
        var r = TextLayout.Layout(text, font, size, width, 1.15f, bold);
        if (r.Lines.Any(l => l.Width > width + 0.5f))
            r = TextLayout.Layout(BreakLongWords(text, font, size, width, bold), font, size, width, 1.15f, bold);
        var lines = r.Lines;
        if (lines.Count > maxLines)
        {
            lines = lines.Take(maxLines).ToList();
            var kept = string.Concat(lines[^1].Runs.Select(x => x.Text)).TrimEnd();
            while (true)
            {
                var candidate = TextLayout.Layout(kept + "…", font, size, width, 1.15f, bold);
                if ((candidate.Lines.Count == 1 && candidate.Lines[0].Width <= width + 0.5f) || kept.Length == 0) { lines[^1] = candidate.Lines[0]; break; }
                int blank = kept.LastIndexOf(' ');
                if (blank > 0) kept = kept[..blank].TrimEnd();
                else
                {
                    var el = StringInfo.ParseCombiningCharacters(kept);
                    kept = el.Length <= 1 ? "" : kept[..el[^1]];
                }
            }
        }
        float w = lines.Count == 0 ? 0 : lines.Max(l => l.Width);
        return new CardText(lines, size, r.LineHeight, r.Ascent, bold, SKRect.Create((Width - w) / 2, top, w, lines.Count * r.LineHeight));
    }

    private const float MarkSize = 150;

    /// <summary>A word wider than the box may break between any two of its characters; the rest keep their breaks.</summary>
    private static string BreakLongWords(string text, FontAsset font, float size, float width, bool bold) =>
        string.Join(' ', text.Split(' ').Select(w =>
        {
            if (TextLayout.Layout(w, font, size, float.PositiveInfinity, 1.15f, bold).Size.X <= width) return w;
            var at = StringInfo.ParseCombiningCharacters(w);
            var sb = new System.Text.StringBuilder(w.Length * 2);
            for (int i = 0; i < at.Length; i++)
            {
                if (i > 0) sb.Append(TextLayout.BreakHere);
                sb.Append(w, at[i], (i + 1 < at.Length ? at[i + 1] : w.Length) - at[i]);
            }
            return sb.ToString();
        }));

    /// <summary>The card as PNG bytes; one at a time.</summary>
    public byte[] Draw(CardPicture t)
    {
        lock (_gate)
        {
            var font = FontFor(t.Word + t.Subject + t.Question + t.Date);
            t = t with
            {
                Word = Drawable(t.Word, font), Subject = Drawable(t.Subject, font),
                Question = Drawable(t.Question, font), Date = Drawable(t.Date, font),
            };
            var layout = Arrange(t, font);
            var info = new SKImageInfo(Width, Height, SKColorType.Rgba8888, SKAlphaType.Premul);
            using var surface = SKSurface.Create(info);
            var c = surface.Canvas;
            c.Clear(Background);
            var tint = new SKColor(t.Tint.R, t.Tint.G, t.Tint.B);

            // A band of the verdict's colour, as the TV's flash.
            using (var band = new SKPaint { Color = tint.WithAlpha(60), IsAntialias = true })
                c.DrawRect(0, 0, Width, 80, band);
            DrawBlock(c, layout.Brand, font, Faint);

            // The stamp as the TV's: a frame, the verdict's shape and the word, turned a little as a stamp pressed down.
            c.Save();
            c.Translate(layout.Stamp.MidX, layout.Stamp.MidY);
            c.RotateDegrees(StampTilt);
            var rect = new SKRect(-StampW / 2, -StampH / 2, StampW / 2, StampH / 2);
            using (var back = new SKPaint { Color = new SKColor(0, 0, 0, 90), IsAntialias = true })
                c.DrawRoundRect(rect, 48, 48, back);
            using (var frame = new SKPaint { Color = tint, IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 16 })
                c.DrawRoundRect(rect, 48, 48, frame);
            var word = layout.Word;
            float contentW = MarkSize + 36 + word.Box.Width;
            float left = -contentW / 2;
            DrawMark(c, t.MarkFile, tint, SKRect.Create(left, -MarkSize / 2, MarkSize, MarkSize));
            DrawLinesAt(c, word, left + MarkSize + 36, -word.Box.Height / 2, tint);
            c.Restore();

            if (layout.Subject != null) DrawBlock(c, layout.Subject, font, Ink);
            if (layout.Question != null) DrawBlock(c, layout.Question, font, Ink);
            DrawBlock(c, layout.Date, font, Faint);

            using var image = surface.Snapshot();
            using var data = image.Encode(SKEncodedImageFormat.Png, 100);
            return data.ToArray();
        }
    }

    /// <summary>The verdict's shape as the TV's stamp draws it (the same pictures), in the card's tint.</summary>
    private void DrawMark(SKCanvas c, string? file, SKColor tint, SKRect box)
    {
        var pic = Mark(file);
        if (pic == null) return;
        var bounds = pic.CullRect;
        c.Save();
        c.Translate(box.Left, box.Top);
        c.Scale(box.Width / Math.Max(1, bounds.Width), box.Height / Math.Max(1, bounds.Height));
        using var paint = new SKPaint { ColorFilter = SKColorFilter.CreateBlendMode(tint, SKBlendMode.SrcIn) };
        c.DrawPicture(pic, paint);
        c.Restore();
    }

    private SKPicture? Mark(string? file)
    {
        if (file == null) return null;
        if (_marks.TryGetValue(file, out var known) && known != null) return known;
        SKPicture? pic = null;
        if (File.Exists(file))
        {
            try
            {
                var svg = new Svg.Skia.SKSvg();
                pic = svg.Load(file);
                _svgs.Add(svg);
            }
            catch (Exception ex) when (ex is IOException or System.Xml.XmlException or InvalidOperationException) { }
        }
        _marks[file] = pic;
        return pic;
    }

    private static void DrawBlock(SKCanvas c, CardText b, FontAsset font, SKColor color)
    {
        float y = b.Box.Top + b.Ascent;
        foreach (var line in b.Lines)
        {
            DrawLine(c, line, (Width - line.Width) / 2, y, b.Size, b.Bold, color);
            y += b.LineHeight;
        }
    }

    private static void DrawLinesAt(SKCanvas c, CardText b, float x, float top, SKColor color)
    {
        float y = top + b.Ascent;
        foreach (var line in b.Lines)
        {
            DrawLine(c, line, x + (b.Box.Width - line.Width) / 2, y, b.Size, b.Bold, color);
            y += b.LineHeight;
        }
    }

    private static void DrawLine(SKCanvas c, TextLayout.Line line, float x, float baseline, float size, bool bold, SKColor color)
    {
        using var paint = new SKPaint { Color = color, IsAntialias = true };
        foreach (var run in line.Runs)
        {
            using var f = SkiaFontFace.MakeFont(run.Face, size, bold);
            c.DrawText(run.Text, x + run.X, baseline, SKTextAlign.Left, f, paint);
        }
    }

    /// <summary>The app's faces, then a system face for each character of <paramref name="text"/> they lack.</summary>
    internal FontAsset FontFor(string text)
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
        return new FontAsset("guestCard", faces.Select(f => new SkiaFontFace(f)));
    }

    /// <summary>
    /// A face of the machine's with a glyph for <paramref name="cp"/>: the font manager's answer,
    /// else the first of the machine's font files that has it (read once, for the first character
    /// the font manager cannot place: builds of Skia without fontconfig have no answer).
    /// </summary>
    private SKTypeface? SystemFace(int cp)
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

    private List<SKTypeface>? _files;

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
