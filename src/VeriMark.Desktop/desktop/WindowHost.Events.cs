using System.Numerics;
using SDL;
using static SDL.SDL3;

namespace VeriMark.Platform.Desktop;

// OS events into the scene's queues: quit, window changes, pointer, touch, keys.
public sealed unsafe partial class WindowHost
{
    /// <summary>A window pixel (y down) to canvas units (y up), for a canvas fitted by <see cref="FitCanvas"/>.</summary>
    internal static Vector2 PixelToCanvas(float px, float py, float viewX, float viewY, float scale) =>
        new((px - viewX) / scale, Canvas.Y - (py - viewY) / scale);

    /// <summary>Window coordinates (logical points) to canvas units, y up.</summary>
    private Vector2 ToCanvas(float windowX, float windowY)
    {
        float density = _options.Headless ? 1f : SDL_GetWindowPixelDensity(_window);
        if (density <= 0) density = 1;
        return PixelToCanvas(windowX * density, windowY * density);
    }

    private Vector2 PixelToCanvas(float px, float py) => PixelToCanvas(px, py, _viewX, _viewY, _viewScale);

    /// <summary>A canvas point (y up) in window coordinates (logical points), as SDL reports the pointer there.</summary>
    internal Vector2 CanvasToWindow(Vector2 canvas)
    {
        float density = _options.Headless ? 1f : SDL_GetWindowPixelDensity(_window);
        if (density <= 0) density = 1;
        return new Vector2((_viewX + canvas.X * _viewScale) / density, (_viewY + (Canvas.Y - canvas.Y) * _viewScale) / density);
    }

    // SDL on X11 reports some clicks twice (see ClickEchoFilter).
    private readonly ClickEchoFilter _clickEcho = new();

    /// <summary>Reads pending OS events into the scene's queues; false once the user asked to quit.</summary>
    public bool PumpEvents()
    {
        bool keepRunning = !_quitRequested;
        SDL_Event ev;
        while (SDL_PollEvent(&ev))
        {
            NoteWindowState((SDL_EventType)ev.type);
            if (SofaEvent(ev)) continue;
            switch ((SDL_EventType)ev.type)
            {
                case SDL_EventType.SDL_EVENT_QUIT:
                case SDL_EventType.SDL_EVENT_WINDOW_CLOSE_REQUESTED:
                    keepRunning = false;
                    break;
                case SDL_EventType.SDL_EVENT_WINDOW_PIXEL_SIZE_CHANGED:
                case SDL_EventType.SDL_EVENT_WINDOW_RESIZED:
                case SDL_EventType.SDL_EVENT_WINDOW_DISPLAY_SCALE_CHANGED:
                    UpdateViewport();
                    NoteNormalPlacement();
                    if (_windowShown) CompactAfterSizeChange();
                    break;
                case SDL_EventType.SDL_EVENT_WINDOW_MOVED:
                    NoteNormalPlacement();
                    break;
                case SDL_EventType.SDL_EVENT_WINDOW_LEAVE_FULLSCREEN:
                    if (_windowShown) PlaceAfterShow(leftState: true);
                    break;
                case SDL_EventType.SDL_EVENT_RENDER_TARGETS_RESET:
                    _renderer.Invalidate();
                    break;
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
                    if (!_minimized) { _minimized = true; _scene?.PostPause(true); }
                    break;
                case SDL_EventType.SDL_EVENT_WINDOW_RESTORED:
                case SDL_EventType.SDL_EVENT_WINDOW_SHOWN when _minimized:
                    if (_minimized) { _minimized = false; _scene?.PostPause(false); }
                    if (_windowShown) PlaceAfterShow(leftState: true);
                    break;
                case SDL_EventType.SDL_EVENT_MOUSE_BUTTON_DOWN:
                    if (ev.button.which != SDL_TOUCH_MOUSEID && ev.button.button == SDL_BUTTON_LEFT && !_clickEcho.IsEcho(ev.button))
                        _scene?.Input.QueueDown(ToCanvas(ev.button.x, ev.button.y));
                    break;
                case SDL_EventType.SDL_EVENT_MOUSE_BUTTON_UP:
                    if (ev.button.which != SDL_TOUCH_MOUSEID && ev.button.button == SDL_BUTTON_LEFT && !_clickEcho.IsEcho(ev.button))
                        _scene?.Input.QueueUp(ToCanvas(ev.button.x, ev.button.y));
                    break;
                case SDL_EventType.SDL_EVENT_MOUSE_MOTION:
                    if (ev.motion.which != SDL_TOUCH_MOUSEID)
                        _scene?.Input.QueueMove(ToCanvas(ev.motion.x, ev.motion.y));
                    break;
                case SDL_EventType.SDL_EVENT_MOUSE_WHEEL:
                    if (ev.wheel.which != SDL_TOUCH_MOUSEID)
                    {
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
                        _scene?.Input.QueueDown(PixelToCanvas(ev.tfinger.x * _pixelW, ev.tfinger.y * _pixelH));
                    }
                    break;
                case SDL_EventType.SDL_EVENT_FINGER_MOTION:
                    if (_fingerDown && ev.tfinger.fingerID == _finger)
                        _scene?.Input.QueueMove(PixelToCanvas(ev.tfinger.x * _pixelW, ev.tfinger.y * _pixelH));
                    break;
                case SDL_EventType.SDL_EVENT_FINGER_UP:
                case SDL_EventType.SDL_EVENT_FINGER_CANCELED:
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
                case SDL_EventType.SDL_EVENT_TEXT_INPUT:
                    if (ev.text.text != null) _scene?.Text.Queue(System.Runtime.InteropServices.Marshal.PtrToStringUTF8((nint)ev.text.text) ?? "");
                    break;
            }
        }
        AfterEvents();
        return keepRunning;
    }

