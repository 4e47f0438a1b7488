/*
 * Builds two separate things on the canvas: a small toast for a refused request, and the panel
 * that explains a permission and asks for it. The elements come first, then a PermissionPanel
 * component receives references to them and the two buttons are connected to its methods. Both
 * start inactive. The finished script is registered in the context and, if the controller already
 * exists, handed to it at once.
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

        // A pill that says a request was refused; it lets every tap through. It sits in the gap
        // between the menu and the pad's hint line, clear of the pad and its hold ring above.
        var toast = kit.Image(ctx.Canvas, "PermissionRefusedToast", null, Box.At(Anchor.Bottom, 0, 405).Sized(940, 96), Theme.SurfaceRaised);
        // Half of the 96 height, which rounds the ends fully.
        toast.CornerRadius = 48;
        var toastText = kit.Label(toast.Object, "Text", "permission_refused", Box.At(Anchor.Center).Sized(880, 96), 34, Theme.TextPrimary);
        // Ties the text to the pill's size with 30 free at each side: 940 - 60 gives the 880 it
        // was made with.
        toastText.Object.Stretch(30, 0, 30, 0);
        toastText.RaycastTarget = false;
        toast.Object.SetActive(false);

        var panel = kit.Panel(ctx.Canvas, Name, Theme.Background);

        var halo = kit.Image(panel, "IconHalo", null, Box.At(Anchor.Center, 0, 390).Square(520), Theme.SurfaceRaised);
        halo.CornerRadius = 260;
        var ring = kit.Image(halo.Object, "IconRing", null, Box.At(Anchor.Center).Square(440), Theme.Surface);
        ring.CornerRadius = 220;
        var iconBig = kit.Image(ring.Object, "iconBig", "Permission/voiceIcon", Box.At(Anchor.Center).Square(280), Theme.Accent);

        // The centre lies 180 right and 180 down, about 255 from the halo's centre. With the
        // halo's radius at 260, the badge straddles its rim.
        var badge = kit.Image(halo.Object, "IconBadge", null, Box.At(Anchor.Center, 180, -180).Square(150), Theme.Accent);
        badge.CornerRadius = 75;
        var iconSmall = kit.Image(badge.Object, "iconSmall", "Permission/voiceIcon", Box.At(Anchor.Center).Square(84), Theme.Background);

        kit.Label(panel, "TitleText", "permission_title", Box.At(Anchor.Center, 0, 50).Sized(900, 90), size: 60, Theme.TextPrimary, bold: true);
        var description = kit.Label(panel, "description", "voice_permission_description", Box.At(Anchor.Center, 0, -130).Sized(900, 240), size: 44,
            Theme.TextSecondary);
        description.LineSpacing = 1.15f;

        var notice = kit.Label(panel, "refusalNotice", "permission_refused", Box.At(Anchor.Center, 0, -275).Sized(900, 90), size: 34, Theme.Accent);
        notice.MinFontSize = 24;
        notice.Object.SetActive(false);

        // No handler yet, because the script that owns it is added only after the elements it
        // refers to; the listeners follow below.
        var allow = kit.Button(panel, "RequestPermissionButton", null, Box.At(Anchor.Center, 0, -420).Sized(760, 150), onClick: null, Theme.Accent);
        allow.Object.GetComponent<Image>()!.CornerRadius = 75;
        var allowAccess = kit.Label(allow.Object, "allowAccess", "allow_voice", Box.At(Anchor.Center).Sized(700, 120), size: 48, Theme.Background, bold: true);
        allowAccess.Object.Stretch(30, 0, 30, 0);

        var leave = kit.Button(panel, "PermissionDeniedButton", null, Box.At(Anchor.Center, 0, -600).Sized(760, 120), onClick: null, Color.Clear);
        var leaveText = kit.Label(leave.Object, "Text", "permission_not_now", Box.At(Anchor.Center).Sized(700, 100), size: 40, Theme.TextSecondary);
        leaveText.Object.Stretch();

        var script = panel.AddComponent<PermissionPanel>();
        script.description = description;
        script.allowAccess = allowAccess;
        script.refusalNotice = notice;
        script.refusalToast = toast.Object;
        script.refusalToastText = toastText;
        script.iconBig = iconBig;
        script.iconSmall = iconSmall;
        // Both images were created with the voice icon. The script gets both sprites so that it
        // can show the one for the permission being asked.
        script.voiceIcon = kit.Sprite("Permission/voiceIcon");
        script.cameraIcon = kit.Sprite("Permission/cameraIcon");
        allow.OnClick.AddListener(script.RequestPermission);
        leave.OnClick.AddListener(script.PermissionDenied);

        panel.SetActive(false);
        ctx.Register(script);
        ctx.Objects[Name] = panel;
        // A controller registered later misses this step, but ShellBuilder.WireController sets the
        // same field from the registered script.
        var controller = ctx.Get<GameController>();
        if (controller != null) controller.permissionPanelScript = script;
    }
}
