using VeriMark.App;
using VeriMark.Platform;

namespace VeriMark.Scan;

/// <summary>
/// Holds the operator's hidden override. On a phone a native component forwards the hardware
/// volume keys; here the component itself listens to the scene's keys and calls the same entry
/// points, once per press.
/// </summary>
public class VolumeController : Component
{
    private Scene _listeningTo;
    private IRemoteControl _remote;

    public override void Awake()
    {
        if (!SingleInstance.Claim(this)) return;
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

    private void OnRemoteTap(RemoteVerdict verdict)
    {
        if (IsDestroyed) return;
        switch (verdict)
        {
            case RemoteVerdict.Truth: OnVolumeUpPressed("remote"); break;
            case RemoteVerdict.Lie: OnVolumeDownPressed("remote"); break;
            default: OnMaybePressed("remote"); break;
        }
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
        var round = RoundState.Of(Scene);
        if (round == null) return;
        round.Override = Verdict.Truth;
        ScanStatus.Armed(Scene, VerdictInfo.TruthKey);
    }

    /// <summary>Native entry point; the argument is ignored.</summary>
    public void OnVolumeDownPressed(string message)
    {
        var round = RoundState.Of(Scene);
        if (round == null) return;
        round.Override = Verdict.Lie;
        ScanStatus.Armed(Scene, VerdictInfo.LieKey);
    }

    /// <summary>The phone's Maybe, which no volume key can force: the same window, and the last press wins.</summary>
    public void OnMaybePressed(string message)
    {
        var round = RoundState.Of(Scene);
        if (round == null) return;
        round.Override = Verdict.Maybe;
        ScanStatus.Armed(Scene, VerdictInfo.MaybeKey);
    }

    /// <summary>True when the last press of the window was the phone's Maybe.</summary>
    public static bool ReadMaybe(Scene scene) => RoundState.Of(scene)?.Override == Verdict.Maybe;

    /// <summary>The scene's live controller, or null.</summary>
    public static VolumeController Of(Scene scene) => SingleInstance.Of<VolumeController>(scene);

    /// <summary>1 when volume up is set, 0 when volume down is set, -1 for anything else (no key, or a verdict no key can force).</summary>
    public static int ReadOverride(Scene scene) => RoundState.Of(scene)?.Override switch
    {
        Verdict.Truth => 1,
        Verdict.Lie => 0,
        _ => -1,
    };

    /// <summary>Forgets any key pressed so far.</summary>
    public static void ClearOverride(Scene scene)
    {
        if (RoundState.Of(scene) is { } round) round.Override = null;
    }
}
