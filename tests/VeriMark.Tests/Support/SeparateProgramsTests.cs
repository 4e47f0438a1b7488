/*
 * Guards the build setup of the separate test programs by reading project files rather than
 * running anything. The first test takes the program names from SeparateTests.props, finds the
 * projects that build each one, and checks that the solution lists them and that their shares are
 * complete. The two theories pin down Shards.Parse, on which the share check depends.
 */
using System.Xml.Linq;
using Xunit;

namespace VeriMark.Tests.Support;

/// <summary>
/// The classes built into test programs of their own run in full from the root's `dotnet test`:
/// every program SeparateTests.props names exists and is in the solution, and a class shared out
/// among several programs has each share 1/n … n/n exactly once.
/// </summary>
public class SeparateProgramsTests
{
    /// <summary>
    /// Gives the first non-blank value, or null if there is none; Shards.Parse reads null as the
    /// whole, 1/1.
    /// </summary>
    private static string Prop(XDocument d, string name) =>
        d.Descendants(name).Select(e => e.Value.Trim()).FirstOrDefault(v => v.Length > 0);

    [Fact]
    public void EveryShareOfEverySeparateProgramIsBuiltAndRun()
    {
        var props = XDocument.Load(Path.Combine(RepoPaths.Root, "tests", "VeriMark.Tests", "SeparateTests.props"));
        var named = props.Descendants("SeparateTests").Select(e => (string)e.Attribute("Program")).Distinct().ToList();
        // With no names the loop below would check nothing and the test would pass.
        Assert.NotEmpty(named);
        // Backslashes become slashes here and in the relative paths below, so the two can be
        // compared on any system.
        var sln = File.ReadAllText(Path.Combine(RepoPaths.Root, "VeriMark.sln")).Replace('\\', '/');
        var projects = Directory.GetFiles(Path.Combine(RepoPaths.Root, "tests"), "*.csproj", SearchOption.AllDirectories)
            .Where(p => !p.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}"))
            .Select(p => (Path: p, Xml: XDocument.Load(p)))
            .Where(p => p.Xml.Descendants("Import").Any(i => ((string)i.Attribute("Project"))?.EndsWith("SeparateTestProgram.props") == true))
            .ToList();
        foreach (var program in named)
        {
            // A project belongs to the program named in SeparateTestsOf, or else to the one its
            // own file name gives.
            var shares = projects
                .Where(p => (Prop(p.Xml, "SeparateTestsOf") ?? Path.GetFileNameWithoutExtension(p.Path)) == program)
                .ToList();
            Assert.True(shares.Count > 0, $"no project builds {program}");
            foreach (var p in shares)
            {
                var relative = Path.GetRelativePath(RepoPaths.Root, p.Path).Replace('\\', '/');
                Assert.True(sln.Contains($"\"{relative}\""), $"{relative} is not in VeriMark.sln: the root's dotnet test would not run it");
            }
            // Shares 2/3, 1/3 and 3/3 parse to indices 1, 0 and 2 and sort to 0, 1, 2, which
            // passes. Two projects both marked 1/2 give 0, 0 and fail.
            var parsed = shares.Select(p => Shards.Parse(Prop(p.Xml, "TestShard"))).OrderBy(s => s.Index).ToList();
            int n = parsed[0].Count;
            Assert.True(parsed.All(s => s.Count == n) && parsed.Select(s => s.Index).SequenceEqual(Enumerable.Range(0, n)),
                $"{program}: shares {string.Join(", ", parsed.Select(s => $"{s.Index + 1}/{s.Count}"))} are not each of 1/{n} … {n}/{n} once");
        }
    }

    /// <summary>
    /// Shares are written from 1 but parsed to an index from 0, so 2/3 becomes (1, 3).
    /// </summary>
    [Theory]
    [InlineData(null, 0, 1)]
    [InlineData("", 0, 1)]
    [InlineData("1/1", 0, 1)]
    [InlineData("2/3", 1, 3)]
    [InlineData("3/3", 2, 3)]
    public void AShareIsKOfN(string share, int index, int count) => Assert.Equal((index, count), Shards.Parse(share));

    [Theory]
    [InlineData("0/2")]
    [InlineData("3/2")]
    [InlineData("1/0")]
    [InlineData("half")]
    public void AShareOutsideOneToNIsRefused(string share) => Assert.Throws<FormatException>(() => Shards.Parse(share));
}
