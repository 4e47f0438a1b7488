using VeriMark.Platform;

namespace VeriMark.SceneSetup;

/// <summary>
/// What the screen builders share while the scene is put together: the canvas, the kit for
/// making elements, and the components that other builders wire into their fields.
/// </summary>
public sealed class SceneContext
{
    public SceneContext(Scene scene, SceneObject canvas)
    {
        Scene = scene;
        Canvas = canvas;
        Kit = new UiKit(scene.Services);
    }

    public Scene Scene { get; }
    public SceneObject Canvas { get; }
    public UiKit Kit { get; }
    public PlatformServices Services => Scene.Services;

    /// <summary>Makes the run's guests' room from its options (the program's composition gives it); null for a run without guests.</summary>
    public Func<PlatformOptions, Microsoft.Extensions.Logging.ILogger, IGuestRoom>? OpenGuestRoom { get; init; }

    /// <summary>The scene's round state: override, round counter, owed interstitial, promotion lists.</summary>
    public App.RoundState? Round => App.RoundState.Of(Scene);

    /// <summary>Components by their type, set by the builder that creates them.</summary>
    private readonly Dictionary<Type, Component> _components = new();

    public void Register<T>(T component) where T : Component => _components[typeof(T)] = component;
    /// <summary>The component a builder registered, or null when the scene has none (a partial scene in a test).</summary>
    public T? Get<T>() where T : Component => _components.TryGetValue(typeof(T), out var c) ? (T)c : null;

    /// <summary>Named objects one builder leaves for another (screens, panels).</summary>
    public Dictionary<string, SceneObject> Objects { get; } = new();
}
