using VeriMark.Platform.Headless;
using VeriMark.Tests.Support;
using Xunit;

namespace VeriMark.Tests.Scripts;

/// <summary>Every committed script in scripts/ runs against the real app and must pass.</summary>
[Collection(Sdl.Name)]
public class AllScriptsTests
{
    public static TheoryData<string> Scripts()
    {
        var data = new TheoryData<string>();
        // Ordinal sorting keeps the cases in the same order on every machine; the bare file name
        // identifies the case and is joined to the folder again in ScriptPasses.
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

    /// <summary>Shots of a run drawn as changed regions are, byte for byte, those of a run drawn in full.</summary>
    [Fact]
    public void ShotsDrawnAsChangedRegionsAreTheShotsDrawnInFull()
    {
        using var full = new TempDir("verimark-shots");
        using var regions = new TempDir("verimark-shots");
        var script = Path.Combine(RepoPaths.Scripts, "fingerprint-truth.script");
        foreach (var (dir, mode) in new[] { (full, "full"), (regions, "regions") })
        {
            var result = new ScriptRunner(Program.AppScriptSetup()).RunFile(script, RunOptions.Parse(["--shots-dir", dir.Path, "--redraw", mode]));
            Assert.True(result.ExitCode == 0, $"--redraw {mode}: exit {result.ExitCode}:\n{result.Output}");
            // Shots a few frames apart: drawn over the last one where it changed.
            if (mode == "regions") Assert.Matches(@"redraw: [1-9]\d* of \d+ frames drawn as changed regions", result.Output);
        }
        var shots = Directory.GetFiles(full.Path, "*.png", SearchOption.AllDirectories);
        Assert.NotEmpty(shots);
        foreach (var shot in shots)
            Assert.True(File.ReadAllBytes(shot).AsSpan().SequenceEqual(File.ReadAllBytes(Path.Combine(regions.Path, Path.GetRelativePath(full.Path, shot)))),
                $"{Path.GetFileName(shot)} differs when drawn as changed regions");
    }
}
