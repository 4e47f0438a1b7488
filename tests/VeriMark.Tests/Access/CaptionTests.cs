using VeriMark.App;
using VeriMark.Platform;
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
    private static List<string> Scan(AppHost app) => Scan(app, c => c.Shown);

    private static List<T> Scan<T>(AppHost app, Func<SoundCaptions, T> read)
    {
        var captions = app.Scene.FindComponent<SoundCaptions>();
        var shown = new List<T>();
        app.Driver.Press(Pad);
        shown.Add(read(captions));
        for (int i = 0; i < 149; i++) { app.Driver.Frame(); shown.Add(read(captions)); }
        app.Driver.Release(Pad);
        shown.Add(read(captions));
        for (int i = 0; i < 60 * 9; i++) { app.Driver.Frame(); shown.Add(read(captions)); }
        return shown;
    }

    /// <summary>
    /// On a TV's window the stage shows every caption the canvas shows, at the same frames, at the
    /// room's size and clear of the stage's stamp; on a phone-shaped window it shows none.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TheStageCaptionsTheCuesWithTheCanvasWhenTheWindowHasOne(bool tv)
    {
        using var app = Started(captions: true);
        float height = 1920, width = height * 16 / 9;
        if (tv) app.Scene.Window.Set(new System.Numerics.Vector2(width, height), new System.Numerics.Vector2((width - 1080) / 2, 0), 1080 / height);
        app.Driver.Frame();
        var captions = app.Scene.FindComponent<SoundCaptions>();
        var stamp = app.Scene.FindComponent<VeriMark.Party.StageView>().stageMoment.stamp.Object;
        int overlaps = 0, verdictFrames = 0;
        var shown = Scan(app, c =>
        {
            bool up = c.stagePlate.ActiveInHierarchy;
            // The stamp's landed place (its spring may sweep past anything for a moment).
            if (up && c.ShownOnStage == "caption_lie" && ++verdictFrames > VerdictMoment.EntranceSeconds * 60 + 1)
            {
                RectF a = c.stagePlate.WorldRect, b = stamp.WorldRect;
                if (a.X < b.XMax && b.X < a.XMax && a.Y < b.YMax && b.Y < a.YMax) overlaps++;
            }
            return (Canvas: c.Shown, Stage: up ? c.ShownOnStage : null);
        });
        Assert.Contains(shown, s => s.Canvas == "caption_lie");
        if (!tv)
        {
            Assert.All(shown, s => Assert.Null(s.Stage));
            return;
        }
        Assert.All(shown, s => Assert.Equal(s.Canvas, s.Stage));
        Assert.True(verdictFrames > 60, "the verdict's caption was up on the stage");
        Assert.Equal(0, overlaps);
        // The room's size: 3 % of the window's height and more.
        Assert.True(captions.stageText.FontSize >= 0.03f * height, $"the stage's caption is {captions.stageText.FontSize} units high");
        Assert.True(captions.stagePlate.WorldRect.Height >= 0.03f * height);
        // Switched off, the stage's caption goes with the canvas's.
        app.Driver.Press(Pad);
        Assert.Equal("caption_scanning", captions.ShownOnStage);
        app.Scene.FindComponent<AccessOptions>().ToggleCaptions();
        Assert.Null(captions.ShownOnStage);
        app.Driver.Release(Pad);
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
