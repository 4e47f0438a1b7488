using System.Diagnostics.CodeAnalysis;
using Microsoft.Extensions.Logging;

namespace VeriMark.Platform;

/// <summary>
/// Behaviour attached to a scene object. Hooks mirror the frame loop: Awake at creation,
/// Start before the first Update on a shown object, Update every frame while shown,
/// focus and pause notifications while shown, OnDestroy when the object goes away.
/// </summary>
/// <remarks>
/// The scene asks each component type by reflection whether it overrides Update, and template
/// copies remap its fields; the annotation keeps those members of every derived type in a
/// trimmed or AOT build.
/// </remarks>
[DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicMethods | DynamicallyAccessedMemberTypes.PublicFields | DynamicallyAccessedMemberTypes.NonPublicFields)]
public abstract class Component
{
    // Set by AddComponent before any hook runs: a component always has its object.
    public SceneObject Object { get; internal set; } = null!;
    /// <summary>The scene, or null while the object is not in one (a copy being made, a detached object).</summary>
    public Scene? Scene => Object.Scene;
    public PlatformServices? Services => Object.Scene?.Services;
    public FrameTime? Time => Object.Scene?.Time;

    public bool Enabled { get; set; } = true;
    public bool IsDestroyed { get; internal set; }
    internal bool Started;

    /// <summary>Slot for the renderer's per-component cache (textures, laid-out text).</summary>
    internal object? RenderCache;

    /// <summary>A field-for-field copy, for template copies (which then remap its references).</summary>
    internal Component ShallowCopy() => (Component)MemberwiseClone();

    /// <summary>Shown in the hierarchy, enabled and not destroyed.</summary>
    public bool IsActiveAndEnabled => Enabled && !IsDestroyed && Object is { ActiveInHierarchy: true };

    public virtual void Awake() { }
    public virtual void Start() { }
    public virtual void Update() { }
    public virtual void OnApplicationFocus(bool hasFocus) { }
    public virtual void OnApplicationPause(bool paused) { }
    public virtual void OnDestroy() { }

    /// <summary>Starts a timed sequence on this component; its first step runs inside this call.</summary>
    public Sequence StartSequence(IEnumerator<Wait> routine) =>
        (Scene ?? throw new InvalidOperationException($"{GetType().Name} on {Object.Path} is not in a scene")).StartSequence(this, routine);

    public void StopSequence(Sequence? s) => s?.Stop();

    public T? GetComponent<T>() where T : class => Object.GetComponent<T>();

    private ILogger? _log;
    /// <summary>The log, under this component's class name.</summary>
    protected ILogger Log => _log ??= Services?.LoggerFactory.CreateLogger(GetType().Name) ?? Microsoft.Extensions.Logging.Abstractions.NullLogger.Instance;

    /// <summary>Called on a copy made by <see cref="SceneObject.Instantiate"/> after field references were remapped.</summary>
    protected internal virtual void OnCloned(Component original) { }
}
