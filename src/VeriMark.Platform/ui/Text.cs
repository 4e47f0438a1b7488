namespace VeriMark.Platform;

public enum TextAlign
{
    UpperLeft, UpperCenter, UpperRight,
    MiddleLeft, MiddleCenter, MiddleRight,
    LowerLeft, LowerCenter, LowerRight,
}

/// <summary>A text element. Rasterised only when its content, font, size or box changes.</summary>
public sealed class Text : Graphic
{
    private string _text = "";
    private FontAsset? _font;
    private float _fontSize = 48;
    private TextAlign _alignment = TextAlign.MiddleCenter;
    private bool _wrap = true;
    private bool _bold;
    private float _minFontSize;
    private float _lineSpacing = 1f;

    public Text() => RaycastTarget = false;

    /// <summary>Bumped when anything that changes the rasterised picture changes (colour does not).</summary>
    public int ContentVersion { get; private set; }

    private void Changed() { ContentVersion++; Object?.Scene?.NotifyVisualChange(); }

    public string Value { get => _text; set { value ??= ""; if (_text != value) { _text = value; Changed(); } } }
    public FontAsset? Font { get => _font; set { if (_font != value) { _font = value; Changed(); } } }
    public float FontSize { get => _fontSize; set { if (_fontSize != value) { _fontSize = value; Changed(); } } }
    public TextAlign Alignment { get => _alignment; set { if (_alignment != value) { _alignment = value; Changed(); } } }
    public bool Wrap { get => _wrap; set { if (_wrap != value) { _wrap = value; Changed(); } } }
    public bool Bold { get => _bold; set { if (_bold != value) { _bold = value; Changed(); } } }
    /// <summary>When above zero, the size shrinks down to this so the text fits its box.</summary>
    public float MinFontSize { get => _minFontSize; set { if (_minFontSize != value) { _minFontSize = value; Changed(); } } }
    public float LineSpacing { get => _lineSpacing; set { if (_lineSpacing != value) { _lineSpacing = value; Changed(); } } }

    /// <summary>The font actually used: the set one, or the library's default.</summary>
    public FontAsset? EffectiveFont => _font ?? Services?.Fonts.Default;

    /// <summary>Size the text wants on one line, or wrapped at <paramref name="maxWidth"/>, in canvas units.</summary>
    public System.Numerics.Vector2 PreferredSize(float maxWidth = float.PositiveInfinity) =>
        TextLayout.Measure(this, maxWidth);
}
