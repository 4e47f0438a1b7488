using VeriMark.Scan;

namespace VeriMark.Party;

/// <summary>The scan a round was played with; stored as "fingerprint", "voice" or "eye".</summary>
public enum ScanMode
{
    Fingerprint = 0,
    Voice = 1,
    Eye = 2,
}

/// <summary>One round of the night as the room saw it.</summary>
/// <param name="Number">The round's number in the night, from 1; it goes on counting past what the record keeps.</param>
/// <param name="Subject">Who was asked; empty when no name was set.</param>
/// <param name="Question">What was asked; empty when no question was set.</param>
/// <param name="Time">When the verdict was revealed.</param>
public sealed record PartyRound(int Number, string Subject, string Question, ScanMode Mode, Verdict Verdict, DateTimeOffset Time);

/// <summary>One subject's verdicts over the rounds the record keeps; the empty subject gathers the rounds without a name.</summary>
public sealed record SubjectTally(string Subject, int Truths, int Maybes, int Lies)
{
    public int Rounds => Truths + Maybes + Lies;
}

/// <summary>Who is being asked what now, and the number the round being played will get.</summary>
public sealed record PartyCase(string Subject, string Question, int Round);

/// <summary>What a drawer reads of the night; it changes only on the frame loop.</summary>
public interface IPartyRecordView
{
    /// <summary>The rounds kept (at most <see cref="PartyRecord.Capacity"/>), newest first.</summary>
    IReadOnlyList<PartyRound> Rounds { get; }

    /// <summary>A tally for each subject of <see cref="Rounds"/>, in the order they were first asked.</summary>
    IReadOnlyList<SubjectTally> Tallies { get; }

    PartyCase Case { get; }

    /// <summary>When this night's record was started (a fresh record, or "new party").</summary>
    DateTimeOffset Started { get; }

    /// <summary>Goes up by one with every change of the rounds, the tallies or the case.</summary>
    int Version { get; }

    /// <summary>Raised after each change, on the frame loop.</summary>
    event Action? Changed;
}

/// <summary>The words the file uses for modes and verdicts.</summary>
public static class PartyWords
{
    public static string Word(this ScanMode m) => m switch
    {
        ScanMode.Fingerprint => "fingerprint",
        ScanMode.Voice => "voice",
        _ => "eye",
    };

    public static bool TryMode(string? word, out ScanMode mode)
    {
        switch (word)
        {
            case "fingerprint": mode = ScanMode.Fingerprint; return true;
            case "voice": mode = ScanMode.Voice; return true;
            case "eye": mode = ScanMode.Eye; return true;
            default: mode = default; return false;
        }
    }

    public static bool TryVerdict(string? word, out Verdict verdict)
    {
        switch (word)
        {
            case VerdictInfo.TruthKey: verdict = Verdict.Truth; return true;
            case VerdictInfo.MaybeKey: verdict = Verdict.Maybe; return true;
            case VerdictInfo.LieKey: verdict = Verdict.Lie; return true;
            default: verdict = default; return false;
        }
    }
}
