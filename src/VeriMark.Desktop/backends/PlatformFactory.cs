using Microsoft.Extensions.Logging;

namespace VeriMark.Platform.Backends;

/// <summary>Puts together the services of a desktop or headless run.</summary>
public static class PlatformFactory
{
    public static PlatformServices Create(PlatformOptions options, ILoggerFactory log) => Create(options, log, null);

    /// <param name="sdlStarted">
    /// When given, the services that call into SDL as they are made (device language, sound, gamepad rumble) wait
    /// for it: SDL is started on the main thread, and the other services are made meanwhile.
    /// </param>
    public static PlatformServices Create(PlatformOptions options, ILoggerFactory log, Task? sdlStarted)
    {
        var assets = options.AssetsRoot != null ? new FolderAssets(options.AssetsRoot) : FolderAssets.BesideProgram();
        var dataDir = options.DataDir ?? Path.Combine(UserFolders.Temp(), "verimark-" + Guid.NewGuid().ToString("N"));
        options.DataDir = dataDir;
        var system = new Desktop.SdlSystem();
        var services = new PlatformServices
        {
            LoggerFactory = log,
            Options = options,
            Assets = assets,
            Files = new FolderData(dataDir),
            Random = new RandomSource(options.Seed),
            Prefs = PreferenceBackends.Create(options, assets, log),
            Links = LinkBackends.Create(options, assets, log),
            Microphone = MicrophoneBackends.Create(options, assets, log),
            Camera = CameraBackends.Create(options, assets, log),
            Permissions = PermissionBackends.Create(options, assets, log),
            Ads = AdsBackends.Create(options, assets, log),
            Web = WebBackends.Create(options, assets, log),
            Images = ImageBackends.Create(options, assets, log),
            Packages = new Headless.NoPackages(),
            Motion = MotionBackends.Create(options, assets, log),
            KeyMap = system,
            SystemFolders = system,
        };
        AddHostParts(services);
        // Made now, before the start-up's workers read them side by side.
        services.Sprites = new SpriteLibrary(assets);
        services.Fonts = new FontLibrary(assets, services.FontFaces);
        services.Pictures = new Pictures.SkiaPictureMaker(services);
        sdlStarted?.GetAwaiter().GetResult();
        services.Locale = LocaleBackends.Create(options, assets, log);
        services.Audio = AudioBackends.Create(options, assets, log);
        services.Vibrator = VibratorBackends.Create(options, assets, log);
        return services;
    }

    /// <summary>
    /// What this host puts into any services bag, a bare one too: the UI's part of every scene,
    /// text measured and drawn with Skia's faces, pictures read with Skia unless the bag has a
    /// codec, and the quiet stand-ins for every other member it lacks.
    /// </summary>
    public static PlatformServices Furnish(PlatformServices services) => Headless.StandIns.Fill(AddHostParts(services));

    private static PlatformServices AddHostParts(PlatformServices services)
    {
        SceneUi.AddTo(services);
        services.FontFaces = new SkiaFontFaces();
        if (!services.Has(nameof(services.Images))) services.Images = new Desktop.SkiaImageCodec();
        return services;
    }
}
