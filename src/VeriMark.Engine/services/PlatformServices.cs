using System.Runtime.CompilerServices;
using Microsoft.Extensions.Logging;

namespace VeriMark.Platform;

/// <summary>
/// Everything the app reaches outside itself. A desktop run and a headless run fill it with
/// different implementations (see PlatformFactory); components only see these interfaces.
/// A bag starts empty: the host fills every member (the quiet stand-ins of VeriMark.StandIns
/// where it has nothing better), and asking for one it left empty fails, naming the member.
/// The layers above keep their own members here too (<see cref="Extra{T}"/>: the UI's fonts
/// and sprites) and add their parts to every scene made with the bag.
/// </summary>
public sealed class PlatformServices
{
    private readonly Dictionary<string, object> _members = new(StringComparer.Ordinal);
    private readonly Dictionary<Type, object> _extras = new();
    private readonly List<Func<Scene, IScenePart>> _sceneParts = new();

    public ILoggerFactory LoggerFactory { get => Get<ILoggerFactory>(); set => Set(value); }
    /// <summary>The options the run was started with.</summary>
    public PlatformOptions Options { get => Get<PlatformOptions>(); set => Set(value); }
    public IPreferenceStore Prefs { get => Get<IPreferenceStore>(); set => Set(value); }
    public IAssets Assets { get => Get<IAssets>(); set => Set(value); }
    public IDataFolder Files { get => Get<IDataFolder>(); set => Set(value); }
    public IRandom Random { get => Get<IRandom>(); set => Set(value); }
    public ILocaleService Locale { get => Get<ILocaleService>(); set => Set(value); }
    /// <summary>The system's wish for less motion.</summary>
    public IMotionSetting Motion { get => Get<IMotionSetting>(); set => Set(value); }
    public ILinkOpener Links { get => Get<ILinkOpener>(); set => Set(value); }
    public IAudioService Audio { get => Get<IAudioService>(); set => Set(value); }
    public IMicrophoneService Microphone { get => Get<IMicrophoneService>(); set => Set(value); }
    public ICameraService Camera { get => Get<ICameraService>(); set => Set(value); }
    public IWebService Web { get => Get<IWebService>(); set => Set(value); }
    public IPermissionService Permissions { get => Get<IPermissionService>(); set => Set(value); }
    public IVibrator Vibrator { get => Get<IVibrator>(); set => Set(value); }
    public IPackageQuery Packages { get => Get<IPackageQuery>(); set => Set(value); }
    public IAdsSdk Ads { get => Get<IAdsSdk>(); set => Set(value); }
    /// <summary>The operator's phone remote; null where the run has none.</summary>
    public IRemoteControl? Remote { get; set; }
    /// <summary>Pictures read and written.</summary>
    public IImageCodec Images { get => Get<IImageCodec>(); set => Set(value); }
    /// <summary>The host's key maps; null where no host delivers keys (a device's key then folds to none).</summary>
    public IKeyMap? KeyMap { get; set; }
    /// <summary>The folders the system names; null where the run has no system to ask.</summary>
    public ISystemFolders? SystemFolders { get; set; }
    /// <summary>The host's drawer of the game's pictures (PNG files); null where the run draws none.</summary>
    public IPictureMaker? Pictures { get; set; }

    /// <summary>Whether the member of that name (a property of the bag that is not optional) was filled.</summary>
    public bool Has(string member) => _members.ContainsKey(member);

    private T Get<T>([CallerMemberName] string member = "") where T : class =>
        _members.TryGetValue(member, out var value) ? (T)value
            : throw new InvalidOperationException($"the services bag has no {member}: the host that made it fills every member");

    private void Set<T>(T value, [CallerMemberName] string member = "") where T : class =>
        _members[member] = value ?? throw new ArgumentNullException(member);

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
