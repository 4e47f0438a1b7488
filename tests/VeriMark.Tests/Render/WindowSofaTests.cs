/*
 * Runs WindowHost against a scene with one full-canvas button and checks what reaches SDL, the
 * scene's input and the disk. Events go into SDL's queue, and Window.Frame pumps them before it
 * steps the scene, so most checks follow a frame. Tests of the saved window state pass a folder of
 * their own, which lets one window read what an earlier one wrote. Cursor, screen saver and event
 * queue are shared by the whole process, hence the Sdl collection.
 */
using SDL;
using VeriMark.Platform;
using VeriMark.Platform.Desktop;
using VeriMark.Platform.Headless;
using VeriMark.Tests.Support;
using Xunit;
using static SDL.SDL3;

namespace VeriMark.Tests.Render;

/// <summary>
/// The desktop window on SDL's dummy video driver with real SDL events: the screen saver held
/// off only while the app is in front, hover from mouse motion, Shift+Tab, and window.json
/// written as the window closes.
/// </summary>
[Collection(Sdl.Name)]
public unsafe class WindowSofaTests
{
    private sealed class Window : IDisposable
    {
        public Window(string dataDir = null)
        {
            Services = HeadlessPlatform.Create(out _);
            Scene = new Scene(Services);
            var canvas = Scene.CreateRoot("Canvas");
            var o = canvas.CreateChild("pad");
            o.Place(0, 0, 0, 0, 1080, 1920, 0, 0);
            o.AddComponent<Image>().Color = Color.White;
            Button = o.AddComponent<Button>();
            SDL_SetHint(SDL_HINT_VIDEO_DRIVER, "dummy");
            Host = WindowHost.Create(new WindowOptions(DataDir: dataDir));
            Host.Attach(Scene);
            // Only presses are recorded, in the order they arrive; releases are dropped.
            Scene.Keys.KeyChanged += (k, d) => { if (d) Keys.Add(k); };
        }

        public PlatformServices Services { get; }
        public Scene Scene { get; }
        public Button Button { get; }
        public WindowHost Host { get; }
        public List<Key> Keys { get; } = new();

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

        /// <summary>
        /// Has to stand being called twice, as one test disposes the window itself before its using
        /// does. The second delete then finds no folder, and the DirectoryNotFoundException it
        /// throws is an IOException, so it is swallowed.
        /// </summary>
        public void Dispose()
        {
            Host.Dispose();
            Scene.Dispose();
            try { Directory.Delete(Services.Files.Root, true); } catch (IOException) { }
        }
    }

    [Fact]
    public void TheScreenSaverWaitsOnlyWhileTheAppIsInFront()
    {
        using var w = new Window();
        w.Frame();
        Assert.False(SDL_ScreenSaverEnabled());
        w.Push(SDL_EventType.SDL_EVENT_WINDOW_FOCUS_LOST);
        w.Frame();
        Assert.True(SDL_ScreenSaverEnabled());
        w.Push(SDL_EventType.SDL_EVENT_WINDOW_FOCUS_GAINED);
        w.Frame();
        Assert.False(SDL_ScreenSaverEnabled());
        // Focus was regained just before and no loss of it is pushed here, so being minimized has
        // to be enough by itself to let the screen saver back in.
        w.Push(SDL_EventType.SDL_EVENT_WINDOW_MINIMIZED);
        w.Frame();
        Assert.True(SDL_ScreenSaverEnabled());
        w.Push(SDL_EventType.SDL_EVENT_WINDOW_RESTORED);
        w.Frame();
        Assert.False(SDL_ScreenSaverEnabled());
        // Disposed by hand because the setting outlives the window: closing has to give the screen
        // saver back to the system.
        w.Dispose();
        Assert.True(SDL_ScreenSaverEnabled());
    }

    [Fact]
    public void MouseMotionHoversAndLeavingTheWindowEndsIt()
    {
        using var w = new Window();
        w.Frame();
        var ev = new SDL_Event();
        ev.motion.type = SDL_EventType.SDL_EVENT_MOUSE_MOTION;
        ev.motion.windowID = w.Host.WindowId;
        ev.motion.x = 225;
        ev.motion.y = 400;
        Assert.True(SDL_PushEvent(&ev));
        w.Frame();
        Assert.Same(w.Button, w.Scene.Input.Hovered);
        w.Push(SDL_EventType.SDL_EVENT_WINDOW_MOUSE_LEAVE);
        // One frame takes in the leave event, and the hover has to be gone by the end of the next.
        w.Frame();
        w.Frame();
        Assert.Null(w.Scene.Input.Hovered);
    }

