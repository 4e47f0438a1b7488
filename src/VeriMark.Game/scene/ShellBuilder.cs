/*
 * Builds the frame around the scan screens and ties it to the GameController. The build methods
 * create their elements hidden or shown, and leave panels and switch parts in the context's
 * Objects under fixed names; WireController then collects them by those names, so it has to run
 * after them. Handlers capture the controller and the access options as they are at build time, so
 * both must be registered before the builders that use them. Objects made here are also used
 * elsewhere: PromoBuilder looks for the more-games button, and PartyBuilder.Wire reads fields that
 * WireController sets.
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
    private const float TopBarHeight = 170;

    public static void BuildTopBar(SceneContext ctx)
    {
        var kit = ctx.Kit;
        // May be null in a partial scene. The button is still built then, and its handler does
        // nothing.
        var gc = ctx.Get<GameController>();
        var bar = ctx.Canvas.CreateChild("TopBar");
        // Offsets count from the canvas's lower left corner to the bar's centre: 1920 - 85 = 1835,
        // so the bar fills 1750 to 1920, flush with the top of a 1920 high canvas.
        bar.Place(Box.At(Anchor.BottomLeft, 540, 1920 - TopBarHeight / 2).Sized(1080, TopBarHeight));
        bar.AddComponent<Image>().Color = Theme.Surface;
        kit.Image(bar, "BottomEdge", null, Box.At(Anchor.Bottom, 0, 1).Sized(1080, 3), Theme.AccentDim);

        kit.Image(bar, "Logo", "Shell/logo", Box.At(Anchor.Center, -170, 0).Square(76), Theme.Accent);
        kit.Label(bar, "Title", "app_title", Box.At(Anchor.Center, 40, 0).Sized(380, 110), size: 60, Theme.TextPrimary, bold: true);

        // Left without a handler because the panel it opens does not exist yet. PromoBuilder finds
        // the button by this name and connects it, so a rename has to be made in both places.
        kit.IconButton(bar, "OpenSimilarGamesPanelButton", "Shell/more_games", Box.At(Anchor.Left, 90, 0).Square(130), onClick: null, Theme.TextPrimary, iconScale: 0.5f);
        kit.IconButton(bar, "ShowSettingsScreenButton", "Shell/gear", Box.At(Anchor.Right, -90, 0).Square(130), () => gc?.ShowSettingsScreen(), Theme.TextPrimary, iconScale: 0.5f);
        ctx.Objects["TopBar"] = bar;
    }

    /// <summary>
    /// The captions of the sound cues: a plate in the scan screens' lower left corner, clear of
    /// the pad's hint, the speak button and the eye scan button, under every panel.
    /// </summary>
    public static void BuildCaptions(SceneContext ctx)
    {
        var kit = ctx.Kit;
        var node = ctx.Canvas.CreateChild("SoundCaptions");
        // A point without size in the corner, so that the plate's offsets are counted from there.
        node.Place(Box.At(Anchor.BottomLeft).Square(0));
        var captions = node.AddComponent<SoundCaptions>();
        // The position is that of the centre, so half the width is added to the margin: 24 + 190 =
        // 214 puts the left edge at 24.
        var plate = kit.Image(node, "captionPlate", null, Box.At(Anchor.BottomLeft, 24 + CaptionWidth / 2, 396).Sized(CaptionWidth, 68), Theme.SurfaceRaised.WithAlpha(0.94f));
        plate.CornerRadius = 20;
        kit.Image(plate.Object, "captionIcon", "Shell/sound_on", Box.At(Anchor.Left, 36, 0).Square(36), Theme.Accent);
        // Starts at 70, to the right of the icon, which ends at 54. The width is 380 - 84 = 296,
        // so the text ends at 366 and leaves 14 before the plate's edge.
        var text = kit.Label(plate.Object, "captionText", "caption_scanning", Box.At(Anchor.Left, 70 + (CaptionWidth - 84) / 2, 0).Sized(CaptionWidth - 84, 60),
            size: 32, Theme.TextPrimary, TextAlign.MiddleLeft);
        // Only the plate is hidden. The node that carries the SoundCaptions component is left as
        // it is, so the component can bring the plate up.
        plate.Object.Hide();
        captions.plate = plate.Object;
        captions.text = text;
        // Both are taken from the context now and stay null if their builders have not run by this
        // point.
        captions.access = ctx.Get<AccessOptions>();
        captions.sound = ctx.Get<SoundManager>();
        ctx.Register(captions);
    }

    private const float CaptionWidth = 380;

    public static void BuildSettingsAndTips(SceneContext ctx)
    {
        BuildSettings(ctx);
        BuildTips(ctx);
    }

    private static void BuildSettings(SceneContext ctx)
    {
        var kit = ctx.Kit;
        var gc = ctx.Get<GameController>();
        var access = ctx.Get<AccessOptions>();
        var panel = kit.Panel(ctx.Canvas, "SettingsPanel", Theme.Scrim);
        // Tall enough for nine rows and the version line, clear of the banner under it.
        var card = kit.Card(panel, Box.At(Anchor.Center, 0, 50).Sized(920, 1620));
        kit.Label(card, "Title", "settings_title", Box.At(Anchor.Top, 0, -95).Sized(620, 110), size: 60, Theme.TextPrimary, bold: true);
        kit.IconButton(card, "HideSettingsScreenButton", "Shell/close", Box.At(Anchor.TopRight, -90, -95).Square(120), () => gc?.HideSettingsScreen(), Theme.TextSecondary, iconScale: 0.5f);
        kit.Image(card, "TitleRule", null, Box.At(Anchor.Top, 0, -180).Sized(800, 3), Theme.Divider);

        // Centre of the first row, measured down from the card's top. Nine rows at 148 apart put
        // the last at -270 - 8 * 148 = -1454, with its lower edge at -1522. The version line
        // begins at -1547 on the 1620 high card, so a tenth row would need a taller card.
        float y = -270;
        const float step = RowStep;
        var sound = Row(kit, card, "ToggleVolumeButton", y, () => gc?.ToggleVolume());
        // The names given here are keys: WireController looks up the same strings to give the
        // controller its icon, text and button image.
        Switch(kit, ctx, sound, "volumeButtonImage", "volumeIcon", "Shell/sound_on", "volumeText", "sound_on");
        y -= step;
        var vibrate = Row(kit, card, "ToggleVibrateButton", y, () => gc?.ToggleVibrate());
        Switch(kit, ctx, vibrate, "vibrateButtonImage", "vibrateIcon", "Shell/vibrate_on", "vibrateText", "vibrate_on");
        // The options that let more people play: a caption that stays, and a switch that shows the state.
        (string Name, string Icon, string Key, Action Toggle)[] options =
        {
            ("ToggleReduceMotionButton", "Shell/motion", "settings_reduce_motion", () => access?.ToggleReduceMotion()),
            ("ToggleVerdictPaletteButton", "Shell/palette", "settings_verdict_palette", () => access?.ToggleVerdictPalette()),
            ("ToggleTapToHoldButton", "Shell/tap", "settings_tap_to_hold", () => access?.ToggleTapToHold()),
            ("ToggleCaptionsButton", "Shell/captions", "settings_captions", () => access?.ToggleCaptions()),
        };
        // The position in the table is also the index in access.switches, so the order of the
        // entries has to agree with how AccessOptions numbers its switches. Reordering the rows
        // alone would make one option move another's knob.
        for (int i = 0; i < options.Length; i++)
        {
            y -= step;
            var row = Row(kit, card, options[i].Name, y, options[i].Toggle);
            var look = OptionRow(kit, row, options[i].Icon, options[i].Key);
            // Without access options the row is still drawn, but nothing keeps its switch parts
            // and a tap does nothing.
            if (access != null) access.switches[i] = look;
        }
        y -= step;
        LinkRow(kit, Row(kit, card, "ShowChooseLanguagePanelButton", y, () => gc?.ShowChooseLanguagePanel()), "Shell/globe", "settings_language");
        y -= step;
        LinkRow(kit, Row(kit, card, "ShowTipsScreenButton", y, () => gc?.ShowTipsScreen()), "Shell/tips", "settings_tips");
        y -= step;
        // Created without a handler because the InfoButton that handles the tap lives on the row's
        // own object, which has to exist first.
        var privacy = Row(kit, card, "OnPrivacyPolicyClickButton", y, null);
        var info = privacy.Object.AddComponent<InfoButton>();
        privacy.OnClick.AddListener(info.onPrivacyPolicyClick);
        LinkRow(kit, privacy, "Shell/shield", "settings_privacy_policy");
        // At the card's foot: the version of this build, for bug reports.
        kit.Label(card, "VersionText", null, Box.At(Anchor.Bottom, 0, 48).Sized(820, 50), size: 30, Theme.TextSecondary).Value = AppVersion.Line;

        panel.Hide();
        ctx.Objects["SettingsPanel"] = panel;
    }

    /// <summary>A full-width row of the settings card; the whole row is the button.</summary>
    private const float RowStep = 148, RowHeight = 136;

    /// <summary>
    /// The y is the row's centre below the card's top edge, so it is negative. A null onClick
    /// leaves the caller to add a listener.
    /// </summary>
    private static Button Row(UiKit kit, SceneObject card, string name, float y, Action? onClick)
    {
        var b = kit.Button(card, name, null, Box.At(Anchor.Top, 0, y).Sized(820, RowHeight), onClick, Theme.SurfaceRaised);
        b.GetComponent<Image>()!.CornerRadius = 34;
        return b;
    }

    /// <summary>Where every row's caption starts, and its size: the rows read as one list.</summary>
    private const float CaptionLeft = 190, CaptionSize = 48;

    /// <summary>
    /// An option's row, drawn as the sound and vibration rows are (the same round icon and caption),
    /// with a switch at its end whose knob sits right when on; the caption keeps to one line.
    /// </summary>
    private static AccessOptions.SwitchLook OptionRow(UiKit kit, Button row, string icon, string key)
    {
        RowIcon(kit, row, icon);
        // What is left of the 820 wide row after the switch (its centre 90 from the right edge,
        // half its width 58), a gap of 18 and the caption's start: 464. The caption thus spans 190
        // to 654 and the switch begins at 672.
        const float width = 820 - 90 - 58 - 18 - CaptionLeft;
        // Positions are centres, so half the width is added to make the text start at CaptionLeft.
        var caption = kit.Label(row.Object, "Caption", key, Box.At(Anchor.Left, CaptionLeft + width / 2, 0).Sized(width, 110), size: CaptionSize, Theme.TextPrimary, TextAlign.MiddleLeft);
        caption.Wrap = false;
        var track = kit.Image(row.Object, "switchTrack", null, Box.At(Anchor.Right, -90, 0).Sized(116, 60), AccessOptions.TrackOff);
        track.CornerRadius = 30;
        // Drawn in the off position. The knob's left edge is at -28 - 23 = -51 and the track's at
        // -58, a margin of 7 that equals the one above and below, (60 - 46) / 2.
        var knob = kit.Image(track.Object, "switchKnob", null, Box.At(Anchor.Center, -28, 0).Square(46), AccessOptions.KnobOff);
        knob.CornerRadius = 23;
        // Hands back the parts that change with the state, so that AccessOptions can recolour the
        // track and knob and move the knob.
        return new AccessOptions.SwitchLook { track = track, knob = knob.Object, knobImage = knob };
    }

    /// <summary>The round icon the sound and vibration rows have, for the other rows.</summary>
    private static void RowIcon(UiKit kit, Button row, string icon)
    {
        // Centred at 95 with a width of 124, the disc ends at 157, short of the captions at 190.
        var round = kit.Image(row.Object, "IconDisc", "Shell/roundButton", Box.At(Anchor.Left, 95, 0).Square(124), GameController.SwitchOnColor);
        kit.Image(round.Object, "Icon", icon, Box.At(Anchor.Center, 0, 4).Square(64), Theme.TextPrimary);
    }

    /// <summary>
    /// Draws a row whose icon, caption and disc all change with the state, unlike OptionRow, which
    /// keeps its caption and moves a knob.
    /// </summary>
    private static void Switch(UiKit kit, SceneContext ctx, Button row, string buttonName, string iconName, string iconSprite, string textName, string key)
    {
        var round = kit.Image(row.Object, buttonName, "Shell/roundButton", Box.At(Anchor.Left, 95, 0).Square(124), GameController.SwitchOnColor);
        var icon = kit.Image(round.Object, iconName, iconSprite, Box.At(Anchor.Center, 0, 4).Square(64), Theme.TextPrimary);
        // Centre 470 less half of 560 is 190, the same left edge as CaptionLeft; change them
        // together to keep the rows aligned.
        var text = kit.Label(row.Object, textName, key, Box.At(Anchor.Left, 470, 0).Sized(560, 110), size: 48, Theme.TextPrimary, TextAlign.MiddleLeft);
        // Stored by name because the controller is filled in later. A name used twice would
        // replace the earlier entry.
        ctx.Objects[buttonName] = round.Object;
        ctx.Objects[iconName] = icon.Object;
        ctx.Objects[textName] = text.Object;
    }

    private static void LinkRow(UiKit kit, Button row, string icon, string key)
    {
        RowIcon(kit, row, icon);
        // Starts at 470 - 280 = 190, in line with the other rows.
        kit.Label(row.Object, "Caption", key, Box.At(Anchor.Left, 470, 0).Sized(560, 110), size: CaptionSize, Theme.TextPrimary, TextAlign.MiddleLeft);
    }

    private static void BuildTips(SceneContext ctx)
    {
        var kit = ctx.Kit;
        var gc = ctx.Get<GameController>();
        var panel = kit.Panel(ctx.Canvas, "TipsPanel", Theme.Background);
        kit.Image(panel, "Logo", "Shell/logo", Box.At(Anchor.Top, 0, -230).Square(150), Theme.Accent);
        kit.Label(panel, "Title", "tips_title", Box.At(Anchor.Top, 0, -390).Sized(960, 120), size: 68, Theme.TextPrimary, bold: true);

        // One icon per tip, in the order of the texts tips_1 to tips_3; adding a tip takes an
        // icon, a text and a higher loop limit.
        string[] icons = { "Shell/logo", "Shell/sound_on", "Shell/star" };
        for (int i = 0; i < 3; i++)
        {
            // Centres at -620, -900 and -1180: cards 240 high with 40 between them.
            float y = -620 - i * 280;
            var card = kit.Image(panel, "Tip" + (i + 1), null, Box.At(Anchor.Top, 0, y).Sized(940, 240), Theme.Surface);
            card.CornerRadius = 36;
            var disc = kit.Image(card.Object, "IconDisc", null, Box.At(Anchor.Left, 110, 0).Square(130), Theme.SurfaceRaised);
            disc.CornerRadius = 65;
            kit.Image(disc.Object, "Icon", icons[i], Box.At(Anchor.Center).Square(76), Theme.Accent);
            // Runs from 570 - 340 = 230 to 910 on the 940 wide card, clear of the disc, which ends
            // at 175.
            kit.Label(card.Object, "Text", "tips_" + (i + 1), Box.At(Anchor.Left, 570, 0).Sized(680, 200), size: 40, Theme.TextPrimary, TextAlign.MiddleLeft);
        }

        kit.TextButton(panel, "HideTipsScreenButton", "tips_close", Box.At(Anchor.Bottom, 0, 330).Sized(700, 140), () => gc?.HideTipsScreen(),
            Theme.Accent, Theme.OnAccent, size: 50);
        panel.Hide();
        ctx.Objects["TipsPanel"] = panel;
    }

    public static void BuildRatePanel(SceneContext ctx)
    {
        var kit = ctx.Kit;
        var panel = kit.Panel(ctx.Canvas, "RatePanel", Theme.Scrim);
        // Added before the buttons, because they are bound directly to this instance's methods.
        var rating = panel.AddComponent<RatingScript>();
        var c = kit.Card(panel, Box.At(Anchor.Center, 0, 80).Sized(900, 1020));
        // Counts from the middle star: offsets -260, -130, 0, 130 and 260 keep the row centred,
        // with 20 between stars 110 wide.
        for (int i = 0; i < 5; i++)
            kit.Image(c, "Star" + (i + 1), "Shell/star", Box.At(Anchor.Top, (i - 2) * 130, -150).Square(110), Theme.Star);
        kit.Label(c, "Title", "rate_title", Box.At(Anchor.Top, 0, -300).Sized(800, 110), size: 60, Theme.TextPrimary, bold: true);
        kit.Label(c, "Message", "rate_message", Box.At(Anchor.Top, 0, -440).Sized(800, 170), size: 42, Theme.TextSecondary);
        // The three buttons are measured up from the card's foot and fill 300 to 440, 150 to 270
        // and 25 to 125, so making one taller soon closes the gap to the next.
        kit.TextButton(c, "RateUsButton", "rate_rate_us", Box.At(Anchor.Bottom, 0, 370).Sized(720, 140), rating.RateUs, Theme.Accent, Theme.OnAccent, size: 50);
        kit.TextButton(c, "LaterButton", "rate_later", Box.At(Anchor.Bottom, 0, 210).Sized(720, 120), rating.Later, Theme.SurfaceRaised, Theme.TextPrimary, size: 44);
        kit.TextButton(c, "NeverButton", "rate_never", Box.At(Anchor.Bottom, 0, 75).Sized(720, 100), rating.Never, Theme.Surface, Theme.TextSecondary, size: 40);
        panel.Hide();
        ctx.Objects["RatePanel"] = panel;
    }

    public static void BuildInitialLoadingPanel(SceneContext ctx)
    {
        var kit = ctx.Kit;
        var panel = kit.Panel(ctx.Canvas, "InitialLoadingPanel", Theme.Background);
        // First child: the controller slows its animation down while the panel is up.
        var ring = kit.Image(panel, "LoadingRing", "Shell/loading_ring", Box.At(Anchor.Center, 0, 80).Square(260));
        // One full turn in one second. The last key, -360, looks the same as the first, so the
        // ring does not jump when the clip starts over.
        ring.Object.AddComponent<Animator>().Clip = new AnimationClip("spin", 1f, true,
            new AnimationKey(0, RotationZ: 0), new AnimationKey(1f, RotationZ: -360));
        kit.Image(panel, "Logo", "Shell/logo", Box.At(Anchor.Center, 0, 80).Square(120), Theme.Accent);
        kit.Label(panel, "Title", "app_title", Box.At(Anchor.Center, 0, -130).Sized(900, 120), size: 72, Theme.TextPrimary, bold: true);
        var loading = kit.Label(panel, "LoadingText", "loading", Box.At(Anchor.Center, 0, -230).Sized(900, 80), size: 40, Theme.TextSecondary);
        // Shown before any language is chosen: it speaks the device's.
        if (ctx.Get<I18n.LanguageManager>() is { } chooser) chooser.deviceLanguageTexts = new[] { loading.GetComponent<I18n.LocalizeText>() };
        panel.Hide();
        ctx.Objects["InitialLoadingPanel"] = panel;
    }

    /// <summary>Sets the controller's configured fields; parts whose builder has not run stay null.</summary>
    public static void WireController(SceneContext ctx)
    {
        var gc = ctx.Get<GameController>();
        // Without a controller there is nothing to fill, as in a partial scene.
        if (gc == null) return;
        var kit = ctx.Kit;
        // Turns a name no builder has stored into null instead of an exception, which lets the
        // lookups below work on a scene with parts left out.
        SceneObject? Obj(string name) => ctx.Objects.TryGetValue(name, out var o) ? o : null;

        gc.cameraEyeScannerScript = ctx.Get<CameraEyeScanner>();
        gc.fingerprintEventsScript = ctx.Get<FingerprintEvents>();
        gc.voiceEventsScript = ctx.Get<VoiceEvents>();
        // Both built before the shell, as the controller expects.
        gc.horizontalMenuScript = ctx.Get<HorizontalMenuScript>()!;
        gc.chooseLanguagePanel = Obj("ChooseLanguagePanel");
        gc.initialLoadingPanel = Obj("InitialLoadingPanel");
        gc.languageManagerScript = ctx.Get<LanguageManager>();
        gc.settingsPanel = Obj("SettingsPanel");
        gc.tipsPanel = Obj("TipsPanel");
        // The "!" only quiets the compiler: if no permission panel is registered, null is
        // assigned, even over an earlier value.
        gc.permissionPanelScript = ctx.Get<PermissionPanel>()!;
        // Goes from the stored object to its component; either step may give null, and the field
        // then stays empty.
        gc.volumeText = Obj("volumeText")?.GetComponent<Text>();
        gc.vibrateText = Obj("vibrateText")?.GetComponent<Text>();
        gc.volumeIcon = Obj("volumeIcon")?.GetComponent<Image>();
        gc.vibrateIcon = Obj("vibrateIcon")?.GetComponent<Image>();
        gc.volumeButtonImage = Obj("volumeButtonImage")?.GetComponent<Image>();
        gc.vibrateButtonImage = Obj("vibrateButtonImage")?.GetComponent<Image>();
        // Both looks of each switch are supplied, so the controller can swap sprites without
        // loading them itself.
        gc.roundButton = kit.Sprite("Shell/roundButton");
        gc.roundButtonNoShadow = kit.Sprite("Shell/roundButtonNoShadow");
        gc.volumeOnSprite = kit.Sprite("Shell/sound_on");
        gc.volumeOffSprite = kit.Sprite("Shell/sound_off");
        gc.vibrateOnSprite = kit.Sprite("Shell/vibrate_on");
        gc.vibrateOffSprite = kit.Sprite("Shell/vibrate_off");
        // PartyBuilder.Wire copies this field and the next into the party mode, so this method has
        // to run before it.
        gc.ratePanel = Obj("RatePanel");
        // Needs PromoBuilder.Build to have registered the script by now.
        gc.similarGamesInterstitialScript = ctx.Get<SimilarGamesInterstitial>();
    }
}
