using Microsoft.Extensions.Logging;
using VeriMark.App;
using VeriMark.I18n;
using VeriMark.Platform;

namespace VeriMark.Scan;

// The eye scan's analysis lead-in, the verdict draw and the reveal.
public partial class CameraEyeScanner
{
    public int getVolumePressed() => VolumeController.ReadOverride();

    public void resetVolumeButton() => VolumeController.ClearOverride();

    // The running scan and the animations it started, until its verdict is shown.
    private Sequence _scan;
    private readonly List<Sequence> _scanParts = new();
    private bool _verdictShown;

    /// <summary>A scan runs: from the scan button until its reveal has reported the round.</summary>
    public bool IsScanning => _scan is { IsFinished: false };

    private void StartScan()
    {
        _verdictShown = false;
        _scanParts.Clear();
        _scan = StartSequence(decideResult());
    }

    private void StartScanPart(IEnumerator<Wait> routine) => _scanParts.Add(StartSequence(routine));

    /// <summary>
    /// Leaving the screen during a scan ends it: the screen comes back ready for a new scan
    /// rather than with a verdict drawn while nobody was looking. A verdict already shown
    /// finishes its round.
    /// </summary>
    private void AbandonScan()
    {
        if (!IsScanning || _verdictShown) return;
        StopSequence(_scan);
        foreach (var part in _scanParts) StopSequence(part);
        _scanParts.Clear();
        scanner?.Hide();
        foreach (var ring in new[] { leftEyeOuter, leftEyeMid, leftEyeInner, rightEyeOuter, rightEyeMid, rightEyeInner }) ring?.Hide();
        truthOn?.Hide(); maybeOn?.Hide(); lieOn?.Hide();
        SoundManager.Instance?.StopAudio();
        Log.LogInformation("Eye scan abandoned: the screen was left");
    }

    public IEnumerator<Wait> decideResult()
    {
        var random = Services.Random;
        var reveal = new VerdictReveal(random);

        // Lead-in: the rings spin for a drawn time while a volume key may still decide.
        reveal.maxCount = 0;
        float duration = random.Range(3.0f, 4.5f);
        reveal.resultTranslationKeys = new string[2];
        reveal.resultFormat = "";
        eyeBorderAnimator.Speed = 0.1f;
        scanner.Show();
        StartScanPart(rotateEyeCircles(duration));
        yield return Wait.Seconds(duration);

        scanner.Hide();
        yield return Wait.Seconds(0.25);

        eyeBorderAnimator.Stop();
        eyeBorderAnimator.Enabled = false;
        StartScanPart(CollapseImage(eyeBorderImage, false));
        StartScanPart(CollapseImage(eyeCircleImage, false));
        StartScanPart(FadeOut(eyeGridImage, false));
        var sound = SoundManager.Instance;
        sound?.StopAudio();
        sound?.PlayEyeScanStopAudio();
        yield return Wait.Seconds(0.75);

        reveal.Draw();
        Descriptor?.SetTranslationKey("fingerprint_instruction_analyzing");
        truth.Show(); maybe.Show(); lie.Show();
        truthText.Object.Show(); maybeText.Object.Show(); lieText.Object.Show();

        var switches = new[] { truthOn, maybeOn, lieOn };
        yield return Wait.Run(reveal.Cycle(switches, () => Finish(reveal)));
    }

    /// <summary>The eye mode's finish, in the frame the verdict's highlight shows for the last time.</summary>
    private void Finish(VerdictReveal reveal)
    {
        _verdictShown = true;
        int current = reveal.current;
        var texts = new[] { truthText, maybeText, lieText };
        var textColors = new[] { greenText, blueText, redText };
        var cameraColors = new[] { greenBg, blueBg, redBg };

        foreach (var t in texts) t.Color = textColors[current];
        texts[current].Color = whiteText;
        cameraPreview.Color = cameraColors[current];
        VerdictInfo.PlayFinalSound(reveal.resultTranslationKeys[0]);
        VibrationManager.Instance?.Vibrate(200);
        reveal.resultTranslationKeys[1] = "eye_instruction_play_again";
        Descriptor?.SetTranslationKeys(reveal.resultTranslationKeys, reveal.resultFormat);
        var retryImage = retryButton.GetComponent<Image>();
        if (retryImage != null) retryImage.Color = cameraColors[current];
        retryButton.Object.Show();
        eyeBorderAnimator.Enabled = false;
        verdictMoment?.Show(reveal.verdict);
    }
}