    [Fact]
    public void InFullScreenTheHoverEndsWhenTheCursorHidesAndComesBackWithIt()
    {
        using var w = new Window();
        w.Host.CursorHideAfter = 0.05;
        var key = new SDL_Event();
        key.key.type = SDL_EventType.SDL_EVENT_KEY_DOWN;
        key.key.windowID = w.Host.WindowId;
        // The host keeps F11 for itself, so this press switches to full screen and is not passed
        // on as one of the app's keys.
        key.key.scancode = SDL_Scancode.SDL_SCANCODE_F11;
        key.key.down = true;
        Assert.True(SDL_PushEvent(&key));
        w.Frame();

        // Pushes a motion event to the middle of the button and runs the frame that takes it in.
        // Mouse events carry window coordinates, so the canvas point is converted on each call.
        void Move()
        {
            // Full screen may have resized the window: the canvas's middle, wherever it is now.
            var p = w.Host.CanvasToWindow(new System.Numerics.Vector2(540, 960));
            var ev = new SDL_Event();
            ev.motion.type = SDL_EventType.SDL_EVENT_MOUSE_MOTION;
            ev.motion.windowID = w.Host.WindowId;
            ev.motion.x = p.X;
            ev.motion.y = p.Y;
            Assert.True(SDL_PushEvent(&ev));
            w.Frame();
        }
        // Gives the host another frame to take in events from the switch to full screen before
        // Move asks where the canvas lies.
        w.Frame();
        Move();
        Assert.Same(w.Button, w.Scene.Input.Hovered);
        Assert.True(SDL_CursorVisible());

        // The pointer rests: the cursor hides, and nothing stays lit under it.
        Thread.Sleep(150);
        w.Frame();
        w.Frame();
        Assert.False(SDL_CursorVisible());
        Assert.Null(w.Scene.Input.Hovered);

        // Aims at the same canvas point as before: the motion event itself brings back the cursor
        // and the hover, with no need for the pointer to reach a new place.
        Move();
        Assert.True(SDL_CursorVisible());
        Assert.Same(w.Button, w.Scene.Input.Hovered);
    }

    [Fact]
    public void TheRingAndTheHoverLightAreDrawnOverTheSceneWithoutTouchingItsColours()
    {
        using var w = new Window();
        w.Frame();
        Assert.Equal(0, w.Host.Renderer.RingsDrawn);
        // Queued straight into the scene's keys, since this test is about what the renderer draws
        // and not how SDL keys are mapped.
        w.Scene.Keys.Queue(Key.Tab, true);
        w.Frame();
        Assert.True(w.Host.Renderer.RingsDrawn > 0);

        var ev = new SDL_Event();
        ev.motion.type = SDL_EventType.SDL_EVENT_MOUSE_MOTION;
        ev.motion.windowID = w.Host.WindowId;
        ev.motion.x = 100;
        ev.motion.y = 100;
        Assert.True(SDL_PushEvent(&ev));
        w.Frame();
        Assert.True(w.Host.Renderer.HoverGlowsDrawn > 0);
        // Moving the mouse takes over from the keyboard: the ring goes as the hover light comes.
        Assert.False(w.Scene.Focus.RingVisible);
        // Still white, so the light comes from the renderer's own drawing and not from a tint that
        // could be mistaken for the scene's colour.
        Assert.Equal(Color.White, w.Button.Object.GetComponent<Image>().Color);
    }

    [Fact]
    public void ShiftTabIsTheFocusGoingBack()
    {
        using var w = new Window();
        // Both presses wait in the queue for a single frame, so Shift has to be read from each
        // event's own modifiers; the keyboard's state at pumping time could not tell them apart.
        foreach (var shift in new[] { false, true })
        {
            var ev = new SDL_Event();
            ev.key.type = SDL_EventType.SDL_EVENT_KEY_DOWN;
            ev.key.windowID = w.Host.WindowId;
            ev.key.scancode = SDL_Scancode.SDL_SCANCODE_TAB;
            ev.key.down = true;
            ev.key.mod = shift ? SDL_Keymod.SDL_KMOD_LSHIFT : SDL_Keymod.SDL_KMOD_NONE;
            Assert.True(SDL_PushEvent(&ev));
        }
        w.Frame();
        Assert.Equal(new[] { Key.Tab, Key.BackTab }, w.Keys);
    }

