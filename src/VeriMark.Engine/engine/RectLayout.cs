using System.Numerics;

namespace VeriMark.Platform;

/// <summary>An axis-aligned rectangle: X, Y is the minimum corner.</summary>
public readonly record struct RectF(float X, float Y, float Width, float Height)
{
    public float XMax => X + Width;
    public float YMax => Y + Height;
    public Vector2 Min => new(X, Y);
    public Vector2 Size => new(Width, Height);
    public Vector2 Center => new(X + Width / 2, Y + Height / 2);
    public bool Contains(Vector2 p) => p.X >= X && p.X <= XMax && p.Y >= Y && p.Y <= YMax;
}

// Rect layout in the manner of anchored UI rectangles: a child's rect follows its parent's
// through anchors and a pivot. Results are cached and recomputed only after something on the
// path to the root changed.
public sealed partial class SceneObject
{
    private Vector2 _anchorMin = Vector2.Zero, _anchorMax = Vector2.One, _pivot = new(0.5f, 0.5f);
    private Vector2 _anchoredPosition, _sizeDelta;
    private Vector3 _localRotation, _localScale = Vector3.One;
    private float _localZ;

    private bool _layoutDirty = true;
    private Matrix3x2 _world;
    private RectF _localRect;
    private float _worldZ;

    /// <summary>Bumped whenever this object's laid-out rect or transform changes.</summary>
    public int LayoutVersion { get; private set; }

    public Vector2 AnchorMin { get => _anchorMin; set { if (_anchorMin != value) { _anchorMin = value; MarkLayoutDirty(); } } }
    public Vector2 AnchorMax { get => _anchorMax; set { if (_anchorMax != value) { _anchorMax = value; MarkLayoutDirty(); } } }
    public Vector2 Pivot { get => _pivot; set { if (_pivot != value) { _pivot = value; MarkLayoutDirty(); } } }
    public Vector2 AnchoredPosition { get => _anchoredPosition; set { if (_anchoredPosition != value) { _anchoredPosition = value; MarkLayoutDirty(); } } }
    public Vector2 SizeDelta { get => _sizeDelta; set { if (_sizeDelta != value) { _sizeDelta = value; MarkLayoutDirty(); } } }

    /// <summary>Euler angles in degrees; only the angle about the screen normal (Z) turns a 2D rect.</summary>
    public Vector3 LocalRotation { get => _localRotation; set { if (_localRotation != value) { _localRotation = value; MarkLayoutDirty(); } } }
    public Vector3 LocalScale { get => _localScale; set { if (_localScale != value) { _localScale = value; MarkLayoutDirty(); } } }

    /// <summary>Sets anchors, pivot, position and size in one go.</summary>
    public SceneObject SetRect(Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 anchoredPosition, Vector2 sizeDelta)
    {
        _anchorMin = anchorMin; _anchorMax = anchorMax; _pivot = pivot;
        _anchoredPosition = anchoredPosition; _sizeDelta = sizeDelta;
        MarkLayoutDirty();
        return this;
    }

    /// <summary>Anchors fill the parent, inset by the given margins (left, bottom, right, top).</summary>
    public SceneObject Stretch(float left = 0, float bottom = 0, float right = 0, float top = 0) =>
        SetRect(Vector2.Zero, Vector2.One, new(0.5f, 0.5f), new((left - right) / 2, (bottom - top) / 2), new(-(left + right), -(bottom + top)));

    /// <summary>A fixed-size rect anchored at one point of the parent (0..1 each axis).</summary>
    public SceneObject Place(float anchorX, float anchorY, float x, float y, float width, float height, float pivotX = 0.5f, float pivotY = 0.5f) =>
        SetRect(new(anchorX, anchorY), new(anchorX, anchorY), new(pivotX, pivotY), new(x, y), new(width, height));

    internal void MarkLayoutDirty()
    {
        if (!_layoutDirty)
        {
            _layoutDirty = true;
            for (int i = 0; i < _children.Count; i++) _children[i].MarkLayoutDirty();
        }
        else
        {
            // Children may be clean after having been computed against an old parent.
            for (int i = 0; i < _children.Count; i++) if (!_children[i]._layoutDirty) _children[i].MarkLayoutDirty();
        }
        Scene?.NotifyVisualChange();
    }

