/*
 * Holds the command-line table of docs/scripting.md against RunOptions.Known, with one theory case
 * for each option but help. The rows are read once into a static array that the cases share, and
 * each case looks up its option's row and then its choices in that row's first cell.
 */
using Xunit;
using VeriMark.Platform.Headless;
using VeriMark.Tests.Support;

namespace VeriMark.Tests.Docs;

/// <summary>The command-line table of docs/scripting.md names every option the program accepts, with its choices.</summary>
public class CommandLineDocTests
{
    private static readonly string[] TableRows = ReadTableRows();

    private static string[] ReadTableRows()
    {
        var lines = File.ReadAllLines(Path.Combine(RepoPaths.Root, "docs", "scripting.md"));
        int start = Array.FindIndex(lines, l => l.StartsWith("## Command line", StringComparison.Ordinal));
        Assert.True(start >= 0, "docs/scripting.md has no Command line section");
        // The section ends at the next level-two heading; a "### " heading does not end it.
        return lines.Skip(start + 1).TakeWhile(l => !l.StartsWith("## ", StringComparison.Ordinal))
            .Where(l => l.StartsWith("| `--", StringComparison.Ordinal)).ToArray();
    }

    public static TheoryData<string> Options()
    {
        var data = new TheoryData<string>();
        foreach (var o in RunOptions.Known)
            if (o.Name != "help") data.Add(o.Name);
        return data;
    }

    [Theory]
    [MemberData(nameof(Options))]
    public void EveryOptionHasARowListingItsChoices(string name)
    {
        var definition = RunOptions.Known.Single(o => o.Name == name);
        // The closing backtick or blank keeps a longer option that begins with the same name from
        // matching.
        var row = TableRows.FirstOrDefault(r => r.Contains("`--" + name + "`", StringComparison.Ordinal)
                                              || r.Contains("`--" + name + " ", StringComparison.Ordinal));
        Assert.True(row != null, $"docs/scripting.md's command-line table has no row for --{name}");
        foreach (var choice in definition.Choices ?? [])
        {
            // An escaped "\|" between choices has a backslash before it, so it does not end the
            // cell.
            var cell = row![..row.IndexOf(" | ", 2, StringComparison.Ordinal)];
            Assert.True(cell.Contains("--" + name + " ", StringComparison.Ordinal) && cell.Replace("\\|", "|").Contains(choice, StringComparison.Ordinal),
                $"docs/scripting.md's row for --{name} does not list '{choice}': {row}");
        }
    }
}
