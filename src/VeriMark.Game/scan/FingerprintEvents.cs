/*
 * Supplies what the fingerprint screen shows, plays and vibrates around a hold, through the hooks
 * it overrides from HoldScanScreen. HoldStarted starts the feedback and a delayed change of the
 * instruction, and HoldEnded stops the feedback. HoldTooShort raises releasedTooQuickly, which
 * keeps the delayed change from replacing the text after an early release.
 */
using VeriMark.App;
using VeriMark.Platform;

namespace VeriMark.Scan;

/// <summary>
/// The fingerprint screen: press and hold the pad, and a hold of at least 2 s starts the
/// verdict reveal on release.
/// </summary>
public class FingerprintEvents : HoldScanScreen
{
    public const double AskQuestionDelaySeconds = 1.0;
    /// <summary>
    /// Must not be shorter than AskQuestionDelaySeconds: after a release at 0.1 s, a wait of 0.5 s
    /// would drop the flag at 0.6 s, before changeText checks it at 1.0 s.
    /// </summary>
    public const double ReleasedQuicklySeconds = 1.0;
    /// <summary>
    /// One 50 s vibration covers the hold; HoldEnded cancels the rest.
    /// </summary>
    public const long HoldVibrationMs = 50000;

    public const string PressFingerprintKey = "fingerprint_instruction_press_fingerprint";
    public const string KeepPressingKey = "fingerprint_instruction_keep_pressing";
    public const string AskQuestionKey = "fingerprint_instruction_ask_question";

    /// <summary>The ring that fills over the shortest hold and the trace after it.</summary>
    public HoldProgress? holdProgress;

    public bool releasedTooQuickly;

    public void Reset()
    {
        SetHighlights(false);
        ColorLines(blackLine, blackLine, blackLine);
        ColorTexts(whiteText, whiteText, whiteText);
        SetDescriptorKey(PressFingerprintKey);
        ScanStatus.Idle(Scene);
        verdictMoment?.Clear();
        holdProgress?.End();
    }

    protected override void HoldStarted()
    {
        VibrationManager.Of(Scene)?.Vibrate(HoldVibrationMs);
        SoundManager.Of(Scene)?.PlayFingerprintScanAudio();
        holdProgress?.Begin();
        SetDescriptorKey(KeepPressingKey);
        StartSequence(changeText());
    }

    protected override void HoldEnded()
    {
        VibrationManager.Of(Scene)?.Cancel();
        SoundManager.Of(Scene)?.StopAudio();
        holdProgress?.End();
    }

    protected override void HoldTooShort()
    {
        releasedTooQuickly = true;
        StartSequence(resetVariable());
    }

    public IEnumerator<Wait> changeText()
    {
        yield return Wait.Seconds(AskQuestionDelaySeconds);
        // Pressed at 0 and released at 0.5 s, the flag stands until 1.5 s, so this check at 1.0 s
        // leaves the text alone.
        if (!releasedTooQuickly) SetDescriptorKey(AskQuestionKey);
    }

    public IEnumerator<Wait> resetVariable()
    {
        yield return Wait.Seconds(ReleasedQuicklySeconds);
        releasedTooQuickly = false;
    }
}
