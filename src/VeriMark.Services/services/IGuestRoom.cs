using System.Diagnostics.CodeAnalysis;

namespace VeriMark.Platform;

/// <summary>What the frame loop makes of a guest's request.</summary>
public enum GuestAnswerKind
{
    /// <summary>Joined (or known already); <see cref="GuestAnswer.Name"/> is the name shown.</summary>
    Joined,
    Full,
    NoName,
    /// <summary>The vote counts; <see cref="GuestAnswer.Name"/> is the vote.</summary>
    Voted,
    NotVoting,
    Locked,
    /// <summary>The phone has not joined (or was in another party).</summary>
    Unknown,
}

public readonly record struct GuestAnswer(GuestAnswerKind Kind, string? Name = null);

/// <summary>
/// A guest's request, for the frame loop: a join with the typed name (not yet cleaned) or a vote.
/// The phone's token is only ever seen here as its hash.
/// </summary>
public sealed class GuestRequest(bool join, string tokenHash, string? name, bool truth)
{
    private readonly TaskCompletionSource<GuestAnswer?> _done = new(TaskCreationOptions.RunContinuationsAsynchronously);

    public bool IsJoin { get; } = join;
    public string TokenHash { get; } = tokenHash;
    /// <summary>The typed name of a join; null for a vote.</summary>
    public string? Name { get; } = name;
    public bool Truth { get; } = truth;

    /// <summary>The frame loop's answer, as the server waits for it; null when the room closed first.</summary>
    public Task<GuestAnswer?> Answered => _done.Task;

    /// <summary>Answers the phone; called on the frame loop.</summary>
    public void Answer(GuestAnswer answer) => _done.TrySetResult(answer);

    /// <summary>The room closed before the frame loop took the request: the phone gets no answer.</summary>
    public void Drop() => _done.TrySetResult(null);
}

/// <summary>One guest as their own page shows them.</summary>
public sealed record GuestSelf(string Name, int Score, string? Vote, bool? Right);

public sealed record GuestScore(string Name, int Score);

/// <summary>
/// What the guests' pages show, made on the frame loop and read by the server's threads as it
/// stands. <see cref="Verdict"/>, <see cref="Right"/> and <see cref="Card"/> are set only once the
/// TV shows the verdict; nothing in it says before that what the verdict will be.
/// </summary>
public sealed record GuestRoomState(
    string Phase,
    int Round,
    int Joined,
    int Voted,
    string? Verdict,
    IReadOnlyList<string> Right,
    string? Card,
    IReadOnlyList<GuestScore> Board,
    IReadOnlyDictionary<string, GuestSelf> ByToken,
    bool Full)
{
    /// <summary>The verdict colours the TV uses now: true for the colour-blind palette.</summary>
    public bool ColourBlind { get; init; }

    public static readonly GuestRoomState Empty = new("idle", 1, 0, 0, null, Array.Empty<string>(), null,
        Array.Empty<GuestScore>(), System.Collections.Frozen.FrozenDictionary<string, GuestSelf>.Empty, false);
}

/// <summary>
/// The guests' room: the phones' side of the night, served on the local network. Requests wait on
/// a queue the frame loop takes in its event phase (<see cref="TryTake"/>); the frame loop answers
/// them and publishes what the pages show (<see cref="Publish"/>). It listens only between
/// <see cref="Open"/> and <see cref="Close"/>. Everything here is called on the frame loop.
/// </summary>
public interface IGuestRoom : IDisposable
{
    /// <summary>The room's code the server answers for; empty before the first.</summary>
    string Room { get; }

    bool IsOpen { get; }

    /// <summary>The URL a guest's phone opens while the room is open ("http://ADDRESS:PORT/p/ROOM"), else null.</summary>
    string? JoinUrl { get; }

    /// <summary>The QR code of <see cref="JoinUrl"/>: true for a dark module; null while the room is closed.</summary>
    bool[,]? JoinCode { get; }

    /// <summary>Requests the server has queued so far (read on any thread).</summary>
    int Received { get; }

    /// <summary>Starts listening for <paramref name="room"/> (or goes on listening); false when no port could be had (logged).</summary>
    bool Open(string room);

    /// <summary>Stops listening; open pages lose their stream. Guests and cards stay for the night.</summary>
    void Close();

    /// <summary>The room's code; a new one (a new party) ends the old room's pages and cards.</summary>
    void SetRoom(string room);

    /// <summary>The next request that arrived, in order.</summary>
    bool TryTake([MaybeNullWhen(false)] out GuestRequest request);

    /// <summary>What the pages show from now on.</summary>
    void Publish(GuestRoomState state);

    /// <summary>
    /// Hands the round's card to the room: <paramref name="draw"/> makes its PNG off the frame loop.
    /// The path it is served at (under the room's, unguessable) goes into the state's card.
    /// </summary>
    string AddCard(Func<byte[]> draw);
}
