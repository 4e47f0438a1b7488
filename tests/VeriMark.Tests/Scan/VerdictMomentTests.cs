using VeriMark.Platform;
using VeriMark.Scan;
using VeriMark.Tests.Support;
using Xunit;

namespace VeriMark.Tests.Scan;

/// <summary>The verdict moment as the scan screens show it: up in the finish's frame, gone in the next scan's first.</summary>
public class VerdictMomentTests
{
    private static void AssertDown(VerdictMoment m)
    {
        Assert.False(m.IsShown);
        Assert.False(m.stamp.Object.ActiveSelf);
        Assert.False(m.flash.Object.ActiveSelf);
        Assert.All(m.answers, a => Assert.False(a.Object.ActiveSelf));
    }

    private static void AssertUp(VerdictMoment m, Verdict v, string word)
    {
        var tint = VerdictMoment.Tints[(int)v];
        Assert.True(m.IsShown);
        Assert.Equal(v, m.Verdict);
        Assert.True(m.stamp.Object.ActiveInHierarchy);
        Assert.Equal(word, m.stampText.Value);
        Assert.Equal(tint, m.stampText.Color);
        Assert.Equal(tint, m.stampFrame.Color);
        Assert.NotEmpty(m.answers);
        Assert.All(m.answers, a => { Assert.True(a.Object.ActiveInHierarchy); Assert.Equal(tint, a.Color); });
    }

    [Theory]
    // the draw d (no key), the verdict, its word in English
    [InlineData(1, Verdict.Truth, "Truth")]
    [InlineData(6, Verdict.Maybe, "Maybe")]
    [InlineData(9, Verdict.Lie, "Lie")]
    public void TheFingerprintFinishPutsTheMomentUpInItsFrameAndTheNextHoldTakesItDown(int d, Verdict verdict, string word)
    {
        using var rig = new FingerprintRig(d, 9);
        var m = rig.Fe.verdictMoment;
        AssertDown(m);
        rig.Hold(2.5);
        int frames = 0;
        while (!rig.ResultShown && frames++ < 600)
        {
            Assert.False(m.IsShown); // not before the finish
            rig.App.Driver.Frame();
        }
        AssertUp(m, verdict, word);
        // The finish's frame already shows the stamp (faint and large) and the flash at its peak.
        Assert.Equal(VerdictMoment.FlashPeak, m.flash.Alpha, 3);
        Assert.True(m.stamp.Alpha > 0.3f);
        Assert.True(m.stamp.Object.LocalScale.X > 1.2f);

        rig.App.Driver.Wait(0.5);
        AssertUp(m, verdict, word);
        Assert.Equal(1f, m.stamp.Object.LocalScale.X);
        Assert.Equal(1f, m.stamp.Alpha);
        Assert.Equal(0f, m.flash.Alpha);
        // The mode's own colours are those it always gave.
        var texts = new[] { rig.Fe.truthText, rig.Fe.maybeText, rig.Fe.lieText };
        Assert.Equal(new[] { rig.Fe.greenText, rig.Fe.blueText, rig.Fe.redText }[(int)verdict], texts[(int)verdict].Color);

        rig.App.Driver.Wait(3); // stays
        Assert.True(m.IsShown);
        rig.Press();
        AssertDown(m);
    }

    [Fact]
    public void TheStampSpringsInAndSettlesExactly()
    {
        Assert.Equal(VerdictMoment.StampStartScale, VerdictMoment.StampScale(0), 4);
        Assert.Equal(1f, VerdictMoment.StampScale(1));
        var curve = Enumerable.Range(0, 101).Select(i => VerdictMoment.StampScale(i / 100f)).ToArray();
        Assert.True(curve.Min() < 0.99f, "overshoots below its size once");
        Assert.True(curve.Min() > 0.85f, "a small overshoot, not a bounce");
        Assert.All(curve, s => Assert.InRange(s, 0.85f, VerdictMoment.StampStartScale));
    }

    private static AppHost VoiceApp(bool microphone, out VoiceEvents voice)
    {
        var options = new PlatformOptions();
        if (microphone) options.Devices["mic-file"] = Path.Combine(AppContext.BaseDirectory, "fixtures", "voice", "speech.wav");
        var app = new AppHost(options: options);
        app.Services.Prefs.SetString("PreferredLanguage", "en");
        app.Services.Random = new QueuedRandom(9, 9);
        app.Start();
        app.Driver.Wait(1);
        app.Driver.Tap("Canvas/**/VoiceMenuItem");
        app.Driver.Wait(1.5);
        voice = app.Find("Canvas/VoiceScreen").GetComponent<VoiceEvents>();
        return app;
    }

