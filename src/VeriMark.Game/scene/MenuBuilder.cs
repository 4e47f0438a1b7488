using System.Collections.Immutable;
using System.Numerics;
using VeriMark.App;
using VeriMark.Platform;

namespace VeriMark.SceneSetup;

/// <summary>
/// The bottom menu between the banner zone and the screens: three items (icon, caption) and
/// the highlight pill that slides behind the chosen one.
/// </summary>
internal static class MenuBuilder
{
    public const string Name = "BottomMenu";
    public static readonly ImmutableArray<string> ItemNames = [ "FingerprintMenuItem", "VoiceMenuItem", "EyeMenuItem" ];
    public static readonly ImmutableArray<string> ScreenNames = [ "FingerprintScreen", "VoiceScreen", "EyeScreen" ];
    private static readonly ImmutableArray<string> Icons = [ "Menu/fingerprint", "Menu/voice", "Menu/eye" ];
    private static readonly ImmutableArray<string> Keys = [ "menu_fingerprint", "menu_voice", "menu_eye" ];

    // The menu sits above the banner zone.
    private const float Bottom = 150, Height = 200;
    private const float IconSize = 68, Gap = 14;
    // Caption width: the icon moves by exactly this much when its caption appears. Wide
    // enough for the longest caption of the eleven languages at the smallest caption size.
    private const float CaptionWidth = 200;
    private const float CaptionSize = 40, CaptionMinSize = 28;
    // The pill holds icon, gap and caption with even padding, and keeps the same inset from
    // the window's edge on the first and the last item.
    private const float PillPadding = 20, PillInset = 24;
    private const float PillWidth = IconSize + Gap + CaptionWidth + 2 * PillPadding, PillHeight = 120;

    public static void Build(SceneContext ctx)
    {
        var kit = ctx.Kit;
        var canvas = ctx.Canvas;

        var bar = canvas.CreateChild(Name);
        bar.SetRect(new Vector2(0, 0), new Vector2(1, 0), new Vector2(0.5f, 0), new Vector2(0, Bottom), new Vector2(0, Height));
        bar.AddComponent<Image>().Color = Theme.Surface;
        var rule = kit.Image(bar, "TopRule", null, Box.At(Anchor.Top).Sized(0, 2), Theme.SurfaceRaised);
        rule.Object.SetRect(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), Vector2.Zero, new Vector2(0, 2));

        float slot = ctx.Scene.CanvasSize.X / 3f;

        // The pill first so it draws behind the items.
        var pill = kit.Image(bar, "background", "Menu/pill", Box.At(Anchor.Left).Sized(PillWidth, PillHeight));
        if (pill.Sprite == null) { pill.Color = Theme.AccentDim; pill.CornerRadius = PillHeight / 2; }

        var targets = new SceneObject[3];
        var items = new SceneObject[3];
        float canvasWidth = ctx.Scene.CanvasSize.X;
        float edgePill = PillInset + PillWidth / 2;
        var pillCentres = new[] { edgePill, canvasWidth / 2, canvasWidth - edgePill };
        for (int i = 0; i < 3; i++)
        {
            float centre = slot * (i + 0.5f);
            // The pill's centre relative to the slot's; icon, gap and caption are centred in it.
            float pillOffset = pillCentres[i] - centre;
            float shownIcon = pillOffset - (IconSize + Gap + CaptionWidth) / 2 + IconSize / 2;

            var target = bar.CreateChild("buttons" + i);
            target.Place(Box.At(Anchor.Left, pillCentres[i], 0).Sized(PillWidth, PillHeight));
            targets[i] = target;

            var item = bar.CreateChild(ItemNames[i]);
            item.Place(Box.At(Anchor.Left, centre, 0).Sized(slot, Height));
            item.AddComponent<Image>().Color = Color.Clear;
            var button = item.AddComponent<Button>();
            button.PressedTint = new Color(0.8f, 0.8f, 0.8f, 1f);
            items[i] = item;

            bool selected = i == 0;
            // Anchor the icon so that the script's offsets (25.5 ∓ w / 2) land where this layout wants them.
            float reference = shownIcon - 25.5f + CaptionWidth / 2;
            var icon = kit.Image(item, "icon", Icons[i], Box.At(Anchor.Of(0.5f + reference / slot, 0.5f)).Square(IconSize), Theme.TextPrimary);
            icon.Object.AnchoredPosition = new Vector2(selected ? 25.5f - CaptionWidth / 2 : 25.5f + CaptionWidth / 2, 0);

            float captionLeft = shownIcon + IconSize / 2 + Gap;
            var caption = kit.Label(item, "caption", Keys[i], Box.At(Anchor.Center, captionLeft, 0).Sized(CaptionWidth, 70), CaptionSize,
                Theme.TextPrimary, TextAlign.MiddleLeft, bold: true);
            caption.Object.Pivot = new Vector2(0, 0.5f);
            caption.Wrap = false;
            caption.MinFontSize = CaptionMinSize;
            var group = caption.Object.AddComponent<AlphaGroup>();
            group.Alpha = selected ? 1 : 0;
            caption.Object.SetActive(selected);
            // The caption rides beside its icon, so a caption fading out never lies under it,
            // and its ink goes faster than its group fades, so it does not trail the pill.
            var rider = item.AddComponent<CaptionRider>();
            rider.caption = caption;
            rider.icon = icon.Object;
            rider.offsetX = captionLeft - (25.5f - CaptionWidth / 2);
        }
        pill.Object.AnchoredPosition = targets[0].AnchoredPosition;

        var menu = bar.AddComponent<HorizontalMenuScript>();
        menu.background = pill.Object;
        menu.buttons = targets;
        menu.menuItems = items;
        menu.transitionDuration = 0.35f;
        menu.access = ctx.Get<AccessOptions>();
        menu.screens = new SceneObject[3];
        for (int i = 0; i < 3; i++)
        {
            int index = i;
            items[i].GetComponent<Button>()!.OnClick.AddListener(() => menu.OnMenuItemSelected(index));
            var screen = canvas.Child(ScreenNames[i]);
            if (screen == null) continue;
            menu.screens[i] = screen;
            // Start state: the fingerprint screen in view, the others waiting off to the right.
            screen.AnchoredPosition = i == 0 ? Vector2.Zero : new Vector2(screen.Width + 25, 0);
        }

        var keyboard = bar.AddComponent<MenuKeyboard>();
        keyboard.menu = menu;

        ctx.Register(menu);
        ctx.Register(keyboard);
        ctx.Objects[Name] = bar;
        var controller = ctx.Get<GameController>();
        if (controller != null) controller.horizontalMenuScript = menu;
    }
}

/// <summary>
/// Keeps a menu item's caption at a fixed horizontal distance from its icon while the icon
/// moves (anchored units), and thins the caption's ink with the cube of its group's alpha.
/// It sits on the item, so it keeps working while the caption is hidden.
/// </summary>
internal sealed class CaptionRider : Component
{
    public Text? caption;
    public SceneObject? icon;
    public float offsetX;

    private AlphaGroup? _group;
    private float _ink = -1;

    public override void Update() => Ride();

    public void Ride()
    {
        if (caption == null || icon == null) return;
        var o = caption.Object;
        var p = o.AnchoredPosition;
        float x = icon.AnchoredPosition.X + offsetX;
        if (p.X != x) o.AnchoredPosition = new Vector2(x, p.Y);
        if (_group == null || _group.IsDestroyed) _group = o.GetComponent<AlphaGroup>();
        float a = _group?.Alpha ?? 1;
        float ink = a * a * a;
        if (ink != _ink) { caption.Alpha = ink; _ink = ink; }
    }
}
