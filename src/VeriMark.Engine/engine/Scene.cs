using System.Numerics;
using System.Reflection;
using Microsoft.Extensions.Logging;

namespace VeriMark.Platform;

public enum FramePhase { Idle, Events, Start, Update, Sequences, Flush, Draw, EndOfFrame, Cleanup }

/// <summary>
/// Where a root object draws: each layer above the ones before it, whatever order roots were made in.
/// <see cref="Stage"/> roots are laid out in the window around the canvas (<see cref="Scene.Window"/>),
/// drawn under it, and take no pointer or focus.
/// </summary>
public enum SceneLayer { Stage = -1, App = 0, Ads, SystemWindows }

/// <summary>
/// The single scene: its root objects, its clock, its services and the frame loop.
/// </summary>
public sealed class Scene : IDisposable
{
    private readonly List<SceneObject> _roots = new();
    private readonly List<Component> _components = new();
    private readonly List<Component> _updaters = new();
    private readonly List<Component> _pendingStart = new();
    private readonly List<Sequence> _sequences = new();
    private readonly List<SceneObject> _toDetach = new();
    private readonly List<(bool focus, bool value)> _appEvents = new();
    private readonly List<IScenePart> _parts = new();
    private readonly ILogger _log;
    private bool _hasStarted;
    private bool _componentsDestroyed;

    public Scene(PlatformServices services, Vector2? canvasSize = null)
    {
        Services = services;
        CanvasSize = canvasSize ?? new Vector2(1080, 1920);
        Keys = new KeyInput();
        Keys.Fault = (listener, ex) => ReportError(listener as Component, "key listener", ex);
        // The layers above add their parts now, before anything else listens to the keys.
        foreach (var make in services.ScenePartMakers) _parts.Add(make(this));
        Window = new WindowSpace(CanvasSize);
        Window.Changed += NotifyVisualChange;
        _log = services.LoggerFactory.CreateLogger("Scene");
    }

    public PlatformServices Services { get; }
    public FrameTime Time { get; } = new();
    public Vector2 CanvasSize { get; }
    /// <summary>The window around the canvas, as the host last sized it.</summary>
    public WindowSpace Window { get; }
    public KeyInput Keys { get; }
    /// <summary>Typed text for the field that takes it.</summary>
    public TextEntry Text { get; } = new();
    public FramePhase Phase { get; private set; }
    public bool IsShutDown { get; private set; }

    /// <summary>The renderer drawing each frame, or null for logic-only runs.</summary>
    public IRenderer? Renderer { get; set; }

    /// <summary>Bumped whenever anything that changes the picture changes; renderers may skip identical frames.</summary>
    public int VisualVersion { get; private set; }
    internal void NotifyVisualChange() => VisualVersion++;

    /// <summary>The root objects in draw order: by layer, and within a layer in the order they were added or brought forward.</summary>
    public IReadOnlyList<SceneObject> Roots => _roots;

    /// <summary>Adds a root object (the canvas, platform overlays) on top of its layer.</summary>
    public SceneObject AddRoot(SceneObject o, SceneLayer layer = SceneLayer.App)
    {
        o.RootLayer = layer;
        _roots.Insert(EndOfLayer(layer), o);
        o.AttachTo(this);
        o.RefreshActive();
        NotifyVisualChange();
        return o;
    }

    public SceneObject CreateRoot(string name, SceneLayer layer = SceneLayer.App) => AddRoot(new SceneObject(name), layer);

    /// <summary>Draws the root above the other roots of its layer (the window opened last is on top).</summary>
    public void BringToFront(SceneObject root)
    {
        int at = _roots.IndexOf(root);
        if (at < 0) throw new ArgumentException($"{root.Path} is not a root of this scene", nameof(root));
        _roots.RemoveAt(at);
        _roots.Insert(EndOfLayer(root.RootLayer), root);
        if (_roots.IndexOf(root) != at) NotifyVisualChange();
    }

    private int EndOfLayer(SceneLayer layer)
    {
        int i = 0;
        while (i < _roots.Count && _roots[i].RootLayer <= layer) i++;
        return i;
    }

    internal void RemoveRoot(SceneObject o) => _roots.Remove(o);

    // For tests: what the scene still keeps a hand on.
    internal int RegisteredComponentCount => _components.Count;
    internal int PendingStartCount => _pendingStart.Count;

