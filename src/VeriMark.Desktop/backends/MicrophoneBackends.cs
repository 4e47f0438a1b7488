using Microsoft.Extensions.Logging;
using VeriMark.Platform.Desktop;
using VeriMark.Platform.Headless;

namespace VeriMark.Platform.Backends;

/// <summary>
/// Chooses the microphone for a run: "--mic-file FILE.wav" feeds a file, "--mic none" has no
/// device, "--mic sdl" uses SDL's recording devices. Desktop runs default to SDL, headless
/// runs to no device.
/// </summary>
public static class MicrophoneBackends
{
    public static IMicrophoneService Create(PlatformOptions options, IAssets assets, ILoggerFactory log)
    {
        var file = options.Device("mic-file");
        if (!string.IsNullOrEmpty(file)) return new WavFileMicrophone(file, log);
        var mic = options.Device("mic", options.Headless ? "none" : "sdl");
        switch (mic)
        {
            case "none":
                return new NoMicrophone();
            case "sdl":
                return new SdlMicrophone(log);
            default:
                log.CreateLogger("Microphone").LogWarning("Unknown microphone option {Option}; running without a microphone", mic);
                return new NoMicrophone();
        }
    }
}
