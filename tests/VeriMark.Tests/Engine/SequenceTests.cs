/*
 * Pins down in which frame, and at which point of it, a sequence goes on. A sequence is an
 * iterator of Wait values that a component starts; its code runs at once up to the first yield,
 * and later steps run as the scene is driven frame by frame. Inside a frame, updates run first,
 * then due sequences, then end-of-frame waits. Tests record frame numbers or stamps in local
 * variables and compare them exactly. A sequence belongs to the component that started it and ends
 * when that component is destroyed.
 */
using Microsoft.Extensions.Logging;
using VeriMark.Platform;
using Xunit;

namespace VeriMark.Tests.Engine;

public class SequenceTests
{
    [Fact]
    public void TheFirstStepRunsInsideTheStartCall()
    {
        var t = new TestScene();
        var p = t.Probe(t.Canvas, "p");
        var log = new List<string>();
        IEnumerator<Wait> Routine()
        {
            log.Add("first");
            yield return Wait.NextFrame;
            log.Add("second");
        }
        // No frame has run yet, so "first" can only come from the start call itself.
        p.StartSequence(Routine());
        Assert.Equal(["first"], log);
        t.Frame();
        Assert.Equal(["first", "second"], log);
    }

    /// <summary>
    /// The expected frame is seconds times fps, counted from frame 0: 0.25 s at 60 fps gives 15.
    /// Values such as 0.1, which binary fractions can't hold exactly, must not slip a frame late. A
    /// wait of 0 still takes one frame.
    /// </summary>
    [Theory]
    [InlineData(0.5, 60, 30)]
    [InlineData(1.0, 60, 60)]
    [InlineData(2.0, 60, 120)]
    [InlineData(0.1, 60, 6)]
    [InlineData(0.25, 60, 15)]
    [InlineData(0.1, 30, 3)]
    [InlineData(1.0 / 60, 60, 1)]
    [InlineData(0.0, 60, 1)]
    public void ASecondsWaitResumesOnTheFrameItsTimeIsReached(double seconds, int fps, long frame)
    {
        var t = new TestScene();
        var p = t.Probe(t.Canvas, "p");
        long resumedOn = -1;
        IEnumerator<Wait> Routine()
        {
            yield return Wait.Seconds(seconds);
            resumedOn = p.Time.FrameCount;
        }
        bool started = false;
        // Started from the first Update, so that the wait is measured from frame 0; the flag keeps
        // later updates from starting it again.
        p.OnUpdate = _ => { if (!started) { started = true; p.StartSequence(Routine()); } };
        // The five spare frames bound the loop, so a late or missing resume fails the assertion
        // below instead of hanging.
        for (int i = 0; i < frame + 5 && resumedOn < 0; i++) t.Scene.Frame(1.0 / fps);
        Assert.Equal(frame, resumedOn);
    }

    [Fact]
    public void WithinAFrameUpdatesComeFirstThenSequencesInStartOrderThenEndOfFrame()
    {
        var t = new TestScene();
        var p = t.Probe(t.Canvas, "p");
        var log = new List<string>();
        IEnumerator<Wait> Waits(string name, Wait w)
        {
            yield return w;
            log.Add($"{name} {p.Stamp}");
        }
        p.OnUpdate = _ =>
        {
            log.Add($"update {p.Stamp}");
            if (p.Time.FrameCount != 0) return;
            // Started in this order on purpose: the end-of-frame wait still resumes in frame 0.
            // The other two both fall due in frame 1, where the one started first goes first.
            p.StartSequence(Waits("end-of-frame", Wait.EndOfFrame));
            p.StartSequence(Waits("seconds", Wait.Seconds(1 / 60.0)));
            p.StartSequence(Waits("next-frame", Wait.NextFrame));
        };
        t.Frame(2);
        Assert.Equal([
            "update 0/Update", "end-of-frame 0/EndOfFrame",
            "update 1/Update", "seconds 1/Sequences", "next-frame 1/Sequences",
        ], log);
    }

    [Fact]
    public void AnEndOfFrameWaitYieldedAtTheEndOfAFrameWaitsForTheNextFrameEnd()
    {
        var t = new TestScene();
        var p = t.Probe(t.Canvas, "p");
        var log = new List<string>();
        IEnumerator<Wait> Routine()
        {
            yield return Wait.EndOfFrame;
            log.Add(p.Stamp);
            // This second wait is yielded while end-of-frame waits are being run, and it must not
            // be met by that same pass, or both stamps would read frame 0.
            yield return Wait.EndOfFrame;
            log.Add(p.Stamp);
        }
        p.StartSequence(Routine());
        t.Frame(3);
        Assert.Equal(["0/EndOfFrame", "1/EndOfFrame"], log);
    }

