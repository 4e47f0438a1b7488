using VeriMark.Platform;

namespace VeriMark.App;

// Placeholder until the sound work lands: keeps the calls the scan modes make.
public class SoundManager : Component
{
    public static SoundManager Instance;
    public bool canSound = true;

    public override void Awake() => SingleInstance.Claim(ref Instance, this);

    public void SetCanSound(bool canSou) => canSound = canSou;
    public void PlayScanningSound() { }
    public void StopAudio() { }
}
