using System.Numerics;
using Microsoft.Extensions.Logging;
using VeriMark.App;
using VeriMark.I18n;
using VeriMark.Platform;

namespace VeriMark.Scan;

/// <summary>
/// The eye scan screen: the front camera behind animated eye rings, a scan button, and the
/// reveal. This file is the camera side: starting, fitting and stopping the live picture.
/// </summary>
public partial class CameraEyeScanner : Component
{
    // Overlapping sequences all read this flag after their waits.
    public bool loadCamera;

    public TextureView cameraPreview = null!;
    public Button scanButton = null!;
    public Button retryButton = null!;
    public Animator eyeBorderAnimator = null!;
    public SceneObject scanner = null!;
    public Image eyeBorderImage = null!;
    public Image eyeCircleImage = null!;
    public Image eyeGridImage = null!;
    public SceneObject leftEyeOuter = null!, leftEyeMid = null!, leftEyeInner = null!;
    public SceneObject rightEyeOuter = null!, rightEyeMid = null!, rightEyeInner = null!;
    public SceneObject truth = null!, maybe = null!, lie = null!;
    public SceneObject truthOn = null!, maybeOn = null!, lieOn = null!;
    public Text truthText = null!, maybeText = null!, lieText = null!;
    public Text descriptorText = null!;
    public AlphaGroup loadingPanel = null!;
    /// <summary>The stamp, flash and preview border of the finish; cleared when a new scan is set up.</summary>
    public VerdictMoment? verdictMoment;
    /// <summary>The player's options: with reduced motion the rings ease in and out of their turn and do not blink.</summary>
    public VeriMark.App.AccessOptions? access;

    public Color grayText = VerdictColors.grayText;
    public Color whiteText = VerdictColors.eyeWhiteText;
    public Color greenText = VerdictColors.greenText;
    public Color blueText = VerdictColors.blueText;
    public Color redText = VerdictColors.redText;
    public Color greenBg = VerdictColors.greenBg;
    public Color blueBg = VerdictColors.blueBg;
    public Color redBg = VerdictColors.redBg;

    public float cameraImageHeight;
    public ICameraTexture? cameraTexture;

    private static readonly Color PreviewDark = new(0.16f, 0.16f, 0.16f, 1f);

    // The start-up sequences of the latest visit to the screen. A new visit ends those of the
    // one before, so a quick return does not run two start-ups over each other.
    private readonly List<Sequence> _visit = new();

    private void StartVisitSequence(IEnumerator<Wait> routine) => _visit.Add(StartSequence(routine));

    // Fenced on both sides, as a flag shared by overlapping sequences should be.
    private bool LoadCamera
    {
        get { Interlocked.MemoryBarrier(); bool v = loadCamera; Interlocked.MemoryBarrier(); return v; }
        set { Interlocked.MemoryBarrier(); loadCamera = value; Interlocked.MemoryBarrier(); }
    }

    public override void Start()
    {
        if (cameraPreview != null) cameraImageHeight = cameraPreview.Object.Height;
        if (eyeBorderAnimator != null) eyeBorderAnimator.PoseWhen = BorderPoseDue;
    }

    // The border breathes in step with the camera's pictures. It lies over the preview, so
    // moving it on every frame would make each frame differ from the last (and be drawn and
    // presented) while the picture under it changes only every other one. Without pictures
    // (no camera, a stalled one) it moves on its own, somewhat less often.
    private const double BorderLongestHold = 0.05;
    private int _borderPictureVersion = int.MinValue;
    private double _borderPosedAt = double.NegativeInfinity;

    private bool BorderPoseDue()
    {
        double now = Time?.Now ?? 0;
        int picture = cameraTexture?.Texture?.Version ?? int.MinValue;
        if (picture == _borderPictureVersion && now - _borderPosedAt < BorderLongestHold - FrameTime.Epsilon) return false;
        _borderPictureVersion = picture;
        _borderPosedAt = now;
        return true;
    }

    public override void OnApplicationPause(bool paused)
    {
        if (cameraTexture == null) return;
        if (paused) cameraTexture.Pause();
        // A stopped texture stays stopped: the camera comes back only while the eye screen wants it.
        else if (LoadCamera) cameraTexture.Play();
    }

    public override void OnDestroy() => StopEyeScanner();

    public void InitializeEyeScanner()
    {
        var controller = GameController.Of(Scene);
        if (controller == null || !controller.CheckForPermission(PermissionKind.Camera)) return;
        foreach (var sequence in _visit) StopSequence(sequence);
        _visit.Clear();
        LoadCamera = true;
        StartVisitSequence(StartEyeScannerAfterDelay());
    }

    public IEnumerator<Wait> StartEyeScannerAfterDelay()
    {
        ClearDescriptor();
        yield return Wait.Seconds(1);
        StartEyeScanner();
    }

    public void StartEyeScanner()
    {
        loadingPanel.Object.Show();
        loadingPanel.Alpha = 1;
        ClearDescriptor();
        StartCamera();
        StartVisitSequence(ResumesScan ? ResumeScan(0.95f) : InitializeScannerObjects(0.95f));
    }

