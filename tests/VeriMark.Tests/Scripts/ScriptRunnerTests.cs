/*
 * Runs small scripts through ScriptRunner and checks the exit code and the printed report: 0 for a
 * pass, 1 for an expectation that fails, 2 for a script that cannot be carried out. Most tests go
 * through Run, which builds the runner test scene with one added command and one print extension.
 * Many start from the button fixture and change or insert a single line. Tests that need pictures
 * ask RendererAvailable first and leave the shots out when it says no.
 */
using System.Buffers.Binary;
using VeriMark.Platform;
using VeriMark.Platform.Desktop;
using VeriMark.Platform.Headless;
using VeriMark.Tests.Support;
using Xunit;

namespace VeriMark.Tests.Scripts;

/// <summary>
/// Sharing the collection makes xUnit run these tests one at a time with the others in it, since
/// they use the same SDL library in one process.
/// </summary>
[Collection(Sdl.Name)]
public class ScriptRunnerTests
{
    /// <summary>
    /// Shows both ways a command can go wrong: Malformed for arguments it cannot read, Fail for a
    /// check that does not hold. The return after Malformed matters, because want has no useful
    /// value then.
    /// </summary>
    private static ScriptSetup WithTestCommands(ScriptSetup setup) => setup
        .AddCommand("expect-taps", (args, ctx) =>
        {
            if (args.Count != 1 || !int.TryParse(args[0], out var want)) { ctx.Malformed("expect-taps takes a number"); return; }
            var demo = ctx.Find("Canvas").GetComponent<RunnerDemo>();
            if (demo.Taps != want) ctx.Fail($"expected {want} taps, found {demo.Taps}");
        })
        .AddPrintExtension("runner-test", o => o.Name == "label" && o.GetComponent<Text>() != null ? "marker=label" : null);

    private static string FixtureText => File.ReadAllText(RepoPaths.Fixture("runner/button.script"));

    private static ScriptResult Run(string text, string shotsDir = null, bool renderer = true, RunOptions args = null)
    {
        // Each call gets a new setup and runner, so no scene is carried from one call to the next.
        // Preferences pass between runs only when args names a shared data folder.
        var runner = new ScriptRunner(WithTestCommands(new ScriptSetup { BuildScene = RunnerTestScene.Build, UseRenderer = renderer }));
        // A shots folder replaces args altogether, so a test passes one or the other.
        if (shotsDir != null) args = RunOptions.Parse(["--shots-dir", shotsDir]);
        return runner.Run(text, "button.script", args);
    }

    internal static bool RendererAvailable()
    {
        // The only sure test is to create a headless window host. Any exception counts as no
        // renderer.
        try { using var h = WindowHost.Create(new WindowOptions(Headless: true)); return true; }
        catch (Exception) { return false; }
    }

