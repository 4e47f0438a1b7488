using System.Collections.Immutable;
using System.Numerics;
using VeriMark.I18n;
using VeriMark.Platform;

namespace VeriMark.SceneSetup;

/// <summary>The app's colours.</summary>
public static class Theme
{
    public static readonly Color Background = Color.Hex("#0A0E14");
    public static readonly Color Surface = Color.Hex("#141B24");
    public static readonly Color SurfaceRaised = Color.Hex("#1C2632");
    public static readonly Color Accent = Color.Hex("#22D3EE");
    public static readonly Color AccentDim = Color.Hex("#0E7490");
    public static readonly Color TextPrimary = Color.Hex("#E6EDF3");
    public static readonly Color TextSecondary = Color.Hex("#8B98A5");
    public static readonly Color Truth = Color.Hex("#22C55E");
    public static readonly Color Maybe = Color.Hex("#3B82F6");
    public static readonly Color Lie = Color.Hex("#EF4444");
    public static readonly Color Scrim = new(0, 0, 0, 0.72f);
    public static readonly Color Divider = Color.Hex("#243040");
    public static readonly Color Star = Color.Hex("#FACC15");
    public static readonly Color OnAccent = Color.Hex("#04141A");
}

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
    public static Box At(Vector2 anchor, float x = 0, float y = 0) => new(anchor, new Vector2(x, y), Vector2.Zero);

    public Box Sized(float width, float height) => this with { Size = new Vector2(width, height) };

    public Box Square(float side) => Sized(side, side);

    public float Width => Size.X;
    public float Height => Size.Y;

    internal SceneObject PlaceOn(SceneObject o) => o.Place(Anchor.X, Anchor.Y, Offset.X, Offset.Y, Size.X, Size.Y);
}

/// <summary>
/// Small makers for the scene's elements, so the builders read as layouts rather than as
/// component plumbing. Positions are canvas units, y up, relative to the anchor point.
/// </summary>
public sealed class UiKit
{
    private readonly PlatformServices _services;

    public UiKit(PlatformServices services) => _services = services;

    /// <summary>No label shrinks below this, in canvas units.</summary>
    public const float MinimumTextSize = 28;

    /// <summary>The font every text starts with; the language's font replaces it when a language is applied. Null until <see cref="RegisterFonts"/>.</summary>
    public FontAsset? DefaultFont { get; private set; }

    public void RegisterFonts()
    {
        var fonts = _services.Fonts;
        if (fonts == null) return;
        DefaultFont = fonts.Register(FontNames.Default, FontNames.DefaultFiles);
        fonts.Register(FontNames.Russian, FontNames.RussianFiles);
    }

    public Sprite? Sprite(string name) => _services.Sprites?.Load(name);

    /// <summary>An empty object; full-stretch unless placed afterwards.</summary>
    public SceneObject Node(SceneObject parent, string name)
    {
        var o = parent.CreateChild(name);
        o.Stretch();
        return o;
    }

    /// <summary>A full-stretch panel with a solid colour that blocks what lies under it.</summary>
    public SceneObject Panel(SceneObject parent, string name, Color color)
    {
        var o = Node(parent, name);
        var img = o.AddComponent<Image>();
        img.Color = color;
        return o;
    }

    /// <summary>
    /// The rounded card of a panel, named "Card": it takes the taps that land on it, so they do
    /// not reach the scrim behind it.
    /// </summary>
    public SceneObject Card(SceneObject panel, Box box)
    {
        var card = Image(panel, "Card", null, box, Theme.Surface);
        card.CornerRadius = 48;
        card.RaycastTarget = true;
        return card.Object;
    }

    /// <summary>An image placed at an anchor point.</summary>
    public Image Image(SceneObject parent, string name, string? sprite, Box box, Color? color = null)
    {
        var o = box.PlaceOn(parent.CreateChild(name));
        var img = o.AddComponent<Image>();
        if (sprite != null) img.Sprite = Sprite(sprite);
        img.Color = color ?? Color.White;
        img.RaycastTarget = false;
        return img;
    }

    /// <summary>A text element carrying a localised text with the given key (null: no localisation).</summary>
    public Text Label(SceneObject parent, string name, string? key, Box box,
        float size = 44, Color? color = null, TextAlign align = TextAlign.MiddleCenter, bool bold = false)
    {
        var o = box.PlaceOn(parent.CreateChild(name));
        var t = o.AddComponent<Text>();
        t.Font = DefaultFont;
        t.FontSize = size;
        // A label may shrink to fit a long translation, but never below a size that reads
        // from a sofa (a label designed smaller keeps its own size).
        t.MinFontSize = MathF.Max(MathF.Min(MinimumTextSize, size), size * 0.55f);
        t.Color = color ?? Theme.TextPrimary;
        t.Alignment = align;
        t.Bold = bold;
        if (key != null)
        {
            var lt = o.AddComponent<LocalizeText>();
            lt.translationKeys = new[] { key };
            t.Value = key;
        }
        return t;
    }

