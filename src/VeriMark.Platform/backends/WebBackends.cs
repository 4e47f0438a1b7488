using Microsoft.Extensions.Logging;
using VeriMark.Platform.Desktop;
using VeriMark.Platform.Headless;

namespace VeriMark.Platform.Backends;

/// <summary>
/// Chooses the web client for a run: real HTTP on the desktop; headless runs are offline
/// unless "--web http" asks for real requests (to a loopback test server).
/// </summary>
public static class WebBackends
{
    public static IWebService Create(PlatformOptions options, IAssets assets, ILoggerFactory log)
    {
        if (!options.Headless || options.Device("web") == "http") return new HttpWebService();
        return new UnreachableWeb();
    }
}
