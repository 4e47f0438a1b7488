/*
 * Runs the app in one SDL window: opens it, turns its events into scene input and shows the
 * scene's drawn canvas centred between bars. Create opens the window and its renderer, Attach ties
 * in a scene, and Run repeats PumpEvents, Scene.Frame and Present until a quit is asked for, then
 * tears everything down. UpdateViewport stores the canvas's place and scale in window pixels;
 * Present draws with that fit and the pointer events are mapped back through it, so what is seen
 * and what is hit agree. ReadCanvas and SaveScreenshot read the renderer's target instead, so
 * their pictures have no bars.
 */
using System.Numerics;
using SDL;
using SkiaSharp;
using VeriMark.Platform.Rendering;
using static SDL.SDL3;

namespace VeriMark.Platform.Desktop;

/// <summary>
/// Width and Height are the opening size in window units, not pixels. Headless ignores both and
/// opens at the canvas size.
/// </summary>
public sealed record WindowOptions(
    string Title = "VeriMark",
    int Width = 450,
    int Height = 800,
    /// <summary>Headless: SDL's dummy video driver, no real window, fixed time step.</summary>
    bool Headless = false);

/// <summary>
/// The SDL3 window (or the dummy-driver stand-in for headless runs), its renderer and its
/// input. Owns SDL's video subsystem for the process.
/// </summary>
public sealed unsafe class WindowHost : IDisposable
{
    /// <summary>
    /// The scene's fixed coordinate space, in units with y up. Fitting, pointer mapping and
    /// screenshots are all worked out from this size.
    /// </summary>
    private static readonly Vector2 Canvas = new(1080, 1920);
    private static readonly Color BarColor = new(0.05f, 0.05f, 0.07f, 1f);

    private readonly WindowOptions _options;
    private SDL_Window* _window;
    private SDL_Renderer* _sdlRenderer;
    private SdlRenderer _renderer;
    private Scene _scene;
    private bool _fullscreen;
    private bool _minimized;
    private bool _vsync;
    private bool _disposed;
    /// <summary>
    /// Meaningful only while _fingerDown is true; the value of the last finger stays here after it
    /// lifts.
    /// </summary>
    private SDL_FingerID _finger;
    private bool _fingerDown;
    /// <summary>
    /// Volatile because the signal handlers in Run set it from another thread while PumpEvents
    /// reads it on the loop.
    /// </summary>
    private volatile bool _quitRequested;

    // Where the canvas sits in the window, in window pixels.
    private float _viewX, _viewY, _viewScale = 1f;
    /// <summary>
    /// The window's size in real pixels, kept from the last valid measurement. Finger positions are
    /// scaled by it.
    /// </summary>
    private int _pixelW, _pixelH;

    private WindowHost(WindowOptions options) => _options = options;

    public bool IsHeadless => _options.Headless;

    /// <summary>The renderer drawing the attached scene.</summary>
    public SdlRenderer Renderer => _renderer;

    /// <summary>Name of the SDL renderer in use ("software", "opengl", …).</summary>
    public string RendererName { get; private set; }

    /// <summary>
    /// Null options mean the defaults. A failure in Open throws, so a returned host has its window
    /// and renderer.
    /// </summary>
    public static WindowHost Create(WindowOptions options)
    {
        var host = new WindowHost(options ?? new WindowOptions());
        host.Open();
        return host;
    }

