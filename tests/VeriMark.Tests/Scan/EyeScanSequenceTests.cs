/*
 * Drives the eye scan screen frame by frame and checks its timed effects, its ring speeds and the
 * path from scan to verdict to retry. Open, taken from EyeCameraFeedTests, gives a running app and
 * its scanner; the first tests start single effects on it, while the later ones call Ready, press
 * scan and let scene time pass. RecordingRandom ties the run to known numbers: the drawn duration
 * sets how long a test waits, and forced integers pick the verdict. StartSequence runs an effect's
 * first step before it returns, so several checks follow a call with no frame in between.
 */
using VeriMark.Tests.Support;
using System.Numerics;
using VeriMark.Platform;
using VeriMark.Platform.Headless;
using VeriMark.Scan;
using Xunit;
using static VeriMark.Tests.Scan.EyeCameraFeedTests;

namespace VeriMark.Tests.Scan;

public class EyeScanSequenceTests
{
    /// <summary>
    /// Brings the screen to the point where a scan may start. The 2.6 s wait covers the set-up, and
    /// the check makes a slow set-up fail here rather than as a puzzling error later in the test.
    /// </summary>
    private static void Ready(CameraEyeScanner eye, Support.AppHost app)
    {
        eye.InitializeEyeScanner();
        app.Driver.Wait(2.6);
        Assert.True(eye.scanButton.Object.ActiveSelf);
    }

    /// <summary>
    /// Reverse grows the image to its full height and the other way flattens it to 0. Full height
    /// is the height it starts with, so 0.5 ends at 0.5; a start of 0 gives no height to return to,
    /// and 1 is used.
    /// </summary>
    [Theory]
    [InlineData(0f, true, 1f)]
    [InlineData(0.5f, true, 0.5f)]
    [InlineData(1f, false, 0f)]
    [InlineData(0.5f, false, 0f)]
    public void CollapseImageEndsAtItsFullOrFlatScale(float startY, bool reverse, float endY)
    {
        var (app, eye) = Open(new FakeCameraService());
        using var _ = app;
        var img = eye.eyeBorderImage;
        img.Object.LocalScale = new Vector3(1, startY, 1);
        float full = startY > 0 ? startY : 1;

        eye.StartSequence(eye.CollapseImage(img, reverse));
        // Read after the start, because the first step has already run by then and may have
        // changed the height from startY.
        float last = img.Object.LocalScale.Y;
        // 40 frames at 60 a second are 0.67 s, enough for the 0.5 s effect to end and for a few
        // frames to show that it stays put.
        for (int i = 0; i < 40; i++)
        {
            app.Driver.Frame();
            float y = img.Object.LocalScale.Y;
            Assert.InRange(y, 0, full);
            // Growing only up, shrinking only down.
            if (reverse) Assert.True(y >= last); else Assert.True(y <= last);
            last = y;
        }
        Assert.Equal(new Vector3(1, endY, 1), img.Object.LocalScale);
    }

    [Fact]
    public void AFrameLongerThanTheEffectCompletesItInOneStep()
    {
        var (app, eye) = Open(new FakeCameraService());
        using var _ = app;
        eye.eyeBorderImage.Object.LocalScale = Vector3.One;
        eye.eyeCircleImage.Object.LocalScale = new Vector3(1, 0, 1);
        eye.eyeGridImage.Color = new Color(1, 1, 1, 0);
        // This frame runs before the effects start, so that their first step sees a frame time of
        // 0.6 s, longer than the 0.5 s they last. Started before it, they would take a first step
        // of ordinary size.
        app.Scene.Frame(0.6);

        var effects = new[]
        {
            eye.StartSequence(eye.CollapseImage(eye.eyeBorderImage, false)),
            eye.StartSequence(eye.CollapseImage(eye.eyeCircleImage, true)),
            eye.StartSequence(eye.FadeOut(eye.eyeGridImage, true)),
        };
        // No frame has run since the start, so the end values must come from the first step,
        // clamped to 0 and 1 rather than carried past them.
        Assert.Equal(0f, eye.eyeBorderImage.Object.LocalScale.Y);
        Assert.Equal(1f, eye.eyeCircleImage.Object.LocalScale.Y);
        Assert.Equal(new Color(1, 1, 1, 1), eye.eyeGridImage.Color);

        // The sequences are checked as finished one frame after they reach their end values, and
        // that extra frame must not move the images.
        app.Driver.Frame();
        Assert.All(effects, e => Assert.True(e.IsFinished));
        Assert.Equal(0f, eye.eyeBorderImage.Object.LocalScale.Y);
        Assert.Equal(1f, eye.eyeCircleImage.Object.LocalScale.Y);
    }

