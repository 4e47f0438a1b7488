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
        var card = kit.Image(panel, "Card", null, 0.5f, 0.5f, 0, 60, 960, 1600, Theme.Surface);
        card.CornerRadius = 48;
        card.RaycastTarget = true;
        var c = card.Object;

        kit.Label(c, "Title", "operator_panel_title", 0.5f, 1, 0, -95, 640, 110, 60, Theme.TextPrimary, bold: true);
        kit.IconButton(c, "HideOperatorPanelButton", "Shell/close", 1, 1, -90, -95, 120, op.HideOperatorPanel, Theme.TextSecondary, 0.5f);
        kit.Image(c, "TitleRule", null, 0.5f, 1, 0, -180, 860, 3, Theme.Divider);

        kit.Label(c, "SecretInputsTitle", "operator_secret_inputs_title", 0.5f, 1, 0, -235, 860, 60, 40, Theme.Accent, TextAlign.MiddleLeft, bold: true);
        Line(kit, c, "SecretTruth", "operator_secret_truth", -310, 36, Theme.TextPrimary);
        Line(kit, c, "SecretLie", "operator_secret_lie", -390, 36, Theme.TextPrimary);
        Line(kit, c, "SecretNote", "operator_secret_note", -460, 32, Theme.TextSecondary);
        kit.Image(c, "InputsRule", null, 0.5f, 1, 0, -510, 860, 3, Theme.Divider);

        var row = kit.Button(c, "ToggleRemoteButton", null, 0.5f, 1, 0, -600, 860, 130, op.ToggleRemote, Theme.SurfaceRaised);
        row.GetComponent<Image>().CornerRadius = 36;
        kit.Label(row.Object, "Caption", "operator_remote", 0, 0.5f, 300, 0, 520, 100, 44, Theme.TextPrimary, TextAlign.MiddleLeft);
        var pill = kit.Image(row.Object, "remoteSwitchPill", null, 1, 0.5f, -144, 0, 240, 84, OperatorPanel.SwitchOff);
        pill.CornerRadius = 42;
        var state = kit.Label(pill.Object, "remoteSwitchText", OperatorPanel.OffKey, 0.5f, 0.5f, 0, 0, 190, 70, 36, Theme.TextPrimary, bold: true);

        // The code on a white square with its quiet zone, where a phone's camera finds it at once.
        var frame = kit.Image(c, "RemoteCodeFrame", null, 0.5f, 1, 0, -950, 540, 540, Color.White);
        frame.CornerRadius = 24;
        var codeObject = frame.Object.CreateChild("remoteCode");
        codeObject.Place(0.5f, 0.5f, 0, 0, 520, 520);
        var code = codeObject.AddComponent<TextureView>();
        code.RaycastTarget = false;
        var hint = kit.Label(c, "remoteHint", "operator_remote_hint", 0.5f, 1, 0, -950, 800, 300, 40, Theme.TextSecondary);
        hint.Wrap = true;

        var url = kit.Label(c, "remoteUrl", null, 0.5f, 1, 0, -1260, 880, 60, 30, Theme.TextSecondary);
        url.Value = "";
        kit.Label(c, "PhonesTitle", "operator_phones", 0.5f, 1, 0, -1330, 860, 60, 38, Theme.Accent, TextAlign.MiddleLeft, bold: true);
        // Localised for its "no phone" line and the language's font; the list itself is written directly.
        var phones = kit.Label(c, "remotePhones", OperatorPanel.NoPhonesKey, 0.5f, 1, 0, -1395, 860, 60, 34, Theme.TextPrimary, TextAlign.MiddleLeft);
        var forget = kit.TextButton(c, "ForgetPhonesButton", "operator_forget_phones", 0.5f, 0, 0, 95, 620, 110, op.ForgetPhones,
            Theme.SurfaceRaised, Theme.TextPrimary, 42);

        op.remoteSwitchText = state;
        op.remoteSwitchPill = pill;
        op.remoteCode = code;
        op.remoteHint = hint.Object;
        op.remoteUrl = url;
        op.remotePhones = phones;
        op.forgetButton = forget;
        panel.Hide();
        ctx.Objects["OperatorPanel"] = panel;

        // The openers: a long press on the top bar's logo, and Ctrl+Shift+O.
        if (ctx.Objects.TryGetValue("TopBar", out var bar))
        {
            var logo = bar.FindAll("Logo");
            if (logo.Count == 1)
            {
                logo[0].GetComponent<Image>().RaycastTarget = true;
                logo[0].AddComponent<OperatorLongPress>().operatorPanel = op;
            }
        }
        ctx.Canvas.CreateChild("OperatorPanelKey").AddComponent<OperatorPanelKey>().operatorPanel = op;
    }

    private static void Line(UiKit kit, SceneObject card, string name, string key, float y, float size, Color color)
    {
        var t = kit.Label(card, name, key, 0.5f, 1, 0, y, 860, 76, size, color, TextAlign.MiddleLeft);
        t.Wrap = true;
    }
}