    private void EnsureLayout()
    {
        if (!_layoutDirty) return;
        RectF parentRect;
        Matrix3x2 parentWorld;
        float parentZ;
        if (Parent != null)
        {
            Parent.EnsureLayout();
            parentRect = Parent._localRect;
            parentWorld = Parent._world;
            parentZ = Parent._worldZ;
        }
        else
        {
            var size = Scene?.CanvasSize ?? new Vector2(1080, 1920);
            parentRect = new RectF(0, 0, size.X, size.Y);
            parentWorld = Matrix3x2.Identity;
            parentZ = 0;
        }
        var aMin = parentRect.Min + _anchorMin * parentRect.Size;
        var aMax = parentRect.Min + _anchorMax * parentRect.Size;
        var size2 = aMax - aMin + _sizeDelta;
        var reference = aMin + (aMax - aMin) * _pivot;
        var localPos = reference + _anchoredPosition;
        _localRect = new RectF(-_pivot.X * size2.X, -_pivot.Y * size2.Y, size2.X, size2.Y);
        var local = Matrix3x2.CreateScale(_localScale.X, _localScale.Y)
                    * Matrix3x2.CreateRotation(_localRotation.Z * MathF.PI / 180f)
                    * Matrix3x2.CreateTranslation(localPos);
        _world = local * parentWorld;
        _worldZ = parentZ + _localZ;
        _layoutDirty = false;
        LayoutVersion++;
    }

    /// <summary>The rect in this object's own space, the pivot at the origin.</summary>
    public RectF LocalRect { get { EnsureLayout(); return _localRect; } }

    /// <summary>Laid-out width and height (not counting scale).</summary>
    public float Width => LocalRect.Width;
    public float Height => LocalRect.Height;

    /// <summary>Local space to canvas space.</summary>
    public Matrix3x2 WorldMatrix { get { EnsureLayout(); return _world; } }

    /// <summary>The pivot in canvas space, with the depth as Z.</summary>
    public Vector3 WorldPosition
    {
        get { EnsureLayout(); return new Vector3(_world.Translation, _worldZ); }
        set
        {
            // Find the local position that puts the pivot there, then express it as an anchored position.
            Matrix3x2 parentWorld = Matrix3x2.Identity;
            float parentZ = 0;
            RectF parentRect;
            if (Parent != null) { Parent.EnsureLayout(); parentWorld = Parent._world; parentZ = Parent._worldZ; parentRect = Parent._localRect; }
            else { var s = Scene?.CanvasSize ?? new Vector2(1080, 1920); parentRect = new RectF(0, 0, s.X, s.Y); }
            Matrix3x2.Invert(parentWorld, out var inv);
            var localPos = Vector2.Transform(new Vector2(value.X, value.Y), inv);
            var aMin = parentRect.Min + _anchorMin * parentRect.Size;
            var aMax = parentRect.Min + _anchorMax * parentRect.Size;
            var reference = aMin + (aMax - aMin) * _pivot;
            _anchoredPosition = localPos - reference;
            _localZ = value.Z - parentZ;
            MarkLayoutDirty();
        }
    }

    /// <summary>The four corners in canvas space: bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetWorldCorners(Span<Vector2> corners)
    {
        var r = LocalRect;
        var m = WorldMatrix;
        corners[0] = Vector2.Transform(new Vector2(r.X, r.Y), m);
        corners[1] = Vector2.Transform(new Vector2(r.X, r.YMax), m);
        corners[2] = Vector2.Transform(new Vector2(r.XMax, r.YMax), m);
        corners[3] = Vector2.Transform(new Vector2(r.XMax, r.Y), m);
    }

    /// <summary>Bounding box of the world corners, canvas units, y up.</summary>
    public RectF WorldRect
    {
        get
        {
            Span<Vector2> c = stackalloc Vector2[4];
            GetWorldCorners(c);
            float x0 = MathF.Min(MathF.Min(c[0].X, c[1].X), MathF.Min(c[2].X, c[3].X));
            float x1 = MathF.Max(MathF.Max(c[0].X, c[1].X), MathF.Max(c[2].X, c[3].X));
            float y0 = MathF.Min(MathF.Min(c[0].Y, c[1].Y), MathF.Min(c[2].Y, c[3].Y));
            float y1 = MathF.Max(MathF.Max(c[0].Y, c[1].Y), MathF.Max(c[2].Y, c[3].Y));
            return new RectF(x0, y0, x1 - x0, y1 - y0);
        }
    }

    /// <summary>Scale accumulated from the root.</summary>
    public Vector2 LossyScale
    {
        get
        {
            var s = new Vector2(_localScale.X, _localScale.Y);
            for (var p = Parent; p != null; p = p.Parent) s *= new Vector2(p._localScale.X, p._localScale.Y);
            return s;
        }
    }

    /// <summary>Rotation about the screen normal accumulated from the root, degrees.</summary>
    public float WorldRotation
    {
        get
        {
            float r = _localRotation.Z;
            for (var p = Parent; p != null; p = p.Parent) r += p._localRotation.Z;
            return r;
        }
    }

    /// <summary>The centre of the rect in canvas space, where a tap on the object lands.</summary>
    public Vector2 WorldCenter => Vector2.Transform(LocalRect.Center, WorldMatrix);

    /// <summary>True when a canvas point lies inside this rect, through rotation and scale.</summary>
    public bool ContainsWorldPoint(Vector2 p)
    {
        if (!Matrix3x2.Invert(WorldMatrix, out var inv)) return false;
        return LocalRect.Contains(Vector2.Transform(p, inv));
    }
}
