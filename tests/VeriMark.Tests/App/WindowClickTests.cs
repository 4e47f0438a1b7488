using System.Numerics;
using SDL;
using VeriMark.Platform;
using VeriMark.Platform.Desktop;
using VeriMark.Tests.Support;
using Xunit;
using static SDL.SDL3;

namespace VeriMark.Tests.App;

/// <summary>
/// Clicks on the real scene through the desktop window, on SDL's dummy video driver with real
/// SDL events, pushed as the X11 back end delivers them: a click whose press and release come
/// together (xdotool, tap-to-click touchpads) arrives twice, the copy a fraction of a
/// millisecond after the first release, all in one pump.
/// </summary>
[Collection(Sdl.Name)]
public unsafe class WindowClickTests
{
    private sealed class Rig : IDisposable
    {
        public Rig(PlatformOptions options = null)
        {
            App = new AppHost(options: options).Build();
            App.Services.Prefs.SetString("PreferredLanguage", "en");
            SDL_SetHint(SDL_HINT_VIDEO_DRIVER, "dummy");
            Host = WindowHost.Create(new WindowOptions());
            Host.Attach(App.Scene);
            Frames(30);
        }

        public AppHost App { get; }
        public WindowHost Host { get; }

        public void Frames(int n)
        {
            for (int i = 0; i < n; i++)
            {
                Host.PumpEvents();
                Host.Step(App.Scene, 1.0 / 60);
            }
        }

        /// <summary>Time passes without drawing (waiting for an ad to load).</summary>
        public void Wait(double seconds)
        {
            var renderer = App.Scene.Renderer;
            App.Scene.Renderer = null;
            App.Driver.Wait(seconds);
            App.Scene.Renderer = renderer;
        }

        public void Push(string path, bool down, ulong at, byte clicks)
        {
            var p = Host.CanvasToWindow(App.Find(path).WorldCenter);
            var ev = new SDL_Event();
            ev.button.type = down ? SDL_EventType.SDL_EVENT_MOUSE_BUTTON_DOWN : SDL_EventType.SDL_EVENT_MOUSE_BUTTON_UP;
            ev.button.timestamp = at;
            ev.button.windowID = Host.WindowId;
            ev.button.button = (byte)SDL_BUTTON_LEFT;
            ev.button.down = down;
            ev.button.clicks = clicks;
            ev.button.x = p.X;
            ev.button.y = p.Y;
            Assert.True(SDL_PushEvent(&ev));
        }

        /// <summary>One click with press and release at once, reported twice as X11 does, all before the next frame.</summary>
        public void ClickReportedTwice(string path)
        {
            ulong t = SDL_GetTicksNS();
            Push(path, true, t, 1);
            Push(path, false, t + 84_000, 1);
            Push(path, true, t + 2_100_000, 2);
            Push(path, false, t + 2_160_000, 2);
            Frames(1);
        }

        public void Dispose()
        {
            Host.Dispose();
            App.Dispose();
        }
    }

    [Fact]
    public void GotItClosesTheTipsAndNothingBeneathIsTapped()
    {
        using var rig = new Rig();
        rig.App.Find("Canvas/TipsPanel").SetActive(true);
        rig.Frames(1);
        rig.ClickReportedTwice("Canvas/TipsPanel/HideTipsScreenButton");
        rig.Frames(60);
        Assert.False(rig.App.Find("Canvas/TipsPanel").ActiveSelf);
        Assert.False(rig.App.Find("Canvas/PermissionPanel").ActiveSelf);
        Assert.Equal(0, rig.App.Context.Get<VeriMark.App.GameController>().currentScreen);
        Assert.Equal(0, rig.App.Scene.FaultCount);
    }

    [Fact]
    public void TheSoundSwitchFlipsOnceForOneClickAndTwiceForTwo()
    {
        using var rig = new Rig();
        rig.App.Find("Canvas/SettingsPanel").SetActive(true);
        rig.Frames(1);
        const string sound = "Canvas/SettingsPanel/**/ToggleVolumeButton";
        rig.ClickReportedTwice(sound);
        Assert.Equal(0, rig.App.Services.Prefs.GetInt("SoundOn", -1));

        // A real double click, its second press 150 ms after the first release, is two clicks.
        ulong t = SDL_GetTicksNS();
        rig.Push(sound, true, t, 1);
        rig.Push(sound, false, t + 1_000, 1);
        rig.Frames(1);
        Assert.Equal(1, rig.App.Services.Prefs.GetInt("SoundOn", -1));
        rig.Push(sound, true, t + 151_000_000, 2);
        rig.Push(sound, false, t + 151_001_000, 2);
        rig.Frames(1);
        Assert.Equal(0, rig.App.Services.Prefs.GetInt("SoundOn", -1));

        // Two quick clicks at one spot, the first held: the second is the hand's own.
        rig.Push(sound, true, t + 300_000_000, 1);
        rig.Push(sound, false, t + 340_000_000, 1);
        rig.Push(sound, true, t + 341_000_000, 2);
        rig.Push(sound, false, t + 342_000_000, 2);
        rig.Frames(1);
        Assert.Equal(0, rig.App.Services.Prefs.GetInt("SoundOn", -1));
    }

    [Fact]
    public void TheInterstitialsCloseButtonClosesTheAdAndOpensNothingUnderIt()
    {
        var options = new PlatformOptions();
        options.Devices["ads"] = "fill";
        using var rig = new Rig(options);
        var sdk = (HouseAdsSdk)rig.App.Services.Ads;
        IInterstitialAd shown = null;
        sdk.LoadInterstitial("test", new AdRequest(), (ad, _) => { shown = ad; ad?.Show(); });
        rig.Wait(sdk.Settings.InterstitialLatency + sdk.Settings.OpenLatency + 0.2);
        Assert.NotNull(shown);
        Assert.True(rig.App.Find("AdInterstitial").ActiveInHierarchy);
        // The ad's close control lies over the settings gear.
        var gear = rig.App.Find("Canvas/TopBar/ShowSettingsScreenButton").WorldRect;
        Assert.True(gear.Contains(rig.App.Find("AdInterstitial/AdCloseButton").WorldCenter));

        rig.ClickReportedTwice("AdInterstitial/AdCloseButton");
        rig.Frames(30);
        Assert.False(rig.App.Find("AdInterstitial").ActiveInHierarchy);
        Assert.False(rig.App.Find("Canvas/SettingsPanel").ActiveSelf);
        Assert.Equal(0, rig.App.Scene.FaultCount);
    }
}
