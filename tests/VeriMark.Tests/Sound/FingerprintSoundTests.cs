using VeriMark.Platform;
using VeriMark.Platform.Headless;
using VeriMark.Tests.Support;
using Xunit;

namespace VeriMark.Tests.Sound;

/// <summary>What a whole fingerprint scan sounds and vibrates like, on the real scene.</summary>
public class FingerprintSoundTests
{
    private const string Pad = "Canvas/FingerprintScreen/**/buttonRefInGame";

    [Fact(Skip = "needs the fingerprint screen, the controller's start-up and the managers in the scene")]
    public void AScanPlaysTheLoopTheTicksTheBlinksAndTheVerdictWithItsVibrations()
    {
        using var app = new AppHost();
        // A returning user: no first-run panels over the pad, sound and vibration on.
        app.Services.Prefs.SetString("PreferredLanguage", "en");
        app.Services.Prefs.SetInt("SoundOn", 1);
        app.Services.Prefs.SetInt("VibrationOn", 1);
        app.Start();
        app.Driver.Wait(0.5);
        var player = (RecordingAudioPlayer)app.Services.Audio.Player;
        var vibrator = (RecordingVibrator)app.Services.Vibrator;

        app.Driver.Press(Pad);
        Assert.Equal(new[] { "scan_loop" }, player.Played);
        Assert.True(player.Loop);
        app.Driver.Wait(1.0);
        app.Driver.Key(Key.VolumeUp); // forces Truth: four highlight steps
        app.Driver.Wait(1.2);
        app.Driver.Release(Pad);
        app.Driver.Wait(5);

        // 50 s on press, cancelled on release, a 200 ms pulse at the verdict.
        Assert.Equal(new long[] { 50_000, -1, 200 }, vibrator.Calls);
        // The loop, a tick a step, the blink(s), the verdict; a fake blink (1 in 9) comes
        // before the last tick.
        var played = string.Join(" ", player.Played);
        Assert.True(played is "scan_loop deciding deciding deciding deciding blinking truth"
                           or "scan_loop deciding deciding deciding blinking deciding blinking truth", played);
        Assert.False(player.Loop);
    }
}
