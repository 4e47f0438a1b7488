/*
 * Checks that the scene catches exceptions thrown by component callbacks, click listeners and key
 * listeners, counts them, logs them and goes on running. Thrower and KeyCounter supply the faults,
 * and NewScene gives a scene whose log is kept in memory, so the tests can compare FaultCount,
 * FirstFault and the error lines. The script tests then run one script on a broken and on a
 * healthy scene, to show that a caught fault alone turns the exit code to 1.
 */
using System.Numerics;
using Microsoft.Extensions.Logging;
using VeriMark.Platform;
using VeriMark.Platform.Headless;
using Xunit;
using VeriMark.Tests.Support;

namespace VeriMark.Tests.Engine;

/// <summary>A component that fails in the callback it is told to, every time.</summary>
public sealed class Thrower : Component
{
    /// <summary>
    /// Any value other than "Start" or "Update", such as the tests' "nowhere", makes the component
    /// harmless.
    /// </summary>
    public string FailIn = "Update";
    public int Updates;

    public override void Start() { if (FailIn == "Start") throw new InvalidOperationException("broken start"); }

    public override void Update()
    {
        // Counted before the throw, so failing frames are included and the tests can see that
        // Update is still called after a fault.
        Updates++;
        if (FailIn == "Update") throw new InvalidOperationException("broken on frame " + Time.FrameCount);
    }

    public void Click() => throw new NullReferenceException("broken click");
}

/// <summary>Hears every key and counts it.</summary>
public sealed class KeyCounter : KeyListener
{
    public int Heard;
    /// <summary>
    /// With both set, the key is marked handled before the exception leaves OnKey.
    /// </summary>
    public bool Handle, Throw;

    protected override void OnKey(Key key, bool down)
    {
        // Releases are ignored, so Heard is the number of presses.
        if (!down) return;
        Heard++;
        if (Handle) Scene.Keys.MarkHandled();
        if (Throw) throw new InvalidOperationException("broken key");
    }
}

[Collection(Sdl.Name)]
public class CaughtFaultTests
{
    private static (Scene scene, InMemoryLoggerProvider log) NewScene()
    {
        var log = new InMemoryLoggerProvider();
        var factory = LoggerFactory.Create(b => b.AddProvider(log));
        var scene = new Scene(VeriMark.Platform.Headless.StandIns.Fill(new PlatformServices { LoggerFactory = factory }));
        var canvas = scene.CreateRoot("Canvas");
        canvas.SetRect(Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.Zero, scene.CanvasSize);
        return (scene, log);
    }

    [Fact]
    public void AFaultInEveryFrameIsCountedEachTimeAndLoggedOnceWhileTheSceneGoesOn()
    {
        var (scene, log) = NewScene();
        var thrower = scene.Find("Canvas").CreateChild("broken").AddComponent<Thrower>();
        var healthy = scene.Find("Canvas").CreateChild("healthy").AddComponent<Thrower>();
        healthy.FailIn = "nowhere";
        for (int i = 0; i < 120; i++) scene.Frame(1 / 60.0);

        Assert.Equal(120, thrower.Updates);
        Assert.Equal(120, healthy.Updates);
        Assert.Equal(120, scene.FaultCount);
        // FirstFault keeps the message of frame 0, although 119 later ones differ from it in the
        // frame number.
        Assert.Equal("Thrower on Canvas/broken failed in Update: InvalidOperationException: broken on frame 0", scene.FirstFault);
        // The message changes every frame, the fault does not: one line.
        Assert.Single(log.Lines, l => l.Level == LogLevel.Error);
    }

    [Fact]
    public void ButtonAndKeyListenersThatThrowAreCaughtAndTheOthersStillRun()
    {
        var (scene, log) = NewScene();
        var canvas = scene.Find("Canvas");
        var o = canvas.CreateChild("button").Place(0.5f, 0.5f, 0, 0, 400, 200);
        o.AddComponent<Image>();
        var button = o.AddComponent<Button>();
        var thrower = o.AddComponent<Thrower>();
        thrower.FailIn = "nowhere";
        int after = 0;
        // The throwing listener is added first, so the counter behind it rises only if the click
        // goes on past the exception.
        button.OnClick.AddListener(thrower.Click);
        button.OnClick.AddListener(() => after++);
        var broken = canvas.CreateChild("keys1").AddComponent<KeyCounter>();
        broken.Throw = true;
        var second = canvas.CreateChild("keys2").AddComponent<KeyCounter>();
        scene.Frame(1 / 60.0);

        // The press and release must land on the button, which is anchored at the middle of the
        // canvas, or neither click listener would run.
        scene.Input.QueueDown(new Vector2(540, 960));
        scene.Input.QueueUp(new Vector2(540, 960));
        scene.Keys.Queue(Key.Escape, true);
        scene.Frame(1 / 60.0);

        Assert.Equal(1, after);
        Assert.Equal(1, second.Heard);
        // One fault comes from the click and one from the first key listener. They are different
        // faults, so each gets its own error line, unlike the repeated one in the test above.
        Assert.Equal(2, scene.FaultCount);
        Assert.StartsWith("Button on Canvas/button failed in click listener: NullReferenceException: broken click", scene.FirstFault);
        Assert.Equal(2, log.Lines.Count(l => l.Level == LogLevel.Error));
    }

    [Fact]
    public void AKeyMarkedHandledReachesNoLaterListener()
    {
        var (scene, _) = NewScene();
        var canvas = scene.Find("Canvas");
        var first = canvas.CreateChild("first").AddComponent<KeyCounter>();
        var second = canvas.CreateChild("second").AddComponent<KeyCounter>();
        scene.Frame(1 / 60.0);
        first.Handle = true;
        scene.Keys.Queue(Key.Escape, true);
        scene.Frame(1 / 60.0);
        // The first listener counts the press before marking it, hence 1 for it and 0 for the
        // second.
        Assert.Equal((1, 0), (first.Heard, second.Heard));

        // The mark belongs to one press only.
        first.Handle = false;
        scene.Keys.Queue(Key.Escape, true);
        scene.Frame(1 / 60.0);
        Assert.Equal((2, 1), (first.Heard, second.Heard));
    }

    [Theory]
    [InlineData("Update", "failed in Update")]
    [InlineData("Start", "failed in Start")]
    public void AScriptRunWithACaughtExceptionExitsOneAndNamesTheFirst(string failIn, string named)
    {
        var runner = new ScriptRunner(new ScriptSetup
        {
            BuildScene = scene =>
            {
                Scripts.RunnerTestScene.Build(scene);
                // FailIn is set only after AddComponent has returned, which is early enough for
                // the "Start" case because Start runs later, not inside AddComponent.
                scene.Find("Canvas").CreateChild("broken").AddComponent<Thrower>().FailIn = failIn;
            },
            UseRenderer = false,
        });
        var result = runner.Run("wait 1\nexpect-text Canvas/label idle\n", "broken.script");
        Assert.True(result.ExitCode == 1, result.Output);
        Assert.Contains("broken.script:1: expectation failed: the scene caught", result.Output);
        Assert.Contains("Thrower on Canvas/broken " + named, result.Output);
    }

    [Fact]
    public void TheSameScriptOnAHealthySceneExitsZero()
    {
        // The control for the test above: the label does read "idle", so the broken scene's exit
        // code comes from the fault and not from the script.
        var runner = new ScriptRunner(new ScriptSetup { BuildScene = Scripts.RunnerTestScene.Build, UseRenderer = false });
        var result = runner.Run("wait 1\nexpect-text Canvas/label idle\n", "healthy.script");
        Assert.True(result.ExitCode == 0, result.Output);
    }
}
