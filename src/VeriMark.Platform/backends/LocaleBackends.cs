using Microsoft.Extensions.Logging;
using VeriMark.Platform.Headless;

namespace VeriMark.Platform.Backends;

/// <summary>Chooses the device language source for a run.</summary>
public static class LocaleBackends
{
    public static ILocaleService Create(PlatformOptions options, IAssets assets, ILoggerFactory log)
    {
        return new FixedLocale(options.Locale ?? "en-US");
    }
}
