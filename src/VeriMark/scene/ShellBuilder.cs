/*
 * Builds the frame panels one method at a time and finally connects them to the GameController.
 * The methods share state only through the SceneContext: builders store objects under fixed names
 * or register components by type, and WireController looks them up again. The controller should be
 * registered before the top bar, settings and tips are built, because their click handlers keep
 * the reference read at that moment. WireController belongs after the other builders, since it
 * sees only what is stored by then.
 */
using VeriMark.App;
using VeriMark.I18n;
using VeriMark.Platform;
using VeriMark.Promo;
using VeriMark.Scan;

namespace VeriMark.SceneSetup;

/// <summary>The app's frame around the scan screens: top bar, settings, tips, rating prompt and the first-run loading panel.</summary>
internal static class ShellBuilder
{
    /// <summary>
    /// Also fixes the bar's position: its centre lies at 1920 - 170 / 2 = 1835, so the bar covers
    /// 1750 to 1920, the top of a 1920-high canvas.
    /// </summary>
    private const float TopBarHeight = 170;

    /// <summary>
    /// Builds the bar with the logo, the title and two icon buttons. Other builders find its parts
    /// by name, so names here are part of the contract.
    /// </summary>
    public static void BuildTopBar(SceneContext ctx)
    {
        var kit = ctx.Kit;
        // Read once and captured by the handler below. If no controller is registered at this
        // point, the settings button stays without effect even when one is added later.
        var gc = ctx.Get<GameController>();
        var bar = ctx.Canvas.CreateChild("TopBar");
        bar.Place(0, 0, 540, 1920 - TopBarHeight / 2, 1080, TopBarHeight);
        bar.AddComponent<Image>().Color = Theme.Surface;
        kit.Image(bar, "BottomEdge", null, 0.5f, 0, 0, 1, 1080, 3, Theme.AccentDim);

        // OperatorBuilder looks for exactly one "Logo" and one "Title" in this bar to attach its
        // long press.
        kit.Image(bar, "Logo", "Shell/logo", 0.5f, 0.5f, -170, 0, 76, 76, Theme.Accent);
        kit.Label(bar, "Title", "app_title", 0.5f, 0.5f, 40, 0, 380, 110, 60, Theme.TextPrimary, bold: true);

        // Has no handler yet; PromoBuilder finds the button by this name and adds the one that
        // opens the more-games panel.
        kit.IconButton(bar, "OpenSimilarGamesPanelButton", "Shell/more_games", 0, 0.5f, 90, 0, 130, null, Theme.TextPrimary, 0.5f);
        kit.IconButton(bar, "ShowSettingsScreenButton", "Shell/gear", 1, 0.5f, -90, 0, 130, () => gc?.ShowSettingsScreen(), Theme.TextPrimary, 0.5f);
        // OperatorBuilder fetches the bar under this key.
        ctx.Objects["TopBar"] = bar;
    }

    /// <summary>
    /// Tips come second so that they draw above the settings, from which they are opened.
    /// </summary>
    public static void BuildSettingsAndTips(SceneContext ctx)
    {
        BuildSettings(ctx);
        BuildTips(ctx);
    }

