using System.Numerics;

namespace VeriMark.Platform;

/// <summary>
/// Vertical scrolling of a content child inside this (masked) viewport, by drag and by wheel,
/// clamped to the content's extent.
/// </summary>
public sealed class ScrollView : Component, IDragHandler
{
    public SceneObject? Content { get; set; }
    public float WheelStep { get; set; } = 120f;
    private float _velocity;
    private bool _dragging;

    public override void Awake()
    {
        if (Object.GetComponent<RectMask>() == null) Object.AddComponent<RectMask>();
    }

    /// <summary>How far the content is scrolled down from its top, canvas units.</summary>
    public float Offset => Content?.AnchoredPosition.Y ?? 0;

    public float MaxOffset => Content == null ? 0 : MathF.Max(0, Content.Height - Object.Height);

    public void ScrollTo(float offset)
    {
        if (Content == null) return;
        Content.AnchoredPosition = new Vector2(Content.AnchoredPosition.X, Math.Clamp(offset, 0, MaxOffset));
    }

    /// <summary>
    /// Scrolls just enough for the child to be fully in view, and <paramref name="margin"/>
    /// clear of the viewport's edges (where edge fades lie); never past the content's ends.
    /// </summary>
    public void ScrollIntoView(SceneObject child, float margin = 0)
    {
        if (Content == null || child == null) return;
        // Content is anchored at the top; children stack downward with negative y.
        float top = -child.AnchoredPosition.Y;
        float bottom = top + child.Height;
        float room = Object.Height - 2 * margin;
        if (room < child.Height) margin = MathF.Max(0, (Object.Height - child.Height) / 2);
        if (top - margin < Offset) ScrollTo(top - margin);
        else if (bottom + margin > Offset + Object.Height) ScrollTo(bottom + margin - Object.Height);
    }

    public void BeginDrag(Vector2 p) { _dragging = true; _velocity = 0; }
    public void Drag(Vector2 delta)
    {
        ScrollTo(Offset + delta.Y);
        var dt = (float)(Time?.Delta ?? 1 / 60.0);
        _velocity = dt > 0 ? delta.Y / dt : 0;
    }
    public void EndDrag() => _dragging = false;
    public void Scroll(float wheelDelta) { _velocity = 0; ScrollTo(Offset - wheelDelta * WheelStep); }

    public override void Update()
    {
        if (_dragging || MathF.Abs(_velocity) < 5f) { if (!_dragging) _velocity = 0; return; }
        if (Time is not { } time) return;
        ScrollTo(Offset + _velocity * (float)time.Delta);
        _velocity *= MathF.Pow(0.05f, (float)time.Delta);
    }
}
