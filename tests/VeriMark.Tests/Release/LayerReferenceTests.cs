using System.Text.RegularExpressions;
using System.Xml.Linq;
using VeriMark.Tests.Support;
using Xunit;

namespace VeriMark.Tests.Release;

/// <summary>
/// The product's projects reference each other in one direction only (docs/architecture.md,
/// "Layers"): every project under src/ names the projects and packages it may reference, and a
/// reference outside that list, or a project missing from it, fails here. The sources of the
/// layers that must not draw or open windows are read for SDL and Skia too.
/// </summary>
public partial class LayerReferenceTests
{
    /// <summary>A project, the projects it may reference and the packages (and frameworks) it may use.</summary>
    internal sealed record Layer(string Name, string[] Projects, string[] Packages, bool DrawsOrOpensWindows);

    private static readonly string[] Logging = ["Microsoft.Extensions.Logging"];
    private static readonly string[] Core = ["VeriMark.Services", "VeriMark.Engine", "VeriMark.Platform"];
    private static readonly string[] SkiaCore = ["SkiaSharp", "SkiaSharp.NativeAssets.Linux.NoDependencies"];
    private static readonly string[] Skia = [.. SkiaCore, "Svg.Skia"];

    /// <summary>The allowed graph, lowest layer first: a project may only reference those above it in this list.</summary>
    internal static readonly Layer[] Graph =
    [
        // The services' interfaces and plain data: nothing below them, no implementation in them.
        new("VeriMark.Services", [], [.. Logging], false),
        // The engine: the scene, its objects and components, the rect layout, the services bag.
        // No UI type, no Skia, no SDL.
        new("VeriMark.Engine", ["VeriMark.Services"], [.. Logging], false),
        // The quiet stand-ins a host fills the bag with where it has nothing better; the bag
        // itself starts empty.
        new("VeriMark.StandIns", ["VeriMark.Services", "VeriMark.Engine"], [.. Logging], false),
        // The UI on the engine: text is measured through the faces the host hands over.
        new("VeriMark.Platform", ["VeriMark.Services", "VeriMark.Engine"], [.. Logging], false),
        // Skia behind the UI's faces and the picture codec; it draws nothing on screen itself.
        new("VeriMark.Skia", [.. Core], [.. SkiaCore], false),
        new("VeriMark.Scripting", [.. Core], [], false),
        new("VeriMark.Desktop", [.. Core, "VeriMark.StandIns", "VeriMark.Skia"], ["ppy.SDL3-CS", .. Skia, .. Logging], true),
        new("VeriMark.Headless", [.. Core, "VeriMark.StandIns", "VeriMark.Skia", "VeriMark.Scripting", "VeriMark.Desktop"], [], true),
        new("VeriMark.Remote", [.. Core, "VeriMark.Scripting"], ["Microsoft.AspNetCore.App", "QRCoder"], false),
        // The game: its pictures are the desktop host's to draw, its guests' room the remote's to serve.
        new("VeriMark.Game", [.. Core, "VeriMark.Scripting"], [], false),
        new("VeriMark", [.. Core, "VeriMark.StandIns", "VeriMark.Skia", "VeriMark.Scripting", "VeriMark.Desktop", "VeriMark.Headless", "VeriMark.Remote", "VeriMark.Game"], [], true),
    ];

    /// <summary>The project whose every file may use Skia: it is the Skia side of the UI's and the services' interfaces.</summary>
    private const string SkiaProject = "VeriMark.Skia";

    [Fact]
    public void EveryProjectReferencesOnlyWhatItsLayerAllows()
    {
        var projects = ProductProjects();
        Assert.True(projects.Count >= Graph.Length, "no projects found under src/");
        var problems = Check(projects, Graph);
        Assert.True(problems.Count == 0, "references that point the wrong way:\n" + string.Join("\n", problems));
    }

    [Fact]
    public void EveryProjectIsALayerAndIsScannedForMutableStatics()
    {
        var names = ProductProjects().Select(Path.GetFileNameWithoutExtension).ToHashSet();
        Assert.Equal(Graph.Select(l => l.Name).Order(), names.Order());
        Assert.Equal(names.Order(), NoMutableStaticsTests.Product.Select(a => a.GetName().Name).Order());
    }

    [Fact]
    public void TheGraphPointsOneWay()
    {
        // Each layer may only reference layers listed before it: the list is the order, so no cycle can be allowed.
        for (int i = 0; i < Graph.Length; i++)
            foreach (var target in Graph[i].Projects)
            {
                int at = Array.FindIndex(Graph, l => l.Name == target);
                Assert.True(at >= 0 && at < i, $"{Graph[i].Name} may reference {target}, which is not below it");
            }
    }

