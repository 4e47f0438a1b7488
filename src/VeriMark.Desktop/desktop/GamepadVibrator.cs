using Microsoft.Extensions.Logging;
using SDL;
using static SDL.SDL3;

namespace VeriMark.Platform.Desktop;

/// <summary>
/// The desktop's vibrator: rumble on every connected gamepad. The pad list is refreshed on
/// each call, so pads plugged in later take part (SDL learns of them while the window host
/// pumps events). With no pad nothing happens.
/// </summary>
public sealed unsafe class GamepadVibrator : IVibrator, IDisposable
{
    // Both motors near full, as a phone vibrator has one strength.
    private const ushort LowMotor = 0xC000;
    private const ushort HighMotor = 0xC000;

    private readonly Dictionary<SDL_JoystickID, IntPtr> _pads = new();
    private readonly List<SDL_JoystickID> _gone = new();
    private readonly HashSet<SDL_JoystickID> _present = new();
    private bool _subsystem;

    public GamepadVibrator(ILoggerFactory log)
    {
        _subsystem = SdlGate.InitSubSystem(SDL_InitFlags.SDL_INIT_GAMEPAD);
        if (!_subsystem) log.CreateLogger("Vibrator").LogWarning("Gamepads unavailable, vibration off: {Error}", SDL_GetError());
    }

    /// <summary>Pads rumbling (or able to) after the last refresh.</summary>
    public int PadCount => _pads.Count;

    public void Vibrate(long milliseconds)
    {
        // SDL reads a zero duration as "until changed"; a phone vibrates not at all.
        if (milliseconds <= 0 || !Refresh()) return;
        uint ms = (uint)Math.Clamp(milliseconds, 0, uint.MaxValue);
        foreach (var p in _pads.Values) SDL_RumbleGamepad((SDL_Gamepad*)p, LowMotor, HighMotor, ms);
    }

    public void Cancel()
    {
        if (!Refresh()) return;
        foreach (var p in _pads.Values) SDL_RumbleGamepad((SDL_Gamepad*)p, 0, 0, 0);
    }

    /// <summary>Opens pads that appeared and closes those that went; false when there are none.</summary>
    private bool Refresh()
    {
        if (!_subsystem) return false;
        _present.Clear();
        int count;
        SDL_JoystickID* ids = SDL_GetGamepads(&count);
        if (ids != null)
        {
            for (int i = 0; i < count; i++)
            {
                var id = ids[i];
                _present.Add(id);
                if (_pads.ContainsKey(id)) continue;
                var pad = SDL_OpenGamepad(id);
                if (pad != null) _pads[id] = (IntPtr)pad;
            }
            SDL_free(ids);
        }
        _gone.Clear();
        foreach (var (id, p) in _pads)
            if (!_present.Contains(id) || !SDL_GamepadConnected((SDL_Gamepad*)p)) _gone.Add(id);
        foreach (var id in _gone)
        {
            SDL_CloseGamepad((SDL_Gamepad*)_pads[id]);
            _pads.Remove(id);
        }
        return _pads.Count > 0;
    }

    public void Dispose()
    {
        foreach (var p in _pads.Values) SDL_CloseGamepad((SDL_Gamepad*)p);
        _pads.Clear();
        if (_subsystem) SdlGate.QuitSubSystem(SDL_InitFlags.SDL_INIT_GAMEPAD);
        _subsystem = false;
    }
}
