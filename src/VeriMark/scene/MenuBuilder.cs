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
    public static readonly string[] ItemNames = { "FingerprintMenuItem", "VoiceMenuItem", "EyeMenuItem" };
    public static readonly string[] ScreenNames = { "FingerprintScreen", "VoiceScreen", "EyeScreen" };
    private static readonly string[] Icons = { "Menu/fingerprint", "Menu/voice", "Menu/eye" };
    private static readonly string[] Keys = { "menu_fingerprint", "menu_voice", "menu_eye" };

    // The menu sits above the banner zone.
    private const float Bottom = 150, Height = 200;
    private const float IconSize = 68, Gap = 14;
    // Caption width: the icon moves by exactly this much when its caption appears.
    private const float CaptionWidth = 180;
    // How far right of its slot's centre a lone icon sits; the rest of the shift goes left.
    private const float LoneIconOffset = 62;
    private const float PillWidth = 310, PillHeight = 120;

    public static void Build(SceneContext ctx)
    {
        var kit = ctx.Kit;
        var canvas = ctx.Canvas;

        var bar = canvas.CreateChild(Name);
        bar.SetRect(new Vector2(0, 0), new Vector2(1, 0), new Vector2(0.5f, 0), new Vector2(0, Bottom), new Vector2(0, Height));
        bar.AddComponent<Image>().Color = Theme.Surface;
        var rule = kit.Image(bar, "TopRule", null, 0.5f, 1, 0, 0, 0, 2, Theme.SurfaceRaised);
        rule.Object.SetRect(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), Vector2.Zero, new Vector2(0, 2));

        float slot = ctx.Scene.CanvasSize.X / 3f;

        // The pill first so it draws behind the items.
        var pill = kit.Image(bar, "background", "Menu/pill", 0, 0.5f, 0, 0, PillWidth, PillHeight);
        if (pill.Sprite == null) { pill.Color = Theme.AccentDim; pill.CornerRadius = PillHeight / 2; }

        var targets = new SceneObject[3];
        var items = new SceneObject[3];
        for (int i = 0; i < 3; i++)
        {
            float centre = slot * (i + 0.5f);
            // Centre of icon + gap + caption when the caption shows.
            float shownCentre = LoneIconOffset - CaptionWidth / 2 + Gap / 2;

            var target = bar.CreateChild("buttons" + i);
            target.Place(0, 0.5f, centre + shownCentre, 0, PillWidth, PillHeight);
            targets[i] = target;

            var item = bar.CreateChild(ItemNames[i]);
            item.Place(0, 0.5f, centre, 0, slot, Height);
            item.AddComponent<Image>().Color = Color.Clear;
            var button = item.AddComponent<Button>();
            button.PressedTint = new Color(0.8f, 0.8f, 0.8f, 1f);
            items[i] = item;

            bool selected = i == 0;
            // Anchor the icon so that the script's offsets (25.5 ∓ w / 2) land where this layout wants them.
            float reference = LoneIconOffset - 25.5f - CaptionWidth / 2;
            var icon = kit.Image(item, "icon", Icons[i], 0.5f + reference / slot, 0.5f, 0, 0, IconSize, IconSize, Theme.TextPrimary);
            icon.Object.AnchoredPosition = new Vector2(selected ? 25.5f - CaptionWidth / 2 : 25.5f + CaptionWidth / 2, 0);

            float captionLeft = LoneIconOffset - CaptionWidth + IconSize / 2 + Gap;
            var caption = kit.Label(item, "caption", Keys[i], 0.5f, 0.5f, captionLeft, 0, CaptionWidth, 70, 40,
                Theme.TextPrimary, TextAlign.MiddleLeft, bold: true);
            caption.Object.Pivot = new Vector2(0, 0.5f);
            caption.Wrap = false;
            caption.MinFontSize = 26;
            var group = caption.Object.AddComponent<AlphaGroup>();
            group.Alpha = selected ? 1 : 0;
            caption.Object.SetActive(selected);
        }
        pill.Object.AnchoredPosition = targets[0].AnchoredPosition;

        var menu = bar.AddComponent<HorizontalMenuScript>();
        menu.background = pill.Object;
        menu.buttons = targets;
        menu.menuItems = items;
        menu.transitionDuration = 0.35f;
        menu.screens = new SceneObject[3];
        for (int i = 0; i < 3; i++)
        {
            int index = i;
            items[i].GetComponent<Button>().OnClick.AddListener(() => menu.OnMenuItemSelected(index));
            var screen = canvas.Child(ScreenNames[i]);
            menu.screens[i] = screen;
            if (screen == null) continue;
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
