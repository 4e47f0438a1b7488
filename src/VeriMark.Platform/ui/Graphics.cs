using System.Numerics;

namespace VeriMark.Platform;

/// <summary>A component that draws something in its object's rect; at most one per object.</summary>
public abstract class Graphic : Component
{
    private Color _color = Color.White;

    public Color Color { get => _color; set { if (_color != value) { _color = value; Object?.Scene?.NotifyVisualChange(); } } }

    /// <summary>Takes part in hit testing (a target blocks what lies under it).</summary>
    public bool RaycastTarget { get; set; } = true;

    public float Alpha { get => _color.A; set => Color = _color.WithAlpha(value); }
}

public enum ImageType { Simple, Sliced }

/// <summary>A picture tinted with a colour; without a picture, a solid rectangle of the colour.</summary>
public sealed class Image : Graphic
{
    private Sprite? _sprite;
    public Sprite? Sprite { get => _sprite; set { if (_sprite != value) { _sprite = value; Object?.Scene?.NotifyVisualChange(); } } }
    public ImageType Type { get; set; } = ImageType.Simple;
    /// <summary>Keeps the picture's aspect inside the rect (letterboxed).</summary>
    public bool PreserveAspect { get; set; }
    /// <summary>Corner radius in canvas units for solid rectangles (no sprite).</summary>
    public float CornerRadius { get; set; }
    /// <summary>Scale applied to 9-slice borders.</summary>
    public float BorderScale { get; set; } = 1f;
}

/// <summary>Shows a texture (a camera, a downloaded picture) tinted with a colour.</summary>
public sealed class TextureView : Graphic
{
    private TextureSource? _texture;
    public TextureSource? Texture { get => _texture; set { if (_texture != value) { _texture = value; Object?.Scene?.NotifyVisualChange(); } } }
    /// <summary>Part of the texture shown, in 0..1 texture coordinates.</summary>
    public RectF UvRect { get; set; } = new(0, 0, 1, 1);
    /// <summary>Mirrors the picture left to right (front cameras).</summary>
    public bool MirrorX { get; set; }
}

/// <summary>Multiplies the alpha of its object and everything below it; can stop input for the subtree.</summary>
public sealed class AlphaGroup : Component
{
    private float _alpha = 1f;
    public float Alpha { get => _alpha; set { if (_alpha != value) { _alpha = value; Object?.Scene?.NotifyVisualChange(); } } }
    public bool Interactable { get; set; } = true;
    public bool BlocksRaycasts { get; set; } = true;
}

/// <summary>Clips the drawing and hit testing of the children to this object's rect.</summary>
public sealed class RectMask : Component
{
}
