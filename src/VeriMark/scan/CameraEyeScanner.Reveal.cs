using VeriMark.App;
using VeriMark.I18n;
using VeriMark.Platform;

namespace VeriMark.Scan;

// The eye scan's analysis lead-in, the verdict draw and the reveal.
public partial class CameraEyeScanner
{
    public int getVolumePressed() => VolumeController.ReadOverride();

    public void resetVolumeButton() => VolumeController.ClearOverride();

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
        StartSequence(rotateEyeCircles(duration));
        yield return Wait.Seconds(duration);

        scanner.Hide();
        yield return Wait.Seconds(0.25);

        eyeBorderAnimator.Stop();
        eyeBorderAnimator.Enabled = false;
        StartSequence(CollapseImage(eyeBorderImage, false));
        StartSequence(CollapseImage(eyeCircleImage, false));
        StartSequence(FadeOut(eyeGridImage, false));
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
