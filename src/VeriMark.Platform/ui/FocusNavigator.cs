using System.Numerics;

namespace VeriMark.Platform;

/// <summary>
/// Tells the focus about a layer (a root, or a child of a root without a picture of its own).
/// Layers need none to take part: one whose own picture covers the canvas owns the focus.
/// </summary>
public sealed class FocusScope : Component
{
    /// <summary>The controls focused when the layer comes up, the first usable one wins; else the first in reading order.</summary>
    public Button[] defaultFocus = Array.Empty<Button>();

    /// <summary>A scan screen: Space holds its main control, arrows switch screens.</summary>
    public bool isScreen;

    /// <summary>Never focused (the banner: nothing to go back to, and it must not trap Tab).</summary>
    public bool skip;

    /// <summary>Up and Down are the app's own keys here (a list that marks as it moves).</summary>
    public bool verticalArrowsTaken;
}

/// <summary>
/// Keyboard focus of the UI layer. The topmost panel (or the shown screen with the bars above
/// it) owns the focus; Tab and Shift+Tab walk its reachable controls in reading order, arrows
/// move in panels, Enter (and Space in panels) press the focused control through the same
/// hit test a tap uses, so a covered control is never pressed. The ring is shown once a key
/// is used and hidden again when the pointer moves.
/// </summary>
public sealed class FocusNavigator
{
    private readonly Scene _scene;
    private readonly List<Button> _order = new();
    private readonly List<SceneObject> _layers = new();
    private readonly Dictionary<SceneObject, Button> _remembered = new();
    private SceneObject? _owner;
    private bool _ownerKnown;
    private Button? _current;
    // The focus sits where it fell for want of the owner's usual choice (the eye scan's button
    // waits for the camera): it moves there once that is reachable, unless the user moved it.
    private bool _provisional;
    private int _provisionalCheckedAt = int.MinValue;
    // A screen's own control went away because its round runs (the eye scan's button hides while
    // it scans): the focus rests on nothing until one of the screen's controls is back, rather
    // than falling to the bars, where Enter would open a panel over the round.
    private bool _awaitingUsual;
    private Button? _keyPressed;
    private Key _pressKey;
    private Vector2 _pressPoint;
    private bool _ringVisible;
    private int _collectedAt = int.MinValue;
    private bool _dirty = true;

    internal FocusNavigator(Scene scene)
    {
        _scene = scene;
        scene.Keys.KeyChanged += OnKey;
    }

    /// <summary>The focused control, or null when the owner has none.</summary>
    public Button? Current { get { Resolve(); return _current; } }

    /// <summary>The layer that owns the focus (a panel, a screen), or null when none is found.</summary>
    public SceneObject? Owner { get { Refresh(); return _owner; } }

    /// <summary>True once a key moved or used the focus, until the pointer moves.</summary>
    public bool RingVisible => _ringVisible && Current != null;

    /// <summary>True while the owner is a scan screen (or nothing covers the canvas).</summary>
    public bool OnScreen => Owner is not { } o || (o.GetComponent<FocusScope>()?.isScreen ?? false);

    /// <summary>The colour of the ring.</summary>
    public Color RingColor { get; set; } = Color.Hex("#22D3EE");

    /// <summary>The reachable controls of the owner in reading order (a fresh copy).</summary>
    public List<Button> Order()
    {
        Resolve();
        Collect();
        return new List<Button>(_order);
    }

    /// <summary>Moves the focus to a control of the owner; false when it is not reachable.</summary>
    public bool Focus(Button button, bool showRing = true)
    {
        Resolve();
        if (!Reachable(button, out _)) return false;
        SetCurrent(button);
        _provisional = false;
        if (showRing) ShowRing();
        return true;
    }

