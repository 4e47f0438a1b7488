using Microsoft.Extensions.Logging;
using VeriMark.App;
using VeriMark.Platform;

namespace VeriMark.Scan;

/// <summary>
/// Holds the operator's hidden override. On a phone a native component forwards the hardware
/// volume keys; here the component itself listens to the scene's keys and calls the same entry
/// points, once per press. Which key forces which verdict is the operator's choice, kept in the
/// operator's file.
/// </summary>
public class VolumeController : Component
{
    private Scene? _listeningTo;
    private IRemoteControl? _remote;
    private OperatorFile? _file;

    /// <summary>The keys that force the verdicts.</summary>
    public SecretKeys SecretKeys { get; }

    public VolumeController() => SecretKeys = new(raw => Services?.KeyMap?.Fold(raw) ?? Key.None);

    /// <summary>The file behind <see cref="SecretKeys"/>, or null when the scene has no data folder.</summary>
    public OperatorFile? File => _file;

    public override void Awake()
    {
        if (!SingleInstance.Claim(this)) return;
        if (Services is { } services && services.Files?.Root is { Length: > 0 } root)
        {
            _file = new OperatorFile(root, SecretKeys, services.LoggerFactory.CreateLogger("Operator"));
            _file.Load();
        }
        _listeningTo = Scene;
        if (_listeningTo != null) _listeningTo.Keys.KeyChanged += OnKeyChanged;
        // The phone remote's taps arrive on the main loop like keys and end in the same calls.
        _remote = Services?.Remote;
        if (_remote != null) _remote.VerdictTapped += OnRemoteTap;
    }

    public override void Update() => _file?.FlushIfChanged(Time?.Now ?? 0);

    public override void OnDestroy()
    {
        // The last chance for a change still waiting on a failed save.
        _file?.FlushIfChanged(double.PositiveInfinity);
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
        if (!down || IsDestroyed || _listeningTo == null) return;
        // The platform already folds Page Up / Page Down and keypad + / - into the volume keys,
        // the defaults; a key of the operator's own is told by its identity.
        switch (SecretKeys.VerdictFor(key, _listeningTo.Keys.Raw))
        {
            case Verdict.Truth:
                OnVolumeUpPressed("up");
                break;
            case Verdict.Lie:
                OnVolumeDownPressed("down");
                break;
            case Verdict.Maybe:
                OnMaybePressed("key");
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

    /// <summary>The phone's Maybe (or the operator's own key for it; no volume key forces it): the same window, and the last press wins.</summary>
    public void OnMaybePressed(string message)
    {
        var round = RoundState.Of(Scene);
        if (round == null) return;
        round.Override = Verdict.Maybe;
        ScanStatus.Armed(Scene, VerdictInfo.MaybeKey);
    }

    /// <summary>True when the last press of the window was the phone's Maybe.</summary>
    public static bool ReadMaybe(Scene? scene) => RoundState.Of(scene)?.Override == Verdict.Maybe;

    /// <summary>The scene's live controller, or null.</summary>
    public static VolumeController? Of(Scene? scene) => SingleInstance.Of<VolumeController>(scene);

    /// <summary>1 when volume up is set, 0 when volume down is set, -1 for anything else (no key, or a verdict no key can force).</summary>
    public static int ReadOverride(Scene? scene) => RoundState.Of(scene)?.Override switch
    {
        Verdict.Truth => 1,
        Verdict.Lie => 0,
        _ => -1,
    };

    /// <summary>Forgets any key pressed so far.</summary>
    public static void ClearOverride(Scene? scene)
    {
        if (RoundState.Of(scene) is { } round) round.Override = null;
    }
}
