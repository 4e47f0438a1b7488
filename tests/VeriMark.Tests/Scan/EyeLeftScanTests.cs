/*
 * Leaves and re-enters the eye screen through the menu at different moments of a scan, and checks
 * what the user finds on return. Run builds the app with a fake camera and scripted random draws
 * and opens the eye screen, ready to scan. Scan starts a scan with a chosen verdict and returns
 * the length of its lead-in, from which the tests work out when to leave. A scan left early keeps
 * running away from the screen, counts its round once and shows its result on return, while a
 * result already seen makes way for a new set-up.
 */
using VeriMark.Platform;
using VeriMark.Scan;
using VeriMark.Tests.Support;
using Xunit;

namespace VeriMark.Tests.Scan;

/// <summary>Leaving the eye screen while a scan runs, through the menu as a user does.</summary>
public class EyeLeftScanTests
{
    private const string Eye = "Canvas/**/EyeMenuItem", Fingerprint = "Canvas/**/FingerprintMenuItem";

    /// <summary>
    /// One app opened on the eye screen, with the scan button showing once the constructor returns.
    /// Disposing it disposes the app.
    /// </summary>
    private sealed class Run : IDisposable
    {
        public readonly FakeCameraService Camera = new(new CameraDevice("front", true));
        public readonly RecordingRandom Random = new();
        public readonly AppHost App;
        public readonly CameraEyeScanner Scanner;

        public Run()
        {
            App = new AppHost();
            App.Services.Camera = Camera;
            App.Services.Random = Random;
            // Stored before the app starts, so that no first-run screen covers the menu items
            // tapped below.
            App.Services.Prefs.SetString("PreferredLanguage", "en");
            EyeCameraFeedTests.WithKeysAsTexts(App).Start();
            Scanner = App.Context.Get<CameraEyeScanner>();
            App.Driver.Wait(2.5);
            App.Driver.Tap(Eye);
            App.Driver.Wait(2.6);
            Assert.True(Scanner.scanButton.Object.ActiveSelf);
        }

        /// <summary>Starts a scan that draws <paramref name="d"/> without a fake blink; gives the lead-in's length.</summary>
        public float Scan(int d)
        {
            // The press draws the lead-in length at once, so the first real recorded after this
            // index is that length.
            int drawn = Random.Reals.Count;
            Scanner.OnScanButtonPress();
            // Queued after the press and used later in the scan, in this order: first the verdict
            // draw, then the blink draw. In these tests 5 gives truth, 6 maybe and 7 lie.
            Random.ForcedInts.Enqueue(d);
            Random.ForcedInts.Enqueue(2);
            return Random.Reals[drawn].Value;
        }

        /// <summary>
        /// The stored value runs one ahead of the finished rounds, so 2 in the preferences means
        /// one round.
        /// </summary>
        public int Rounds => App.Services.Prefs.GetInt("Rate") - 1;

        /// <summary>
        /// The index follows the Verdict enum: 0 truth, 1 maybe, 2 lie. The colour and lamp arrays
        /// are laid out in the same order, so reordering the enum would break these checks.
        /// </summary>
        public void AssertResult(int index, string line)
        {
            var eye = Scanner;
            Assert.True(eye.retryButton.Object.ActiveSelf);
            Assert.False(eye.scanButton.Object.ActiveSelf);
            Assert.Equal(line, eye.descriptorText.Value);
            var bg = new[] { eye.greenBg, eye.blueBg, eye.redBg }[index];
            Assert.Equal(bg, eye.cameraPreview.Color);
            Assert.Equal(bg, eye.retryButton.GetComponent<Image>().Color);
            var lit = new[] { eye.truthOn, eye.maybeOn, eye.lieOn };
            for (int i = 0; i < 3; i++) Assert.Equal(i == index, lit[i].ActiveSelf);
            Assert.True(eye.truth.ActiveSelf && eye.truthText.Object.ActiveSelf);
            Assert.True(eye.verdictMoment.IsShown);
            Assert.Equal((Verdict)index, eye.verdictMoment.Verdict);
            AssertLive();
        }

        /// <summary>
        /// The newest camera is the one that counts, since each entry makes another texture. It
        /// must play, be the one on the preview and not be hidden by the cover.
        /// </summary>
        public void AssertLive()
        {
            var newest = Camera.Created.Last();
            Assert.True(newest.IsPlaying);
            Assert.Same(newest.Texture, Scanner.cameraPreview.Texture);
            Assert.True(Scanner.loadingPanel.Alpha < 0.01f);
        }

        public void Dispose() => App.Dispose();
    }

    public static TheoryData<string, double, int, int, string> LeftBeforeTheVerdict => new()
    {
        // when the screen is left (seconds into the scan, or after the lead-in's draw), d, verdict, line
        { "lead-in", 1.0, 5, 0, "truth!eye_instruction_play_again" },
        { "cycle", 1.2, 6, 1, "maybe..eye_instruction_play_again" },
        { "rest", 3.7, 7, 2, "lie!eye_instruction_play_again" },
    };

