using System.Text.Encodings.Web;
using System.Text.Json;
using Microsoft.Extensions.Logging;
using VeriMark.Platform;
using VeriMark.Platform.Desktop;

namespace VeriMark.Party;

/// <summary>
/// The night's record in the data folder ("party.json"), kept like the preferences: each save
/// replaces the whole file atomically (temp file flushed to disk, renamed over the old one, the
/// folder flushed), a save that fails is retried with a growing pause while the record stays in
/// memory, and reading goes value by value so that one damaged round costs only itself.
/// </summary>
public sealed class PartyRecordFile
{
    public const string FileName = "party.json";
    public const int FormatVersion = 1;

    /// <summary>Pause after the first failed save; it doubles with each further failure up to <see cref="MaxRetryDelay"/>.</summary>
    public const double FirstRetryDelay = 1.0;
    public const double MaxRetryDelay = 60.0;

    private static readonly PartyJson Json = new(new JsonSerializerOptions
    {
        // The file is read by people too: names stay as typed, not as \u escapes.
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        WriteIndented = true,
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
    });

    private readonly PartyRecord _record;
    private readonly ILogger _log;
    private readonly SaveRetry _retry = new(FirstRetryDelay, MaxRetryDelay);
    private bool _changed;

    /// <summary>Opens the file for <paramref name="record"/>; call <see cref="Load"/> to read what it holds.</summary>
    public PartyRecordFile(string folder, PartyRecord record, ILogger log)
    {
        _record = record ?? throw new ArgumentNullException(nameof(record));
        _log = log ?? Microsoft.Extensions.Logging.Abstractions.NullLogger.Instance;
        Directory.CreateDirectory(folder);
        FilePath = Path.Combine(Path.GetFullPath(folder), FileName);
        _record.Changed += OnChanged;
        _record.Guests.Kept += OnChanged;
    }

    public string FilePath { get; }

    private void OnChanged()
    {
        _changed = true;
        _retry.Changed();
    }

    /// <summary>Saves attempted so far, failed ones included.</summary>
    public int WriteAttempts { get; private set; }

    /// <summary>Whether a change is still waiting to reach the disk.</summary>
    public bool HasUnsavedChanges => _changed;

    /// <summary>Saves if the record changed, unless a failed save's pause is not over (<paramref name="now"/> in seconds of the scene's clock).</summary>
    public void FlushIfChanged(double now)
    {
        if (!_changed) return;
        if (!_retry.Due(now)) return;
        TryWrite(now);
    }

    /// <summary>The last chance at exit, whatever the pause.</summary>
    public void FlushAtExit(double now)
    {
        if (_changed) TryWrite(now);
    }

    private void TryWrite(double now)
    {
        _retry.Trying(now);
        WriteAttempts++;
        try
        {
            Write();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Each distinct failure is told once; the record stays in memory and the save is tried again later.
            if (_retry.Failed(ex))
                _log.LogError("Party record could not be saved to {Path}: {Message}", FilePath, ex.Message);
            return;
        }
        _changed = false;
        if (_retry.Succeeded()) _log.LogInformation("Party record saved again to {Path}", FilePath);
    }

    private void Write()
    {
        var data = new PartyFileData
        {
            Started = _record.Started,
            Subject = _record.Case.Subject,
            Question = _record.Case.Question,
        };
        foreach (var r in _record.Chronological)
        {
            data.Rounds.Add(new PartyRoundData
            {
                Round = r.Number, Subject = r.Subject, Question = r.Question,
                Mode = r.Mode.Word(), Verdict = Scan.VerdictInfo.Key(r.Verdict), Time = r.Time,
            });
        }
        // Not Room: asking for it would make a code, and its random letters load the crypto library.
        data.Room = _record.Guests.RoomIfMade;
        foreach (var (g, hash) in _record.Guests.ForFile())
            data.Guests.Add(new PartyGuestData { Id = g.Id, Name = g.Name, Score = g.Score, Token = hash });
        var bytes = JsonSerializer.SerializeToUtf8Bytes(data, Json.PartyFileData);
        AtomicFile.Replace(FilePath, bytes);
    }

    // ---- reading ----

