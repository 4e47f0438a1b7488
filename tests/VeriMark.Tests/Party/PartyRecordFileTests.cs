/*
 * Tests how the party record is saved and read back, on real folders and mounts. Each test makes a
 * Night, which loads the folder's file as it is built, plays rounds into the record and calls
 * FlushIfChanged or FlushAtExit with a time in seconds that the test chooses. A second Night on
 * the same folder acts as the restart, and comparing the two shows what was kept. Warnings and
 * errors are read from the Night's own log, where both the wording and the number of lines matter.
 */
using System.Text.Json;
using Microsoft.Extensions.Logging;
using VeriMark.Party;
using VeriMark.Platform;
using VeriMark.Scan;
using VeriMark.Tests.Remote;
using VeriMark.Tests.Support;
using Xunit;

namespace VeriMark.Tests.Party;

/// <summary>The record's file on a real folder: saved whole or not at all, read back value by value, capped, kept through failures.</summary>
[Collection(nameof(PartyRecordFileTests))] // temp folders and mounts of its own
public class PartyRecordFileTests
{
    /// <summary>
    /// One run of the program on a folder: a record, its file and its log. Nothing is saved until
    /// the test flushes, so a Night dropped without a flush is like a killed program.
    /// </summary>
    private sealed class Night
    {
        public readonly PartyRecord Record;
        public readonly PartyRecordFile File;
        public readonly InMemoryLoggerProvider Log = new();
        private int _minutes;

        public Night(string dir)
        {
            // Each reading of the clock moves it on a minute. One reading is used up before the
            // first round, so round 1 is at 20:01 and round 4 at 20:04, and no two rounds share a
            // time.
            Record = new PartyRecord(() => new DateTimeOffset(2027, 1, 2, 20, 0, 0, TimeSpan.Zero).AddMinutes(_minutes++));
            File = new PartyRecordFile(dir, Record, Log.CreateLogger("PartyNight"));
            // Loading happens here, so a damaged file has already been handled and logged by the
            // time a test gets its Night.
            File.Load();
        }

        /// <summary>
        /// Subject and question must be set before Add, because the round takes them from the case
        /// as it stands at that moment.
        /// </summary>
        public void Play(string subject, string question, ScanMode mode, Verdict verdict)
        {
            Record.SetSubject(subject);
            Record.SetQuestion(question);
            Record.Add(mode, verdict);
        }
    }

    /// <summary>
    /// "Ann" and "ann" are there to show that tallies ignore case, and the last round to show that
    /// one without subject or question is kept.
    /// </summary>
    private static void PlayFour(Night n)
    {
        n.Play("Ann", "Did you eat the last slice?", ScanMode.Fingerprint, Verdict.Truth);
        n.Play("Bob", "Did you eat the last slice?", ScanMode.Voice, Verdict.Lie);
        n.Play("ann", "Are you 30?", ScanMode.Eye, Verdict.Maybe);
        n.Play("", "", ScanMode.Fingerprint, Verdict.Lie);
    }

    /// <summary>
    /// Puts each round's fields and the order of rounds into one string, so that two records can be
    /// compared in a single check. The O format keeps the time's offset and fractions.
    /// </summary>
    private static string Rows(IPartyRecordView r) =>
        string.Join("; ", r.Rounds.Select(x => $"{x.Number} {x.Subject}|{x.Question}|{x.Mode}|{x.Verdict}|{x.Time:O}"));

    /// <summary>
    /// The three numbers are truths, maybes and lies, in that order.
    /// </summary>
    private static string Tallies(IPartyRecordView r) =>
        string.Join("; ", r.Tallies.Select(t => $"{t.Subject} {t.Truths}/{t.Maybes}/{t.Lies}"));

