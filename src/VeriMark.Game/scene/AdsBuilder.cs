/*
 * Builds the loading panel with its spinner and label, then the ads controller, and hands the
 * panel to the controller through loadPanel.
 */
using VeriMark.Ads;
using VeriMark.Platform;

namespace VeriMark.SceneSetup;

/// <summary>The advertising controller and the panel that covers the screen while an interstitial is on its way.</summary>
internal static class AdsBuilder
{
    public static void Build(SceneContext ctx)
    {
        var kit = ctx.Kit;
        var panel = kit.Panel(ctx.Canvas, "AdLoadPanel", new Color(0.02f, 0.03f, 0.05f, 0.92f));
        var spinner = kit.Image(panel, "Spinner", "Ads/spinner", Box.At(Anchor.Center, 0, 80).Square(220), Theme.Accent);
        var anim = spinner.Object.AddComponent<Animator>();
        // A turn from 0 to -360 degrees ends in the pose it began with, so the repeat shows no
        // jump.
        anim.Clip = new AnimationClip("spin", 1.2f, true, new AnimationKey(0, RotationZ: 0), new AnimationKey(1.2f, RotationZ: -360));
        kit.Label(panel, "LoadingText", "ad_loading", Box.At(Anchor.Center, 0, -110).Sized(900, 90), size: 44, Theme.TextSecondary);
        panel.SetActive(false);

        // The controller sits beside the panel, not under it, so deactivating the panel does not
        // deactivate the controller.
        var controllerObject = ctx.Canvas.CreateChild("AdsMainScreen");
        var ads = controllerObject.AddComponent<AdsMainScreen>();
        ads.loadPanel = panel;
        ctx.Register(ads);
        ctx.Objects["AdLoadPanel"] = panel;
    }
}
