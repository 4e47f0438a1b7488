using SDL;
using VeriMark.Platform.Rendering;
using static SDL.SDL3;

namespace VeriMark.Platform.Desktop;

// The real-time loop, the decision to draw and present, and presenting a drawn frame.
public sealed unsafe partial class WindowHost
{
    private const double FrameLength = 1.0 / 60;

    // The window has asked to be painted again (exposed, resized, shown): present even when
    // the scene drew nothing new.
    private bool _presentWanted = true;
    private bool _windowHidden, _windowOccluded;
    // The window is created hidden and shown after its first present, so it never shows black.
    private bool _windowShown;
    // The icon being drawn on a worker thread (SetIconSoon).
    private (Task<byte[][]?> Drawing, Microsoft.Extensions.Logging.ILogger Log)? _icon;

    /// <summary>The presenter sending changed rects of the window's surface; null where frames are swapped whole.</summary>
    internal SurfacePresenter? SurfacePresenter => _surfacePresenter;

    /// <summary>Frames presented to the window so far.</summary>
    public int FramesPresented { get; private set; }

    /// <summary>Whether any of the window can be seen: not minimised, hidden or covered.</summary>
    public bool IsVisible => !_minimized && !_windowHidden && !_windowOccluded;

    internal SDL_WindowID WindowId => SDL_GetWindowID(_window);
    internal SDL_Window* Window => _window;

    // Work for once the first picture is on screen and the frames after it have settled.
    private List<Action>? _whenSettled = [];
    private const double SettleAtMost = 1.0;
    private double _shownAt = double.NaN;

    /// <summary>
    /// Runs work that the first screen does not need once it is shown and settled: on the first
    /// frame after it that draws nothing new, or a second after it at the latest (at once when
    /// that time has passed), so that it competes neither with the first frame nor with what
    /// the first screen animates.
    /// </summary>
    public void WhenSettled(Action work)
    {
        if (_whenSettled == null) work();
        else _whenSettled.Add(work);
    }

    private void RunWhenSettled(bool presented, double nowSeconds)
    {
        if (_whenSettled == null || !_windowShown) return;
        if (double.IsNaN(_shownAt)) { _shownAt = nowSeconds; return; }
        if (presented && nowSeconds - _shownAt < SettleAtMost) return;
        var work = _whenSettled;
        _whenSettled = null;
        foreach (var w in work) w();
    }

    /// <summary>Window events that decide whether frames are drawn and presented.</summary>
    private void NoteWindowState(SDL_EventType type)
    {
        switch (type)
        {
            case SDL_EventType.SDL_EVENT_WINDOW_HIDDEN:
                _windowHidden = true;
                break;
            case SDL_EventType.SDL_EVENT_WINDOW_SHOWN:
                _windowHidden = false;
                _presentWanted = true;
                _surfacePresenter?.OweWhole();
                break;
            case SDL_EventType.SDL_EVENT_WINDOW_OCCLUDED:
                _windowOccluded = true;
                break;
            case SDL_EventType.SDL_EVENT_WINDOW_EXPOSED:
                _windowOccluded = false;
                _presentWanted = true;
                _surfacePresenter?.OweWhole();
                break;
            case SDL_EventType.SDL_EVENT_WINDOW_RESTORED:
            case SDL_EventType.SDL_EVENT_WINDOW_MAXIMIZED:
            case SDL_EventType.SDL_EVENT_WINDOW_RESIZED:
            case SDL_EventType.SDL_EVENT_WINDOW_PIXEL_SIZE_CHANGED:
            case SDL_EventType.SDL_EVENT_WINDOW_DISPLAY_SCALE_CHANGED:
            case SDL_EventType.SDL_EVENT_RENDER_TARGETS_RESET:
            case SDL_EventType.SDL_EVENT_RENDER_DEVICE_RESET:
                _presentWanted = true;
                _surfacePresenter?.OweWhole();
                break;
        }
    }

    /// <summary>
    /// One frame of the window: the scene's frame always runs (time, sequences and sound go on);
    /// it draws only while the window can be seen, and the window is presented only when the
    /// scene drew a new picture or the window asked to be painted. True when it presented.
    /// </summary>
    public bool Step(Scene scene, double delta)
    {
        bool presented = StepFrame(scene, delta);
        RunWhenSettled(presented, SDL_GetPerformanceCounter() / (double)SDL_GetPerformanceFrequency());
        SaveWindowStateWhenSettled();
        return presented;
    }

