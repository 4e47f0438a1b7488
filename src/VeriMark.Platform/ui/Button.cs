namespace VeriMark.Platform;

/// <summary>A list of listeners, called in order. Copied templates get their own list.</summary>
public sealed class UiEvent
{
    private readonly List<Action> _listeners = new();
    public void AddListener(Action a) => _listeners.Add(a);
    public void Invoke()
    {
        for (int i = 0; i < _listeners.Count; i++) _listeners[i]();
    }

    /// <summary>Calls every listener; one that throws is reported and the others still run.</summary>
    internal void Invoke(Component owner, string what)
    {
        for (int i = 0; i < _listeners.Count; i++)
        {
            try { _listeners[i](); }
            catch (Exception ex)
            {
                if (owner?.Scene is { } scene) scene.ReportError(owner, what, ex);
                else throw;
            }
        }
    }
    internal UiEvent Copy()
    {
        var e = new UiEvent();
        e._listeners.AddRange(_listeners);
        return e;
    }
}

/// <summary>Receives pointer presses routed by hit testing.</summary>
public interface IPointerHandler
{
    bool AcceptsPointer { get; }
    void PointerDown();
    /// <summary>The release of a press on this handler, wherever the pointer is.</summary>
    void PointerUp();
    /// <summary>A press and release on this same handler.</summary>
    void PointerClick();
}

/// <summary>Receives drags (scroll views).</summary>
public interface IDragHandler
{
    void BeginDrag(System.Numerics.Vector2 canvasPoint);
    void Drag(System.Numerics.Vector2 delta);
    void EndDrag();
    void Scroll(float wheelDelta);
}

/// <summary>
/// Press, release and click, with a pressed look: the target graphic is tinted while held
/// (at draw time, so the graphic's own colour stays what the app set).
/// </summary>
public sealed class Button : Component, IPointerHandler
{
    public UiEvent OnDown { get; private set; } = new();
    public UiEvent OnUp { get; private set; } = new();
    public UiEvent OnClick { get; private set; } = new();

    public bool Interactable { get; set; } = true;
    public bool IsPressed { get; private set; }

    /// <summary>Multiplier applied to the drawing of this object and its children while held.</summary>
    public Color PressedTint { get; set; } = new(0.85f, 0.85f, 0.85f, 1f);
    public Color DisabledTint { get; set; } = new(0.6f, 0.6f, 0.6f, 0.7f);

    public bool AcceptsPointer => Interactable && IsActiveAndEnabled && AlphaGroupsAllowInput();

    private bool AlphaGroupsAllowInput()
    {
        for (var o = Object; o != null; o = o.Parent)
        {
            var g = o.GetComponent<AlphaGroup>();
            if (g != null && !g.Interactable) return false;
        }
        return true;
    }

    public void PointerDown() { IsPressed = true; Scene?.NotifyVisualChange(); OnDown.Invoke(this, "press listener"); }
    public void PointerUp() { IsPressed = false; Scene?.NotifyVisualChange(); OnUp.Invoke(this, "release listener"); }
    public void PointerClick() => OnClick.Invoke(this, "click listener");

    protected internal override void OnCloned(Component original)
    {
        var b = (Button)original;
        OnDown = b.OnDown.Copy();
        OnUp = b.OnUp.Copy();
        OnClick = b.OnClick.Copy();
        IsPressed = false;
    }
}
