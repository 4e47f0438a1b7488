using System.Collections.Immutable;
using SDL;
using static SDL.SDL3;

namespace VeriMark.Platform.Desktop;

/// <summary>
/// A gamepad made in software with SDL's virtual joystick: its presses come out of SDL as a
/// real pad's do, so scripted runs drive the same event path a player's pad takes.
/// </summary>
public sealed unsafe class VirtualGamepad : IDisposable
{
    private SDL_JoystickID _id;
    private SDL_Joystick* _joystick;
    private bool _subsystem;

    /// <summary>The script names of the pad's buttons and triggers.</summary>
    public static readonly ImmutableArray<string> Names =
    [
        "a", "b", "x", "y", "start", "back", "leftshoulder", "rightshoulder", "lefttrigger", "righttrigger",
        "dpad-up", "dpad-down", "dpad-left", "dpad-right",
    ];

    private VirtualGamepad() { }

    /// <summary>Plugs a virtual pad in; throws with SDL's reason when it cannot.</summary>
    public static VirtualGamepad Plug()
    {
        var pad = new VirtualGamepad();
        if (!SdlGate.InitSubSystem(SDL_InitFlags.SDL_INIT_GAMEPAD))
            throw new InvalidOperationException("SDL gamepads could not start: " + SDL_GetError());
        pad._subsystem = true;
        var desc = new SDL_VirtualJoystickDesc
        {
            version = (uint)sizeof(SDL_VirtualJoystickDesc),
            type = (ushort)SDL_JoystickType.SDL_JOYSTICK_TYPE_GAMEPAD,
            naxes = (ushort)SDL_GamepadAxis.SDL_GAMEPAD_AXIS_COUNT,
            nbuttons = (ushort)SDL_GamepadButton.SDL_GAMEPAD_BUTTON_COUNT,
            button_mask = (1u << (int)SDL_GamepadButton.SDL_GAMEPAD_BUTTON_COUNT) - 1,
            axis_mask = (1u << (int)SDL_GamepadAxis.SDL_GAMEPAD_AXIS_COUNT) - 1,
        };
        var nameBytes = System.Text.Encoding.UTF8.GetBytes("VeriMark virtual pad\0");
        fixed (byte* name = nameBytes)
        {
            desc.name = name;
            pad._id = SDL_AttachVirtualJoystick(&desc);
        }
        if (pad._id == 0) { var why = SDL_GetError(); pad.Dispose(); throw new InvalidOperationException("no virtual gamepad: " + why); }
        pad._joystick = SDL_OpenJoystick(pad._id);
        if (pad._joystick == null) { var why = SDL_GetError(); pad.Dispose(); throw new InvalidOperationException("virtual gamepad not opened: " + why); }
        // Triggers start let go (a joystick axis at rest is the middle of a trigger's travel).
        SDL_SetJoystickVirtualAxis(pad._joystick, (int)SDL_GamepadAxis.SDL_GAMEPAD_AXIS_LEFT_TRIGGER, short.MinValue);
        SDL_SetJoystickVirtualAxis(pad._joystick, (int)SDL_GamepadAxis.SDL_GAMEPAD_AXIS_RIGHT_TRIGGER, short.MinValue);
        SDL_UpdateJoysticks();
        return pad;
    }

    public static bool IsName(string name) => Names.IndexOf(name) >= 0;

    /// <summary>Presses or lets go a button or trigger by its script name; SDL sends the event at its next update.</summary>
    public void Set(string name, bool down)
    {
        switch (name)
        {
            // A trigger's joystick axis runs over the whole range; its lowest end is "let go".
            case "lefttrigger": SDL_SetJoystickVirtualAxis(_joystick, (int)SDL_GamepadAxis.SDL_GAMEPAD_AXIS_LEFT_TRIGGER, down ? short.MaxValue : short.MinValue); break;
            case "righttrigger": SDL_SetJoystickVirtualAxis(_joystick, (int)SDL_GamepadAxis.SDL_GAMEPAD_AXIS_RIGHT_TRIGGER, down ? short.MaxValue : short.MinValue); break;
            default: SDL_SetJoystickVirtualButton(_joystick, (int)ButtonOf(name), down); break;
        }
        SDL_UpdateJoysticks();
    }

    /// <summary>Moves the left stick (−32768..32767, y down as SDL counts it).</summary>
    public void Stick(short x, short y)
    {
        SDL_SetJoystickVirtualAxis(_joystick, (int)SDL_GamepadAxis.SDL_GAMEPAD_AXIS_LEFTX, x);
        SDL_SetJoystickVirtualAxis(_joystick, (int)SDL_GamepadAxis.SDL_GAMEPAD_AXIS_LEFTY, y);
        SDL_UpdateJoysticks();
    }

    private static SDL_GamepadButton ButtonOf(string name) => name switch
    {
        "a" => SDL_GamepadButton.SDL_GAMEPAD_BUTTON_SOUTH,
        "b" => SDL_GamepadButton.SDL_GAMEPAD_BUTTON_EAST,
        "x" => SDL_GamepadButton.SDL_GAMEPAD_BUTTON_WEST,
        "y" => SDL_GamepadButton.SDL_GAMEPAD_BUTTON_NORTH,
        "start" => SDL_GamepadButton.SDL_GAMEPAD_BUTTON_START,
        "back" => SDL_GamepadButton.SDL_GAMEPAD_BUTTON_BACK,
        "leftshoulder" => SDL_GamepadButton.SDL_GAMEPAD_BUTTON_LEFT_SHOULDER,
        "rightshoulder" => SDL_GamepadButton.SDL_GAMEPAD_BUTTON_RIGHT_SHOULDER,
        "dpad-up" => SDL_GamepadButton.SDL_GAMEPAD_BUTTON_DPAD_UP,
        "dpad-down" => SDL_GamepadButton.SDL_GAMEPAD_BUTTON_DPAD_DOWN,
        "dpad-left" => SDL_GamepadButton.SDL_GAMEPAD_BUTTON_DPAD_LEFT,
        "dpad-right" => SDL_GamepadButton.SDL_GAMEPAD_BUTTON_DPAD_RIGHT,
        _ => throw new ArgumentException($"unknown pad button '{name}'", nameof(name)),
    };

    /// <summary>Unplugs the pad (SDL reports it removed).</summary>
    public void Dispose()
    {
        if (_joystick != null) SDL_CloseJoystick(_joystick);
        _joystick = null;
        if (_id != 0) SDL_DetachVirtualJoystick(_id);
        _id = 0;
        if (_subsystem) SdlGate.QuitSubSystem(SDL_InitFlags.SDL_INIT_GAMEPAD);
        _subsystem = false;
    }
}
