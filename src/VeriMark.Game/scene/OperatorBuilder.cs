/*
 * Builds the operator's hidden control panel and connects its widgets to the OperatorPanel
 * component, which supplies the click handlers and is given references to the labels, pills and
 * rows. Build adds that component first, because handlers are bound as the widgets are made. It
 * then fills the card with SecretKeys and SwitchRow and calls BuildPartyRow, which in turn nests
 * the case panel. The openers and the question deck come last and live outside the hidden panel.
 * The top bar and the party night are looked up, so they must be built earlier to be connected.
 */
using VeriMark.App;
using VeriMark.Platform;

namespace VeriMark.SceneSetup;

/// <summary>The operator panel, above every other panel of the app, and its two discreet openers.</summary>
internal static class OperatorBuilder
{
    public static void Build(SceneContext ctx)
    {
        var kit = ctx.Kit;
        var panel = kit.Panel(ctx.Canvas, "OperatorPanel", Theme.Scrim);
        var op = panel.AddComponent<OperatorPanel>();
        // Positions inside the card are box centres measured from its top edge, so y falls as the
        // content goes down and must stay above -1660. The usual row width of 860 leaves 50 units
        // on either side of the 960 card.
        var c = kit.Card(panel, Box.At(Anchor.Center, 0, 20).Sized(960, 1660));

        kit.Label(c, "Title", "operator_panel_title", Box.At(Anchor.Top, 0, -75).Sized(640, 100), size: 56, Theme.TextPrimary, bold: true);
        kit.IconButton(c, "HideOperatorPanelButton", "Shell/close", Box.At(Anchor.TopRight, -90, -75).Square(120), op.HideOperatorPanel, Theme.TextSecondary, iconScale: 0.5f);
        kit.Image(c, "TitleRule", null, Box.At(Anchor.Top, 0, -140).Sized(860, 3), Theme.Divider);

        // The secret keys fill the band between the rules at -140 and -415; a taller section means
        // moving everything below it.
        SecretKeys(kit, c, op);
        kit.Image(c, "InputsRule", null, Box.At(Anchor.Top, 0, -415).Sized(860, 3), Theme.Divider);

        // The pill and its text come back to the caller because one helper serves both switches;
        // they are assigned to their own fields of op further down.
        var (remotePill, remoteState) = SwitchRow(kit, c, "ToggleRemoteButton", "operator_remote", -490, op.ToggleRemote);
        var (startPill, startState) = SwitchRow(kit, c, "StartWithAppButton", "operator_start_with_app", -600, op.ToggleStartWithApp);
        var pair = kit.TextButton(c, "PairPhoneButton", "operator_pair_phone", Box.At(Anchor.Top, 0, -710).Sized(860, 100), op.PairPhone,
            Theme.SurfaceRaised, Theme.TextPrimary, size: 42);

        // The code small, on a white square with its quiet zone, for the operator's phone alone.
        var frame = kit.Image(c, "RemoteCodeFrame", null, Box.At(Anchor.Top, -230, -930).Square(340), Color.White);
        frame.CornerRadius = 20;
        var codeObject = frame.Object.CreateChild("remoteCode");
        // 324 inside a 340 frame leaves 8 units of white on each side, on top of whatever margin
        // the code's picture has.
        codeObject.Place(Box.At(Anchor.Center).Square(324));
        var code = codeObject.AddComponent<TextureView>();
        code.RaycastTarget = false;
        var scanText = kit.Label(c, "pairingText", OperatorPanel.ScanKey, Box.At(Anchor.Top, 200, -930).Sized(440, 330), size: 34, Theme.TextSecondary, TextAlign.MiddleLeft);
        scanText.Wrap = true;
        // The hint covers the same band around -930 as the code frame and the scan text, so it is
        // meant to take turns with them.
        var hint = kit.Label(c, "remoteHint", OperatorPanel.HintKey, Box.At(Anchor.Top, 0, -930).Sized(820, 300), size: 38, Theme.TextSecondary);
        hint.Wrap = true;

        var url = kit.Label(c, "remoteUrl", null, Box.At(Anchor.Top, 0, -1135).Sized(880, 44), size: 26, Theme.TextSecondary);
        url.Value = "";
        kit.Label(c, "PhonesTitle", "operator_paired_phones", Box.At(Anchor.Top, -170, -1195).Sized(520, 60), size: 38, Theme.Accent, TextAlign.MiddleLeft, bold: true);
        // This line sits exactly where phone row 0 goes (-1265 - 70 * 0), so the text for no
        // phones and the first row are alternatives.
        var phones = kit.Label(c, "remotePhones", OperatorPanel.NoPhonesKey, Box.At(Anchor.Top, 0, -1265).Sized(860, 60), size: 34, Theme.TextSecondary, TextAlign.MiddleLeft);
        var rows = new SceneObject[OperatorPanel.PhoneRows];
        var names = new Text[OperatorPanel.PhoneRows];
        for (int i = 0; i < rows.Length; i++)
        {
            // The click handler captures a copy made in this pass. Capturing i itself would make
            // the buttons share one variable, which holds rows.Length after the loop.
            int row = i;
            rows[i] = c.CreateChild("PhoneRow" + i);
            // Rows are 64 high at a step of 70, leaving 6 between them. The sixth row, i = 5, is
            // centred at -1615 and ends at -1647, just inside the 1660 card; a seventh would fall
            // outside.
            rows[i].Place(Box.At(Anchor.Top, 0, -1265 - 70 * i).Sized(860, 64));
            // Localised for the language's font only: the name is written as it is.
            names[i] = kit.Label(rows[i], "phoneName", OperatorPanel.NoPhonesKey, Box.At(Anchor.Left, 300, 0).Sized(600, 60), size: 34, Theme.TextPrimary, TextAlign.MiddleLeft);
            kit.TextButton(rows[i], "ForgetPhoneButton", "operator_forget", Box.At(Anchor.Right, -120, 0).Sized(240, 58), () => op.ForgetRow(row),
                Theme.SurfaceRaised, Theme.TextPrimary, size: 30);
            rows[i].Hide();
        }
        var forget = kit.TextButton(c, "ForgetPhonesButton", "operator_forget_all", Box.At(Anchor.Top, 270, -1195).Sized(320, 64), op.ForgetPhones,
            Theme.SurfaceRaised, Theme.TextPrimary, size: 28);

        op.remoteSwitchText = remoteState;
        op.remoteSwitchPill = remotePill;
        op.startSwitchText = startState;
        op.startSwitchPill = startPill;
        op.pairButton = pair;
        op.remoteCode = code;
        op.pairingText = scanText;
        op.remoteHint = hint.Object;
        op.remoteUrl = url;
        op.remotePhones = phones;
        // phoneRows and phoneNames share one index, the same number the row's forget button passes
        // to ForgetRow, so their order must stay in step.
        op.phoneRows = rows;
        op.phoneNames = names;
        op.forgetButton = forget;
        // The code and its scan text start hidden, which leaves the hint alone in the band they
        // share.
        frame.Object.Hide();
        scanText.Object.Hide();
        // The party row is parented to the panel, not the card, since it stands outside the card's
        // area.
        BuildPartyRow(kit, panel, op);
        panel.Hide();
        ctx.Objects["OperatorPanel"] = panel;

        // The openers: a long press on the top bar's logo (its icon or the name beside it: a
        // finger lands on either), and Ctrl+Shift+O.
        if (ctx.Objects.TryGetValue("TopBar", out var bar))
        {
            // If no top bar has been registered this loop is skipped, and the key combination is
            // the opener that remains.
            foreach (var part in new[] { "Logo", "Title" })
            {
                var found = bar.FindAll(part);
                // A part that is missing, found more than once or has no graphic is passed over
                // without an error, so renaming it in the top bar silently removes its long press.
                if (found.Count != 1 || found[0].GetComponent<Graphic>() is not { } graphic) continue;
                // The long press needs the graphic to receive pointer hits, which a plain logo or
                // title may not do by itself.
                graphic.RaycastTarget = true;
                found[0].AddComponent<OperatorLongPress>().operatorPanel = op;
            }
        }
        // The key listener has its own object under the canvas, because the panel it opens starts
        // hidden.
        ctx.Canvas.CreateChild("OperatorPanelKey").AddComponent<OperatorPanelKey>().operatorPanel = op;
        // The question deck of the operator's page; what the phone picks or types becomes the night's case.
        var deck = ctx.Canvas.CreateChild("QuestionDeck").AddComponent<QuestionDeck>();
        // The deck gets a stage case when a PartyNight is already in the scene; otherwise
        // stageCase is left as it is.
        if (ctx.Scene.FindComponent<Party.PartyNight>() is { } night) deck.stageCase = new NightCase(night);
    }