    internal int RootIndex(SceneObject o) => _roots.IndexOf(o);

    public List<SceneObject> FindAll(string path)
    {
        var parts = path.Split('/', StringSplitOptions.RemoveEmptyEntries);
        var result = new List<SceneObject>();
        PathMatch.Match(_roots, parts, 0, result);
        return result;
    }

    public SceneObject Find(string path)
    {
        var all = FindAll(path);
        if (all.Count == 1) return all[0];
        throw new InvalidOperationException(all.Count == 0 ? $"no object at '{path}'" : $"{all.Count} objects at '{path}'");
    }

    /// <summary>Every object in draw order.</summary>
    public IEnumerable<SceneObject> AllObjects()
    {
        foreach (var r in _roots)
        {
            yield return r;
            foreach (var d in r.Descendants()) yield return d;
        }
    }

    public T? FindComponent<T>() where T : class
    {
        foreach (var o in AllObjects())
        {
            var c = o.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    /// <summary>The live components of type <typeparamref name="T"/> in this scene, in the order they joined it.</summary>
    public List<T> LiveComponents<T>() where T : Component
    {
        var result = new List<T>();
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed) result.Add(t);
        return result;
    }

    // ---- parts the layers above add ----

    /// <summary>The scene's part of type <typeparamref name="T"/>, or null when none was added.</summary>
    public T? Part<T>() where T : class, IScenePart
    {
        foreach (var p in _parts) if (p is T t) return t;
        return null;
    }

    /// <summary>Adds a part to the frame (after those the services bag made with the scene).</summary>
    public T AddPart<T>(T part) where T : class, IScenePart
    {
        _parts.Add(part);
        return part;
    }

    // ---- state of this scene ----

    private readonly Dictionary<Type, object> _shared = new();

    /// <summary>
    /// The scene's one <typeparamref name="T"/>, made on first use. What the app knows for a run
    /// (its round state, its single instances) lives here, so two scenes never share a value.
    /// </summary>
    public T Shared<T>() where T : class, new()
    {
        if (!_shared.TryGetValue(typeof(T), out var value)) _shared[typeof(T)] = value = new T();
        return (T)value;
    }

    // ---- components ----

    // Whether a type overrides Update: a fact about the type, the same for every scene; locked
    // because scenes on other threads (tests, a second window) ask too.
    private static readonly Dictionary<Type, bool> OverridesUpdate = new();

    internal void Register(Component c)
    {
        if (_components.Contains(c)) return;
        _components.Add(c);
        var t = c.GetType();
        bool wants;
        lock (OverridesUpdate)
        {
            if (!OverridesUpdate.TryGetValue(t, out wants))
            {
                var m = t.GetMethod(nameof(Component.Update), BindingFlags.Public | BindingFlags.Instance, Type.EmptyTypes);
                wants = m != null && m.DeclaringType != typeof(Component);
                OverridesUpdate[t] = wants;
            }
        }
        if (wants) _updaters.Add(c);
        _pendingStart.Add(c);
    }

    /// <summary>
    /// Ends every callback of the object, its children and their components at once; the
    /// object leaves the tree at the end of the frame.
    /// </summary>
    public void Destroy(SceneObject? o)
    {
        if (o == null || o.IsDestroyed) return;
        MarkDestroyed(o);
        o.RefreshActive();
        _toDetach.Add(o);
        NotifyVisualChange();
    }

    private void MarkDestroyed(SceneObject o)
    {
        o.IsDestroyed = true;
        foreach (var c in o.Components)
        {
            if (c.IsDestroyed) continue;
            c.IsDestroyed = true;
            StopSequencesOf(c);
            try { c.OnDestroy(); } catch (Exception ex) { ReportError(c, "OnDestroy", ex); }
        }
        foreach (var ch in o.Children) MarkDestroyed(ch);
    }

    /// <summary>Destroys one component only; it leaves its object and the scene at the end of the frame.</summary>
    public void Destroy(Component? c)
    {
        if (c == null || c.IsDestroyed) return;
        c.IsDestroyed = true;
        _componentsDestroyed = true;
        StopSequencesOf(c);
        try { c.OnDestroy(); } catch (Exception ex) { ReportError(c, "OnDestroy", ex); }
        NotifyVisualChange();
    }

    // ---- sequences ----

    public Sequence StartSequence(Component owner, IEnumerator<Wait> routine)
    {
        var s = new Sequence(owner, routine);
        if (owner.IsDestroyed) { s.Stop(); return s; }
        _sequences.Add(s);
        s.Step(this);
        return s;
    }

    internal void StopSequencesOf(Component c)
    {
        for (int i = 0; i < _sequences.Count; i++)
            if (_sequences[i].Owner == c) _sequences[i].Stop();
    }

    public int RunningSequenceCount
    {
        get { int n = 0; foreach (var s in _sequences) if (!s.IsFinished) n++; return n; }
    }

    private void RunSequences(bool endOfFrame)
    {
        int count = _sequences.Count; // sequences started now wait for their own next step
        for (int i = 0; i < count; i++)
        {
            var s = _sequences[i];
            if (s.IsDue(this, endOfFrame)) s.Step(this);
        }
    }

    // ---- app events ----

    /// <summary>
    /// True while a platform window (a system dialog) covers the app: the app does not get its
    /// focus back from the OS then, as on a phone; the window gives it back when it closes.
    /// </summary>
    public Func<bool>? HoldsFocus { get; set; }

    /// <summary>Queues a focus change for the next frame's event phase.</summary>
    public void PostFocus(bool hasFocus)
    {
        if (hasFocus && HoldsFocus != null && HoldsFocus()) return;
        lock (_appEvents) _appEvents.Add((true, hasFocus));
    }

    /// <summary>Queues a pause change for the next frame's event phase.</summary>
    public void PostPause(bool paused) { lock (_appEvents) _appEvents.Add((false, paused)); }

    private void DeliverAppEvents()
    {
        lock (_appEvents)
        {
            for (int e = 0; e < _appEvents.Count; e++)
            {
                var (focus, value) = _appEvents[e];
                int count = _components.Count;
                for (int i = 0; i < count; i++)
                {
                    var c = _components[i];
                    if (!c.IsActiveAndEnabled) continue;
                    try
                    {
                        if (focus) c.OnApplicationFocus(value); else c.OnApplicationPause(value);
                    }
                    catch (Exception ex) { ReportError(c, focus ? "OnApplicationFocus" : "OnApplicationPause", ex); }
                }
            }
            _appEvents.Clear();
        }
    }

    /// <summary>
    /// Called first in the event phase of every frame, in the order of subscription: the device
    /// pumps (microphone and camera buffers, the house ads' timers, paced web replies).
    /// </summary>
    public event Action? BeforeFrame;

    // ---- the frame ----

    /// <summary>
    /// Runs one frame. <paramref name="delta"/> is the time since the previous frame began
    /// (for the first frame, the nominal frame length).
    /// Layout is not a phase: a rect is computed lazily when it is read after a change.
    /// </summary>
    public void Frame(double delta)
    {
        if (IsShutDown) return;
        var t = Time;
        t.FrameCount++;
        t.Delta = delta;
        t.Now = _hasStarted ? t.Now + delta : 0;
        _hasStarted = true;

        // 1. events: the device pumps (BeforeFrame), input queued by the host, then focus and pause
        Phase = FramePhase.Events;
        try { BeforeFrame?.Invoke(); } catch (Exception ex) { ReportError(null, "input source", ex); }
        // By index: a part added during the frame (asked for the first time) waits for the next one.
        for (int i = 0, parts = _parts.Count; i < parts; i++)
            try { _parts[i].DeliverInput(); } catch (Exception ex) { ReportError(null, "pointer input", ex); }
        Keys.Dispatch();
        Text.Dispatch();
        DeliverAppEvents();

        // 2. Start, once, on the first frame the component's object is shown
        Phase = FramePhase.Start;
        RunStarts();

        // 3. Update, in the order the components were registered (added to an object in the scene)
        Phase = FramePhase.Update;
        int n = _updaters.Count;
        for (int i = 0; i < n; i++)
        {
            var c = _updaters[i];
            if (!c.Started || !c.IsActiveAndEnabled) continue;
            try { c.Update(); } catch (Exception ex) { ReportError(c, "Update", ex); }
        }

        // 4. timed sequences due this frame
        Phase = FramePhase.Sequences;
        RunSequences(false);
        for (int i = 0, parts = _parts.Count; i < parts; i++) _parts[i].AfterSequences();

        // 5. flush the preference store if this frame changed it
        Phase = FramePhase.Flush;
        try { Services.Prefs.FlushIfChanged(); } catch (Exception ex) { _log.LogError(ex, "Preference flush failed"); }

        // 6. draw
        Phase = FramePhase.Draw;
        Renderer?.Render(this);

        // 7. sequences waiting for the end of the frame
        Phase = FramePhase.EndOfFrame;
        RunSequences(true);

        // 8. detach destroyed objects and forget finished sequences; last, so that anything
        // destroyed during the frame is gone before the next one
        Phase = FramePhase.Cleanup;
        Cleanup();
        Phase = FramePhase.Idle;
    }

    private void RunStarts()
    {
        int n = _pendingStart.Count;
        bool any = false;
        for (int i = 0; i < n; i++)
        {
            var c = _pendingStart[i];
            if (c.IsDestroyed) { any = true; continue; }
            if (c.Started || !c.IsActiveAndEnabled) continue;
            c.Started = true;
            any = true;
            try { c.Start(); } catch (Exception ex) { ReportError(c, "Start", ex); }
        }
        if (any) _pendingStart.RemoveAll(c => c.Started || c.IsDestroyed);
    }

    private void Cleanup()
    {
        if (_toDetach.Count > 0 || _componentsDestroyed)
        {
            foreach (var o in _toDetach) o.DetachFromParent();
            _toDetach.Clear();
            if (_componentsDestroyed)
                foreach (var c in _components)
                    if (c.IsDestroyed) c.Object.RemoveDestroyedComponents();
            _componentsDestroyed = false;
            _components.RemoveAll(c => c.IsDestroyed);
            _updaters.RemoveAll(c => c.IsDestroyed);
            _pendingStart.RemoveAll(c => c.IsDestroyed);
        }
        // Finished sequences are dropped in bulk now and then, not every frame.
        if (_sequences.Count > 64)
        {
            int finished = 0;
            foreach (var s in _sequences) if (s.IsFinished) finished++;
            if (finished > _sequences.Count / 2) _sequences.RemoveAll(s => s.IsFinished);
        }
    }

    // ---- caught faults ----

    private readonly HashSet<string> _faultsLogged = new(StringComparer.Ordinal);
    private const int MaxDistinctFaults = 256;

    /// <summary>Exceptions caught in component callbacks, sequences and listeners so far.</summary>
    public int FaultCount { get; private set; }

    /// <summary>The first caught exception, described ("Component on Path failed in Update: Type: message"), or null.</summary>
    public string? FirstFault { get; private set; }

    /// <summary>
    /// A callback threw: the run goes on, but the fault is counted (a scripted run fails on it)
    /// and logged once per distinct fault, not once per frame it repeats in.
    /// </summary>
    internal void ReportError(Component? c, string where, Exception ex)
    {
        FaultCount++;
        var name = c?.GetType().Name ?? "the scene";
        var path = c?.Object?.Path ?? "-";
        FirstFault ??= $"{name} on {path} failed in {where}: {ex.GetType().Name}: {ex.Message}";
        // The throwing place tells one fault from another; the message may carry changing values.
        var trace = ex.StackTrace ?? "";
        int end = trace.IndexOf('\n');
        var site = end < 0 ? trace : trace[..end];
        var key = string.Concat(name, "|", path, "|", where, "|", ex.GetType().FullName, "|", site);
        if (_faultsLogged.Count >= MaxDistinctFaults || !_faultsLogged.Add(key)) return;
        _log.LogError(ex, "{Component} on {Object} failed in {Where}: {Message}", name, path, where, ex.Message);
    }

    /// <summary>Raised once when the run ends, for services that hold outside resources (a server).</summary>
    public event Action? ShuttingDown;

    /// <summary>Ends the run: sequences stop and single-instance objects lose their claim.</summary>
    public void Dispose()
    {
        if (IsShutDown) return;
        try { Services.Prefs.FlushAtExit(); } catch (Exception ex) { _log.LogError(ex, "Preference flush failed"); }
        IsShutDown = true;
        foreach (var s in _sequences) s.Stop();
        try { ShuttingDown?.Invoke(); } catch (Exception ex) { _log.LogError(ex, "Shutting down a service failed: {Message}", ex.Message); }
    }
}
