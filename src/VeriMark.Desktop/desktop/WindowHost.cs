using System.Numerics;
using SDL;
using SkiaSharp;
using VeriMark.Platform.Rendering;
using static SDL.SDL3;

namespace VeriMark.Platform.Desktop;

public sealed record WindowOptions(
    string Title = "VeriMark",
    int Width = 450,
    int Height = 800,
    /// <summary>Headless: SDL's dummy video driver, no real window, fixed time step.</summary>
    bool Headless = false,
    /// <summary>Where window.json keeps the window's size and place; null keeps nothing.</summary>
    string? DataDir = null,
    Microsoft.Extensions.Logging.ILogger? Log = null,
    /// <summary>Called once SDL has started, before the window is made: other threads may set up SDL's other subsystems from then on.</summary>
    Action? VideoStarted = null,
    /// <summary>Called once the window is made, before its renderer, with the width in pixels its canvas will be drawn at.</summary>
    Action<int>? WindowMade = null,
    /// <summary>Headless: the window's size in pixels, drawn whole (canvas and stage); null draws the canvas alone at 1080 × 1920.</summary>
    (int Width, int Height)? HeadlessWindow = null);

/// <summary>
/// The SDL3 window (or the dummy-driver stand-in for headless runs), its renderer and its
/// input. Owns SDL's video subsystem for the process.
/// </summary>
public sealed unsafe partial class WindowHost : IDisposable
{
    private static readonly Vector2 Canvas = new(1080, 1920);
    private static readonly Color BarColor = new(0.05f, 0.05f, 0.07f, 1f);

    private readonly WindowOptions _options;
    private SDL_Window* _window;
    private SDL_Renderer* _sdlRenderer;
    private SdlRenderer _renderer;
    private Scene? _scene;
    // Set when frames reach the window through its surface, changed rects alone.
    private SurfacePresenter? _surfacePresenter;
    private bool _fullscreen;
    private bool _minimized;
    private bool _vsync;
    private bool _disposed;
    private SDL_FingerID _finger;
    private bool _fingerDown;
    private volatile bool _quitRequested;

    // Where the canvas sits in the window, in window pixels.
    private float _viewX, _viewY, _viewScale = 1f;
    private int _pixelW, _pixelH;

    private WindowHost(WindowOptions options)
    {
        _options = options;
        Open();
    }

    /// <summary>The renderer drawing the attached scene.</summary>
    public SdlRenderer Renderer => _renderer;

    /// <summary>Name of the SDL renderer in use ("software", "opengl", …).</summary>
    public string RendererName { get; private set; }

    public static WindowHost Create(WindowOptions options)
    {
        return new WindowHost(options ?? new WindowOptions());
    }

    [System.Diagnostics.CodeAnalysis.MemberNotNull(nameof(_renderer), nameof(RendererName))]
    private void Open()
    {
        if (_options.Headless) SDL_SetHint(SDL_HINT_VIDEO_DRIVER, "dummy");
        if (!SdlGate.Init(SDL_InitFlags.SDL_INIT_VIDEO | SDL_InitFlags.SDL_INIT_EVENTS))
            throw new InvalidOperationException("SDL video could not start: " + SDL_GetError());
        _options.VideoStarted?.Invoke();

        // Hidden until the first frame is presented (see Step), so the window never shows black.
        var flags = SDL_WindowFlags.SDL_WINDOW_RESIZABLE | SDL_WindowFlags.SDL_WINDOW_HIGH_PIXEL_DENSITY | SDL_WindowFlags.SDL_WINDOW_HIDDEN;
        if (_options.Headless) flags = SDL_WindowFlags.SDL_WINDOW_HIDDEN;
        int w = _options.Headless ? _options.HeadlessWindow?.Width ?? (int)Canvas.X : _options.Width;
        int h = _options.Headless ? _options.HeadlessWindow?.Height ?? (int)Canvas.Y : _options.Height;
        _window = SDL_CreateWindow(_options.Title ?? "VeriMark", w, h, flags);
        if (_window == null) throw new InvalidOperationException("SDL window could not be made: " + SDL_GetError());
        if (!_options.Headless)
        {
            SDL_SetWindowMinimumSize(_window, WindowState.MinWidth, WindowState.MinHeight);
            NoteNormalPlacement();
            RestoreWindowState();
            int pw, ph;
            // Making the renderer takes a while: art can be rasterised for this size meanwhile.
            if (_options.WindowMade != null && SDL_GetWindowSizeInPixels(_window, &pw, &ph) && pw > 0 && ph > 0)
                _options.WindowMade(FitCanvas(pw, ph).Width);
        }

        // The GPU renderer SDL picks, or software when there is none; headless always software
        // so shots are the same on every machine.
        // GL drawn by the CPU swaps the whole window out every frame: there (and where there is
        // no GPU renderer) SDL's software renderer on the window's own surface instead.
        _sdlRenderer = _options.Headless ? null : SurfacePresenter.ChooseRenderer(_window);
        if (_sdlRenderer == null) _sdlRenderer = SDL_CreateRenderer(_window, "software");
        if (_sdlRenderer == null) throw new InvalidOperationException("SDL renderer could not be made: " + SDL_GetError());
        RendererName = SDL_GetRendererName(_sdlRenderer) ?? "";
        if (!_options.Headless) _surfacePresenter = SurfacePresenter.For(_window, _sdlRenderer);
        // The surface is sent without a swap: the loop paces its own frames.
        if (!_options.Headless && _surfacePresenter == null) _vsync = SDL_SetRenderVSync(_sdlRenderer, 1);

        _renderer = new SdlRenderer(_sdlRenderer);
        // Frames drawn into the target only where they changed, so that only that is presented.
        if (_surfacePresenter != null) _renderer.Options = _renderer.Options with { Regions = true, TurnedByHand = true };
        UpdateViewport();
    }

