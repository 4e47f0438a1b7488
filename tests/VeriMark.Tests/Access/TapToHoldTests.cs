/*
 * Drives the fingerprint pad with taps and presses and checks what starts a hold, how its length
 * is measured and what ends it. With the option on, the first tap latches the hold and the next
 * press ends it; a swipe to another screen also lets it go. The tests read the outcome from
 * FingerprintEvents, whose scanner object is active just while a hold runs.
 */
using VeriMark.App;
using VeriMark.Scan;
using VeriMark.Tests.Scan;
using VeriMark.Tests.Support;
using Xunit;

namespace VeriMark.Tests.Access;

/// <summary>"Tap to start, tap to finish": the same hold, measured between two presses.</summary>
public class TapToHoldTests
{
    /// <summary>
    /// The random numbers are queued before Build. The tests pass 1 and 9: a truthful verdict, then
    /// no fake blink.
    /// </summary>
    private static AppHost Started(bool tap, params int[] randoms)
    {
        var app = new AppHost();
        app.Services.Random = new QueuedRandom(randoms);
        app.Build();
        app.Services.Prefs.SetString("PreferredLanguage", "en");
        app.Services.Prefs.SetInt(AccessOptions.TapToHoldKey, tap ? 1 : 0);
        app.Driver.Frame();
        app.Driver.Wait(0.5);
        return app;
    }

    private const string Pad = "Canvas/FingerprintScreen/buttonRefInGame";

    [Theory]
    [InlineData(120, true)]  // exactly 2.0 s between the taps
    [InlineData(119, false)] // 1.983 s
    [InlineData(30, false)]
    [InlineData(200, true)]
    public void TheTapsMustBeTwoSecondsApartToTheFrame(int frames, bool accepted)
    {
        using var app = Started(true, 1, 9);
        var fe = app.Scene.FindComponent<FingerprintEvents>();
        app.Driver.Tap(Pad);
        Assert.True(fe.scanner.ActiveSelf, "the first tap's own release does not end the hold");
        // One frame fewer than the row says, because the second tap supplies the last one: 119 + 1
        // = 120 frames, or 2.0 seconds.
        app.Driver.Frames(frames - 1);
        Assert.True(fe.scanner.ActiveSelf);
        app.Driver.Tap(Pad);
        Assert.False(fe.scanner.ActiveSelf);
        Assert.Equal(frames / 60.0, fe.buttonReleaseEvent - fe.buttonPressEvent, 3);
        Assert.Equal(!accepted, fe.releasedTooQuickly);
        Assert.Equal(accepted, fe.truthOn.ActiveSelf); // the reveal's first position, lit in the second tap's frame
    }

    [Fact]
    public void WithTheOptionOffATapIsAHoldTooShort()
    {
        using var app = Started(false, 1, 9);
        var fe = app.Scene.FindComponent<FingerprintEvents>();
        app.Driver.Tap(Pad);
        // A tap presses and releases at once, so the hold is over and far below two seconds.
        Assert.False(fe.scanner.ActiveSelf);
        Assert.True(fe.releasedTooQuickly);
    }

    [Fact]
    public void AHoldTappedOnIsLetGoWhenItsScreenIsSwipedAway()
    {
        using var app = Started(true, 1, 9);
        var fe = app.Scene.FindComponent<FingerprintEvents>();
        var tap = app.Find(Pad).GetComponent<TapHold>();
        app.Driver.Tap(Pad);
        Assert.True(tap.IsLatched);
        // Past the two-second minimum, with the hold still running, so it is the swipe that ends
        // it.
        app.Driver.Wait(2.5);
        app.Driver.Tap("Canvas/BottomMenu/**/VoiceMenuItem");
        app.Driver.Wait(1);
        Assert.False(tap.IsLatched);
        Assert.False(fe.scanner.ActiveSelf);
        Assert.Equal(-1, ((VeriMark.Platform.Headless.RecordingVibrator)app.Services.Vibrator).Calls[^1]); // the vibration is cancelled
    }

    [Fact]
    public void TheOptionSwitchedOffDuringATappedHoldStillEndsItAtTheNextPress()
    {
        using var app = Started(true, 1, 9);
        var fe = app.Scene.FindComponent<FingerprintEvents>();
        var options = app.Scene.FindComponent<AccessOptions>();
        app.Driver.Tap(Pad);
        // Over two seconds, so releasedTooQuickly staying false shows that the closing press was
        // measured from the first tap.
        app.Driver.Wait(2.2);
        options.ToggleTapToHold();
        Assert.False(options.TapToHold);
        // The press ends the running hold; its release does not start another.
        app.Driver.Press(Pad);
        Assert.False(fe.scanner.ActiveSelf);
        Assert.False(fe.releasedTooQuickly);
        app.Driver.Release(Pad);
        Assert.False(fe.scanner.ActiveSelf);
        // From now on the pad is held as usual.
        app.Driver.Press(Pad);
        Assert.True(fe.scanner.ActiveSelf);
        app.Driver.Release(Pad);
        Assert.False(fe.scanner.ActiveSelf);
    }
}
