using Microsoft.Extensions.Logging;
using VeriMark.Platform.Headless;

namespace VeriMark.Platform.Backends;

/// <summary>Chooses the web client for a run.</summary>
public static class WebBackends
{
    public static IWebService Create(PlatformOptions options, IAssets assets, ILoggerFactory log)
    {
        return new UnreachableWeb();
    }
}
