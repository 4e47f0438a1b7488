using System.Globalization;
using VeriMark.Platform.Headless;
using VeriMark.Scan;
using static VeriMark.Platform.Headless.ScriptPrinter;

namespace VeriMark.Party;

/// <summary>
/// Script lines for the night: set the case, start a new party, and check the record as the
/// stage will read it (rows from 0, newest first).
/// </summary>
public static class PartyScripting
{
    public static ScriptSetup AddTo(ScriptSetup setup) => setup
        .AddCommand("subject", (a, c) => Set(a, c, "subject", (r, t) => r.SetSubject(t)))
        .AddCommand("question", (a, c) => Set(a, c, "question", (r, t) => r.SetQuestion(t)))
        .AddCommand("new-party", NewParty)
        .AddCommand("summary", Summary)
        .AddCommand("expect-summary-saved", ExpectSummarySaved)
        .AddCommand("expect-party", ExpectParty)
        .AddCommand("party-file", PartyFile)
        .AddCommand("type", Type)
        .AddCommand("expect-record", ExpectRecord)
        .AddCommand("expect-rounds", ExpectRounds)
        .AddCommand("expect-tally", ExpectTally)
        .AddCommand("expect-case", ExpectCase);

    private static PartyRecord Record(ScriptContext c)
    {
        if (c.Scene.FindComponent<PartyNight>() is { } night) return night.Record;
        c.Fail("no party record in the scene");
        throw new System.Diagnostics.UnreachableException();
    }

    /// <summary>"subject TEXT", "question TEXT": the case, cleaned as typed text is ("" clears it).</summary>
    private static void Set(IReadOnlyList<string> args, ScriptContext c, string what, Func<PartyRecord, string, bool> set)
    {
        if (args.Count != 1) { c.Malformed($"{what} takes one text (quote one that holds blanks; \"\" clears it)"); return; }
        set(Record(c), args[0]);
    }

    /// <summary>"new-party": a fresh record, as the operator panel's "New party".</summary>
    private static void NewParty(IReadOnlyList<string> args, ScriptContext c)
    {
        if (args.Count != 0) { c.Malformed("new-party takes no argument"); return; }
        var stage = c.Scene.FindComponent<StageView>();
        if (stage != null) stage.NewParty();
        else Record(c).NewParty();
    }

    /// <summary>"summary": the operator panel's "Show the summary" (on the stage, and saved as a picture).</summary>
    private static void Summary(IReadOnlyList<string> args, ScriptContext c)
    {
        if (args.Count != 0) { c.Malformed("summary takes no argument"); return; }
        var stage = c.Scene.FindComponent<StageView>();
        if (stage == null) { c.Fail("no stage in the scene"); return; }
        stage.ShowTheSummary();
    }

    /// <summary>
    /// "expect-party on|off HELD": party mode's state and what it holds back now, a comma list
    /// of ad, promotion, rating (the ad as the cadence left its owed flag) or "none".
    /// </summary>
    private static void ExpectParty(IReadOnlyList<string> args, ScriptContext c)
    {
        if (args.Count != 2 || args[0] is not ("on" or "off")) { c.Malformed("expect-party takes on or off and what is held (ad,promotion,rating or none)"); return; }
        var mode = c.Scene.FindComponent<PartyMode>();
        if (mode == null) { c.Fail("no party mode in the scene"); return; }
        var held = new List<string>();
        if (mode.IsOn && App.RoundState.Of(c.Scene)?.canShowFullscreenAd == true) held.Add("ad");
        if (mode.PromotionOwed) held.Add("promotion");
        if (mode.RatingOwed) held.Add("rating");
        var found = $"{(mode.IsOn ? "on" : "off")} {(held.Count == 0 ? "none" : string.Join(",", held))}";
        if (found != $"{args[0]} {args[1]}") c.Fail($"party mode: expected {args[0]} {args[1]}, found {found}");
    }

    /// <summary>"type TEXT": the keyboard types TEXT into the field that takes typing, one frame.</summary>
    private static void Type(IReadOnlyList<string> args, ScriptContext c)
    {
        if (args.Count != 1) { c.Malformed("type takes the text typed (quote one that holds blanks)"); return; }
        c.Scene.Text.Queue(args[0]);
        c.Driver.Frame();
    }

    /// <summary>"party-file TEXT": party.json in the data folder written as given (a damaged file for the next start).</summary>
    private static void PartyFile(IReadOnlyList<string> args, ScriptContext c)
    {
        if (args.Count != 1) { c.Malformed("party-file takes the file's text (quoted)"); return; }
        var root = c.Scene.Services?.Files?.Root;
        if (string.IsNullOrEmpty(root)) { c.Fail("the run has no data folder"); return; }
        File.WriteAllText(Path.Combine(root, PartyRecordFile.FileName), args[0]);
    }

