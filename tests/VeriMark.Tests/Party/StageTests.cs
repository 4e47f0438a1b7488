using SkiaSharp;
using VeriMark.Party;
using VeriMark.Platform;
using VeriMark.Platform.Desktop;
using VeriMark.Scan;
using VeriMark.Tests.Support;
using Xunit;

namespace VeriMark.Tests.Party;

/// <summary>The stage beside the canvas, drawn by the real headless window host at a TV's size.</summary>
[Collection(Sdl.Name)]
public class StageTests
{
    /// <summary>Share of the window's pixels that differ between two pictures of the same size.</summary>
    private static double Changed(SKBitmap a, SKBitmap b)
    {
        long differ = 0;
        var pa = a.GetPixelSpan();
        var pb = b.GetPixelSpan();
        for (int i = 0; i < pa.Length; i += 4)
            if (pa[i] != pb[i] || pa[i + 1] != pb[i + 1] || pa[i + 2] != pb[i + 2]) differ++;
        return differ / (double)(a.Width * a.Height);
    }

    [Theory]
    [InlineData(1920, 1080)]
    [InlineData(2560, 1080)]
    public void TheVerdictsFlashChangesNearlyTheWholeWindow(int width, int height)
    {
        using var app = new AppHost();
        app.Offline();
        app.Build();
        app.Services.Prefs.SetString("PreferredLanguage", "en");
        using var host = WindowHost.Create(new WindowOptions(Headless: true, HeadlessWindow: (width, height)));
        host.Attach(app.Scene);
        var drawer = app.Scene.Renderer;
        app.Scene.Renderer = null;
        app.Driver.Frame();
        app.Driver.Wait(0.5);
        var moment = app.Scene.FindComponent<FingerprintEvents>().verdictMoment;

        app.Driver.Press("Canvas/FingerprintScreen/buttonRefInGame");
        app.Driver.Wait(1);
        VolumeController.Of(app.Scene).OnVolumeUpPressed("test");
        app.Driver.Wait(1.5);
        app.Driver.Release("Canvas/FingerprintScreen/buttonRefInGame");
        app.Driver.Wait(1.9);
        // Every frame drawn from here: the last one before the verdict and the verdict's own.
        app.Scene.Renderer = drawer;
        SKBitmap before = null, flash = null;
        for (int i = 0; i < 240 && flash == null; i++)
        {
            app.Driver.Frame();
            var shot = host.ReadCanvas();
            if (moment.IsShown) flash = shot;
            else { before?.Dispose(); before = shot; }
        }
        Assert.NotNull(flash);
        Assert.NotNull(before);
        Assert.Equal(width, flash.Width);
        Assert.Equal(height, flash.Height);
        double share = Changed(before, flash);
        before.Dispose();
        flash.Dispose();
        Assert.True(share >= 0.90, $"the verdict's frame changed {share:P1} of the window's pixels");
    }

    [Fact]
    public void ThePhoneShapedWindowHasNoStageAndTheStageTakesNoPointer()
    {
        using var app = AppHost.Returning(offline: true);
        // The host never said the window is wider: the stage's sides stay out of sight.
        Assert.False(app.Find("Stage/Case").ActiveSelf);
        Assert.False(app.Find("Stage/Record").ActiveSelf);
        app.Scene.Window.Set(new System.Numerics.Vector2(1920 * 16f / 9, 1920), new System.Numerics.Vector2((1920 * 16f / 9 - 1080) / 2, 0), 0.5625f);
        app.Driver.Frame();
        Assert.True(app.Find("Stage/Case").ActiveInHierarchy);
        // A tap where a stage card lies in window units still reaches the canvas's button below it.
        var hit = app.Scene.Input.HitTest(SceneDriverCenter(app.Find("Canvas/FingerprintScreen/buttonRefInGame")));
        Assert.True(hit != null && hit.IsDescendantOf(app.Find("Canvas")), $"the tap landed on {hit?.Path ?? "nothing"}");
    }

    private static System.Numerics.Vector2 SceneDriverCenter(SceneObject o) => VeriMark.Platform.Headless.SceneDriver.CenterOf(o);

    /// <summary>Nothing the operator keeps secret has a place on the stage: no pairing code, no address, no keys.</summary>
    [Fact]
    public void TheStageShowsNothingOfTheOperators()
    {
        using var app = new AppHost(options: new PlatformOptions { Devices = { ["remote"] = "on", ["remote-port"] = "0", ["party"] = "on", ["party-port"] = "0" } });
        app.Offline();
        app.Build();
        app.Services.Prefs.SetString("PreferredLanguage", "en");
        app.Scene.Window.Set(new System.Numerics.Vector2(1920 * 16f / 9, 1920), new System.Numerics.Vector2((1920 * 16f / 9 - 1080) / 2, 0), 0.5625f);
        app.Driver.Frame();
        app.Driver.Wait(1);
        app.Scene.FindComponent<VeriMark.App.OperatorPanel>().Open();
        app.Driver.Frames(2);
        var url = app.Services.Remote?.PairingUrl;
        // Party mode on: the guests' join code is there, and it is not the pairing code.
        var stage = app.Scene.FindComponent<StageView>();
        Assert.True(stage.joinCode.Object.ActiveInHierarchy && stage.joinCode.Texture != null, "the join code is on the stage");
        Assert.NotEqual(url, app.Scene.FindComponent<PartyNight>().Guests.JoinUrl);
        foreach (var o in app.Find("Stage").Descendants())
        {
            // The one picture on the stage is the guests' join code, public by design.
            if (o.GetComponent<TextureView>() != null) Assert.Equal("JoinCode", o.Name);
            var t = o.GetComponent<Text>();
            if (t == null || string.IsNullOrEmpty(t.Value)) continue;
            if (!string.IsNullOrEmpty(url)) Assert.DoesNotContain(url, t.Value);
            Assert.DoesNotContain("http", t.Value);
        }
    }