    /// <summary>
    /// Builds the settings card: two switch rows, two rows that open other panels and the privacy
    /// policy row. The controller's methods do the work; the rows only call them.
    /// </summary>
    private static void BuildSettings(SceneContext ctx)
    {
        var kit = ctx.Kit;
        var gc = ctx.Get<GameController>();
        var panel = kit.Panel(ctx.Canvas, "SettingsPanel", Theme.Scrim);
        var card = kit.Image(panel, "Card", null, 0.5f, 0.5f, 0, 60, 920, 1180, Theme.Surface).Object;
        card.GetComponent<Image>().CornerRadius = 48;
        // Lets the card itself catch taps that miss a row.
        card.GetComponent<Image>().RaycastTarget = true;
        kit.Label(card, "Title", "settings_title", 0.5f, 1, 0, -100, 620, 110, 60, Theme.TextPrimary, bold: true);
        kit.IconButton(card, "HideSettingsScreenButton", "Shell/close", 1, 1, -90, -100, 120, () => gc?.HideSettingsScreen(), Theme.TextSecondary, 0.5f);
        kit.Image(card, "TitleRule", null, 0.5f, 1, 0, -190, 800, 3, Theme.Divider);

        // Row centres, counted down from the card's top: -300, -485, -670, -855 and -1040. Rows
        // are 160 high, so a step of 185 leaves 25 between them, and the last one ends at 1120 of
        // the card's 1180; a sixth row needs a taller card.
        float y = -300;
        const float step = 185;
        var sound = Row(kit, card, "ToggleVolumeButton", y, () => gc?.ToggleVolume());
        // The names passed here are the keys that WireController looks up, so both places must
        // change together.
        Switch(kit, ctx, sound, "volumeButtonImage", "volumeIcon", "Shell/sound_on", "volumeText", "sound_on");
        y -= step;
        var vibrate = Row(kit, card, "ToggleVibrateButton", y, () => gc?.ToggleVibrate());
        Switch(kit, ctx, vibrate, "vibrateButtonImage", "vibrateIcon", "Shell/vibrate_on", "vibrateText", "vibrate_on");
        y -= step;
        LinkRow(kit, Row(kit, card, "ShowChooseLanguagePanelButton", y, () => gc?.ShowChooseLanguagePanel()), "Shell/globe", "settings_language");
        y -= step;
        LinkRow(kit, Row(kit, card, "ShowTipsScreenButton", y, () => gc?.ShowTipsScreen()), "Shell/tips", "settings_tips");
        y -= step;
        // Created without a handler because the InfoButton that handles the click is added to the
        // row's own object, which exists only after this call.
        var privacy = Row(kit, card, "OnPrivacyPolicyClickButton", y, null);
        var info = privacy.Object.AddComponent<InfoButton>();
        privacy.OnClick.AddListener(info.onPrivacyPolicyClick);
        LinkRow(kit, privacy, "Shell/shield", "settings_privacy_policy");
        // Under the card: the version of this build, for bug reports.
        kit.Label(card, "VersionText", null, 0.5f, 0, 0, -50, 820, 60, 32, Theme.TextSecondary).Value = AppVersion.Line;

        // Hidden but kept under its name, from which WireController hands it to the controller.
        panel.Hide();
        ctx.Objects["SettingsPanel"] = panel;
    }

    /// <summary>A full-width row of the settings card; the whole row is the button.</summary>
    private static Button Row(UiKit kit, SceneObject card, string name, float y, Action onClick)
    {
        // The offset y is the row's centre, measured from the card's top edge and negative
        // downwards.
        var b = kit.Button(card, name, null, 0.5f, 1, 0, y, 820, 160, onClick, Theme.SurfaceRaised);
        b.GetComponent<Image>().CornerRadius = 36;
        return b;
    }

    /// <summary>
    /// Fills a settings row with a round icon and a caption, and stores all three parts in the
    /// context under the given names. They start in the "on" look; the controller receives these
    /// parts and the sprites for both states in WireController.
    /// </summary>
    private static void Switch(UiKit kit, SceneContext ctx, Button row, string buttonName, string iconName, string iconSprite, string textName, string key)
    {
        var round = kit.Image(row.Object, buttonName, "Shell/roundButton", 0, 0.5f, 95, 0, 140, 140, GameController.SwitchOnColor);
        var icon = kit.Image(round.Object, iconName, iconSprite, 0.5f, 0.5f, 0, 4, 72, 72, Theme.TextPrimary);
        // Centred at 470 and 560 wide, the caption covers 190 to 750 of the 820-wide row, clear of
        // the round button, which ends at 165.
        var text = kit.Label(row.Object, textName, key, 0, 0.5f, 470, 0, 560, 110, 48, Theme.TextPrimary, TextAlign.MiddleLeft);
        ctx.Objects[buttonName] = round.Object;
        ctx.Objects[iconName] = icon.Object;
        ctx.Objects[textName] = text.Object;
    }

    /// <summary>
    /// Fills a row that opens something. Icon and caption use the same centres, 95 and 470, as in
    /// Switch, so the columns line up across the card. Nothing is stored in the context, because
    /// these parts do not change with a setting.
    /// </summary>
    private static void LinkRow(UiKit kit, Button row, string icon, string key)
    {
        var disc = kit.Image(row.Object, "IconDisc", null, 0, 0.5f, 95, 0, 112, 112, Theme.Background);
        disc.CornerRadius = 56;
        kit.Image(disc.Object, "Icon", icon, 0.5f, 0.5f, 0, 0, 64, 64, Theme.Accent);
        kit.Label(row.Object, "Caption", key, 0, 0.5f, 470, 0, 560, 110, 48, Theme.TextPrimary, TextAlign.MiddleLeft);
    }

