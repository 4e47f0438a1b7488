using System.Numerics;
using VeriMark.App;
using VeriMark.I18n;
using VeriMark.Platform;

namespace VeriMark.Scan;

// The eye scan's analysis lead-in, the verdict draw and the reveal.
public partial class CameraEyeScanner
{
    public int getVolumePressed() => VolumeController.ReadOverride(Scene);

    public void resetVolumeButton() => VolumeController.ClearOverride(Scene);

    // The running scan, from the scan button until its reveal has reported the round.
    private Sequence? _scan;
    private VerdictReveal? _reveal;
    private bool _verdictShown;
    // The lead-in has closed the eye (the border and grid are gone for this scan).
    private bool _eyeClosed;
    // The screen was left before this scan's verdict showed; the next visit shows the scan
    // where it has got to instead of a fresh set-up.
    private bool _leftUnseen;
    // The verdict's tint of the preview while its result stands; a new camera keeps it.
    private Color? _verdictTint;

    /// <summary>A scan runs: from the scan button until its reveal has reported the round.</summary>
    public bool IsScanning => _scan is { IsFinished: false };

    private void StartScan()
    {
        _verdictShown = false;
        _eyeClosed = false;
        _leftUnseen = false;
        _verdictTint = null;
        _scan = StartSequence(decideResult());
    }

    /// <summary>
    /// The screen is being left: a scan still short of its verdict runs on and counts its round,
    /// and is shown on the next visit. A verdict already seen gives way to a new set-up.
    /// </summary>
    private void NoteLeaving()
    {
        if (IsScanning && !_verdictShown) _leftUnseen = true;
        if (!_leftUnseen) _verdictTint = null;
    }

    /// <summary>Whether the next visit shows a scan (running, or ended while away) rather than a new set-up.</summary>
    private bool ResumesScan => _leftUnseen || IsScanning;

    /// <summary>
    /// In place of the set-up on a visit that finds a scan: after <paramref name="delay"/> the
    /// scan's own state is shown again over the live camera: its result with the retry button
    /// alone, or the running scan, whose reveal then ends on the retry button.
    /// </summary>
    private IEnumerator<Wait> ResumeScan(float delay)
    {
        if (delay > 0) yield return Wait.Seconds(delay);
        // Left again before this ran: the visit after shows the scan instead.
        if (!LoadCamera) yield break;
        _leftUnseen = false;
        scanButton.Object.Hide();
        Descriptor?.UpdateTranslation(null);
        if (_verdictShown)
        {
            cameraPreview.Color = _verdictTint ?? Color.White;
            retryButton.Object.Show();
            if (verdictMoment != null && !verdictMoment.IsShown && _reveal != null) verdictMoment.ShowAgain(_reveal.verdict);
            yield break;
        }
        retryButton.Object.Hide();
        cameraPreview.Color = Color.White;
        if (!_eyeClosed)
        {
            // The shut-down flattened the eye while the scan was still looking at it.
            eyeBorderImage.Object.LocalScale = Vector3.One;
            eyeGridImage.Color = Color.White;
            eyeBorderAnimator.Play();
            eyeBorderAnimator.Speed = 0.1f;
        }
    }

    public IEnumerator<Wait> decideResult()
    {
        var random = this.ServicesInScene().Random;
        var reveal = _reveal = new VerdictReveal(Scene, random);

        // Lead-in: the rings spin for a drawn time while a volume key may still decide.
        reveal.maxCount = 0;
        float duration = random.Range(3.0f, 4.5f);
        reveal.resultTranslationKeys = new string[2];
        reveal.resultFormat = "";
        eyeBorderAnimator.Speed = 0.1f;
        scanner.Show();
        StartSequence(rotateEyeCircles(duration));
        yield return Wait.Seconds(duration);

        scanner.Hide();
        yield return Wait.Seconds(0.25);

        _eyeClosed = true;
        eyeBorderAnimator.Stop();
        eyeBorderAnimator.Enabled = false;
        StartSequence(CollapseImage(eyeBorderImage, false));
        StartSequence(CollapseImage(eyeCircleImage, false));
        StartSequence(FadeOut(eyeGridImage, false));
        var sound = SoundManager.Of(Scene);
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
        _verdictTint = cameraColors[current];
        VerdictInfo.PlayFinalSound(Scene, reveal.resultTranslationKeys[0]);
        VibrationManager.Of(Scene)?.Vibrate(200);
        reveal.resultTranslationKeys[1] = "eye_instruction_play_again";
        Descriptor?.SetTranslationKeys(reveal.resultTranslationKeys, reveal.resultFormat);
        var retryImage = retryButton.GetComponent<Image>();
        if (retryImage != null) retryImage.Color = cameraColors[current];
        retryButton.Object.Show();
        eyeBorderAnimator.Enabled = false;
        verdictMoment?.Show(reveal.verdict);
    }
}
