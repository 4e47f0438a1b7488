using VeriMark.Scan;

namespace VeriMark.Party;

/// <summary>
/// Tonight's record: the rounds played (the last <see cref="Capacity"/>), a tally per subject,
/// and the case being asked now. One per scene; changed only on the frame loop.
/// </summary>
public sealed class PartyRecord : IPartyRecordView
{
    /// <summary>Rounds kept; an older one goes when a newer one comes.</summary>
    public const int Capacity = 500;

    private readonly List<PartyRound> _rounds = new(); // oldest first
    private readonly NewestFirst _newestFirst;
    private readonly Func<DateTimeOffset> _clock;
    private List<SubjectTally> _tallies = new();
    private PartyCase _case = new("", "", 1);
    private int _played;

    public PartyRecord(Func<DateTimeOffset>? clock = null)
    {
        _clock = clock ?? (() => DateTimeOffset.UtcNow);
        _newestFirst = new NewestFirst(_rounds);
        Started = _clock();
    }

    /// <summary>The night's guests and their scores, kept with the rounds; its own version and change event.</summary>
    public GuestBook Guests { get; } = new();

    public IReadOnlyList<PartyRound> Rounds => _newestFirst;
    public IReadOnlyList<SubjectTally> Tallies => _tallies;
    public PartyCase Case => _case;
    public DateTimeOffset Started { get; private set; }
    public int Version { get; private set; }
    public event Action? Changed;

    /// <summary>Sets who is asked; the text is cleaned first. False when that changes nothing.</summary>
    public bool SetSubject(string raw)
    {
        var s = PartyText.Subject(raw);
        if (s == _case.Subject) return false;
        _case = _case with { Subject = s };
        Touch();
        return true;
    }

    /// <summary>Sets what is asked; the text is cleaned first. False when that changes nothing.</summary>
    public bool SetQuestion(string raw)
    {
        var q = PartyText.Question(raw);
        if (q == _case.Question) return false;
        _case = _case with { Question = q };
        Touch();
        return true;
    }

    /// <summary>A round ended on <paramref name="verdict"/>: a row with the current case, the oldest row going past the cap.</summary>
    public PartyRound Add(ScanMode mode, Verdict verdict)
    {
        var row = new PartyRound(++_played, _case.Subject, _case.Question, mode, verdict, _clock());
        _rounds.Add(row);
        if (_rounds.Count > Capacity) _rounds.RemoveRange(0, _rounds.Count - Capacity);
        _case = _case with { Round = _played + 1 };
        Recount();
        Touch();
        Guests.Settle(row);
        return row;
    }

    /// <summary>A fresh night: no rounds, no subject, no question, round 1.</summary>
    public void NewParty()
    {
        _rounds.Clear();
        _played = 0;
        _case = new PartyCase("", "", 1);
        Started = _clock();
        Recount();
        Touch();
        Guests.Reset(GuestBook.NewRoom());
    }

    /// <summary>
    /// Puts back what a file held (rounds in any order, texts not yet cleaned); raises no change,
    /// since nothing new happened.
    /// </summary>
    internal void Restore(DateTimeOffset? started, string subject, string question, IEnumerable<PartyRound> rounds)
    {
        _rounds.Clear();
        foreach (var r in rounds.OrderBy(r => r.Number))
            _rounds.Add(r with { Subject = PartyText.Subject(r.Subject), Question = PartyText.Question(r.Question) });
        if (_rounds.Count > Capacity) _rounds.RemoveRange(0, _rounds.Count - Capacity);
        _played = _rounds.Count == 0 ? 0 : _rounds[^1].Number;
        _case = new PartyCase(PartyText.Subject(subject), PartyText.Question(question), _played + 1);
        if (started is { } s) Started = s;
        Recount();
    }

    /// <summary>The rounds oldest first, as the file keeps them.</summary>
    internal IReadOnlyList<PartyRound> Chronological => _rounds;

    private void Touch()
    {
        Version++;
        Changed?.Invoke();
    }

    private void Recount()
    {
        // Subjects are told apart regardless of case: "ann" at round 9 is the "Ann" of round 1;
        // the tally shows the spelling used last.
        var order = new List<string>();
        var counts = new Dictionary<string, (string shown, int t, int m, int l)>(StringComparer.OrdinalIgnoreCase);
        foreach (var r in _rounds)
        {
            if (!counts.TryGetValue(r.Subject, out var c)) { order.Add(r.Subject); c = (r.Subject, 0, 0, 0); }
            c.shown = r.Subject;
            switch (r.Verdict)
            {
                case Verdict.Truth: c.t++; break;
                case Verdict.Maybe: c.m++; break;
                default: c.l++; break;
            }
            counts[r.Subject] = c;
        }
        var tallies = new List<SubjectTally>(order.Count);
        foreach (var key in order)
        {
            var c = counts[key];
            tallies.Add(new SubjectTally(c.shown, c.t, c.m, c.l));
        }
        _tallies = tallies;
    }

    /// <summary>The list read from its end, without a copy.</summary>
    private sealed class NewestFirst(List<PartyRound> rounds) : IReadOnlyList<PartyRound>
    {
        public PartyRound this[int index] => (uint)index < (uint)rounds.Count
            ? rounds[rounds.Count - 1 - index]
            : throw new ArgumentOutOfRangeException(nameof(index));

        public int Count => rounds.Count;

        public IEnumerator<PartyRound> GetEnumerator()
        {
            for (int i = rounds.Count - 1; i >= 0; i--) yield return rounds[i];
        }

        System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => GetEnumerator();
    }
}
