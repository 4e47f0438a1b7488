/*
 * Builds the permission panel in its microphone form and leaves it inactive. The views are made
 * first, then the PermissionPanel component is added, given the labels and icons it changes, and
 * connected to the two buttons. The panel reaches the GameController either here, if the
 * controller is already registered, or later through ShellBuilder.WireController, which reads the
 * component registered here.
 */
using VeriMark.App;
using VeriMark.Platform;

namespace VeriMark.SceneSetup;

/// <summary>
/// The permission panel: a big icon with a small badge, the explanation, the allow button and
/// a way out without asking. Covers the screens and the menu so nothing else is tapped meanwhile.
/// </summary>
internal static class PermissionBuilder
{
    public const string Name = "PermissionPanel";

    public static void Build(SceneContext ctx)
    {
        var kit = ctx.Kit;
        var panel = kit.Panel(ctx.Canvas, Name, Theme.Background);

        // Each corner radius in this group is half the side, which turns the squares into circles:
        // 520 and 260, 440 and 220, 150 and 75.
        var halo = kit.Image(panel, "IconHalo", null, 0.5f, 0.5f, 0, 390, 520, 520, Theme.SurfaceRaised);
        halo.CornerRadius = 260;
        var ring = kit.Image(halo.Object, "IconRing", null, 0.5f, 0.5f, 0, 0, 440, 440, Theme.Surface);
        ring.CornerRadius = 220;
        var iconBig = kit.Image(ring.Object, "iconBig", "Permission/voiceIcon", 0.5f, 0.5f, 0, 0, 280, 280, Theme.Accent);

        // An offset of 180 both ways puts the badge's centre about 255 from the halo's centre,
        // almost on its rim at 260.
        var badge = kit.Image(halo.Object, "IconBadge", null, 0.5f, 0.5f, 180, -180, 150, 150, Theme.Accent);
        badge.CornerRadius = 75;
        var iconSmall = kit.Image(badge.Object, "iconSmall", "Permission/voiceIcon", 0.5f, 0.5f, 0, 0, 84, 84, Theme.Background);

        kit.Label(panel, "TitleText", "permission_title", 0.5f, 0.5f, 0, 50, 900, 90, 60, Theme.TextPrimary, bold: true);
        var description = kit.Label(panel, "description", "voice_permission_description", 0.5f, 0.5f, 0, -130, 900, 240, 44,
            Theme.TextSecondary);
        description.LineSpacing = 1.15f;

        var notice = kit.Label(panel, "refusalNotice", "permission_refused", 0.5f, 0.5f, 0, -295, 900, 90, 34, Theme.Accent);
        notice.MinFontSize = 24;
        // Hidden at the start; the component holds the reference needed to show it.
        notice.Object.SetActive(false);

        // Both buttons are created without a handler, since the component that handles them is
        // added only further down.
        var allow = kit.Button(panel, "RequestPermissionButton", null, 0.5f, 0.5f, 0, -420, 760, 150, null, Theme.Accent);
        allow.Object.GetComponent<Image>().CornerRadius = 75;
        var allowAccess = kit.Label(allow.Object, "allowAccess", "allow_voice", 0.5f, 0.5f, 0, 0, 700, 120, 48, Theme.Background, bold: true);
        // Replaces the size given above with the button's own area less 30 at each side: 760 - 60
        // = 700 wide.
        allowAccess.Object.Stretch(30, 0, 30, 0);

        var leave = kit.Button(panel, "PermissionDeniedButton", null, 0.5f, 0.5f, 0, -600, 760, 120, null, Color.Clear);
        var leaveText = kit.Label(leave.Object, "Text", "permission_not_now", 0.5f, 0.5f, 0, 0, 700, 100, 40, Theme.TextSecondary);
        leaveText.Object.Stretch();

        var script = panel.AddComponent<PermissionPanel>();
        script.description = description;
        script.allowAccess = allowAccess;
        script.refusalNotice = notice;
        script.iconBig = iconBig;
        script.iconSmall = iconSmall;
        // The component gets both sprites, so one panel can serve microphone and camera.
        script.voiceIcon = kit.Sprite("Permission/voiceIcon");
        script.cameraIcon = kit.Sprite("Permission/cameraIcon");
        allow.OnClick.AddListener(script.RequestPermission);
        leave.OnClick.AddListener(script.PermissionDenied);

        panel.SetActive(false);
        ctx.Register(script);
        ctx.Objects[Name] = panel;
        var controller = ctx.Get<GameController>();
        // With no controller registered yet this link is skipped, and WireController sets the same
        // field later.
        if (controller != null) controller.permissionPanelScript = script;
    }
}
