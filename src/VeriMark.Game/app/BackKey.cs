using System.Collections.Immutable;
using VeriMark.Platform;

namespace VeriMark.App;

/// <summary>
/// Escape on the desktop is the phone's back gesture: it closes the topmost open panel the
/// way its own close control would. System windows of the platform handle it themselves.
/// </summary>
public class BackKey : KeyListener
{
    /// <summary>The canvas whose panels are closed, topmost first.</summary>
    public SceneObject? canvas;

    /// <summary>Per panel name, the control whose tap closes it.</summary>
    private static readonly ImmutableArray<(string panel, string close)> Closers =
    [
        ("OperatorPanel", "**/HideOperatorPanelButton"),
        ("PermissionPanel", "**/PermissionDeniedButton"),
        ("RatePanel", "**/LaterButton"),
        ("PromoInterstitialPanel", "**/CloseInterstitialButton"),
        ("TipsPanel", "**/HideTipsScreenButton"),
        ("MoreGamesPanel", "**/CloseSimilarGamesPanelButton"),
        ("SettingsPanel", "**/HideSettingsScreenButton"),
    ];

    // Panels that cover the screen but have nothing to go back to.
    private static readonly ImmutableArray<string> Blocking = [ "AdLoadPanel", "InitialLoadingPanel" ];

    protected override void OnKey(Key key, bool down)
    {
        if (!down || key != Key.Escape || !IsActiveAndEnabled || canvas == null) return;
        if (PlatformWindowOpen()) return;
        for (int i = canvas.ChildCount - 1; i >= 0; i--)
        {
            var child = canvas.GetChild(i);
            if (!child.ActiveSelf) continue;
            if (Blocking.IndexOf(child.Name) >= 0 && child.GetComponent<Graphic>() != null) return;
            if (child.Name == "ChooseLanguagePanel")
            {
                // Only a chooser opened from the settings can be left; the first run needs a language.
                if (this.ServicesInScene().Prefs.HasKey(GameController.PreferredLanguageKey)) child.SetActive(false);
                return;
            }
            foreach (var (panel, close) in Closers)
            {
                if (panel != child.Name) continue;
                var found = child.FindAll(close);
                var button = found.Count == 1 ? found[0].GetComponent<Button>() : null;
                if (button is { Interactable: true }) button.OnClick.Invoke();
                return;
            }
        }
    }

    /// <summary>A root above the canvas is shown: the system dialog, its settings page, a full-screen ad.</summary>
    private bool PlatformWindowOpen()
    {
        var roots = this.SceneInUse().Roots;
        for (int i = roots.Count - 1; i >= 0; i--)
        {
            var r = roots[i];
            if (r == canvas) return false;
            if (!r.ActiveSelf || r.Name == "AdBanner") continue;
            if (r.Name == "AdInterstitial")
            {
                // Back closes a full-screen ad, as on a phone.
                var close = r.FindAll("AdCloseButton");
                if (close.Count == 1) close[0].GetComponent<Button>()?.OnClick.Invoke();
            }
            return true;
        }
        return false;
    }
}
