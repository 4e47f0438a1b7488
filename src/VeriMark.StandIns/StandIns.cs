using Microsoft.Extensions.Logging.Abstractions;

namespace VeriMark.Platform.Headless;

/// <summary>Fills a services bag with the quiet stand-ins: an offline platform without devices.</summary>
public static class StandIns
{
    /// <summary>
    /// Every member the bag still lacks gets its stand-in: preferences and files in memory, no
    /// assets, no devices, no network, no ads, no pictures, an English locale, a silent log.
    /// </summary>
    public static PlatformServices Fill(PlatformServices bag)
    {
        if (!bag.Has(nameof(bag.LoggerFactory))) bag.LoggerFactory = NullLoggerFactory.Instance;
        if (!bag.Has(nameof(bag.Options))) bag.Options = new PlatformOptions();
        if (!bag.Has(nameof(bag.Prefs))) bag.Prefs = new MemoryPreferenceStore();
        if (!bag.Has(nameof(bag.Assets))) bag.Assets = new NoAssets();
        if (!bag.Has(nameof(bag.Files))) bag.Files = new MemoryDataFolder();
        if (!bag.Has(nameof(bag.Random))) bag.Random = new RandomSource();
        if (!bag.Has(nameof(bag.Locale))) bag.Locale = new FixedLocale("en-US");
        if (!bag.Has(nameof(bag.Motion))) bag.Motion = new FixedMotionSetting();
        if (!bag.Has(nameof(bag.Links))) bag.Links = new RecordingLinks();
        if (!bag.Has(nameof(bag.Audio))) bag.Audio = new RecordingAudioService(bag.Assets);
        if (!bag.Has(nameof(bag.Microphone))) bag.Microphone = new NoMicrophone();
        if (!bag.Has(nameof(bag.Camera))) bag.Camera = new NoCamera();
        if (!bag.Has(nameof(bag.Web))) bag.Web = new UnreachableWeb();
        if (!bag.Has(nameof(bag.Permissions))) bag.Permissions = new GrantAllPermissions();
        if (!bag.Has(nameof(bag.Vibrator))) bag.Vibrator = new RecordingVibrator();
        if (!bag.Has(nameof(bag.Packages))) bag.Packages = new NoPackages();
        if (!bag.Has(nameof(bag.Ads))) bag.Ads = new NoAds();
        if (!bag.Has(nameof(bag.Images))) bag.Images = new NoImageCodec();
        return bag;
    }
}
