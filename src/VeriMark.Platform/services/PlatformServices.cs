using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;
using VeriMark.Platform.Desktop;
using VeriMark.Platform.Headless;

namespace VeriMark.Platform;

/// <summary>
/// Everything the app reaches outside itself. A desktop run and a headless run fill it with
/// different implementations (see PlatformFactory); components only see these interfaces.
/// Every member is always there: a bag made bare is a quiet, offline platform (preferences
/// and files in memory, no assets, no devices, no network, no ads), which engine tests use.
/// </summary>
public sealed class PlatformServices
{
    private SpriteLibrary? _sprites;
    private FontLibrary? _fonts;
    private IAudioService? _audio;

    public ILoggerFactory LoggerFactory { get; set; } = NullLoggerFactory.Instance;
    /// <summary>The options the run was started with.</summary>
    public PlatformOptions Options { get; set; } = new();
    public IPreferenceStore Prefs { get; set; } = new MemoryPreferenceStore();
    public IAssets Assets { get; set; } = new NoAssets();
    public IDataFolder Files { get; set; } = new MemoryDataFolder();
    public IRandom Random { get; set; } = new RandomSource();
    public ILocaleService Locale { get; set; } = new FixedLocale("en-US");
    /// <summary>The system's wish for less motion; says nothing unless set.</summary>
    public IMotionSetting Motion { get; set; } = new FixedMotionSetting();
    public ILinkOpener Links { get; set; } = new RecordingLinks();
    public IAudioService Audio { get => _audio ??= new RecordingAudioService(Assets); set => _audio = value; }
    public IMicrophoneService Microphone { get; set; } = new NoMicrophone();
    public ICameraService Camera { get; set; } = new NoCamera();
    public IWebService Web { get; set; } = new UnreachableWeb();
    public IPermissionService Permissions { get; set; } = new GrantAllPermissions();
    public IVibrator Vibrator { get; set; } = new RecordingVibrator();
    public IPackageQuery Packages { get; set; } = new NoPackages();
    public IAdsSdk Ads { get; set; } = new NoAds();
    /// <summary>The operator's phone remote; null where the run has none.</summary>
    public IRemoteControl? Remote { get; set; }
    public IImageCodec Images { get; set; } = new SkiaImageCodec();
    /// <summary>The host's key maps; null where no host delivers keys (a device's key then folds to none).</summary>
    public IKeyMap? KeyMap { get; set; }
    /// <summary>The folders the system names; null where the run has no system to ask.</summary>
    public ISystemFolders? SystemFolders { get; set; }
    /// <summary>The host's drawer of the game's pictures (PNG files); null where the run draws none.</summary>
    public IPictureMaker? Pictures { get; set; }
    /// <summary>Sprites of <see cref="Assets"/> unless set.</summary>
    public SpriteLibrary Sprites { get => _sprites ??= new SpriteLibrary(Assets); set => _sprites = value; }
    /// <summary>Fonts of <see cref="Assets"/> unless set.</summary>
    public FontLibrary Fonts { get => _fonts ??= new FontLibrary(Assets); set => _fonts = value; }

    /// <summary>
    /// Every member in the order the scene is handed to them: the order in which their per-frame
    /// pumps run (<see cref="Scene.BeforeFrame"/>). Where overlays draw is their layer's business.
    /// </summary>
    internal IEnumerable<(string Name, object? Service)> Members() =>
    [
        (nameof(LoggerFactory), LoggerFactory),
        (nameof(Options), Options),
        (nameof(Prefs), Prefs),
        (nameof(Assets), Assets),
        (nameof(Files), Files),
        (nameof(Random), Random),
        (nameof(Locale), Locale),
        (nameof(Motion), Motion),
        (nameof(Links), Links),
        (nameof(Audio), Audio),
        (nameof(Microphone), Microphone),
        (nameof(Camera), Camera),
        (nameof(Web), Web),
        (nameof(Permissions), Permissions),
        (nameof(Vibrator), Vibrator),
        (nameof(Packages), Packages),
        (nameof(Ads), Ads),
        (nameof(Remote), Remote),
        (nameof(Images), Images),
        (nameof(Sprites), Sprites),
        (nameof(Fonts), Fonts),
        (nameof(KeyMap), KeyMap),
        (nameof(SystemFolders), SystemFolders),
        (nameof(Pictures), Pictures),
    ];

    /// <summary>
    /// Hands the built scene to every service that wants it, in the order of <see cref="Members"/>.
    /// Called once after the app's scene is built.
    /// </summary>
    public void AttachAll(Scene scene)
    {
        var seen = new HashSet<object>(ReferenceEqualityComparer.Instance);
        foreach (var (_, service) in Members())
            if (service is ISceneAttached a && seen.Add(a)) a.Attach(scene);
    }
}