    [Theory]
    [MemberData(nameof(LeftBeforeTheVerdict))]
    public void AScanLeftBeforeItsVerdictEndsAwayCountsItsRoundAndStandsOnReturn(string when, double at, int d, int index, string line)
    {
        using var run = new Run();
        var app = run.App;
        float leadIn = run.Scan(d);
        // The cycle starts 1 s after the lead-in's spin; "at" counts from there past the lead-in.
        double leave = when == "lead-in" ? at : leadIn + 1 + at;
        app.Driver.Wait(leave);
        app.Driver.Tap(Fingerprint);
        // Leaving must not abort the scan; the long wait that follows lets it finish out of sight.
        Assert.True(run.Scanner.IsScanning, when);
        app.Driver.Wait(12);
        Assert.False(run.Scanner.IsScanning, when);
        Assert.Equal(1, run.Rounds);

        app.Driver.Tap(Eye);
        // Wherever the retry button or the stamp shows on the way back, the result line shows with them.
        for (int frame = 0; frame < 156; frame++)
        {
            app.Driver.Frame();
            if (run.Scanner.retryButton.Object.ActiveInHierarchy || run.Scanner.verdictMoment.IsShown)
                Assert.True(line == run.Scanner.descriptorText.Value, $"frame {frame} of the return: the line reads \"{run.Scanner.descriptorText.Value}\"");
        }
        run.AssertResult(index, line);
        // Showing the kept result must not count the round a second time.
        Assert.Equal(1, run.Rounds);

        // The retry sets up the next scan as usual.
        run.Scanner.OnRetry();
        Assert.True(run.Scanner.scanButton.Object.ActiveSelf);
        Assert.False(run.Scanner.retryButton.Object.ActiveSelf);
        Assert.Equal(Color.White, run.Scanner.cameraPreview.Color);
    }

    [Fact]
    public void AScanLeftAndFoundAgainWhileItRunsEndsOnTheScreen()
    {
        using var run = new Run();
        var app = run.App;
        var eye = run.Scanner;
        float leadIn = run.Scan(5);
        app.Driver.Wait(0.3);
        app.Driver.Tap(Fingerprint);
        // Leaving closes the eye at once, even though the scan goes on.
        Assert.Equal(0f, eye.eyeBorderImage.Object.LocalScale.Y);
        app.Driver.Wait(0.5);
        app.Driver.Tap(Eye);
        // 2.75 s into a lead-in of at least 3 s: the eye is open again, the scan still on.
        app.Driver.Wait(2.0);
        // Guards the timing: the checks below only make sense while the lead-in still runs.
        Assert.True(leadIn > 2.9f);
        Assert.False(eye.scanButton.Object.ActiveSelf);
        Assert.False(eye.retryButton.Object.ActiveSelf);
        Assert.True(eye.scanner.ActiveSelf);
        Assert.Equal("eye_instruction_scanning_eyes", eye.descriptorText.Value);
        Assert.Equal(1f, eye.eyeBorderImage.Object.LocalScale.Y);
        Assert.Equal(1f, eye.eyeGridImage.Color.A);
        Assert.True(eye.eyeBorderAnimator.Enabled);
        Assert.Equal(0.1f, eye.eyeBorderAnimator.Speed);
        Assert.Equal(Color.White, eye.cameraPreview.Color);

        // The same scan now ends in view, so its result appears directly and its round is counted
        // once.
        app.Driver.Wait(10);
        Assert.Equal(1, run.Rounds);
        run.AssertResult(0, "truth!eye_instruction_play_again");
        // The lead-in closed the eye as usual.
        Assert.Equal(0f, eye.eyeBorderImage.Object.LocalScale.Y);
        Assert.Equal(0f, eye.eyeGridImage.Color.A);
        Assert.False(eye.eyeBorderAnimator.Enabled);
    }

    /// <summary>
    /// The counterpart to the scans left early: here the verdict was already on screen before
    /// leaving, so the return shows a fresh scan button and no old result.
    /// </summary>
    [Fact]
    public void AVerdictSeenBeforeLeavingGivesWayToANewSetUp()
    {
        using var run = new Run();
        var app = run.App;
        run.Scan(7);
        app.Driver.Wait(12);
        run.AssertResult(2, "lie!eye_instruction_play_again");
        app.Driver.Tap(Fingerprint);
        app.Driver.Wait(2);
        app.Driver.Tap(Eye);
        app.Driver.Wait(2.6);
        var eye = run.Scanner;
        Assert.True(eye.scanButton.Object.ActiveSelf);
        Assert.False(eye.retryButton.Object.ActiveSelf);
        Assert.False(eye.truth.ActiveSelf);
        Assert.Equal("eye_instruction_position_eyes", eye.descriptorText.Value);
        Assert.Equal(Color.White, eye.cameraPreview.Color);
        run.AssertLive();
        // Neither leaving nor the new set-up touches the count.
        Assert.Equal(1, run.Rounds);
    }
}
