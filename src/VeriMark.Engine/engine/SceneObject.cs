using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using System.Reflection;

namespace VeriMark.Platform;

/// <summary>
/// One object of the scene: a name, a shown flag, a parent and children, components, and a
/// rectangle laid out against its parent (anchors, pivot, anchored position, size delta,
/// rotation, scale). Canvas units, y pointing up, origin at the canvas's bottom-left.
/// </summary>
public sealed partial class SceneObject
{
    private readonly List<SceneObject> _children = new();
    private readonly List<Component> _components = new();
    private bool _activeSelf = true;
    private bool _activeInHierarchy;

    public SceneObject(string name) => Name = name;

    public string Name { get; set; }
    /// <summary>The scene, or null for an object not (yet) in one.</summary>
    public Scene? Scene { get; internal set; }
    public SceneObject? Parent { get; private set; }
    public IReadOnlyList<SceneObject> Children => _children;
    public IReadOnlyList<Component> Components => _components;
    public bool IsDestroyed { get; internal set; }

    /// <summary>The layer a root object draws in; objects below a root draw with it.</summary>
    internal SceneLayer RootLayer { get; set; }

    public int ChildCount => _children.Count;
    public SceneObject GetChild(int i) => _children[i];
    public int SiblingIndex => Parent?._children.IndexOf(this) ?? Scene?.RootIndex(this) ?? 0;

    public bool ActiveSelf => _activeSelf;
    public bool ActiveInHierarchy => _activeInHierarchy;

    public void SetActive(bool active)
    {
        if (_activeSelf == active) return;
        _activeSelf = active;
        RefreshActive();
        Scene?.NotifyVisualChange();
    }

    public void Show() => SetActive(true);
    public void Hide() => SetActive(false);

    internal void RefreshActive()
    {
        bool parentActive = Parent == null ? Scene != null : Parent._activeInHierarchy;
        bool now = _activeSelf && parentActive && !IsDestroyed;
        if (now == _activeInHierarchy) return;
        _activeInHierarchy = now;
        for (int i = 0; i < _children.Count; i++) _children[i].RefreshActive();
    }

    // ---- hierarchy ----

    public SceneObject AddChild(SceneObject child)
    {
        child.SetParent(this);
        return child;
    }

    /// <summary>Creates a child with a full-stretch rect by default.</summary>
    public SceneObject CreateChild(string name)
    {
        var c = new SceneObject(name);
        c.SetParent(this);
        return c;
    }

    public void SetParent(SceneObject? parent, int index = -1)
    {
        if (Parent != null) Parent._children.Remove(this);
        else Scene?.RemoveRoot(this);
        Parent = parent;
        if (parent != null)
        {
            if (index < 0 || index > parent._children.Count) parent._children.Add(this);
            else parent._children.Insert(index, this);
            AttachTo(parent.Scene);
        }
        MarkLayoutDirty();
        RefreshActive();
        Scene?.NotifyVisualChange();
    }

    public void SetSiblingIndex(int index)
    {
        var list = Parent?._children;
        if (list == null) return;
        list.Remove(this);
        list.Insert(Math.Clamp(index, 0, list.Count), this);
        Scene?.NotifyVisualChange();
    }

    internal void AttachTo(Scene? scene)
    {
        if (Scene == scene) return;
        Scene = scene;
        if (scene != null)
            foreach (var c in _components) scene.Register(c);
        foreach (var ch in _children) ch.AttachTo(scene);
    }

    /// <summary>Direct child by name, or null.</summary>
    public SceneObject? Child(string name)
    {
        foreach (var c in _children) if (c.Name == name) return c;
        return null;
    }

    /// <summary>
    /// Finds objects below this one by a "/"-joined path of names, where "**" matches any run
    /// of objects (also none).
    /// </summary>
    public List<SceneObject> FindAll(string path)
    {
        var result = new List<SceneObject>();
        var parts = path.Split('/', StringSplitOptions.RemoveEmptyEntries);
        PathMatch.Match(_children, parts, 0, result);
        return result;
    }

    public IEnumerable<SceneObject> Descendants()
    {
        foreach (var c in _children)
        {
            yield return c;
            foreach (var d in c.Descendants()) yield return d;
        }
    }

    public string Path => Parent == null ? Name : Parent.Path + "/" + Name;

    public bool IsDescendantOf(SceneObject ancestor)
    {
        for (var p = this; p != null; p = p.Parent) if (p == ancestor) return true;
        return false;
    }

