#nullable enable
#nullable enable

namespace VeriMark.Platform;

/// <summary>Where the scan is, as the operator's phone shows it.</summary>
public enum RemotePhase
{
    /// <summary>No scan runs; a tap now is forgotten.</summary>
    Idle,
    /// <summary>The scan window is open: a tap decides the verdict.</summary>
    Scanning,
    /// <summary>The verdict is drawn and being revealed.</summary>
    Revealing,
    /// <summary>The reveal has ended on a verdict.</summary>
    Verdict,
}

/// <summary>
/// The state the phone page follows. <see cref="Verdict"/> is "truth", "maybe" or "lie" in the
/// verdict phase; <see cref="Armed"/> is "truth" or "lie" while a forced verdict waits for the draw.
/// </summary>
public readonly record struct RemoteStatus(RemotePhase Phase, string? Verdict = null, string? Armed = null);

/// <summary>
/// The operator's remote: a small web page served on the local network whose taps end in the same
/// calls as the volume keys. The server runs on its own threads; everything here is called on the
/// main loop, and taps are handed to <see cref="VerdictTapped"/> in the frame's event phase.
/// </summary>
public interface IRemoteControl
{
    /// <summary>The operator's switch, remembered in the remote's own file.</summary>
    bool Enabled { get; }

    /// <summary>Turns the switch on (the server starts) or off (nothing listens any more).</summary>
    void SetEnabled(bool on);

    /// <summary>True while the server listens.</summary>
    bool IsListening { get; }

    /// <summary>
    /// While the remote's file cannot be written, the system's reason (the remote stays off
    /// meanwhile, even when switched on, and the write is retried); null otherwise.
    /// </summary>
    string? SaveError { get; }

    /// <summary>"http://ADDRESS:PORT/r/SECRET" while listening, else null. Shown only in the operator panel.</summary>
    string? PairingUrl { get; }

    /// <summary>The QR code of <see cref="PairingUrl"/>: true for a dark module; null while not listening.</summary>
    bool[,]? PairingCode { get; }

    /// <summary>Bumped whenever the URL or the phones change, so a panel redraws only then.</summary>
    int Version { get; }

    /// <summary>Addresses of the phones whose page is open now.</summary>
    IReadOnlyList<string> Phones { get; }

    /// <summary>A new secret: pages opened with the old one stop at once.</summary>
    void ForgetPhones();

    /// <summary>The app tells where the scan is, at the points where that changes.</summary>
    void Publish(RemoteStatus status);

    /// <summary>The page's texts in the app's language (keys: "language", "idle", "scanning", "revealing", "truth", "maybe", "lie", "unpaired", "offline", "title").</summary>
    void PublishTexts(IReadOnlyDictionary<string, string> texts);

    /// <summary>A phone tapped Truth (true) or Lie (false). Raised on the main loop in the event phase.</summary>
    event Action<bool>? VerdictTapped;
}
