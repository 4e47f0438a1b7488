using System.Numerics;

namespace VeriMark.Platform;

/// <summary>
/// Breaks a text into lines and runs of one typeface each, in canvas units. Pure CPU, so the
/// headless platform and the size fitter use it without a renderer; the faces measure.
/// </summary>
public static class TextLayout
{
    public readonly record struct Run(IFontFace Face, string Text, float X, float Width);
    public sealed record Line(List<Run> Runs, float Width);
    public sealed record Result(List<Line> Lines, float FontSize, float LineHeight, float Ascent, Vector2 Size);

    public static Vector2 Measure(Text t, float maxWidth)
    {
        var font = t.EffectiveFont;
        if (font == null || string.IsNullOrEmpty(t.Value)) return Vector2.Zero;
        return Layout(t.Value, font, t.FontSize, t.Wrap ? maxWidth : float.PositiveInfinity, t.LineSpacing, t.Bold).Size;
    }

    /// <summary>Lays out with the text's settings in a box, shrinking toward MinFontSize when it overflows.</summary>
    public static Result LayoutIn(Text t, Vector2 box)
    {
        var font = t.EffectiveFont;
        float size = t.FontSize;
        float maxW = t.Wrap ? box.X : float.PositiveInfinity;
        var r = Layout(t.Value ?? "", font, size, maxW, t.LineSpacing, t.Bold);
        if (t.MinFontSize > 0)
        {
            while (size > t.MinFontSize && (r.Size.X > box.X + 0.5f || r.Size.Y > box.Y + 0.5f))
            {
                size = MathF.Max(t.MinFontSize, size - MathF.Max(1f, size * 0.05f));
                r = Layout(t.Value ?? "", font, size, maxW, t.LineSpacing, t.Bold);
            }
        }
        return r;
    }

    public static Result Layout(string text, FontAsset? font, float fontSize, float maxWidth, float lineSpacing = 1f, bool bold = false)
    {
        var lines = new List<Line>();
        // Without a face there is nothing to measure: the lines are there, empty.
        if (font == null || font.Faces.Count == 0)
            return Unmeasured(text, fontSize, lineSpacing);
        var primary = font.Faces[0];
        var m = primary.Metrics(fontSize, bold);
        float ascent = m.Ascent, descent = m.Descent;
        float lineHeight = (ascent + descent + m.Leading) * lineSpacing;
        if (lineHeight <= 0) lineHeight = fontSize * 1.2f;

        foreach (var paragraph in (text ?? "").Replace("\r\n", "\n").Split('\n'))
            BreakParagraph(paragraph, font, primary, fontSize, bold, maxWidth, lines);
        if (lines.Count == 0) lines.Add(new Line(new List<Run>(), 0));

        float w = 0;
        foreach (var l in lines) w = MathF.Max(w, l.Width);
        float h = lines.Count * lineHeight;
        return new Result(lines, fontSize, lineHeight, ascent, new Vector2(w, h));
    }

    private static Result Unmeasured(string text, float fontSize, float lineSpacing)
    {
        int count = (text ?? "").Replace("\r\n", "\n").Split('\n').Length;
        var lines = new List<Line>();
        for (int i = 0; i < count; i++) lines.Add(new Line(new List<Run>(), 0));
        float lineHeight = fontSize * 1.2f * lineSpacing;
        return new Result(lines, fontSize, lineHeight, fontSize, new Vector2(0, count * lineHeight));
    }

    private static void BreakParagraph(string p, FontAsset? font, IFontFace primary, float size, bool bold, float maxWidth, List<Line> lines)
    {
        // Break opportunities: after spaces, and between CJK characters.
        var tokens = Tokenize(p);
        var current = new System.Text.StringBuilder();
        float currentW = 0;
        foreach (var tok in tokens)
        {
            float tw = MeasureString(tok, font, primary, size, bold);
            if (current.Length > 0 && currentW + tw > maxWidth && tok.Trim().Length > 0)
            {
                lines.Add(MakeLine(current.ToString().TrimEnd(), font, primary, size, bold));
                current.Clear();
                currentW = 0;
                var t2 = tok.TrimStart();
                current.Append(t2);
                currentW = MeasureString(t2, font, primary, size, bold);
                continue;
            }
            current.Append(tok);
            currentW += tw;
        }
        lines.Add(MakeLine(current.ToString().TrimEnd(), font, primary, size, bold));
    }

