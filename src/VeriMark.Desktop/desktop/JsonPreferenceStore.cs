using System.Diagnostics;
using System.Text.Encodings.Web;
using System.Text.Json;
using Microsoft.Extensions.Logging;

namespace VeriMark.Platform.Desktop;

/// <summary>
/// The persistent key-value store as a JSON object in the data folder ("prefs.json"):
/// integers as JSON numbers, strings as JSON strings. Each write replaces the whole file
/// atomically (temp file, flushed to disk, renamed over the old one, the folder flushed too),
/// so a kill at any instant leaves either the previous or the new file, never a torn one.
/// A write that fails is retried with a growing pause; the values stay in memory meanwhile.
/// </summary>
public sealed class JsonPreferenceStore : IPreferenceStore, ISceneAttached
{
    public const string FileName = "prefs.json";

    /// <summary>Pause after the first failed write; it doubles with each further failure up to <see cref="MaxRetryDelay"/>.</summary>
    public const double FirstRetryDelay = 1.0;
    public const double MaxRetryDelay = 60.0;

    private readonly Dictionary<string, object> _values = new(StringComparer.Ordinal);
    private readonly ILogger _log;
    private readonly SaveRetry _retry = new(FirstRetryDelay, MaxRetryDelay);
    private Func<double> _clock;
    private bool _changed;

    public JsonPreferenceStore(string folder, ILogger log)
    {
        _log = log ?? Microsoft.Extensions.Logging.Abstractions.NullLogger.Instance;
        var started = Stopwatch.GetTimestamp();
        _clock = () => Stopwatch.GetElapsedTime(started).TotalSeconds;
        Directory.CreateDirectory(folder);
        FilePath = Path.Combine(Path.GetFullPath(folder), FileName);
        Load();
    }

    public string FilePath { get; }

    /// <summary>Writes attempted so far, failed ones included.</summary>
    public int WriteAttempts { get; private set; }

    /// <summary>Retries are timed by the scene's clock once there is a scene (headless runs step it by hand).</summary>
    public void Attach(Scene scene)
    {
        _clock = () => scene.Time.Now;
        _retry.RestartClock();
    }

    public bool HasKey(string key) => _values.ContainsKey(key);
    public int GetInt(string key, int defaultValue = 0) => _values.TryGetValue(key, out var v) && v is int i ? i : defaultValue;
    public string GetString(string key, string defaultValue = "") => _values.TryGetValue(key, out var v) && v is string s ? s : defaultValue;

    public void SetInt(string key, int value)
    {
        if (_values.TryGetValue(key, out var old) && old is int i && i == value) return;
        _values[key] = value;
        _changed = true;
        _retry.Changed();
    }

    public void SetString(string key, string value)
    {
        value ??= "";
        if (_values.TryGetValue(key, out var old) && old is string s && s == value) return;
        _values[key] = value;
        _changed = true;
        _retry.Changed();
    }

    public IReadOnlyDictionary<string, object> Snapshot() => new Dictionary<string, object>(_values, StringComparer.Ordinal);

    public void FlushIfChanged()
    {
        if (!_changed) return;
        if (!_retry.Due(_clock())) return;
        TryWrite();
    }

    public void FlushAtExit()
    {
        if (_changed) TryWrite();
    }

    private void TryWrite()
    {
        _retry.Trying(_clock());
        WriteAttempts++;
        try
        {
            Write();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Each distinct failure is told once; the values stay in memory and the write is tried again later.
            if (_retry.Failed(ex))
                _log.LogError("Preferences could not be saved to {Path}: {Message}", FilePath, ex.Message);
            return;
        }
        _changed = false;
        if (_retry.Succeeded()) _log.LogInformation("Preferences saved again to {Path}", FilePath);
    }

    private void Write()
    {
        byte[] bytes;
        using (var ms = new MemoryStream())
        {
            using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
            {
                w.WriteStartObject();
                foreach (var (k, v) in _values)
                {
                    if (v is int i) w.WriteNumber(k, i);
                    else w.WriteString(k, (string)v);
                }
                w.WriteEndObject();
            }
            bytes = ms.ToArray();
        }
        AtomicFile.Replace(FilePath, bytes);
    }

    private void Load()
    {
        // A damaged file is moved out of the way rather than overwritten by the first write: what it holds stays on disk.
        var doc = AtomicFile.ReadJson(FilePath, SetAside);
        if (doc == null) return;
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                SetAside("the file does not hold a JSON object");
                return;
            }
            // Value by value: one value of the wrong type costs only itself.
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                if (p.Value.ValueKind == JsonValueKind.Number && p.Value.TryGetInt32(out var i)) _values[p.Name] = i;
                else if (p.Value.ValueKind == JsonValueKind.String) _values[p.Name] = p.Value.GetString()!;
                else
                {
                    _values.Remove(p.Name);
                    _log.LogWarning("Preferences value of \"{Key}\" dropped: {Kind} is neither a 32-bit integer nor a string",
                        Escape(p.Name), Describe(p.Value));
                }
            }
        }
    }

    /// <summary>A key as JSON writes it: a key holding a newline or a control character cannot forge a log line.</summary>
    private static string Escape(string key)
    {
        var s = JsonEncodedText.Encode(key, JavaScriptEncoder.UnsafeRelaxedJsonEscaping).ToString();
        return s.Length > 200 ? s[..200] + "…" : s;
    }

    private static string Describe(JsonElement v) => v.ValueKind switch
    {
        JsonValueKind.Number => "the number " + (v.GetRawText() is { Length: <= 40 } t ? t : "of " + v.GetRawText().Length + " digits"),
        JsonValueKind.True => "true",
        JsonValueKind.False => "false",
        JsonValueKind.Null => "null",
        JsonValueKind.Object => "an object",
        JsonValueKind.Array => "an array",
        _ => v.ValueKind.ToString(),
    };

    private void SetAside(string reason)
    {
        var aside = AtomicFile.AsidePath(FilePath);
        try
        {
            File.Move(FilePath, aside);
            _log.LogWarning("Preferences file was damaged ({Reason}); set aside as {Aside}, starting from defaults", reason, Path.GetFileName(aside));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // It stays where it is; the first write replaces it, and the defaults apply meanwhile.
            _log.LogWarning("Preferences file was damaged ({Reason}) and could not be set aside ({Message}); starting from defaults", reason, ex.Message);
        }
    }
}
