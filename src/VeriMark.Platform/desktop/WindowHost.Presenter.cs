using SDL;
using static SDL.SDL3;

namespace VeriMark.Platform.Desktop;

// Playing from the sofa: gamepads, the hand cursor over buttons and the cursor hidden when
// still in full screen, the screen saver held off while the app is in front, and the quiet
// backdrop beside the canvas when the window is not phone-shaped.
public sealed unsafe partial class WindowHost
{
    /// <summary>Seconds the pointer rests in full screen before the cursor hides (tests shorten it).</summary>
    internal double CursorHideAfter = 2.0;
    private const double BackdropEvery = 1.0;

    private GamepadInput _gamepads;
    private SDL_Cursor* _hand, _arrow;
    private bool _handShown, _cursorHidden;
    private ulong _lastMotion;
    private bool _hasFocus = true;
    private bool _screenSaverHeld;

    // The backdrop: the canvas shrunk, blurred and stretched over the window, dark.
    private SDL_Texture* _backdropMid, _backdropSmall;
    private ulong _backdropAt;
    private int _backdropVersion = -1;
    private const int MidW = 135, MidH = 240;
    private const float BackdropBlur = 5f;

    /// <summary>Darkening of the backdrop: the app's own picture, far behind.</summary>
    private static readonly Color BackdropTint = new(0.62f, 0.62f, 0.66f, 1f);

    /// <summary>The pads seen by the window (tests read it).</summary>
    internal GamepadInput Gamepads => _gamepads;

    /// <summary>Events of the sofa's devices; true when the event was used up here.</summary>
    private bool SofaEvent(in SDL_Event ev)
    {
        if (_options.Headless) return false;
        if (_gamepads == null && _scene != null)
        {
            _gamepads = new GamepadInput();
            _gamepads.Attach(_scene.Keys);
        }
        if (_gamepads != null && _gamepads.Handle(ev)) return true;
        switch ((SDL_EventType)ev.type)
        {
            case SDL_EventType.SDL_EVENT_MOUSE_MOTION:
                _lastMotion = SDL_GetTicks();
                break;
            case SDL_EventType.SDL_EVENT_RENDER_TARGETS_RESET:
                _backdropAt = 0;
                break;
            case SDL_EventType.SDL_EVENT_RENDER_DEVICE_RESET:
                ReleaseBackdrop();
                break;
            case SDL_EventType.SDL_EVENT_WINDOW_MOUSE_LEAVE:
                _scene?.Input.QueueLeave();
                break;
            case SDL_EventType.SDL_EVENT_WINDOW_FOCUS_GAINED:
                _hasFocus = true;
                break;
            case SDL_EventType.SDL_EVENT_WINDOW_FOCUS_LOST:
                _hasFocus = false;
                // A key held while the window lost focus never reports its release here.
                _scene?.Focus.CancelKeyPress();
                break;
        }
        return false;
    }

    /// <summary>After each batch of events: the cursor's shape and visibility, the screen saver.</summary>
    private void AfterEvents()
    {
        if (_options.Headless || _scene == null) return;
        HoldScreenSaver(_hasFocus && !_minimized && !_windowHidden);
        UpdateCursor();
    }

    private void HoldScreenSaver(bool hold)
    {
        if (hold == _screenSaverHeld) return;
        _screenSaverHeld = hold;
        if (hold) SDL_DisableScreenSaver(); else SDL_EnableScreenSaver();
    }

    private void UpdateCursor()
    {
        bool hand = _scene.Input.Hovered != null;
        if (hand != _handShown)
        {
            if (hand && _hand == null) _hand = SDL_CreateSystemCursor(SDL_SystemCursor.SDL_SYSTEM_CURSOR_POINTER);
            if (!hand && _arrow == null) _arrow = SDL_CreateSystemCursor(SDL_SystemCursor.SDL_SYSTEM_CURSOR_DEFAULT);
            var c = hand ? _hand : _arrow;
            if (c != null) SDL_SetCursor(c);
            _handShown = hand;
        }
        bool hide = _fullscreen && (SDL_GetTicks() - _lastMotion) / 1000.0 >= CursorHideAfter;
        if (hide == _cursorHidden) return;
        _cursorHidden = hide;
        if (hide) SDL_HideCursor(); else SDL_ShowCursor();
        // A hidden cursor points at nothing: no button stays lit under it. The next motion
        // shows the cursor and lights what it is over again.
        if (hide) _scene.Input.QueueLeave();
    }

    /// <summary>Whether the window's shape leaves bars beside the canvas worth filling.</summary>
    internal static bool WantsBackdrop(int windowW, int windowH, int canvasW, int canvasH) =>
        windowW - canvasW > 8 || windowH - canvasH > 8;