    /// <summary>A row with its caption and an on/off pill at the right.</summary>
    private static (Image pill, Text state) SwitchRow(UiKit kit, SceneObject card, string name, string captionKey, float y, Action onClick)
    {
        var row = kit.Button(card, name, null, Box.At(Anchor.Top, 0, y).Sized(860, 100), onClick, Theme.SurfaceRaised);
        row.GetComponent<Image>()!.CornerRadius = 30;
        kit.Label(row.Object, "Caption", captionKey, Box.At(Anchor.Left, 300, 0).Sized(520, 90), size: 40, Theme.TextPrimary, TextAlign.MiddleLeft);
        // The name picks the child names as well: ToggleRemoteButton gives the remote ones and any
        // other name the start ones, so a third switch needs its own case here. The pill and its
        // text start as off, whatever the stored setting.
        var pill = kit.Image(row.Object, name == "ToggleRemoteButton" ? "remoteSwitchPill" : "startSwitchPill", null, Box.At(Anchor.Right, -134, 0).Sized(220, 76), OperatorPanel.SwitchOff);
        pill.CornerRadius = 38;
        var state = kit.Label(pill.Object, name == "ToggleRemoteButton" ? "remoteSwitchText" : "startSwitchText", OperatorPanel.OffKey, Box.At(Anchor.Center).Sized(180, 64), size: 34, Theme.TextPrimary, bold: true);
        return (pill, state);
    }

