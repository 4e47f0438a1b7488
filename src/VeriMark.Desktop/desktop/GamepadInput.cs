using SDL;
using static SDL.SDL3;

namespace VeriMark.Platform.Desktop;

/// <summary>
/// SDL gamepads as the app's keys, hot-plugged included: A is Space (hold the screen's main
/// control, press the focused one in panels), B and Back are Escape, Start the settings, X
/// Enter, the D-pad and the left stick the arrows, the right shoulder and trigger volume up,
/// the left ones volume down. Every button and trigger also travels with its own identity
/// (<see cref="RawKey"/>), mapped or not, so the operator can make any of them a secret key. The
/// keys then go the one way every key goes. A pad that is unplugged lets go of whatever it held.
/// </summary>
public sealed unsafe class GamepadInput : IDisposable
{
    // Stick and trigger travel that counts as a press, and the lower one that lets go again,
    // so a resting stick near the line does not chatter.
    private const short PressAt = 16000, ReleaseAt = 9000;

    private readonly Dictionary<SDL_JoystickID, IntPtr> _pads = new();
    private readonly Dictionary<SDL_JoystickID, PadState> _state = new();
    private readonly SDL_Event[] _events = new SDL_Event[32];
    private KeyInput? _keys;
    private bool _subsystem;

    private sealed class PadState
    {
        // What each source (a button, a trigger, a stick direction) holds down now, by its code.
        public readonly Dictionary<int, (Key key, RawKey raw)> Held = new();
        public int StickX, StickY;
        public bool LeftTrigger, RightTrigger;
    }

    public GamepadInput()
    {
        _subsystem = SdlGate.InitSubSystem(SDL_InitFlags.SDL_INIT_GAMEPAD);
    }

    /// <summary>Pads open now.</summary>
    public int PadCount => _pads.Count;

    /// <summary>Where the keys go; pads already connected are opened.</summary>
    public void Attach(KeyInput keys)
    {
        _keys = keys;
        if (!_subsystem) return;
        int count;
        SDL_JoystickID* ids = SDL_GetGamepads(&count);
        if (ids == null) return;
        for (int i = 0; i < count; i++) Open(ids[i]);
        SDL_free(ids);
    }

    /// <summary>The app's key for a pad button, or <see cref="Key.None"/>.</summary>
    public static Key MapButton(SDL_GamepadButton b) => b switch
    {
        SDL_GamepadButton.SDL_GAMEPAD_BUTTON_SOUTH => Key.Space,
        SDL_GamepadButton.SDL_GAMEPAD_BUTTON_EAST => Key.Escape,
        SDL_GamepadButton.SDL_GAMEPAD_BUTTON_BACK => Key.Escape,
        SDL_GamepadButton.SDL_GAMEPAD_BUTTON_WEST => Key.Enter,
        SDL_GamepadButton.SDL_GAMEPAD_BUTTON_START => Key.Start,
        SDL_GamepadButton.SDL_GAMEPAD_BUTTON_LEFT_SHOULDER => Key.VolumeDown,
        SDL_GamepadButton.SDL_GAMEPAD_BUTTON_RIGHT_SHOULDER => Key.VolumeUp,
        SDL_GamepadButton.SDL_GAMEPAD_BUTTON_DPAD_UP => Key.Up,
        SDL_GamepadButton.SDL_GAMEPAD_BUTTON_DPAD_DOWN => Key.Down,
        SDL_GamepadButton.SDL_GAMEPAD_BUTTON_DPAD_LEFT => Key.Left,
        SDL_GamepadButton.SDL_GAMEPAD_BUTTON_DPAD_RIGHT => Key.Right,
        _ => Key.None,
    };

    /// <summary>Handles a gamepad event from the host's event loop; false when the event is not one.</summary>
    public bool Handle(in SDL_Event ev)
    {
        switch ((SDL_EventType)ev.type)
        {
            case SDL_EventType.SDL_EVENT_GAMEPAD_ADDED:
                Open(ev.gdevice.which);
                return true;
            case SDL_EventType.SDL_EVENT_GAMEPAD_REMOVED:
                Close(ev.gdevice.which);
                return true;
            case SDL_EventType.SDL_EVENT_GAMEPAD_BUTTON_DOWN:
            case SDL_EventType.SDL_EVENT_GAMEPAD_BUTTON_UP:
                var button = (SDL_GamepadButton)ev.gbutton.button;
                Button(ev.gbutton.which, MapButton(button), RawOf(button), ev.gbutton.down);
                return true;
            case SDL_EventType.SDL_EVENT_GAMEPAD_AXIS_MOTION:
                Axis(ev.gaxis.which, (SDL_GamepadAxis)ev.gaxis.axis, ev.gaxis.value);
                return true;
        }
        return false;
    }

    /// <summary>
    /// Reads only the gamepad events waiting in SDL's queue (headless runs, where nothing else
    /// pumps): the same handling the window's loop gives them.
    /// </summary>
    public void PumpOwnEvents()
    {
        if (!_subsystem) return;
        SDL_PumpEvents();
        while (true)
        {
            int n;
            fixed (SDL_Event* e = _events)
                n = SDL_PeepEvents(e, _events.Length, SDL_EventAction.SDL_GETEVENT,
                    (uint)SDL_EventType.SDL_EVENT_GAMEPAD_AXIS_MOTION, (uint)SDL_EventType.SDL_EVENT_GAMEPAD_CAPSENSE_RELEASE);
            for (int i = 0; i < n; i++) Handle(_events[i]);
            if (n < _events.Length) break;
        }
    }