    [Fact]
    public void TheNightReadsBackAfterARestartNewestFirstWithItsTalliesAndCase()
    {
        using var dir = new TempDir();
        var first = new Night(dir.Path);
        PlayFour(first);
        // A case set up but not yet played must survive the restart as well as the finished
        // rounds.
        first.Record.SetSubject("Cleo");
        first.Record.SetQuestion("Is this your real laugh?");
        first.File.FlushIfChanged(0);
        Assert.False(first.File.HasUnsavedChanges);

        var again = new Night(dir.Path);
        Assert.Empty(again.Log.Lines);
        Assert.Equal(Rows(first.Record), Rows(again.Record));
        Assert.Equal("4 ||Fingerprint|Lie|2027-01-02T20:04:00.0000000+00:00", Rows(again.Record).Split("; ")[0]);
        // Ann's truth and ann's maybe make one tally under the latest spelling. The round without
        // a subject has a tally with an empty name, hence the double blank.
        Assert.Equal("ann 1/1/0; Bob 0/0/1;  0/0/1", Tallies(again.Record));
        // The case's round is the one to be played next, 4 + 1.
        Assert.Equal(new PartyCase("Cleo", "Is this your real laugh?", 5), again.Record.Case);
        Assert.Equal(first.Record.Started, again.Record.Started);
        // Filling the record from the file does not count as a change to it.
        Assert.Equal(0, again.Record.Version);

        // The next round goes on from the stored ones.
        again.Record.Add(ScanMode.Voice, Verdict.Truth);
        Assert.Equal(5, again.Record.Rounds[0].Number);
        // The new round took its subject from the case that was read back.
        Assert.Equal("Cleo", again.Record.Rounds[0].Subject);
        Assert.Empty(Directory.GetFiles(dir.Path, "*.tmp"));
    }

    [Fact]
    public void TheFileIsPlainJsonWithTheWordsOfModesAndVerdicts()
    {
        using var dir = new TempDir();
        var n = new Night(dir.Path);
        n.Play("Zoë", "Did you?", ScanMode.Eye, Verdict.Maybe);
        n.File.FlushAtExit(0);
        var text = File.ReadAllText(dir.File(PartyRecordFile.FileName));
        // The name must stand in the file as typed; the JSON writer's default would escape the ë.
        Assert.Contains("\"Zoë\"", text);
        using var doc = JsonDocument.Parse(text);
        var round = doc.RootElement.GetProperty("rounds")[0];
        Assert.Equal(1, round.GetProperty("round").GetInt32());
        // Modes and verdicts are stored as words, so a file keeps its meaning even if the enums'
        // numbers change.
        Assert.Equal("eye", round.GetProperty("mode").GetString());
        Assert.Equal("maybe", round.GetProperty("verdict").GetString());
        Assert.Equal("Did you?", round.GetProperty("question").GetString());
        Assert.Equal(new DateTimeOffset(2027, 1, 2, 20, 1, 0, TimeSpan.Zero), round.GetProperty("time").GetDateTimeOffset());
    }

    [Fact]
    public void ANightWhoseRoomNeverOpenedIsSavedWithoutMakingARoomAndOneMadeLaterIsKept()
    {
        using var dir = new TempDir();
        var n = new Night(dir.Path);
        n.Play("Ann", "Did you?", ScanMode.Fingerprint, Verdict.Truth);
        // Saving must look at RoomIfMade and not at Room, since reading Room makes a code.
        n.File.FlushIfChanged(0);
        // Making a code loads the system's crypto library; saving the rounds must not.
        Assert.Null(n.Record.Guests.RoomIfMade);
        // The key must be missing altogether: TryGetProperty would also find one holding null.
        using (var doc = JsonDocument.Parse(File.ReadAllText(dir.File(PartyRecordFile.FileName))))
            Assert.False(doc.RootElement.TryGetProperty("room", out _));

        var again = new Night(dir.Path);
        Assert.Empty(again.Log.Problems);
        Assert.Null(again.Record.Guests.RoomIfMade);
        // This first reading of Room makes the code, which the next save then has to write.
        var room = again.Record.Guests.Room;
        again.Play("Bob", "Did you?", ScanMode.Voice, Verdict.Lie);
        again.File.FlushIfChanged(0);
        Assert.Equal(room, new Night(dir.Path).Record.Guests.Room);
    }

