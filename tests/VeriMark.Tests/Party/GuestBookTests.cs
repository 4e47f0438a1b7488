/*
 * Tests the guest book, first on its own and then as part of the night's file. A guest is known by
 * a token, here a plain string; the tests pass it to Join and Vote and read back outcomes, names,
 * ids and scores. A round runs through OpenVoting, Vote, Lock and Settle in that order, and the
 * voting tests carry one book through several rounds, so each expected score builds on the rounds
 * before it. The last two tests put the book in a PartyRecord and read it through a
 * PartyRecordFile in a temp folder, where a second record on the same folder plays the restart.
 */
using Microsoft.Extensions.Logging;
using VeriMark.Party;
using VeriMark.Platform;
using VeriMark.Scan;
using VeriMark.Tests.Remote;
using VeriMark.Tests.Support;
using Xunit;

namespace VeriMark.Tests.Party;

/// <summary>The guests' names, votes and scores, and their place in the night's file.</summary>
[Collection(nameof(GuestBookTests))]
public class GuestBookTests
{
    /// <summary>
    /// An empty third value means the join must be refused. Nothing filters markup: in the script
    /// row the opening tag takes 8 characters and alert(1) another 8, so the closing tag is lost to
    /// the cut at 16 alone. The limit counts text elements, which is why 16 party emoji stay
    /// although they fill 32 chars.
    /// </summary>
    public static TheoryData<string, string, string> Names() => new()
    {
        // what, typed, shown
        { "trimmed", "   Ann  ", "Ann" },
        { "markup stays text (escaped where shown)", "<b>Bo</b>", "<b>Bo</b>" },
        { "script is just a name", "<script>alert(1)</script>", "<script>alert(1)" },
        { "RTL override dropped", "\u202Egnik\u202C", "gnik" },
        { "bidi isolates and marks dropped", "\u2067Ann\u2069\u200F", "Ann" },
        { "zero-width joiners dropped", "A\u200Dn\u200Dn", "Ann" },
        { "zero-width space and BOM dropped", "\u200BA\uFEFFnn", "Ann" },
        { "control characters dropped", "An\u0000n\u001B\u0007", "Ann" },
        { "cut to 16 characters", "Bartholomew-Alexander", "Bartholomew-Alex" },
        { "10 KB cut to 16", new string('x', 10240), new string('x', 16) },
        { "emoji count as one each", "🎉🎉🎉🎉🎉🎉🎉🎉🎉🎉🎉🎉🎉🎉🎉🎉🎉🎉", string.Concat(Enumerable.Repeat("🎉", 16)) },
        { "an emoji family loses its joiners", "👨\u200D👩\u200D👧", "👨👩👧" },
        { "a skin tone stays on its emoji", "👍🏽 Kai", "👍🏽 Kai" },
        { "letters with marks count as one", "Zoe\u0308 Łukasz-Ærø", "Zoë Łukasz-Ærø" },
        { "CJK", "山田花子", "山田花子" },
        { "empty", "", "" },
        { "only invisible", "\u200B\u200D\u202E\u2066\u3164", "" },
        { "only blanks", " \t\n ", "" },
    };

    /// <summary>
    /// The rows are read when the test runs, not listed one by one at discovery, so each row
    /// carries its description in "what" for the failure message.
    /// </summary>
    [Theory]
    [MemberData(nameof(Names), DisableDiscoveryEnumeration = true)]
    public void ANameIsCleanedCutAndNeverEmptyWhenKept(string what, string typed, string shown)
    {
        // A fresh book for each row, so no earlier guest can add a number to the name.
        var book = new GuestBook();
        var outcome = book.Join(typed, "hash", out var guest);
        if (shown.Length == 0)
        {
            // Nothing visible is left after cleaning, so the join is refused and must not leave a
            // nameless guest behind.
            Assert.True(outcome == JoinOutcome.NoName, what);
            Assert.Empty(book.Guests);
            return;
        }
        Assert.True(outcome == JoinOutcome.Joined, what);
        Assert.Equal(shown, guest.Name);
        // Measured in text elements as a reader sees them; a check on string.Length would fail the
        // emoji row.
        Assert.True(new System.Globalization.StringInfo(guest.Name).LengthInTextElements <= GuestNames.MaxLength, what);
    }

