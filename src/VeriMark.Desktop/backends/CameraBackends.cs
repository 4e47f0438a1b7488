using Microsoft.Extensions.Logging;
using VeriMark.Platform.Desktop;
using VeriMark.Platform.Headless;

namespace VeriMark.Platform.Backends;

/// <summary>
/// Chooses the camera for a run: "--camera virtual" (the default headless) films a drawn
/// face, "--camera none" has no camera at all; a desktop run uses SDL's cameras unless told
/// otherwise, and the virtual one when the machine has none.
/// </summary>
public static class CameraBackends
{
    public static ICameraService Create(PlatformOptions options, IAssets assets, ILoggerFactory log)
    {
        var choice = options.Device("camera", options.Headless ? "virtual" : "sdl");
        switch (choice)
        {
            case "none":
                return new NoCamera();
            case "virtual":
                return new VirtualCameraService(paintAhead: !options.Headless);
            case "sdl" when !options.Headless:
                return new SdlCameraService(log);
            default:
                log.CreateLogger("Camera").LogWarning("Unknown camera option, using the virtual camera: {Choice}", choice);
                return new VirtualCameraService(paintAhead: !options.Headless);
        }
    }
}
