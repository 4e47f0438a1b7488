using SDL;
using VeriMark.Platform.Rendering;
using static SDL.SDL3;

namespace VeriMark.Platform.Desktop;

/// <summary>
/// Presents the renderer's target through the window's own surface, sending the window system
/// only the rect that changed. Where GL is drawn by the CPU and the driver reports no buffer
/// age (Mesa's llvmpipe on X11), every swap copies the whole back buffer out: a bare program's
/// frame at any size. SDL's software renderer drawing into the target, and the changed rect of
/// it copied into the window surface and sent alone (shared memory on X11), costs what changed.
/// </summary>
internal sealed unsafe class SurfacePresenter
{
    private readonly SDL_Window* _window;
    private readonly SDL_Renderer* _r;
    private bool _wholeOwed = true;
    // The surface last sent and its size: a new one (after a resize) holds nothing yet.
    private SDL_Surface* _surface;
    private int _surfaceW, _surfaceH;

    /// <summary>Presents that sent the whole window, and the window pixels sent by all presents (tests and benches read them).</summary>
    internal int WholePresents;
    internal long PixelsSent;

    /// <summary>The rect the last present sent, in window pixels (empty: nothing).</summary>
    internal SDL_Rect LastSent;

    private SurfacePresenter(SDL_Window* window, SDL_Renderer* renderer)
    {
        _window = window;
        _r = renderer;
    }

    /// <summary>
    /// The GPU renderer SDL picks for the window, unless it is GL drawn by the CPU or there is
    /// none: then SDL's software renderer on the window's own surface (the GPU one again when
    /// that cannot be made). Null when no renderer could be made.
    /// </summary>
    public static SDL_Renderer* ChooseRenderer(SDL_Window* window)
    {
        var gpu = SDL_CreateRenderer(window, (byte*)null);
        if (gpu != null && !SoftwareGl.Draws(gpu)) return gpu;
        if (gpu != null) SDL_DestroyRenderer(gpu);
        var soft = MakeRenderer(window);
        return soft != null || gpu == null ? soft : SDL_CreateRenderer(window, (byte*)null);
    }

    /// <summary>SDL's software renderer drawing into the window system's own framebuffer, not a texture of a GL one.</summary>
    private static SDL_Renderer* MakeRenderer(SDL_Window* window)
    {
        SDL_SetHint(SDL_HINT_FRAMEBUFFER_ACCELERATION, "0");
        return SDL_CreateRenderer(window, "software");
    }

    /// <summary>A presenter for a software renderer on the window; null for any other renderer.</summary>
    public static SurfacePresenter? For(SDL_Window* window, SDL_Renderer* renderer) =>
        SDL_GetRendererName(renderer) == "software" ? new SurfacePresenter(window, renderer) : null;

    /// <summary>The window lost or may have lost its picture (exposed, shown, resized): the next present sends all of it.</summary>
    public void OweWhole() => _wholeOwed = true;

    /// <summary>
    /// Puts the target (<paramref name="targetW"/> × <paramref name="targetH"/>, drawn at
    /// (<paramref name="x"/>, <paramref name="y"/>) in the window) in the window: the rect
    /// <paramref name="changed"/> of it, or all of it with the bars around when the window owes
    /// a whole picture. False when the window has no surface to present to.
    /// </summary>
    public bool Present(SDL_Texture* target, int targetW, int targetH, SDL_Rect changed, int x, int y, Color bars)
    {
        var surface = SDL_GetWindowSurface(_window);
        if (surface == null) return false;
        if (surface != _surface || surface->w != _surfaceW || surface->h != _surfaceH)
        {
            _surface = surface; _surfaceW = surface->w; _surfaceH = surface->h;
            _wholeOwed = true;
        }
        SDL_SetRenderTarget(_r, null);
        SDL_SetRenderClipRect(_r, null);
        // The target lands pixel for pixel: a plain copy.
        SDL_SetTextureScaleMode(target, SDL_ScaleMode.SDL_SCALEMODE_NEAREST);
        bool whole = _wholeOwed;
        _wholeOwed = false;
        if (whole)
        {
            if (x > 0 || y > 0 || targetW < _surfaceW || targetH < _surfaceH)
            {
                SDL_SetRenderDrawColor(_r, SdlRenderer.ToByte(bars.R), SdlRenderer.ToByte(bars.G), SdlRenderer.ToByte(bars.B), 255);
                SDL_RenderClear(_r);
            }
            var dst = new SDL_FRect { x = x, y = y, w = targetW, h = targetH };
            SDL_RenderTexture(_r, target, null, &dst);
            SDL_FlushRenderer(_r);
            SDL_UpdateWindowSurface(_window);
            WholePresents++;
            LastSent = Rects.Whole(_surfaceW, _surfaceH);
            PixelsSent += Rects.Area(LastSent);
            return true;
        }
        LastSent = default;
        if (!Rects.Intersect(changed, Rects.Whole(targetW, targetH), out var src)) return true;
        var to = new SDL_Rect { x = src.x + x, y = src.y + y, w = src.w, h = src.h };
        if (!Rects.Intersect(to, Rects.Whole(_surfaceW, _surfaceH), out var send)) return true;
        var s = new SDL_FRect { x = send.x - x, y = send.y - y, w = send.w, h = send.h };
        var d = new SDL_FRect { x = send.x, y = send.y, w = send.w, h = send.h };
        SDL_RenderTexture(_r, target, &s, &d);
        SDL_FlushRenderer(_r);
        SDL_UpdateWindowSurfaceRects(_window, &send, 1);
        LastSent = send;
        PixelsSent += Rects.Area(send);
        return true;
    }
}
