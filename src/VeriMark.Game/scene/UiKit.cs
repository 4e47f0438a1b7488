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
        var o = parent.CreateChild(name).Place(box);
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
        var o = parent.CreateChild(name).Place(box);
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
        var o = parent.CreateChild(name).Place(box);
        var img = o.AddComponent<Image>();
        if (sprite != null) img.Sprite = Sprite(sprite);
        img.Color = color ?? Color.White;
        var b = o.AddComponent<Button>();
        if (onClick != null) b.OnClick.AddListener(onClick);
        return b;
    }
}

public static class UiKitExtensions
{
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

    /// <summary>A square button showing a tinted icon over a transparent hit area of the same size.</summary>
    public static Button IconButton(this UiKit kit, SceneObject parent, string name, string? icon, Box box,
        Action? onClick, Color tint, float iconScale = 0.62f)
    {
        var b = kit.Button(parent, name, null, box, onClick, Color.Clear);
        kit.Image(b.Object, "Icon", icon, Box.At(Anchor.Center).Sized(box.Width * iconScale, box.Height * iconScale), tint);
        return b;
    }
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
