using VeriMark.App;
using VeriMark.I18n;
using VeriMark.Platform;

namespace VeriMark.Scan;

/// <summary>
/// The voice screen: hold the button and speak, the bars follow the microphone; a hold of
/// 2 s or more ends in the verdict reveal, a shorter one is rejected.
/// </summary>
public class VoiceEvents : Component
{
    /// <summary>Shortest hold that counts as an answer.</summary>
    public const double MinHoldSeconds = 2.0;

    private static readonly Color RecordingBarColor = new(1, 1, 1, 1);
    private static readonly Color RevealPanelColor = new(1, 1, 1, 0.5f);

    public AudioVisualizer audioVisualizerScript;
    public Image graphPanelImage;
    public Sprite graphPanelBlack, graphPanelGreen, graphPanelBlue, graphPanelRed;
    public SceneObject scanner;
    public Image buttonRefInGame;
    public Sprite buttonDown, buttonUp;
    public Text descriptorText;
    public Text voiceResultText;
    public SceneObject truthOn, maybeOn, lieOn;
    public Image truthLine, maybeLine, lieLine;
    public Image truthLine2, maybeLine2, lieLine2;
    public Text truthText, maybeText, lieText;
    /// <summary>The stamp, flash and panel frame of the finish; cleared when the next hold starts.</summary>
    public VerdictMoment verdictMoment;
    /// <summary>The hold's recorded level, shown along the graph panel at the verdict.</summary>
    public VoiceLevelHistory levelHistory;

    public float buttonPressEvent;
    public float buttonReleaseEvent;

    // The hold is measured on the frame clock's doubles with its tolerance, so that a release
    // exactly 2 s after the press counts; the float fields keep the public record.
    private double _pressTime, _releaseTime;

    public Color blackLine = VerdictColors.blackLine;
    public Color greenLine = VerdictColors.greenLine;
    public Color blueLine = VerdictColors.blueLine;
    public Color redLine = VerdictColors.redLine;
    public Color whiteText = VerdictColors.whiteText;
    public Color grayText = VerdictColors.grayText;
    public Color greenText = VerdictColors.greenText;
    public Color blueText = VerdictColors.blueText;
    public Color redText = VerdictColors.redText;

    /// <summary>The running reveal's state, for tests and tools; null before the first.</summary>
    public VerdictReveal LastReveal { get; private set; }

    public void Reset()
    {
        GameController.Of(Scene)?.CheckForPermission(PermissionKind.Microphone);
        SetHighlights(false);
        ColorLines(blackLine, blackLine, blackLine);
        ColorTexts(whiteText, whiteText, whiteText);
        if (graphPanelImage != null) graphPanelImage.Sprite = graphPanelBlack;
        Key(voiceResultText)?.SetTranslationKey("empty");
        Key(descriptorText)?.SetTranslationKey("voice_instruction_press_speak");
        audioVisualizerScript?.StopRecording(false);
        ScanStatus.Idle(Scene);
        verdictMoment?.Clear();
        levelHistory?.Hide();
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
        levelHistory?.Begin();
        RoundState.Of(Scene).isFullScreenLoaded = false;
        SetHighlights(true);
        ColorLines(greenLine, blueLine, redLine);
        ColorTexts(greenText, blueText, redText);
        SoundManager.Of(Scene)?.PlayRecordingAudio();
        _pressTime = Time.Now;
        buttonPressEvent = (float)_pressTime;
        if (buttonRefInGame != null) buttonRefInGame.Sprite = buttonDown;
        scanner?.Show();
        Key(descriptorText)?.SetTranslationKey("fingerprint_instruction_ask_question");
        WriteResult("");
        if (graphPanelImage != null) graphPanelImage.Sprite = graphPanelBlack;
        if (audioVisualizerScript != null)
        {
            audioVisualizerScript.StartRecording();
            audioVisualizerScript.SetBarsColor(RecordingBarColor);
        }
    }