    /// <summary>
    /// The box of a ring drawn <paramref name="outset"/> around a control, kept inside the canvas:
    /// a control at its edge (the menu's outer items, the top bar's buttons) gets a whole ring,
    /// drawn closer on that side, instead of one cut by the window's edge.
    /// </summary>
    public RectF RingBounds(RectF control, float outset)
    {
        var c = _scene.CanvasSize;
        float x0 = MathF.Max(0, control.X - outset), y0 = MathF.Max(0, control.Y - outset);
        float x1 = MathF.Min(c.X, control.XMax + outset), y1 = MathF.Min(c.Y, control.YMax + outset);
        return new RectF(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
    }

    /// <summary>The pointer moved: the ring hides until a key is used again.</summary>
    internal void PointerMoved()
    {
        if (!_ringVisible) return;
        _ringVisible = false;
        _scene.NotifyVisualChange();
    }

    /// <summary>
    /// A press reached a control, from any device. A scan screen's own control pressed (a round
    /// starts) takes the focus and ends the ring: it would otherwise sit on the pad or a menu
    /// item all through the scan and the rounds after. A key shows it again.
    /// </summary>
    internal void Pressed(IPointerHandler? handler)
    {
        if (handler is not Button b || !OnScreen || _owner == null) return;
        if (_owner.GetComponent<FocusScope>() is not { } scope || Array.IndexOf(scope.defaultFocus, b) < 0) return;
        SetCurrent(b);
        _provisional = false;
        if (!_ringVisible) return;
        _ringVisible = false;
        _scene.NotifyVisualChange();
    }

    private void ShowRing()
    {
        if (_ringVisible) return;
        _ringVisible = true;
        _scene.NotifyVisualChange();
    }

    /// <summary>
    /// Once a frame, after the app ran: notes when the owner changes (a panel opened or
    /// closed) or the focused control went away. Allocation-free; the new focus is worked out
    /// when someone asks for it.
    /// </summary>
    public void Refresh()
    {
        var owner = FindOwner();
        if (!_ownerKnown || owner != _owner)
        {
            // A layer covered by another keeps its focus for when it is uncovered; a closed one
            // opens next time on its usual choice.
            // A focus that only fell somewhere is not kept: the layer gets its usual choice back.
            if (_owner != null && (!_owner.ActiveInHierarchy || _provisional)) _remembered.Remove(_owner);
            else if (_owner != null && _current != null) _remembered[_owner] = _current;
            // The new owner starts from what it had or its default, never from the old one's control.
            _current = null;
            _provisional = false;
            _awaitingUsual = false;
            _owner = owner;
            _ownerKnown = true;
            _dirty = true;
        }
        else if (_awaitingUsual && _current == null)
        {
            if (_scene.VisualVersion == _provisionalCheckedAt) return;
            _provisionalCheckedAt = _scene.VisualVersion;
            if (UsualChoice() != null) _dirty = true;
        }
        else if (_current != null ? !StillUsable(_current) : _scene.VisualVersion != _collectedAt) _dirty = true;
        else if (_provisional && _scene.VisualVersion != _provisionalCheckedAt)
        {
            _provisionalCheckedAt = _scene.VisualVersion;
            if (UsualChoice() is { } usual && !ReferenceEquals(usual, _current)) _dirty = true;
        }
    }

    /// <summary>The owner's first default control that can be reached now, or null; allocation-free.</summary>
    private Button? UsualChoice()
    {
        if (_owner?.GetComponent<FocusScope>() is not { } scope) return null;
        foreach (var d in scope.defaultFocus)
            if (d != null && Reachable(d, out _)) return d;
        return null;
    }

    /// <summary>
    /// The focus after a change: kept when still there, else what the owner had when it was
    /// left (a closed panel gives the focus back), else its default, else the first control.
    /// </summary>
    private void Resolve()
    {
        Refresh();
        if (!_dirty) return;
        _dirty = false;
        _collectedAt = _scene.VisualVersion;
        Collect();
        var owner = _owner;
        Button? next = null;
        bool provisional = false;
        if (_current != null && !_provisional && !_order.Contains(_current)
            && owner?.GetComponent<FocusScope>() is { isScreen: true } screen && Array.IndexOf(screen.defaultFocus, _current) >= 0)
            _awaitingUsual = true;
        if (_current != null && !_provisional && _order.Contains(_current)) next = _current;
        if (next == null && owner != null && _remembered.TryGetValue(owner, out var back) && _order.Contains(back)) next = back;
        if (next == null && owner?.GetComponent<FocusScope>() is { } scope)
            foreach (var d in scope.defaultFocus)
                if (d != null && _order.Contains(d)) { next = d; break; }
        if (next != null) _awaitingUsual = false;
        else if (_awaitingUsual) { SetCurrent(null); _provisional = false; return; }
        // No usual choice yet: where the focus already fell, else the first control, until one comes.
        if (next == null && _current != null && _order.Contains(_current)) { next = _current; provisional = true; }
        if (next == null && _order.Count > 0) { next = _order[0]; provisional = owner?.GetComponent<FocusScope>()?.defaultFocus.Length > 0; }
        SetCurrent(next);
        _provisional = provisional;
        _provisionalCheckedAt = _scene.VisualVersion;
    }

    private void SetCurrent(Button? b)
    {
        if (ReferenceEquals(b, _current)) return;
        _current = b;
        if (_ringVisible) _scene.NotifyVisualChange();
    }

    private bool StillUsable(Button b) =>
        !b.IsDestroyed && b.Object != null && b.Object.ActiveInHierarchy && b.AcceptsPointer
        && (InCanvas(b.Object.WorldCenter) || b.Object.GetComponentInParent<ScrollView>() != null);

    // ---- keys ----

    private void OnKey(Key key, bool down)
    {
        if (!down)
        {
            if (_keyPressed != null && key == _pressKey) ReleasePress();
            return;
        }
        switch (key)
        {
            case Key.Tab: Step(+1); break;
            case Key.BackTab: Step(-1); break;
            case Key.Enter: Press(key); break;
            case Key.Space:
                Resolve();
                if (!OnScreen) Press(key);
                break;
            case Key.Up: case Key.Down: case Key.Left: case Key.Right:
                Arrow(key);
                break;
        }
    }

    private void Step(int direction)
    {
        Resolve();
        Collect();
        if (_order.Count == 0) return;
        int i = _current == null ? -1 : _order.IndexOf(_current);
        _awaitingUsual = false;
        // The first Tab shows where the focus is before moving it.
        if (_ringVisible || i < 0)
        {
            i = i < 0 ? (direction > 0 ? 0 : _order.Count - 1) : (i + direction + _order.Count) % _order.Count;
            _provisional = false;
        }
        Reveal(_order[i]);
        SetCurrent(_order[i]);
        ShowRing();
    }

    private void Arrow(Key key)
    {
        Resolve();
        // On the screens Left and Right switch screens (the app's keys); Up and Down walk the
        // bars and the screen's controls.
        if (OnScreen && key is Key.Left or Key.Right) return;
        if ((key is Key.Up or Key.Down) && (_owner?.GetComponent<FocusScope>()?.verticalArrowsTaken ?? false))
        {
            ShowRing();
            return;
        }
        Collect();
        if (_order.Count == 0) return;
        if (_current == null || !_ringVisible) { _awaitingUsual = false; SetCurrent(_current ?? _order[0]); ShowRing(); return; }
        var dir = key switch
        {
            Key.Up => new Vector2(0, 1),
            Key.Down => new Vector2(0, -1),
            Key.Left => new Vector2(-1, 0),
            _ => new Vector2(1, 0),
        };
        var from = _current.Object.WorldCenter;
        Button? best = null;
        float bestScore = float.MaxValue;
        foreach (var b in _order)
        {
            if (ReferenceEquals(b, _current)) continue;
            var d = b.Object.WorldCenter - from;
            float along = Vector2.Dot(d, dir);
            if (along <= 1f) continue;
            float across = MathF.Abs(dir.X * d.Y - dir.Y * d.X);
            float score = along + 2f * across;
            if (score < bestScore) { bestScore = score; best = b; }
        }
        if (best == null) return;
        Reveal(best);
        SetCurrent(best);
        _provisional = false;
    }

    /// <summary>Presses the focused control at its centre, as a finger would; released with the key.</summary>
    private void Press(Key key)
    {
        Resolve();
        ShowRing();
        if (_keyPressed != null || _current == null || _scene.Input.IsDown) return;
        // A focus that only fell where it is (the scan button is still on its way) is shown,
        // not pressed: Enter right after a panel closes must not open whatever came first.
        if (_provisional) return;
        Reveal(_current);
        if (!_scene.Input.TapReaches(_current)) return;
        _keyPressed = _current;
        _pressKey = key;
        _pressPoint = _current.Object.WorldCenter;
        _scene.Input.PressNow(_pressPoint);
    }

    private void ReleasePress()
    {
        _keyPressed = null;
        _scene.Input.ReleaseNow(_pressPoint);
    }

    /// <summary>Lets go of a control held by a key (the key's release was lost: focus went away, a pad was unplugged).</summary>
    public void CancelKeyPress()
    {
        if (_keyPressed != null) ReleasePress();
    }

    // ---- what can be focused ----

    private static bool InCanvas(Vector2 p, Vector2 canvas) => p.X >= 0 && p.Y >= 0 && p.X <= canvas.X && p.Y <= canvas.Y;
    private bool InCanvas(Vector2 p) => InCanvas(p, _scene.CanvasSize);

    /// <summary>
    /// A tap at the control's centre reaches it, or it waits in a scroll list below the
    /// visible part (scrolled into view when focused).
    /// </summary>
    private bool Reachable(Button b, out ScrollView? scroll)
    {
        scroll = null;
        if (b.IsDestroyed || b.Object == null || !b.Object.ActiveInHierarchy || !b.AcceptsPointer) return false;
        if (InCanvas(b.Object.WorldCenter) && _scene.Input.TapReaches(b)) return true;
        scroll = b.Object.GetComponentInParent<ScrollView>();
        if (scroll == null || scroll.Content == null || !b.Object.IsDescendantOf(scroll.Content)) return false;
        // Reachable once scrolled: what covers the list's own centre covers its items too.
        var hit = _scene.Input.HitTest(scroll.Object.WorldCenter);
        return hit != null && hit.IsDescendantOf(scroll.Object);
    }

    private void Reveal(Button b)
    {
        var scroll = b.Object.GetComponentInParent<ScrollView>();
        if (scroll?.Content != null && b.Object.IsDescendantOf(scroll.Content) && !_scene.Input.TapReaches(b))
            scroll.ScrollIntoView(b.Object);
    }

    /// <summary>The layers from the top down: roots, and the children of roots that draw nothing themselves.</summary>
    private void Layers()
    {
        _layers.Clear();
        var roots = _scene.Roots;
        for (int i = roots.Count - 1; i >= 0; i--)
        {
            var r = roots[i];
            if (!r.ActiveInHierarchy || r.RootLayer == SceneLayer.Stage) continue;
            if (r.GetComponent<Graphic>() != null || r.GetComponent<FocusScope>() != null) { _layers.Add(r); continue; }
            for (int c = r.ChildCount - 1; c >= 0; c--)
                if (r.GetChild(c).ActiveInHierarchy) _layers.Add(r.GetChild(c));
        }
    }

    private bool IsOwner(SceneObject layer)
    {
        // A panel is a layer whose own picture takes every tap on the canvas; a screen
        // counts only while it is fully in view (not halfway through a swipe).
        if (layer.GetComponent<FocusScope>() is { skip: true }) return false;
        var g = layer.GetComponent<Graphic>();
        if (g == null || !g.Enabled || !g.RaycastTarget) return false;
        var r = layer.WorldRect;
        var c = _scene.CanvasSize;
        return r.X <= 0.5f && r.Y <= 0.5f && r.XMax >= c.X - 0.5f && r.YMax >= c.Y - 0.5f;
    }

    private SceneObject? FindOwner()
    {
        // No allocation: walk the roots and their children in place.
        var roots = _scene.Roots;
        for (int i = roots.Count - 1; i >= 0; i--)
        {
            var r = roots[i];
            if (!r.ActiveInHierarchy || r.RootLayer == SceneLayer.Stage) continue;
            if (r.GetComponent<Graphic>() != null || r.GetComponent<FocusScope>() != null)
            {
                if (IsOwner(r)) return r;
                continue;
            }
            for (int c = r.ChildCount - 1; c >= 0; c--)
            {
                var l = r.GetChild(c);
                if (l.ActiveInHierarchy && IsOwner(l)) return l;
            }
        }
        return null;
    }

    /// <summary>The owner's controls and those of the layers above it that own nothing (bars), in reading order.</summary>
    private void Collect()
    {
        _order.Clear();
        Layers();
        foreach (var layer in _layers)
        {
            if (layer.GetComponent<FocusScope>() is { skip: true }) { if (layer == _owner) break; continue; }
            if (layer != _owner && IsOwner(layer)) continue;
            Gather(layer);
            if (layer == _owner) break;
        }
        SortReadingOrder(_order);
    }

    private void Gather(SceneObject o)
    {
        if (!o.ActiveInHierarchy) return;
        var b = o.GetComponent<Button>();
        if (b != null && Reachable(b, out _)) _order.Add(b);
        for (int i = 0; i < o.ChildCount; i++) Gather(o.GetChild(i));
    }

    /// <summary>
    /// Rows from the top (a control joins a row when its centre lies within the row's first
    /// control's height), left to right inside a row. The items of a scroll list keep together
    /// where the list stands, in their own order, however far they are scrolled.
    /// </summary>
    public static void SortReadingOrder(List<Button> buttons)
    {
        var groups = new List<(RectF rect, List<Button> items)>();
        foreach (var b in buttons)
        {
            var scroll = b.Object.GetComponentInParent<ScrollView>();
            var key = scroll?.Content != null && b.Object.IsDescendantOf(scroll.Content) ? scroll.Object : null;
            int g = -1;
            if (key != null)
                for (int i = 0; i < groups.Count; i++)
                    if (groups[i].items.Count > 0 && groups[i].items[0].Object.GetComponentInParent<ScrollView>()?.Object == key) { g = i; break; }
            if (g < 0) { groups.Add((key?.WorldRect ?? b.Object.WorldRect, new List<Button>())); g = groups.Count - 1; }
            groups[g].items.Add(b);
        }
        SortRows(groups, x => x.rect);
        buttons.Clear();
        foreach (var (_, items) in groups)
        {
            SortRows(items, x => x.Object.WorldRect);
            buttons.AddRange(items);
        }
    }

    private static void SortRows<T>(List<T> list, Func<T, RectF> rectOf)
    {
        // Stable: equal tops keep the order of the tree.
        var sorted = list.Select((x, i) => (x, i)).OrderByDescending(p => rectOf(p.x).YMax).ThenBy(p => p.i).Select(p => p.x).ToList();
        list.Clear();
        int start = 0;
        while (start < sorted.Count)
        {
            var first = rectOf(sorted[start]);
            int end = start + 1;
            while (end < sorted.Count)
            {
                float cy = rectOf(sorted[end]).Center.Y;
                if (cy < first.Y || cy > first.YMax) break;
                end++;
            }
            list.AddRange(sorted.GetRange(start, end - start).OrderBy(x => rectOf(x).X));
            start = end;
        }
    }
}
