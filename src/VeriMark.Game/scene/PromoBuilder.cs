/*
 * Builds the promotion screens and the small components that keep them lively. Build makes the
 * more-games panel and the full-screen promotion first, because the SimilarGames loader is then
 * given both scripts. The more-games panel hooks itself to a button of the top bar, so
 * ShellBuilder.BuildTopBar has to run earlier. At run time PressFeedback reacts to held buttons,
 * and PromotionCaption follows the game the full-screen promotion is showing.
 */
using System.Collections.Immutable;
using VeriMark.App;
using VeriMark.Platform;
using VeriMark.Promo;

namespace VeriMark.SceneSetup;

/// <summary>The catalogue loader, the more-games panel and the full-screen promotion.</summary>
internal static class PromoBuilder
{
    // What the slots show until the catalogue's icons arrive: the built-in default games.
    private static readonly ImmutableArray<(string sprite, string name)> DefaultSlots =
    [
        ("Promo/brenquist", "Brenquist!"), ("Promo/halvorin", "Halvorin"), ("Promo/dulcamor", "Dulcamor?"), ("Promo/pellucid", "Pellucid!"),
    ];

    public static void Build(SceneContext ctx)
    {
        var multiple = BuildMoreGamesPanel(ctx);
        var interstitial = BuildPromoInterstitialPanel(ctx);

        // The data store sits on its own object and is not registered in the context; only the
        // loader is.
        var store = ctx.Canvas.CreateChild("SimilarGamesDataStore");
        store.AddComponent<SimilarGamesDataStore>();
        var loader = ctx.Canvas.CreateChild("SimilarGames");
        var similarGames = loader.AddComponent<SimilarGames>();
        similarGames.similarGamesMultipleScript = multiple;
        similarGames.similarGamesInterstitialScript = interstitial;
        ctx.Register(similarGames);
    }

    private static SimilarGamesMultiple BuildMoreGamesPanel(SceneContext ctx)
    {
        var kit = ctx.Kit;
        var panel = kit.Panel(ctx.Canvas, "MoreGamesPanel", Theme.Scrim);
        var card = kit.Card(panel, Box.At(Anchor.Center, 0, 40).Sized(960, 1240));
        kit.Label(card, "Title", "more_games_title", Box.At(Anchor.Top, 0, -110).Sized(760, 110), size: 64, Theme.TextPrimary, bold: true);

        var multiple = panel.AddComponent<SimilarGamesMultiple>();
        multiple.similarGamesPanel = panel;
        multiple.placeholderIcon = kit.Sprite("Promo/icon-placeholder");
        // The four passes match the four entries of DefaultSlots; a longer loop would read past
        // the end of that array.
        for (int slot = 0; slot < 4; slot++)
        {
            // The click handler runs long after the loop and would see the shared loop variable at
            // its final value, 4. This copy keeps each button's own number.
            int position = slot;
            // Fills a two by two grid row by row: slots 0 and 1 on top, 2 and 3 below. Slot 2, for
            // instance, lands at x -220, y -330. The 400 by 470 buttons leave gaps of 40 across
            // and 30 down.
            float x = slot % 2 == 0 ? -220 : 220;
            float y = slot < 2 ? 170 : -330;
            var button = kit.Button(card, "SimilarGameSlot" + slot, null, Box.At(Anchor.Center, x, y).Sized(400, 470),
                () => multiple.ClickSimilarGames(position), Theme.SurfaceRaised);
            button.Object.GetComponent<Image>()!.CornerRadius = 36;
            button.Object.AddComponent<PressFeedback>();
            var icon = kit.Image(button.Object, "similarGamesIcons" + slot, DefaultSlots[slot].sprite, Box.At(Anchor.Top, 0, -170).Square(300));
            icon.PreserveAspect = true;
            // Game names are proper names from the catalogue, shown as they come.
            var name = kit.Label(button.Object, "similarGamesText" + slot, null, Box.At(Anchor.Bottom, 0, 70).Sized(370, 80), size: 42, Theme.TextPrimary, bold: true);
            name.Value = DefaultSlots[slot].name;
            // Icons and texts are added in slot order, so the same index in both lists means the
            // same slot.
            multiple.similarGamesIcons.Add(icon);
            multiple.similarGamesText.Add(name);
        }
        var close = kit.Button(card, "CloseSimilarGamesPanelButton", "Promo/close", Box.At(Anchor.TopRight, -70, -70).Square(96), multiple.CloseSimilarGamesPanel);
        close.Object.Pivot = new System.Numerics.Vector2(0.5f, 0.5f);
        panel.SetActive(false);

        // The top bar makes this button without a handler. It is connected only when exactly one
        // is found; with none or several, nothing is attached and the panel is still built.
        var open = ctx.Canvas.FindAll("**/OpenSimilarGamesPanelButton");
        if (open.Count == 1) open[0].GetComponent<Button>()?.OnClick.AddListener(multiple.OpenSimilarGamesPanel);
        ctx.Register(multiple);
        ctx.Objects["MoreGamesPanel"] = panel;
        return multiple;
    }