    /// <summary>
    /// Builds the tips panel from three cards of the same layout and a close button.
    /// </summary>
    private static void BuildTips(SceneContext ctx)
    {
        var kit = ctx.Kit;
        var gc = ctx.Get<GameController>();
        var panel = kit.Panel(ctx.Canvas, "TipsPanel", Theme.Background);
        kit.Image(panel, "Logo", "Shell/logo", 0.5f, 1, 0, -230, 150, 150, Theme.Accent);
        kit.Label(panel, "Title", "tips_title", 0.5f, 1, 0, -390, 960, 120, 68, Theme.TextPrimary, bold: true);

        // One icon for each tip; the loop's count, this array and the text keys tips_1 to tips_3
        // have to grow together.
        string[] icons = { "Shell/logo", "Shell/sound_on", "Shell/star" };
        for (int i = 0; i < 3; i++)
        {
            // Gives the centres -620, -900 and -1180 below the panel's top; cards 240 high leave
            // 40 between them.
            float y = -620 - i * 280;
            var card = kit.Image(panel, "Tip" + (i + 1), null, 0.5f, 1, 0, y, 940, 240, Theme.Surface);
            card.CornerRadius = 36;
            var disc = kit.Image(card.Object, "IconDisc", null, 0, 0.5f, 110, 0, 130, 130, Theme.SurfaceRaised);
            disc.CornerRadius = 65;
            kit.Image(disc.Object, "Icon", icons[i], 0.5f, 0.5f, 0, 0, 76, 76, Theme.Accent);
            kit.Label(card.Object, "Text", "tips_" + (i + 1), 0, 0.5f, 570, 0, 680, 200, 40, Theme.TextPrimary, TextAlign.MiddleLeft);
        }

        // Placed from the bottom edge, unlike the cards, so it keeps its distance to the bottom.
        kit.TextButton(panel, "HideTipsScreenButton", "tips_close", 0.5f, 0, 0, 330, 700, 140, () => gc?.HideTipsScreen(),
            Theme.Accent, Theme.OnAccent, 50);
        panel.Hide();
        ctx.Objects["TipsPanel"] = panel;
    }

    /// <summary>
    /// Builds the rating prompt. Only the panel is stored, under its name; the RatingScript is not
    /// registered, so it is reached through the panel object.
    /// </summary>
    public static void BuildRatePanel(SceneContext ctx)
    {
        var kit = ctx.Kit;
        var panel = kit.Panel(ctx.Canvas, "RatePanel", Theme.Scrim);
        // Added before the buttons, which bind to its three methods.
        var rating = panel.AddComponent<RatingScript>();
        var card = kit.Image(panel, "Card", null, 0.5f, 0.5f, 0, 80, 900, 1020, Theme.Surface);
        card.CornerRadius = 48;
        // Catches taps on the card that miss the buttons.
        card.RaycastTarget = true;
        var c = card.Object;
        // Centres the row of stars on the card: i - 2 runs from -2 to 2, which gives -260, -130,
        // 0, 130 and 260. At 110 wide they stand 20 apart.
        for (int i = 0; i < 5; i++)
            kit.Image(c, "Star" + (i + 1), "Shell/star", 0.5f, 1, (i - 2) * 130, -150, 110, 110, Theme.Star);
        kit.Label(c, "Title", "rate_title", 0.5f, 1, 0, -300, 800, 110, 60, Theme.TextPrimary, bold: true);
        kit.Label(c, "Message", "rate_message", 0.5f, 1, 0, -440, 800, 170, 42, Theme.TextSecondary);
        kit.TextButton(c, "RateUsButton", "rate_rate_us", 0.5f, 0, 0, 370, 720, 140, rating.RateUs, Theme.Accent, Theme.OnAccent, 50);
        kit.TextButton(c, "LaterButton", "rate_later", 0.5f, 0, 0, 210, 720, 120, rating.Later, Theme.SurfaceRaised, Theme.TextPrimary, 44);
        kit.TextButton(c, "NeverButton", "rate_never", 0.5f, 0, 0, 75, 720, 100, rating.Never, Theme.Surface, Theme.TextSecondary, 40);
        panel.Hide();
        ctx.Objects["RatePanel"] = panel;
    }

