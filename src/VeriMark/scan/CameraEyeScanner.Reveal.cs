using VeriMark.App;
using VeriMark.I18n;
using VeriMark.Platform;

namespace VeriMark.Scan;

// The eye scan's analysis lead-in, the verdict draw and the reveal.
public partial class CameraEyeScanner
{
    private static readonly string[] VerdictKeys = { "truth", "maybe", "lie" };
    private static readonly string[] VerdictFormats = { "{0}!{1}", "{0}..{1}", "{0}!{1}" };

    public int getVolumePressed()
    {
        long v = VolumeController.volumeButton;
        return v == 1 ? 1 : v == 0 ? 0 : -1;
    }

    public void resetVolumeButton() => VolumeController.volumeButton = -1;

    /// <summary>Verdict index for a key state and a draw d of 1..10: 0 Truth, 1 Maybe, 2 Lie.</summary>
    internal static int VerdictFor(int key, int d)
    {
        if (key == 0) return 2;
        if (key == 1) return 0;
        if (d <= 5) return 0;
        return d == 6 ? 1 : 2;
    }

    public IEnumerator<Wait> decideResult()
    {
        var random = Services.Random;

        // Lead-in: the rings spin for a drawn time while a volume key may still decide.
        int maxCount = 0;
        float duration = random.Range(3.0f, 4.5f);
        var resultTranslationKeys = new string[2];
        string resultFormat = "";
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

        // The draw: d is drawn even when a key decides.
        int c = getVolumePressed();
        int d = random.Range(1, 10);
        int verdict = VerdictFor(c, d);
        resultTranslationKeys[0] = VerdictKeys[verdict];
        resultFormat = VerdictFormats[verdict];
        maxCount = verdict + 4;
        resetVolumeButton();

        Descriptor?.SetTranslationKey("fingerprint_instruction_analyzing");
        truth.Show(); maybe.Show(); lie.Show();
        truthText.Object.Show(); maybeText.Object.Show(); lieText.Object.Show();

        var switches = new[] { truthOn, maybeOn, lieOn };
        var texts = new[] { truthText, maybeText, lieText };
        var textColors = new[] { greenText, blueText, redText };
        var cameraColors = new[] { greenBg, blueBg, redBg };

        int count = 0, current = 0;
        bool fakeBlink = false;
        do
        {
            current = count % 3;
            switches[(count + 2) % 3].Hide();
            switches[current].Show();
            sound?.PlayDecidingAudio();
            if (!fakeBlink) yield return Wait.Seconds(0.5);

            if (count == maxCount - 2 && random.Range(1, 9) == 1)
            {
                var s = switches[current];
                sound?.PlayBlinkingAudio();
                s.Hide();
                yield return Wait.Seconds(0.2);
                s.Show();
                yield return Wait.Seconds(0.2);
                s.Hide();
                yield return Wait.Seconds(0.2);
                s.Show();
                fakeBlink = true;
            }
            count++;
        } while (count < maxCount);

        if (!fakeBlink) yield return Wait.Seconds(1.0);

        var lit = switches[current];
        sound?.PlayBlinkingAudio();
        lit.Hide();
        yield return Wait.Seconds(0.2);
        lit.Show();
        yield return Wait.Seconds(0.2);
        lit.Hide();
        yield return Wait.Seconds(0.2);
        lit.Show();

        // The finish, all in the frame of the last show.
        foreach (var t in texts) t.Color = textColors[current];
        texts[current].Color = whiteText;
        cameraPreview.Color = cameraColors[current];
        if (resultTranslationKeys[0] == "truth") sound?.PlayTruthAudio();
        else if (resultTranslationKeys[0] == "lie") sound?.PlayLieAudio();
        else if (resultTranslationKeys[0] == "maybe") sound?.PlayMaybeAudio();
        VibrationManager.Instance?.Vibrate(200);
        resultTranslationKeys[1] = "eye_instruction_play_again";
        Descriptor?.SetTranslationKeys(resultTranslationKeys, resultFormat);
        var retryImage = retryButton.GetComponent<Image>();
        if (retryImage != null) retryImage.Color = cameraColors[current];
        retryButton.Object.Show();
        eyeBorderAnimator.Enabled = false;

        yield return Wait.Seconds(0.75);
        GameController.Instance?.RoundComplete();
    }
}
