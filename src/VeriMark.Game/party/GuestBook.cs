using System.Diagnostics.CodeAnalysis;
using VeriMark.Scan;

namespace VeriMark.Party;

/// <summary>A guest of the night: a number given at joining (from 1), the name shown, the points won.</summary>
public sealed record PartyGuest(int Id, string Name, int Score);

/// <summary>Where the guests' round is.</summary>
public enum GuestPhase
{
    /// <summary>No scan runs: nothing to vote on.</summary>
    Idle,
    /// <summary>A scan runs: guests vote, and may change their vote.</summary>
    Voting,
    /// <summary>The reveal has started: votes are locked, the verdict is not out yet.</summary>
    Locked,
    /// <summary>The verdict is out (on the TV too): who guessed right has their point.</summary>
    Verdict,
}

/// <summary>A round's outcome for the guests: the round, its verdict, and who guessed right (a point each).</summary>
public sealed record GuestRoundResult(PartyRound Round, IReadOnlyList<PartyGuest> Right)
{
    /// <summary>Ids of the guests who voted in that round, right or wrong.</summary>
    public IReadOnlySet<int> Voters { get; init; } = new HashSet<int>();
}

/// <summary>What the stage reads of the guests; it changes only on the frame loop.</summary>
public interface IGuestsView
{
    /// <summary>Guests in the order they joined (at most <see cref="GuestBook.Capacity"/>).</summary>
    IReadOnlyList<PartyGuest> Guests { get; }

    /// <summary>Guests by score, highest first; equal scores in joining order.</summary>
    IReadOnlyList<PartyGuest> Scoreboard { get; }

    /// <summary>The best guesser of the night (highest score above 0, the earliest to join among equals), or null.</summary>
    PartyGuest? BestGuesser { get; }

    GuestPhase Phase { get; }

    /// <summary>Guests who have voted in the round being played (never who voted what).</summary>
    int Voted { get; }

    /// <summary>
    /// The last round's outcome while <see cref="Phase"/> is <see cref="GuestPhase.Verdict"/>, or while a
    /// newer scan's votes are open after the round was revealed; else null.
    /// </summary>
    GuestRoundResult? LastResult { get; }

    /// <summary>The room's code in the guests' URL; a new party makes a new one.</summary>
    string Room { get; }

    /// <summary>"http://ADDRESS:PORT/p/ROOM" while guests can join, else null.</summary>
    string? JoinUrl { get; }

    /// <summary>The QR code of <see cref="JoinUrl"/> (true: a dark module), or null.</summary>
    bool[,]? JoinCode { get; }

    /// <summary>Goes up by one with every change of anything above.</summary>
    int Version { get; }

    /// <summary>Raised after each change, on the frame loop.</summary>
    event Action? Changed;
}

/// <summary>How a join ended.</summary>
public enum JoinOutcome { Joined, Known, Full, NoName }

/// <summary>How a vote ended.</summary>
public enum VoteOutcome { Counted, NotVoting, Locked, Unknown }

/// <summary>
/// The guests of the night, their scores and the round's votes. Guests are known by a hash of the
/// token their phone keeps (never the token itself). Votes are the round's only: they are not kept
/// past it nor in the file. One per scene, changed on the frame loop.
/// </summary>
public sealed class GuestBook : IGuestsView
{
    /// <summary>Guests a night takes; the next one hears that the room is full.</summary>
    public const int Capacity = 50;

    private readonly List<Entry> _guests = new();
    private readonly Dictionary<string, Entry> _byToken = new(StringComparer.Ordinal);
    private readonly Dictionary<int, bool> _votes = new(); // guest id → voted truth
    // A locked round's votes while a newer scan already takes its own; scored when its verdict comes.
    private Dictionary<int, bool>? _held;
    private PartyGuest[] _list = Array.Empty<PartyGuest>();
    private PartyGuest[] _board = Array.Empty<PartyGuest>();
    private int _nextId = 1;

    public IReadOnlyList<PartyGuest> Guests => _list;
    public IReadOnlyList<PartyGuest> Scoreboard => _board;
    public PartyGuest? BestGuesser => _board.Length > 0 && _board[0].Score > 0 ? _board[0] : null;
    public GuestPhase Phase { get; private set; }
    public int Voted => _votes.Count;
    public GuestRoundResult? LastResult { get; private set; }
    // Made when first asked for: its random letters load the system's crypto library (about 5 MB), which a night without guests never needs.
    public string Room { get => _room ??= NewRoom(); private set => _room = value; }
    private string? _room;
    /// <summary>The room's code if one was made or restored; null for a night whose room never opened.</summary>
    internal string? RoomIfMade => _room;
    public string? JoinUrl { get; private set; }
    public bool[,]? JoinCode { get; private set; }
    public int Version { get; private set; }
    public event Action? Changed;