    [Fact]
    public void FixtureScriptPasses()
    {
        using var shots = new TempDir();
        bool renderer = RendererAvailable();
        // The shot is added only when it can be taken, because a shot without the renderer ends
        // the script with exit code 2.
        var text = FixtureText + (renderer ? "shot out/after.png\n" : "");
        var r = Run(text, shots.Path, renderer);
        Assert.True(r.ExitCode == 0, r.Output);
        Assert.True(r.Output.Contains("Canvas/label shown rect=140,310,800,100 scale=1,1 rot=0 color=1,1,1,1 text=\"pressed\" marker=label"), r.Output);
        Assert.Contains("OK button.script", r.Output);
        // The covered button did not get the tap; the runner says where it landed.
        Assert.Contains("lands on Canvas/cover", r.Output);
        if (renderer)
        {
            // A PNG opens with an 8-byte signature, then the header chunk's 4-byte length and
            // 4-byte type. The width is therefore at byte 16 and the height at byte 20, both
            // big-endian.
            var png = File.ReadAllBytes(Path.Combine(shots.Path, "out", "after.png"));
            Assert.Equal(1080, BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(16)));
            Assert.Equal(1920, BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(20)));
        }
    }

    /// <summary>
    /// Each case swaps a line that holds for one that does not, and names what the runner must say
    /// it found instead. The colour case is off by 0.004 in one channel, which must still count as
    /// different. The taps case includes the start of the next line to pick out one particular
    /// check.
    /// </summary>
    [Theory]
    [InlineData("expect-text Canvas/label done", "expect-text Canvas/label finished", "found \"done\"")]
    [InlineData("expect-pref taps 1", "expect-pref taps 2", "found integer 1")]
    [InlineData("expect-no-pref missing", "expect-no-pref greeting", "found string \"hello there\"")]
    [InlineData("expect-log \"finished after 1 tap(s)\"", "expect-log \"never logged\"", "no logged line contains")]
    [InlineData("expect-link example.org/done", "expect-link example.com", "opened: https://example.org/done")]
    [InlineData("expect-color Canvas/**/okButton 0.2 0.4 0.6 1", "expect-color Canvas/**/okButton 0.2 0.4 0.604 1", "found 0.2,0.4,0.6,1")]
    [InlineData("expect-hidden Canvas/hiddenThing", "expect-shown Canvas/hiddenThing", "Canvas/hiddenThing is hidden")]
    [InlineData("expect-taps 1\n# Covered", "expect-taps 3\n# Covered", "expected 3 taps, found 1")]
    public void WrongExpectationExitsOne(string line, string wrong, string found)
    {
        var text = FixtureText;
        // If the fixture no longer had this line, Replace would change nothing and the script
        // would pass, so this says plainly what is wrong.
        Assert.Contains(line, text);
        var r = Run(text.Replace(line, wrong), renderer: false);
        Assert.True(r.ExitCode == 1, r.Output);
        Assert.Contains(found, r.Output);
        // Only the first line of the replacement is compared, since the report quotes one script
        // line.
        Assert.Contains("line: " + wrong.Split('\n')[0], r.Output);
        Assert.Contains("FAILED", r.Output);
    }

    [Theory]
    [InlineData("tap \"Canvas/okButton", 3)]
    [InlineData("frames soon", 3)]
    [InlineData("wait -1", 3)]
    [InlineData("key the-any-key", 3)]
    [InlineData("focus elsewhere", 3)]
    [InlineData("expect-text Canvas/label", 3)]
    [InlineData("expect-color Canvas/label 1 1 one 1", 3)]
    [InlineData("set-pref-int taps many", 3)]
    [InlineData("jump Canvas/okButton", 3)]
    public void MalformedLineExitsTwoBeforeAnythingRuns(string bad, int lineNumber)
    {
        var lines = FixtureText.Split('\n').ToList();
        lines.Insert(lineNumber - 1, bad);
        var r = Run(string.Join('\n', lines), renderer: false);
        Assert.True(r.ExitCode == 2, r.Output);
        Assert.Contains($"button.script:{lineNumber}:", r.Output);
        // The fixture's covered tap prints this text when it runs. Its absence shows that the
        // whole script is checked before the first command is carried out.
        Assert.DoesNotContain("lands on", r.Output);
    }

    [Theory]
    [InlineData("tap Canvas/nothingHere", "no object at 'Canvas/nothingHere'")]
    [InlineData("print Canvas/**/okButton/x", "no object at")]
    [InlineData("expect-shown Canvas/**", "no object at")]
    [InlineData("print **/*", "no object at")]
    public void PathNamingNoObjectExitsTwo(string line, string message)
    {
        var r = Run("frames 1\n" + line + "\n", renderer: false);
        Assert.True(r.ExitCode == 2, r.Output);
        Assert.Contains("button.script:2:", r.Output);
        Assert.Contains(message, r.Output);
    }

    /// <summary>The registry does not know the runner's commands; the run refuses an added one that takes a built-in's name.</summary>
    [Theory]
    [InlineData("wait")]
    [InlineData("expect-text")]
    public void AnAddedCommandCannotTakeABuiltInsName(string name)
    {
        bool ran = false;
        var setup = new ScriptSetup { BuildScene = RunnerTestScene.Build, UseRenderer = false }.AddCommand(name, (_, _) => ran = true);
        // AddCommand above takes the name without complaint; the refusal comes here, as an
        // exception rather than an exit code, because the setup is wrong and not the script.
        var refused = Assert.Throws<ArgumentException>(() => new ScriptRunner(setup).Run("frames 1", "builtin.script"));
        Assert.Contains($"'{name}' is a built-in command", refused.Message);
        Assert.False(ran);
    }

    [Fact]
    public void PathNamingSeveralObjectsExitsTwo()
    {
        var runner = new ScriptRunner(new ScriptSetup
        {
            UseRenderer = false,
            BuildScene = s => { var c = s.CreateRoot("Canvas"); c.CreateChild("a").CreateChild("x"); c.CreateChild("b").CreateChild("x"); },
        });
        // The ** matches both a and b, so x is ambiguous. The runner lists the candidates instead
        // of taking the first.
        var r = runner.Run("print Canvas/**/x", "two.script");
        Assert.Equal(2, r.ExitCode);
        Assert.Contains("2 objects at 'Canvas/**/x': Canvas/a/x, Canvas/b/x", r.Output);
    }

    [Fact]
    public void ShotWithoutRendererExitsTwoWithAReason()
    {
        var r = Run("frames 1\nshot a.png\n", renderer: false);
        Assert.Equal(2, r.ExitCode);
        Assert.Contains("cannot take a shot without the renderer", r.Output);
    }

    [Fact]
    public void CommandLineWinsOverTheOptionsLine()
    {
        // Filled in by the logging callback, which receives the platform options after the options
        // line and the command line have been merged.
        PlatformOptions seen = null;
        var runner = new ScriptRunner(new ScriptSetup
        {
            UseRenderer = false,
            BuildScene = s => s.CreateRoot("Canvas"),
            ConfigureServices = services => { },
            ConfigureLogging = (b, p) => seen = p,
        });
        // Only permissions is given in both places, and denied from the command line beats ask.
        // Seed, fps and mic-file come from the options line alone, camera from the command line
        // alone.
        var r = runner.Run("# options: --seed 7 --mic-file voice.wav --permissions ask --fps 30\nwait 1\n", "o.script",
            RunOptions.Parse(["--headless", "--permissions", "denied", "--camera", "none"]));
        Assert.Equal(0, r.ExitCode);
        Assert.Equal(7, seen.Seed);
        Assert.Equal(30, seen.Fps);
        Assert.Equal("voice.wav", seen.Device("mic-file"));
        Assert.Equal("denied", seen.Device("permissions"));
        Assert.Equal("none", seen.Device("camera"));
        Assert.False(seen.Devices.ContainsKey("headless"));
        // One second at the 30 frames a second set by the script.
        Assert.Contains(" 30 frames", r.Output);
    }

    /// <summary>
    /// A # starts a comment only outside quotes, a backslash inside quotes keeps the next quote or
    /// backslash, and an empty pair of quotes is still a word.
    /// </summary>
    [Theory]
    [InlineData("a b c", new[] { "a", "b", "c" })]
    [InlineData("  expect-text X \"two words\"  # note", new[] { "expect-text", "X", "two words" })]
    [InlineData("set-pref-string k \"say \\\"hi\\\" \\\\ there\"", new[] { "set-pref-string", "k", "say \"hi\" \\ there" })]
    [InlineData("expect-text X \"#1 not a comment\"", new[] { "expect-text", "X", "#1 not a comment" })]
    [InlineData("expect-text X \"\"", new[] { "expect-text", "X", "" })]
    [InlineData("# only a comment", new string[0])]
    public void LinesSplitIntoWords(string line, string[] words)
    {
        Assert.Equal(words, ScriptTokenizer.Split(line));
    }

    [Fact]
    public void PrintUsesTopLeftCanvasCoordinatesThroughRotationAndScale()
    {
        var scene = new Scene(VeriMark.Platform.Backends.PlatformFactory.Furnish(new PlatformServices()));
        var canvas = scene.CreateRoot("Canvas");
        canvas.SetRect(System.Numerics.Vector2.Zero, System.Numerics.Vector2.Zero, System.Numerics.Vector2.Zero, System.Numerics.Vector2.Zero, scene.CanvasSize);
        // The box is 300 by 100 with its bottom-left pivot at (100, 200), measured up from the
        // canvas's bottom. Scaled by 2 and 0.5 it is 600 by 50, so its top is at 250 and the
        // printed y is 1920 - 250 = 1670.
        var o = canvas.CreateChild("box").Place(0, 0, 100, 200, 300, 100, 0, 0);
        o.LocalScale = new System.Numerics.Vector3(2, 0.5f, 1);
        Assert.Equal("Canvas/box shown rect=100,1670,600,50 scale=2,0.5 rot=0", ScriptPrinter.Plain.Describe(o));
        // After the turn the 600 runs upwards from 200 to 800, so y is 1920 - 800 = 1120, and the
        // 50 runs left from x = 100 to 50.
        o.LocalRotation = new System.Numerics.Vector3(0, 0, 90);
        // A quarter turn about the bottom-left pivot: the box now extends left of x = 100.
        Assert.Equal("Canvas/box shown rect=50,1120,50,600 scale=2,0.5 rot=90", ScriptPrinter.Plain.Describe(o));
    }

    [Fact]
    public void PreferencesWrittenInOneRunAreThereInTheNextWithTheSameDataFolder()
    {
        using var data = new TempDir();
        var args = RunOptions.Parse(["--data-dir", data.Path]);
        // The half second lets the tap's sequence finish and store the count; a run that ended
        // sooner would leave nothing for the second one to find.
        var first = Run("tap Canvas/okButton\nwait 0.5\nexpect-pref taps 1\n", renderer: false, args: args);
        Assert.True(first.ExitCode == 0, first.Output);
        // The preference is checked before any frame, so it must have been loaded from the folder
        // and not written again by the scene.
        var second = Run("expect-pref taps 1\nframes 1\nexpect-text Canvas/greetingText none\n", renderer: false, args: args);
        Assert.True(second.ExitCode == 0, second.Output);
        Assert.True(File.Exists(Path.Combine(data.Path, JsonPreferenceStore.FileName)));
    }

    [Fact]
    public void RestartEndsTheSceneAsAnExitDoesAndBuildsItAgainOnTheSameFolder()
    {
        using var shots = new TempDir();
        bool renderer = RendererAvailable();
        // The second tap gets its half second, so its count outlives the restart. The greeting is
        // set right before the restart and must outlive it too, while the label goes back to idle
        // because it belongs to the scene. No data folder is named, so the preferences carry over
        // within this one run.
        const string script =
            "tap Canvas/okButton\n" +
            // Ended before its sequence stored the tap: nothing of it comes back.
            "restart\n" +
            "expect-taps 0\nexpect-no-pref taps\n" +
            "tap Canvas/okButton\nwait 0.5\nset-pref-string greeting \"hello again\"\n" +
            "restart\n" +
            "expect-pref taps 1\nexpect-pref greeting \"hello again\"\nframes 1\n" +
            "expect-text Canvas/greetingText \"hello again\"\nexpect-text Canvas/label idle\n" +
            // The log goes on across the restart, as the log file does.
            "expect-log \"finished after 1 tap(s)\"\n";
        var r = Run(script + (renderer ? "shot again.png\n" : ""), shotsDir: shots.Path, renderer: renderer);
        Assert.True(r.ExitCode == 0, r.Output);
        // The summary counts the whole run across both restarts, not the frame since the last one.
        Assert.Matches(@"OK button\.script: \d+ commands, 33 frames, 0\.5 s,", r.Output);
        // One shot is counted as one.
        if (renderer) Assert.Contains(", 1 shot", r.Output);
        if (renderer) Assert.True(File.Exists(Path.Combine(shots.Path, "again.png")));
    }

    [Fact]
    public void DrawingOnlyTheFramesShotsShowGivesTheSamePictures()
    {
        // Without a renderer there is nothing to compare, and the test passes without checking
        // anything.
        if (!RendererAvailable()) return;
        using var shots = new TempDir();
        // No frame runs between b and c, so the second of them has to show a moment that has
        // already been drawn.
        const string script = "wait 1.3\nshot a.png\nframes 7\nexpect-shown Canvas\nshot b.png\nshot c.png\n";
        byte[][] Pixels(bool everyFrame, string dir)
        {
            var setup = Program.AppScriptSetup();
            var runner = new ScriptRunner(new ScriptSetup
            {
                BuildScene = setup.BuildScene, DrawEveryFrame = everyFrame,
            });
            var r = runner.Run(script, "same.script", RunOptions.Parse(["--shots-dir", dir]));
            Assert.True(r.ExitCode == 0, r.Output);
            return new[] { "a.png", "b.png", "c.png" }.Select(f =>
            {
                // Decoded pixels are compared rather than the files, so only a difference in the
                // picture counts.
                using var bmp = SkiaSharp.SKBitmap.Decode(Path.Combine(dir, f));
                return bmp.Bytes;
            }).ToArray();
        }
        // Both runs write the same file names, so each needs its own folder.
        var sparse = Pixels(false, Directory.CreateDirectory(Path.Combine(shots.Path, "sparse")).FullName);
        var every = Pixels(true, Directory.CreateDirectory(Path.Combine(shots.Path, "every")).FullName);
        for (int i = 0; i < sparse.Length; i++) Assert.True(sparse[i].AsSpan().SequenceEqual(every[i]), $"shot {i} differs");
        // Two sets of blank or frozen pictures would also match each other; this makes sure the
        // scene moved between the first two shots.
        Assert.False(sparse[0].AsSpan().SequenceEqual(sparse[1]), "the two moments should look different");
    }
}