    [Fact]
    public void WithoutAMicrophoneTheVerdictShowsNoLevelStrip()
    {
        using var app = VoiceApp(false, out var voice);
        app.Driver.Press("Canvas/VoiceScreen/buttonRefInGame");
        app.Driver.Wait(2.5);
        app.Driver.Release("Canvas/VoiceScreen/buttonRefInGame");
        app.Driver.Wait(6);
        Assert.True(voice.verdictMoment.IsShown);
        Assert.Equal(0, voice.levelHistory.Count);
        Assert.False(voice.levelHistory.strip.ActiveSelf);
    }

    [Fact]
    public void TheVoiceFinishPutsTheMomentUpAndTheNextPressOrResetTakesItDown()
    {
        var options = new PlatformOptions();
        options.Devices["mic-file"] = Path.Combine(AppContext.BaseDirectory, "fixtures", "voice", "speech.wav");
        using var app = new AppHost(options: options);
        app.Services.Prefs.SetString("PreferredLanguage", "en");
        app.Services.Random = new QueuedRandom(9, 9);
        app.Start();
        app.Driver.Wait(1);
        app.Driver.Tap("Canvas/**/VoiceMenuItem");
        app.Driver.Wait(1.5);
        var voice = app.Find("Canvas/VoiceScreen").GetComponent<VoiceEvents>();
        var m = voice.verdictMoment;
        AssertDown(m);
        app.Driver.Press("Canvas/VoiceScreen/buttonRefInGame");
        app.Driver.Wait(2.5);
        app.Driver.Release("Canvas/VoiceScreen/buttonRefInGame");
        int frames = 0;
        while (voice.voiceResultText.Value != "Lie" && frames++ < 600) app.Driver.Frame();
        AssertUp(m, Verdict.Lie, "Lie");
        // The hold's recorded level runs along the panel in the verdict's colour.
        var history = voice.levelHistory;
        Assert.True(history.strip.ActiveInHierarchy);
        Assert.True(history.Count > 100, $"{history.Count} samples");
        var heights = history.columns.Select(c => c.Object.SizeDelta.Y).ToArray();
        Assert.True(heights.Max() > history.minHeight + 20 && heights.Min() < heights.Max(), string.Join(",", heights));
        Assert.All(history.columns, c => Assert.Equal(VerdictMoment.Tints[2].WithAlpha(0.9f), c.Color));
        // Part of the panel's own rules stay: the bars wave again after the release.
        Assert.True(voice.audioVisualizerScript.isWave);
        app.Driver.Wait(1);
        app.Driver.Press("Canvas/VoiceScreen/buttonRefInGame");
        AssertDown(m);
        Assert.False(history.strip.ActiveSelf);
        app.Driver.Release("Canvas/VoiceScreen/buttonRefInGame");
        m.Show(Verdict.Truth);
        voice.Reset();
        AssertDown(m);
    }
}

/// <summary>The fingerprint pad's hold ring and trace.</summary>
public class HoldProgressTests
{
    [Theory]
    // frames held after the press frame at 60 a second → ticks lit of 60, safe to release
    [InlineData(0, 0, false)]
    [InlineData(60, 30, false)]
    [InlineData(119, 59, false)]
    [InlineData(120, 60, true)]
    [InlineData(300, 60, true)]
    public void TheRingFillsOverTheShortestHoldAndTurnsSafeExactlyWhenAReleaseCounts(int frames, int lit, bool safe)
    {
        using var rig = new FingerprintRig(1, 9);
        var hp = rig.Fe.holdProgress;
        Assert.False(hp.Object.ActiveSelf);
        rig.Press();
        rig.App.Driver.Frames(frames);
        Assert.True(hp.Object.ActiveInHierarchy);
        Assert.Equal(safe, hp.IsSafe);
        Assert.Equal(60, hp.ticks.Length);
        Assert.Equal(lit, hp.LitTicks);
        Assert.All(hp.ticks.Take(hp.LitTicks), t => Assert.Equal(safe ? hp.tickSafe : hp.tickFilling, t.Color));
        Assert.All(hp.ticks.Skip(hp.LitTicks), t => Assert.Equal(hp.tickIdle, t.Color));
        // The trace runs only once the hold counts, inked from the right as the paper moves.
        int inked = hp.trace.Count(s => s.Object.ActiveSelf);
        if (!safe) Assert.Equal(0, inked);
        if (frames == 300) Assert.InRange(inked, 1, hp.trace.Length - 1); // 3 s of paper, not yet across

        // The ring never promises more than the pad gives: a release in the next frame counts
        // whenever the ring shows safe (and, at 119 frames, one frame before it does).
        rig.Release();
        Assert.False(hp.Object.ActiveSelf);
        bool accepted = rig.Descriptor.translationKeys[0] == "fingerprint_instruction_analyzing";
        Assert.Equal(frames >= 119, accepted);
        if (safe) Assert.True(accepted);
    }
}
