using System.Collections.Immutable;
using System.Numerics;
using VeriMark.Platform;
using VeriMark.Scan;

namespace VeriMark.SceneSetup;

/// <summary>
/// The eye scan screen: the camera preview in a clipped frame with the scan art over it,
/// the verdict labels and the instruction line above, the scan and retry buttons below.
/// It starts as the scanner's shut-down leaves it: art flattened, buttons and labels hidden.
/// </summary>
internal static class EyeScreenBuilder
{
    public const string ScreenName = "EyeScreen";

    // Preview frame, canvas units (y up).
    private const float FrameX = 540, FrameY = 950, FrameW = 960, FrameH = 780;
    // Where the drawn eyes sit in the frame, relative to its centre.
    private const float EyeDx = 170, EyeDy = 36;

    private static readonly Color EyePlateColor = Color.Hex("#CBD5E1");
    private static readonly ImmutableArray<Color> EyePillTints = [ Color.Hex("#15803D"), Color.Hex("#1D4ED8"), Color.Hex("#BE123C") ];

    public static void Build(SceneContext ctx)
    {
        var kit = ctx.Kit;
        var screen = kit.Panel(ctx.Canvas, ScreenName, Theme.Background);
        var eye = screen.AddComponent<CameraEyeScanner>();
        ctx.Objects[ScreenName] = screen;

        // Preview, clipped to its frame so a wide picture does not spill over the screen.
        var frame = screen.CreateChild("previewFrame");
        frame.Place(Box.At(Anchor.BottomLeft, FrameX, FrameY).Sized(FrameW, FrameH));
        var frameBg = frame.AddComponent<Image>();
        frameBg.Color = Theme.Surface;
        frameBg.CornerRadius = 28;
        frameBg.RaycastTarget = false;
        frame.AddComponent<RectMask>();

        var previewObj = frame.CreateChild("cameraPreview");
        previewObj.Place(Box.At(Anchor.Center).Sized(FrameW, FrameH));
        eye.cameraPreview = previewObj.AddComponent<TextureView>();
        eye.cameraPreview.Color = new Color(0.16f, 0.16f, 0.16f, 1f);
        eye.cameraPreview.RaycastTarget = false;

        var cover = kit.Panel(frame, "loadingPanel", Theme.SurfaceRaised);
        cover.GetComponent<Image>()!.RaycastTarget = false;
        eye.loadingPanel = cover.AddComponent<AlphaGroup>();
        eye.loadingPanel.BlocksRaycasts = false;
        kit.Image(cover, "loadingIcon", "Eye/scan-button", Box.At(Anchor.Center).Square(160), Theme.AccentDim);

        eye.eyeGridImage = kit.Image(frame, "eyeGridImage", "Eye/grid", Box.At(Anchor.Center).Sized(FrameW, FrameH), new Color(1, 1, 1, 0));
        eye.eyeCircleImage = kit.Image(frame, "eyeCircleImage", "Eye/circle", Box.At(Anchor.Center, 0, EyeDy).Square(700));
        eye.eyeBorderImage = kit.Image(frame, "eyeBorderImage", "Eye/border", Box.At(Anchor.Center, 0, EyeDy).Sized(820, 380));
        eye.eyeCircleImage.Object.LocalScale = new Vector3(1, 0, 1);
        eye.eyeBorderImage.Object.LocalScale = new Vector3(1, 0, 1);

        // The border breathes: a slight sway and a pulse of light, slowed while scanning.
        eye.eyeBorderAnimator = eye.eyeBorderImage.Object.AddComponent<Animator>();
        eye.eyeBorderAnimator.Clip = new AnimationClip("EyeBorderIdle", 3f, true,
            new AnimationKey(0f, RotationZ: 0f, Alpha: 1f),
            new AnimationKey(0.75f, RotationZ: 2.5f, Alpha: 0.7f),
            new AnimationKey(1.5f, RotationZ: 0f, Alpha: 1f),
            new AnimationKey(2.25f, RotationZ: -2.5f, Alpha: 0.7f),
            new AnimationKey(3f, RotationZ: 0f, Alpha: 1f));
        eye.eyeBorderAnimator.Enabled = false;

        SceneObject Ring(string name, string art, float side, float size)
        {
            var img = kit.Image(frame, name, art, Box.At(Anchor.Center, side * EyeDx, EyeDy).Square(size));
            img.Object.Hide();
            return img.Object;
        }
        eye.leftEyeOuter = Ring("leftEyeOuter", "Eye/ring-outer", -1, 260);
        eye.leftEyeMid = Ring("leftEyeMid", "Eye/ring-mid", -1, 190);
        eye.leftEyeInner = Ring("leftEyeInner", "Eye/ring-inner", -1, 110);
        eye.rightEyeOuter = Ring("rightEyeOuter", "Eye/ring-outer", 1, 260);
        eye.rightEyeMid = Ring("rightEyeMid", "Eye/ring-mid", 1, 190);
        eye.rightEyeInner = Ring("rightEyeInner", "Eye/ring-inner", 1, 110);

        eye.scanner = kit.Node(frame, "scanner");
        var line = kit.Image(eye.scanner, "scanLine", "Eye/scanline", Box.At(Anchor.Center).Sized(FrameW, 120));
        line.Object.AddComponent<EyeScanLine>();
        eye.scanner.Hide();

        // The verdict row shared with the other scan screens. The eye shows it only for the
        // reveal, so the plate rides on the first label and hides with the row.
        var row = ScanLayout.VerdictRow(kit, screen, eye.grayText, VerdictColors.blackLine);
        (eye.truth, eye.maybe, eye.lie) = (row.Labels[0], row.Labels[1], row.Labels[2]);
        (eye.truthOn, eye.maybeOn, eye.lieOn) = (row.On[0], row.On[1], row.On[2]);
        (eye.truthText, eye.maybeText, eye.lieText) = (row.Texts[0], row.Texts[1], row.Texts[2]);
        var plate = screen.Child("VerdictPlate")!;
        plate.SetParent(eye.truth, 0);
        plate.Place(Box.At(Anchor.Center, ScanLayout.CenterX - ScanLayout.VerdictX[0], 0).Sized(plate.Width, plate.Height));
        // The eye's scanner writes light text on the lit pill and dark verdict-coloured text on
        // the rest, the reverse of the other screens, so the same plate and pills take a light
        // plate and deep pills here to keep every label readable.
        plate.GetComponent<Image>()!.Color = EyePlateColor;
        for (int i = 0; i < 3; i++)
        {
            row.On[i].GetComponent<Image>()!.Color = EyePillTints[i];
            row.Texts[i].Object.Hide();
            row.Labels[i].Hide();
        }

        eye.descriptorText = kit.Label(screen, "descriptorText", "eye_instruction_position_eyes", Box.At(Anchor.BottomLeft, ScanLayout.CenterX, ScanLayout.DescriptorY).Sized(ScanLayout.DescriptorWidth, ScanLayout.DescriptorHeight), size: ScanLayout.DescriptorFontSize, color: Theme.TextPrimary);
        eye.descriptorText.Wrap = true;

        eye.scanButton = kit.Button(screen, "scanButton", "Eye/scan-button", Box.At(Anchor.BottomLeft, 540, 445).Square(170), eye.OnScanButtonPress, Theme.Accent);
        eye.scanButton.Object.Hide();
        eye.retryButton = kit.Button(screen, "retryButton", "Eye/retry-button", Box.At(Anchor.BottomLeft, 540, 445).Square(170), eye.OnRetry);
        eye.retryButton.Object.Hide();

        var previewBorder = VerdictMomentBuilder.Frame(kit, screen, "previewVerdictBorder", FrameX, FrameY, FrameW, FrameH);
        eye.access = ctx.Get<VeriMark.App.AccessOptions>();
        eye.verdictMoment = VerdictMomentBuilder.Build(ctx, screen, FrameX, FrameY, previewBorder);
        ctx.Register(eye);
    }
}