    /// <summary>"expect-summary-saved": the last summary was saved as a PNG picture, in the folder given if one is.</summary>
    private static void ExpectSummarySaved(IReadOnlyList<string> args, ScriptContext c)
    {
        if (args.Count > 1) { c.Malformed("expect-summary-saved takes at most a folder"); return; }
        var path = c.Scene.FindComponent<StageView>()?.LastSummaryPath;
        if (path == null || !File.Exists(path)) { c.Fail("no summary picture was saved"); return; }
        var bytes = File.ReadAllBytes(path);
        if (bytes.Length < 8 || bytes[0] != 0x89 || bytes[1] != (byte)'P' || bytes[2] != (byte)'N' || bytes[3] != (byte)'G')
            c.Fail($"the summary at {path} is not a PNG picture");
        if (args.Count == 1)
        {
            var want = Path.GetFullPath(args[0]);
            if (!string.Equals(Path.GetDirectoryName(path), want.TrimEnd(Path.DirectorySeparatorChar), StringComparison.Ordinal))
                c.Fail($"the summary was saved in {Path.GetDirectoryName(path)}, not in {want}");
        }
    }

    /// <summary>"expect-record N SUBJECT MODE VERDICT [QUESTION]": row N (0 the newest) holds these.</summary>
    private static void ExpectRecord(IReadOnlyList<string> args, ScriptContext c)
    {
        if (args.Count is < 4 or > 5 || !TryIndex(args[0], out int n)
            || !PartyWords.TryMode(args[2], out var mode) || !PartyWords.TryVerdict(args[3], out var verdict))
        {
            c.Malformed("expect-record takes a row (0 the newest), a subject, a mode (fingerprint, voice, eye), " +
                        "a verdict (truth, maybe, lie) and optionally the question");
            return;
        }
        var rows = Record(c).Rounds;
        if (n >= rows.Count) { c.Fail($"record row {n}: the record holds {rows.Count} row(s){Rows(rows)}"); return; }
        var r = rows[n];
        bool ok = r.Subject == args[1] && r.Mode == mode && r.Verdict == verdict && (args.Count < 5 || r.Question == args[4]);
        if (!ok)
        {
            var expected = $"{QuoteAlways(args[1])} {mode.Word()} {verdict.Key()}" + (args.Count == 5 ? " " + QuoteAlways(args[4]) : "");
            c.Fail($"record row {n}: expected {expected}, found {Describe(r)}");
        }
    }

    /// <summary>"expect-rounds N": the record holds N rows.</summary>
    private static void ExpectRounds(IReadOnlyList<string> args, ScriptContext c)
    {
        if (args.Count != 1 || !TryIndex(args[0], out int n)) { c.Malformed("expect-rounds takes a number of rows"); return; }
        var rows = Record(c).Rounds;
        if (rows.Count != n) c.Fail($"record: expected {n} row(s), found {rows.Count}{Rows(rows)}");
    }

    /// <summary>"expect-tally SUBJECT TRUTHS MAYBES LIES": that subject's tally.</summary>
    private static void ExpectTally(IReadOnlyList<string> args, ScriptContext c)
    {
        if (args.Count != 4 || !TryIndex(args[1], out int t) || !TryIndex(args[2], out int m) || !TryIndex(args[3], out int l))
        {
            c.Malformed("expect-tally takes a subject and the numbers of truths, maybes and lies");
            return;
        }
        var tallies = Record(c).Tallies;
        var found = tallies.FirstOrDefault(x => string.Equals(x.Subject, args[0], StringComparison.OrdinalIgnoreCase));
        if (found != null && found.Truths == t && found.Maybes == m && found.Lies == l) return;
        var all = string.Join(", ", tallies.Select(x => $"{QuoteAlways(x.Subject)} {x.Truths}/{x.Maybes}/{x.Lies}"));
        c.Fail($"tally of {QuoteAlways(args[0])}: expected {t}/{m}/{l}, found {(found == null ? "no such subject" : $"{found.Truths}/{found.Maybes}/{found.Lies}")}" +
               $" (tallies: {(all.Length == 0 ? "none" : all)})");
    }

    /// <summary>"expect-case SUBJECT QUESTION ROUND": the case as the stage shows it.</summary>
    private static void ExpectCase(IReadOnlyList<string> args, ScriptContext c)
    {
        if (args.Count != 3 || !TryIndex(args[2], out int round)) { c.Malformed("expect-case takes a subject, a question and the round's number"); return; }
        var k = Record(c).Case;
        if (k.Subject == args[0] && k.Question == args[1] && k.Round == round) return;
        c.Fail($"case: expected {QuoteAlways(args[0])} {QuoteAlways(args[1])} round {round}, " +
               $"found {QuoteAlways(k.Subject)} {QuoteAlways(k.Question)} round {k.Round}");
    }

    private static bool TryIndex(string s, out int n) =>
        int.TryParse(s, NumberStyles.None, CultureInfo.InvariantCulture, out n);

    private static string Describe(PartyRound r) =>
        $"round {r.Number} {QuoteAlways(r.Subject)} {r.Mode.Word()} {r.Verdict.Key()} {QuoteAlways(r.Question)}";

    private static string Rows(IReadOnlyList<PartyRound> rows) =>
        rows.Count == 0 ? "" : ": " + string.Join("; ", rows.Take(5).Select(Describe)) + (rows.Count > 5 ? "; …" : "");
}
