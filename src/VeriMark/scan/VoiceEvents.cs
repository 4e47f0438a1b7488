using VeriMark.Ads;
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
    public const float MinHoldSeconds = 2.0f;
    // Times are floats; a hold of exactly 2 s of frame time must not fall short by rounding.
    private const float HoldTolerance = 1e-4f;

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

    public float buttonPressEvent;
    public float buttonReleaseEvent;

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
        GameController.Instance?.CheckForPermission("microphone");
        SetHighlights(false);
        ColorLines(blackLine, blackLine, blackLine);
        ColorTexts(whiteText, whiteText, whiteText);
        if (graphPanelImage != null) graphPanelImage.Sprite = graphPanelBlack;
        Key(voiceResultText)?.SetTranslationKey("empty");
        Key(descriptorText)?.SetTranslationKey("voice_instruction_press_speak");
        audioVisualizerScript?.StopRecording(false);
    }

    public void onButtonDown()
    {
        resetVolumeButton();
        AdsMainScreen.isFullScreenLoaded = false;
        SetHighlights(true);
        ColorLines(greenLine, blueLine, redLine);
        ColorTexts(greenText, blueText, redText);
        SoundManager.Instance?.PlayRecordingAudio();
        buttonPressEvent = (float)Time.Now;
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
        SetHighlights(false);
        ColorLines(blackLine, blackLine, blackLine);
        ColorTexts(grayText, grayText, grayText);
        buttonReleaseEvent = (float)Time.Now;
        if (buttonRefInGame != null) buttonRefInGame.Sprite = buttonUp;
        audioVisualizerScript?.StopRecording(true);
        scanner?.Hide();
        if (buttonReleaseEvent - buttonPressEvent < MinHoldSeconds - HoldTolerance)
        {
            Key(descriptorText)?.SetTranslationKey("fingerprint_instruction_released_quickly");
            WriteResult("???");
        }
        else
        {
            Key(descriptorText)?.SetTranslationKey("fingerprint_instruction_analyzing");
            WriteResult("");
            StartSequence(decideResult());
        }
    }

    public int getVolumePressed() => VolumeController.volumeButton == 1 ? 1 : VolumeController.volumeButton == 0 ? 0 : -1;

    public void resetVolumeButton() => VolumeController.volumeButton = -1;

    /// <summary>The reveal: the draw at once, then the shared highlight cycle and the voice finish.</summary>
    public IEnumerator<Wait> decideResult()
    {
        var reveal = new VerdictReveal(Services?.Random);
        LastReveal = reveal;
        reveal.Draw(getVolumePressed());
        resetVolumeButton();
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
        VerdictInfo.PlayFinalSound(r.resultTranslationKeys[0]);
        VibrationManager.Instance?.Vibrate(200);
        r.resultTranslationKeys[1] = "fingerprint_instruction_play_again";
        Key(descriptorText)?.SetTranslationKeys(r.resultTranslationKeys, r.resultFormat);
        audioVisualizerScript?.SetBarsColor(lineColors[current]);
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

// Stand-ins for the shared verdict pieces until they are on this branch; same members.
file static class VerdictColors
{
    public static readonly Color blackLine = new(0.074f, 0.074f, 0.074f, 0.823f);
    public static readonly Color greenLine = new(0.047f, 0.227f, 0.063f, 0.823f);
    public static readonly Color blueLine = new(0.165f, 0.188f, 0.376f, 0.823f);
    public static readonly Color redLine = new(0.302f, 0.082f, 0.165f, 0.823f);
    public static readonly Color whiteText = new(0.74f, 0.74f, 0.74f, 1f);
    public static readonly Color grayText = new(0.074f, 0.074f, 0.074f, 1f);
    public static readonly Color greenText = new(0.106f, 0.427f, 0.129f, 1f);
    public static readonly Color blueText = new(0.11f, 0.235f, 0.557f, 1f);
    public static readonly Color redText = new(0.545f, 0.024f, 0.278f, 1f);
}

file static class VerdictInfo
{
    public static void PlayFinalSound(string key)
    {
        var sound = SoundManager.Instance;
        if (sound == null) return;
        if (key == "truth") sound.PlayTruthAudio();
        else if (key == "lie") sound.PlayLieAudio();
        else if (key == "maybe") sound.PlayMaybeAudio();
    }
}

public sealed class VerdictReveal
{
    private static readonly string[] Keys = { "truth", "maybe", "lie" };
    private static readonly string[] Formats = { "{0}!{1}", "{0}..{1}", "{0}!{1}" };
    private readonly IRandom _random;
    public VerdictReveal(IRandom random) => _random = random ?? new RandomSource();
    public string[] resultTranslationKeys = new string[2];
    public string resultFormat = "";
    public int maxCount, count, current;
    public bool fakeBlink;
    public int verdict;

    public void Draw(int c)
    {
        int d = _random.Range(1, 10);
        verdict = c == 0 ? 2 : c == 1 ? 0 : d <= 5 ? 0 : d == 6 ? 1 : 2;
        resultTranslationKeys[0] = Keys[verdict];
        resultFormat = Formats[verdict];
        maxCount = verdict + 4;
    }

    public IEnumerator<Wait> Cycle(SceneObject[] switches, Action finish)
    {
        count = 0; current = 0; fakeBlink = false;
        while (true)
        {
            current = count % 3;
            switches[(count + 2) % 3]?.Hide();
            switches[current]?.Show();
            SoundManager.Instance?.PlayDecidingAudio();
            if (!fakeBlink) yield return Wait.Seconds(0.5);
            if (count == maxCount - 2 && _random.Range(1, 9) == 1)
            {
                yield return Wait.Run(Blink(switches[current]));
                fakeBlink = true;
            }
            count++;
            if (count >= maxCount) break;
        }
        if (!fakeBlink) yield return Wait.Seconds(1.0);
        yield return Wait.Run(Blink(switches[current]));
        finish?.Invoke();
        yield return Wait.Seconds(0.75);
        GameController.Instance?.RoundComplete();
    }

    private static IEnumerator<Wait> Blink(SceneObject target)
    {
        SoundManager.Instance?.PlayBlinkingAudio();
        target?.Hide();
        yield return Wait.Seconds(0.2);
        target?.Show();
        yield return Wait.Seconds(0.2);
        target?.Hide();
        yield return Wait.Seconds(0.2);
        target?.Show();
    }
}