    /// <summary>Raised after a change that the file keeps (guests, scores, the room), besides <see cref="Changed"/>.</summary>
    public event Action? Kept;

    /// <summary>Letters of a room's code: no 0/O, 1/I/L to mix up when typed from the TV.</summary>
    public const string RoomLetters = "ABCDEFGHJKMNPQRSTUVWXYZ23456789";
    public const int RoomLength = 5;

    /// <summary>A new room's code: short enough to type, made at random for each party.</summary>
    public static string NewRoom()
    {
        Span<char> c = stackalloc char[RoomLength];
        for (int i = 0; i < c.Length; i++) c[i] = RoomLetters[System.Security.Cryptography.RandomNumberGenerator.GetInt32(RoomLetters.Length)];
        return new string(c);
    }

    /// <summary>Whether <paramref name="s"/> is written as a room's code is.</summary>
    public static bool IsRoom([NotNullWhen(true)] string? s) => s is { Length: RoomLength } && s.All(ch => RoomLetters.Contains(ch));

    /// <summary>The guest whose token hashes to <paramref name="tokenHash"/>, or null.</summary>
    public PartyGuest? Find(string? tokenHash) =>
        tokenHash != null && _byToken.TryGetValue(tokenHash, out var e) ? e.Guest : null;

    /// <summary>That guest's vote this round: true truth, false lie, null none.</summary>
    public bool? VoteOf(int id) => _votes.TryGetValue(id, out var v) ? v : null;

    /// <summary>
    /// A phone joins with a typed name. A known token keeps its guest (and name); a new one gets a
    /// cleaned, unique name while there is room.
    /// </summary>
    /// <param name="guest">The guest joined or known; null for a name with nothing visible or a full room.</param>
    public JoinOutcome Join(string? rawName, string tokenHash, out PartyGuest? guest)
    {
        guest = Find(tokenHash);
        if (guest != null) return JoinOutcome.Known;
        var clean = GuestNames.Clean(rawName);
        if (clean.Length == 0) return JoinOutcome.NoName;
        if (_guests.Count >= Capacity) return JoinOutcome.Full;
        var name = GuestNames.Unique(clean, n => _guests.Exists(g => string.Equals(g.Guest.Name, n, StringComparison.OrdinalIgnoreCase)));
        var entry = new Entry(new PartyGuest(_nextId++, name, 0), tokenHash);
        _guests.Add(entry);
        _byToken[tokenHash] = entry;
        guest = entry.Guest;
        Rebuild();
        Touch(kept: true);
        return JoinOutcome.Joined;
    }

    /// <summary>A guest votes truth or lie; while the scan runs the last vote counts.</summary>
    public VoteOutcome Vote(string tokenHash, bool truth)
    {
        var g = Find(tokenHash);
        if (g == null) return VoteOutcome.Unknown;
        if (Phase == GuestPhase.Locked) return VoteOutcome.Locked;
        if (Phase != GuestPhase.Voting) return VoteOutcome.NotVoting;
        if (_votes.TryGetValue(g.Id, out var was) && was == truth) return VoteOutcome.Counted;
        _votes[g.Id] = truth;
        Touch(kept: false);
        return VoteOutcome.Counted;
    }

    /// <summary>A scan started: a fresh round of votes.</summary>
    public void OpenVoting()
    {
        // The locked round is still being revealed: its votes wait for its verdict.
        if (Phase == GuestPhase.Locked) _held = new Dictionary<int, bool>(_votes);
        _votes.Clear();
        LastResult = null;
        Phase = GuestPhase.Voting;
        Touch(kept: false);
    }

    /// <summary>The verdict was drawn: no vote changes any more.</summary>
    public void Lock()
    {
        if (Phase != GuestPhase.Voting) return;
        Phase = GuestPhase.Locked;
        Touch(kept: false);
    }

