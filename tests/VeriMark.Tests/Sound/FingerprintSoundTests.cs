using VeriMark.App;
using VeriMark.Platform;
using VeriMark.Platform.Headless;
using VeriMark.Tests.Support;
using Xunit;

namespace VeriMark.Tests.Sound;

/// <summary>What a whole fingerprint scan sounds and vibrates like, on the real scene.</summary>
public class FingerprintSoundTests
{
    private const string Pad = "Canvas/FingerprintScreen/**/buttonRefInGame";

    private static AppHost StartReturningUser(int soundOn, int vibrationOn, string dataDir = null)
    {
        var app = new AppHost(options: new PlatformOptions { DataDir = dataDir });
        // No first-run panels over the pad; the switches as stored by an earlier run.
        app.Services.Prefs.SetString("PreferredLanguage", "en");
        app.Services.Prefs.SetInt("SoundOn", soundOn);
        app.Services.Prefs.SetInt("VibrationOn", vibrationOn);
        app.Start();
        app.Driver.Wait(0.5);
        return app;
    }

    /// <summary>Holds the pad 2.2 s with volume up pressed meanwhile (Truth), then lets the reveal run out.</summary>
    private static void Scan(AppHost app)
    {
        app.Driver.Press(Pad);
        app.Driver.Wait(1.0);
        app.Driver.Key(Key.VolumeUp);
        app.Driver.Wait(1.2);
        app.Driver.Release(Pad);
        app.Driver.Wait(5);
    }

    [Theory]
    [InlineData(1, 1, true, new long[] { 50_000, -1, 200 })]
    [InlineData(0, 1, false, new long[] { 50_000, -1, 200 })]
    [InlineData(1, 0, true, new long[] { -1 })]   // off: nothing starts, the release still cancels
    [InlineData(7, 0, false, new long[] { -1 })]  // a stored value other than 1 counts as off
    public void AScanPlaysTheLoopTheTicksTheBlinksAndTheVerdictWithItsVibrations(int soundOn, int vibrationOn, bool sounds, long[] vibrations)
    {
        using var app = StartReturningUser(soundOn, vibrationOn);
        var player = (RecordingAudioPlayer)app.Services.Audio.Player;
        var vibrator = (RecordingVibrator)app.Services.Vibrator;

        Scan(app);

        Assert.Equal(vibrations, vibrator.Calls);
        var played = string.Join(" ", player.Played);
        if (!sounds) { Assert.Equal("", played); return; }
        // The loop, a tick a step, the blink(s), the verdict; a fake blink (1 in 9) comes
        // before the last tick.
        Assert.True(played is "scan_loop deciding deciding deciding deciding blinking truth"
                           or "scan_loop deciding deciding deciding blinking deciding blinking truth", played);
        Assert.False(player.Loop);
    }

    [Fact]
    public void SwitchingSoundOffMidScanLetsTheLoopRunAndSilencesTheReveal()
    {
        using var app = StartReturningUser(1, 1);
        var player = (RecordingAudioPlayer)app.Services.Audio.Player;
        app.Driver.Press(Pad);
        Assert.True(player.IsPlaying && player.Loop);

        SoundManager.Of(app.Scene).SetCanSound(false); // what the settings switch tells the service
        app.Driver.Wait(2.2);
        Assert.True(player.IsPlaying); // not stopped by the switch
        app.Driver.Release(Pad);
        Assert.False(player.IsPlaying); // the release stops it all the same
        app.Driver.Wait(5);
        Assert.Equal(new[] { "scan_loop" }, player.Played);
    }