    [Fact]
    public void NoLayerThatDrawsNothingUsesSdlOrSkiaInItsSource()
    {
        var found = new List<string>();
        foreach (var layer in Graph.Where(l => !l.DrawsOrOpensWindows))
        {
            var dir = Path.Combine(RepoPaths.Root, "src", layer.Name);
            foreach (var file in SourceFiles(dir))
            {
                var rel = Path.GetRelativePath(RepoPaths.Root, file).Replace('\\', '/');
                var text = WithoutComments(File.ReadAllText(file));
                if (SdlUse().IsMatch(text)) found.Add(rel + ": SDL");
                if (layer.Name == SkiaProject) continue;
                if (SkiaUse().IsMatch(text)) found.Add(rel + ": Skia");
            }
        }
        Assert.True(found.Count == 0, "SDL or Skia used outside the hosts and VeriMark.Skia:\n" + string.Join("\n", found));
    }

    /// <summary>The checker on a small tree of its own: each wrong reference is caught, the right ones pass.</summary>
    [Theory]
    [InlineData("Engine", "<ProjectReference Include=\"..\\Game\\Game.csproj\" />", "Engine references project Game")]
    [InlineData("Game", "<PackageReference Include=\"ppy.SDL3-CS\" />", "Game references package ppy.SDL3-CS")]
    [InlineData("Game", "<ProjectReference Include=\"..\\Host\\Host.csproj\" />", "Game references project Host")]
    [InlineData("Game", "<FrameworkReference Include=\"Microsoft.AspNetCore.App\" />", "Game references package Microsoft.AspNetCore.App")]
    [InlineData("Host", "<ProjectReference Include=\"..\\Engine\\Engine.csproj\" /><PackageReference Include=\"ppy.SDL3-CS\" />", null)]
    [InlineData("Stray", "", "Stray is in no layer")]
    public void TheCheckerFindsAReferenceThatPointsTheWrongWay(string project, string items, string expected)
    {
        using var dir = new TempDir();
        Layer[] graph =
        [
            new("Engine", [], [], false),
            new("Game", ["Engine"], [], false),
            new("Host", ["Engine", "Game"], ["ppy.SDL3-CS"], true),
        ];
        var path = Path.Combine(dir.Path, project, project + ".csproj");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, $"<Project Sdk=\"Microsoft.NET.Sdk\"><ItemGroup>{items}</ItemGroup></Project>");
        var problems = Check([path], graph);
        if (expected == null) Assert.Empty(problems);
        else Assert.Equal([expected], problems);
    }

    internal static List<string> Check(IReadOnlyList<string> projectFiles, Layer[] graph)
    {
        var problems = new List<string>();
        foreach (var file in projectFiles)
        {
            var doc = XDocument.Load(file);
            var name = Path.GetFileNameWithoutExtension(file);
            var layer = graph.FirstOrDefault(l => l.Name == name);
            if (layer == null)
            {
                problems.Add(name + " is in no layer");
                continue;
            }
            foreach (var item in doc.Descendants("ProjectReference"))
            {
                var target = Path.GetFileNameWithoutExtension(((string)item.Attribute("Include") ?? "").Replace('\\', '/'));
                if (!layer.Projects.Contains(target)) problems.Add($"{name} references project {target}");
            }
            foreach (var item in doc.Descendants().Where(e => e.Name.LocalName is "PackageReference" or "FrameworkReference"))
            {
                var package = (string)item.Attribute("Include") ?? (string)item.Attribute("Update") ?? "";
                if (!layer.Packages.Contains(package)) problems.Add($"{name} references package {package}");
            }
        }
        return problems;
    }

    private static List<string> ProductProjects() =>
        Directory.EnumerateFiles(Path.Combine(RepoPaths.Root, "src"), "*.csproj", SearchOption.AllDirectories)
            .Where(f => !IsBuildOutput(f)).OrderBy(f => f, StringComparer.Ordinal).ToList();

    private static IEnumerable<string> SourceFiles(string dir) =>
        Directory.EnumerateFiles(dir, "*.cs", SearchOption.AllDirectories).Where(f => !IsBuildOutput(f));

    private static bool IsBuildOutput(string path)
    {
        var p = path.Replace('\\', '/');
        return p.Contains("/bin/", StringComparison.Ordinal) || p.Contains("/obj/", StringComparison.Ordinal);
    }

    private static string WithoutComments(string source) => Comment().Replace(source, "");

    [GeneratedRegex(@"//[^\n]*|/\*.*?\*/", RegexOptions.Singleline)]
    private static partial Regex Comment();

    [GeneratedRegex(@"\busing\s+(static\s+)?SDL\b|\bSDL\.SDL3\b|\bSDL_[A-Za-z]")]
    private static partial Regex SdlUse();

    [GeneratedRegex(@"\busing\s+(static\s+)?(SkiaSharp|Svg\.Skia)\b|\bSkiaSharp\.|\bSvg\.Skia\.")]
    private static partial Regex SkiaUse();
}