    private void Open()
    {
        // The hint has to be set before SDL_Init, because that call is where the video driver is
        // chosen.
        if (_options.Headless) SDL_SetHint(SDL_HINT_VIDEO_DRIVER, "dummy");
        if (!SDL_Init(SDL_InitFlags.SDL_INIT_VIDEO | SDL_InitFlags.SDL_INIT_EVENTS))
            throw new InvalidOperationException("SDL video could not start: " + SDL_GetError());

        // With high pixel density the window can have more pixels than window units, which is why
        // ToCanvas multiplies mouse positions by the density.
        var flags = SDL_WindowFlags.SDL_WINDOW_RESIZABLE | SDL_WindowFlags.SDL_WINDOW_HIGH_PIXEL_DENSITY;
        if (_options.Headless) flags = SDL_WindowFlags.SDL_WINDOW_HIDDEN;
        // A headless window is as large as the canvas, so one window unit is one canvas unit.
        int w = _options.Headless ? (int)Canvas.X : _options.Width;
        int h = _options.Headless ? (int)Canvas.Y : _options.Height;
        _window = SDL_CreateWindow(_options.Title ?? "VeriMark", w, h, flags);
        if (_window == null) throw new InvalidOperationException("SDL window could not be made: " + SDL_GetError());
        if (!_options.Headless) SDL_SetWindowMinimumSize(_window, 180, 320);

        // The GPU renderer SDL picks, or software when there is none; headless always software
        // so shots are the same on every machine.
        _sdlRenderer = _options.Headless ? null : SDL_CreateRenderer(_window, (byte*)null);
        // Reached in headless runs, and in windowed runs when SDL's own choice failed.
        if (_sdlRenderer == null) _sdlRenderer = SDL_CreateRenderer(_window, "software");
        if (_sdlRenderer == null) throw new InvalidOperationException("SDL renderer could not be made: " + SDL_GetError());
        RendererName = SDL_GetRendererName(_sdlRenderer) ?? "";
        // Remembers whether the driver accepted vsync; when it did not, Run paces the loop by
        // sleeping.
        if (!_options.Headless) _vsync = SDL_SetRenderVSync(_sdlRenderer, 1);

        _renderer = new SdlRenderer(_sdlRenderer);
        // Comes last because it hands the fitted size to _renderer, which must exist by then.
        UpdateViewport();
    }

    /// <summary>Makes the host draw this scene and feed it input.</summary>
    public void Attach(Scene scene)
    {
        _scene = scene;
        scene.Renderer = _renderer;
        _renderer.Invalidate();
    }

    /// <summary>Fits the canvas into the window's pixels, uniformly, centred, letterboxed.</summary>
    private void UpdateViewport()
    {
        if (_options.Headless)
        {
            _pixelW = (int)Canvas.X; _pixelH = (int)Canvas.Y;
            _viewX = _viewY = 0; _viewScale = 1;
            _renderer.SetOutputSize(_pixelW, _pixelH, Canvas);
            return;
        }
        int pw, ph;
        SDL_GetWindowSizeInPixels(_window, &pw, &ph);
        // A window without area keeps the previous fit. Otherwise the scale would become zero, and
        // the pointer mapping divides by it.
        if (pw <= 0 || ph <= 0) return;
        _pixelW = pw; _pixelH = ph;
        var fit = FitCanvas(pw, ph);
        _viewX = fit.X; _viewY = fit.Y; _viewScale = fit.Scale;
        _renderer.SetOutputSize(fit.Width, fit.Height, Canvas);
    }

    /// <summary>The canvas scaled uniformly into a window of pw × ph pixels, centred on whole pixels.</summary>
    internal static (float X, float Y, float Scale, int Width, int Height) FitCanvas(int pw, int ph)
    {
        // The tighter direction decides the scale. A 1920 × 1080 window gives min(1.778, 0.5625) =
        // 0.5625, so the canvas is 608 × 1080 pixels (607.5 rounded) and sits at x = (1920 - 608)
        // / 2 = 656, y = 0.
        float scale = MathF.Min(pw / Canvas.X, ph / Canvas.Y);
        // At least one pixel each way, so a tiny window still yields a valid target size.
        int cw = Math.Max(1, (int)MathF.Round(Canvas.X * scale));
        int ch = Math.Max(1, (int)MathF.Round(Canvas.Y * scale));
        return (MathF.Floor((pw - cw) / 2f), MathF.Floor((ph - ch) / 2f), scale, cw, ch);
    }

    /// <summary>A window pixel (y down) to canvas units (y up), for a canvas fitted by <see cref="FitCanvas"/>.</summary>
    internal static Vector2 PixelToCanvas(float px, float py, float viewX, float viewY, float scale) =>
        new((px - viewX) / scale, Canvas.Y - (py - viewY) / scale);

    /// <summary>Window coordinates (logical points) to canvas units, y up.</summary>
    private Vector2 ToCanvas(float windowX, float windowY)
    {
        float density = _options.Headless ? 1f : SDL_GetWindowPixelDensity(_window);
        // SDL reports a density of 0 on failure; treating it as 1 keeps the pointer from
        // collapsing onto a single point.
        if (density <= 0) density = 1;
        return PixelToCanvas(windowX * density, windowY * density);
    }