    [Fact]
    public void TheSwitchesTurnedOffInSettingsSilenceTheNextRun()
    {
        var dir = Directory.CreateTempSubdirectory("verimark-restart-").FullName;
        var first = StartReturningUser(1, 1, dir);
        first.Driver.Tap("Canvas/**/ShowSettingsScreenButton");
        first.Driver.Tap("Canvas/**/ToggleVolumeButton");
        first.Driver.Tap("Canvas/**/ToggleVibrateButton");
        Assert.False(SoundManager.Of(first.Scene).canSound);
        Assert.False(VibrationManager.Of(first.Scene).canVibrate);
        first.Scene.Dispose(); // the run ends; its data folder stays for the next one

        // The next run starts from the store the first one left, nothing set by hand.
        using var second = new AppHost(options: new PlatformOptions { DataDir = dir });
        second.Start();
        second.Driver.Wait(0.5);
        Assert.False(SoundManager.Of(second.Scene).canSound);
        Scan(second);
        Assert.Empty(((RecordingAudioPlayer)second.Services.Audio.Player).Played);
        Assert.Equal(new long[] { -1 }, ((RecordingVibrator)second.Services.Vibrator).Calls);
    }
}

/// <summary>The app scene on the real SDL player (disk driver): the shipped clips load and the pad drives the device.</summary>
[Collection(SdlAudio.Name)]
public class FingerprintOnSdlAudioTests
{
    [Fact]
    public void TheShippedClipsLoadAndThePadStartsAndStopsTheLoopOnTheDevice()
    {
        var dir = Directory.CreateTempSubdirectory("verimark-audio-").FullName;
        var outFile = Path.Combine(dir, "out.raw");
        var options = new PlatformOptions();
        options.Devices["audio"] = "disk";
        options.Devices["audio-out"] = outFile;
        var app = new AppHost(options: options);
        var audio = (VeriMark.Platform.Desktop.SdlAudioService)app.Services.Audio;
        try
        {
            app.Services.Prefs.SetString("PreferredLanguage", "en");
            app.Services.Prefs.SetInt("SoundOn", 1);
            app.Services.Prefs.SetInt("VibrationOn", 1);
            app.Start();
            Assert.NotNull(audio.DeviceSpec);
            Assert.All(SoundManager.Of(app.Scene).audioClips, c => Assert.True(c is { Samples.Length: > 1000 }));
            Assert.False(app.Log.Contains("Sound clip could not"));

            var player = app.Services.Audio.Player;
            long before = File.Exists(outFile) ? new FileInfo(outFile).Length : 0;
            app.Driver.Press("Canvas/FingerprintScreen/**/buttonRefInGame");
            Assert.Equal("scan_loop", player.Clip.Name);
            Assert.True(player.IsPlaying && player.Loop);
            // Real time passes on the device while the scene's clock is stepped by hand.
            var limit = DateTime.UtcNow.AddSeconds(20);
            long halfSecond = audio.DeviceSpec.Value.freq * audio.DeviceSpec.Value.channels * sizeof(float) / 2;
            while (!File.Exists(outFile) || new FileInfo(outFile).Length < before + halfSecond)
            {
                Assert.True(DateTime.UtcNow < limit, "no output from the device");
                Thread.Sleep(10);
            }
            Assert.True(player.IsPlaying);
            app.Driver.Release("Canvas/FingerprintScreen/**/buttonRefInGame");
            Assert.False(player.IsPlaying);
            Assert.False(player.Loop);
            var format = audio.DeviceSpec.Value;
            audio.Dispose();
            // The hum reached the output: a good tenth of a second of it at least.
            Assert.Equal(SDL.SDL_AudioFormat.SDL_AUDIO_F32LE, format.format);
            var samples = System.Runtime.InteropServices.MemoryMarshal.Cast<byte, float>(File.ReadAllBytes(outFile));
            int loud = 0;
            foreach (var x in samples) if (Math.Abs(x) > 0.01f) loud++;
            Assert.True(loud > format.freq * format.channels / 10, $"{loud} of {samples.Length} samples sound");
        }
        finally
        {
            app.Dispose();
            audio.Dispose();
            Directory.Delete(dir, true);
        }
    }
}
