using VeriMark.App;
using VeriMark.I18n;
using VeriMark.Platform;

namespace VeriMark.Scan;

/// <summary>
/// What the fingerprint and voice screens share: a button held while the question is asked,
/// the verdict row lit during the hold, and a release at least <see cref="MinHoldSeconds"/>
/// after the press that starts the reveal. A mode adds its own parts through the hooks.
/// </summary>
public abstract class HoldScanScreen : Component
{
    /// <summary>Shortest hold that counts as an answer.</summary>
    public const double MinHoldSeconds = 2.0;
    public const long ResultVibrationMs = 200;

    public const string ReleasedQuicklyKey = "fingerprint_instruction_released_quickly";
    public const string AnalyzingKey = "fingerprint_instruction_analyzing";
    public const string PlayAgainKey = "fingerprint_instruction_play_again";

    public SceneObject? scanner;
    public Image? buttonRefInGame;
    public Sprite? buttonDown, buttonUp;
    public Text? descriptorText;
    public SceneObject? truthOn, maybeOn, lieOn;
    public Image? truthLine, maybeLine, lieLine;
    public Text? truthText, maybeText, lieText;
    /// <summary>The stamp, flash and glow of the finish; cleared when the next hold starts.</summary>
    public VerdictMoment? verdictMoment;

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

    /// <summary>The running reveal's state, for tests and tools; null before the first.</summary>
    public VerdictReveal? LastReveal { get; private set; }

    // The hold is measured on the frame clock's doubles, with its tolerance, so that a release
    // exactly 2 s after the press counts as long enough; the float fields keep the public record.
    private double _pressTime, _releaseTime;

    // A hold in progress, and the reveal it started; together they are the scan an ad waits for.
    private bool _holding;
    private Sequence? _reveal;

    /// <summary>A scan runs: from the press until its reveal has reported the round.</summary>
    public bool IsScanning => _holding || _reveal is { IsFinished: false };

    public int getVolumePressed() => VolumeController.ReadOverride(Scene);

    public void resetVolumeButton() => VolumeController.ClearOverride(Scene);

    public void onButtonDown()
    {
        _holding = true;
        resetVolumeButton();
        ScanStatus.Scanning(Scene);
        verdictMoment?.Clear();
        if (RoundState.Of(Scene) is { } round) round.isFullScreenLoaded = false;
        SetHighlights(true);
        ColorLines(greenLine, blueLine, redLine);
        ColorTexts(greenText, blueText, redText);
        _pressTime = Time?.Now ?? 0;
        buttonPressEvent = (float)_pressTime;
        if (buttonRefInGame != null) buttonRefInGame.Sprite = buttonDown;
        scanner?.Show();
        HoldStarted();
    }

    public void onButtonUp()
    {
        _holding = false;
        SetHighlights(false);
        ColorLines(blackLine, blackLine, blackLine);
        ColorTexts(grayText, grayText, grayText);
        _releaseTime = Time?.Now ?? 0;
        buttonReleaseEvent = (float)_releaseTime;
        if (buttonRefInGame != null) buttonRefInGame.Sprite = buttonUp;
        scanner?.Hide();
        HoldEnded();
        if (_releaseTime - _pressTime < MinHoldSeconds - FrameTime.Epsilon)
        {
            SetDescriptorKey(ReleasedQuicklyKey);
            HoldTooShort();
            ScanStatus.Idle(Scene);
        }
        else
        {
            SetDescriptorKey(AnalyzingKey);
            HoldAccepted();
            _reveal = StartSequence(decideResult());
        }
    }

    /// <summary>The reveal; its first step (the draw) runs inside the call that starts it.</summary>
    public IEnumerator<Wait> decideResult()
    {
        var reveal = new VerdictReveal(Scene, Services?.Random);
        LastReveal = reveal;
        reveal.Draw();
        RevealStarted();
        var switches = new[] { truthOn, maybeOn, lieOn };
        yield return Wait.Run(reveal.Cycle(switches, () => Finish(reveal)));
    }

    private void Finish(VerdictReveal r)
    {
        int current = r.current;
        ColorVerdict(current, new[] { greenLine, blueLine, redLine }[current], new[] { greenText, blueText, redText }[current]);
        r.resultTranslationKeys[1] = PlayAgainKey;
        Key(descriptorText)?.SetTranslationKeys(r.resultTranslationKeys, r.resultFormat);
        VerdictInfo.PlayFinalSound(Scene, r.resultTranslationKeys[0]);
        VibrationManager.Of(Scene)?.Vibrate(ResultVibrationMs);
        verdictMoment?.Show(r.verdict);
        VerdictShown(r);
    }

    /// <summary>After the press has lit the row and shown the scanner: the mode's sound and parts.</summary>
    protected abstract void HoldStarted();

    /// <summary>After the release has dimmed the row, before the hold is judged.</summary>
    protected abstract void HoldEnded();

    /// <summary>A release too early: the descriptor already says so.</summary>
    protected virtual void HoldTooShort() { }

    /// <summary>A hold long enough: the descriptor already says it is analysed; the reveal starts next.</summary>
    protected virtual void HoldAccepted() { }

    /// <summary>The verdict has just been drawn.</summary>
    protected virtual void RevealStarted() { }

    /// <summary>The finish: the verdict's label is coloured, its sound played and its moment shown.</summary>
    protected virtual void VerdictShown(VerdictReveal r) { }

    protected void SetHighlights(bool shown)
    {
        truthOn?.SetActive(shown);
        maybeOn?.SetActive(shown);
        lieOn?.SetActive(shown);
    }

    /// <summary>The underlines of the three labels, in verdict order.</summary>
    protected virtual void ColorLines(Color truth, Color maybe, Color lie)
    {
        SetColor(truthLine, truth);
        SetColor(maybeLine, maybe);
        SetColor(lieLine, lie);
    }

    protected void ColorTexts(Color truth, Color maybe, Color lie)
    {
        SetColor(truthText, truth);
        SetColor(maybeText, maybe);
        SetColor(lieText, lie);
    }

    /// <summary>The verdict's own label in its colours at the finish.</summary>
    protected virtual void ColorVerdict(int index, Color line, Color text)
    {
        SetColor(new[] { truthText, maybeText, lieText }[index], text);
        SetColor(new[] { truthLine, maybeLine, lieLine }[index], line);
    }

    protected void SetDescriptorKey(string key) => Key(descriptorText)?.SetTranslationKey(key);

    protected static LocalizeText? Key(Text? t) => t?.GetComponent<LocalizeText>();

    protected static void SetColor(Graphic? g, Color c)
    {
        if (g != null) g.Color = c;
    }
}