    /// <summary>
    /// A fresh set-up starts without a line; a visit that finds a scan (its result stands with
    /// the stamp and the retry button) keeps the scan's own line from the first frame.
    /// </summary>
    private void ClearDescriptor()
    {
        if (ResumesScan) Descriptor?.UpdateTranslation(null);
        else descriptorText.Value = "";
    }

    public void StartCamera()
    {
        if (!LoadCamera) return;
        cameraPreview.Color = PreviewDark;

        var camera = Services?.Camera;
        string? deviceName = null;
        var devices = camera?.Devices;
        if (devices != null)
        {
            foreach (var d in devices)
                if (d.IsFrontFacing) { deviceName = d.Name; break; }
        }

        // A second start without a shut-down in between would leave the earlier camera
        // running unseen and, on a desktop, holding the device; stop it first.
        if (cameraTexture is { IsPlaying: true }) cameraTexture.Stop();
        // No name asks for the default camera.
        var texture = camera?.CreateTexture(deviceName);
        if (texture == null) Log.LogWarning("No camera to show");
        cameraTexture = texture;
        cameraPreview.Texture = texture?.Texture;
        // A front camera shows the subject as a mirror would.
        cameraPreview.MirrorX = deviceName != null;
        texture?.Play();
        StartVisitSequence(AdjustAspectRatio());
    }

    public IEnumerator<Wait> AdjustAspectRatio()
    {
        yield return Wait.EndOfFrame;
        yield return Wait.Seconds(0.5);

        var preview = cameraPreview.Object;
        var texture = cameraTexture;
        if (texture != null)
        {
            int angle = texture.VideoRotationAngle;
            preview.LocalRotation = new Vector3(0, 0, -angle);
            int w = texture.Width, h = texture.Height;
            SetSizeWithCurrentAnchors(preview, vertical: true, cameraImageHeight);
            // Before the camera reports a size, show the common 4:3 picture shape.
            float width = h > 0 ? (float)w / h * cameraImageHeight : cameraImageHeight * 4f / 3f;
            SetSizeWithCurrentAnchors(preview, vertical: false, width);
        }
        // A result that stands keeps its tint on the new picture.
        cameraPreview.Color = _verdictTint ?? Color.White;

        if (LoadCamera) StartVisitSequence(FadeOutPanel(loadingPanel, false));
        else StopEyeScanner();
    }

    public IEnumerator<Wait> FadeOutPanel(AlphaGroup target, bool reverse)
    {
        float elapsed = 0;
        while (elapsed < FadeDuration)
        {
            target.Alpha = FadeStep(ref elapsed, reverse);
            if (!LoadCamera)
            {
                target.Alpha = 1;
                StopEyeScanner();
                yield break;
            }
            yield return Wait.NextFrame;
        }
    }

    public void StopEyeScanner()
    {
        verdictMoment?.Clear();
        NoteLeaving();
        cameraTexture?.Stop();
        if (cameraPreview != null)
        {
            cameraPreview.Texture = null;
            cameraPreview.Color = PreviewDark;
        }
        if (eyeGridImage != null) eyeGridImage.Color = new Color(1, 1, 1, 0);
        if (eyeCircleImage != null) eyeCircleImage.Object.LocalScale = new Vector3(1, 0, 1);
        if (eyeBorderAnimator != null) eyeBorderAnimator.Enabled = false;
        if (eyeBorderImage != null) eyeBorderImage.Object.LocalScale = new Vector3(1, 0, 1);
        scanButton?.Object.Hide();
        retryButton?.Object.Hide();
        if (cameraPreview != null)
        {
            SetSizeWithCurrentAnchors(cameraPreview.Object, vertical: false, 1);
            SetSizeWithCurrentAnchors(cameraPreview.Object, vertical: true, 1);
        }
        if (loadingPanel != null) loadingPanel.Alpha = 1;
        LoadCamera = false;
    }

    /// <summary>
    /// The open/close curve: 1 at x = 0 falling to 0 at x = 1, flat at both ends and beyond them.
    /// </summary>
    public static float Ease(float x)
    {
        if (x < 0) return 1;
        if (x > 1) return 0;
        return 1 - (3 * x * x - 2 * x * x * x);
    }

    /// <summary>Sets the rect's size on one axis, keeping its anchors (the anchored span counts).</summary>
    private static void SetSizeWithCurrentAnchors(SceneObject o, bool vertical, float size)
    {
        var parentSize = o.Parent?.LocalRect.Size ?? o.Scene?.CanvasSize ?? Vector2.Zero;
        var d = o.SizeDelta;
        if (vertical) d.Y = size - parentSize.Y * (o.AnchorMax.Y - o.AnchorMin.Y);
        else d.X = size - parentSize.X * (o.AnchorMax.X - o.AnchorMin.X);
        o.SizeDelta = d;
    }
}
