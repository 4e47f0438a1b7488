using VeriMark.Platform;

namespace VeriMark.SceneSetup;

/// <summary>
/// Where the keyboard focus starts on each screen and panel. Everything else about the focus
/// (order, what is reachable) follows from the layout itself.
/// </summary>
public static class FocusBuilder
{
    public static void Build(SceneContext ctx)
    {
        var canvas = ctx.Canvas;
        ctx.Scene.Focus.RingColor = Theme.Accent;

        Screen(canvas, "FingerprintScreen", "buttonRefInGame");
        Screen(canvas, "VoiceScreen", "buttonRefInGame");
        Screen(canvas, "EyeScreen", "scanButton", "retryButton");

        Panel(canvas, "SettingsPanel", "ToggleVolumeButton");
        Panel(canvas, "TipsPanel", "HideTipsScreenButton");
        Panel(canvas, "RatePanel", "LaterButton");
        Panel(canvas, "PermissionPanel", "RequestPermissionButton");
        Panel(canvas, "MoreGamesPanel", "SimilarGameSlot0", "CloseSimilarGamesPanelButton");
        Panel(canvas, "PromoInterstitialPanel", "CloseInterstitialButton");
        Panel(canvas, "OperatorPanel", "ToggleRemoteButton");
        // The list marks as Up and Down move (the chooser's own keys); Enter applies.
        var chooser = Panel(canvas, "ChooseLanguagePanel", "OnApplyButton");
        if (chooser != null) chooser.verticalArrowsTaken = true;
    }

    private static void Screen(SceneObject canvas, string name, params string[] defaults)
    {
        var scope = Panel(canvas, name, defaults);
        if (scope != null) scope.isScreen = true;
    }

    private static FocusScope? Panel(SceneObject canvas, string name, params string[] defaults)
    {
        var layer = canvas.Child(name);
        if (layer == null) return null;
        var scope = layer.AddComponent<FocusScope>();
        var buttons = new List<Button>();
        foreach (var d in defaults)
        {
            var found = layer.FindAll("**/" + d);
            if (found.Count == 1 && found[0].GetComponent<Button>() is { } b) buttons.Add(b);
        }
        scope.defaultFocus = buttons.ToArray();
        return scope;
    }
}
