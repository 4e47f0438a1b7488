/*
 * Builds the platform services for a headless run by filling gaps in the options, then handing
 * them with an in-memory logger to the platform factory.
 */
using Microsoft.Extensions.Logging;

namespace VeriMark.Platform.Headless;

/// <summary>Builds the services of a headless run; tests replace single members as they need.</summary>
public static class HeadlessPlatform
{
    public static PlatformServices Create(out InMemoryLoggerProvider log, string? dataDir = null, int seed = 1, string locale = "en-US",
        string? assetsRoot = null, PlatformOptions? options = null)
    {
        log = new InMemoryLoggerProvider();
        // A lambda cannot capture an out parameter, so it captures this local.
        var provider = log;
        var factory = LoggerFactory.Create(b => { b.SetMinimumLevel(LogLevel.Information); b.AddProvider(provider); });
        options ??= new PlatformOptions();
        options.Headless = true;
        // Values already in the options win over the parameters; the caller's object is changed.
        options.DataDir ??= dataDir;
        options.Seed ??= seed;
        options.Locale ??= locale;
        options.AssetsRoot ??= assetsRoot;
        return Backends.PlatformFactory.Create(options, factory);
    }
}
