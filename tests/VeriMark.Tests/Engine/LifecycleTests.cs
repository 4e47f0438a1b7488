/*
 * Pins down which component callbacks run, and in which frame, by comparing the log that Probe
 * components write. An entry such as "p:Start@3" gives the probe's name, the callback and the
 * frame; the frame reads -1 until the first one runs, which is frame 0. Each test builds a
 * TestScene, attaches probes, then hides, disables, destroys or adds something between or inside
 * frames and checks the entries.
 */
using VeriMark.Platform;
using Xunit;

namespace VeriMark.Tests.Engine;

public class LifecycleTests
{
    [Fact]
    public void AwakeRunsAtOnceAndStartBeforeTheFirstUpdateOnTheFirstShownFrame()
    {
        var t = new TestScene();
        var panel = t.Canvas.CreateChild("panel");
        panel.Hide();
        var inner = panel.CreateChild("inner");
        t.Probe(inner, "p");
        Assert.Equal(["p:Awake@-1"], t.Log);

        t.Frame(3);
        Assert.Equal(["p:Awake@-1"], t.Log);

        panel.Show();
        t.Frame();
        panel.Hide();
        t.Frame();
        panel.Show();
        t.Frame();
        // Frames 0 to 2 pass hidden, 3 is shown, 4 hidden and 5 shown again. Start waits for frame
        // 3 and is not repeated in frame 5.
        Assert.Equal(["p:Awake@-1", "p:Start@3", "p:Update@3", "p:Update@5"], t.Log);
    }

    [Fact]
    public void ADisabledComponentOnAShownObjectGetsNeitherStartNorUpdate()
    {
        var t = new TestScene();
        var p = t.Probe(t.Canvas, "p");
        // Awake has already run inside AddComponent, so disabling the probe holds back only Start
        // and Update, here through frames 0 and 1.
        p.Enabled = false;
        t.Frame(2);
        p.Enabled = true;
        t.Frame();
        Assert.Equal(["p:Awake@-1", "p:Start@2", "p:Update@2"], t.Log);
    }

    [Fact]
    public void FocusReachesOnlyComponentsOnShownObjectsInTheNextFramesEventPhase()
    {
        var t = new TestScene();
        t.Probe(t.Canvas, "shown");
        var hidden = t.Canvas.CreateChild("hidden");
        t.Probe(hidden, "hidden");
        hidden.Hide();
        t.Frame();
        t.Log.Clear();

        t.Scene.PostFocus(false);
        // PostFocus only queues the change; the next frame delivers it, ahead of Update.
        Assert.Empty(t.Log);
        t.Frame();
        t.Scene.PostFocus(true);
        t.Frame();
        Assert.Equal(["shown:Blur@1", "shown:Update@1", "shown:Focus@2", "shown:Update@2"], t.Log);
    }

    [Fact]
    public void DestroyEndsCallbacksAtOnceAndDetachesAtTheEndOfTheFrame()
    {
        var t = new TestScene();
        var victim = t.Canvas.CreateChild("victim");
        var child = victim.CreateChild("child");
        var killer = t.Probe(t.Canvas, "killer");
        t.Probe(victim, "victim");
        t.Probe(child, "child");
        bool foundDuringFrame = false;
        killer.OnUpdate = k =>
        {
            if (k.Time.FrameCount != 1) return;
            k.Scene.Destroy(victim);
            // The result is only stored here and asserted after the frames: the scene catches
            // exceptions thrown in Update, so a failed assertion in this callback would not reach
            // the test runner.
            foundDuringFrame = k.Scene.FindAll("Canvas/victim/child").Count == 1;
        };
        t.Frame(3);

        // Frame 1: the killer's Update runs first; the victims never update again.
        Assert.Equal(["victim:Update@0", "victim:OnDestroy@1"], t.Entries("victim:").Skip(2).ToList());
        // Destroying the parent also ends the child, with its own OnDestroy in the same frame.
        Assert.Equal(["child:Awake@-1", "child:Start@0", "child:Update@0", "child:OnDestroy@1"], t.Entries("child:"));
        Assert.True(foundDuringFrame);
        Assert.Empty(t.Scene.FindAll("Canvas/victim"));
        Assert.False(child.ActiveInHierarchy);
        Assert.True(child.IsDestroyed);
    }

    [Fact]
    public void DestroyingAComponentLeavesItsObjectAndSiblingsRunning()
    {
        var t = new TestScene();
        var a = t.Probe(t.Canvas, "a");
        t.Probe(t.Canvas, "b");
        t.Frame();
        t.Scene.Destroy(a);
        t.Frame();
        // The six skipped entries are Awake, Start and Update of both probes. OnDestroy runs
        // inside Destroy, before the next frame begins, so it still carries frame 0.
        Assert.Equal(["a:OnDestroy@0", "b:Update@1"], t.Log.Skip(6).ToList());
        Assert.Null(t.Canvas.GetComponent<Probe>() == a ? a : null);
        Assert.Equal("b", t.Canvas.GetComponent<Probe>().Name);
    }

    [Fact]
    public void ADestroyedComponentLeavesItsObjectAndTheScenesListsAtTheEndOfTheFrame()
    {
        var t = new TestScene();
        var a = t.Probe(t.Canvas, "a");
        t.Probe(t.Canvas, "b");
        // Its object is hidden before the first frame, so it never starts and is still waiting
        // when destroyed; the pending count at the end shows that it left that list too.
        var unstarted = t.Probe(t.Canvas.CreateChild("hidden"), "unstarted");
        unstarted.Object.Hide();
        t.Frame();
        int registered = t.Scene.RegisteredComponentCount;
        t.Scene.Destroy(a);
        t.Scene.Destroy(unstarted);
        // Until the frame ends the component is still listed, only marked destroyed.
        Assert.Contains(a, t.Canvas.Components);
        t.Frame();
        Assert.DoesNotContain(a, t.Canvas.Components);
        Assert.DoesNotContain(unstarted, unstarted.Object.Components);
        Assert.Equal(registered - 2, t.Scene.RegisteredComponentCount);
        Assert.Equal(0, t.Scene.PendingStartCount);
    }

    [Fact]
    public void AComponentAddedDuringAFrameStartsOnTheNextFrame()
    {
        var t = new TestScene();
        var adder = t.Probe(t.Canvas, "adder");
        adder.OnUpdate = a =>
        {
            // Limited to frame 0, as otherwise each update would add another child.
            if (a.Time.FrameCount == 0) t.Probe(t.Canvas.CreateChild("late"), "late");
        };
        t.Frame(2);
        Assert.Equal(["late:Awake@0", "late:Start@1", "late:Update@1"], t.Entries("late:"));
    }
}
