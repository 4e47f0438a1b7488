using System.Collections.Immutable;
using VeriMark.Platform;

namespace VeriMark.App;

/// <summary>
/// Plays the app's nine clips on one player. While <see cref="canSound"/> is off new clips are
/// kept from starting; a clip already sounding goes on.
/// </summary>
public class SoundManager : Component
{
    public bool canSound;
    public AudioClip?[]? audioClips;
    public IAudioPlayer? audioSource;

    /// <summary>File names under assets/sounds/, in clip-table order.</summary>
    public static readonly ImmutableArray<string> ClipNames =
    [
        "maybe",          // 0 PlayMaybeAudio
        "deciding",       // 1 PlayDecidingAudio
        "blinking",       // 2 PlayBlinkingAudio
        "lie",            // 3 PlayLieAudio
        "recording",      // 4 PlayRecordingAudio
        "eye_scan_init",  // 5 PlayEyeScanInitAudio
        "scan_loop",      // 6 PlayEyeScanAudio, PlayFingerprintScanAudio (looping)
        "eye_scan_stop",  // 7 PlayEyeScanStopAudio
        "truth",          // 8 PlayTruthAudio
    ];

    /// <summary>Loads the clip table from the assets, once; a clip that cannot be read stays null.</summary>
    public static AudioClip?[] LoadDefaultClips(IAudioService? audio)
    {
        var clips = new AudioClip?[ClipNames.Length];
        if (audio == null) return clips;
        for (int i = 0; i < clips.Length; i++) clips[i] = audio.LoadClip("sounds/" + ClipNames[i] + ".wav");
        return clips;
    }

    public override void Awake()
    {
        if (!SingleInstance.Claim(this)) return;
        // The scene may configure the table; when it does not, the shipped clips are loaded here.
        if (audioClips == null || audioClips.Length == 0) audioClips = LoadDefaultClips(Services?.Audio);
    }

    public override void Start()
    {
        audioSource = Services?.Audio?.Player;
    }

    public void SetCanSound(bool canSou) => canSound = canSou;

    private void PlayAudio(int clipIndex)
    {
        if (clipIndex < 0 || !canSound) return;
        if (audioClips == null || clipIndex >= audioClips.Length) return;
        if (audioSource == null) return;
        audioSource.Clip = audioClips[clipIndex];
        audioSource.Play();
    }

    /// <summary>A play operation was called (clip index, looping), whether or not sound is on: what captions follow.</summary>
    public event Action<int, bool>? Played;
    /// <summary><see cref="StopAudio"/> was called.</summary>
    public event Action? Stopped;

    private void Play(int clipIndex, bool loop)
    {
        PlayAudio(clipIndex);
        if (audioSource != null) audioSource.Loop = loop;
        Played?.Invoke(clipIndex, loop);
    }

    public void PlayMaybeAudio() => Play(0, false);
    public void PlayDecidingAudio() => Play(1, false);
    public void PlayBlinkingAudio() => Play(2, false);
    public void PlayLieAudio() => Play(3, false);
    public void PlayRecordingAudio() => Play(4, false);
    public void PlayEyeScanInitAudio() => Play(5, false);
    public void PlayEyeScanAudio() => Play(6, true);
    public void PlayFingerprintScanAudio() => Play(6, true);
    public void PlayEyeScanStopAudio() => Play(7, false);
    public void PlayTruthAudio() => Play(8, false);

    public void StopAudio()
    {
        Stopped?.Invoke();
        if (audioSource == null || !audioSource.IsPlaying) return;
        audioSource.Stop();
        audioSource.Loop = false;
    }

    /// <summary>The scene's live sound service, or null.</summary>
    public static SoundManager? Of(Scene? scene) => SingleInstance.Of<SoundManager>(scene);
}