    /// <summary>
    /// The angle is speed times time: 55 degrees a second for 4 s is 220, negative when clockwise.
    /// </summary>
    [Theory]
    [InlineData(true, -220f)]
    [InlineData(false, 220f)]
    public void AFourSecondScanTurnsAMiddleRingByAbout220Degrees(bool clockwise, float expected)
    {
        var (app, eye) = Open(new FakeCameraService());
        using var _ = app;
        var ring = eye.leftEyeMid;
        float start = ring.LocalRotation.Z;

        eye.StartSequence(eye.rotateCircle(ring, 55, clockwise, 4));
        Assert.True(ring.ActiveSelf);
        app.Driver.Wait(4.1);

        Assert.False(ring.ActiveSelf);
        // One frame's turn of slack: the first step turns at once.
        Assert.InRange(ring.LocalRotation.Z - start, expected - 1.5f, expected + 1.5f);
    }

    [Fact]
    public void RingSpeedsAreDrawnPerScanAndPerRingInTheirRanges()
    {
        var random = new RecordingRandom();
        var (app, eye) = Open(new FakeCameraService(new CameraDevice("front", true)), random);
        using var _ = app;
        // The order matters: rings[i] is matched with ranges[i] and with the draw at Reals[i + 1],
        // so it has to follow the order in which the scan draws its speeds.
        var rings = new[] { eye.leftEyeMid, eye.rightEyeMid, eye.leftEyeOuter, eye.rightEyeOuter };
        // Lowest speed, highest speed and the sign of the turn about Z. The left rings turn
        // clockwise, hence -1, and the right ones the other way.
        var ranges = new[] { (50f, 60f, -1), (50f, 60f, 1), (20f, 30f, -1), (20f, 30f, 1) };
        Ready(eye, app);

        var speeds = new List<float>();
        for (int scan = 0; scan < 2; scan++)
        {
            // Cleared for each scan so that index 0 is this scan's duration and 1 to 4 are its
            // ring speeds.
            random.Reals.Clear();
            var start = rings.Select(r => r.LocalRotation.Z).ToArray();
            eye.OnScanButtonPress();
            var (dmin, dmax, duration) = random.Reals[0];
            Assert.Equal((3f, 4.5f), (dmin, dmax));
            Assert.Equal(5, random.Reals.Count);
            app.Driver.Wait(duration + 0.1);

            for (int i = 0; i < 4; i++)
            {
                var (min, max, sign) = ranges[i];
                Assert.Equal((min, max), (random.Reals[i + 1].Min, random.Reals[i + 1].Max));
                Assert.False(rings[i].ActiveSelf);
                // The turn measured on screen matches a speed in range, in the ring's direction.
                float speed = (rings[i].LocalRotation.Z - start[i]) * sign / duration;
                // A left ring that went from 0 to -220 in 4 s gives -220 * -1 / 4 = 55. The slack
                // of 0.5 covers a frame's extra turn: at 60 degrees a second that is 1 degree, or
                // 0.33 a second over the shortest scan of 3 s.
                Assert.InRange(speed, min - 0.5f, max + 0.5f);
                speeds.Add(random.Reals[i + 1].Value);
            }
            // The verdict has to be finished before a retry, and the 0.6 s after it lets the 0.5 s
            // opening effects end before the next press.
            app.Driver.Wait(10);
            eye.OnRetry();
            app.Driver.Wait(0.6);
        }
        // Two scans of four rings. A speed shared by a pair of rings, or kept for the second scan,
        // would leave fewer than 8.
        Assert.Equal(8, speeds.Distinct().Count());
    }

