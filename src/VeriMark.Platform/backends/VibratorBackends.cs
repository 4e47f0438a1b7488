using Microsoft.Extensions.Logging;
using VeriMark.Platform.Headless;

namespace VeriMark.Platform.Backends;

/// <summary>Chooses the vibrator for a run.</summary>
public static class VibratorBackends
{
    public static IVibrator Create(PlatformOptions options, IAssets assets, ILoggerFactory log)
    {
        return new RecordingVibrator();
    }
}
