using SDL;
using static SDL.SDL3;

namespace VeriMark.Platform.Desktop;

// Playing from the sofa: gamepads, the hand cursor over buttons and the cursor hidden when
// still in full screen, the screen saver held off while the app is in front. Beside the canvas
// the app's own stage is drawn (the renderer's whole-window target), never a copy of the canvas.
public sealed unsafe partial class WindowHost
{
    /// <summary>Seconds the pointer rests in full screen before the cursor hides (tests shorten it).</summary>
    internal double CursorHideAfter = 2.0;

    private GamepadInput? _gamepads;
    private SDL_Cursor* _hand, _arrow;
    private bool _handShown, _cursorHidden;
    private ulong _lastMotion;
    private bool _hasFocus = true;
    private bool _screenSaverHeld;
    private bool _textInputOn;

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
        UpdateCursor(_scene);
        // The system's text input (input methods, on-screen keyboards) only while a field takes it.
        bool typing = _scene.Text.Active;
        if (typing != _textInputOn)
        {
            _textInputOn = typing;
            if (typing) SDL_StartTextInput(_window); else SDL_StopTextInput(_window);
        }
    }

    private void HoldScreenSaver(bool hold)
    {
        if (hold == _screenSaverHeld) return;
        _screenSaverHeld = hold;
        if (hold) SDL_DisableScreenSaver(); else SDL_EnableScreenSaver();
    }

    private void UpdateCursor(Scene scene)
    {
        bool hand = scene.Input.Hovered != null;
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
        if (hide) scene.Input.QueueLeave();
    }

    /// <summary>
    /// Whether the window's shape leaves room around the canvas worth drawing (the stage); a
    /// few pixels off the phone's shape are plain bars.
    /// </summary>
    internal static bool HasSides(int windowW, int windowH, int canvasW, int canvasH) =>
        windowW - canvasW > 8 || windowH - canvasH > 8;

    private void DisposeSofa()
    {
        _gamepads?.Dispose();
        _gamepads = null;
        if (_hand != null) SDL_DestroyCursor(_hand);
        if (_arrow != null) SDL_DestroyCursor(_arrow);
        _hand = _arrow = null;
        if (_screenSaverHeld) SDL_EnableScreenSaver();
        _screenSaverHeld = false;
    }
}