    [Fact]
    public void TheLeadInSpinsBlinksAndClosesTheEye()
    {
        var random = new RecordingRandom();
        var (app, eye) = Open(new FakeCameraService(new CameraDevice("front", true)), random);
        using var _ = app;
        Ready(eye, app);

        eye.OnScanButtonPress();
        float duration = random.Reals[0].Value;
        Assert.False(eye.scanButton.Object.ActiveSelf);
        Assert.Equal("eye_instruction_scanning_eyes", eye.descriptorText.Value);
        Assert.True(eye.scanner.ActiveSelf);
        Assert.False(eye.eyeCircleImage.Object.ActiveSelf);
        Assert.Equal(0.1f, eye.eyeBorderAnimator.Speed);
        Assert.True(eye.leftEyeInner.ActiveSelf && eye.rightEyeInner.ActiveSelf);
        app.Driver.Wait(0.15);
        Assert.False(eye.leftEyeInner.ActiveSelf);
        app.Driver.Wait(0.35);
        Assert.True(eye.leftEyeInner.ActiveSelf && eye.rightEyeInner.ActiveSelf);

        // 0.5 s of the scan have passed already, so this lands 0.1 s after its end, inside the
        // 0.25 s pause in which the border still has its full height.
        app.Driver.Wait(duration - 0.5 + 0.1);
        Assert.False(eye.scanner.ActiveSelf);
        Assert.False(eye.leftEyeInner.ActiveSelf || eye.rightEyeInner.ActiveSelf);
        Assert.Equal(1f, eye.eyeBorderImage.Object.LocalScale.Y);

        // 0.25 s later the border and circle flatten and the grid fades, over 0.5 s.
        app.Driver.Wait(0.25 + 0.55);
        Assert.False(eye.eyeBorderAnimator.Enabled);
        Assert.Equal(0f, eye.eyeBorderImage.Object.LocalScale.Y);
        Assert.Equal(0f, eye.eyeCircleImage.Object.LocalScale.Y);
        Assert.Equal(0f, eye.eyeGridImage.Color.A);
        // It is now 0.9 s after the scan's end and the closing effects were over at 0.75 s, yet
        // the labels must still be hidden.
        Assert.False(eye.truth.ActiveSelf);

        // Then the draw: labels back, analysing.
        app.Driver.Wait(0.25);
        Assert.True(eye.truth.ActiveSelf && eye.maybe.ActiveSelf && eye.lie.ActiveSelf);
        Assert.True(eye.truthText.Object.ActiveSelf);
        Assert.Equal("fingerprint_instruction_analyzing", eye.descriptorText.Value);
        Assert.True(eye.truthOn.ActiveSelf);
    }

    /// <summary>
    /// Key 1 forces truth and 0 forces lie whatever is drawn; with -1 the draw decides. The draws
    /// 5, 6 and 7 are neighbours with three different verdicts, so they pin both edges of maybe.
    /// </summary>
    public static TheoryData<long, int, string, string> Verdicts => new()
    {
        // key during the scan, the draw d, the verdict, the line shown
        { 1, 9, "truth", "truth!eye_instruction_play_again" },
        { 0, 1, "lie", "lie!eye_instruction_play_again" },
        { -1, 6, "maybe", "maybe..eye_instruction_play_again" },
        { -1, 5, "truth", "truth!eye_instruction_play_again" },
        { -1, 7, "lie", "lie!eye_instruction_play_again" },
    };