    private void Open(SDL_JoystickID id)
    {
        if (_pads.ContainsKey(id)) return;
        var pad = SDL_OpenGamepad(id);
        if (pad == null) return;
        _pads[id] = (IntPtr)pad;
        _state[id] = new PadState();
    }

    private void Close(SDL_JoystickID id)
    {
        if (_state.TryGetValue(id, out var s))
        {
            // Unplugged while holding: every held key is let go, so no control stays pressed.
            foreach (var (key, raw) in s.Held.Values) _keys?.Queue(key, false, raw);
            _state.Remove(id);
        }
        if (_pads.Remove(id, out var p)) SDL_CloseGamepad((SDL_Gamepad*)p);
    }

    /// <summary>The device's own key for a pad button: every button can be told apart, mapped or not.</summary>
    public static RawKey RawOf(SDL_GamepadButton b)
    {
        if (b < 0 || b >= SDL_GamepadButton.SDL_GAMEPAD_BUTTON_COUNT) return default;
        var name = SDL_GetGamepadStringForButton(b);
        return new RawKey(RawKey.PadBase + (int)b, "Pad " + (string.IsNullOrEmpty(name) ? ((int)b).ToString(System.Globalization.CultureInfo.InvariantCulture) : name));
    }

    /// <summary>The app's key for a pad's raw key (a button or a trigger), or <see cref="Key.None"/>.</summary>
    public static Key Fold(RawKey raw)
    {
        if (raw == LeftTriggerKey) return Key.VolumeDown;
        if (raw == RightTriggerKey) return Key.VolumeUp;
        int b = raw.Code - RawKey.PadBase;
        return raw.IsPad && b < (int)SDL_GamepadButton.SDL_GAMEPAD_BUTTON_COUNT ? MapButton((SDL_GamepadButton)b) : Key.None;
    }

    // The triggers as keys of their own, past the buttons' codes.
    private const int TriggerBase = RawKey.PadBase + 0x100;
    private static readonly RawKey LeftTriggerKey = new(TriggerBase + (int)SDL_GamepadAxis.SDL_GAMEPAD_AXIS_LEFT_TRIGGER, "Pad lefttrigger");
    private static readonly RawKey RightTriggerKey = new(TriggerBase + (int)SDL_GamepadAxis.SDL_GAMEPAD_AXIS_RIGHT_TRIGGER, "Pad righttrigger");

    private void Button(SDL_JoystickID id, Key key, RawKey raw, bool down)
    {
        if (raw.IsNone || !_state.TryGetValue(id, out var s)) return;
        if (down) { if (!s.Held.TryAdd(raw.Code, (key, raw))) return; }
        else if (!s.Held.Remove(raw.Code)) return;
        _keys?.Queue(key, down, raw);
    }

    private void Axis(SDL_JoystickID id, SDL_GamepadAxis axis, short value)
    {
        if (!_state.TryGetValue(id, out var s)) return;
        switch (axis)
        {
            case SDL_GamepadAxis.SDL_GAMEPAD_AXIS_LEFTX:
                s.StickX = Direction(s.StickX, value);
                Track(s, Key.Left, default, s.StickX < 0);
                Track(s, Key.Right, default, s.StickX > 0);
                break;
            case SDL_GamepadAxis.SDL_GAMEPAD_AXIS_LEFTY:
                // SDL's y grows downwards.
                s.StickY = Direction(s.StickY, value);
                Track(s, Key.Up, default, s.StickY < 0);
                Track(s, Key.Down, default, s.StickY > 0);
                break;
            case SDL_GamepadAxis.SDL_GAMEPAD_AXIS_LEFT_TRIGGER:
                s.LeftTrigger = s.LeftTrigger ? value > ReleaseAt : value >= PressAt;
                Track(s, Key.VolumeDown, LeftTriggerKey, s.LeftTrigger);
                break;
            case SDL_GamepadAxis.SDL_GAMEPAD_AXIS_RIGHT_TRIGGER:
                s.RightTrigger = s.RightTrigger ? value > ReleaseAt : value >= PressAt;
                Track(s, Key.VolumeUp, RightTriggerKey, s.RightTrigger);
                break;
        }
    }

    private static int Direction(int was, short value)
    {
        if (was < 0 && value < -ReleaseAt) return -1;
        if (was > 0 && value > ReleaseAt) return 1;
        return value <= -PressAt ? -1 : value >= PressAt ? 1 : 0;
    }

    // The stick and the triggers share keys with buttons; each source is its own hold, told
    // apart by its code in the held list so a button's release does not end the stick's. A
    // stick direction has no key of its own and is held under a marker code.
    private void Track(PadState s, Key key, RawKey raw, bool held)
    {
        int source = raw.IsNone ? StickMarkerBase + (int)key : raw.Code;
        bool was = s.Held.ContainsKey(source);
        if (held == was) return;
        if (held) s.Held.Add(source, (key, raw)); else s.Held.Remove(source);
        _keys?.Queue(key, held, raw);
    }

    // Stick markers sit below every raw code.
    private const int StickMarkerBase = -1000;

    public void Dispose()
    {
        foreach (var id in _pads.Keys.ToList()) Close(id);
        if (_subsystem) SdlGate.QuitSubSystem(SDL_InitFlags.SDL_INIT_GAMEPAD);
        _subsystem = false;
    }
}