    /// <summary>
    /// Uses the current fit. In a 1920 × 1080 window, pixel (960, 540) becomes ((960 - 656) /
    /// 0.5625, 1920 - 540 / 0.5625), about (540, 960). Points over the bars are not clamped and
    /// land outside the canvas.
    /// </summary>
    private Vector2 PixelToCanvas(float px, float py) => PixelToCanvas(px, py, _viewX, _viewY, _viewScale);

    /// <summary>Reads pending OS events into the scene's queues; false once the user asked to quit.</summary>
    public bool PumpEvents()
    {
        // A quit asked for by a signal still lets the waiting events be drained once before false
        // is returned.
        bool keepRunning = !_quitRequested;
        SDL_Event ev;
        while (SDL_PollEvent(&ev))
        {
            switch ((SDL_EventType)ev.type)
            {
                case SDL_EventType.SDL_EVENT_QUIT:
                case SDL_EventType.SDL_EVENT_WINDOW_CLOSE_REQUESTED:
                    // Only the flag changes here; the rest of the queue is still read, so a
                    // release behind the close request reaches the scene.
                    keepRunning = false;
                    break;
                // One resize can raise several of these. UpdateViewport measures afresh each time,
                // so repeats do no harm.
                case SDL_EventType.SDL_EVENT_WINDOW_PIXEL_SIZE_CHANGED:
                case SDL_EventType.SDL_EVENT_WINDOW_RESIZED:
                case SDL_EventType.SDL_EVENT_WINDOW_DISPLAY_SCALE_CHANGED:
                    UpdateViewport();
                    break;
                // The target textures still exist but their contents are lost, so redrawing is
                // enough.
                case SDL_EventType.SDL_EVENT_RENDER_TARGETS_RESET:
                    _renderer.Invalidate();
                    break;
                // Here the textures themselves are lost with the device and must be made again
                // before anything is drawn.
                case SDL_EventType.SDL_EVENT_RENDER_DEVICE_RESET:
                    _renderer.RecreateTextures();
                    break;
                case SDL_EventType.SDL_EVENT_WINDOW_FOCUS_GAINED:
                    _scene?.PostFocus(true);
                    break;
                case SDL_EventType.SDL_EVENT_WINDOW_FOCUS_LOST:
                    _scene?.PostFocus(false);
                    break;
                case SDL_EventType.SDL_EVENT_WINDOW_MINIMIZED:
                    // The flag pairs the posts: a repeated minimize event does not pause the scene
                    // twice.
                    if (!_minimized) { _minimized = true; _scene?.PostPause(true); }
                    break;
                case SDL_EventType.SDL_EVENT_WINDOW_RESTORED:
                // A window can come back as shown instead of restored. Whichever event arrives
                // first resumes the scene and clears the flag, so the other does nothing.
                case SDL_EventType.SDL_EVENT_WINDOW_SHOWN when _minimized:
                    if (_minimized) { _minimized = false; _scene?.PostPause(false); }
                    break;
                case SDL_EventType.SDL_EVENT_MOUSE_BUTTON_DOWN:
                    // SDL also reports touches as mouse events with this id. They are skipped here
                    // and below because the finger cases already handle them; otherwise one tap
                    // would press twice.
                    if (ev.button.which != SDL_TOUCH_MOUSEID && ev.button.button == SDL_BUTTON_LEFT)
                        _scene?.Input.QueueDown(ToCanvas(ev.button.x, ev.button.y));
                    break;
                case SDL_EventType.SDL_EVENT_MOUSE_BUTTON_UP:
                    if (ev.button.which != SDL_TOUCH_MOUSEID && ev.button.button == SDL_BUTTON_LEFT)
                        _scene?.Input.QueueUp(ToCanvas(ev.button.x, ev.button.y));
                    break;
                case SDL_EventType.SDL_EVENT_MOUSE_MOTION:
                    if (ev.motion.which != SDL_TOUCH_MOUSEID)
                        _scene?.Input.QueueMove(ToCanvas(ev.motion.x, ev.motion.y));
                    break;
                case SDL_EventType.SDL_EVENT_MOUSE_WHEEL:
                    if (ev.wheel.which != SDL_TOUCH_MOUSEID)
                    {
                        // With flipped (natural) scrolling SDL reports the opposite sign; negating
                        // it gives the scene one direction for both settings.
                        float dy = ev.wheel.direction == SDL_MouseWheelDirection.SDL_MOUSEWHEEL_FLIPPED ? -ev.wheel.y : ev.wheel.y;
                        _scene?.Input.QueueWheel(ToCanvas(ev.wheel.mouse_x, ev.wheel.mouse_y), dy);
                    }
                    break;
                case SDL_EventType.SDL_EVENT_FINGER_DOWN:
                    // One finger is the pointer; further fingers are ignored until it lifts.
                    if (!_fingerDown)
                    {
                        _fingerDown = true;
                        _finger = ev.tfinger.fingerID;
                        // Finger positions run from 0 to 1 across the window, so they are
                        // multiplied by the pixel size and skip the density step: 0.5 in a window
                        // 1920 pixels wide is pixel 960.
                        _scene?.Input.QueueDown(PixelToCanvas(ev.tfinger.x * _pixelW, ev.tfinger.y * _pixelH));
                    }
                    break;
                case SDL_EventType.SDL_EVENT_FINGER_MOTION:
                    if (_fingerDown && ev.tfinger.fingerID == _finger)
                        _scene?.Input.QueueMove(PixelToCanvas(ev.tfinger.x * _pixelW, ev.tfinger.y * _pixelH));
                    break;
                case SDL_EventType.SDL_EVENT_FINGER_UP:
                case SDL_EventType.SDL_EVENT_FINGER_CANCELED:
                    // A cancelled touch is queued as a release too, so the scene's pointer is not
                    // left pressed. Other fingers lifting change nothing.
                    if (_fingerDown && ev.tfinger.fingerID == _finger)
                    {
                        _fingerDown = false;
                        _scene?.Input.QueueUp(PixelToCanvas(ev.tfinger.x * _pixelW, ev.tfinger.y * _pixelH));
                    }
                    break;
                case SDL_EventType.SDL_EVENT_KEY_DOWN:
                case SDL_EventType.SDL_EVENT_KEY_UP:
                    HandleKey(ev.key);
                    break;
            }
        }
        return keepRunning;
    }