    /// <summary>The bars around the canvas show the current screen, shrunk, dark and soft.</summary>
    private void DrawBackdrop()
    {
        int tw = _renderer.TargetWidth, th = _renderer.TargetHeight;
        if (!WantsBackdrop(_pixelW, _pixelH, tw, th)) return;
        if (!RefreshBackdrop()) return;
        // Cover the whole window, keeping the canvas's shape.
        float scale = MathF.Max(_pixelW / (float)MidW, _pixelH / (float)MidH);
        float w = MidW * scale, h = MidH * scale;
        var dst = new SDL_FRect { x = (_pixelW - w) / 2, y = (_pixelH - h) / 2, w = w, h = h };
        SDL_SetTextureColorModFloat(_backdropSmall, BackdropTint.R, BackdropTint.G, BackdropTint.B);
        SDL_RenderTexture(_sdlRenderer, _backdropSmall, null, &dst);
    }

    /// <summary>
    /// Makes the soft picture again at most once a second, and only when the scene changed:
    /// the canvas shrunk on the GPU, read back small, blurred, and uploaded.
    /// </summary>
    private bool RefreshBackdrop()
    {
        if (_backdropSmall == null)
        {
            _backdropMid = SDL_CreateTexture(_sdlRenderer, SDL_PixelFormat.SDL_PIXELFORMAT_ARGB8888, SDL_TextureAccess.SDL_TEXTUREACCESS_TARGET, MidW, MidH);
            _backdropSmall = SDL_CreateTexture(_sdlRenderer, SDL_PixelFormat.SDL_PIXELFORMAT_ABGR8888, SDL_TextureAccess.SDL_TEXTUREACCESS_STREAMING, MidW, MidH);
            if (_backdropMid == null || _backdropSmall == null) { ReleaseBackdrop(); return false; }
            SDL_SetTextureScaleMode(_backdropMid, SDL_ScaleMode.SDL_SCALEMODE_LINEAR);
            SDL_SetTextureScaleMode(_backdropSmall, SDL_ScaleMode.SDL_SCALEMODE_LINEAR);
            SDL_SetTextureBlendMode(_backdropMid, SDL_BlendMode.SDL_BLENDMODE_NONE);
            SDL_SetTextureBlendMode(_backdropSmall, SDL_BlendMode.SDL_BLENDMODE_NONE);
            _backdropAt = 0;
        }
        ulong now = SDL_GetTicks();
        int version = _scene?.VisualVersion ?? 0;
        if (_backdropAt != 0 && (version == _backdropVersion || (now - _backdropAt) / 1000.0 < BackdropEvery)) return true;
        _backdropAt = Math.Max(1, now);
        _backdropVersion = version;
        SDL_SetRenderTarget(_sdlRenderer, _backdropMid);
        SDL_RenderTexture(_sdlRenderer, _renderer.Target, null, null);
        SDL_SetRenderTarget(_sdlRenderer, null);
        using (var small = ReadTarget(_backdropMid, MidW, MidH))
        using (var soft = new SkiaSharp.SKBitmap(small.Info))
        {
            using (var canvas = new SkiaSharp.SKCanvas(soft))
            using (var paint = new SkiaSharp.SKPaint { ImageFilter = SkiaSharp.SKImageFilter.CreateBlur(BackdropBlur, BackdropBlur, SkiaSharp.SKShaderTileMode.Clamp) })
            {
                canvas.Clear(SkiaSharp.SKColors.Black);
                using var image = SkiaSharp.SKImage.FromBitmap(small);
                canvas.DrawImage(image, 0, 0, new SkiaSharp.SKSamplingOptions(SkiaSharp.SKFilterMode.Linear), paint);
            }
            SDL_UpdateTexture(_backdropSmall, null, soft.GetPixels(), soft.RowBytes);
        }
        SDL_SetRenderTarget(_sdlRenderer, null);
        return true;
    }

    private void ReleaseBackdrop()
    {
        if (_backdropMid != null) SDL_DestroyTexture(_backdropMid);
        if (_backdropSmall != null) SDL_DestroyTexture(_backdropSmall);
        _backdropMid = _backdropSmall = null;
    }

    private void DisposeSofa()
    {
        _gamepads?.Dispose();
        _gamepads = null;
        ReleaseBackdrop();
        if (_hand != null) SDL_DestroyCursor(_hand);
        if (_arrow != null) SDL_DestroyCursor(_arrow);
        _hand = _arrow = null;
        if (_screenSaverHeld) SDL_EnableScreenSaver();
        _screenSaverHeld = false;
    }
}
