/*
 * Answers the platform's device interfaces without a disk file, browser, sensor or network, so
 * code that needs them runs in tests and scripts. Some types record the calls made on them for a
 * test to read back; others give one fixed answer at once. They work independently, except that
 * the audio service hands out a recording player, whose history holds the names of the clips
 * played.
 */
using Microsoft.Extensions.Logging;

namespace VeriMark.Platform.Headless;

/// <summary>Keeps preferences in memory; for tests that do not look at the file.</summary>
public sealed class MemoryPreferenceStore : IPreferenceStore
{
    private readonly Dictionary<string, object> _values = new();
    public int Flushes { get; private set; }
    /// <summary>
    /// Set by both setters even when the value stays the same, and cleared by a flush.
    /// </summary>
    private bool _changed;

    public bool HasKey(string key) => _values.ContainsKey(key);
    /// <summary>
    /// A value of the other type counts as absent: after SetString("n", "5"), GetInt("n", 7) gives
    /// 7.
    /// </summary>
    public int GetInt(string key, int defaultValue = 0) => _values.TryGetValue(key, out var v) && v is int i ? i : defaultValue;
    public string GetString(string key, string defaultValue = "") => _values.TryGetValue(key, out var v) && v is string s ? s : defaultValue;
    public void SetInt(string key, int value) { _values[key] = value; _changed = true; }
    /// <summary>
    /// Null is stored as "", so the key exists afterwards and GetString no longer falls back to its
    /// default.
    /// </summary>
    public void SetString(string key, string value) { _values[key] = value ?? ""; _changed = true; }
    /// <summary>
    /// Counts only flushes that had something to save: two sets, then two flushes, add 1.
    /// </summary>
    public void FlushIfChanged() { if (_changed) { Flushes++; _changed = false; } }
    /// <summary>
    /// A copy, so later sets do not alter a snapshot already taken.
    /// </summary>
    public IReadOnlyDictionary<string, object> Snapshot() => new Dictionary<string, object>(_values);
}

/// <summary>Records links instead of launching a browser.</summary>
public sealed class RecordingLinks : ILinkOpener
{
    private readonly List<string> _opened = new();
    public IReadOnlyList<string> Opened => _opened;
    public void OpenUrl(string url) => _opened.Add(url);
}

public sealed class FixedLocale(params string[] languages) : ILocaleService
{
    public IReadOnlyList<string> PreferredLanguages { get; } = languages;
}

/// <summary>Records vibrations: (milliseconds) for Vibrate, -1 for Cancel.</summary>
public sealed class RecordingVibrator : IVibrator
{
    public List<long> Calls { get; } = new();
    public void Vibrate(long milliseconds) => Calls.Add(milliseconds);
    /// <summary>
    /// Shares the list with Vibrate, which keeps the order of the two calls checkable.
    /// </summary>
    public void Cancel() => Calls.Add(-1);
}

public sealed class NoPackages : IPackageQuery
{
    public HashSet<string> Installed { get; } = new();
    public bool IsInstalled(string packageId) => Installed.Contains(packageId);
}

/// <summary>A player that plays nothing but keeps the history, so tests can check what sounded.</summary>
public sealed class RecordingAudioPlayer : IAudioPlayer
{
    public AudioClip? Clip { get; set; }
    public bool Loop { get; set; }
    public bool IsPlaying { get; private set; }
    public List<string> Played { get; } = new();
    /// <summary>
    /// Without a clip nothing is recorded and IsPlaying turns false. With one, it stays true until
    /// Stop, as no clip ends by itself.
    /// </summary>
    public void Play() { IsPlaying = Clip != null; if (Clip != null) Played.Add(Clip.Name); }
    public void Stop() => IsPlaying = false;
}

public sealed class RecordingAudioService : IAudioService
{
    private readonly IAssets _assets;
    public RecordingAudioService(IAssets assets) => _assets = assets;
    public IAudioPlayer Player { get; } = new RecordingAudioPlayer();
    /// <summary>
    /// The file is never opened: "sfx/beep.wav" gives a clip named "beep" whether or not it exists.
    /// </summary>
    public AudioClip LoadClip(string assetPath) => new(System.IO.Path.GetFileNameWithoutExtension(assetPath), new float[1], 1, 44100);
}

public sealed class NoMicrophone : IMicrophoneService
{
    public IReadOnlyList<string> Devices { get; } = Array.Empty<string>();
    public IMicrophoneClip? Start(string deviceName, bool loop, int lengthSeconds, int frequency) => null;
    public int GetPosition(string deviceName) => 0;
    public bool IsRecording(string deviceName) => false;
    public void End(string deviceName) { }
}

public sealed class NoCamera : ICameraService
{
    public IReadOnlyList<CameraDevice> Devices { get; } = Array.Empty<CameraDevice>();
    public ICameraTexture? CreateTexture(string? deviceName) => null;
}

/// <summary>Grants everything; for scripts and tests about other screens.</summary>
public sealed class GrantAllPermissions : IPermissionService
{
    public bool HasPermission(string permission) => true;
    public void RequestPermission(string permission) { }
    public void OpenAppSettings() { }
}

public sealed class UnreachableWeb : IWebService
{
    /// <summary>
    /// Failure arrives as an already completed response, not an exception, and without waiting for
    /// the timeout.
    /// </summary>
    public Task<WebResponse> Get(string url, TimeSpan timeout, long maxBytes) =>
        Task.FromResult(new WebResponse(false, 0, null, "network unreachable"));
}