    /// <summary>A button with a picture (or a solid colour when sprite is null) that calls <paramref name="onClick"/>.</summary>
    public Button Button(SceneObject parent, string name, string? sprite, Box box,
        Action? onClick = null, Color? color = null)
    {
        var o = box.PlaceOn(parent.CreateChild(name));
        var img = o.AddComponent<Image>();
        if (sprite != null) img.Sprite = Sprite(sprite);
        img.Color = color ?? Color.White;
        var b = o.AddComponent<Button>();
        if (onClick != null) b.OnClick.AddListener(onClick);
        return b;
    }

    // The same makers with the place as six numbers (anchor x and y, offset x and y, width and
    // height), for code not yet written with a Box.
    public Image Image(SceneObject parent, string name, string? sprite, float anchorX, float anchorY, float x, float y, float w, float h, Color? color = null) =>
        Image(parent, name, sprite, Box.At(Anchor.Of(anchorX, anchorY), x, y).Sized(w, h), color);

    public Text Label(SceneObject parent, string name, string? key, float anchorX, float anchorY, float x, float y, float w, float h,
        float size = 44, Color? color = null, TextAlign align = TextAlign.MiddleCenter, bool bold = false) =>
        Label(parent, name, key, Box.At(Anchor.Of(anchorX, anchorY), x, y).Sized(w, h), size, color, align, bold);

    public Button Button(SceneObject parent, string name, string? sprite, float anchorX, float anchorY, float x, float y, float w, float h,
        Action? onClick = null, Color? color = null) =>
        Button(parent, name, sprite, Box.At(Anchor.Of(anchorX, anchorY), x, y).Sized(w, h), onClick, color);
}

public static class UiKitExtensions
{
    /// <summary>Places the object where the box says (pivot at its centre).</summary>
    public static SceneObject Place(this SceneObject o, Box box) => box.PlaceOn(o);

    /// <summary>A pill-shaped button of a solid colour with a centred, localised caption named "Label".</summary>
    public static Button TextButton(this UiKit kit, SceneObject parent, string name, string? key, Box box,
        Action? onClick, Color fill, Color textColor, float size = 44)
    {
        var b = kit.Button(parent, name, null, box, onClick, fill);
        // The button's own picture, added with it.
        b.GetComponent<Image>()!.CornerRadius = box.Height / 2;
        kit.Label(b.Object, "Label", key, Box.At(Anchor.Center).Sized(box.Width - 48, box.Height - 16), size, textColor, bold: true);
        return b;
    }

    public static Button TextButton(this UiKit kit, SceneObject parent, string name, string? key, float anchorX, float anchorY,
        float x, float y, float w, float h, Action? onClick, Color fill, Color textColor, float size = 44) =>
        kit.TextButton(parent, name, key, Box.At(Anchor.Of(anchorX, anchorY), x, y).Sized(w, h), onClick, fill, textColor, size);

    /// <summary>A square button showing a tinted icon over a transparent hit area of the same size.</summary>
    public static Button IconButton(this UiKit kit, SceneObject parent, string name, string? icon, Box box,
        Action? onClick, Color tint, float iconScale = 0.62f)
    {
        var b = kit.Button(parent, name, null, box, onClick, Color.Clear);
        kit.Image(b.Object, "Icon", icon, Box.At(Anchor.Center).Sized(box.Width * iconScale, box.Height * iconScale), tint);
        return b;
    }

    public static Button IconButton(this UiKit kit, SceneObject parent, string name, string? icon, float anchorX, float anchorY,
        float x, float y, float size, Action? onClick, Color tint, float iconScale = 0.62f) =>
        kit.IconButton(parent, name, icon, Box.At(Anchor.Of(anchorX, anchorY), x, y).Square(size), onClick, tint, iconScale);
}

/// <summary>
/// Font names and the files behind them (assets-relative), tried in order per character.
/// The files are subsets made by tools/fonts/subset.sh; Japanese forms come before simplified
/// Chinese ones, so a character both languages use is drawn the Japanese way.
/// </summary>
public static class FontNames
{
    public const string Default = "defaultFont";
    public const string Russian = "russianFont";
    public const string LatinFile = "fonts/VeriMark-Latin.otf";
    public const string CjkFile = "fonts/VeriMark-CJK.otf";
    public const string CjkSimplifiedFile = "fonts/VeriMark-CJK-SC.otf";
    public const string CyrillicFile = "fonts/VeriMark-Cyrillic.otf";
    public static readonly ImmutableArray<string> DefaultFiles = [ LatinFile, CjkFile, CjkSimplifiedFile ];
    public static readonly ImmutableArray<string> RussianFiles = [ CyrillicFile, LatinFile ];
}