    [Fact]
    public void ASequenceOutlivesItsObjectBeingHiddenAndEndsWithItsDestroyedOwner()
    {
        var t = new TestScene();
        var screen = t.Canvas.CreateChild("screen");
        var p = t.Probe(screen, "p");
        int steps = 0;
        IEnumerator<Wait> Counter()
        {
            while (true) { steps++; yield return Wait.Seconds(0.1); }
        }
        var s = p.StartSequence(Counter());
        // Hidden before the first frame, so its probe gets no Update at all, yet the sequence
        // keeps its pace.
        screen.Hide();
        t.Frame(13); // frames 0..12: steps at 0 (start), 6, 12
        Assert.Equal(3, steps);
        Assert.Empty(t.Entries("p:Update"));

        // Destroying the parent object ends the sequence at once, before another frame runs. The
        // next 20 frames, 13 to 32, would otherwise add steps at 18, 24 and 30.
        t.Scene.Destroy(screen);
        Assert.True(s.IsFinished);
        t.Frame(20);
        Assert.Equal(3, steps);
    }

    [Fact]
    public void DestroyingTheOwningComponentAloneStopsItsSequencesOnly()
    {
        var t = new TestScene();
        var a = t.Probe(t.Canvas, "a");
        var b = t.Probe(t.Canvas, "b");
        IEnumerator<Wait> Forever() { while (true) yield return Wait.NextFrame; }
        var sa = a.StartSequence(Forever());
        var sb = b.StartSequence(Forever());
        // Only the component is passed here, not its object, so b and its sequence go on.
        t.Scene.Destroy(a);
        t.Frame();
        Assert.True(sa.IsFinished);
        Assert.False(sb.IsFinished);
    }

    [Fact]
    public void WaitUntilResumesInTheFrameWhoseUpdateMadeTheConditionTrue()
    {
        var t = new TestScene();
        var p = t.Probe(t.Canvas, "p");
        bool ready = false;
        int checks = 0;
        long resumed = -1;
        p.OnUpdate = _ => { if (p.Time.FrameCount == 5) ready = true; };
        IEnumerator<Wait> Routine()
        {
            // The condition is tested once per frame, after the updates, so the flag set in frame
            // 5's Update is seen in frame 5. The start call doesn't test it, or the count would be
            // 7.
            yield return Wait.Until(() => { checks++; return ready; });
            resumed = p.Time.FrameCount;
        }
        p.StartSequence(Routine());
        t.Frame(10);
        Assert.Equal(5, resumed);
        Assert.Equal(6, checks); // frames 0 to 5, never again after
    }

    [Fact]
    public void ANestedSequenceRunsToItsEndBeforeTheOuterOneGoesOn()
    {
        var t = new TestScene();
        var p = t.Probe(t.Canvas, "p");
        var log = new List<string>();
        IEnumerator<Wait> Inner()
        {
            log.Add("inner start " + p.Time.FrameCount);
            yield return Wait.NextFrame;
            yield return Wait.Seconds(0.5);
            log.Add("inner end " + p.Time.FrameCount);
        }
        IEnumerator<Wait> Outer()
        {
            log.Add("outer start");
            yield return Wait.Run(Inner());
            log.Add("outer after " + p.Time.FrameCount);
            yield return Wait.Run(Inner());
            log.Add("outer end " + p.Time.FrameCount);
        }
        p.StartSequence(Outer());
        Assert.Equal(["outer start", "inner start -1"], log);
        t.Frame(80);
        // The frame number is -1 before the first frame. The first inner run goes on at frame 0
        // and ends 0.5 s later, at 30. The outer one resumes and starts the second in that same
        // frame; its next frame is 31, and 30 more make 61.
        Assert.Equal([
            "outer start", "inner start -1", "inner end 30", "outer after 30", "inner start 30", "inner end 61", "outer end 61",
        ], log);
    }

    [Fact]
    public void AnExceptionInAStepEndsThatSequenceAndIsLogged()
    {
        var log = new InMemoryLoggerProvider();
        var factory = Microsoft.Extensions.Logging.LoggerFactory.Create(b => b.AddProvider(log));
        // Builds its own scene so that the logger factory in its services is the one inspected
        // below.
        var scene = new Scene(VeriMark.Platform.Headless.StandIns.Fill(new PlatformServices { LoggerFactory = factory }));
        var p = scene.CreateRoot("Canvas").AddComponent<Probe>();
        int after = 0;
        IEnumerator<Wait> Faulty()
        {
            yield return Wait.NextFrame;
            throw new InvalidOperationException("boom");
        }
        IEnumerator<Wait> Healthy() { while (true) { after++; yield return Wait.NextFrame; } }
        var bad = p.StartSequence(Faulty());
        p.StartSequence(Healthy());
        // Faulty throws inside this call, yet the exception doesn't escape from Frame, and
        // Healthy, started after it, still runs in the same frame.
        scene.Frame(1 / 60.0);
        scene.Frame(1 / 60.0);
        Assert.True(bad.IsFinished);
        // One step in the start call and one in each of the two frames.
        Assert.Equal(3, after);
        Assert.Contains(log.Lines, l => l.Level == Microsoft.Extensions.Logging.LogLevel.Error && l.Message.Contains("boom"));
    }
}
