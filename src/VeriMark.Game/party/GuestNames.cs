using System.Globalization;

namespace VeriMark.Party;

/// <summary>
/// A guest's name as typed on a phone becomes a name fit to show a room: cleaned as every typed
/// text is (nothing invisible, nothing that reorders the text around it), cut to
/// <see cref="MaxLength"/> characters as a reader counts them, and told apart from the names
/// already taken by a number.
/// </summary>
public static class GuestNames
{
    public const int MaxLength = 16;

    /// <summary>The name to keep, or "" when nothing visible is left.</summary>
    public static string Clean(string? raw) => PartyText.Clean(raw, MaxLength);

    /// <summary>
    /// <paramref name="clean"/> as it is when no one has it yet (regardless of case), else with the
    /// lowest number from 2 that makes it free, the name shortened so that the whole stays within
    /// <see cref="MaxLength"/>.
    /// </summary>
    public static string Unique(string clean, Func<string, bool> taken)
    {
        if (!taken(clean)) return clean;
        for (int n = 2; ; n++)
        {
            var suffix = " " + n.ToString(CultureInfo.InvariantCulture);
            var candidate = Cut(clean, MaxLength - suffix.Length) + suffix;
            if (!taken(candidate)) return candidate;
        }
    }

    private static string Cut(string text, int elements)
    {
        int count = 0, end = 0;
        var e = StringInfo.GetTextElementEnumerator(text);
        while (e.MoveNext())
        {
            if (count == elements) break;
            count++;
            end = e.ElementIndex + e.GetTextElement().Length;
        }
        return text[..end].TrimEnd();
    }
}
