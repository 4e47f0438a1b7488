using System.Text;

namespace VeriMark.Platform.Headless;

/// <summary>Splits script lines into words.</summary>
public static class ScriptTokenizer
{
    /// <summary>
    /// Words are separated by blanks; a word in double quotes may hold blanks, with \" and \\
    /// inside; "#" outside quotes starts a comment. Throws <see cref="FormatException"/> on an
    /// unclosed quote.
    /// </summary>
    public static List<string> Split(string line)
    {
        var words = new List<string>();
        var sb = new StringBuilder();
        int i = 0;
        while (i < line.Length)
        {
            char c = line[i];
            if (char.IsWhiteSpace(c)) { i++; continue; }
            if (c == '#') break;
            sb.Clear();
            if (c == '"')
            {
                i++;
                bool closed = false;
                while (i < line.Length)
                {
                    char q = line[i];
                    if (q == '\\' && i + 1 < line.Length && (line[i + 1] == '"' || line[i + 1] == '\\'))
                    {
                        sb.Append(line[i + 1]);
                        i += 2;
                        continue;
                    }
                    if (q == '"') { closed = true; i++; break; }
                    sb.Append(q);
                    i++;
                }
                if (!closed) throw new FormatException("unclosed quote");
                if (i < line.Length && !char.IsWhiteSpace(line[i]) && line[i] != '#')
                    throw new FormatException("a quoted word must be followed by a blank");
                words.Add(sb.ToString());
                continue;
            }
            while (i < line.Length && !char.IsWhiteSpace(line[i]) && line[i] != '#')
            {
                if (line[i] == '"') throw new FormatException("a quote inside a word");
                sb.Append(line[i]);
                i++;
            }
            words.Add(sb.ToString());
        }
        return words;
    }

    /// <summary>The words of a first line "# options: --flag value ...", or null when the line is not one.</summary>
    public static List<string>? OptionsLine(string firstLine)
    {
        var t = firstLine.TrimStart();
        if (!t.StartsWith('#')) return null;
        t = t[1..].TrimStart();
        if (!t.StartsWith("options:", StringComparison.Ordinal)) return null;
        return Split(t["options:".Length..]);
    }
}
