using System.Collections.Immutable;
using VeriMark.I18n;
using VeriMark.Platform;

namespace VeriMark.App;

/// <summary>
/// Short captions of the sound cues at the foot of the scan screens, for players who cannot
/// hear them: the scan's hum while it lasts, the analysis beeps, the verdict's own sound. Shown
/// while the "Captions" option is on, whether or not the sound itself is switched on, since they
/// say what the sound would. With a stage beside the canvas the same caption shows there too,
/// large enough to read across a room.
/// </summary>
public class SoundCaptions : Component
{
    /// <summary>How long a caption of a single cue stays; the verdict's stays longer.</summary>
    public const double CueSeconds = 1.5, VerdictSeconds = 3.0;

    /// <summary>The caption of each clip of the sound table, by its index.</summary>
    public static readonly ImmutableArray<string> ClipKeys =
    [
        "caption_maybe",     // 0 the verdict Maybe
        "caption_analyzing", // 1 a step of the analysis
        "caption_analyzing", // 2 the blink
        "caption_lie",       // 3 the verdict Lie
        "caption_recording", // 4 the voice scan starts
        "caption_scanning",  // 5 the eye scanner starts
        "caption_scanning",  // 6 the scan's hum, looping
        "caption_scan_done", // 7 the eye scan ends
        "caption_truth",     // 8 the verdict Truth
    ];

    private static readonly ImmutableArray<bool> Verdicts = [ true, false, false, true, false, false, false, false, true ];

    public AccessOptions? access;
    public SoundManager? sound;
    /// <summary>The caption's plate, shown while a caption is up, and its text.</summary>
    public SceneObject? plate;
    public Text? text;
    /// <summary>The stage's plate and text, when the scene has a stage: the same caption at the room's size.</summary>
    public SceneObject? stagePlate;
    public Text? stageText;

    private bool _listening;
    private bool _looping;
    private double _until;

    /// <summary>The key of the caption up now, or null.</summary>
    public string? Shown => plate != null && plate.ActiveSelf ? text?.GetComponent<LocalizeText>()?.translationKeys?.FirstOrDefault() : null;

    /// <summary>The key of the caption up on the stage now, or null.</summary>
    public string? ShownOnStage => stagePlate != null && stagePlate.ActiveSelf ? stageText?.GetComponent<LocalizeText>()?.translationKeys?.FirstOrDefault() : null;

    public override void Awake()
    {
        if (sound != null && !_listening) Listen();
    }

    public override void Start()
    {
        if (!_listening) Listen();
    }

    private void Listen()
    {
        if (sound == null) return;
        sound.Played += OnPlayed;
        sound.Stopped += OnStopped;
        if (access != null) access.Changed += OnOptionsChanged;
        _listening = true;
    }

    private void OnPlayed(int clip, bool loop)
    {
        if (access == null || !access.Captions || clip < 0 || clip >= ClipKeys.Length) return;
        text?.GetComponent<LocalizeText>()?.SetTranslationKey(ClipKeys[clip]);
        stageText?.GetComponent<LocalizeText>()?.SetTranslationKey(ClipKeys[clip]);
        plate?.Show();
        stagePlate?.Show();
        _looping = loop;
        _until = (Time?.Now ?? 0) + (Verdicts[clip] ? VerdictSeconds : CueSeconds);
    }

    private void OnStopped()
    {
        if (_looping) Hide();
    }

    private void OnOptionsChanged()
    {
        if (access == null || !access.Captions) Hide();
    }

    private void Hide()
    {
        _looping = false;
        plate?.Hide();
        stagePlate?.Hide();
    }

    public override void Update()
    {
        if (plate == null || !plate.ActiveSelf || _looping) return;
        if ((Time?.Now ?? 0) >= _until - FrameTime.Epsilon) Hide();
    }

    public override void OnDestroy()
    {
        if (!_listening || sound == null) return;
        sound.Played -= OnPlayed;
        sound.Stopped -= OnStopped;
        if (access != null) access.Changed -= OnOptionsChanged;
        _listening = false;
    }
}
