using VeriMark.Platform.Headless;
using VeriMark.Tests.Support;
using Xunit;

namespace VeriMark.Tests.Scripts;

/// <summary>Every committed script in scripts/ runs against the real app and must pass.</summary>
[Collection("SDL gamepads")]
public class AllScriptsTests
{
    public static TheoryData<string> Scripts()
    {
        var data = new TheoryData<string>();
        foreach (var f in Directory.GetFiles(RepoPaths.Scripts, "*.script").OrderBy(f => f, StringComparer.Ordinal))
            data.Add(Path.GetFileName(f));
        return data;
    }

    [Theory]
    [MemberData(nameof(Scripts))]
    public void ScriptPasses(string script)
    {
        using var shots = new TempDir("verimark-shots");
        var runner = new ScriptRunner(Program.AppScriptSetup());
        var result = runner.RunFile(Path.Combine(RepoPaths.Scripts, script), RunOptions.Parse(["--shots-dir", shots.Path]));
        Assert.True(result.ExitCode == 0, $"{script} exited {result.ExitCode}:\n{result.Output}");
    }

    /// <summary>
    /// A script drawn as changed regions, each frame checked against a full redraw: its knob
    /// slides under a changed rect that cuts scaled corners (.ci/run checks every script so).
    /// </summary>
    [Fact]
    public void TheOperatorPanelDrawnAsChangedRegionsIsTheOneAFullRedrawDraws()
    {
        using var shots = new TempDir("verimark-shots");
        var runner = new ScriptRunner(Program.AppScriptSetup());
        var result = runner.RunFile(Path.Combine(RepoPaths.Scripts, "operator-panel.script"),
            RunOptions.Parse(["--shots-dir", shots.Path, "--verify-redraw"]));
        Assert.True(result.ExitCode == 0, $"operator-panel.script exited {result.ExitCode}:\n{result.Output}");
        Assert.Matches(@"redraw verified: [1-9]\d* frames", result.Output);
    }
}