    [Fact]
    public void ADuplicateGetsANumberThatStillFits()
    {
        var book = new GuestBook();
        // Returns the name the book settled on, which may differ from the one typed.
        string Join(string name, string token) { book.Join(name, token, out var g); return g.Name; }
        Assert.Equal("Ann", Join("Ann", "a"));
        // Names are compared without regard to case but keep the case typed, so "ann" collides
        // with "Ann" and becomes "ann 2".
        Assert.Equal("ann 2", Join("ann", "b"));
        Assert.Equal("ANN 3", Join(" ANN ", "c"));
        // The typed "Ann 2" equals the "ann 2" already given out, so it gets a number of its own
        // after the one typed.
        Assert.Equal("Ann 2 2", Join("Ann 2", "d"));
        Assert.Equal("Bartholomew-Alex", Join("Bartholomew-Alexander", "e"));
        // Cut to 16 this is "Bartholomew-Alex" again, which is taken. The base gives up two more
        // characters, 14 plus " 2", so that the numbered name is still 16 long.
        Assert.Equal("Bartholomew-Al 2", Join("Bartholomew-Alexis", "f"));
        // The same phone again keeps its guest and name, whatever it types.
        Assert.Equal(JoinOutcome.Known, book.Join("Zed", "a", out var again));
        Assert.Equal("Ann", again.Name);
        // Seven joins but six tokens: the second join with token "a" added nobody.
        Assert.Equal(6, book.Guests.Count);
    }

    [Fact]
    public void FiftyGuestsFitTheFiftyFirstHearsTheRoomIsFull()
    {
        var book = new GuestBook();
        // Tokens run from t0 and all ask for the same name, so the guest with token t7 is the
        // eighth and is called "Guest 8".
        for (int i = 0; i < GuestBook.Capacity; i++) Assert.Equal(JoinOutcome.Joined, book.Join("Guest", "t" + i, out _));
        // Name and token are both new here, so only the room's size can refuse this join.
        Assert.Equal(JoinOutcome.Full, book.Join("Late", "late", out _));
        // A known token must still get in when the room is full, or a phone that reconnects would
        // lose its guest.
        Assert.Equal(JoinOutcome.Known, book.Join("Guest", "t7", out var known));
        Assert.Equal("Guest 8", known.Name);
        // The plain 50 also pins the capacity itself, and the distinct count shows that numbering
        // never gave a name twice.
        Assert.Equal(50, book.Guests.Select(g => g.Name).Distinct().Count());
    }

    /// <summary>
    /// Only the number and the verdict differ between rounds; the other values are filler that the
    /// scores here do not depend on.
    /// </summary>
    private static PartyRound Round(int n, Verdict v) => new(n, "Ann", "Did you?", ScanMode.Fingerprint, v, DateTimeOffset.UnixEpoch);

