using VeriMark.Platform;

namespace VeriMark.App;

/// <summary>
/// Runs the vibrator. While <see cref="canVibrate"/> is off new vibrations are kept from
/// starting; <see cref="Cancel"/> always stops the one running.
/// </summary>
public class VibrationManager : Component
{
    public bool canVibrate;

    // Taken once, as the phone's vibrator service would be.
    private IVibrator? _vibrator;

    public override void Awake()
    {
        if (!SingleInstance.Claim(this)) return;
        _vibrator = Services?.Vibrator;
    }

    public void SetCanVibrate(bool canVib) => canVibrate = canVib;

    public void Vibrate(long duration)
    {
        if (!canVibrate) return;
        Vibrator?.Vibrate(duration);
    }

    public void Cancel() => Vibrator?.Cancel();

    private IVibrator? Vibrator => _vibrator ??= Services?.Vibrator;

    /// <summary>The scene's live vibration service, or null.</summary>
    public static VibrationManager? Of(Scene? scene) => SingleInstance.Of<VibrationManager>(scene);
}