    private bool StepFrame(Scene scene, double delta)
    {
        // Set once the window is shown: sending the pictures to the window system is no part of its first frame.
        if (_windowShown && _icon is ({ IsCompleted: true } drawing, var iconLog))
        {
            if (drawing.IsCompletedSuccessfully) WindowIcon.Apply(_window, drawing.Result, iconLog);
            else Microsoft.Extensions.Logging.LoggerExtensions.LogWarning(iconLog, "The window icon could not be set: {Message}", drawing.Exception?.GetBaseException().Message);
            _icon = null;
        }
        // Before the window is first shown it cannot be seen, but its first picture is wanted.
        bool draw = IsVisible || !_windowShown;
        bool toWindow = DrawsToWindow();
        if (_renderer.Options.ToWindow != toWindow) _renderer.Options = _renderer.Options with { ToWindow = toWindow };
        scene.Renderer = draw ? _renderer : null;
        int drawn = _renderer.FramesDrawn;
        scene.Frame(delta);
        if (!draw || _options.Headless) return false;
        if (_renderer.FramesDrawn == drawn && !_presentWanted) return false;
        _presentWanted = false;
        // Asked to paint without a new picture: the window keeps none between presents, and a
        // target left behind by drawing into the window is out of date, so draw it again.
        if (_renderer.FramesDrawn == drawn && (toWindow || _renderer.DrewToWindow))
        {
            _renderer.Invalidate();
            _renderer.Render(scene);
        }
        Present();
        if (!_windowShown)
        {
            _windowShown = true;
            SDL_ShowWindow(_window);
            PlaceAfterShow();
            ReleaseCollections();
        }
        return true;
    }

    /// <summary>
    /// Draw the canvas straight into the window when it covers the window pixel for pixel (no
    /// bars, no backdrop) on a GPU renderer; tests and benches can switch it off.
    /// </summary>
    internal bool DirectToWindow = true;

    private bool DrawsToWindow() =>
        DirectToWindow && !_options.Headless && _surfacePresenter == null && _renderer.Options.Regions && TargetCoversWindow;

    /// <summary>The target is the window's picture pixel for pixel: the whole window drawn, or a canvas that fills it.</summary>
    private bool TargetCoversWindow =>
        _renderer.TargetWidth == _pixelW && _renderer.TargetHeight == _pixelH && (_renderer.DrawsWindow || (_viewX == 0 && _viewY == 0));

    /// <summary>Shows the last drawn canvas in the window, letterboxed.</summary>
    public void Present()
    {
        if (_options.Headless || _renderer.Target == null) return;
        if (_surfacePresenter != null)
        {
            // A window-sized target lies at the window's corner; a canvas alone where the fit put it.
            bool corner = _renderer.DrawsWindow;
            if (_surfacePresenter.Present(_renderer.Target, _renderer.TargetWidth, _renderer.TargetHeight,
                    _renderer.TakeUnpresented(), corner ? 0 : (int)_viewX, corner ? 0 : (int)_viewY, BarColor))
                FramesPresented++;
            return;
        }
        if (_renderer.DrewToWindow)
        {
            SDL_RenderPresent(_sdlRenderer);
            FramesPresented++;
            return;
        }
        SDL_SetRenderTarget(_sdlRenderer, null);
        SDL_SetRenderClipRect(_sdlRenderer, null);
        // The bars around a canvas drawn alone (a window a few pixels off the phone's shape); a
        // target that covers the window covers every pixel itself.
        bool covers = TargetCoversWindow;
        if (!covers)
        {
            SDL_SetRenderDrawColor(_sdlRenderer, SdlRenderer.ToByte(BarColor.R), SdlRenderer.ToByte(BarColor.G), SdlRenderer.ToByte(BarColor.B), 255);
            SDL_RenderClear(_sdlRenderer);
        }
        var dst = covers
            ? new SDL_FRect { x = 0, y = 0, w = _pixelW, h = _pixelH }
            : new SDL_FRect { x = _viewX, y = _viewY, w = _renderer.TargetWidth, h = _renderer.TargetHeight };
        // The canvas lands pixel for pixel: sampling the nearest texel gives the same picture
        // as filtering, for less work where the GPU is the CPU.
        bool exact = dst.x == MathF.Floor(dst.x) && dst.y == MathF.Floor(dst.y);
        SDL_SetTextureScaleMode(_renderer.Target, exact ? SDL_ScaleMode.SDL_SCALEMODE_NEAREST : SDL_ScaleMode.SDL_SCALEMODE_LINEAR);
        SDL_RenderTexture(_sdlRenderer, _renderer.Target, null, &dst);
        SDL_RenderPresent(_sdlRenderer);
        FramesPresented++;
    }

