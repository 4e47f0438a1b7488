using Microsoft.Extensions.Logging;
using VeriMark.Platform.Headless;

namespace VeriMark.Platform.Backends;

/// <summary>Chooses the link opener for a run.</summary>
public static class LinkBackends
{
    public static ILinkOpener Create(PlatformOptions options, IAssets assets, ILoggerFactory log)
    {
        return new RecordingLinks();
    }
}