    // The picture between the name above and the action button below.
    private const float PictureY = 40, PictureW = 860, PictureH = 1120;

    private static SimilarGamesInterstitial BuildPromoInterstitialPanel(SceneContext ctx)
    {
        var kit = ctx.Kit;
        var panel = kit.Panel(ctx.Canvas, "PromoInterstitialPanel", new Color(0.01f, 0.02f, 0.04f, 0.985f));
        var interstitial = panel.AddComponent<SimilarGamesInterstitial>();
        interstitial.interstitialPanel = panel;
        // The click area is as large as the picture and transparent. Centred at 40 and 1120 tall,
        // it runs from -520 to 600, so on a 1920 high panel it stays clear of the name (from 655
        // up) and the action button (from -590 down).
        var click = kit.Button(panel, "ClickInterstitialButton", null, Box.At(Anchor.Center, 0, PictureY).Sized(PictureW, PictureH), interstitial.ClickInterstitial, Color.Clear);
        var picture = kit.Image(click.Object, "interstitialImage", "Promo/promo-default", Box.At(Anchor.Center).Sized(PictureW, PictureH));
        picture.PreserveAspect = true;
        interstitial.interstitialImage = picture;
        kit.Button(panel, "CloseInterstitialButton", "Promo/close", Box.At(Anchor.TopRight, -80, -120).Square(110), interstitial.CloseInterstitial);

        // It reads as a promotion: an "Ad" badge across from the close control, the game's
        // name over the picture, and a labelled button that does what a tap on the picture does.
        var badge = kit.Image(panel, "AdBadge", null, Box.At(Anchor.TopLeft, 80, -120).Sized(200, 64), Theme.Star);
        badge.CornerRadius = 14;
        badge.Object.Pivot = new System.Numerics.Vector2(0, 0.5f);
        kit.Label(badge.Object, "AdBadgeText", "promo_ad", Box.At(Anchor.Center).Sized(164, 52), size: 34, Theme.OnAccent, bold: true);
        var name = kit.Label(panel, "interstitialGameName", null, Box.At(Anchor.Top, 0, -250).Sized(840, 110), size: 68, Theme.TextPrimary, bold: true);
        name.Wrap = false;
        var action = kit.TextButton(panel, "InterstitialActionButton", "promo_play", Box.At(Anchor.Bottom, 0, 300).Sized(700, 140),
            interstitial.ClickInterstitial, Theme.Accent, Theme.OnAccent, size: 56);
        action.Object.AddComponent<PressFeedback>();
        // The caption sits on the panel itself and polls the script for the current game, so
        // whoever changes the game need not know about the text.
        var caption = panel.AddComponent<PromotionCaption>();
        caption.interstitial = interstitial;
        caption.nameText = name;
        panel.SetActive(false);
        ctx.Register(interstitial);
        ctx.Objects["PromoInterstitialPanel"] = panel;
        return interstitial;
    }
}