    /// <summary>
    /// Reads the file into the record. A file that cannot be read as a JSON object is set aside
    /// and the night starts afresh; a damaged value is dropped and the file as it was is kept
    /// beside it, so nothing it held is lost by the next save.
    /// </summary>
    public void Load()
    {
        var doc = AtomicFile.ReadJson(FilePath, SetAside);
        if (doc == null) return;
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                SetAside("the file does not hold a JSON object");
                return;
            }
            var dropped = new List<string>();
            DateTimeOffset? started = null;
            string subject = "", question = "";
            var rounds = new List<PartyRound>();
            string? room = null;
            var guests = new List<(int, string, int, string)>();
            foreach (var p in root.EnumerateObject())
            {
                switch (p.Name)
                {
                    case "started":
                        if (p.Value.ValueKind == JsonValueKind.String && p.Value.TryGetDateTimeOffset(out var t)) started = t;
                        else dropped.Add("\"started\" is not a time");
                        break;
                    case "subject":
                        if (p.Value.ValueKind == JsonValueKind.String) subject = p.Value.GetString() ?? "";
                        else dropped.Add("\"subject\" is not a string");
                        break;
                    case "question":
                        if (p.Value.ValueKind == JsonValueKind.String) question = p.Value.GetString() ?? "";
                        else dropped.Add("\"question\" is not a string");
                        break;
                    case "rounds":
                        if (p.Value.ValueKind == JsonValueKind.Array) ReadRounds(p.Value, rounds, dropped);
                        else dropped.Add("\"rounds\" is not a list");
                        break;
                    case "room":
                        if (p.Value.ValueKind == JsonValueKind.String && p.Value.GetString() is { } code && GuestBook.IsRoom(code)) room = code;
                        else dropped.Add("\"room\" is not a room's code");
                        break;
                    case "guests":
                        if (p.Value.ValueKind == JsonValueKind.Array) ReadGuests(p.Value, guests, dropped);
                        else dropped.Add("\"guests\" is not a list");
                        break;
                }
            }
            _record.Restore(started, subject, question, rounds);
            _record.Guests.Restore(room, guests);
            if (dropped.Count > 0) KeepCopy(dropped);
        }
    }

    private static void ReadRounds(JsonElement list, List<PartyRound> rounds, List<string> dropped)
    {
        int index = 0;
        foreach (var e in list.EnumerateArray())
        {
            var why = ReadRound(e, out var round);
            if (round != null) rounds.Add(round);
            else dropped.Add($"round entry {index}: {why}");
            index++;
        }
    }

    private static void ReadGuests(JsonElement list, List<(int, string, int, string)> guests, List<string> dropped)
    {
        int index = 0;
        foreach (var e in list.EnumerateArray())
        {
            string? why;
            PartyGuestData? d = null;
            if (e.ValueKind != JsonValueKind.Object) why = "not an object";
            else
            {
                try
                {
                    d = e.Deserialize(Json.PartyGuestData);
                    why = GuestProblem(d);
                }
                catch (JsonException ex) { why = ex.Message; }
            }
            if (why == null && d is { Name: { } name, Token: { } token }) guests.Add((d.Id, name, d.Score, token));
            else dropped.Add($"guest entry {index}: {why}");
            index++;
        }
    }

    /// <summary>What is wrong with a guest's entry, or null.</summary>
    private static string? GuestProblem(PartyGuestData? d) =>
        d == null ? "empty"
        : d.Id < 1 ? "no guest number"
        : string.IsNullOrEmpty(d.Token) ? "no token"
        : GuestNames.Clean(d.Name).Length == 0 ? "no name"
        : null;

    /// <summary>Null and the round, or what is wrong with the entry (and no round).</summary>
    private static string? ReadRound(JsonElement e, out PartyRound? round)
    {
        round = null;
        if (e.ValueKind != JsonValueKind.Object) return "not an object";
        PartyRoundData? d;
        try { d = e.Deserialize(Json.PartyRoundData); }
        catch (JsonException ex) { return ex.Message; }
        if (d == null) return "empty";
        if (d.Round < 1) return "no round number";
        if (!PartyWords.TryMode(d.Mode, out var mode)) return "unknown scan mode";
        if (!PartyWords.TryVerdict(d.Verdict, out var verdict)) return "unknown verdict";
        round = new PartyRound(d.Round, d.Subject ?? "", d.Question ?? "", mode, verdict, d.Time ?? DateTimeOffset.MinValue);
        return null;
    }

    private string AsidePath() => AtomicFile.AsidePath(FilePath);

    private void SetAside(string reason)
    {
        var aside = AsidePath();
        try
        {
            File.Move(FilePath, aside);
            _log.LogWarning("Party record file was damaged ({Reason}); set aside as {Aside}, starting a fresh record", reason, Path.GetFileName(aside));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _log.LogWarning("Party record file was damaged ({Reason}) and could not be set aside ({Message}); starting a fresh record", reason, ex.Message);
        }
    }

    private void KeepCopy(List<string> dropped)
    {
        var first = dropped[0].Length > 200 ? dropped[0][..200] + "…" : dropped[0];
        var copy = AsidePath();
        try
        {
            File.Copy(FilePath, copy);
            _log.LogWarning("Party record file had {Count} damaged value(s), dropped (first: {First}); the file as it was is kept as {Copy}",
                dropped.Count, first, Path.GetFileName(copy));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _log.LogWarning("Party record file had {Count} damaged value(s), dropped (first: {First}); no copy could be kept ({Message})",
                dropped.Count, first, ex.Message);
        }
    }
}
