using System.Text;
using System.Text.RegularExpressions;
using Xunit;
using VeriMark.Tests.Support;

namespace VeriMark.Tests.Docs;

/// <summary>
/// Every relative link and picture in the README and the pages under docs/ names a file that is
/// in the tree, and a link to a heading (#…) names one the target page has.
/// </summary>
public partial class MarkdownLinkTests
{
    public static TheoryData<string> Pages()
    {
        var data = new TheoryData<string>();
        data.Add("README.md");
        foreach (var f in Directory.EnumerateFiles(Path.Combine(RepoPaths.Root, "docs"), "*.md", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
            data.Add(Path.GetRelativePath(RepoPaths.Root, f).Replace('\\', '/'));
        return data;
    }

    [Theory]
    [MemberData(nameof(Pages))]
    public void EveryRelativeLinkResolves(string page)
    {
        var path = Path.Combine(RepoPaths.Root, page);
        var broken = new List<string>();
        foreach (var (line, target) in Links(File.ReadAllLines(path)))
        {
            if (IsExternal(target)) continue;
            int hash = target.IndexOf('#');
            string file = hash < 0 ? target : target[..hash];
            string anchor = hash < 0 ? null : target[(hash + 1)..];
            string resolved = file.Length == 0 ? path : Path.GetFullPath(Path.Combine(Path.GetDirectoryName(path)!, Uri.UnescapeDataString(file)));
            if (!File.Exists(resolved) && !Directory.Exists(resolved))
                broken.Add($"line {line}: {target} (no such file)");
            else if (anchor != null && resolved.EndsWith(".md", StringComparison.Ordinal) && !Anchors(File.ReadAllLines(resolved)).Contains(anchor))
                broken.Add($"line {line}: {target} (no such heading)");
        }
        Assert.True(broken.Count == 0, $"{page} has broken links:\n" + string.Join("\n", broken));
    }

    /// <summary>
    /// The map of the code names files and folders in code spans, as a newcomer would type them
    /// into a search: each must end the path of something in the tree, so a move that leaves the
    /// map behind fails here.
    /// </summary>
    [Fact]
    public void EveryPathTheMapNamesExists()
    {
        var tree = Directory.EnumerateFileSystemEntries(RepoPaths.Root, "*", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(RepoPaths.Root, f).Replace('\\', '/'))
            .Where(f => !f.StartsWith(".git", StringComparison.Ordinal) && !f.Contains("/bin/", StringComparison.Ordinal) && !f.Contains("/obj/", StringComparison.Ordinal))
            .Select(f => "/" + f)
            .ToArray();
        var missing = new List<string>();
        foreach (var line in File.ReadAllLines(Path.Combine(RepoPaths.Root, "docs", "architecture.md")))
            foreach (Match m in InlineCode().Matches(line))
            {
                string name = m.Value.Trim('`').TrimEnd('/');
                if (!LooksLikePath().IsMatch(name)) continue;
                if (!tree.Any(f => f.EndsWith("/" + name, StringComparison.Ordinal))) missing.Add(name);
            }
        Assert.True(missing.Count == 0, "docs/architecture.md names paths that are not in the tree: " + string.Join(", ", missing.Distinct()));
    }

    /// <summary>The checker itself: a fixture with one link of each kind, good and broken.</summary>
    [Fact]
    public void FindsLinksOutsideCodeOnly()
    {
        string[] text =
        [
            "# Top",
            "See [the map](docs/architecture.md), [Top](#top) and <img src=\"docs/x.png\" width=\"2\">.",
            "![shot](a%20b.png) and `[not](code.md)` and [web](https://example.com/).",
            "```",
            "[inside](fence.md)",
            "```",
        ];
        var targets = Links(text).Select(l => l.target).ToArray();
        Assert.Equal(["docs/architecture.md", "#top", "docs/x.png", "a%20b.png", "https://example.com/"], targets);
        Assert.Contains("top", Anchors(text));
    }

    [Theory]
    [InlineData("## The operator's remote", "the-operators-remote")]
    [InlineData("## Playing for everyone", "playing-for-everyone")]
    [InlineData("### `--redraw` and `--verify-redraw`", "--redraw-and---verify-redraw")]
    public void HeadingsGiveTheirAnchors(string heading, string anchor) =>
        Assert.Contains(anchor, Anchors([heading]));

    private static bool IsExternal(string target) =>
        target.Contains("://", StringComparison.Ordinal) || target.StartsWith("mailto:", StringComparison.Ordinal);

    /// <summary>Link and picture targets with their line numbers, leaving out fenced blocks and inline code.</summary>
    private static IEnumerable<(int line, string target)> Links(string[] lines)
    {
        bool fenced = false;
        for (int i = 0; i < lines.Length; i++)
        {
            if (lines[i].TrimStart().StartsWith("```", StringComparison.Ordinal)) { fenced = !fenced; continue; }
            if (fenced) continue;
            string text = InlineCode().Replace(lines[i], "");
            foreach (Match m in MarkdownLink().Matches(text)) yield return (i + 1, m.Groups[1].Value);
            foreach (Match m in HtmlLink().Matches(text)) yield return (i + 1, m.Groups[1].Value);
        }
    }

    /// <summary>The anchors of a page's headings, as the Markdown renderers of code hosts make them.</summary>
    private static HashSet<string> Anchors(string[] lines)
    {
        var anchors = new HashSet<string>(StringComparer.Ordinal);
        bool fenced = false;
        foreach (var l in lines)
        {
            if (l.TrimStart().StartsWith("```", StringComparison.Ordinal)) { fenced = !fenced; continue; }
            if (fenced || !l.StartsWith('#')) continue;
            var title = l.TrimStart('#').Trim().ToLowerInvariant();
            var slug = new StringBuilder();
            foreach (var c in title)
                if (char.IsLetterOrDigit(c) || c == '-' || c == '_') slug.Append(c);
                else if (c == ' ') slug.Append('-');
            string s = slug.ToString(), unique = s;
            for (int n = 1; !anchors.Add(unique); n++) unique = s + "-" + n;
        }
        return anchors;
    }

    // A file with an extension, or something with a slash and no blanks or calls in it.
    [GeneratedRegex(@"^(?:[\w.\-]+/)*[\w.\-]+\.(?:cs|md|json|sh|csproj|props)$|^[\w.\-]+(?:/[\w.\-]+)+$")]
    private static partial Regex LooksLikePath();

    [GeneratedRegex(@"`[^`]*`")]
    private static partial Regex InlineCode();

    [GeneratedRegex(@"\]\(\s*<?([^)\s>]+)>?(?:\s+""[^""]*"")?\s*\)")]
    private static partial Regex MarkdownLink();

    [GeneratedRegex(@"<(?:img|a|source)\b[^>]*\b(?:src|href)=""([^""]+)""", RegexOptions.IgnoreCase)]
    private static partial Regex HtmlLink();
}
