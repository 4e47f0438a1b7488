/*
 * Keeps the sound on/off flag and gives the scan modes their play and stop calls, whose bodies are
 * empty, so calling them has no effect whatever canSound holds.
 */
using VeriMark.Platform;

namespace VeriMark.App;

// Placeholder until the sound work lands: keeps the calls the scan modes make.
public class SoundManager : Component
{
    public static SoundManager Instance;
    public bool canSound;

    /// <summary>
    /// Instance is passed by ref, so Claim can set the shared field itself.
    /// </summary>
    public override void Awake() => SingleInstance.Claim(ref Instance, this);

    public void SetCanSound(bool canSou) => canSound = canSou;
    public void PlayMaybeAudio() { }
    public void PlayDecidingAudio() { }
    public void PlayBlinkingAudio() { }
    public void PlayLieAudio() { }
    public void PlayRecordingAudio() { }
    public void PlayEyeScanInitAudio() { }
    public void PlayEyeScanAudio() { }
    public void PlayFingerprintScanAudio() { }
    public void PlayEyeScanStopAudio() { }
    public void PlayTruthAudio() { }
    public void StopAudio() { }
}
