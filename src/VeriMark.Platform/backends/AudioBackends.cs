using Microsoft.Extensions.Logging;
using VeriMark.Platform.Headless;

namespace VeriMark.Platform.Backends;

/// <summary>Chooses the audio output for a run.</summary>
public static class AudioBackends
{
    public static IAudioService Create(PlatformOptions options, IAssets assets, ILoggerFactory log)
    {
        return new RecordingAudioService(assets);
    }
}
