using System.Numerics;
using SDL;
using SkiaSharp;
using VeriMark.Platform;
using VeriMark.Platform.Desktop;
using VeriMark.Platform.Headless;
using Xunit;
using static SDL.SDL3;
using VeriMark.Tests.Support;

namespace VeriMark.Tests.Render;

/// <summary>
/// A window presented through its own surface, the changed rects alone sent, on SDL's dummy
/// video driver (which keeps a window surface in memory): after every present the surface must
/// hold what the renderer's target holds, and at the end what a full redraw draws.
/// </summary>
[Collection(Sdl.Name)]
public unsafe class SurfacePresentTests
{
    private const string RingSvg =
        "<svg xmlns='http://www.w3.org/2000/svg' width='100' height='100' viewBox='0 0 100 100'>" +
        "<circle cx='50' cy='50' r='40' fill='none' stroke='#ffffff' stroke-width='8'/><circle cx='50' cy='14' r='5' fill='#ffffff'/></svg>";

    private sealed class Window : IDisposable
    {
        public readonly ArtFolder Art = new(("ring.svg", RingSvg));
        public readonly PlatformServices Services;
        public readonly Scene Scene;
        public readonly WindowHost Host;
        public readonly Image Back, Ring, Stamp;

        public Window(int width, int height)
        {
            Services = HeadlessPlatform.Create(out _);
            Scene = new Scene(Services);
            var canvas = Scene.CreateRoot("Canvas");
            Back = Rect(canvas, "back", 0, 0, 1080, 1920, new Color(0.1f, 0.1f, 0.2f));
            var panel = Rect(canvas, "panel", 150, 500, 780, 900, new Color(0.3f, 0.2f, 0.5f, 0.7f));
            panel.CornerRadius = 80;
            // The held pad's ring: a tinted picture turning about its centre.
            Ring = Rect(canvas, "ring", 0, 0, 600, 600, new Color(0.2f, 0.8f, 0.9f));
            Ring.Sprite = Art.Load("ring");
            Ring.Object.Place(0, 0, 540, 950, 600, 600);
            var stage = Scene.CreateRoot("Stage", SceneLayer.Stage);
            Rect(stage, "card", 40, 40, 900, 1840, new Color(0.12f, 0.14f, 0.2f));
            // A verdict's stamp on the stage: a turned rounded card.
            Stamp = Rect(stage, "stamp", 0, 0, 700, 300, new Color(1f, 0.3f, 0.4f, 0.9f));
            Stamp.CornerRadius = 60;
            Stamp.Object.Place(0, 0, 490, 900, 700, 300);
            Stamp.Object.LocalRotation = new Vector3(0, 0, -12);
            SDL_SetHint(SDL_HINT_VIDEO_DRIVER, "dummy");
            Host = WindowHost.Create(new WindowOptions(Width: width, Height: height));
            Host.Attach(Scene);
        }

        private static Image Rect(SceneObject parent, string name, float x, float y, float w, float h, Color color)
        {
            var o = parent.CreateChild(name);
            o.Place(0, 0, x, y, w, h, 0, 0);
            var img = o.AddComponent<Image>();
            img.Color = color;
            return img;
        }

        public SurfacePresenter Presenter => Host.SurfacePresenter;

        public void Frame()
        {
            Host.PumpEvents();
            Host.Step(Scene, 1.0 / 60);
        }

        public void Push(SDL_EventType type)
        {
            var ev = new SDL_Event();
            ev.window.type = type;
            ev.window.windowID = Host.WindowId;
            Assert.True(SDL_PushEvent(&ev));
        }

        /// <summary>Paints the window's surface over in a colour the scene never has.</summary>
        public void Spoil()
        {
            var surface = SDL_GetWindowSurface(Host.Window);
            Assert.True(surface != null);
            SDL_FillSurfaceRect(surface, null, 0xFFFF00FF);
        }

        public void Dispose()
        {
            Host.Dispose();
            Scene.Dispose();
            Art.Dispose();
            try { Directory.Delete(Services.Files.Root, true); } catch (IOException) { }
        }
    }

    /// <summary>The window's surface against the target placed where the window shows it (bars around not compared).</summary>
    private static void AssertWindowShowsTarget(Window w, string when)
    {
        using var window = w.Host.ReadWindow();
        using var target = w.Host.ReadDrawn();
        var (x, y) = w.Host.Renderer.DrawsWindow ? (0, 0) : ((int)w.Host.CanvasOrigin.X, (int)w.Host.CanvasOrigin.Y);
        int differing = 0;
        string first = null;
        for (int ty = 0; ty < target.Height; ty++)
        for (int tx = 0; tx < target.Width; tx++)
        {
            // A window has no alpha to keep.
            var a = target.GetPixel(tx, ty).WithAlpha(255);
            var b = window.GetPixel(tx + x, ty + y).WithAlpha(255);
            if (a == b) continue;
            if (differing++ == 0) first = $"({tx + x}, {ty + y}): window {b}, drawn {a}";
        }
        Assert.True(differing == 0, $"{when}: {differing} pixels of the window differ from the drawn picture, first at {first}");
    }