    // Real-time pacing of RunFrame.
    private ulong _frameStart;
    private double _delta = FrameLength;

    /// <summary>
    /// One real-time frame: events, the scene's frame (drawn and presented only when needed),
    /// then the rest of the frame slept out when nothing paced it. False once the user asked to quit.
    /// </summary>
    public bool RunFrame(Scene scene)
    {
        ulong freq = SDL_GetPerformanceFrequency();
        if (_frameStart == 0) _frameStart = SDL_GetPerformanceCounter();
        if (!PumpEvents()) return false;
        bool presented = Step(scene, _delta);
        if (!presented) CollectWhenIdle(SDL_GetPerformanceCounter() / (double)freq);
        if (!presented || !_vsync)
        {
            // Nothing presented (or no vsync to pace us): sleep out the frame, waking at once
            // for input; due sequences run on the next frame, at most one frame late.
            double spent = (SDL_GetPerformanceCounter() - _frameStart) / (double)freq;
            int ms = (int)((FrameLength - spent) * 1000);
            if (ms > 0) SDL_WaitEventTimeout(null, ms);
        }
        ulong now = SDL_GetPerformanceCounter();
        _delta = Math.Clamp((now - _frameStart) / (double)freq, 0, 0.1);
        _frameStart = now;
        return true;
    }

    // A long party leaves a little garbage after every round (texts, pictures, sequences) that
    // the collector, seeing a small heap, may leave for many minutes while the process grows.
    // A background collection now and then, on a frame with nothing to show, keeps the
    // resident size at the live set for the cost of a few milliseconds off the main thread.
    private const double IdleCollectEvery = 30;
    private double _lastIdleCollect = double.NegativeInfinity;

    // A new window size (a resize, full screen) rasterises the art again at the new scale and
    // makes new targets: once the size has settled, one compacting collection hands back what the
    // old size left, which the background one never does.
    private const double CompactAfterResize = 2;
    private double _compactAt = double.NaN;

    /// <summary>The window's pixel size changed: a compacting collection is due once it stops changing.</summary>
    private void CompactAfterSizeChange() => _compactAt = SDL_GetPerformanceCounter() / (double)SDL_GetPerformanceFrequency() + CompactAfterResize;

    private void CollectWhenIdle(double nowSeconds)
    {
        if (double.IsNegativeInfinity(_lastIdleCollect)) { _lastIdleCollect = nowSeconds; return; }
        bool compact = nowSeconds >= _compactAt;
        if (!compact && nowSeconds - _lastIdleCollect < IdleCollectEvery) return;
        _lastIdleCollect = nowSeconds;
        _compactAt = double.NaN;
        if (compact) GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        else GC.Collect(2, GCCollectionMode.Forced, blocking: false);
        // What the graphics driver and the decoders freed goes back to the system too: glibc
        // keeps freed blocks in its arenas (one per thread) and the process only ever grows.
        if (OperatingSystem.IsLinux())
        {
            // Whether anything went back to the system changes nothing here.
            try { _ = MallocTrim(0); }
            catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException) { }
        }
    }

    [System.Runtime.InteropServices.LibraryImport("libc.so.6", EntryPoint = "malloc_trim")]
    private static partial int MallocTrim(nuint pad);

    private System.Runtime.InteropServices.PosixSignalRegistration? _sigint, _sigterm;

    /// <summary>
    /// From now on Ctrl+C or a polite kill ends the loop like closing the window (the store is
    /// flushed), also when it comes before the loop has started: the loop then ends at once.
    /// </summary>
    public void CatchStopSignals()
    {
        _sigint ??= System.Runtime.InteropServices.PosixSignalRegistration.Create(
            System.Runtime.InteropServices.PosixSignal.SIGINT, c => { c.Cancel = true; _quitRequested = true; });
        _sigterm ??= System.Runtime.InteropServices.PosixSignalRegistration.Create(
            System.Runtime.InteropServices.PosixSignal.SIGTERM, c => { c.Cancel = true; _quitRequested = true; });
    }

    /// <summary>Real-time loop until the window closes.</summary>
    public void Run(Scene scene)
    {
        if (_scene != scene) Attach(scene);
        CatchStopSignals();
        try
        {
            while (RunFrame(scene)) { }
        }
        finally
        {
            scene.Dispose();
            Dispose();
            SdlGate.Quit();
            _sigint?.Dispose();
            _sigterm?.Dispose();
            _sigint = _sigterm = null;
        }
    }
}
