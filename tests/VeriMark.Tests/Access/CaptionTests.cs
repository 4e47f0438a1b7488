using VeriMark.App;
using VeriMark.Scan;
using VeriMark.Tests.Scan;
using VeriMark.Tests.Support;
using Xunit;

namespace VeriMark.Tests.Access;

/// <summary>Captions of the sound cues: what each cue shows, for how long, and only with the option on.</summary>
public class CaptionTests
{
    private static AppHost Started(bool captions, bool sound = true)
    {
        var app = new AppHost();
        // Lie, no fake blink.
        app.Services.Random = new QueuedRandom(9, 9);
        app.Build();
        app.Services.Prefs.SetString("PreferredLanguage", "en");
        app.Services.Prefs.SetInt(AccessOptions.CaptionsKey, captions ? 1 : 0);
        app.Services.Prefs.SetInt("SoundOn", sound ? 1 : 0);
        app.Driver.Frame();
        app.Driver.Wait(0.5);
        return app;
    }

    private const string Pad = "Canvas/FingerprintScreen/buttonRefInGame";

    /// <summary>The caption up at each frame of a 2.5 s hold and its reveal.</summary>
    private static List<string> Scan(AppHost app)
    {
        var captions = app.Scene.FindComponent<SoundCaptions>();
        var shown = new List<string>();
        app.Driver.Press(Pad);
        shown.Add(captions.Shown);
        for (int i = 0; i < 149; i++) { app.Driver.Frame(); shown.Add(captions.Shown); }
        app.Driver.Release(Pad);
        shown.Add(captions.Shown);
        for (int i = 0; i < 60 * 9; i++) { app.Driver.Frame(); shown.Add(captions.Shown); }
        return shown;
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void EachCueHasItsCaptionWhileItSoundsEvenWithSoundOff(bool sound)
    {
        using var app = Started(captions: true, sound);
        var shown = Scan(app);
        // The hum for the whole hold, then the analysis, then the verdict's sound for three seconds, then nothing.
        Assert.All(shown.Take(150), k => Assert.Equal("caption_scanning", k));
        Assert.Equal("caption_analyzing", shown[150]);
        int verdict = shown.IndexOf("caption_lie");
        Assert.True(verdict > 150);
        Assert.All(shown.Skip(150).Take(verdict - 150), k => Assert.Equal("caption_analyzing", k));
        int gone = shown.FindIndex(verdict, k => k == null);
        Assert.Equal(SoundCaptions.VerdictSeconds * 60, gone - verdict, 1);
        Assert.All(shown.Skip(gone), k => Assert.Null(k));
    }

    [Fact]
    public void WithoutTheOptionNoCaptionIsShown()
    {
        using var app = Started(captions: false);
        Assert.All(Scan(app), k => Assert.Null(k));
    }

    [Fact]
    public void SwitchingCaptionsOffTakesTheCaptionDownAtOnce()
    {
        using var app = Started(captions: true);
        var captions = app.Scene.FindComponent<SoundCaptions>();
        app.Driver.Press(Pad);
        Assert.Equal("caption_scanning", captions.Shown);
        app.Scene.FindComponent<AccessOptions>().ToggleCaptions();
        Assert.Null(captions.Shown);
        app.Driver.Release(Pad);
    }

    [Fact]
    public void TheVoiceScansRecordingToneIsCaptionedForACue()
    {
        using var app = Started(captions: true);
        var captions = app.Scene.FindComponent<SoundCaptions>();
        app.Driver.Tap("Canvas/BottomMenu/**/VoiceMenuItem");
        app.Driver.Wait(1);
        app.Driver.Press("Canvas/VoiceScreen/buttonRefInGame");
        Assert.Equal("caption_recording", captions.Shown);
        app.Driver.Wait(SoundCaptions.CueSeconds + 0.1);
        Assert.Null(captions.Shown);
        app.Driver.Release("Canvas/VoiceScreen/buttonRefInGame");
    }
}
