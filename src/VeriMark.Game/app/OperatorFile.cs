using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Serialization;
using Microsoft.Extensions.Logging;
using VeriMark.Platform;
using VeriMark.Platform.Desktop;
using VeriMark.Scan;

namespace VeriMark.App;

/// <summary>
/// The operator's own file in the data folder ("operator.json"): the secret keys. Written like
/// the preferences (temp file flushed to disk, renamed over the old one, the folder flushed); a
/// save that fails is tried again after a pause while the keys stay in memory. A file that
/// cannot be read is set aside and the defaults apply.
/// </summary>
public sealed class OperatorFile
{
    public const string FileName = "operator.json";
    public const int FormatVersion = 1;
    /// <summary>Pause before a failed save is tried again.</summary>
    public const double RetryDelay = 2.0;

    private static readonly OperatorJson Json = new(new JsonSerializerOptions
    {
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        WriteIndented = true,
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
    });

    private readonly SecretKeys _keys;
    private readonly ILogger _log;
    private bool _changed;
    private bool _failing;
    private double _nextTry;
    private string? _lastFailure;

    public OperatorFile(string folder, SecretKeys keys, ILogger? log)
    {
        _keys = keys ?? throw new ArgumentNullException(nameof(keys));
        _log = log ?? Microsoft.Extensions.Logging.Abstractions.NullLogger.Instance;
        FilePath = Path.Combine(Path.GetFullPath(folder), FileName);
        _keys.Changed += () => _changed = true;
    }

    public string FilePath { get; }

    public bool HasUnsavedChanges => _changed;

    /// <summary>Saves a change now, or after the pause that follows a failed save (<paramref name="now"/> on the scene's clock).</summary>
    public void FlushIfChanged(double now)
    {
        if (!_changed || (_failing && now < _nextTry - FrameTime.Epsilon)) return;
        try
        {
            Write();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            if (ex.Message != _lastFailure)
                _log.LogError("Operator's keys could not be saved to {Path}: {Message}", FilePath, ex.Message);
            _lastFailure = ex.Message;
            _failing = true;
            _nextTry = now + RetryDelay;
            return;
        }
        _changed = false;
        if (_failing) _log.LogInformation("Operator's keys saved again to {Path}", FilePath);
        _failing = false;
        _lastFailure = null;
    }

    private void Write()
    {
        var data = new OperatorFileData();
        foreach (var v in new[] { Verdict.Truth, Verdict.Maybe, Verdict.Lie })
            if (_keys.Own(v) is { } k) data.SecretKeys[v.Key()] = new OperatorKeyData { Key = k.Id, Name = k.Name };
        var bytes = JsonSerializer.SerializeToUtf8Bytes(data, Json.OperatorFileData);
        Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
        AtomicFile.Replace(FilePath, bytes);
    }

    /// <summary>Reads the keys; a damaged file is set aside, a damaged key alone is dropped with a warning.</summary>
    public void Load()
    {
        AtomicFile.RemoveLeftover(FilePath);
        if (!File.Exists(FilePath)) return;
        OperatorFileData? data;
        try
        {
            data = JsonSerializer.Deserialize(File.ReadAllBytes(FilePath), Json.OperatorFileData);
        }
        catch (Exception ex) when (ex is JsonException or IOException or UnauthorizedAccessException or NotSupportedException)
        {
            SetAside(ex.Message);
            return;
        }
        if (data?.SecretKeys == null)
        {
            SetAside("the file does not hold the operator's keys");
            return;
        }
        var seen = new HashSet<int>();
        int dropped = 0;
        foreach (var (name, value) in data.SecretKeys)
        {
            Verdict? verdict = name switch { VerdictInfo.TruthKey => Verdict.Truth, VerdictInfo.MaybeKey => Verdict.Maybe, VerdictInfo.LieKey => Verdict.Lie, _ => null };
            var raw = RawKey.FromId(value?.Key, value?.Name);
            if (verdict == null || raw.IsNone || _keys.IsReserved(Key.None, raw) || !seen.Add(raw.Code))
            {
                _log.LogWarning("Operator's key for \"{Name}\" dropped: \"{Key}\" is not a key that can be given to a verdict",
                    Clip(name), Clip(value?.Key ?? "null"));
                dropped++;
                continue;
            }
            _keys.Restore(verdict.Value, raw);
        }
        // The next save leaves the dropped keys out: the file as it was stays beside it.
        if (dropped > 0)
        {
            var copy = AsidePath();
            try { File.Copy(FilePath, copy); _log.LogWarning("Operator's file as it was is kept as {Copy}", Path.GetFileName(copy)); }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                _log.LogWarning("Operator's file as it was could not be kept ({Message})", ex.Message);
            }
        }
    }

    private string AsidePath() => AtomicFile.AsidePath(FilePath);

    private static string Clip(string s)
    {
        s = JsonEncodedText.Encode(s ?? "", JavaScriptEncoder.UnsafeRelaxedJsonEscaping).ToString();
        return s.Length > 80 ? s[..80] + "…" : s;
    }

    private void SetAside(string reason)
    {
        var aside = AsidePath();
        try
        {
            File.Move(FilePath, aside);
            _log.LogWarning("Operator's file was damaged ({Reason}); set aside as {Aside}, using the default keys", reason, Path.GetFileName(aside));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _log.LogWarning("Operator's file was damaged ({Reason}) and could not be set aside ({Message}); using the default keys", reason, ex.Message);
        }
    }
}

/// <summary>The operator's file as written: the secret keys by verdict ("truth", "maybe", "lie"); a verdict absent keeps its default.</summary>
internal sealed class OperatorFileData
{
    public int Version { get; set; } = OperatorFile.FormatVersion;
    public Dictionary<string, OperatorKeyData> SecretKeys { get; set; } = new();
}

/// <summary>One key: its identity ("key:23", "pad:3") and the name the operator saw.</summary>
internal sealed class OperatorKeyData
{
    public string? Key { get; set; }
    public string? Name { get; set; }
}

/// <summary>Generated readers and writers: trimmed and AOT builds have no reflection-based JSON.</summary>
[JsonSourceGenerationOptions(WriteIndented = true, PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase)]
[JsonSerializable(typeof(OperatorFileData))]
internal sealed partial class OperatorJson : JsonSerializerContext
{
}
