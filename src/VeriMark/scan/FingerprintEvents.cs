using VeriMark.App;
using VeriMark.I18n;
using VeriMark.Platform;

namespace VeriMark.Scan;

/// <summary>
/// The fingerprint screen: press and hold the pad, and a hold of at least 2 s starts the
/// verdict reveal on release.
/// </summary>
public class FingerprintEvents : Component
{
    public const double MinHoldSeconds = 2.0;
    public const double AskQuestionDelaySeconds = 1.0;
    public const double ReleasedQuicklySeconds = 1.0;
    public const long HoldVibrationMs = 50000;
    public const long ResultVibrationMs = 200;

    public const string PressFingerprintKey = "fingerprint_instruction_press_fingerprint";
    public const string KeepPressingKey = "fingerprint_instruction_keep_pressing";
    public const string AskQuestionKey = "fingerprint_instruction_ask_question";
    public const string ReleasedQuicklyKey = "fingerprint_instruction_released_quickly";
    public const string AnalyzingKey = "fingerprint_instruction_analyzing";
    public const string PlayAgainKey = "fingerprint_instruction_play_again";

    public SceneObject scanner;
    public Image buttonRefInGame;
    public Sprite buttonDown, buttonUp;
    public Text descriptorText;
    public SceneObject truthOn, maybeOn, lieOn;
    public Image truthLine, maybeLine, lieLine;
    public Text truthText, maybeText, lieText;
    /// <summary>The stamp, flash and pad glow of the finish; cleared when the next hold starts.</summary>
    public VerdictMoment verdictMoment;
    /// <summary>The ring that fills over the shortest hold and the trace after it.</summary>
    public HoldProgress holdProgress;

    public bool releasedTooQuickly;
    public float buttonPressEvent, buttonReleaseEvent;

    public Color blackLine = VerdictColors.blackLine;
    public Color greenLine = VerdictColors.greenLine;
    public Color blueLine = VerdictColors.blueLine;
    public Color redLine = VerdictColors.redLine;
    public Color whiteText = VerdictColors.whiteText;
    public Color grayText = VerdictColors.grayText;
    public Color greenText = VerdictColors.greenText;
    public Color blueText = VerdictColors.blueText;
    public Color redText = VerdictColors.redText;

    // The hold is measured on the frame clock's doubles, with its tolerance, so that a release
    // exactly 2 s after the press counts as long enough; the float fields keep the public record.
    private double _pressTime, _releaseTime;

    private void SetDescriptorKey(string key) => descriptorText?.GetComponent<LocalizeText>()?.SetTranslationKey(key);

    public void Reset()
    {
        truthOn?.Hide(); maybeOn?.Hide(); lieOn?.Hide();
        SetColor(truthLine, blackLine); SetColor(maybeLine, blackLine); SetColor(lieLine, blackLine);
        SetColor(truthText, whiteText); SetColor(maybeText, whiteText); SetColor(lieText, whiteText);
        SetDescriptorKey(PressFingerprintKey);
        ScanStatus.Idle(Scene);
        verdictMoment?.Clear();
        holdProgress?.End();
    }

    // A hold in progress, and the reveal it started; together they are the scan an ad waits for.
    private bool _holding;
    private Sequence _reveal;

    /// <summary>A scan runs: from the press until its reveal has reported the round.</summary>
    public bool IsScanning => _holding || _reveal is { IsFinished: false };

    public void onButtonDown()
    {
        _holding = true;
        resetVolumeButton();
        ScanStatus.Scanning(Scene);
        verdictMoment?.Clear();
        RoundState.Of(Scene).isFullScreenLoaded = false;
        truthOn?.Show(); maybeOn?.Show(); lieOn?.Show();
        SetColor(truthLine, greenLine); SetColor(maybeLine, blueLine); SetColor(lieLine, redLine);
        SetColor(truthText, greenText); SetColor(maybeText, blueText); SetColor(lieText, redText);
        VibrationManager.Of(Scene)?.Vibrate(HoldVibrationMs);
        SoundManager.Of(Scene)?.PlayFingerprintScanAudio();
        _pressTime = Time.Now;
        buttonPressEvent = (float)_pressTime;
        if (buttonRefInGame != null) buttonRefInGame.Sprite = buttonDown;
        scanner?.Show();
        holdProgress?.Begin();
        SetDescriptorKey(KeepPressingKey);
        StartSequence(changeText());
    }

    public void onButtonUp()
    {
        _holding = false;
        truthOn?.Hide(); maybeOn?.Hide(); lieOn?.Hide();
        SetColor(truthLine, blackLine); SetColor(maybeLine, blackLine); SetColor(lieLine, blackLine);
        SetColor(truthText, grayText); SetColor(maybeText, grayText); SetColor(lieText, grayText);
        _releaseTime = Time.Now;
        buttonReleaseEvent = (float)_releaseTime;
        VibrationManager.Of(Scene)?.Cancel();
        SoundManager.Of(Scene)?.StopAudio();
        if (buttonRefInGame != null) buttonRefInGame.Sprite = buttonUp;
        scanner?.Hide();
        holdProgress?.End();
        if (_releaseTime - _pressTime < MinHoldSeconds - FrameTime.Epsilon)
        {
            SetDescriptorKey(ReleasedQuicklyKey);
            ScanStatus.Idle(Scene);
            releasedTooQuickly = true;
            StartSequence(resetVariable());
        }
        else
        {
            SetDescriptorKey(AnalyzingKey);
            _reveal = StartSequence(decideResult());
        }
    }

    public IEnumerator<Wait> changeText()
    {
        yield return Wait.Seconds(AskQuestionDelaySeconds);
        if (!releasedTooQuickly) SetDescriptorKey(AskQuestionKey);
    }

    public IEnumerator<Wait> resetVariable()
    {
        yield return Wait.Seconds(ReleasedQuicklySeconds);
        releasedTooQuickly = false;
    }

    public int getVolumePressed() => VolumeController.ReadOverride(Scene);

    public void resetVolumeButton() => VolumeController.ClearOverride(Scene);

    /// <summary>The reveal; its first step (the draw) runs inside the call that starts it.</summary>
    public IEnumerator<Wait> decideResult()
    {
        var reveal = new VerdictReveal(Scene, Services?.Random);
        reveal.Draw();
        var switches = new[] { truthOn, maybeOn, lieOn };
        var texts = new[] { truthText, maybeText, lieText };
        var textColors = new[] { greenText, blueText, redText };
        var lines = new[] { truthLine, maybeLine, lieLine };
        var lineColors = new[] { greenLine, blueLine, redLine };
        yield return Wait.Run(reveal.Cycle(switches, () =>
        {
            int current = reveal.current;
            SetColor(texts[current], textColors[current]);
            SetColor(lines[current], lineColors[current]);
            reveal.resultTranslationKeys[1] = PlayAgainKey;
            descriptorText?.GetComponent<LocalizeText>()?.SetTranslationKeys(reveal.resultTranslationKeys, reveal.resultFormat);
            VerdictInfo.PlayFinalSound(Scene, reveal.resultTranslationKeys[0]);
            VibrationManager.Of(Scene)?.Vibrate(ResultVibrationMs);
            verdictMoment?.Show(reveal.verdict);
        }));
    }

    private static void SetColor(Graphic g, Color c)
    {
        if (g != null) g.Color = c;
    }
}