    [Theory]
    [MemberData(nameof(Verdicts))]
    public void TheFinishTintsThePreviewAndRetryInTheVerdictsColour(long key, int d, string verdict, string line)
    {
        var random = new RecordingRandom();
        var (app, eye) = Open(new FakeCameraService(new CameraDevice("front", true)), random);
        using var _ = app;
        Ready(eye, app);

        // A key before the scan never counts.
        app.Round.Override = AppHost.KeyOverride(key == 1 ? 0 : 1);
        eye.OnScanButtonPress();
        // The queue is used up in order: the verdict's draw comes first, then the one for the
        // blink. Swapping the two lines would change the verdict.
        random.ForcedInts.Enqueue(d);
        random.ForcedInts.Enqueue(2); // no fake blink
        app.Driver.Wait(1);
        // Set 1 s into a scan that lasts at least 3 s, so the key arrives while the scan is still
        // running.
        app.Round.Override = AppHost.KeyOverride(key);
        app.Driver.Wait(12);

        // The arrays below share this order of truth, maybe, lie, and so must the Verdict enum and
        // VerdictMoment.Tints, which are reached through the same index.
        int index = Array.IndexOf(new[] { "truth", "maybe", "lie" }, verdict);
        var bg = new[] { eye.greenBg, eye.blueBg, eye.redBg }[index];
        var textColor = new[] { eye.greenText, eye.blueText, eye.redText }[index];
        var texts = new[] { eye.truthText, eye.maybeText, eye.lieText };
        var lit = new[] { eye.truthOn, eye.maybeOn, eye.lieOn };

        Assert.Equal(line, eye.descriptorText.Value);
        // The scan's sounds in order, ending on the verdict's own.
        var played = ((RecordingAudioPlayer)app.Services.Audio.Player).Played;
        // Starts at the last scan_loop to leave out the set-up's sounds, and drops the deciding
        // and blinking ones so that the fixed sequence remains.
        var scan = played.Skip(played.LastIndexOf("scan_loop")).Where(c => c is not ("deciding" or "blinking")).ToArray();
        Assert.Equal(new[] { "scan_loop", "eye_scan_stop", verdict }, scan);
        Assert.Equal(200, ((RecordingVibrator)app.Services.Vibrator).Calls.Last());
        Assert.Equal(bg, eye.cameraPreview.Color);
        Assert.True(eye.retryButton.Object.ActiveSelf);
        Assert.Equal(bg, eye.retryButton.GetComponent<Image>().Color);
        for (int i = 0; i < 3; i++)
        {
            // The winning label turns white and the other two take the verdict's text colour: for
            // maybe, truth and lie both become blueText.
            Assert.Equal(i == index ? eye.whiteText : textColor, texts[i].Color);
            Assert.Equal(i == index, lit[i].ActiveSelf);
        }
        Assert.False(eye.eyeBorderAnimator.Enabled);
        // The finish uses up the key, so it cannot decide the next scan as well.
        Assert.Null(app.Round.Override);
        // The verdict moment is up, the preview's border in the verdict's colour, until the retry.
        Assert.True(eye.verdictMoment.IsShown);
        Assert.Equal((Verdict)index, eye.verdictMoment.Verdict);
        Assert.All(eye.verdictMoment.answers, a => Assert.Equal(VerdictMoment.Tints[index], a.Color));
        eye.OnRetry();
        Assert.False(eye.verdictMoment.IsShown);
        Assert.False(eye.verdictMoment.stamp.Object.ActiveSelf);
    }

    [Fact]
    public void RetryRunsTheWholeSetUpInTheSameFrame()
    {
        var (app, eye) = Open(new FakeCameraService(new CameraDevice("front", true)));
        using var _ = app;
        Ready(eye, app);
        app.Round.Override = AppHost.KeyOverride(-1);
        eye.OnScanButtonPress();
        app.Driver.Wait(12);
        Assert.True(eye.retryButton.Object.ActiveSelf);

        var played = ((RecordingAudioPlayer)app.Services.Audio.Player).Played;
        // Sounds up to here belong to the scan; the comparison after the retry skips them and
        // expects exactly one new sound.
        int before = played.Count;

        // No frame is run between this call and the checks, so whatever they see was done inside
        // OnRetry itself.
        eye.OnRetry();

        Assert.Equal(new[] { "eye_scan_init" }, played.Skip(before));
        Assert.False(eye.retryButton.Object.ActiveSelf);
        Assert.True(eye.scanButton.Object.ActiveSelf);
        Assert.Equal("eye_instruction_position_eyes", eye.descriptorText.Value);
        Assert.False(eye.truth.ActiveSelf || eye.truthOn.ActiveSelf || eye.truthText.Object.ActiveSelf);
        Assert.Equal(eye.grayText, eye.lieText.Color);
        Assert.Equal(Color.White, eye.cameraPreview.Color);
        Assert.True(eye.eyeBorderAnimator.Enabled);
        Assert.Equal(1f, eye.eyeBorderAnimator.Speed);
        // The open effects have taken their first step already.
        Assert.InRange(eye.eyeBorderImage.Object.LocalScale.Y, 0.0001f, 0.1f);
        Assert.InRange(eye.eyeGridImage.Color.A, 0.0001f, 0.1f);
        Assert.True(eye.eyeCircleImage.Object.ActiveSelf);
    }
}
