/*
 * Lays out one fixed-size picture from top to bottom on an in-memory bitmap and returns it encoded
 * as PNG. Draw places the header, the row of large cards and the tally rows by fixed pixel
 * offsets, handing each highlight to Highlight, each panel to CardAt and each text to Write. Later
 * drawing paints over earlier drawing, so a panel must come before its texts and dots. No state is
 * kept between calls; bitmap, canvas and paints live only within one.
 */
using SkiaSharp;

namespace VeriMark.Platform.Pictures;

/// <summary>
/// Draws the night's summary (<see cref="SummaryPicture"/>) as a PNG for the user's pictures
/// folder: the rounds' count and the highlights on cards, each subject's tally below in two columns.
/// </summary>
public static class SummaryDrawing
{
    public const int Width = SummaryPicture.Width, Height = SummaryPicture.Height;

    private static readonly SKColor Background = SKColor.Parse("#0A0E14");
    private static readonly SKColor Card = SKColor.Parse("#141B24");
    private static readonly SKColor Accent = SKColor.Parse("#22D3EE");
    private static readonly SKColor TextPrimary = SKColor.Parse("#E6EDF3");
    private static readonly SKColor TextSecondary = SKColor.Parse("#8B98A5");

    /// <summary>
    /// The three-argument SKColor is fully opaque.
    /// </summary>
    private static SKColor Sk(PictureColour c) => new(c.R, c.G, c.B);

    /// <summary>The picture as PNG bytes, its texts in <paramref name="font"/> (the system's default face when null).</summary>
    public static byte[] Draw(SummaryPicture s, FontAsset? font)
    {
        using var bmp = new SKBitmap(new SKImageInfo(Width, Height, SKColorType.Rgba8888, SKAlphaType.Premul));
        // The canvas has its own block so that it is disposed, its drawing finished, before the
        // bitmap is encoded.
        using (var c = new SKCanvas(bmp))
        {
            c.Clear(Background);
            using var band = new SKPaint { Color = Accent, IsAntialias = true };
            c.DrawRect(0, 0, Width, 10, band);
            Write(c, "VeriMark", font, 40, true, 80, 50, 600, 0, Accent);
            // The 600-wide box starts at Width - 680, so right-aligned text ends 80 from the edge,
            // matching the left margin.
            Write(c, s.Date, font, 40, false, Width - 680, 50, 600, 1, TextSecondary);
            Write(c, s.Title, font, 104, true, 80, 130, Width - 160, 0.5f, TextPrimary);

            // The rounds' count, then a card for each highlight.
            int cards = 1 + s.Highlights.Count;
            // The rounds' card always counts, so the divisor is at least 1. With three highlights,
            // four cards share Width - 160 - 120, and the last ends at Width - 80.
            float top = 300, h = 300, gap = 40, w = (Width - 160 - (cards - 1) * gap) / cards;
            CardAt(c, 80, top, w, h);
            Write(c, s.RoundsLabel, font, 46, false, 80 + 40, top + 36, w - 80, 0.5f, TextSecondary);
            Write(c, s.Rounds, font, 150, true, 80 + 40, top + 100, w - 80, 0.5f, TextPrimary);
            for (int i = 0; i < s.Highlights.Count; i++)
                Highlight(c, font, s.Highlights[i], s.Nobody, 80 + (i + 1) * (w + gap), top, w, h);

            // Each subject's tally, two columns, most rounds first.
            float ty = 650, rowH = 92, colW = (Width - 160 - gap) / 2f;
            // Rows are taken in the order given, without sorting, and those past the eighth are
            // left out. They fill left to right, then down: index 5 goes in the right column at y
            // = 650 + 2 * 106 = 862.
            for (int i = 0; i < Math.Min(8, s.Rows.Count); i++)
            {
                var t = s.Rows[i];
                float x = 80 + (i % 2) * (colW + gap), y = ty + (i / 2) * (rowH + 14);
                CardAt(c, x, y, colW, rowH, 24);
                Write(c, t.Name, font, 48, true, x + 32, y + 16, colW - 32 - 3 * 120 - 20, 0, TextPrimary);
                // This order must match that of Tints, since k indexes both.
                int[] n = { t.Truths, t.Maybes, t.Lies };
                for (int k = 0; k < 3; k++)
                {
                    float cx = x + colW - 3 * 120 + k * 120 + 50, cy = y + rowH / 2;
                    using var dot = new SKPaint { Color = k < s.Tints.Count ? Sk(s.Tints[k]) : TextSecondary, IsAntialias = true };
                    c.DrawCircle(cx, cy, 34, dot);
                    // The box is as wide as the dot, 2 * 34 = 68, so a long number shrinks to stay
                    // inside it.
                    Write(c, n[k].ToString(System.Globalization.CultureInfo.InvariantCulture), font, 40, true, cx - 34, cy - 27, 68, 0.5f, Background);
                }
            }
        }
        using var data = bmp.Encode(SKEncodedImageFormat.Png, 100);
        return data.ToArray();
    }