    // ---- components ----

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    public Component AddComponent(Component c)
    {
        c.Object = this;
        _components.Add(c);
        Scene?.Register(c);
        try { c.Awake(); }
        catch (Exception ex) { Scene?.ReportError(c, "Awake", ex); }
        return c;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components) if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var o = this; o != null; o = o.Parent)
        {
            var c = o.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    public T? GetComponentInChildren<T>() where T : class
    {
        var c = GetComponent<T>();
        if (c != null) return c;
        foreach (var ch in _children)
        {
            c = ch.GetComponentInChildren<T>();
            if (c != null) return c;
        }
        return null;
    }

    internal void RemoveDestroyedComponents() => _components.RemoveAll(c => c.IsDestroyed);

    internal void DetachFromParent()
    {
        if (Parent != null) Parent._children.Remove(this);
        else Scene?.RemoveRoot(this);
        Parent = null;
    }

    public override string ToString() => Path;

    // ---- template copying ----

    /// <summary>
    /// Copies <paramref name="template"/> with its children and components under
    /// <paramref name="parent"/>. References between members of the copied subtree are
    /// remapped to the copies; references outside it are kept. Awake runs on every copy.
    /// </summary>
    public static SceneObject Instantiate(SceneObject template, SceneObject? parent)
    {
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var copy = CloneTree(template, map);
        copy.SetParent(parent);
        var pending = new List<(Component copy, Component original)>();
        foreach (var (orig, clone) in map)
        {
            if (orig is Component oc && clone is Component cc)
            {
                RemapFields(cc, map);
                pending.Add((cc, oc));
            }
        }
        foreach (var (cc, oc) in pending) cc.OnCloned(oc);
        foreach (var (cc, _) in pending)
        {
            cc.Object.Scene?.Register(cc);
            try { cc.Awake(); } catch (Exception ex) { cc.Scene?.ReportError(cc, "Awake", ex); }
        }
        return copy;
    }

    private static SceneObject CloneTree(SceneObject src, Dictionary<object, object> map)
    {
        var o = new SceneObject(src.Name)
        {
            _activeSelf = src._activeSelf,
            _anchorMin = src._anchorMin, _anchorMax = src._anchorMax, _pivot = src._pivot,
            _anchoredPosition = src._anchoredPosition, _sizeDelta = src._sizeDelta,
            _localRotation = src._localRotation, _localScale = src._localScale, _localZ = src._localZ,
        };
        map[src] = o;
        foreach (var c in src._components)
        {
            var cc = CloneComponent(c);
            cc.Object = o;
            cc.Started = false;
            cc.RenderCache = null;
            o._components.Add(cc);
            map[c] = cc;
        }
        foreach (var ch in src._children)
        {
            var cch = CloneTree(ch, map);
            cch.Parent = o;
            o._children.Add(cch);
        }
        return o;
    }

    private static Component CloneComponent(Component c) => c.ShallowCopy();

    // The fields of each component type that can hold an object or a component of the copied
    // tree (only those are remapped): found once per type, as a scene copies the same few
    // templates many times (a list of eleven language buttons, say).
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, FieldInfo[]> RemappedFields = new();

    private static void RemapFields(Component c, Dictionary<object, object> map)
    {
        foreach (var f in RemappedFields.GetOrAdd(c.GetType(), FieldsToRemap))
        {
            var v = f.GetValue(c);
            if (v != null && map.TryGetValue(v, out var mapped)) f.SetValue(c, mapped);
        }
    }

    [UnconditionalSuppressMessage("Trimming", "IL2070", Justification = "Only component types come here; Component's annotation keeps the fields of all derived types.")]
    [UnconditionalSuppressMessage("Trimming", "IL2075", Justification = "Every type in the chain derives from Component, whose annotation keeps the fields of all derived types.")]
    private static FieldInfo[] FieldsToRemap(Type type)
    {
        var fields = new List<FieldInfo>();
        for (var t = type; t != null && t != typeof(object); t = t.BaseType)
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                if (CanHoldPartOfTheTree(f.FieldType)) fields.Add(f);
        return fields.ToArray();
    }

    // A class-typed field holds a scene object or a component only when its type is a base or a
    // kind of either; an interface may be implemented by any component.
    private static bool CanHoldPartOfTheTree(Type field) =>
        !field.IsValueType && (field.IsInterface || field.IsAssignableFrom(typeof(SceneObject)) || field.IsAssignableFrom(typeof(Component))
            || typeof(Component).IsAssignableFrom(field));
}

internal static class PathMatch
{
    public static void Match(IReadOnlyList<SceneObject> candidates, string[] parts, int i, List<SceneObject> result)
    {
        if (i >= parts.Length) return;
        var part = parts[i];
        if (part == "**")
        {
            // "**" as the last segment matches nothing by itself; it needs a name after it.
            if (i == parts.Length - 1) return;
            // zero objects
            Match(candidates, parts, i + 1, result);
            // one or more objects
            foreach (var c in candidates) MatchDeep(c, parts, i, result);
            Dedupe(result);
            return;
        }
        foreach (var c in candidates)
        {
            if (c.Name != part) continue;
            if (i == parts.Length - 1) { if (!result.Contains(c)) result.Add(c); }
            else Match(c.Children, parts, i + 1, result);
        }
    }

    private static void MatchDeep(SceneObject o, string[] parts, int i, List<SceneObject> result)
    {
        Match(o.Children, parts, i + 1, result);
        foreach (var c in o.Children) MatchDeep(c, parts, i, result);
    }

    private static void Dedupe(List<SceneObject> list)
    {
        for (int a = list.Count - 1; a >= 0; a--)
            for (int b = 0; b < a; b++)
                if (ReferenceEquals(list[a], list[b])) { list.RemoveAt(a); break; }
    }
}
