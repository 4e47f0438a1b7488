using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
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
public sealed partial class JsonPreferenceStore : IPreferenceStore, ISceneAttached
{
    public const string FileName = "prefs.json";

    /// <summary>Pause after the first failed write; it doubles with each further failure up to <see cref="MaxRetryDelay"/>.</summary>
    public const double FirstRetryDelay = 1.0;
    public const double MaxRetryDelay = 60.0;

    private readonly Dictionary<string, object> _values = new(StringComparer.Ordinal);
    private readonly ILogger _log;
    private readonly HashSet<string> _loggedFailures = new(StringComparer.Ordinal);
    private Func<double> _clock;
    private bool _changed;

    // Back-off after failures: no retry before _nextTry, unless a value changed since the last
    // try, which brings it forward to one pause of FirstRetryDelay after that try.
    private bool _failing;
    private double _retryDelay;
    private double _lastTry;
    private double _nextTry;
    private bool _changedSinceTry;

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
    private string TempPath => FilePath + ".tmp";

    /// <summary>Writes attempted so far, failed ones included.</summary>
    public int WriteAttempts { get; private set; }

    /// <summary>Retries are timed by the scene's clock once there is a scene (headless runs step it by hand).</summary>
    public void Attach(Scene scene)
    {
        _clock = () => scene.Time.Now;
        _lastTry = _nextTry = 0;
    }

    public bool HasKey(string key) => _values.ContainsKey(key);
    public int GetInt(string key, int defaultValue = 0) => _values.TryGetValue(key, out var v) && v is int i ? i : defaultValue;
    public string GetString(string key, string defaultValue = "") => _values.TryGetValue(key, out var v) && v is string s ? s : defaultValue;

    public void SetInt(string key, int value)
    {
        if (_values.TryGetValue(key, out var old) && old is int i && i == value) return;
        _values[key] = value;
        _changed = _changedSinceTry = true;
    }

    public void SetString(string key, string value)
    {
        value ??= "";
        if (_values.TryGetValue(key, out var old) && old is string s && s == value) return;
        _values[key] = value;
        _changed = _changedSinceTry = true;
    }

    public IReadOnlyDictionary<string, object> Snapshot() => new Dictionary<string, object>(_values, StringComparer.Ordinal);

    public void FlushIfChanged()
    {
        if (!_changed) return;
        if (_failing)
        {
            double now = _clock();
            bool due = now >= _nextTry - FrameTime.Epsilon;
            bool broughtForward = _changedSinceTry && now >= _lastTry + FirstRetryDelay - FrameTime.Epsilon;
            if (!due && !broughtForward) return;
        }
        TryWrite();
    }

    public void FlushAtExit()
    {
        if (_changed) TryWrite();
    }

    private void TryWrite()
    {
        _lastTry = _clock();
        _changedSinceTry = false;
        WriteAttempts++;
        try
        {
            Write();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Each distinct failure is told once; the values stay in memory and the write is tried again later.
            if (_loggedFailures.Add(ex.GetType().Name + ": " + ex.Message))
                _log.LogError("Preferences could not be saved to {Path}: {Message}", FilePath, ex.Message);
            _retryDelay = _failing ? Math.Min(_retryDelay * 2, MaxRetryDelay) : FirstRetryDelay;
            _failing = true;
            _nextTry = _lastTry + _retryDelay;
            return;
        }
        _changed = false;
        if (_failing) _log.LogInformation("Preferences saved again to {Path}", FilePath);
        _failing = false;
        _loggedFailures.Clear();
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
        FlushFolder(Path.GetDirectoryName(FilePath));
    }

    /// <summary>
    /// Makes the rename itself durable: until the folder's entry is on disk, a power cut can
    /// bring back the old file. Windows has no such call for folders (its rename is journalled).
    /// </summary>
    public static void FlushFolder(string folder)
    {
        if (OperatingSystem.IsWindows() || string.IsNullOrEmpty(folder)) return;
        try
        {
            int fd = OperatingSystem.IsLinux() ? LinuxOpen(folder, 0) : PosixOpen(folder, 0);
            if (fd < 0) return;
            if (OperatingSystem.IsLinux()) { LinuxFsync(fd); LinuxClose(fd); }
            else { PosixFsync(fd); PosixClose(fd); }
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            // The file itself was flushed; only the rename's durability is best effort here.
        }
    }

    [LibraryImport("libc.so.6", EntryPoint = "open", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int LinuxOpen(string path, int flags);
    [LibraryImport("libc.so.6", EntryPoint = "fsync")]
    private static partial int LinuxFsync(int fd);
    [LibraryImport("libc.so.6", EntryPoint = "close")]
    private static partial int LinuxClose(int fd);
    [LibraryImport("libc", EntryPoint = "open", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int PosixOpen(string path, int flags);
    [LibraryImport("libc", EntryPoint = "fsync")]
    private static partial int PosixFsync(int fd);
    [LibraryImport("libc", EntryPoint = "close")]
    private static partial int PosixClose(int fd);

    private void Load()
    {
        // A temp file is what a killed write left behind; the real file is still the previous one.
        try { if (File.Exists(TempPath)) File.Delete(TempPath); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        if (!File.Exists(FilePath)) return;
        byte[] bytes;
        try { bytes = File.ReadAllBytes(FilePath); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Moved out of the way rather than overwritten by the first write: what it holds stays on disk.
            SetAside(ex.Message);
            return;
        }
        ReadOnlyMemory<byte> json = bytes;
        if (bytes.Length >= 3 && bytes[0] == 0xEF && bytes[1] == 0xBB && bytes[2] == 0xBF) json = json[3..];
        JsonDocument doc;
        try { doc = JsonDocument.Parse(json); }
        catch (JsonException ex)
        {
            SetAside(ex.Message);
            return;
        }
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
                else if (p.Value.ValueKind == JsonValueKind.String) _values[p.Name] = p.Value.GetString();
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