    [Fact]
    public void VotesCountWhileTheScanRunsChangeUntilTheLockAndScoreOnlyARightGuess()
    {
        var book = new GuestBook();
        // Each name doubles as the guest's token, so the votes below can be read by name.
        foreach (var n in new[] { "Ann", "Bob", "Cleo", "Dan" }) book.Join(n, n, out _);
        Assert.Equal(VoteOutcome.NotVoting, book.Vote("Ann", true));

        book.OpenVoting();
        // True is a guess at truth and false a guess at a lie.
        Assert.Equal(VoteOutcome.Counted, book.Vote("Ann", true));
        Assert.Equal(VoteOutcome.Counted, book.Vote("Bob", true));
        Assert.Equal(VoteOutcome.Counted, book.Vote("Bob", false)); // changed
        Assert.Equal(VoteOutcome.Counted, book.Vote("Cleo", false));
        Assert.Equal(VoteOutcome.Unknown, book.Vote("stranger", true));
        // Bob's second vote replaced his first, and the stranger's was refused, so three guests
        // have voted.
        Assert.Equal(3, book.Voted);
        book.Lock();
        // The lock refuses a change (Bob) as well as a first vote (Dan).
        Assert.Equal(VoteOutcome.Locked, book.Vote("Bob", true));
        Assert.Equal(VoteOutcome.Locked, book.Vote("Dan", true));
        Assert.Equal(3, book.Voted);

        var result = book.Settle(Round(1, Verdict.Lie));
        // Bob counts by his last vote, a lie, and not by the truth he chose first.
        Assert.Equal(new[] { "Bob", "Cleo" }, result.Right.Select(g => g.Name));
        Assert.Equal(GuestPhase.Verdict, book.Phase);
        // Equal scores stand in the order of joining: Bob before Cleo, Ann before Dan.
        Assert.Equal("Bob 1, Cleo 1, Ann 0, Dan 0", string.Join(", ", book.Scoreboard.Select(g => $"{g.Name} {g.Score}")));
        Assert.Equal("Bob", book.BestGuesser.Name);

        // A maybe scores for nobody; a cancelled scan forgets its votes.
        book.OpenVoting();
        book.Vote("Ann", true);
        book.Vote("Dan", false);
        book.Lock();
        // Ann and Dan guessed opposite ways, so an empty list shows that a maybe favours neither
        // side.
        Assert.Empty(book.Settle(Round(2, Verdict.Maybe)).Right);
        book.OpenVoting();
        book.Vote("Ann", true);
        book.Cancel();
        Assert.Equal(0, book.Voted);
        // A locked round is revealed whatever the screens do meanwhile: its votes stay.
        book.OpenVoting();
        book.Vote("Ann", true);
        book.Lock();
        book.Cancel();
        Assert.Equal(1, book.Voted);
        Assert.Equal(new[] { "Ann" }, book.Settle(Round(3, Verdict.Truth)).Right.Select(g => g.Name));
        // A late verdict of another screen's round, while a newer scan takes votes, is not theirs.
        book.OpenVoting();
        book.Vote("Dan", false);
        // No locked round is waiting, so there is nothing to settle. Dan's guess would have been
        // right, yet he still has 0 points below.
        Assert.Null(book.Settle(Round(4, Verdict.Lie)));
        Assert.Equal(GuestPhase.Voting, book.Phase);
        Assert.Equal(VoteOutcome.Counted, book.Vote("Cleo", true));
        Assert.Equal("Ann 1, Bob 1, Cleo 1, Dan 0", string.Join(", ", book.Scoreboard.Select(g => $"{g.Name} {g.Score}")));
        Assert.Equal("Ann", book.BestGuesser.Name); // equal scores: the first to join
    }

    [Fact]
    public void ALockedRoundIsScoredOnItsOwnVotesWhenANewScanStartsBeforeItsReveal()
    {
        var book = new GuestBook();
        book.Join("Ann", "Ann", out _);
        book.Join("Bob", "Bob", out _);
        book.OpenVoting();
        book.Vote("Ann", false);
        book.Vote("Bob", true);
        book.Lock();
        // The next scan starts while the first is still "Analyzing…".
        book.OpenVoting();
        // The locked votes are put aside when voting opens again, so the new round counts from
        // zero.
        Assert.Equal(0, book.Voted);
        Assert.Null(book.LastResult);
        Assert.Equal(VoteOutcome.Counted, book.Vote("Bob", false));

        var result = book.Settle(Round(1, Verdict.Lie));
        // Bob's locked guess was truth and his new one is a lie. Had the new vote been used, he
        // would be listed here too.
        Assert.Equal(new[] { "Ann" }, result.Right.Select(g => g.Name));
        // Ids follow the order of joining, Ann 1 and Bob 2; the list is sorted because its own
        // order is not part of the check.
        Assert.Equal(new[] { 1, 2 }, result.Voters.Order());
        Assert.Same(result, book.LastResult);
        // The new scan's round goes on with its own vote.
        Assert.Equal(GuestPhase.Voting, book.Phase);
        // Guest 2 is Bob, and this is his vote in the new round, untouched by settling the old
        // one.
        Assert.Equal(false, book.VoteOf(2));
        Assert.Equal(1, book.Voted);
        book.Lock();
        // The second Settle takes the new round, where Bob alone voted.
        Assert.Equal(new[] { "Bob" }, book.Settle(Round(2, Verdict.Lie)).Right.Select(g => g.Name));
        Assert.Equal(GuestPhase.Verdict, book.Phase);
        Assert.Equal("Ann 1, Bob 1", string.Join(", ", book.Scoreboard.Select(g => $"{g.Name} {g.Score}")));
    }