    /// <summary>The night's controls, in a row over the card (the banner keeps the bottom): party mode, a new party, the summary.</summary>
    private static void BuildPartyRow(UiKit kit, SceneObject panel, OperatorPanel op)
    {
        // Three buttons of 310 with gaps of 15 make 960, the card's width: they are centred at
        // -325, 0 and 325 and span -480 to 480.
        const float w = 310, h = 96, y = 1866;
        var party = kit.Button(panel, "TogglePartyModeButton", null, Box.At(Anchor.Bottom, -(w + 15), y).Sized(w, h), op.TogglePartyMode, Theme.SurfaceRaised);
        var image = party.GetComponent<Image>()!;
        image.CornerRadius = 40;
        var caption = kit.Label(party.Object, "Caption", "operator_party_mode", Box.At(Anchor.Top, 0, -27).Sized(w - 58, 44), size: 32, Theme.TextPrimary, bold: true);
        // The caption takes 5 to 49 of the button's 96 units and the state 51 to 91, so a second
        // caption line would run into the state.
        caption.Wrap = false;
        var state = kit.Label(party.Object, "partyModeText", OperatorPanel.OffKey, Box.At(Anchor.Bottom, 0, 25).Sized(w - 58, 40), size: 30, Theme.TextPrimary, bold: true);
        var who = kit.TextButton(panel, "ShowCasePanelButton", "operator_case", Box.At(Anchor.Bottom, 0, y).Sized(w, h), op.ShowCasePanel,
            Theme.SurfaceRaised, Theme.TextPrimary, size: 38);
        who.GetComponent<Image>()!.CornerRadius = 40;
        var summary = kit.TextButton(panel, "ShowSummaryButton", "operator_show_summary", Box.At(Anchor.Bottom, w + 15, y).Sized(w, h), op.ShowSummary,
            Theme.SurfaceRaised, Theme.TextPrimary, size: 38);
        summary.GetComponent<Image>()!.CornerRadius = 40;
        foreach (var b in new[] { who, summary })
        {
            // Relies on TextButton naming its text child "Label"; with no such child the index
            // throws while the scene is being built. The label becomes 252 by 80, and the smaller
            // font gives a longer translation room to wrap.
            var label = b.Object.FindAll("Label")[0].GetComponent<Text>()!;
            label.Wrap = true;
            label.Object.Place(Box.At(Anchor.Center).Sized(w - 58, h - 16));
            label.FontSize = 34;
        }
        op.partyModeState = state;
        op.partyModeButtonImage = image;
        BuildCasePanel(kit, panel, op);
    }

    /// <summary>Who is asked what, typed: the subject's name and the question, and a new party.</summary>
    private static void BuildCasePanel(UiKit kit, SceneObject operatorPanel, OperatorPanel op)
    {
        // As a child of the operator panel, the case panel disappears with it, and it can also be
        // closed alone through HideCasePanel.
        var panel = kit.Panel(operatorPanel, "CasePanel", Theme.Scrim);
        var c = kit.Card(panel, Box.At(Anchor.Center, 0, 200).Sized(960, 1060));
        kit.Label(c, "Title", "operator_case", Box.At(Anchor.Top, 0, -95).Sized(700, 110), size: 60, Theme.TextPrimary, bold: true);
        kit.IconButton(c, "HideCasePanelButton", "Shell/close", Box.At(Anchor.TopRight, -90, -95).Square(120), op.HideCasePanel, Theme.TextSecondary, iconScale: 0.5f);
        kit.Label(c, "SubjectLabel", "stage_hot_seat", Box.At(Anchor.Top, 0, -215).Sized(860, 60), size: 38, Theme.Accent, TextAlign.MiddleLeft, bold: true);
        op.subjectField = Field(kit, c, "SubjectField", "stage_no_subject", -320, 130, 48, Party.PartyText.SubjectMaxLength, wrap: false);
        kit.Label(c, "QuestionLabel", "operator_question", Box.At(Anchor.Top, 0, -440).Sized(860, 60), size: 38, Theme.Accent, TextAlign.MiddleLeft, bold: true);
        op.questionField = Field(kit, c, "QuestionField", "stage_ask_question", -620, 280, 42, Party.PartyText.QuestionMaxLength, wrap: true);
        var fresh = kit.TextButton(c, "NewPartyButton", "operator_new_party", Box.At(Anchor.Bottom, -225, 100).Sized(400, 120), op.NewParty,
            Theme.SurfaceRaised, Theme.TextPrimary, size: 42);
        fresh.GetComponent<Image>()!.CornerRadius = 40;
        // Done and the close button run the same handler, so there is no separate cancel path.
        kit.TextButton(c, "DoneButton", "operator_done", Box.At(Anchor.Bottom, 225, 100).Sized(400, 120), op.HideCasePanel,
            Theme.Accent, Theme.OnAccent, size: 42);
        panel.Hide();
        op.casePanel = panel;
    }

