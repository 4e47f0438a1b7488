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
        app.Driver.Wait(1);
        app.Driver.Press("Canvas/VoiceScreen/buttonRefInGame");
        AssertDown(m);
        app.Driver.Release("Canvas/VoiceScreen/buttonRefInGame");
        m.Show(Verdict.Truth);
        voice.Reset();
        AssertDown(m);
    }
}