    /// <summary>
    /// A held pad on a TV redraws only what moves: every frame's changed region lies inside the
    /// canvas, none of the stage beside it is drawn again.
    /// </summary>
    [Fact]
    public void AHeldPadAtATvsSizeRedrawsNothingBesideTheCanvas()
    {
        using var app = new AppHost();
        app.Offline();
        app.Build();
        app.Services.Prefs.SetString("PreferredLanguage", "en");
        using var host = WindowHost.Create(new WindowOptions(Headless: true, HeadlessWindow: (1920, 1080)));
        host.Renderer.Options = host.Renderer.Options with { Regions = true };
        host.Attach(app.Scene);
        app.Driver.Frame();
        app.Driver.Wait(1);
        app.Driver.Press("Canvas/FingerprintScreen/buttonRefInGame");
        app.Driver.Wait(1.2);
        var (vx, vy, vw, vh) = host.Renderer.CanvasView;
        int regions = 0;
        for (int i = 0; i < 60; i++)
        {
            int before = host.Renderer.FramesDrawn;
            app.Driver.Frame();
            if (host.Renderer.FramesDrawn == before) continue;
            var (x, y, w, h) = host.Renderer.LastRedrawn;
            if (w == 0 || h == 0) continue;
            regions++;
            Assert.True(x >= vx && y >= vy && x + w <= vx + vw && y + h <= vy + vh,
                $"frame {i} drew ({x}, {y}, {w} x {h}) again, beyond the canvas at ({vx}, {vy}, {vw} x {vh})");
        }
        Assert.True(regions > 10, $"only {regions} frames drew anything while the pad was held");
        app.Driver.Release("Canvas/FingerprintScreen/buttonRefInGame");
    }

    /// <summary>
    /// A guest's vote during a scan on a TV redraws the live count and nothing else of the stage:
    /// the region drawn again is no larger than the count's own box.
    /// </summary>
    [Fact]
    public void AGuestsVoteRedrawsOnlyTheCount()
    {
        using var app = new AppHost();
        app.Offline();
        app.Build();
        app.Services.Prefs.SetString("PreferredLanguage", "en");
        using var host = WindowHost.Create(new WindowOptions(Headless: true, HeadlessWindow: (1920, 1080)));
        host.Renderer.Options = host.Renderer.Options with { Regions = true };
        host.Attach(app.Scene);
        var book = app.Scene.FindComponent<PartyNight>().Record.Guests;
        const string url = "http://127.0.0.1:9/p/ABCDE";
        app.Driver.Frame();
        book.SetJoin(url, VeriMark.Remote.QrMatrix.Encode(url));
        for (int i = 0; i < 3; i++) book.Join("Guest " + i, "token" + i, out _);
        app.Driver.Wait(1);
        book.OpenVoting();
        app.Driver.Wait(0.5);
        var stage = app.Scene.FindComponent<StageView>();
        Assert.Equal("0 of 3 voted", stage.voteCount.Value);
        var box = stage.voteCount.Object.WorldRect;
        float scale = app.Scene.Window.PixelScale;
        var (vx, _, _, _) = host.Renderer.CanvasView;
        for (int v = 0; v < 3; v++)
        {
            int before = host.Renderer.FramesDrawn;
            book.Vote("token" + v, v % 2 == 0);
            app.Driver.Frame();
            Assert.Equal($"{v + 1} of 3 voted", stage.voteCount.Value);
            Assert.True(host.Renderer.FramesDrawn > before, "the vote drew nothing");
            var (x, y, w, h) = host.Renderer.LastRedrawn;
            Assert.True(x + w <= vx, $"vote {v} drew ({x}, {y}, {w} x {h}) beyond the case side");
            // The count's box in the window's pixels (y down), with the few pixels its glyphs may overhang.
            float bx = box.X * scale, by = (app.Scene.Window.Size.Y - box.YMax) * scale, slack = 10;
            Assert.True(x >= bx - slack && y >= by - slack && x + w <= bx + box.Width * scale + slack && y + h <= by + box.Height * scale + slack,
                $"vote {v} drew ({x}, {y}, {w} x {h}), beyond the count's box ({bx}, {by}, {box.Width * scale} x {box.Height * scale})");
            app.Driver.Frames(2);
        }
    }
}