    private static TextField Field(UiKit kit, SceneObject card, string name, string placeholder, float y, float height, float size, int maxLength, bool wrap)
    {
        // The button is made without a handler because its action, BeginTyping, belongs to the
        // TextField that is added to it further down.
        var b = kit.Button(card, name, null, Box.At(Anchor.Top, 0, y).Sized(860, height), null, Theme.SurfaceRaised);
        var bg = b.GetComponent<Image>()!;
        bg.CornerRadius = 30;
        // The text is 24 lower than its box, 12 at the top and bottom: 106 for a field of 130.
        // Wrapped text starts in the upper left corner, a single line is centred vertically.
        var t = kit.Label(b.Object, "Value", placeholder, Box.At(Anchor.Center).Sized(800, height - 24), size, Theme.TextPrimary,
            wrap ? TextAlign.UpperLeft : TextAlign.MiddleLeft);
        t.Wrap = wrap;
        var field = b.Object.AddComponent<TextField>();
        field.text = t;
        field.background = bg;
        // The key is passed on as well as shown, so the field can tell its placeholder from typed
        // text and bring it back.
        field.placeholderKey = placeholder;
        field.maxLength = maxLength;
        b.OnClick.AddListener(field.BeginTyping);
        return field;
    }

    /// <summary>
    /// The secret keys: a row per verdict with its keys' names (a tap waits for the next key or
    /// pad button), "Reset keys" beside the title, and a line for what the panel has to say.
    /// </summary>
    private static void SecretKeys(UiKit kit, SceneObject card, OperatorPanel op)
    {
        kit.Label(card, "SecretKeysTitle", "operator_secret_keys", Box.At(Anchor.Top, -150, -185).Sized(560, 60), size: 40, Theme.Accent, TextAlign.MiddleLeft, bold: true);
        var reset = kit.TextButton(card, "ResetKeysButton", "operator_keys_reset", Box.At(Anchor.Top, 290, -185).Sized(280, 56), op.ResetKeys,
            Theme.SurfaceRaised, Theme.TextPrimary, size: 28);
        reset.GetComponent<Image>()!.CornerRadius = 28;
        // The number of rows follows OperatorPanel.KeyRows, and texts[i] belongs to KeyRows[i];
        // ChooseKey receives that same index.
        var texts = new Text[OperatorPanel.KeyRows.Length];
        for (int i = 0; i < texts.Length; i++)
        {
            // Copied for the click handler, as with the phone rows.
            int row = i;
            var verdict = OperatorPanel.KeyRows[i];
            var name = "SecretKey" + verdict;
            // Rows are 52 high at a step of 56: -243, -299, -355. A fourth would be centred at
            // -411 and cover the note at -393, so adding a verdict means moving the note and what
            // follows.
            var button = kit.Button(card, name, null, Box.At(Anchor.Top, 0, -243 - 56 * i).Sized(860, 52), () => op.ChooseKey(row), Theme.SurfaceRaised);
            button.GetComponent<Image>()!.CornerRadius = 26;
            kit.Label(button.Object, "Caption", VeriMark.Scan.VerdictInfo.Key(verdict), Box.At(Anchor.Left, 120, 0).Sized(210, 48), size: 30, Theme.TextPrimary, TextAlign.MiddleLeft, bold: true);
            // Localised for the language's font only: key names are written as the device gives them.
            texts[i] = kit.Label(button.Object, "keyNames", OperatorPanel.KeysNoneKey, Box.At(Anchor.Right, -315, 0).Sized(600, 48), size: 28, Theme.TextSecondary, TextAlign.MiddleRight);
        }
        var note = kit.Label(card, "SecretKeysNote", OperatorPanel.KeysNoteKey, Box.At(Anchor.Top, 0, -393).Sized(860, 36), size: 26, Theme.TextSecondary, TextAlign.MiddleLeft);
        op.secretKeyTexts = texts;
        op.secretKeysNote = note;
    }
}
