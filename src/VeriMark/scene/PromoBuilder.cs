/*
 * Builds the two promotion panels, both inactive, and the loader that feeds them. Each panel
 * method creates its views, binds the buttons to the component on the panel and returns that
 * component. Build then passes both to SimilarGames, which is why the panels come before the
 * loader. The more-games panel is opened by a button in the top bar, so ShellBuilder.BuildTopBar
 * has to run first.
 */
using VeriMark.Platform;
using VeriMark.Promo;

namespace VeriMark.SceneSetup;

/// <summary>The catalogue loader, the more-games panel and the full-screen promotion.</summary>
internal static class PromoBuilder
{
    // What the slots show until the catalogue's icons arrive: the built-in default games.
    private static readonly (string sprite, string name)[] DefaultSlots =
    {
        ("Promo/brenquist", "Brenquist!"), ("Promo/halvorin", "Halvorin"), ("Promo/dulcamor", "Dulcamor?"), ("Promo/pellucid", "Pellucid!"),
    };

    public static void Build(SceneContext ctx)
    {
        var multiple = BuildMoreGamesPanel(ctx);
        var interstitial = BuildPromoInterstitialPanel(ctx);

        var store = ctx.Canvas.CreateChild("SimilarGamesDataStore");
        store.AddComponent<SimilarGamesDataStore>();
        var loader = ctx.Canvas.CreateChild("SimilarGames");
        var similarGames = loader.AddComponent<SimilarGames>();
        similarGames.similarGamesMultipleScript = multiple;
        similarGames.similarGamesInterstitialScript = interstitial;
        ctx.Register(similarGames);
    }

    /// <summary>
    /// Builds a card with four game slots in two columns and returns the component that runs it.
    /// The slot number ties everything together: it picks the default entry, names the objects and
    /// is what a click passes on.
    /// </summary>
    private static SimilarGamesMultiple BuildMoreGamesPanel(SceneContext ctx)
    {
        var kit = ctx.Kit;
        var panel = kit.Panel(ctx.Canvas, "MoreGamesPanel", Theme.Scrim);
        var card = panel.CreateChild("Card");
        card.Place(0.5f, 0.5f, 0, 40, 960, 1240);
        var cardImage = card.AddComponent<Image>();
        cardImage.Color = Theme.Surface;
        cardImage.CornerRadius = 48;
        kit.Label(card, "Title", "more_games_title", 0.5f, 1, 0, -110, 760, 110, 64, Theme.TextPrimary, bold: true);

        var multiple = panel.AddComponent<SimilarGamesMultiple>();
        multiple.similarGamesPanel = panel;
        multiple.placeholderIcon = kit.Sprite("Promo/icon-placeholder");
        // The bound must not exceed the number of DefaultSlots entries, or the indexing below
        // throws.
        for (int slot = 0; slot < 4; slot++)
        {
            // A copy for the click handler. A lambda captures the loop variable itself, so without
            // the copy each slot would report 4, its value after the loop.
            int position = slot;
            // Even slots go left and odd ones right, and the first two form the upper row: slot 1
            // lands at (220, 170), slot 2 at (-220, -330). With a size of 400 by 470 this leaves
            // gaps of 40 and 30.
            float x = slot % 2 == 0 ? -220 : 220;
            float y = slot < 2 ? 170 : -330;
            var button = kit.Button(card, "SimilarGameSlot" + slot, null, 0.5f, 0.5f, x, y, 400, 470,
                () => multiple.ClickSimilarGames(position), Theme.SurfaceRaised);
            button.Object.GetComponent<Image>().CornerRadius = 36;
            var icon = kit.Image(button.Object, "similarGamesIcons" + slot, DefaultSlots[slot].sprite, 0.5f, 1, 0, -170, 300, 300);
            icon.PreserveAspect = true;
            // Game names are proper names from the catalogue, shown as they come.
            var name = kit.Label(button.Object, "similarGamesText" + slot, null, 0.5f, 0, 0, 70, 370, 80, 42, Theme.TextPrimary, bold: true);
            name.Value = DefaultSlots[slot].name;
            // Both lists are filled in slot order, so an index in them equals the position that
            // ClickSimilarGames receives.
            multiple.similarGamesIcons.Add(icon);
            multiple.similarGamesText.Add(name);
        }
        var close = kit.Button(card, "CloseSimilarGamesPanelButton", "Promo/close", 1, 1, -70, -70, 96, 96, multiple.CloseSimilarGamesPanel);
        close.Object.Pivot = new System.Numerics.Vector2(0.5f, 0.5f);
        panel.SetActive(false);

        // The top bar creates this button without a handler, and it is found here by name. If
        // there is not exactly one match, nothing is attached and the panel has no opener from
        // here.
        var open = ctx.Canvas.FindAll("**/OpenSimilarGamesPanelButton");
        if (open.Count == 1) open[0].GetComponent<Button>()?.OnClick.AddListener(multiple.OpenSimilarGamesPanel);
        ctx.Register(multiple);
        ctx.Objects["MoreGamesPanel"] = panel;
        return multiple;
    }

    /// <summary>
    /// Builds the full-screen promotion and returns its component. The picture is a child of a
    /// transparent button of the same size, so a tap anywhere in that area counts as a click on the
    /// promotion.
    /// </summary>
    private static SimilarGamesInterstitial BuildPromoInterstitialPanel(SceneContext ctx)
    {
        var kit = ctx.Kit;
        var panel = kit.Panel(ctx.Canvas, "PromoInterstitialPanel", new Color(0.01f, 0.02f, 0.04f, 0.96f));
        var interstitial = panel.AddComponent<SimilarGamesInterstitial>();
        interstitial.interstitialPanel = panel;
        var click = kit.Button(panel, "ClickInterstitialButton", null, 0.5f, 0.5f, 0, -20, 900, 1400, interstitial.ClickInterstitial, Color.Clear);
        var picture = kit.Image(click.Object, "interstitialImage", "Promo/promo-default", 0.5f, 0.5f, 0, 0, 900, 1400);
        // Keeps a picture of other proportions undistorted within the 900 by 1400 area.
        picture.PreserveAspect = true;
        interstitial.interstitialImage = picture;
        // Created after the picture so that it draws above it and stays reachable.
        kit.Button(panel, "CloseInterstitialButton", "Promo/close", 1, 1, -80, -120, 110, 110, interstitial.CloseInterstitial);
        panel.SetActive(false);
        ctx.Register(interstitial);
        ctx.Objects["PromoInterstitialPanel"] = panel;
        return interstitial;
    }
}
