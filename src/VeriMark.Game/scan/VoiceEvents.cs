/*
 * Runs the voice scan through the hooks it overrides from HoldScanScreen. A started hold clears
 * the level history and starts recording, its end stops the recording, and the result line then
 * gets "???" for a short hold or is blanked for an accepted one. At the verdict, one index picks
 * the panel sprite, bar colour and strip tint. That index runs truth, maybe, lie, so the arrays
 * built here must keep that order.
 */
using VeriMark.App;
using VeriMark.Platform;

namespace VeriMark.Scan;

/// <summary>
/// The voice screen: hold the button and speak, the bars follow the microphone; a hold of
/// 2 s or more ends in the verdict reveal, a shorter one is rejected.
/// </summary>
public class VoiceEvents : HoldScanScreen
{
    private static readonly Color RecordingBarColor = new(1, 1, 1, 1);
    private static readonly Color RevealPanelColor = new(1, 1, 1, 0.5f);

    public AudioVisualizer? audioVisualizerScript;
    public Image? graphPanelImage;
    public Sprite? graphPanelBlack, graphPanelGreen, graphPanelBlue, graphPanelRed;
    public Text? voiceResultText;
    public Image? truthLine2, maybeLine2, lieLine2;
    /// <summary>The hold's recorded level, shown along the graph panel at the verdict.</summary>
    public VoiceLevelHistory? levelHistory;

    public void Reset()
    {
        GameController.Of(Scene)?.CheckForPermission(PermissionKind.Microphone);
        SetHighlights(false);
        ColorLines(blackLine, blackLine, blackLine);
        ColorTexts(whiteText, whiteText, whiteText);
        if (graphPanelImage != null) graphPanelImage.Sprite = graphPanelBlack;
        // Goes through the translation key, unlike WriteResult, so the key left by the last
        // verdict is replaced too.
        Key(voiceResultText)?.SetTranslationKey("empty");
        SetDescriptorKey("voice_instruction_press_speak");
        audioVisualizerScript?.StopRecording(false);
        ScanStatus.Idle(Scene);
        verdictMoment?.Clear();
        levelHistory?.Hide();
    }

    protected override void HoldStarted()
    {
        // Zeroes the sample count and fold rate before recording starts, so the strip at the
        // verdict holds this hold's levels only.
        levelHistory?.Begin();
        SoundManager.Of(Scene)?.PlayRecordingAudio();
        SetDescriptorKey(FingerprintEvents.AskQuestionKey);
        WriteResult("");
        if (graphPanelImage != null) graphPanelImage.Sprite = graphPanelBlack;
        if (audioVisualizerScript != null)
        {
            audioVisualizerScript.StartRecording();
            audioVisualizerScript.SetBarsColor(RecordingBarColor);
        }
    }

    protected override void HoldEnded() => audioVisualizerScript?.StopRecording(true);

    protected override void HoldTooShort() => WriteResult("???");

    protected override void HoldAccepted() => WriteResult("");

    protected override void RevealStarted()
    {
        if (graphPanelImage != null) graphPanelImage.Color = RevealPanelColor;
    }

    protected override void ColorLines(Color truth, Color maybe, Color lie)
    {
        // The base colours its own lines; the second set declared here then gets the same three
        // colours.
        base.ColorLines(truth, maybe, lie);
        SetColor(truthLine2, truth);
        SetColor(maybeLine2, maybe);
        SetColor(lieLine2, lie);
    }

    protected override void ColorVerdict(int index, Color line, Color text)
    {
        base.ColorVerdict(index, line, text);
        // Index 2, for example, colours lieLine2; an index outside 0 to 2 throws.
        SetColor(new[] { truthLine2, maybeLine2, lieLine2 }[index], line);
    }

    protected override void VerdictShown(VerdictReveal r)
    {
        int current = r.current;
        if (graphPanelImage != null) graphPanelImage.Sprite = new[] { graphPanelGreen, graphPanelBlue, graphPanelRed }[current];
        Key(voiceResultText)?.SetTranslationKey(r.resultTranslationKeys[0]);
        audioVisualizerScript?.SetBarsColor(new[] { greenLine, blueLine, redLine }[current]);
        // Without a verdict moment the tint comes from the static table at the same index. Reveal
        // leaves the strip hidden when no level was sampled.
        levelHistory?.Reveal((verdictMoment?.Tint((Verdict)current) ?? VerdictMoment.Tints[current]).WithAlpha(0.9f));
    }

    /// <summary>Writes straight into the result line; its localised key stays as it was.</summary>
    private void WriteResult(string text)
    {
        if (voiceResultText != null) voiceResultText.Value = text;
    }
}