    /// <summary>
    /// Keys are only queued here; KeyInput.Dispatch delivers them later, in the frame's event
    /// phase.
    /// </summary>
    private void HandleKey(in SDL_KeyboardEvent k)
    {
        bool down = k.down;
        if (k.scancode == SDL_Scancode.SDL_SCANCODE_F11)
        {
            // F11 switches once per press, however long it is held. Both its press and release end
            // here and do not reach the scene's keys.
            if (down && !k.repeat) ToggleFullscreen();
            return;
        }
        // Auto-repeat is dropped, so a held key is one down and one up to the listeners.
        if (k.repeat) return;
        var key = MapKey(k.scancode, k.key);
        if (key != Key.None) _scene?.Keys.Queue(key, down);
    }

    /// <summary>The app's key for an SDL key, or <see cref="Key.None"/>.</summary>
    internal static Key MapKey(SDL_Scancode sc, SDL_Keycode kc)
    {
        // Scancodes name physical keys, so the digits work on layouts where that row types other
        // characters. They are tried first; the key code matters only when no scancode matches.
        switch (sc)
        {
            case SDL_Scancode.SDL_SCANCODE_VOLUMEUP:
            case SDL_Scancode.SDL_SCANCODE_PAGEUP:
            case SDL_Scancode.SDL_SCANCODE_KP_PLUS:
                return Key.VolumeUp;
            case SDL_Scancode.SDL_SCANCODE_VOLUMEDOWN:
            case SDL_Scancode.SDL_SCANCODE_PAGEDOWN:
            case SDL_Scancode.SDL_SCANCODE_KP_MINUS:
                return Key.VolumeDown;
            case SDL_Scancode.SDL_SCANCODE_LEFT: return Key.Left;
            case SDL_Scancode.SDL_SCANCODE_RIGHT: return Key.Right;
            case SDL_Scancode.SDL_SCANCODE_UP: return Key.Up;
            case SDL_Scancode.SDL_SCANCODE_DOWN: return Key.Down;
            case SDL_Scancode.SDL_SCANCODE_SPACE: return Key.Space;
            case SDL_Scancode.SDL_SCANCODE_ESCAPE:
            case SDL_Scancode.SDL_SCANCODE_AC_BACK:
                return Key.Escape;
            case SDL_Scancode.SDL_SCANCODE_RETURN:
            case SDL_Scancode.SDL_SCANCODE_KP_ENTER:
                return Key.Enter;
            case SDL_Scancode.SDL_SCANCODE_TAB: return Key.Tab;
            case SDL_Scancode.SDL_SCANCODE_1:
            case SDL_Scancode.SDL_SCANCODE_KP_1:
                return Key.D1;
            case SDL_Scancode.SDL_SCANCODE_2:
            case SDL_Scancode.SDL_SCANCODE_KP_2:
                return Key.D2;
            case SDL_Scancode.SDL_SCANCODE_3:
            case SDL_Scancode.SDL_SCANCODE_KP_3:
                return Key.D3;
        }
        // Media keys some keyboards report only as key codes.
        switch (kc)
        {
            case SDL_Keycode.SDLK_VOLUMEUP: return Key.VolumeUp;
            case SDL_Keycode.SDLK_VOLUMEDOWN: return Key.VolumeDown;
            case SDL_Keycode.SDLK_AC_BACK: return Key.Escape;
        }
        return Key.None;
    }

