using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;
using VeriMark.Platform.Headless;

namespace VeriMark.Platform;

/// <summary>
/// Everything the app reaches outside itself. A desktop run and a headless run fill it with
/// different implementations (see PlatformFactory); components only see these interfaces.
/// Every member is always there: a bag made bare is a quiet, offline platform (preferences
/// and files in memory, no assets, no devices, no network, no ads, no pictures), which engine
/// tests use. The layers above keep their own members here too (<see cref="Extra{T}"/>: the
/// UI's fonts and sprites) and add their parts to every scene made with the bag.
/// </summary>
public sealed class PlatformServices
{
    private IAudioService? _audio;
    private readonly Dictionary<Type, object> _extras = new();
    private readonly List<Func<Scene, IScenePart>> _sceneParts = new();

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
    /// <summary>Pictures read and written; a bare bag reads none.</summary>
    public IImageCodec Images { get; set; } = new NoImageCodec();
    /// <summary>The host's key maps; null where no host delivers keys (a device's key then folds to none).</summary>
    public IKeyMap? KeyMap { get; set; }
    /// <summary>The folders the system names; null where the run has no system to ask.</summary>
    public ISystemFolders? SystemFolders { get; set; }
    /// <summary>The host's drawer of the game's pictures (PNG files); null where the run draws none.</summary>
    public IPictureMaker? Pictures { get; set; }

    /// <summary>The member of type <typeparamref name="T"/> a layer above keeps here, or null.</summary>
    public T? Extra<T>() where T : class => _extras.TryGetValue(typeof(T), out var v) ? (T)v : null;

    /// <summary>Keeps a layer's member of type <typeparamref name="T"/> (one per type).</summary>
    public T SetExtra<T>(T value) where T : class
    {
        _extras[typeof(T)] = value;
        return value;
    }

    /// <summary>Has every scene made with this bag add the part, once, as it is made (in the order added).</summary>
    public void AddScenePart<T>(Func<Scene, T> make) where T : class, IScenePart
    {
        foreach (var m in _sceneParts) if (m is Func<Scene, T>) return;
        _sceneParts.Add(make);
    }

    internal IReadOnlyList<Func<Scene, IScenePart>> ScenePartMakers => _sceneParts;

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
