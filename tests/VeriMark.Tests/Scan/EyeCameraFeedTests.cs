/*
 * Drives the eye scanner's camera preview through a running app host with a fake camera, and
 * checks device choice, fitting, the loading cover, shut-down, pause and permission handling. Open
 * swaps in the fakes, starts the app and hands back the host with its scanner. Each test then
 * calls InitializeEyeScanner, moves time on with Driver.Wait and reads the scanner's fields and
 * the fake's Created list. The waits are chosen to land inside particular phases: start delay,
 * camera start, fit wait, cover fade. A changed delay in the scanner can therefore move a test
 * into another phase.
 */
using System.Numerics;
using VeriMark.Platform;
using VeriMark.Scan;
using VeriMark.Tests.Support;
using Xunit;

namespace VeriMark.Tests.Scan;

public class EyeCameraFeedTests
{
    /// <summary>
    /// The tint the preview carries until the picture is fitted, and again after a shut-down.
    /// Compared exactly, so it has to match the scanner's own value.
    /// </summary>
    private static readonly Color Dark = new(0.16f, 0.16f, 0.16f, 1f);

    /// <summary>
    /// Services are replaced before the app is built and started, so the scanner meets the fakes
    /// from its first frame. A null argument leaves the host's own service in place. The tuple is
    /// evaluated left to right, so Start has run by the time the scanner is looked up. The caller
    /// owns the host and must dispose it.
    /// </summary>
    internal static (AppHost app, CameraEyeScanner eye) Open(ICameraService camera = null, IRandom random = null,
        IPermissionService permissions = null)
    {
        var app = new AppHost();
        if (camera != null) app.Services.Camera = camera;
        if (random != null) app.Services.Random = random;
        if (permissions != null) app.Services.Permissions = permissions;
        return (WithKeysAsTexts(app).Start(), app.Context.Get<CameraEyeScanner>());
    }

    /// <summary>Builds the scene with an empty translation table: texts show the keys the code set.</summary>
    internal static AppHost WithKeysAsTexts(AppHost app)
    {
        // Build has to come first: the translation manager is found through the scene, and the
        // empty table must be in before Start for texts to come out as keys.
        app.Build();
        VeriMark.I18n.TranslationManager.Of(app.Scene)?.LoadTranslations("{}");
        return app;
    }

    [Fact]
    public void PreviewHeightIsMeasuredOnTheFirstFrame()
    {
        var (app, eye) = Open(new FakeCameraService());
        using var _ = app;
        Assert.True(eye.cameraImageHeight > 100);
        // The measured height must equal the laid-out one, because the fit later scales the
        // picture to this number.
        Assert.Equal(eye.cameraPreview.Object.Height, eye.cameraImageHeight);
    }

    /// <summary>
    /// The expected value is the device name passed to the camera service, with null asking for the
    /// default. With back A, front B and front C, the first entry flagged as front is the second,
    /// so "front B" is requested and "front C" is passed over.
    /// </summary>
    [Theory]
    [InlineData(new[] { "back A", "back B" }, new[] { false, false }, null)]
    [InlineData(new[] { "back A", "front B", "front C" }, new[] { false, true, true }, "front B")]
    [InlineData(new[] { "front A" }, new[] { true }, "front A")]
    public void TakesTheFirstFrontCameraOrElseTheDefault(string[] names, bool[] front, string expected)
    {
        var devices = names.Select((n, i) => new CameraDevice(n, front[i])).ToArray();
        var camera = new FakeCameraService(devices);
        var (app, eye) = Open(camera);
        using var _ = app;

        eye.InitializeEyeScanner();
        // Just past the start delay, so the texture exists and plays.
        app.Driver.Wait(1.1);

        Assert.Equal(new[] { expected }, camera.Requested);
        Assert.Same(camera.Created[0], eye.cameraTexture);
        Assert.True(camera.Created[0].IsPlaying);
        Assert.Same(camera.Created[0].Texture, eye.cameraPreview.Texture);
    }

