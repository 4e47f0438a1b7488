using VeriMark.App;
using VeriMark.Platform;

namespace VeriMark.Scan;

/// <summary>
/// The outcome of a scan. The numeric value is the index that orders every three-element
/// array of a scan screen (highlights, underlines, label texts, colours, sprites).
/// </summary>
public enum Verdict
{
    Truth = 0,
    Maybe = 1,
    Lie = 2,
}

/// <summary>What every scan mode needs to know about a verdict.</summary>
public static class VerdictInfo
{
    /// <summary>Full rounds of the highlight before it settles.</summary>
    public const int numLoops = 1;

    public const string TruthKey = "truth";
    public const string MaybeKey = "maybe";
    public const string LieKey = "lie";

    public static int Index(this Verdict v) => (int)v;

    /// <summary>The translation key: "truth", "maybe" or "lie".</summary>
    public static string Key(this Verdict v) => v switch
    {
        Verdict.Truth => TruthKey,
        Verdict.Maybe => MaybeKey,
        _ => LieKey,
    };

    /// <summary>The result line's composite format: slot 0 the verdict, slot 1 the mode's play-again text.</summary>
    public static string ResultFormat(this Verdict v) => v == Verdict.Maybe ? "{0}..{1}" : "{0}!{1}";

    /// <summary>Highlight steps of the cycle: 4, 5 or 6, so that the last step lands on the verdict.</summary>
    public static int MaxCount(this Verdict v) => (int)v + 1 + 3 * numLoops;

    /// <summary>
    /// The verdict for an override <paramref name="c"/> (1 up, 0 down, anything else none) and a
    /// die <paramref name="d"/> from 1 to 10: a key forces Truth or Lie; otherwise 1-5 Truth, 6 Maybe, 7-10 Lie.
    /// </summary>
    public static Verdict Decide(int c, int d)
    {
        if (c == 0) return Verdict.Lie;
        if (c == 1) return Verdict.Truth;
        if (d <= 5) return Verdict.Truth;
        if (d == 6) return Verdict.Maybe;
        return Verdict.Lie;
    }

    /// <summary>
    /// Plays the verdict's final sound, chosen from the stored key in the order truth, lie, maybe.
    /// </summary>
    public static void PlayFinalSound(Scene? scene, string verdictKey)
    {
        var sound = SoundManager.Of(scene);
        if (sound == null) return;
        if (verdictKey == TruthKey) sound.PlayTruthAudio();
        else if (verdictKey == LieKey) sound.PlayLieAudio();
        else if (verdictKey == MaybeKey) sound.PlayMaybeAudio();
    }
}

/// <summary>
/// The fixed colours of the scan modes. Green belongs to Truth, blue to Maybe, red to Lie; the
/// three-element arrays are in verdict order.
/// </summary>
public static class VerdictColors
{
    // Fingerprint and voice modes.
    public static readonly Color blackLine = new(0.074f, 0.074f, 0.074f, 0.823f);
    public static readonly Color greenLine = new(0.047f, 0.227f, 0.063f, 0.823f);
    public static readonly Color blueLine = new(0.165f, 0.188f, 0.376f, 0.823f);
    public static readonly Color redLine = new(0.302f, 0.082f, 0.165f, 0.823f);
    public static readonly Color whiteText = new(0.74f, 0.74f, 0.74f, 1f);

    // All modes.
    public static readonly Color grayText = new(0.074f, 0.074f, 0.074f, 1f);
    public static readonly Color greenText = new(0.106f, 0.427f, 0.129f, 1f);
    public static readonly Color blueText = new(0.11f, 0.235f, 0.557f, 1f);
    public static readonly Color redText = new(0.545f, 0.024f, 0.278f, 1f);

    // Eye mode.
    public static readonly Color eyeWhiteText = new(0.85f, 0.85f, 0.85f, 1f);
    public static readonly Color greenBg = new(0.097f, 0.76f, 0.14f, 1f);
    public static readonly Color blueBg = new(0.19f, 0.32f, 0.92f, 1f);
    public static readonly Color redBg = new(0.82f, 0.14f, 0.47f, 1f);
}

