/*
 * Supplies a run's camera service: Create returns a new NoCamera on each call, whatever the
 * platform options say.
 */
using Microsoft.Extensions.Logging;
using VeriMark.Platform.Headless;

namespace VeriMark.Platform.Backends;

/// <summary>Chooses the camera for a run.</summary>
public static class CameraBackends
{
    public static ICameraService Create(PlatformOptions options, IAssets assets, ILoggerFactory log)
    {
        return new NoCamera();
    }
}
