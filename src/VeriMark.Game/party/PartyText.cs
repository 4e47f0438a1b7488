using System.Globalization;
using System.Text;

namespace VeriMark.Party;

/// <summary>
/// Names and questions are typed by people (on the panel, on a phone, in a hand-edited file) and
/// then drawn large in front of a room: what cannot be seen, or would reorder or smear the text
/// around it, is taken out before it is kept.
/// </summary>
public static class PartyText
{
    /// <summary>Longest subject kept, in characters as a reader counts them (an emoji or an accented letter is one).</summary>
    public const int SubjectMaxLength = 40;
    /// <summary>Longest question kept.</summary>
    public const int QuestionMaxLength = 160;
    /// <summary>Combining marks kept on one letter; more only pile up above and below the line.</summary>
    public const int MaxMarksPerLetter = 4;

    // Work on a bounded prefix: a pasted novel costs no more than a long question.
    private const int MaxInput = 4096;

    public static string Subject(string? raw) => Clean(raw, SubjectMaxLength);
    public static string Question(string? raw) => Clean(raw, QuestionMaxLength);

    /// <summary>
    /// Line breaks and tabs become blanks, blanks are folded to one and trimmed; control,
    /// format (bidi embeddings, overrides and isolates, zero-width characters, soft hyphens,
    /// tags), lone surrogate, non-characters and letters that draw nothing are dropped; the result is composed (NFC) and cut
    /// to <paramref name="maxLength"/> text elements.
    /// </summary>
    public static string Clean(string? raw, int maxLength)
    {
        if (string.IsNullOrEmpty(raw) || maxLength <= 0) return "";
        var s = raw.Length > MaxInput ? raw[..(char.IsHighSurrogate(raw[MaxInput - 1]) ? MaxInput - 1 : MaxInput)] : raw;
        var sb = new StringBuilder(s.Length);
        bool pendingBlank = false;
        int marks = 0;
        for (int i = 0; i < s.Length; i++)
        {
            char c = s[i];
            int code = c;
            int width = 1;
            if (char.IsHighSurrogate(c))
            {
                if (i + 1 >= s.Length || !char.IsLowSurrogate(s[i + 1])) continue;
                code = char.ConvertToUtf32(c, s[i + 1]);
                width = 2;
            }
            else if (char.IsLowSurrogate(c)) continue;

            var category = CharUnicodeInfo.GetUnicodeCategory(code);
            if (IsBlank(code, category))
            {
                pendingBlank = sb.Length > 0;
                marks = 0;
            }
            else if (category is UnicodeCategory.Control or UnicodeCategory.Format or UnicodeCategory.Surrogate
                     || IsNonCharacter(code) || IsInvisibleLetter(code))
            {
                // dropped
            }
            else if (category is UnicodeCategory.NonSpacingMark or UnicodeCategory.EnclosingMark)
            {
                // A mark with nothing to sit on, or one too many, is dropped.
                if (sb.Length > 0 && !pendingBlank && marks < MaxMarksPerLetter)
                {
                    sb.Append(s, i, width);
                    marks++;
                }
            }
            else
            {
                if (pendingBlank) sb.Append(' ');
                pendingBlank = false;
                marks = 0;
                sb.Append(s, i, width);
            }
            i += width - 1;
        }
        var text = sb.ToString();
        try { text = text.Normalize(NormalizationForm.FormC); }
        catch (ArgumentException) { /* cannot happen once lone surrogates are gone; keep it as it is */ }
        return Cut(text, maxLength);
    }

    /// <summary>The first <paramref name="maxLength"/> text elements, so no letter loses its accent and no emoji is split.</summary>
    private static string Cut(string text, int maxLength)
    {
        if (text.Length <= maxLength) return text;
        int elements = 0, end = 0;
        var e = StringInfo.GetTextElementEnumerator(text);
        while (e.MoveNext())
        {
            if (elements == maxLength) break;
            elements++;
            end = e.ElementIndex + e.GetTextElement().Length;
        }
        return text[..end].TrimEnd();
    }

    private static bool IsBlank(int code, UnicodeCategory category) =>
        code is '\t' or '\n' or '\v' or '\f' or '\r' or 0x85
        || category is UnicodeCategory.SpaceSeparator or UnicodeCategory.LineSeparator or UnicodeCategory.ParagraphSeparator;

    /// <summary>Letters and marks that draw nothing at all (fillers, blank braille): a name of them would look empty.</summary>
    private static bool IsInvisibleLetter(int code) =>
        code is 0x034F or 0x115F or 0x1160 or 0x17B4 or 0x17B5 or 0x2800 or 0x3164 or 0xFFA0;

    private static bool IsNonCharacter(int code) => code is >= 0xFDD0 and <= 0xFDEF || (code & 0xFFFE) == 0xFFFE;
}