    private void ToggleFullscreen()
    {
        if (_options.Headless) return;
        _fullscreen = !_fullscreen;
        // The changed size comes back as window events, and PumpEvents then refits the canvas.
        SDL_SetWindowFullscreen(_window, _fullscreen);
    }

    /// <summary>Shows the last drawn canvas in the window, letterboxed.</summary>
    public void Present()
    {
        // Before the first frame is drawn there is no target to show.
        if (_options.Headless || _renderer.Target == null) return;
        // Drawing the scene may leave its own target and clip rectangle set. Without these resets
        // the clear and the copy could miss the window or part of it.
        SDL_SetRenderTarget(_sdlRenderer, null);
        SDL_SetRenderClipRect(_sdlRenderer, null);
        SDL_SetRenderDrawColor(_sdlRenderer, SdlRenderer.ToByte(BarColor.R), SdlRenderer.ToByte(BarColor.G), SdlRenderer.ToByte(BarColor.B), 255);
        SDL_RenderClear(_sdlRenderer);
        // Position and size come from the same fit, which UpdateViewport passed to the renderer
        // through SetOutputSize.
        var dst = new SDL_FRect { x = _viewX, y = _viewY, w = _renderer.TargetWidth, h = _renderer.TargetHeight };
        SDL_RenderTexture(_sdlRenderer, _renderer.Target, null, &dst);
        SDL_RenderPresent(_sdlRenderer);
    }

    /// <summary>Real-time loop until the window closes: pump, frame, present.</summary>
    public void Run(Scene scene)
    {
        if (_scene != scene) Attach(scene);
        // Ctrl+C or a polite kill ends the loop like closing the window: the store is flushed.
        using var sigint = System.Runtime.InteropServices.PosixSignalRegistration.Create(
            System.Runtime.InteropServices.PosixSignal.SIGINT, c => { c.Cancel = true; _quitRequested = true; });
        // Cancel stops the default end of the process, so the loop can finish its round and reach
        // the cleanup in the finally block.
        using var sigterm = System.Runtime.InteropServices.PosixSignalRegistration.Create(
            System.Runtime.InteropServices.PosixSignal.SIGTERM, c => { c.Cancel = true; _quitRequested = true; });
        ulong freq = SDL_GetPerformanceFrequency();
        ulong last = SDL_GetPerformanceCounter();
        // The first frame has no measured time yet, so it is given a sixtieth of a second.
        double delta = 1.0 / 60;
        try
        {
            while (PumpEvents())
            {
                scene.Frame(delta);
                Present();
                if (!_vsync || _minimized)
                {
                    // No vsync to pace us (software renderer, hidden window): about 60 frames a second.
                    double spent = (SDL_GetPerformanceCounter() - last) / (double)freq;
                    // Sleeps for the rest of the frame's share: after 4 ms of work, 16.67 - 4
                    // leaves about 12.67 ms. A frame over its share does not sleep.
                    if (spent < 1.0 / 60) SDL_DelayNS((ulong)((1.0 / 60 - spent) * 1e9));
                }
                ulong now = SDL_GetPerformanceCounter();
                // The step is capped at 0.1 s, so after a stall of 2 seconds the scene moves on by
                // 0.1 and does not jump.
                delta = Math.Clamp((now - last) / (double)freq, 0, 0.1);
                last = now;
            }
        }
        finally
        {
            // The order matters: the scene goes while its renderer still exists, then the host's
            // renderer and window, and SDL itself last. This also runs when a frame throws.
            scene.Dispose();
            Dispose();
            SDL_Quit();
        }
    }

