using System.Numerics;

namespace VeriMark.Platform;

/// <summary>
/// Routes pointer presses: the topmost hit graphic decides; its nearest handler gets the
/// press, the release wherever the pointer goes, and a click when released over itself.
/// A press that moves far enough on a scroll view becomes a drag and clicks nothing.
/// </summary>
public sealed class PointerInput
{
    private readonly Scene _scene;
    private readonly Queue<(int kind, Vector2 p, float wheel)> _queue = new();
    private IPointerHandler? _pressed;
    private IDragHandler? _dragTarget;
    private bool _dragging;
    private Vector2 _pressPoint, _lastPoint;

    /// <summary>Canvas units a press must travel before it turns into a drag.</summary>
    public float DragThreshold { get; set; } = 24f;

    internal PointerInput(Scene scene) => _scene = scene;

    public bool IsDown { get; private set; }

    /// <summary>The interactable button under a pointer that hovers (moved, not lifted away), or null.</summary>
    public Button? Hovered { get; private set; }

    private bool _hovering;
    private Vector2 _hoverPoint;
    private int _hoverVersion = -1;

    /// <summary>Presses at a point now, in the event phase (keys and pads pressing a focused control).</summary>
    public void PressNow(Vector2 canvasPoint) => Down(canvasPoint);

    /// <summary>Releases at a point now; a click when it is still over the pressed control.</summary>
    public void ReleaseNow(Vector2 canvasPoint) => Up(canvasPoint);

    /// <summary>The pointer left the window: nothing is hovered any more.</summary>
    public void QueueLeave() { lock (_queue) _queue.Enqueue((4, default, 0)); }

    /// <summary>
    /// Re-checks what lies under a hovering pointer once the scene changed (a panel opened
    /// under a still mouse); allocation-free.
    /// </summary>
    internal void RefreshHover()
    {
        if (!_hovering || _scene.VisualVersion == _hoverVersion) return;
        _hoverVersion = _scene.VisualVersion;
        SetHovered(FindHandler(HitTest(_hoverPoint)) as Button);
    }

    private void SetHovered(Button? b)
    {
        if (b != null && !b.AcceptsPointer) b = null;
        if (ReferenceEquals(b, Hovered)) return;
        Hovered = b;
        _scene.NotifyVisualChange();
        _hoverVersion = _scene.VisualVersion;
    }

    // The host queues events; they are handled in the next frame's event phase.
    public void QueueDown(Vector2 canvasPoint) { lock (_queue) _queue.Enqueue((0, canvasPoint, 0)); }
    public void QueueUp(Vector2 canvasPoint) { lock (_queue) _queue.Enqueue((1, canvasPoint, 0)); }
    public void QueueMove(Vector2 canvasPoint) { lock (_queue) _queue.Enqueue((2, canvasPoint, 0)); }
    public void QueueWheel(Vector2 canvasPoint, float delta) { lock (_queue) _queue.Enqueue((3, canvasPoint, delta)); }

    internal void Dispatch()
    {
        lock (_queue)
        {
            while (_queue.Count > 0)
            {
                var (kind, p, wheel) = _queue.Dequeue();
                switch (kind)
                {
                    case 0: Down(p); break;
                    case 1: Up(p); break;
                    case 2: Move(p); break;
                    case 3: Wheel(p, wheel); break;
                    case 4: _hovering = false; SetHovered(null); break;
                }
            }
        }
    }

    private void Down(Vector2 p)
    {
        IsDown = true;
        _pressPoint = _lastPoint = p;
        _dragging = false;
        var hit = HitTest(p);
        _pressed = FindHandler(hit);
        _dragTarget = hit?.GetComponentInParent<IDragHandler>();
        _scene.Focus.Pressed(_pressed);
        _pressed?.PointerDown();
    }

    private void Up(Vector2 p)
    {
        IsDown = false;
        _lastPoint = p;
        var pressed = _pressed;
        _pressed = null;
        if (_dragging)
        {
            _dragging = false;
            _dragTarget?.EndDrag();
            pressed?.PointerUp();
            return;
        }
        if (pressed == null) return;
        pressed.PointerUp();
        var over = FindHandler(HitTest(p));
        if (ReferenceEquals(over, pressed) && pressed.AcceptsPointer) pressed.PointerClick();
    }

    private void Move(Vector2 p)
    {
        var delta = p - _lastPoint;
        _lastPoint = p;
        _hovering = true;
        _hoverPoint = p;
        _scene.Focus.PointerMoved();
        SetHovered(FindHandler(HitTest(p)) as Button);
        if (!IsDown || _dragTarget == null) return;
        if (!_dragging && Vector2.Distance(p, _pressPoint) >= DragThreshold)
        {
            _dragging = true;
            _dragTarget.BeginDrag(_pressPoint);
            delta = p - _pressPoint;
        }
        if (_dragging) _dragTarget.Drag(delta);
    }

    private void Wheel(Vector2 p, float delta)
    {
        HitTest(p)?.GetComponentInParent<IDragHandler>()?.Scroll(delta);
    }

    private static IPointerHandler? FindHandler(SceneObject? hit)
    {
        for (var o = hit; o != null; o = o.Parent)
        {
            foreach (var c in o.Components)
                if (c is IPointerHandler h && !c.IsDestroyed) return h.AcceptsPointer ? h : null;
        }
        return null;
    }

    /// <summary>True when a tap at the centre of the button's rect would reach that same button.</summary>
    public bool TapReaches(Button? button) =>
        button != null && button.AcceptsPointer && ReferenceEquals(FindHandler(HitTest(button.Object.WorldCenter)), button);

    /// <summary>The topmost object whose graphic is a raycast target under the point, or null.</summary>
    public SceneObject? HitTest(Vector2 p)
    {
        SceneObject? best = null;
        var roots = _scene.Roots;
        // The stage is laid out in the window, not the canvas, and has nothing to press.
        for (int i = roots.Count - 1; i >= 0 && best == null; i--)
            if (roots[i].RootLayer != SceneLayer.Stage) best = HitTestTree(roots[i], p);
        return best;
    }

    private SceneObject? HitTestTree(SceneObject o, Vector2 p)
    {
        if (!o.ActiveInHierarchy) return null;
        var group = o.GetComponent<AlphaGroup>();
        if (group != null && !group.BlocksRaycasts) return null;
        if (o.GetComponent<RectMask>() != null && !o.ContainsWorldPoint(p)) return null;
        for (int i = o.ChildCount - 1; i >= 0; i--)
        {
            var h = HitTestTree(o.GetChild(i), p);
            if (h != null) return h;
        }
        var g = o.GetComponent<Graphic>();
        if (g != null && g.RaycastTarget && g.Enabled && o.ContainsWorldPoint(p)) return o;
        return null;
    }
}