    /// <summary>
    /// The fit works on the unrotated picture: the height becomes the preview height and the width
    /// follows the texture's aspect, 1280 / 720 = about 1.78 times that height. A camera angle of
    /// 90 is undone by a rotation of -90.
    /// </summary>
    [Fact]
    public void RotatedWideTextureIsTurnedAndSizedToThePreviewHeight()
    {
        var camera = new FakeCameraService(new CameraDevice("front", true)) { Width = 1280, Height = 720, Angle = 90 };
        var (app, eye) = Open(camera);
        using var _ = app;

        eye.InitializeEyeScanner();
        app.Driver.Wait(1.2);
        // Started, not fitted yet: dark until the fixed wait is over.
        Assert.Equal(Dark, eye.cameraPreview.Color);
        // Now 1.6 s after the start, past the fit wait, so rotation, size and white tint have all
        // been applied.
        app.Driver.Wait(0.4);

        var preview = eye.cameraPreview.Object;
        Assert.Equal(-90f, preview.LocalRotation.Z);
        Assert.Equal(eye.cameraImageHeight, preview.Height, 3);
        Assert.Equal(1280f / 720f * eye.cameraImageHeight, preview.Width, 2);
        Assert.Equal(Color.White, eye.cameraPreview.Color);
        Assert.True(eye.loadCamera);

        // The cover fades away and stays shown at alpha 0.
        app.Driver.Wait(0.6);
        Assert.Equal(0f, eye.loadingPanel.Alpha);
        Assert.True(eye.loadingPanel.Object.ActiveSelf);
    }

    /// <summary>
    /// Stopping does not cancel the sequence that is waiting to fit. It wakes up later, fits the
    /// picture and then has to clean up again, or a fitted preview would remain on a screen that
    /// was left.
    /// </summary>
    [Fact]
    public void LeavingDuringTheFitWaitFitsThenShutsDownAgain()
    {
        var camera = new FakeCameraService(new CameraDevice("front", true)) { Angle = 90 };
        var (app, eye) = Open(camera);
        using var _ = app;

        eye.InitializeEyeScanner();
        app.Driver.Wait(1.2);
        eye.StopEyeScanner();
        // Both hold as soon as the call returns; only the second shut-down needs time to pass.
        Assert.False(eye.loadCamera);
        Assert.True(camera.Created[0].WasStopped);

        app.Driver.Wait(0.5);
        var preview = eye.cameraPreview.Object;
        // The fit happened (the rotation is never reset), then the shut-down ran once more.
        Assert.Equal(-90f, preview.LocalRotation.Z);
        // The shut-down shrinks the preview to 1 by 1, so this size after a fit shows that the
        // reset came last.
        Assert.Equal(new Vector2(1, 1), preview.LocalRect.Size);
        Assert.Equal(Dark, eye.cameraPreview.Color);
        Assert.Null(eye.cameraPreview.Texture);
        Assert.Equal(1f, eye.loadingPanel.Alpha);
    }

    /// <summary>
    /// The fade is a running sequence too. It must notice the stop on its next step, or it would go
    /// on lowering the alpha of a cover that was just restored.
    /// </summary>
    [Fact]
    public void LeavingDuringTheFadeRestoresTheCoverAndShutsDownOnTheNextStep()
    {
        var camera = new FakeCameraService(new CameraDevice("front", true));
        var (app, eye) = Open(camera);
        using var _ = app;

        eye.InitializeEyeScanner();
        app.Driver.Wait(1.6);
        // At 1.6 s the cover is partly faded; the range check makes sure the stop really lands in
        // mid-fade.
        float mid = eye.loadingPanel.Alpha;
        Assert.InRange(mid, 0.01f, 0.99f);

        eye.StopEyeScanner();
        Assert.Equal(1f, eye.loadingPanel.Alpha);
        // Something the shut-down resets, to see it run again from the fade.
        eye.retryButton.Object.Show();
        // One frame is enough for the fade to take its next step, see that the camera is no longer
        // wanted and hide the retry button again.
        app.Driver.Frame();
        Assert.Equal(1f, eye.loadingPanel.Alpha);
        Assert.False(eye.retryButton.Object.ActiveSelf);

        // A further second shows that the fade has ended and does not pull the alpha down later.
        app.Driver.Wait(1);
        Assert.Equal(1f, eye.loadingPanel.Alpha);
    }