/// <summary>
/// The working state of one running reveal, shared by the three modes' <c>decideResult</c>.
/// Use: <c>var r = new VerdictReveal(Scene, Services.Random); r.Draw();</c> at the moment the mode
/// draws, then <c>yield return Wait.Run(r.Cycle(switches, finish));</c>. The cycle steps the
/// highlight, blinks the verdict, calls <paramref name="finish"/> in the frame of the last
/// blink, waits 0.75 s and calls the scene's <c>GameController.RoundComplete()</c> once.
/// </summary>
public sealed class VerdictReveal
{
    /// <summary>Pause between highlight steps.</summary>
    public const double StepSeconds = 0.5;
    /// <summary>Extra rest on the verdict before the final blink.</summary>
    public const double RestSeconds = 1.0;
    /// <summary>Each half of a blink.</summary>
    public const double BlinkSeconds = 0.2;
    /// <summary>From the finish to <c>RoundComplete</c>.</summary>
    public const double FinishToRoundSeconds = 0.75;

    private readonly IRandom _random;
    private readonly Scene? _scene;

    public VerdictReveal(Scene? scene, IRandom? random)
    {
        _scene = scene;
        _random = random ?? new RandomSource();
    }

    /// <summary>[0] the verdict's key, [1] the mode's play-again key (set by the finish).</summary>
    public string[] resultTranslationKeys = new string[2];
    public string resultFormat = "";
    public int maxCount;
    public int count;
    public int current;
    public bool fakeBlink;

    /// <summary>The verdict drawn, valid after <see cref="Draw"/>.</summary>
    public Verdict verdict;

    /// <summary>
    /// Reads the volume-key override, draws d from 1 to 10 (always, also when a key decides),
    /// fixes the verdict, and clears the override.
    /// </summary>
    public Verdict Draw()
    {
        int c = VolumeController.ReadOverride(_scene);
        bool maybe = VolumeController.ReadMaybe(_scene);
        int d = _random.Range(1, 10);
        verdict = maybe ? Verdict.Maybe : VerdictInfo.Decide(c, d);
        resultTranslationKeys[0] = verdict.Key();
        resultFormat = verdict.ResultFormat();
        maxCount = verdict.MaxCount();
        VolumeController.ClearOverride(_scene);
        ScanStatus.Revealing(_scene);
        return verdict;
    }

    /// <summary>
    /// The highlight cycle over <paramref name="switches"/> (truthOn, maybeOn, lieOn; all hidden
    /// before it starts), the final blink, the mode's <paramref name="finish"/>, and the report.
    /// </summary>
    public IEnumerator<Wait> Cycle(SceneObject?[] switches, Action? finish)
    {
        count = 0;
        current = 0;
        fakeBlink = false;
        while (true)
        {
            current = count % 3;
            switches[(count + 2) % 3]?.Hide();
            switches[current]?.Show();
            SoundManager.Of(_scene)?.PlayDecidingAudio();
            if (!fakeBlink) yield return Wait.Seconds(StepSeconds);
            if (count == maxCount - 2 && _random.Range(1, 9) == 1)
            {
                // A blink on the position just before the verdict, to keep the room guessing.
                yield return Wait.Run(Blink(switches[current]));
                fakeBlink = true;
            }
            count++;
            if (count >= maxCount) break;
        }
        if (!fakeBlink) yield return Wait.Seconds(RestSeconds);
        yield return Wait.Run(Blink(switches[current]));
        finish?.Invoke();
        ScanStatus.Finished(_scene, verdict);
        yield return Wait.Seconds(FinishToRoundSeconds);
        GameController.Of(_scene)?.RoundComplete();
    }

    /// <summary>Off and on twice; ends shown.</summary>
    public IEnumerator<Wait> Blink(SceneObject? target)
    {
        SoundManager.Of(_scene)?.PlayBlinkingAudio();
        target?.Hide();
        yield return Wait.Seconds(BlinkSeconds);
        target?.Show();
        yield return Wait.Seconds(BlinkSeconds);
        target?.Hide();
        yield return Wait.Seconds(BlinkSeconds);
        target?.Show();
    }
}
