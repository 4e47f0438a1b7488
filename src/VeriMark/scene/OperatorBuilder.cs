/*
 * Builds the operator's panel: the list of secret inputs, the switch for the phone remote, the
 * code and address a phone uses to connect, and the list of phones. Build adds the OperatorPanel
 * component first, binds the buttons to its methods, then hands it the views it updates and hides
 * the panel. The openers come last and only hold a reference to that component. The long press
 * needs the top bar, so ShellBuilder.BuildTopBar has to run earlier; without it only the key
 * opener is made.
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
        // Added before the card is filled, because the buttons below bind to its methods.
        var op = panel.AddComponent<OperatorPanel>();
        var c = kit.Card(panel, Box.At(Anchor.Center, 0, 60).Sized(960, 1600));

        kit.Label(c, "Title", "operator_panel_title", Box.At(Anchor.Top, 0, -95).Sized(640, 110), size: 60, Theme.TextPrimary, bold: true);
        kit.IconButton(c, "HideOperatorPanelButton", "Shell/close", Box.At(Anchor.TopRight, -90, -95).Square(120), op.HideOperatorPanel, Theme.TextSecondary, iconScale: 0.5f);
        kit.Image(c, "TitleRule", null, Box.At(Anchor.Top, 0, -180).Sized(860, 3), Theme.Divider);

        kit.Label(c, "SecretInputsTitle", "operator_secret_inputs_title", Box.At(Anchor.Top, 0, -235).Sized(860, 60), size: 40, Theme.Accent, TextAlign.MiddleLeft, bold: true);
        Line(kit, c, "SecretTruth", "operator_secret_truth", -310, 36, Theme.TextPrimary);
        Line(kit, c, "SecretLie", "operator_secret_lie", -390, 36, Theme.TextPrimary);
        Line(kit, c, "SecretNote", "operator_secret_note", -460, 32, Theme.TextSecondary);
        kit.Image(c, "InputsRule", null, Box.At(Anchor.Top, 0, -510).Sized(860, 3), Theme.Divider);

        // The whole row is the button. Its caption covers 40 to 560 and the switch pill 596 to 836
        // of the 860 width, so a longer caption has only 36 to grow into.
        var row = kit.Button(c, "ToggleRemoteButton", null, Box.At(Anchor.Top, 0, -600).Sized(860, 130), op.ToggleRemote, Theme.SurfaceRaised);
        row.GetComponent<Image>().CornerRadius = 36;
        kit.Label(row.Object, "Caption", "operator_remote", Box.At(Anchor.Left, 300, 0).Sized(520, 100), size: 44, Theme.TextPrimary, TextAlign.MiddleLeft);
        // Pill and text start in the off look, taken from the same OperatorPanel constants, so
        // they agree before the component first updates them.
        var pill = kit.Image(row.Object, "remoteSwitchPill", null, Box.At(Anchor.Right, -144, 0).Sized(240, 84), OperatorPanel.SwitchOff);
        pill.CornerRadius = 42;
        var state = kit.Label(pill.Object, "remoteSwitchText", OperatorPanel.OffKey, Box.At(Anchor.Center).Sized(190, 70), size: 36, Theme.TextPrimary, bold: true);

        // The code on a white square with its quiet zone, where a phone's camera finds it at once.
        var frame = kit.Image(c, "RemoteCodeFrame", null, Box.At(Anchor.Top, 0, -950).Square(540), Color.White);
        frame.CornerRadius = 24;
        var codeObject = frame.Object.CreateChild("remoteCode");
        // The 520 square inside the 540 frame leaves a white margin of 10 on each side.
        codeObject.Place(Box.At(Anchor.Center).Square(520));
        var code = codeObject.AddComponent<TextureView>();
        // The code is only looked at, so it does not take part in hit tests.
        code.RaycastTarget = false;
        // Shares the centre of the code frame, so hint and code occupy the same area;
        // OperatorPanel holds a reference to each.
        var hint = kit.Label(c, "remoteHint", "operator_remote_hint", Box.At(Anchor.Top, 0, -950).Sized(800, 300), size: 40, Theme.TextSecondary);
        hint.Wrap = true;

        var url = kit.Label(c, "remoteUrl", null, Box.At(Anchor.Top, 0, -1260).Sized(880, 60), size: 30, Theme.TextSecondary);
        url.Value = "";
        kit.Label(c, "PhonesTitle", "operator_phones", Box.At(Anchor.Top, 0, -1330).Sized(860, 60), size: 38, Theme.Accent, TextAlign.MiddleLeft, bold: true);
        // Localised for its "no phone" line and the language's font; the list itself is written directly.
        var phones = kit.Label(c, "remotePhones", OperatorPanel.NoPhonesKey, Box.At(Anchor.Top, 0, -1395).Sized(860, 60), size: 34, Theme.TextPrimary, TextAlign.MiddleLeft);
        // Placed from the card's bottom edge while the lines above count from the top. On the
        // 1600-high card the button begins at 1450 and the phone list ends at 1425, so a taller
        // list would run into it.
        var forget = kit.TextButton(c, "ForgetPhonesButton", "operator_forget_phones", Box.At(Anchor.Bottom, 0, 95).Sized(620, 110), op.ForgetPhones,
            Theme.SurfaceRaised, Theme.TextPrimary, size: 42);

        // These fields are set after AddComponent has returned, so code that runs during the
        // component's creation cannot rely on them.
        op.remoteSwitchText = state;
        op.remoteSwitchPill = pill;
        op.remoteCode = code;
        op.remoteHint = hint.Object;
        op.remoteUrl = url;
        op.remotePhones = phones;
        op.forgetButton = forget;
        panel.Hide();
        ctx.Objects["OperatorPanel"] = panel;

        // The openers: a long press on the top bar's logo (its icon or the name beside it: a
        // finger lands on either), and Ctrl+Shift+O.
        if (ctx.Objects.TryGetValue("TopBar", out var bar))
        {
            foreach (var part in new[] { "Logo", "Title" })
            {
                var found = bar.FindAll(part);
                // A part is skipped silently unless the bar holds exactly one object of that name
                // and it has a graphic. Renaming or duplicating the logo or title in the top bar
                // therefore removes that opener without an error.
                if (found.Count != 1 || found[0].GetComponent<Graphic>() is not { } graphic) continue;
                // The press can only reach the part once its graphic takes part in hit tests.
                graphic.RaycastTarget = true;
                found[0].AddComponent<OperatorLongPress>().operatorPanel = op;
            }
        }
        // Sits on the canvas and not inside the panel, so hiding the panel does not deactivate the
        // key that opens it.
        ctx.Canvas.CreateChild("OperatorPanelKey").AddComponent<OperatorPanelKey>().operatorPanel = op;
    }

    /// <summary>
    /// Adds one wrapping, left-aligned line of the secret inputs. The offset y counts from the
    /// card's top edge and is negative downwards; lines are 76 high, so -310 and -390 leave 4
    /// between them.
    /// </summary>
    private static void Line(UiKit kit, SceneObject card, string name, string key, float y, float size, Color color)
    {
        var t = kit.Label(card, name, key, Box.At(Anchor.Top, 0, y).Sized(860, 76), size, color, TextAlign.MiddleLeft);
        t.Wrap = true;
    }
}