    [Fact]
    public void LeavingDuringTheStartDelayShowsTheCoverButStartsNoCamera()
    {
        var camera = new FakeCameraService(new CameraDevice("front", true));
        var (app, eye) = Open(camera);
        using var _ = app;

        eye.InitializeEyeScanner();
        Assert.Equal("", eye.descriptorText.Value);
        app.Driver.Wait(0.5);
        eye.StopEyeScanner();
        // Hidden by hand, so that finding it active afterwards proves the delayed sequence showed
        // it.
        eye.loadingPanel.Object.Hide();

        // 0.5 + 0.6 = 1.1 s since the start, when a camera would have been created had the screen
        // not been left.
        app.Driver.Wait(0.6);
        Assert.True(eye.loadingPanel.Object.ActiveSelf);
        Assert.Equal(1f, eye.loadingPanel.Alpha);
        Assert.Empty(camera.Created);
        Assert.False(eye.scanButton.Object.ActiveSelf);

        // The set-up still follows 0.95 s after the start.
        app.Driver.Wait(1.0);
        Assert.True(eye.scanButton.Object.ActiveSelf);
        Assert.Equal("eye_instruction_position_eyes", eye.descriptorText.Value);
        Assert.Empty(camera.Created);
    }

    [Fact]
    public void EachEntryCreatesANewTextureAndTheOldOneStaysStopped()
    {
        var camera = new FakeCameraService(new CameraDevice("front", true));
        var (app, eye) = Open(camera);
        using var _ = app;

        eye.InitializeEyeScanner();
        app.Driver.Wait(2.5);
        eye.StopEyeScanner();
        app.Driver.Wait(1);
        // A second shut-down with nothing running must do no harm before the next entry.
        eye.StopEyeScanner();
        eye.InitializeEyeScanner();
        app.Driver.Wait(2.5);

        Assert.Equal(2, camera.Created.Count);
        Assert.True(camera.Created[0].WasStopped);
        Assert.False(camera.Created[0].IsPlaying);
        Assert.True(camera.Created[1].IsPlaying);
        Assert.Same(camera.Created[1], eye.cameraTexture);
        Assert.Same(camera.Created[1].Texture, eye.cameraPreview.Texture);
        Assert.Equal(0f, eye.loadingPanel.Alpha);
    }

    /// <summary>
    /// Two starts in a row must not leave two cameras playing: the later start stops the texture it
    /// replaces.
    /// </summary>
    [Fact]
    public void ASecondStartWithoutAShutDownStopsTheEarlierCamera()
    {
        var camera = new FakeCameraService(new CameraDevice("front", true));
        var (app, eye) = Open(camera);
        using var _ = app;

        eye.InitializeEyeScanner();
        app.Driver.Wait(2.5);
        eye.InitializeEyeScanner();
        app.Driver.Wait(2.5);

        Assert.Equal(2, camera.Created.Count);
        Assert.True(camera.Created[0].WasStopped);
        Assert.True(camera.Created[1].IsPlaying);
    }

    [Fact]
    public void ShutDownResetsTheScreenAndKeepsTheStoppedTexture()
    {
        var camera = new FakeCameraService(new CameraDevice("front", true));
        var (app, eye) = Open(camera);
        using var _ = app;

        eye.InitializeEyeScanner();
        app.Driver.Wait(2.5);
        Assert.True(eye.scanButton.Object.ActiveSelf);

        eye.StopEyeScanner();
        // The reference survives the shut-down, so code reading cameraTexture has to check whether
        // it plays, not whether it is null.
        Assert.Same(camera.Created[0], eye.cameraTexture);
        Assert.True(camera.Created[0].WasStopped);
        Assert.Equal(new Color(1, 1, 1, 0), eye.eyeGridImage.Color);
        // A Y scale of 0 is the closed eye; X and Z stay at 1.
        Assert.Equal(new Vector3(1, 0, 1), eye.eyeCircleImage.Object.LocalScale);
        Assert.Equal(new Vector3(1, 0, 1), eye.eyeBorderImage.Object.LocalScale);
        Assert.False(eye.eyeBorderAnimator.Enabled);
        Assert.False(eye.scanButton.Object.ActiveSelf);
        Assert.False(eye.retryButton.Object.ActiveSelf);
        Assert.Equal(1f, eye.loadingPanel.Alpha);
    }