    /// <summary>
    /// The scan ended without a verdict (too short a hold, the screen left before the draw): its
    /// votes go. Once the verdict is drawn the round is revealed whatever the screen does, so a
    /// locked round keeps its votes.
    /// </summary>
    public void Cancel()
    {
        if (Phase != GuestPhase.Voting) return;
        _votes.Clear();
        Phase = GuestPhase.Idle;
        Touch(kept: false);
    }

    /// <summary>
    /// The round's verdict is revealed: each guest whose vote matches it gets a point (a maybe
    /// matches no vote). Votes cast before the lock are the ones that count. Null when a newer
    /// scan's votes are open.
    /// </summary>
    public GuestRoundResult? Settle(PartyRound round)
    {
        // A locked round whose reveal ends while a newer scan takes votes is scored on its own
        // votes; the newer scan's stay open.
        var votes = _held;
        _held = null;
        // A verdict that comes while a newer scan already takes votes and no round was locked (an
        // earlier screen's reveal ending late) is not that round's: it scores nothing.
        if (votes == null && Phase == GuestPhase.Voting) return null;
        votes ??= _votes;
        var right = new List<PartyGuest>();
        bool anyScore = false;
        for (int i = 0; i < _guests.Count; i++)
        {
            var e = _guests[i];
            if (!votes.TryGetValue(e.Guest.Id, out var truth)) continue;
            bool won = round.Verdict == Verdict.Truth ? truth : round.Verdict == Verdict.Lie && !truth;
            if (!won) continue;
            e.Guest = e.Guest with { Score = e.Guest.Score + 1 };
            right.Add(e.Guest);
            anyScore = true;
        }
        if (anyScore) Rebuild();
        LastResult = new GuestRoundResult(round, right) { Voters = new HashSet<int>(votes.Keys) };
        if (Phase != GuestPhase.Voting) Phase = GuestPhase.Verdict;
        Touch(kept: anyScore);
        return LastResult;
    }

    /// <summary>Where guests join now (null: they cannot).</summary>
    public void SetJoin(string? url, bool[,]? code)
    {
        if (url == JoinUrl) return;
        JoinUrl = url;
        JoinCode = code;
        Touch(kept: false);
    }

    /// <summary>A fresh night: no guests, no votes, the room <paramref name="room"/>.</summary>
    public void Reset(string? room)
    {
        _guests.Clear();
        _byToken.Clear();
        _votes.Clear();
        _held = null;
        _nextId = 1;
        LastResult = null;
        Phase = GuestPhase.Idle;
        Room = IsRoom(room) ? room : NewRoom();
        Rebuild();
        Touch(kept: true);
    }

    /// <summary>Puts back what the file held (names cleaned again, at most <see cref="Capacity"/>); raises nothing.</summary>
    internal void Restore(string? room, IEnumerable<(int id, string name, int score, string tokenHash)> guests)
    {
        _guests.Clear();
        _byToken.Clear();
        _votes.Clear();
        _held = null;
        if (IsRoom(room)) Room = room;
        foreach (var (id, name, score, hash) in guests.OrderBy(g => g.id))
        {
            if (_guests.Count >= Capacity) break;
            var clean = GuestNames.Clean(name);
            if (clean.Length == 0 || string.IsNullOrEmpty(hash) || _byToken.ContainsKey(hash) || _guests.Exists(g => g.Guest.Id == id)) continue;
            clean = GuestNames.Unique(clean, n => _guests.Exists(g => string.Equals(g.Guest.Name, n, StringComparison.OrdinalIgnoreCase)));
            var e = new Entry(new PartyGuest(id, clean, Math.Max(0, score)), hash);
            _guests.Add(e);
            _byToken[hash] = e;
        }
        _nextId = _guests.Count == 0 ? 1 : _guests.Max(g => g.Guest.Id) + 1;
        Rebuild();
    }

    /// <summary>The guests with their token hashes, joining order, for the file.</summary>
    internal IEnumerable<(PartyGuest guest, string tokenHash)> ForFile() => _guests.Select(e => (e.Guest, e.TokenHash));

    private void Rebuild()
    {
        _list = _guests.Select(e => e.Guest).ToArray();
        // Joining order is id order: a stable sort by score keeps it among equals.
        _board = _list.OrderByDescending(g => g.Score).ToArray();
    }

    private void Touch(bool kept)
    {
        Version++;
        if (kept) Kept?.Invoke();
        Changed?.Invoke();
    }

    private sealed class Entry(PartyGuest guest, string tokenHash)
    {
        public PartyGuest Guest = guest;
        public readonly string TokenHash = tokenHash;
    }
}
