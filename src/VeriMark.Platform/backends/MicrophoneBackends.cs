using Microsoft.Extensions.Logging;
using VeriMark.Platform.Headless;

namespace VeriMark.Platform.Backends;

/// <summary>Chooses the microphone for a run.</summary>
public static class MicrophoneBackends
{
    public static IMicrophoneService Create(PlatformOptions options, IAssets assets, ILoggerFactory log)
    {
        return new NoMicrophone();
    }
}