    [Fact]
    public void PauseStopsThePictureAndResumeBringsItBackOnlyWhileWanted()
    {
        var camera = new FakeCameraService(new CameraDevice("front", true));
        var (app, eye) = Open(camera);
        using var _ = app;

        eye.InitializeEyeScanner();
        app.Driver.Wait(2);
        // The pause is posted and then a frame is run, so its effect is checked only after that
        // frame.
        app.Scene.PostPause(true);
        app.Driver.Frame();
        Assert.False(camera.Created[0].IsPlaying);
        app.Scene.PostPause(false);
        app.Driver.Frame();
        Assert.True(camera.Created[0].IsPlaying);

        eye.StopEyeScanner();
        // Pause and resume arrive in the same frame after the shut-down. The resume must not
        // restart a camera that nobody wants any more.
        app.Scene.PostPause(true);
        app.Scene.PostPause(false);
        app.Driver.Frame();
        Assert.False(camera.Created[0].IsPlaying);
    }

    [Fact]
    public void RefusedPermissionChangesNothing()
    {
        var camera = new FakeCameraService(new CameraDevice("front", true));
        var permissions = new RefusingPermissions();
        var (app, eye) = Open(camera, permissions: permissions);
        using var _ = app;
        // Lets the start-up settle first, so the text and the sequence count taken next are steady
        // baselines.
        app.Driver.Wait(0.5);
        string text = eye.descriptorText.Value;
        int sequences = app.Scene.RunningSequenceCount;

        eye.InitializeEyeScanner();
        // Nothing started: the count changes only when a sequence starts inside the call.
        Assert.Equal(sequences, app.Scene.RunningSequenceCount);
        Assert.Equal(text, eye.descriptorText.Value);
        app.Driver.Wait(3);

        Assert.False(eye.loadCamera);
        Assert.Empty(camera.Created);
        Assert.Equal(text, eye.descriptorText.Value);
        Assert.Equal(Dark, eye.cameraPreview.Color);
        Assert.False(eye.scanButton.Object.ActiveSelf);
        // The one visible effect of a refusal is the permission panel.
        Assert.True(app.Find("Canvas/PermissionPanel").ActiveInHierarchy);
    }

    [Fact]
    public void TheMenuStartsTheCameraAndLeavingStopsIt()
    {
        var camera = new FakeCameraService(new CameraDevice("front", true));
        // Built without Open, because the language preference has to be stored before Start.
        using var app = new AppHost();
        app.Services.Camera = camera;
        // A returning user: no first-run screens over the menu.
        app.Services.Prefs.SetString("PreferredLanguage", "en");
        app.Start();
        var eye = app.Context.Get<CameraEyeScanner>();
        app.Driver.Wait(2.5);

        app.Driver.Tap("Canvas/**/EyeMenuItem");
        // Long enough for start delay, fit, fade and set-up to finish, so the scan button is
        // showing.
        app.Driver.Wait(2.6);
        Assert.True(camera.Created.Single().IsPlaying);
        Assert.True(eye.scanButton.Object.ActiveSelf);

        app.Driver.Tap("Canvas/**/FingerprintMenuItem");
        // No wait follows the tap: the menu's shut-down has to be complete by the time Tap
        // returns.
        Assert.False(eye.loadCamera);
        Assert.True(camera.Created[0].WasStopped);
        Assert.False(eye.scanButton.Object.ActiveSelf);
    }
}