    private static void Turn(Window w, int frames, float from)
    {
        for (int i = 0; i < frames; i++)
        {
            w.Ring.Object.LocalRotation = new Vector3(0, 0, from + 7 * i);
            w.Frame();
            AssertWindowShowsTarget(w, $"ring turned to {from + 7 * i}°");
        }
    }

    [Fact]
    public void OnATvTheHeldPadSendsItsRingAloneAndTheWindowShowsEveryFrame()
    {
        using var w = new Window(900, 500);
        Assert.NotNull(w.Presenter);
        Assert.True(w.Host.Renderer.DrawsWindow);
        w.Frame();
        AssertWindowShowsTarget(w, "first frame");
        Turn(w, 12, 10);
        // The ring's rect, not the window.
        var sent = w.Presenter.LastSent;
        Assert.True(sent.w * sent.h < 0.25 * 900 * 500, $"sent {sent.w} × {sent.h}");
        Assert.True(w.Host.Renderer.TurnedByHandCount > 0, "the turned ring was not turned by hand");

        // A verdict's flash: the whole canvas changes.
        w.Back.Color = new Color(0.6f, 0.1f, 0.1f);
        w.Frame();
        AssertWindowShowsTarget(w, "flash");
        w.Back.Color = new Color(0.1f, 0.1f, 0.2f);
        w.Frame();
        AssertWindowShowsTarget(w, "flash gone");
        Turn(w, 6, 100);

        // A new size: a new surface, which holds nothing until it is sent whole.
        SDL_SetWindowSize(w.Host.Window, 1100, 620);
        int whole = w.Presenter.WholePresents;
        w.Frame();
        Assert.Equal(1100, w.Host.Renderer.TargetWidth);
        Assert.True(w.Presenter.WholePresents > whole);
        AssertWindowShowsTarget(w, "after the resize");
        Turn(w, 6, 150);

        // Covered and shown again: the surface is sent whole without drawing.
        w.Spoil();
        w.Push(SDL_EventType.SDL_EVENT_WINDOW_EXPOSED);
        int drawn = w.Host.Renderer.FramesDrawn;
        w.Frame();
        Assert.Equal(drawn, w.Host.Renderer.FramesDrawn);
        AssertWindowShowsTarget(w, "after an expose");

        // And all of it is what a full redraw draws.
        using var window = w.Host.ReadWindow();
        w.Host.Renderer.Options = w.Host.Renderer.Options with { Regions = false };
        w.Host.Renderer.Invalidate();
        w.Frame();
        using var full = w.Host.ReadWindow();
        Assert.True(w.Host.Renderer.LastDrawnShare == 1f);
        AssertSame(full, window);
    }

    [Fact]
    public void ACanvasDrawnAloneLandsWhereTheWindowShowsIt()
    {
        // A few pixels wider than the phone's shape: bars, no stage, the canvas 3 pixels in.
        using var w = new Window(456, 800);
        Assert.False(w.Host.Renderer.DrawsWindow);
        Assert.Equal(3, (int)w.Host.CanvasOrigin.X);
        w.Frame();
        AssertWindowShowsTarget(w, "first frame");
        Turn(w, 10, 0);
        var sent = w.Presenter.LastSent;
        Assert.True(sent.x >= 3 && sent.w < 456, $"sent at {sent.x}, {sent.w} wide");
    }

    [Fact]
    public void AFrameDrawnWhileThePresentWaitedIsSentWithTheNext()
    {
        using var w = new Window(900, 500);
        w.Frame();
        Turn(w, 4, 0);
        // Two frames' changes in two places, one present.
        w.Ring.Object.LocalRotation = new Vector3(0, 0, 40);
        w.Scene.Frame(1.0 / 60);
        w.Stamp.Object.LocalRotation = new Vector3(0, 0, -20);
        w.Frame();
        AssertWindowShowsTarget(w, "after two frames' changes");
    }

    private static void AssertSame(SKBitmap expected, SKBitmap actual)
    {
        Assert.Equal((expected.Width, expected.Height), (actual.Width, actual.Height));
        int differing = 0;
        for (int y = 0; y < expected.Height; y++)
        for (int x = 0; x < expected.Width; x++)
            if (expected.GetPixel(x, y).WithAlpha(255) != actual.GetPixel(x, y).WithAlpha(255)) differing++;
        Assert.True(differing == 0, $"{differing} pixels differ from a full redraw");
    }
}