    public void onButtonUp()
    {
        _holding = false;
        SetHighlights(false);
        ColorLines(blackLine, blackLine, blackLine);
        ColorTexts(grayText, grayText, grayText);
        _releaseTime = Time.Now;
        buttonReleaseEvent = (float)_releaseTime;
        if (buttonRefInGame != null) buttonRefInGame.Sprite = buttonUp;
        audioVisualizerScript?.StopRecording(true);
        scanner?.Hide();
        if (_releaseTime - _pressTime < MinHoldSeconds - FrameTime.Epsilon)
        {
            Key(descriptorText)?.SetTranslationKey("fingerprint_instruction_released_quickly");
            WriteResult("???");
            ScanStatus.Idle(Scene);
        }
        else
        {
            Key(descriptorText)?.SetTranslationKey("fingerprint_instruction_analyzing");
            WriteResult("");
            _reveal = StartSequence(decideResult());
        }
    }

    public int getVolumePressed() => VolumeController.ReadOverride(Scene);

    public void resetVolumeButton() => VolumeController.ClearOverride(Scene);

    /// <summary>The reveal: the draw at once, then the shared highlight cycle and the voice finish.</summary>
    public IEnumerator<Wait> decideResult()
    {
        var reveal = new VerdictReveal(Scene, Services?.Random);
        LastReveal = reveal;
        reveal.Draw();
        if (graphPanelImage != null) graphPanelImage.Color = RevealPanelColor;
        var switches = new[] { truthOn, maybeOn, lieOn };
        yield return Wait.Run(reveal.Cycle(switches, () => Finish(reveal)));
    }

    private void Finish(VerdictReveal r)
    {
        int current = r.current;
        var texts = new[] { truthText, maybeText, lieText };
        var textColors = new[] { greenText, blueText, redText };
        var lines = new[] { truthLine, maybeLine, lieLine };
        var lines2 = new[] { truthLine2, maybeLine2, lieLine2 };
        var lineColors = new[] { greenLine, blueLine, redLine };
        var graphPanels = new[] { graphPanelGreen, graphPanelBlue, graphPanelRed };

        if (texts[current] != null) texts[current].Color = textColors[current];
        if (lines[current] != null) lines[current].Color = lineColors[current];
        if (lines2[current] != null) lines2[current].Color = lineColors[current];
        if (graphPanelImage != null) graphPanelImage.Sprite = graphPanels[current];
        Key(voiceResultText)?.SetTranslationKey(r.resultTranslationKeys[0]);
        VerdictInfo.PlayFinalSound(Scene, r.resultTranslationKeys[0]);
        VibrationManager.Of(Scene)?.Vibrate(200);
        r.resultTranslationKeys[1] = "fingerprint_instruction_play_again";
        Key(descriptorText)?.SetTranslationKeys(r.resultTranslationKeys, r.resultFormat);
        audioVisualizerScript?.SetBarsColor(lineColors[current]);
        verdictMoment?.Show(r.verdict);
        levelHistory?.Reveal((verdictMoment?.Tint((Verdict)current) ?? VerdictMoment.Tints[current]).WithAlpha(0.9f));
    }

    private void SetHighlights(bool shown)
    {
        truthOn?.SetActive(shown);
        maybeOn?.SetActive(shown);
        lieOn?.SetActive(shown);
    }

    private void ColorLines(Color truth, Color maybe, Color lie)
    {
        if (truthLine != null) truthLine.Color = truth;
        if (truthLine2 != null) truthLine2.Color = truth;
        if (maybeLine != null) maybeLine.Color = maybe;
        if (maybeLine2 != null) maybeLine2.Color = maybe;
        if (lieLine != null) lieLine.Color = lie;
        if (lieLine2 != null) lieLine2.Color = lie;
    }

    private void ColorTexts(Color truth, Color maybe, Color lie)
    {
        if (truthText != null) truthText.Color = truth;
        if (maybeText != null) maybeText.Color = maybe;
        if (lieText != null) lieText.Color = lie;
    }

    /// <summary>Writes straight into the result line; its localised key stays as it was.</summary>
    private void WriteResult(string text)
    {
        if (voiceResultText != null) voiceResultText.Value = text;
    }

    private static LocalizeText Key(Text t) => t?.GetComponent<LocalizeText>();
}