    private void HandleKey(in SDL_KeyboardEvent k)
    {
        bool down = k.down;
        if (k.scancode == SDL_Scancode.SDL_SCANCODE_F11)
        {
            if (down && !k.repeat) ToggleFullscreen();
            return;
        }
        if (k.repeat) return;
        // The operator's discreet shortcut to the operator panel.
        if (k.scancode == SDL_Scancode.SDL_SCANCODE_O && (k.mod & SDL_Keymod.SDL_KMOD_CTRL) != 0 && (k.mod & SDL_Keymod.SDL_KMOD_SHIFT) != 0)
        {
            _scene?.Keys.Queue(Key.OperatorPanel, down);
            return;
        }
        var key = MapKey(k.scancode, k.key);
        if (key == Key.Tab && (k.mod & SDL_Keymod.SDL_KMOD_SHIFT) != 0) key = Key.BackTab;
        // Every key travels with its own identity, so the operator can give a verdict any of them.
        _scene?.Keys.Queue(key, down, RawOf(k.scancode));
    }

    /// <summary>The device's own key for a scancode, named as SDL names it.</summary>
    internal static RawKey RawOf(SDL_Scancode sc)
    {
        if (sc == SDL_Scancode.SDL_SCANCODE_UNKNOWN || (int)sc >= RawKey.PadBase) return default;
        var name = SDL_GetScancodeName(sc);
        return new RawKey((int)sc, string.IsNullOrEmpty(name) ? "#" + (int)sc : name);
    }

    /// <summary>
    /// The app's key a raw key stands for, as a press of it is folded (F11 included, which the
    /// window keeps for itself): a key read back from a file is judged as its press would be.
    /// </summary>
    public static Key Fold(RawKey raw)
    {
        if (raw.IsNone) return Key.None;
        if (raw.IsPad) return GamepadInput.Fold(raw);
        var sc = (SDL_Scancode)raw.Code;
        return sc == SDL_Scancode.SDL_SCANCODE_F11 ? Key.F11 : MapKey(sc, SDL_Keycode.SDLK_UNKNOWN);
    }

    /// <summary>
    /// A key named as SDL names it ("T", "F5", "PageUp"), folded as a real press would be: what a
    /// script's key command sends when the app has no name of its own for the key.
    /// </summary>
    public static bool TryNamedKey(string name, out Key key, out RawKey raw)
    {
        key = Key.None;
        raw = default;
        if (string.IsNullOrEmpty(name)) return false;
        var sc = SDL_GetScancodeFromName(name);
        if (sc == SDL_Scancode.SDL_SCANCODE_UNKNOWN) return false;
        key = MapKey(sc, SDL_Keycode.SDLK_UNKNOWN);
        raw = RawOf(sc);
        return true;
    }

    /// <summary>The app's key for an SDL key, or <see cref="Key.None"/>.</summary>
    internal static Key MapKey(SDL_Scancode sc, SDL_Keycode kc)
    {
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
            case SDL_Scancode.SDL_SCANCODE_BACKSPACE: return Key.Backspace;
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
        SDL_SetWindowFullscreen(_window, _fullscreen);
    }
}
