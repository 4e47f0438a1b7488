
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

/// <summary>The verdict a phone's tap forces.</summary>
public enum RemoteVerdict
{
    Truth,
    Maybe,
    Lie,
}

/// <summary>
/// The state the phone page follows. <see cref="Verdict"/> is "truth", "maybe" or "lie" in the
/// verdict phase; <see cref="Armed"/> is "truth", "maybe" or "lie" while a forced verdict waits for the draw.
/// </summary>
public readonly record struct RemoteStatus(RemotePhase Phase, string? Verdict = null, string? Armed = null);

/// <summary>A paired phone as the operator panel lists it: a name its browser gives, never its token.</summary>
public sealed record RemotePhone(string Id, string Name, bool Open);

/// <summary>A question sent from the phone: one of the deck's (by id) or typed, with the subject's name.</summary>
public sealed record RemoteQuestion(string? DeckId, string? Text, string? Subject);

/// <summary>
/// The operator's remote: a small web page served on the local network whose taps end in the same
/// calls as the volume keys. The server runs on its own threads; everything here is called on the
/// main loop, and taps are handed to <see cref="VerdictTapped"/> in the frame's event phase.
/// </summary>
public interface IRemoteControl
{
    /// <summary>The operator's switch for this run: on, the server listens.</summary>
    bool Enabled { get; }

    /// <summary>Turns the switch on (the server starts) or off (nothing listens, every open page closes).</summary>
    void SetEnabled(bool on);

    /// <summary>Whether the remote listens at launch (when a phone is paired); off by default, remembered.</summary>
    bool StartWithApp { get; }

    void SetStartWithApp(bool on);

    /// <summary>True while the server listens.</summary>
    bool IsListening { get; }

    /// <summary>
    /// While the remote's file cannot be written, the system's reason (the remote stays off
    /// meanwhile, even when switched on, and the write is retried); null otherwise.
    /// </summary>
    string? SaveError { get; }

    /// <summary>Makes a single-use pairing code, good for <see cref="PairingSecondsLeft"/>; starts nothing while off.</summary>
    void PairPhone();

    /// <summary>Ends the pairing code at once (the panel closed).</summary>
    void CancelPairing();

    /// <summary>The single-use pairing URL while a code is live, else null. Shown only in the operator panel.</summary>
    string? PairingUrl { get; }

    /// <summary>The QR code of <see cref="PairingUrl"/>: true for a dark module; null while no code is live.</summary>
    bool[,]? PairingCode { get; }

    /// <summary>Whole seconds until the live code ends, 0 without one.</summary>
    int PairingSecondsLeft { get; }

    /// <summary>Bumped whenever the code or the phones change, so a panel redraws only then.</summary>
    int Version { get; }

    /// <summary>The paired phones, oldest first.</summary>
    IReadOnlyList<RemotePhone> Phones { get; }

    /// <summary>Unpairs one phone: its open page stops at once, its token is worth nothing any more.</summary>
    void Forget(string id);

    /// <summary>Unpairs every phone.</summary>
    void ForgetPhones();

    /// <summary>The app tells where the scan is, at the points where that changes.</summary>
    void Publish(RemoteStatus status);

    /// <summary>The page's texts in the app's language (see the page for its keys; "language" is the page's lang).</summary>
    void PublishTexts(IReadOnlyDictionary<string, string> texts);

    /// <summary>The question deck in the app's language, as the page's JSON; sent to every open page.</summary>
    void PublishDeck(string deckJson);

    /// <summary>The deck's questions used tonight (their ids), shown struck through on the page.</summary>
    void PublishUsed(IReadOnlyCollection<string> ids);

    /// <summary>A phone tapped a verdict. Raised on the main loop in the event phase.</summary>
    event Action<RemoteVerdict>? VerdictTapped;

    /// <summary>A phone put a question on the stage. Raised on the main loop in the event phase.</summary>
    event Action<RemoteQuestion>? QuestionAsked;
}