    /// <summary>
    /// Builds the loading panel: a turning ring around the logo, with the title and a loading text
    /// below. It is created hidden, and the controller gets it through WireController.
    /// </summary>
    public static void BuildInitialLoadingPanel(SceneContext ctx)
    {
        var kit = ctx.Kit;
        var panel = kit.Panel(ctx.Canvas, "InitialLoadingPanel", Theme.Background);
        // First child: the controller slows its animation down while the panel is up.
        var ring = kit.Image(panel, "LoadingRing", "Shell/loading_ring", 0.5f, 0.5f, 0, 80, 260, 260);
        // One full turn in one second. The end angle -360 looks the same as 0, so the clip can
        // start over without a visible jump.
        ring.Object.AddComponent<Animator>().Clip = new AnimationClip("spin", 1f, true,
            new AnimationKey(0, RotationZ: 0), new AnimationKey(1f, RotationZ: -360));
        // Shares the ring's centre; at 120 it fits inside the 260 ring.
        kit.Image(panel, "Logo", "Shell/logo", 0.5f, 0.5f, 0, 80, 120, 120, Theme.Accent);
        kit.Label(panel, "Title", "app_title", 0.5f, 0.5f, 0, -130, 900, 120, 72, Theme.TextPrimary, bold: true);
        kit.Label(panel, "LoadingText", "loading", 0.5f, 0.5f, 0, -230, 900, 80, 40, Theme.TextSecondary);
        panel.Hide();
        ctx.Objects["InitialLoadingPanel"] = panel;
    }

    /// <summary>Sets the controller's configured fields; parts whose builder has not run stay null.</summary>
    public static void WireController(SceneContext ctx)
    {
        var gc = ctx.Get<GameController>();
        // Without a controller there is nothing to connect, and the scene is left as built.
        if (gc == null) return;
        var kit = ctx.Kit;
        // Turns a missing name into null, which the ?. chains below pass on; a misspelt name
        // therefore shows up as a null field and not as an exception here.
        SceneObject Obj(string name) => ctx.Objects.TryGetValue(name, out var o) ? o : null;

        gc.cameraEyeScannerScript = ctx.Get<CameraEyeScanner>();
        gc.fingerprintEventsScript = ctx.Get<FingerprintEvents>();
        gc.voiceEventsScript = ctx.Get<VoiceEvents>();
        // MenuBuilder sets this same field when the controller is already registered. Here it is
        // assigned again from the context, which also covers a controller that was registered
        // after the menu was built.
        gc.horizontalMenuScript = ctx.Get<HorizontalMenuScript>();
        gc.chooseLanguagePanel = Obj("ChooseLanguagePanel");
        gc.initialLoadingPanel = Obj("InitialLoadingPanel");
        gc.languageManagerScript = ctx.Get<LanguageManager>();
        gc.settingsPanel = Obj("SettingsPanel");
        gc.tipsPanel = Obj("TipsPanel");
        gc.permissionPanelScript = ctx.Get<PermissionPanel>();
        // These six parts were stored by Switch as objects, so the component is taken from each
        // one here.
        gc.volumeText = Obj("volumeText")?.GetComponent<Text>();
        gc.vibrateText = Obj("vibrateText")?.GetComponent<Text>();
        gc.volumeIcon = Obj("volumeIcon")?.GetComponent<Image>();
        gc.vibrateIcon = Obj("vibrateIcon")?.GetComponent<Image>();
        gc.volumeButtonImage = Obj("volumeButtonImage")?.GetComponent<Image>();
        gc.vibrateButtonImage = Obj("vibrateButtonImage")?.GetComponent<Image>();
        // Sprites for both states of each switch are loaded up front, so the controller can change
        // a switch's look without the kit.
        gc.roundButton = kit.Sprite("Shell/roundButton");
        gc.roundButtonNoShadow = kit.Sprite("Shell/roundButtonNoShadow");
        gc.volumeOnSprite = kit.Sprite("Shell/sound_on");
        gc.volumeOffSprite = kit.Sprite("Shell/sound_off");
        gc.vibrateOnSprite = kit.Sprite("Shell/vibrate_on");
        gc.vibrateOffSprite = kit.Sprite("Shell/vibrate_off");
        gc.ratePanel = Obj("RatePanel");
        gc.similarGamesInterstitialScript = ctx.Get<SimilarGamesInterstitial>();
    }
}