    [Fact]
    public void GuestsAndScoresAreKeptInTheNightsFileAndANewPartyEndsThem()
    {
        using var dir = new TempDir();
        var log = new InMemoryLoggerProvider();
        var record = new PartyRecord();
        var file = new PartyRecordFile(dir.Path, record, log.CreateLogger("PartyNight"));
        file.Load();
        record.Guests.Join("Ann", "hash-a", out _);
        record.Guests.Join("\u202EBob", "hash-b", out _);
        record.Guests.OpenVoting();
        record.Guests.Vote("hash-b", false);
        record.Guests.Lock();
        // Adding the round to the record also settles the locked votes: the test never calls
        // Settle, yet Bob has his point after the restart.
        record.Add(ScanMode.Voice, Verdict.Lie);
        var room = record.Guests.Room;
        Assert.True(GuestBook.IsRoom(room));
        file.FlushIfChanged(0);
        var text = File.ReadAllText(Path.Combine(dir.Path, PartyRecordFile.FileName));
        Assert.Contains("\"room\": \"" + room + "\"", text);
        Assert.Contains("\"token\": \"hash-b\"", text);
        Assert.False(text.Contains('\u202E'), "a direction override reached the file");

        // A second record on the same folder stands for the program started again.
        var again = new PartyRecord();
        new PartyRecordFile(dir.Path, again, log.CreateLogger("PartyNight")).Load();
        // Both files log to the same provider, so this covers the first load from an empty folder
        // as well.
        Assert.Empty(log.Lines);
        Assert.Equal(room, again.Guests.Room);
        Assert.Equal("Bob 1, Ann 0", string.Join(", ", again.Guests.Scoreboard.Select(g => $"{g.Name} {g.Score}")));
        Assert.Equal("Ann", again.Guests.Find("hash-a").Name);
        // Votes are the round's only.
        Assert.Equal(GuestPhase.Idle, again.Guests.Phase);
        // A guest who joins after the restart gets the next number.
        again.Guests.Join("Cleo", "hash-c", out var cleo);
        Assert.Equal(3, cleo.Id);

        again.NewParty();
        Assert.Empty(again.Guests.Guests);
        Assert.NotEqual(room, again.Guests.Room);
        Assert.Null(again.Guests.Find("hash-a"));
    }

    [Fact]
    public void AFileFromBeforeGuestsReadsAndADamagedGuestCostsOnlyItself()
    {
        using var dir = new TempDir();
        var path = Path.Combine(dir.Path, PartyRecordFile.FileName);
        File.WriteAllText(path, "{\"version\":1,\"subject\":\"Ann\",\"rounds\":[]}");
        var log = new InMemoryLoggerProvider();
        var old = new PartyRecord();
        new PartyRecordFile(dir.Path, old, log.CreateLogger("PartyNight")).Load();
        Assert.Empty(log.Lines);
        Assert.Equal("Ann", old.Case.Subject);
        // A missing room is no damage: nothing was logged, and the book still has a valid code to
        // give.
        Assert.True(GuestBook.IsRoom(old.Guests.Room));

        // Four guests, one of them whole. The second's name is only a zero-width space and cleans
        // to nothing, the third's score is text, and the fourth has no token.
        File.WriteAllText(path, "{\"room\":\"ABCDE\",\"guests\":[{\"id\":1,\"name\":\"Ann\",\"score\":2,\"token\":\"h1\"}," +
                                "{\"id\":2,\"name\":\"\\u200B\",\"score\":1,\"token\":\"h2\"},{\"id\":3,\"name\":\"Cy\",\"score\":\"x\",\"token\":\"h3\"}," +
                                "{\"id\":4,\"name\":\"Di\",\"score\":1}]}");
        var damaged = new PartyRecord();
        new PartyRecordFile(dir.Path, damaged, log.CreateLogger("PartyNight")).Load();
        Assert.Equal("ABCDE", damaged.Guests.Room);
        Assert.Equal("Ann 2", string.Join(", ", damaged.Guests.Scoreboard.Select(g => $"{g.Name} {g.Score}")));
        // Three damaged values make one warning, which names just the first. Entries are counted
        // from zero, so entry 1 is the second guest.
        var line = Assert.Single(log.Lines);
        Assert.Contains("had 3 damaged value(s)", line.Message);
        Assert.Contains("guest entry 1: no name", line.Message);
    }
}
