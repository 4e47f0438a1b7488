using VeriMark.Platform;

namespace VeriMark.Scan;

/// <summary>
/// Holds the operator's hidden override. On a phone a native component forwards the hardware
/// volume keys; here the component itself listens to the scene's keys and calls the same entry
/// points, once per press.
/// </summary>
public class VolumeController : Component
{
    public static VolumeController Instance;

    /// <summary>-1 no key, 1 volume up, 0 volume down.</summary>
    public static long volumeButton = -1;

    private Scene _listeningTo;
    private IRemoteControl _remote;

    public override void Awake()
    {
        if (!SingleInstance.Claim(ref Instance, this)) return;
        _listeningTo = Scene;
        if (_listeningTo != null) _listeningTo.Keys.KeyChanged += OnKeyChanged;
        // The phone remote's taps arrive on the main loop like keys and end in the same calls.
        _remote = Services?.Remote;
        if (_remote != null) _remote.VerdictTapped += OnRemoteTap;
    }

    public override void OnDestroy()
    {
        if (_listeningTo != null) _listeningTo.Keys.KeyChanged -= OnKeyChanged;
        _listeningTo = null;
        if (_remote != null) _remote.VerdictTapped -= OnRemoteTap;
        _remote = null;
    }

    private void OnRemoteTap(bool truth)
    {
        if (IsDestroyed) return;
        if (truth) OnVolumeUpPressed("remote");
        else OnVolumeDownPressed("remote");
    }

    private void OnKeyChanged(Key key, bool down)
    {
        if (!down || IsDestroyed) return;
        switch (key)
        {
            // The platform already folds Page Up / Page Down and keypad + / - into these.
            case Key.VolumeUp:
                OnVolumeUpPressed("up");
                break;
            case Key.VolumeDown:
                OnVolumeDownPressed("down");
                break;
        }
    }

    /// <summary>Native entry point; the argument is ignored.</summary>
    public void OnVolumeUpPressed(string message)
    {
        volumeButton = 1;
        ScanStatus.Armed(VerdictInfo.TruthKey);
    }

    /// <summary>Native entry point; the argument is ignored.</summary>
    public void OnVolumeDownPressed(string message)
    {
        volumeButton = 0;
        ScanStatus.Armed(VerdictInfo.LieKey);
    }

    /// <summary>1 when volume up is set, 0 when volume down is set, -1 for any other value.</summary>
    public static int ReadOverride() => volumeButton == 1 ? 1 : volumeButton == 0 ? 0 : -1;

    /// <summary>Forgets any key pressed so far.</summary>
    public static void ClearOverride() => volumeButton = -1;

    public static void ResetStatics()
    {
        volumeButton = -1;
        ScanStatus.ResetStatics();
    }
}
