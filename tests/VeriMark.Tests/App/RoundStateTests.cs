using VeriMark.App;
using VeriMark.Platform;
using VeriMark.Scan;
using VeriMark.Tests.Scan;
using Xunit;

namespace VeriMark.Tests.App;

/// <summary>Two scenes side by side keep their own round: override, counter, owed interstitial, instances.</summary>
public class RoundStateTests
{
    [Fact]
    public void TwoScenesBuiltInOneProcessShareNothingOfTheirRound()
    {
        // Both draw 7 (Lie unless a key decides), no fake blink.
        using var a = new FingerprintRig(7, 9);
        using var b = new FingerprintRig(7, 9);
        Assert.NotSame(GameController.Of(a.App.Scene), GameController.Of(b.App.Scene));
        Assert.NotSame(a.App.Round, b.App.Round);

        a.Press();
        b.Press();
        a.App.Driver.Wait(1);
        b.App.Driver.Wait(1);
        a.App.Driver.Key(Key.VolumeUp); // only scene a's operator presses
        Assert.Equal(Verdict.Truth, a.App.Round.Override);
        Assert.Null(b.App.Round.Override);
        a.App.Driver.Wait(1.5);
        b.App.Driver.Wait(1.5);
        b.Release();
        a.Release();

        a.App.Driver.Wait(6);
        Assert.Equal("truth", a.Descriptor.translationKeys[0]);
        // Scene a's reveal counted its own round, not b's.
        Assert.Equal(1, a.App.Round.gameNumber);
        Assert.Equal(0, b.App.Round.gameNumber);
        b.App.Driver.Wait(6);
        Assert.Equal("lie", b.Descriptor.translationKeys[0]);
        Assert.Equal(1, b.App.Round.gameNumber);

        // Round 1 owes an interstitial in the scene that plays it only.
        a.Hold(2.5);
        a.App.Driver.Wait(6);
        Assert.True(a.App.Round.canShowFullscreenAd);
        Assert.False(b.App.Round.canShowFullscreenAd);
    }

    [Fact]
    public void AFreshSceneStartsItsRoundAsAtProgramStart()
    {
        using var first = new FingerprintRig(7, 9);
        first.App.Round.Override = Verdict.Truth;
        first.App.Round.canShowFullscreenAd = true;
        first.App.Round.Promotion.SetDataLoaded();
        using var second = new FingerprintRig();
        var round = second.App.Round;
        Assert.Null(round.Override);
        Assert.Equal(0, round.gameNumber);
        Assert.False(round.canShowFullscreenAd || round.isFullScreenLoaded || round.isAdRequested || round.ScanWindowOpen);
        Assert.False(round.Promotion.hasDataAlreadyLoaded);
    }
}
