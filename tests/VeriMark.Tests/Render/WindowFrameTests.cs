/*
 * Tests how many frames WindowHost draws and how many it presents, two counts kept apart because a
 * finished picture can be shown again without being redrawn. The nested Window builds a headless
 * scene with one white button over the whole 1080 by 1920 canvas and attaches it to a host. The
 * tests push events into SDL's queue, run a number of frames and compare the counts with those
 * expected. SDL's state belongs to the process, so the class joins the Sdl collection, whose tests
 * xUnit runs one after another.
 */
using SDL;
using VeriMark.Platform;
using VeriMark.Platform.Desktop;
using VeriMark.Platform.Headless;
using Xunit;
using static SDL.SDL3;
using VeriMark.Tests.Support;

namespace VeriMark.Tests.Render;

/// <summary>
/// The window's frame loop on SDL's dummy video driver, driven with real SDL events: frames
/// cost nothing when nothing changed, and a window nobody can see draws nothing.
/// </summary>
[Collection(Sdl.Name)]
public unsafe class WindowFrameTests
{
    private sealed class Window : IDisposable
    {
        public Window()
        {
            Services = HeadlessPlatform.Create(out _);
            Scene = new Scene(Services);
            var canvas = Scene.CreateRoot("Canvas");
            var o = canvas.CreateChild("pad");
            o.Place(0, 0, 0, 0, 1080, 1920, 0, 0);
            Image = o.AddComponent<Image>();
            Image.Color = Color.White;
            Button = o.AddComponent<Button>();
            Owner = canvas.AddComponent<Marker>();
            // SDL reads this hint when its video subsystem starts, so it has to be set before the
            // host is created.
            SDL_SetHint(SDL_HINT_VIDEO_DRIVER, "dummy");
            Host = WindowHost.Create(new WindowOptions());
            Host.Attach(Scene);
        }

        public PlatformServices Services { get; }
        public Scene Scene { get; }
        public Image Image { get; }
        public Button Button { get; }
        public Marker Owner { get; }
        public WindowHost Host { get; }
        public int Drawn => Host.Renderer.FramesDrawn;
        public int Presented => Host.FramesPresented;

        /// <summary>
        /// Pumps before each step, so an event pushed beforehand is taken in by the first of the n
        /// frames. Each step is handed a fixed 1/60 second whatever the real time, so 60 frames are
        /// one second to the scene.
        /// </summary>
        public void Frames(int n)
        {
            for (int i = 0; i < n; i++)
            {
                Host.PumpEvents();
                Host.Step(Scene, 1.0 / 60);
            }
        }

        /// <summary>
        /// SDL copies the event into its queue, so a local is enough. A false result means the
        /// event was filtered out or refused, and asserting it here keeps that from showing up
        /// later as a wrong count.
        /// </summary>
        public void Push(SDL_EventType type)
        {
            var ev = new SDL_Event();
            ev.window.type = type;
            ev.window.windowID = Host.WindowId;
            Assert.True(SDL_PushEvent(&ev));
        }

        /// <summary>
        /// The button fills the canvas, so the point only has to fall inside the letterboxed
        /// picture to hit it.
        /// </summary>
        public void PushPress(bool down)
        {
            var ev = new SDL_Event();
            ev.button.type = down ? SDL_EventType.SDL_EVENT_MOUSE_BUTTON_DOWN : SDL_EventType.SDL_EVENT_MOUSE_BUTTON_UP;
            ev.button.windowID = Host.WindowId;
            ev.button.button = (byte)SDL_BUTTON_LEFT;
            ev.button.down = down;
            ev.button.x = 225;
            ev.button.y = 400;
            Assert.True(SDL_PushEvent(&ev));
        }

        /// <summary>
        /// The host goes before the scene it is attached to. A data folder that cannot be deleted
        /// is left behind rather than failing the test.
        /// </summary>
        public void Dispose()
        {
            Host.Dispose();
            Scene.Dispose();
            try { Directory.Delete(Services.Files.Root, true); } catch (IOException) { }
        }
    }

    public sealed class Marker : Component { }

    /// <summary>
    /// Nothing here runs until the sequence is advanced, and the wait counts the scene's time: 0.5
    /// seconds fall due about 30 frames in.
    /// </summary>
    private static IEnumerator<Wait> TurnRedAfter(Image image, double seconds)
    {
        yield return Wait.Seconds(seconds);
        image.Color = new Color(1, 0, 0);
    }

