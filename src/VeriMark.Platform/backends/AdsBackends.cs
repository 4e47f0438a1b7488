using Microsoft.Extensions.Logging;
using VeriMark.Platform.Headless;

namespace VeriMark.Platform.Backends;

/// <summary>Chooses the advertising SDK for a run.</summary>
public static class AdsBackends
{
    public static IAdsSdk Create(PlatformOptions options, IAssets assets, ILoggerFactory log)
    {
        return null;
    }
}