    [Fact]
    public void TheWindowWritesItsStateAsItCloses()
    {
        // Declared before the windows and so disposed after them, because a host writes into this
        // folder as it closes.
        using var dir = new TempDir();
        using (var w = new Window(dir.Path)) w.Frame();
        var state = WindowState.Load(dir.Path);
        Assert.NotNull(state);
        Assert.False(state.Fullscreen);
        Assert.True(state.Width >= WindowState.MinWidth && state.Height >= WindowState.MinHeight);

        // The kept size comes back in the next window.
        new WindowState(state.X, state.Y, 500, 700, false, false).Save(dir.Path);
        using (var w = new Window(dir.Path))
        {
            int width, height;
            SDL_GetWindowSize(SDL_GetWindowFromID(w.Host.WindowId), &width, &height);
            Assert.Equal((500, 700), (width, height));
        }

        // Closed as it opened, the window leaves the file as it was (written here in a form of its own).
        var path = Path.Combine(dir.Path, WindowState.FileName);
        // Loaded again because the window just closed may have been placed elsewhere than the
        // saved x and y, and the text below has to match the state the next window opens with.
        var second = WindowState.Load(dir.Path);
        var kept = $"{{\"x\":{second.X},\"y\":{second.Y},\"width\":500,\"height\":700,\"maximized\":false,\"fullscreen\":false}}";
        File.WriteAllText(path, kept);
        using (var w = new Window(dir.Path)) w.Frame();
        // Comparing the text, not the loaded values, also catches a rewrite that puts the same
        // values back.
        Assert.Equal(kept, File.ReadAllText(path));

        // Resized, it is written again.
        using (var w = new Window(dir.Path))
        {
            SDL_SetWindowSize(SDL_GetWindowFromID(w.Host.WindowId), 520, 760);
            w.Frame();
        }
        Assert.Equal((520, 760), (WindowState.Load(dir.Path).Width, WindowState.Load(dir.Path).Height));
    }

    [Fact]
    public void TheWindowWritesItsStateAMomentAfterItStopsChanging()
    {
        using var dir = new TempDir();
        var path = Path.Combine(dir.Path, WindowState.FileName);
        double now = 100;
        using var w = new Window(dir.Path);
        // Replaces the clock that times the writing, so the test moves time by changing the
        // captured variable and never has to sleep.
        w.Host.StateClock = () => now;
        w.Frame();
        var window = SDL_GetWindowFromID(w.Host.WindowId);

        // Resized twice in a row: nothing is written while it keeps changing.
        SDL_SetWindowSize(window, 500, 740);
        w.Frame();
        now += 0.6;
        SDL_SetWindowSize(window, 520, 760);
        w.Frame();
        now += 0.6;
        w.Frame();
        // The clock reads 101.2: 1.2 seconds after the first resize but only 0.6 after the second.
        // No file yet means that each change starts the wait again.
        Assert.False(File.Exists(path));

        // A second after the last change it is written, as a crash would need it, with no close.
        now += 0.5;
        w.Frame();
        var state = WindowState.Load(dir.Path);
        Assert.NotNull(state);
        Assert.Equal((520, 760), (state.Width, state.Height));

        // Unchanged since, it is not written again: neither on later frames nor as the window closes.
        var kept = $"{{\"x\":{state.X},\"y\":{state.Y},\"width\":520,\"height\":760,\"maximized\":false,\"fullscreen\":false}}";
        File.WriteAllText(path, kept);
        // Each frame comes a full second after the last, so a write still pending would have had
        // time to happen.
        for (int i = 0; i < 5; i++) { now += 1; w.Frame(); }
        // Only the host is closed here, so that the file can be read after its last chance to
        // write; the using disposes the host once more at the end.
        w.Host.Dispose();
        Assert.Equal(kept, File.ReadAllText(path));
    }
}
