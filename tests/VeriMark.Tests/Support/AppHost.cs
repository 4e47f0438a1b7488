using VeriMark.Platform;
using VeriMark.Platform.Headless;
using VeriMark.SceneSetup;

namespace VeriMark.Tests.Support;

/// <summary>
/// The real app scene on the headless platform, driven frame by frame. Tests change
/// <see cref="Services"/> members before <see cref="Start"/> to put in what they need.
/// </summary>
public sealed class AppHost : IDisposable
{
    /// <param name="options">Device options as the command line gives them (mic, camera, permissions, ads).</param>
    public AppHost(string locale = "en-US", int seed = 1, PlatformOptions options = null)
    {
        Services = HeadlessPlatform.Create(out var log, seed: seed, locale: locale, options: options);
        Log = log;
    }

    public PlatformServices Services { get; }
    public InMemoryLoggerProvider Log { get; }
    public Scene Scene { get; private set; }
    public SceneDriver Driver { get; private set; }
    public SceneContext Context { get; private set; }

    /// <summary>The scene's round state: override, round counter, owed interstitial, promotion lists.</summary>
    public VeriMark.App.RoundState Round => VeriMark.App.RoundState.Of(Scene);

    /// <summary>The override a volume key leaves: 1 up forces Truth, 0 down forces Lie, anything else is none.</summary>
    public static VeriMark.Scan.Verdict? KeyOverride(long key) =>
        key == 1 ? VeriMark.Scan.Verdict.Truth : key == 0 ? VeriMark.Scan.Verdict.Lie : null;

    /// <summary>Makes the run's guests' room, as the program composes it; null for a run without one.</summary>
    public Func<PlatformOptions, Microsoft.Extensions.Logging.ILogger, IGuestRoom> GuestRooms { get; set; } = VeriMark.Remote.Guests.GuestRoom.Create;

    /// <summary>Builds the scene; no frame has run yet.</summary>
    public AppHost Build()
    {
        Scene = new Scene(Services);
        Context = AppScene.Build(Scene, GuestRooms);
        Services.AttachAll(Scene);
        Driver = new SceneDriver(Scene);
        return this;
    }

    /// <summary>A user who has run the app before (a language stored): started, past the first frames.</summary>
    /// <param name="offline">The web answers at once that it is unreachable, so no reply can land in a later frame.</param>
    public static AppHost Returning(PlatformOptions options = null, bool offline = false)
    {
        var app = new AppHost(options: options);
        if (offline) app.Offline();
        app.Build();
        app.Services.Prefs.SetString("PreferredLanguage", "en");
        app.Driver.Frame();
        app.Driver.Wait(0.5);
        return app;
    }

    /// <summary>
    /// Replaces the web client by one that fails at once. Tests that count what frames allocate
    /// need it: a refused request otherwise completes on a worker whenever the machine gets to it,
    /// and its reply is handled in whatever frame is running then.
    /// </summary>
    public AppHost Offline()
    {
        Services.Web = new UnreachableWeb();
        return this;
    }

    /// <summary>Builds the scene and runs the first frame.</summary>
    public AppHost Start()
    {
        if (Scene == null) Build();
        Driver.Frame();
        return this;
    }

    public SceneObject Find(string path) => Scene.Find(path);
    public T Get<T>(string path) where T : class => Scene.Find(path).GetComponent<T>();

    public void Dispose()
    {
        Scene?.Dispose();
        try { Directory.Delete(Services.Files.Root, true); } catch (IOException) { }
    }
}
