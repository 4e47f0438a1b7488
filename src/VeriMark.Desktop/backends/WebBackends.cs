using Microsoft.Extensions.Logging;
using VeriMark.Platform.Desktop;

namespace VeriMark.Platform.Backends;

/// <summary>Chooses the web client for a run: headless runs reach only this machine (tests serve on loopback).</summary>
public static class WebBackends
{
    public static IWebService Create(PlatformOptions options, IAssets assets, ILoggerFactory log) =>
        options.Headless ? new Headless.PacedWebService(new HttpWebService(loopbackOnly: true)) : new HttpWebService();
}