    /// <summary>Writes the last drawn frame at canvas resolution (1080 × 1920) as PNG.</summary>
    public void SaveScreenshot(string path)
    {
        // The full path is taken first, so a bare file name resolves to the current directory.
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        using var bmp = ReadCanvas();
        using var data = bmp.Encode(SKEncodedImageFormat.Png, 100);
        using var fs = File.Create(path);
        data.SaveTo(fs);
    }

    /// <summary>The last drawn canvas as a bitmap of 1080 × 1920 pixels.</summary>
    internal SKBitmap ReadCanvas()
    {
        // When nothing has been drawn yet, the scene is rendered once so there is a picture to
        // read.
        if (_renderer.Target == null && _scene != null) _scene.Renderer?.Render(_scene);
        var src = ReadTarget(_renderer.Target, _renderer.TargetWidth, _renderer.TargetHeight);
        // The caller owns the returned bitmap and disposes it. On the scaling path below, the
        // source is disposed here and only the copy is handed out.
        if (src.Width == (int)Canvas.X && src.Height == (int)Canvas.Y) return src;
        // A window of another size: scale the picture to canvas resolution.
        using (src)
        {
            var dst = new SKBitmap(new SKImageInfo((int)Canvas.X, (int)Canvas.Y, SKColorType.Rgba8888, SKAlphaType.Unpremul));
            src.ScalePixels(dst, new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.None));
            return dst;
        }
    }

    /// <summary>
    /// Copies a target texture into a new bitmap owned by the caller. A missing target or a failed
    /// read or conversion still returns a bitmap, without copied pixels, so callers need no null
    /// check.
    /// </summary>
    private SKBitmap ReadTarget(SDL_Texture* target, int w, int h)
    {
        // At least 1 × 1, because a bitmap without area has no pixels to work on.
        var bmp = new SKBitmap(new SKImageInfo(Math.Max(1, w), Math.Max(1, h), SKColorType.Rgba8888, SKAlphaType.Unpremul));
        if (target == null) return bmp;
        SDL_SetRenderTarget(_sdlRenderer, target);
        var surface = SDL_RenderReadPixels(_sdlRenderer, null);
        // Leaves the window as the render target, whatever was set before the call.
        SDL_SetRenderTarget(_sdlRenderer, null);
        if (surface == null) return bmp;
        // ABGR8888 names the channels from the highest byte down; on little-endian machines that
        // is R, G, B, A in memory, the order of the bitmap's Rgba8888.
        var conv = SDL_ConvertSurface(surface, SDL_PixelFormat.SDL_PIXELFORMAT_ABGR8888);
        SDL_DestroySurface(surface);
        if (conv == null) return bmp;
        // The smaller of both sizes bounds the copy to either buffer, at 4 bytes per pixel.
        int rows = Math.Min(h, conv->h), rowBytes = Math.Min(w, conv->w) * 4;
        byte* dst = (byte*)bmp.GetPixels();
        byte* src = (byte*)conv->pixels;
        // Row by row, because either side may pad its rows: pitch and RowBytes need not be equal.
        for (int y = 0; y < rows; y++)
            Buffer.MemoryCopy(src + y * conv->pitch, dst + y * bmp.RowBytes, rowBytes, rowBytes);
        SDL_DestroySurface(conv);
        return bmp;
    }

    /// <summary>
    /// Further calls do nothing, so a caller may dispose the host after Run has already done so.
    /// </summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        // The scene may have been given another renderer since; only this host's own is taken
        // away.
        if (_scene != null && _scene.Renderer == _renderer) _scene.Renderer = null;
        // Children go before parents: the wrapper and what it holds, then the SDL renderer, then
        // the window it draws to.
        _renderer?.Dispose();
        if (_sdlRenderer != null) SDL_DestroyRenderer(_sdlRenderer);
        if (_window != null) SDL_DestroyWindow(_window);
        _sdlRenderer = null; _window = null;
        // Gives back the same two subsystems that Open started.
        SDL_QuitSubSystem(SDL_InitFlags.SDL_INIT_VIDEO | SDL_InitFlags.SDL_INIT_EVENTS);
    }
}