    /// <summary>Sets the icon being drawn elsewhere (see <see cref="WindowIcon.Draw"/>) on the first frame after it is ready.</summary>
    public void SetIconSoon(Task<byte[][]?> drawing, Microsoft.Extensions.Logging.ILogger log)
    {
        if (_options.Headless || drawing == null) return;
        _icon = (drawing, log);
    }

    /// <summary>Makes the host draw this scene and feed it input.</summary>
    public void Attach(Scene scene)
    {
        _scene = scene;
        scene.Renderer = _renderer;
        TellSceneTheWindow();
        _renderer.Invalidate();
    }

    /// <summary>The window around the canvas, in canvas units, for the scene's stage.</summary>
    private void TellSceneTheWindow()
    {
        if (_scene == null) return;
        if (!_renderer.DrawsWindow) { _scene.Window.Set(Canvas, Vector2.Zero, _viewScale); return; }
        float s = _renderer.PixelScale;
        var (vx, vy, _, vh) = _renderer.CanvasView;
        _scene.Window.Set(new Vector2(_pixelW / s, _pixelH / s), new Vector2(vx / s, (_pixelH - vy - vh) / s), s);
    }

    /// <summary>Fits the canvas into the window's pixels, uniformly, centred, letterboxed.</summary>
    private void UpdateViewport()
    {
        int pw, ph;
        if (_options.Headless)
        {
            if (_options.HeadlessWindow is not { } size)
            {
                _pixelW = (int)Canvas.X; _pixelH = (int)Canvas.Y;
                _viewX = _viewY = 0; _viewScale = 1;
                _renderer.SetOutputSize(_pixelW, _pixelH, Canvas);
                TellSceneTheWindow();
                return;
            }
            (pw, ph) = (Math.Max(1, size.Width), Math.Max(1, size.Height));
        }
        else SDL_GetWindowSizeInPixels(_window, &pw, &ph);
        if (pw <= 0 || ph <= 0) return;
        _pixelW = pw; _pixelH = ph;
        var fit = FitCanvas(pw, ph);
        _viewX = fit.X; _viewY = fit.Y; _viewScale = fit.Scale;
        // Room around the canvas: the whole window is drawn, the stage beside the canvas, so
        // that both go through the same changed-regions drawing and the window is one copy
        // (or none, drawn straight into). A phone-shaped window draws the canvas alone.
        if (HasSides(pw, ph, fit.Width, fit.Height))
            _renderer.SetWindowOutput(pw, ph, (int)fit.X, (int)fit.Y, fit.Width, fit.Height, Canvas);
        else
            _renderer.SetOutputSize(fit.Width, fit.Height, Canvas);
        TellSceneTheWindow();
    }

    /// <summary>The canvas scaled uniformly into a window of pw × ph pixels, centred on whole pixels.</summary>
    internal static (float X, float Y, float Scale, int Width, int Height) FitCanvas(int pw, int ph)
    {
        float scale = MathF.Min(pw / Canvas.X, ph / Canvas.Y);
        int cw = Math.Max(1, (int)MathF.Round(Canvas.X * scale));
        int ch = Math.Max(1, (int)MathF.Round(Canvas.Y * scale));
        return (MathF.Floor((pw - cw) / 2f), MathF.Floor((ph - ch) / 2f), scale, cw, ch);
    }


    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        if (_scene != null && _scene.Renderer == _renderer) _scene.Renderer = null;
        SaveWindowState();
        DisposeSofa();
        _renderer?.Dispose();
        if (_sdlRenderer != null) SDL_DestroyRenderer(_sdlRenderer);
        if (_window != null) SDL_DestroyWindow(_window);
        _sdlRenderer = null; _window = null;
        SdlGate.QuitSubSystem(SDL_InitFlags.SDL_INIT_VIDEO | SDL_InitFlags.SDL_INIT_EVENTS);
    }
}