    /// <summary>Zero-width space: a break opportunity a translator marks (drawn as nothing).</summary>
    public const char BreakHere = '\u200B';
    /// <summary>Word joiner: no break here (drawn as nothing).</summary>
    public const char NoBreakHere = '\u2060';

    /// <summary>
    /// Splits a paragraph at its break opportunities: after spaces, and between CJK characters
    /// except before closing punctuation and small kana and after opening brackets. A word
    /// joiner forbids a break; a zero-width space allows one, and a paragraph that carries
    /// any zero-width space breaks its CJK text only there (the words between stay whole).
    /// </summary>
    internal static List<string> Tokenize(string p)
    {
        var list = new List<string>();
        bool marked = p.IndexOf(BreakHere) >= 0;
        int from = 0;
        for (int i = 1; i < p.Length; i++)
        {
            if (!CanBreakBefore(p, i, marked)) continue;
            list.Add(p.Substring(from, i - from));
            from = i;
        }
        if (from < p.Length) list.Add(p.Substring(from));
        return list;
    }

    private static bool CanBreakBefore(string p, int i, bool marked)
    {
        char prev = p[i - 1], cur = p[i];
        if (char.IsLowSurrogate(cur)) return false;
        if (prev == NoBreakHere || cur == NoBreakHere) return false;
        if (cur == BreakHere || cur == ' ') return false;
        if (NoLineStart(cur) || NoLineEnd(prev)) return false;
        if (prev == BreakHere || prev == ' ') return true;
        if (marked) return false;
        return IsCjk(prev) || IsCjk(cur);
    }

    // Han, kana and full-width forms break between any two characters; Hangul, like Latin, at spaces.
    private static bool IsCjk(char c) =>
        (c >= 0x3040 && c <= 0x30FF) || (c >= 0x3400 && c <= 0x9FFF) || (c >= 0xF900 && c <= 0xFAFF) || (c >= 0xFF00 && c <= 0xFFEF) || (c >= 0x3000 && c <= 0x303F);

    // Closing punctuation, iteration marks, the long-vowel mark and small kana never start a line.
    private const string NoStart = "、。，．・：；？！）」』】〕〉》〙〛〟’”»ー～〜…‥々〻ゝゞヽヾ゛゜ぁぃぅぇぉっゃゅょゎゕゖァィゥェォッャュョヮヵヶㇰㇱㇲㇳㇴㇵㇶㇷㇸㇹㇺㇻㇼㇽㇾㇿ）］｝｣，．：；？！,.!?:;)]}%";
    // Opening brackets never end one.
    private const string NoEnd = "（「『【〔〈《〘〚〝‘“«［｛｢([{";

    private static bool NoLineStart(char c) => NoStart.IndexOf(c) >= 0;
    private static bool NoLineEnd(char c) => NoEnd.IndexOf(c) >= 0;

    /// <summary>The text with the invisible break marks taken out.</summary>
    private static string Visible(string s) =>
        s.IndexOf(BreakHere) < 0 && s.IndexOf(NoBreakHere) < 0 ? s : s.Replace(BreakHere.ToString(), "").Replace(NoBreakHere.ToString(), "");

    private const int Ellipsis = 0x2026;

    private static Line MakeLine(string s, FontAsset? font, IFontFace primary, float size, bool bold)
    {
        s = Visible(s);
        var runs = new List<Run>();
        float x = 0;
        int i = 0;
        while (i < s.Length)
        {
            int cp = char.ConvertToUtf32(s, i);
            var face = font?.FaceFor(cp) ?? primary;
            int start = i;
            i += char.IsSurrogatePair(s, i) ? 2 : 1;
            while (i < s.Length)
            {
                int cp2 = char.ConvertToUtf32(s, i);
                var f2 = font?.FaceFor(cp2) ?? primary;
                // A space, and an ellipsis the face has too, stay in the run: "たぶん……" draws its
                // dots the Japanese way (centred) rather than in the Latin face first in the chain.
                if (f2 != face && !(cp2 == ' ' || (cp2 == Ellipsis && face.HasGlyph(cp2)))) break;
                i += char.IsSurrogatePair(s, i) ? 2 : 1;
            }
            var part = s.Substring(start, i - start);
            float w = face.MeasureText(part, size, bold);
            runs.Add(new Run(face, part, x, w));
            x += w;
        }
        return new Line(runs, x);
    }

    private static float MeasureString(string s, FontAsset? font, IFontFace primary, float size, bool bold)
    {
        float w = 0;
        foreach (var r in MakeLine(s, font, primary, size, bold).Runs) w += r.Width;
        return w;
    }
}
