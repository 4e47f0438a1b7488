using Microsoft.Extensions.Logging;
using VeriMark.Platform.Desktop;
using VeriMark.Platform.Headless;

namespace VeriMark.Platform.Backends;

/// <summary>
/// Chooses the audio output for a run. Desktop runs play through SDL. Headless runs record
/// what was played and stay silent, unless "--audio sdl" (SDL's own driver choice) or
/// "--audio disk" (SDL's disk driver, samples written to "--audio-out FILE") asks for the real path.
/// "--audio none" makes a desktop run silent.
/// </summary>
public static class AudioBackends
{
    public static IAudioService Create(PlatformOptions options, IAssets assets, ILoggerFactory log)
    {
        string choice = options.Device("audio", options.Headless ? "none" : "sdl");
        switch (choice)
        {
            case "sdl":
                return new SdlAudioService(assets, log);
            case "disk":
                string file = options.Device("audio-out") ?? Path.Combine(options.DataDir ?? UserFolders.Temp(), "audio-out.raw");
                return new SdlAudioService(assets, log, "disk", file);
            default:
                return new RecordingAudioService(assets);
        }
    }
}