    [Fact]
    public void OnlyTheLast500RoundsAreKeptAndTheNightsCountGoesOn()
    {
        using var dir = new TempDir();
        var n = new Night(dir.Path);
        // The remainders spread the rounds over seven subjects and all three modes and verdicts.
        for (int i = 1; i <= 505; i++) n.Play("guest " + (i % 7), "q" + i, (ScanMode)(i % 3), (Verdict)(i % 3));
        Assert.Equal(PartyRecord.Capacity, n.Record.Rounds.Count);
        Assert.Equal(505, n.Record.Rounds[0].Number);
        // Of 505 rounds the first five have dropped out, so the oldest one left is the sixth.
        Assert.Equal("q6", n.Record.Rounds[^1].Question);
        // Tallies cover the rounds still kept, not all 505 played.
        Assert.Equal(500, n.Record.Tallies.Sum(t => t.Rounds));
        n.File.FlushIfChanged(0);

        var again = new Night(dir.Path);
        Assert.Equal(Rows(n.Record), Rows(again.Record));
        // The number goes on from the highest round; counting the kept rounds would give 501 and
        // repeat a number.
        Assert.Equal(506, again.Record.Case.Round);

        // A file holding more (written by hand) is cut to the newest on reading.
        var doc = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(dir.File(PartyRecordFile.FileName)))!;
        var rounds = doc["rounds"]!.AsArray();
        // Fifteen more make 515 entries, and the newest 500 of them are rounds 520 down to 21. The
        // added ones have no question or time, which a round may lack.
        for (int i = 506; i <= 520; i++)
            rounds.Add(System.Text.Json.Nodes.JsonNode.Parse($"{{\"round\": {i}, \"subject\": \"x\", \"mode\": \"voice\", \"verdict\": \"lie\"}}"));
        File.WriteAllText(dir.File(PartyRecordFile.FileName), doc.ToJsonString());
        var big = new Night(dir.Path);
        Assert.Equal(PartyRecord.Capacity, big.Record.Rounds.Count);
        Assert.Equal(520, big.Record.Rounds[0].Number);
        Assert.Equal(21, big.Record.Rounds[^1].Number);
    }

    /// <summary>
    /// The contents are JSON broken off, an empty file, sound JSON whose root is not an object, two
    /// documents in one file, and no JSON at all. In each case there is no record to read values
    /// from, so the whole file is given up.
    /// </summary>
    [Theory]
    [InlineData("{\"rounds\": [{\"round\": 1, \"mode\": \"eye\"")]
    [InlineData("")]
    [InlineData("[1, 2, 3]")]
    [InlineData("null")]
    [InlineData("\"rounds\"")]
    [InlineData("{\"rounds\": []} {\"rounds\": []}")]
    [InlineData("\u0000\u0001garbage")]
    public void ADamagedFileIsSetAsideLoggedAndTheNightStartsAfresh(string content)
    {
        using var dir = new TempDir();
        File.WriteAllText(dir.File(PartyRecordFile.FileName), content);

        var n = new Night(dir.Path);

        Assert.Empty(n.Record.Rounds);
        Assert.Equal(new PartyCase("", "", 1), n.Record.Case);
        // The file is moved away, not copied, so the next save starts with a free name.
        Assert.False(File.Exists(dir.File(PartyRecordFile.FileName)));
        var aside = Assert.Single(Directory.GetFiles(dir.Path, PartyRecordFile.FileName + ".damaged-*"));
        // The text set aside must be exactly what was found, so that a person can still rescue
        // something from it.
        Assert.Equal(content, File.ReadAllText(aside));
        var warning = Assert.Single(n.Log.Lines);
        Assert.Equal(LogLevel.Warning, warning.Level);
        Assert.StartsWith("Party record file was damaged (", warning.Message);
        Assert.EndsWith($"; set aside as {Path.GetFileName(aside)}, starting a fresh record", warning.Message);

        // Play goes on, and the next save is a sound file that a restart reads.
        n.Play("Ann", "", ScanMode.Voice, Verdict.Truth);
        n.File.FlushIfChanged(0);
        var again = new Night(dir.Path);
        Assert.Empty(again.Log.Lines);
        Assert.Equal("Ann", Assert.Single(again.Record.Rounds).Subject);
    }

    /// <summary>
    /// Each bad entry is put between two good ones. Where the expected reason stops after the
    /// colon, the rest of the wording is left open.
    /// </summary>
    [Theory]
    [InlineData("\"not a round\"", "round entry 1: not an object")]
    [InlineData("{\"round\": 2, \"subject\": \"Bob\", \"mode\": \"nose\", \"verdict\": \"lie\"}", "round entry 1: unknown scan mode")]
    [InlineData("{\"round\": 2, \"subject\": \"Bob\", \"mode\": \"voice\", \"verdict\": \"perhaps\"}", "round entry 1: unknown verdict")]
    [InlineData("{\"round\": 2, \"subject\": 42, \"mode\": \"voice\", \"verdict\": \"lie\"}", "round entry 1: ")]
    [InlineData("{\"round\": \"two\", \"mode\": \"voice\", \"verdict\": \"lie\"}", "round entry 1: ")]
    [InlineData("{\"round\": 0, \"mode\": \"voice\", \"verdict\": \"lie\"}", "round entry 1: no round number")]
    [InlineData("{\"round\": 2, \"mode\": \"voice\", \"verdict\": \"lie\", \"time\": \"yesterday\"}", "round entry 1: ")]
    public void ADamagedRoundCostsOnlyItselfAndTheFileAsItWasIsKept(string bad, string reason)
    {
        using var dir = new TempDir();
        var good1 = "{\"round\": 1, \"subject\": \"Ann\", \"question\": \"Q1\", \"mode\": \"fingerprint\", \"verdict\": \"truth\", \"time\": \"2027-01-02T20:00:00Z\"}";
        var good3 = "{\"round\": 3, \"subject\": \"Cleo\", \"question\": \"Q3\", \"mode\": \"eye\", \"verdict\": \"maybe\", \"time\": \"2027-01-02T20:05:00Z\"}";
        // The bad entry is at index 1 counted from zero, which is the number the warning gives.
        var content = $"{{\"version\": 1, \"subject\": \"Dana\", \"question\": \"Q4\", \"rounds\": [{good1}, {bad}, {good3}]}}";
        File.WriteAllText(dir.File(PartyRecordFile.FileName), content);

        var n = new Night(dir.Path);

        // The good rounds keep their own numbers, 3 and 1, with a gap where the bad one was, and
        // are listed newest first.
        Assert.Equal("3 Cleo|Q3|Eye|Maybe|2027-01-02T20:05:00.0000000+00:00; 1 Ann|Q1|Fingerprint|Truth|2027-01-02T20:00:00.0000000+00:00", Rows(n.Record));
        // The next round is 4, one after the highest number, although only two rounds were read.
        Assert.Equal(new PartyCase("Dana", "Q4", 4), n.Record.Case);
        // Here the damaged file is copied, not moved: it stays in use with its text unchanged, and
        // the copy keeps the bad entry when a later save writes over the file.
        var copy = Assert.Single(Directory.GetFiles(dir.Path, PartyRecordFile.FileName + ".damaged-*"));
        Assert.Equal(content, File.ReadAllText(copy));
        Assert.Equal(content, File.ReadAllText(dir.File(PartyRecordFile.FileName)));
        var warning = Assert.Single(n.Log.Lines);
        Assert.Equal(LogLevel.Warning, warning.Level);
        Assert.StartsWith("Party record file had 1 damaged value(s), dropped (first: " + reason, warning.Message);
        Assert.EndsWith($"the file as it was is kept as {Path.GetFileName(copy)}", warning.Message);
    }

    /// <summary>
    /// The three damaged values are the number for started, the array for subject and the object
    /// for rounds. The question between them is sound and must be kept.
    /// </summary>
    [Fact]
    public void ValuesOfTheWrongKindAreDroppedOneByOne()
    {
        using var dir = new TempDir();
        File.WriteAllText(dir.File(PartyRecordFile.FileName),
            "{\"started\": 5, \"subject\": [\"Ann\"], \"question\": \"Q\", \"rounds\": {\"round\": 1}}");
        var n = new Night(dir.Path);
        Assert.Equal(new PartyCase("", "Q", 1), n.Record.Case);
        Assert.Contains("had 3 damaged value(s)", Assert.Single(n.Log.Lines).Message);
    }

    [Fact]
    public void TextInTheFileIsCleanedAsTypedTextIs()
    {
        using var dir = new TempDir();
        File.WriteAllText(dir.File(PartyRecordFile.FileName),
            "{\"subject\": \" \\u202EAnn\\u200B \", \"rounds\": [{\"round\": 1, \"subject\": \"Bob\\n\\u0007\", \"question\": \"\\u2066Q\", \"mode\": \"eye\", \"verdict\": \"lie\"}]}");
        // The case and the rounds are both cleaned on reading, so text edited into the file by
        // hand cannot bring in characters that typing would lose. The tally is then made under the
        // cleaned name.
        var n = new Night(dir.Path);
        Assert.Equal("Ann", n.Record.Case.Subject);
        Assert.Equal("Bob", n.Record.Rounds[0].Subject);
        Assert.Equal("Q", n.Record.Rounds[0].Question);
        Assert.Equal("Bob 0/0/1", Tallies(n.Record));
    }

    [Fact]
    public void ATempFileLeftByAKilledSaveIsRemovedAndTheFileBeforeItStands()
    {
        using var dir = new TempDir();
        var n = new Night(dir.Path);
        PlayFour(n);
        n.File.FlushIfChanged(0);
        // Half a JSON text under the temp name, as a save killed while writing would leave it.
        File.WriteAllText(dir.File(PartyRecordFile.FileName + ".tmp"), "{\"rounds\": [{\"round\": 1, \"mo");

        var again = new Night(dir.Path);
        // Loading deletes the leftover without reading from it: the rounds come from the real
        // file, and nothing is logged because nothing was lost.
        Assert.False(File.Exists(dir.File(PartyRecordFile.FileName + ".tmp")));
        Assert.Equal(Rows(n.Record), Rows(again.Record));
        Assert.Empty(again.Log.Lines);
    }

    [Fact]
    public void ASaveGoesThroughTheTempFileSoAFailedOneLeavesTheLastWholeFile()
    {
        using var dir = new TempDir();
        var n = new Night(dir.Path);
        PlayFour(n);
        n.File.FlushIfChanged(0);
        var before = File.ReadAllText(dir.File(PartyRecordFile.FileName));

        // The temp file cannot be made: the save fails before the real file is touched.
        Directory.CreateDirectory(dir.File(PartyRecordFile.FileName + ".tmp"));
        n.Play("Eve", "", ScanMode.Eye, Verdict.Truth);
        n.File.FlushIfChanged(1);
        // The change stays marked as unsaved, which is what makes a later flush try again.
        Assert.True(n.File.HasUnsavedChanges);
        Assert.Equal(before, File.ReadAllText(dir.File(PartyRecordFile.FileName)));
        // A restart now finds the four rounds saved before, without Eve's; the folder in the temp
        // file's place does not stop the load.
        Assert.Equal(4, new Night(dir.Path).Record.Rounds.Count);
    }

    /// <summary>
    /// The names choose the mount in the test below and appear as they are in the test's title.
    /// </summary>
    public static TheoryData<string> Failures() => new() { "read-only folder", "full disk" };

    /// <summary>
    /// A real failing disk: a read-only bind mount of the data folder, or a tmpfs filled to the
    /// last byte. The record stays in memory, the failure is told once, saves are retried with a
    /// growing pause (brought forward by a new round), and once the disk heals everything is saved.
    /// </summary>
    [Theory]
    [MemberData(nameof(Failures))]
    public void ASaveThatFailsIsRetriedToldOnceAndLosesNothing(string failure)
    {
        using var mount = failure == "full disk" ? TestMount.Tmpfs(64 * 1024) : TestMount.Folder();
        var n = new Night(mount.Path);
        n.Play("Ann", "first", ScanMode.Fingerprint, Verdict.Truth);
        // One save must work first, so that the failures after it come from the disk and not from
        // the setup.
        n.File.FlushIfChanged(0);
        Assert.False(n.File.HasUnsavedChanges);

        if (failure == "full disk") mount.Fill();
        else mount.MakeReadOnly();

        n.Play("Bob", "second", ScanMode.Voice, Verdict.Lie);
        // Attempts are counted from here, so the good save above is left out.
        int tries = n.File.WriteAttempts;
        // Ten seconds at 60 frames a second: a try at once, then after 1, 2 and 4 s more.
        for (int frame = 0; frame < 600; frame++) n.File.FlushIfChanged(frame / 60.0);
        // The tries fall at about 0, 1, 3 and 7 seconds; the next pause of 8 would end at 15, past
        // the ten seconds played.
        Assert.Equal(4, n.File.WriteAttempts - tries);
        // Four failed tries, one line: an error at each try would flood the log for as long as the
        // disk is broken.
        var error = Assert.Single(n.Log.Lines);
        Assert.Equal(LogLevel.Error, error.Level);
        Assert.StartsWith("Party record could not be saved to " + Path.Combine(mount.Path, PartyRecordFile.FileName) + ": ", error.Message);
        Assert.True(n.File.HasUnsavedChanges);

        // A new round brings the next try forward to a second after the last one.
        n.Play("Cleo", "third", ScanMode.Eye, Verdict.Maybe);
        // Frames 600 to 659 are the eleventh second. The last try was at about 7 seconds, so the
        // shortened pause is already over and the new round is tried at once; without it the next
        // try would wait until 15.
        for (int frame = 600; frame < 660; frame++) n.File.FlushIfChanged(frame / 60.0);
        Assert.Equal(5, n.File.WriteAttempts - tries);
        // The fifth failure belongs to the same trouble and is not told again.
        Assert.Single(n.Log.Lines);

        // The disk heals: the next due try saves, and says so.
        if (failure == "full disk") mount.Free();
        else mount.MakeWritable();
        // Goes on from 11 seconds and stops as soon as a save works. The limit of 80 seconds makes
        // a missing retry fail the test rather than hang it.
        for (int frame = 660; frame < 60 * 80 && n.File.HasUnsavedChanges; frame++) n.File.FlushIfChanged(frame / 60.0);
        Assert.False(n.File.HasUnsavedChanges);
        Assert.Equal("Party record saved again to " + Path.Combine(mount.Path, PartyRecordFile.FileName), n.Log.Lines[^1].Message);

        var again = new Night(mount.Path);
        // Bob's and Cleo's rounds were played while no save could work, and reached the file from
        // memory.
        Assert.Equal("3 Cleo 2 Bob 1 Ann", string.Join(" ", again.Record.Rounds.Select(r => $"{r.Number} {r.Subject}")));
        Assert.Empty(Directory.GetFiles(mount.Path, "*.tmp"));
    }

    /// <summary>
    /// The times are chosen to fall inside the one-second pause that follows a first failure.
    /// </summary>
    [Fact]
    public void ExitMakesALastTryWhateverThePause()
    {
        using var mount = TestMount.Folder();
        var n = new Night(mount.Path);
        mount.MakeReadOnly();
        n.Play("Ann", "", ScanMode.Voice, Verdict.Truth);
        n.File.FlushIfChanged(0);
        mount.MakeWritable();
        // The disk is writable again, but at 0.1 seconds the pause still holds, so this call tries
        // nothing and the change stays unsaved.
        n.File.FlushIfChanged(0.1);
        Assert.True(n.File.HasUnsavedChanges);
        // At 0.2 seconds the pause has not ended either; the exit save ignores it, because no
        // later flush would come.
        n.File.FlushAtExit(0.2);
        Assert.False(n.File.HasUnsavedChanges);
        Assert.Equal("Ann", Assert.Single(new Night(mount.Path).Record.Rounds).Subject);
    }
}