    [Fact]
    public void AnIdleWindowDrawsAndPresentsNothingUntilASequenceOrInputChangesThePicture()
    {
        using var w = new Window();
        w.Frames(5);
        Assert.True(w.Presented >= 1);
        // Five frames have let the first picture settle, so every later expectation is an offset
        // from these two counts.
        int drawn = w.Drawn, presented = w.Presented;

        w.Frames(60);
        Assert.Equal(drawn, w.Drawn);
        Assert.Equal(presented, w.Presented);

        // A due sequence changes the picture: exactly that frame draws and presents.
        w.Owner.StartSequence(TurnRedAfter(w.Image, 0.5));
        w.Frames(60);
        Assert.Equal(new Color(1, 0, 0), w.Image.Color);
        // Of the 60 frames, only the one in which the wait ended may have added to the counts.
        Assert.Equal((drawn + 1, presented + 1), (w.Drawn, w.Presented));

        // A real press on the pad shows its pressed look; the release its normal one.
        w.PushPress(true);
        w.Frames(1);
        Assert.True(w.Button.IsPressed);
        Assert.Equal((drawn + 2, presented + 2), (w.Drawn, w.Presented));
        w.Frames(30);
        Assert.Equal((drawn + 2, presented + 2), (w.Drawn, w.Presented));
        w.PushPress(false);
        w.Frames(1);
        Assert.False(w.Button.IsPressed);
        Assert.Equal((drawn + 3, presented + 3), (w.Drawn, w.Presented));
    }

    [Fact]
    public void WorkForASettledScreenWaitsForTheFirstPictureAndAFrameThatDrawsNothing()
    {
        using var w = new Window();
        int ran = 0;
        w.Host.WhenSettled(() => ran++);
        w.Frames(1);
        Assert.Equal((1, 0), (w.Presented, ran));
        // The first screen still changes: not yet.
        for (int i = 0; i < 3; i++)
        {
            // Black, white, black: each differs from the colour before it, starting from white, so
            // all three frames draw and the presented count goes from 1 to 4.
            w.Image.Color = i % 2 == 0 ? Color.Black : Color.White;
            w.Frames(1);
        }
        Assert.Equal((4, 0), (w.Presented, ran));
        w.Frames(1);
        Assert.Equal((4, 1), (w.Presented, ran));
        w.Frames(10);
        Assert.Equal(1, ran);
        // Asked for once the screen has settled: done at once.
        w.Host.WhenSettled(() => ran++);
        Assert.Equal(2, ran);
    }

    [Fact]
    public void ExposingTheWindowPresentsTheLastPictureWithoutDrawingIt()
    {
        using var w = new Window();
        w.Frames(5);
        int drawn = w.Drawn, presented = w.Presented;
        w.Push(SDL_EventType.SDL_EVENT_WINDOW_EXPOSED);
        // Three frames but one more present: the expose is answered once, not on each frame after
        // it.
        w.Frames(3);
        Assert.Equal((drawn, presented + 1), (w.Drawn, w.Presented));
    }

    [Theory]
    [InlineData(SDL_EventType.SDL_EVENT_WINDOW_MINIMIZED, SDL_EventType.SDL_EVENT_WINDOW_RESTORED)]
    [InlineData(SDL_EventType.SDL_EVENT_WINDOW_HIDDEN, SDL_EventType.SDL_EVENT_WINDOW_SHOWN)]
    [InlineData(SDL_EventType.SDL_EVENT_WINDOW_OCCLUDED, SDL_EventType.SDL_EVENT_WINDOW_EXPOSED)]
    public void AWindowNobodyCanSeeDrawsNothingWhileTimeGoesOnAndDrawsAtOnceWhenSeen(SDL_EventType away, SDL_EventType back)
    {
        using var w = new Window();
        w.Frames(5);
        w.Push(away);
        w.Frames(1);
        Assert.False(w.Host.IsVisible);
        // Read after the frame that took in the event, so the counts start from a window already
        // out of sight.
        int drawn = w.Drawn, presented = w.Presented;
        double started = w.Scene.Time.Now;

        // The pad held all along, and a sequence that changes the picture on the way.
        w.PushPress(true);
        w.Owner.StartSequence(TurnRedAfter(w.Image, 0.5));
        w.Frames(120);
        Assert.True(w.Button.IsPressed);
        Assert.Equal(new Color(1, 0, 0), w.Image.Color);
        // 120 steps of 1/60 second make 2.0, which shows the scene was stepped in full while
        // nothing was drawn.
        Assert.Equal(2.0, w.Scene.Time.Now - started, 3);
        Assert.Equal((drawn, presented), (w.Drawn, w.Presented));

        w.Push(back);
        w.Frames(1);
        Assert.True(w.Host.IsVisible);
        // The press and the colour change both happened out of sight, and one frame shows them
        // together.
        Assert.Equal((drawn + 1, presented + 1), (w.Drawn, w.Presented));
    }
}
