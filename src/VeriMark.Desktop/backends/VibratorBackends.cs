using Microsoft.Extensions.Logging;
using VeriMark.Platform.Desktop;
using VeriMark.Platform.Headless;

namespace VeriMark.Platform.Backends;

/// <summary>
/// Chooses the vibrator for a run: gamepad rumble on the desktop, a recorder in headless runs
/// ("--vibrator gamepad" puts real pads into a headless run, "--vibrator none" takes them out of a desktop one).
/// </summary>
public static class VibratorBackends
{
    public static IVibrator Create(PlatformOptions options, IAssets assets, ILoggerFactory log)
    {
        return options.Device("vibrator", options.Headless ? "none" : "gamepad") == "gamepad"
            ? new GamepadVibrator(log)
            : new RecordingVibrator();
    }
}
