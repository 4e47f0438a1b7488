using Microsoft.Extensions.Logging;

namespace VeriMark.Platform.Backends;

/// <summary>Puts together the services of a desktop or headless run.</summary>
public static class PlatformFactory
{
    public static PlatformServices Create(PlatformOptions options, ILoggerFactory log)
    {
        var assets = options.AssetsRoot != null ? new FolderAssets(options.AssetsRoot) : FolderAssets.BesideProgram();
        var dataDir = options.DataDir ?? Path.Combine(Path.GetTempPath(), "verimark-" + Guid.NewGuid().ToString("N"));
        options.DataDir = dataDir;
        return new PlatformServices
        {
            LoggerFactory = log,
            Options = options,
            Assets = assets,
            Files = new FolderData(dataDir),
            Random = new RandomSource(options.Seed),
            Prefs = PreferenceBackends.Create(options, assets, log),
            Locale = LocaleBackends.Create(options, assets, log),
            Links = LinkBackends.Create(options, assets, log),
            Audio = AudioBackends.Create(options, assets, log),
            Vibrator = VibratorBackends.Create(options, assets, log),
            Microphone = MicrophoneBackends.Create(options, assets, log),
            Camera = CameraBackends.Create(options, assets, log),
            Permissions = PermissionBackends.Create(options, assets, log),
            Ads = AdsBackends.Create(options, assets, log),
            Web = WebBackends.Create(options, assets, log),
            Images = ImageBackends.Create(options, assets, log),
            Packages = new Headless.NoPackages(),
            Sprites = new SpriteLibrary(assets),
            Fonts = new FontLibrary(assets),
        };
    }
}
