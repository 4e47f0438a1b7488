using Microsoft.Extensions.Logging;
using VeriMark.Platform.Desktop;

namespace VeriMark.Platform.Backends;

/// <summary>Chooses the advertising SDK for a run: the house-ads stand-in, filled on the desktop.</summary>
public static class AdsBackends
{
    public static IAdsSdk Create(PlatformOptions options, IAssets assets, ILoggerFactory log)
    {
        // Headless runs default to no fill so that scripts about other screens are never covered by an ad.
        var mode = options.Device("ads", options.Headless ? "nofill" : "fill");
        return new HouseAdsSdk(HouseAdsSettings.FromMode(mode));
    }
}
