/*
 * Stores whether vibration is wanted; Vibrate and Cancel have empty bodies, so neither consults
 * canVibrate or reaches a device.
 */
using VeriMark.Platform;

namespace VeriMark.App;

// Placeholder until the vibration work lands.
public class VibrationManager : Component
{
    public static VibrationManager Instance;
    public bool canVibrate;

    public override void Awake() => SingleInstance.Claim(ref Instance, this);

    public void SetCanVibrate(bool canVib) => canVibrate = canVib;
    public void Vibrate(long duration) { }
    public void Cancel() { }
}