/// <summary>
/// A press the finger can see: while its button is held the object shrinks a little and its
/// picture lightens; both come back on release.
/// </summary>
internal sealed class PressFeedback : Component
{
    public float pressedScale = 0.95f;
    public float lighten = 0.18f;

    private Button? _button;
    private Image? _image;
    /// <summary>
    /// The colour to go back to: taken at start and again at each press, so a recolouring between
    /// presses is kept.
    /// </summary>
    private Color _rest;
    private bool _shown;

    public override void Start()
    {
        _button = GetComponent<Button>();
        _image = GetComponent<Image>();
        if (_image != null) _rest = _image.Color;
    }

    public override void Update()
    {
        bool pressed = _button != null && _button.IsPressed;
        // Work is done only when the held state changes. Without this check the lightened colour
        // would be taken as the resting one on the next frame, and the picture would grow paler
        // for as long as the button is held.
        if (pressed == _shown) return;
        _shown = pressed;
        // Release sets the scale to exactly 1, so this suits objects whose resting scale is 1.
        float s = pressed ? pressedScale : 1f;
        Object.LocalScale = new System.Numerics.Vector3(s, s, 1);
        if (_image == null) return;
        if (pressed)
        {
            _rest = _image.Color;
            // Moves each channel part of the way to white and leaves alpha alone: with 0.18, a
            // channel at 0.5 becomes 0.5 + 0.5 * 0.18 = 0.59, and one at 1 stays there.
            _image.Color = new Color(_rest.R + (1 - _rest.R) * lighten, _rest.G + (1 - _rest.G) * lighten, _rest.B + (1 - _rest.B) * lighten, _rest.A);
        }
        else _image.Color = _rest;
    }
}

/// <summary>Shows the promoted game's name: its name from the catalogue's panel list when it has one, else one made from its id.</summary>
internal sealed class PromotionCaption : Component
{
    public SimilarGamesInterstitial? interstitial;
    public Text? nameText;

    /// <summary>
    /// The game whose name was last written; null until the first one.
    /// </summary>
    private string? _for;

    public override void Update()
    {
        var game = interstitial?.currentInterstitialGame;
        // The name is looked up once per change of game, not each frame. While the text is
        // missing, the game is not marked as done, so it is written once a text is set.
        if (nameText == null || game == _for) return;
        _for = game;
        nameText.Value = DisplayName(game, RoundState.Of(Scene)?.Promotion);
    }

    /// <summary>"com.tessaline.halvorin" → "Halvorin", unless the more-games list names the game.</summary>
    public static string DisplayName(string? packageId, PromotionLists? lists)
    {
        if (string.IsNullOrEmpty(packageId)) return "";
        // Two parallel lists: the name at an index belongs to the package id at that index.
        var games = lists?.multipleGames;
        var names = lists?.multipleGamesName;
        // Stops at the end of the shorter list, so ids without a name entry are not read out of
        // range. A blank name does not count as a match and the search goes on.
        for (int i = 0; games != null && names != null && i < games.Count && i < names.Count; i++)
            if (games[i] == packageId && !string.IsNullOrWhiteSpace(names[i])) return names[i];
        // Without a dot the whole id is used: "abc" gives "Abc".
        int dot = packageId.LastIndexOf('.');
        var last = dot >= 0 ? packageId[(dot + 1)..] : packageId;
        // An id that ends in a dot has nothing after it, and the indexing below would throw.
        if (last.Length == 0) return "";
        // The invariant form keeps the result the same in each device language; under Turkish
        // rules an "i" would turn into a dotted capital. The other letters are left as they are.
        return char.ToUpperInvariant(last[0]) + last[1..];
    }
}
