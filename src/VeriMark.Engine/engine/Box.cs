using System.Numerics;

namespace VeriMark.Platform;

/// <summary>Points of a parent's rect, as fractions of its width and height from its bottom-left corner.</summary>
public static class Anchor
{
    public static readonly Vector2 BottomLeft = new(0, 0), Bottom = new(0.5f, 0), BottomRight = new(1, 0);
    public static readonly Vector2 Left = new(0, 0.5f), Center = new(0.5f, 0.5f), Right = new(1, 0.5f);
    public static readonly Vector2 TopLeft = new(0, 1), Top = new(0.5f, 1), TopRight = new(1, 1);

    public static Vector2 Of(float x, float y) => new(x, y);
}

/// <summary>
/// Where an element sits: its centre <see cref="Offset"/> canvas units (y up) from the
/// <see cref="Anchor"/> point of its parent, and its <see cref="Size"/>.
/// Read as <c>Box.At(Anchor.Top, 0, -100).Sized(620, 110)</c>.
/// </summary>
public readonly record struct Box(Vector2 Anchor, Vector2 Offset, Vector2 Size)
{
    /// <summary>The point of the element itself that sits at the offset (its centre unless said).</summary>
    public Vector2 Pivot { get; init; } = new(0.5f, 0.5f);

    public static Box At(Vector2 anchor, float x = 0, float y = 0) => new(anchor, new Vector2(x, y), Vector2.Zero);

    public Box Sized(float width, float height) => this with { Size = new Vector2(width, height) };

    public Box Square(float side) => Sized(side, side);

    public float Width => Size.X;
    public float Height => Size.Y;

    /// <summary>The same box held by another point of the element: <c>Box.At(Anchor.Top, 0, -60).Sized(84, 84).Pivoted(Anchor.Top)</c>.</summary>
    public Box Pivoted(Vector2 pivot) => this with { Pivot = pivot };
}

public sealed partial class SceneObject
{
    /// <summary>Places the element by its box: a fixed size at one point of the parent.</summary>
    public SceneObject Place(Box box) =>
        Place(box.Anchor.X, box.Anchor.Y, box.Offset.X, box.Offset.Y, box.Size.X, box.Size.Y, box.Pivot.X, box.Pivot.Y);
}
