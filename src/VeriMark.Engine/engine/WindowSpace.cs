using System.Numerics;

namespace VeriMark.Platform;

/// <summary>
/// The window around the canvas, in canvas units: its size, and where the canvas's lower left
/// corner sits in it. Roots of <see cref="SceneLayer.Stage"/> are laid out in this space (the
/// window's lower left is their origin); every other root in the canvas's. A phone-shaped
/// window is the canvas itself.
/// </summary>
public sealed class WindowSpace
{
    private readonly Vector2 _canvas;

    internal WindowSpace(Vector2 canvas)
    {
        _canvas = canvas;
        Size = canvas;
    }

    /// <summary>The whole window, in canvas units.</summary>
    public Vector2 Size { get; private set; }

    /// <summary>The canvas's lower left corner in the window, in canvas units.</summary>
    public Vector2 CanvasOrigin { get; private set; }

    /// <summary>Window pixels per canvas unit (1 for a run drawn at canvas size).</summary>
    public float PixelScale { get; private set; } = 1f;

    /// <summary>Whether there is room beside (or above and below) the canvas.</summary>
    public bool HasSides => Size.X > _canvas.X + 0.5f || Size.Y > _canvas.Y + 0.5f;

    /// <summary>Goes up with each change.</summary>
    public int Version { get; private set; }

    /// <summary>Raised after each change, on the frame loop (or while the host sizes the window).</summary>
    public event Action? Changed;

    /// <summary>The host's word on the window: its size and the canvas's place in it, in canvas units.</summary>
    public void Set(Vector2 size, Vector2 canvasOrigin, float pixelScale)
    {
        if (size == Size && canvasOrigin == CanvasOrigin && pixelScale == PixelScale) return;
        Size = size;
        CanvasOrigin = canvasOrigin;
        PixelScale = pixelScale;
        Version++;
        Changed?.Invoke();
    }
}