    private static void Highlight(SKCanvas c, FontAsset? font, SummaryHighlight who, string nobody, float x, float y, float w, float h)
    {
        var colour = Sk(who.Colour);
        CardAt(c, x, y, w, h);
        using (var edge = new SKPaint { Color = colour, IsAntialias = true })
            c.DrawRoundRect(new SKRect(x, y, x + w, y + 12), 6, 6, edge);
        Write(c, who.Label, font, 46, false, x + 40, y + 36, w - 80, 0.5f, TextSecondary);
        // Without a name, the placeholder stands alone in grey and Line is not drawn.
        if (who.Name == null)
        {
            Write(c, nobody, font, 64, true, x + 40, y + 130, w - 80, 0.5f, TextSecondary);
            return;
        }
        Write(c, who.Name, font, 96, true, x + 40, y + 110, w - 80, 0.5f, colour);
        Write(c, who.Line, font, 44, false, x + 40, y + 225, w - 80, 0.5f, TextPrimary);
    }

    private static void CardAt(SKCanvas c, float x, float y, float w, float h, float radius = 36)
    {
        using var p = new SKPaint { Color = Card, IsAntialias = true };
        c.DrawRoundRect(new SKRect(x, y, x + w, y + h), radius, radius, p);
    }

    /// <summary>One line from (x, top), shrunk until it fits <paramref name="maxWidth"/>; <paramref name="align"/> 0 left, 0.5 centre, 1 right.</summary>
    private static void Write(SKCanvas c, string text, FontAsset? font, float size, bool bold, float x, float top, float maxWidth, float align, SKColor color)
    {
        if (string.IsNullOrEmpty(text)) return;
        var layout = TextLayout.Layout(text, font, size, float.PositiveInfinity, 1f, bold);
        // Each step takes 8% off, 104 to 95.68 to about 88, and stops once size is 12 or less;
        // text still too wide then is drawn overflowing.
        while (layout.Size.X > maxWidth && size > 12)
        {
            size *= 0.92f;
            layout = TextLayout.Layout(text, font, size, float.PositiveInfinity, 1f, bold);
        }
        if (layout.Lines.Count == 0) return;
        var line = layout.Lines[0];
        // The spare width is shared out by align: a 400-wide line in a 600 box moves right by 100
        // at 0.5 and by 200 at 1.
        float lx = x + (maxWidth - line.Width) * align;
        using var paint = new SKPaint { Color = color, IsAntialias = true };
        foreach (var run in line.Runs)
        {
            if (run.Text.Length == 0) continue;
            // Runs of one line can have different faces, so each gets its own font, at the size
            // the layout settled on.
            using var f = SkiaFontFace.MakeFont(run.Face, layout.FontSize, bold);
            // DrawText takes the baseline, hence the ascent added to top.
            c.DrawText(run.Text, lx + run.X, top + layout.Ascent, SKTextAlign.Left, f, paint);
        }
    }
}
