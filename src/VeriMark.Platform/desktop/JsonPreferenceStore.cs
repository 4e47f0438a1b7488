using System.Globalization;
using System.Text.Json;
using Microsoft.Extensions.Logging;

namespace VeriMark.Platform.Desktop;

/// <summary>
/// The persistent key-value store as a JSON object in the data folder ("prefs.json"):
/// integers as JSON numbers, strings as JSON strings. Each write replaces the whole file
/// atomically (temp file, flushed to disk, renamed over the old one), so a kill at any instant
/// leaves either the previous or the new file, never a torn one.
/// </summary>
public sealed class JsonPreferenceStore : IPreferenceStore
{
    public const string FileName = "prefs.json";

    private readonly Dictionary<string, object> _values = new(StringComparer.Ordinal);
    private readonly ILogger _log;
    private bool _changed;
    private bool _writeFailureLogged;

    public JsonPreferenceStore(string folder, ILogger log)
    {
        _log = log ?? Microsoft.Extensions.Logging.Abstractions.NullLogger.Instance;
        Directory.CreateDirectory(folder);
        FilePath = Path.Combine(Path.GetFullPath(folder), FileName);
        Load();
    }

    public string FilePath { get; }
    private string TempPath => FilePath + ".tmp";

    public bool HasKey(string key) => _values.ContainsKey(key);
    public int GetInt(string key, int defaultValue = 0) => _values.TryGetValue(key, out var v) && v is int i ? i : defaultValue;
    public string GetString(string key, string defaultValue = "") => _values.TryGetValue(key, out var v) && v is string s ? s : defaultValue;

    public void SetInt(string key, int value)
    {
        if (_values.TryGetValue(key, out var old) && old is int i && i == value) return;
        _values[key] = value;
        _changed = true;
    }

    public void SetString(string key, string value)
    {
        value ??= "";
        if (_values.TryGetValue(key, out var old) && old is string s && s == value) return;
        _values[key] = value;
        _changed = true;
    }

    public IReadOnlyDictionary<string, object> Snapshot() => new Dictionary<string, object>(_values, StringComparer.Ordinal);

    public void FlushIfChanged()
    {
        if (!_changed) return;
        try
        {
            Write();
            _changed = false;
            _writeFailureLogged = false;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Kept as changed, so the next frame tries again; logged once per failure streak.
            if (!_writeFailureLogged) _log.LogError("Preferences could not be saved to {Path}: {Message}", FilePath, ex.Message);
            _writeFailureLogged = true;
        }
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
        using (var fs = new FileStream(TempPath, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            fs.Write(bytes);
            fs.Flush(flushToDisk: true);
        }
        File.Move(TempPath, FilePath, overwrite: true);
    }

    private void Load()
    {
        // A temp file is what a killed write left behind; the real file is still the previous one.
        try { if (File.Exists(TempPath)) File.Delete(TempPath); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        if (!File.Exists(FilePath)) return;
        try
        {
            var bytes = File.ReadAllBytes(FilePath);
            using var doc = JsonDocument.Parse(bytes);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new FormatException("the file does not hold a JSON object");
            var loaded = new Dictionary<string, object>(StringComparer.Ordinal);
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                loaded[p.Name] = p.Value.ValueKind switch
                {
                    JsonValueKind.Number when p.Value.TryGetInt32(out var i) => i,
                    JsonValueKind.String => p.Value.GetString(),
                    _ => throw new FormatException($"the value of \"{p.Name}\" is neither a whole number nor a string"),
                };
            }
            foreach (var (k, v) in loaded) _values[k] = v;
        }
        catch (Exception ex) when (ex is JsonException or FormatException or IOException or UnauthorizedAccessException or ArgumentException)
        {
            SetAside(ex.Message);
        }
    }

    private void SetAside(string reason)
    {
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        var aside = FilePath + ".damaged-" + stamp;
        for (int n = 2; File.Exists(aside); n++) aside = FilePath + ".damaged-" + stamp + "-" + n;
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
