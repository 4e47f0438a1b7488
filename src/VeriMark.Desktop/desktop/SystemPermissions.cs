using System.Text.Json;
using Microsoft.Extensions.Logging;
using SDL;
using static SDL.SDL3;

namespace VeriMark.Platform.Desktop;

/// <summary>
/// Permissions as a desktop has them: the platform draws nothing of its own. When the user allows
/// a device in the app, the real system is asked: the camera's permission state from SDL (a system
/// that asks the user shows its own prompt, and the answer comes as SDL's approved or denied event),
/// the microphone by opening it. Where the system refuses, the settings step opens the system's own
/// privacy settings where it has them; elsewhere the app says where to allow the device.
/// A refusal takes the app's focus and gives it back, as a phone's dialog would, so the app counts
/// it; a missing device answers without that, since nothing was refused.
/// </summary>
public sealed class SystemPermissions : IPermissionService, ISceneAttached
{
    /// <summary>The devices the system allowed, so a returning player is not asked again.</summary>
    public const string FileName = "system-permissions.json";

    private readonly IDataFolder? _files;
    private readonly ILogger _log;
    private readonly string _os;
    private readonly Func<string, bool> _openUrl;
    private readonly Dictionary<string, PermissionSystem.Entry> _entries = new(StringComparer.Ordinal);
    private readonly Dictionary<string, SystemAnswer> _answers = new(StringComparer.Ordinal);
    // Allowed for this run only: granted with no such device present, so nothing is stored.
    private readonly HashSet<string> _unkept = new(StringComparer.Ordinal);
    private Scene? _scene;

    // The permission whose system prompt is open; the one the app asked about last (its settings
    // step is for that one); the one whose privacy settings the user was sent to.
    private string? _pending, _last, _visit;
    private volatile bool _focusBack;
    private SdlEventWatch? _focusWatch;

    /// <param name="os">SDL's name of the system ("Windows", "macOS", "Linux", ...).</param>
    /// <param name="openUrl">Opens an address with the system; SDL_OpenURL when null.</param>
    public SystemPermissions(IDataFolder? files, ILoggerFactory log, string? os, Func<string, bool>? openUrl = null)
    {
        _files = files;
        _log = log.CreateLogger("Permissions");
        _os = os ?? "";
        _openUrl = openUrl ?? (url => SDL_OpenURL(url));
        Load();
    }

    /// <summary>
    /// The system's own privacy settings for the device, or null where the system has none to open.
    /// </summary>
    public static string? PrivacySettingsUrl(string os, string permission)
    {
        bool camera = permission == PermissionNames.Camera;
        return os switch
        {
            "Windows" => camera ? "ms-settings:privacy-webcam" : "ms-settings:privacy-microphone",
            "macOS" => "x-apple.systempreferences:com.apple.preference.security?Privacy_" + (camera ? "Camera" : "Microphone"),
            _ => null,
        };
    }

    public bool HasSettingsPage => PrivacySettingsUrl(_os, PermissionNames.Camera) != null;

    /// <summary>
    /// Whether the system can refuse a native program its camera or microphone. A Linux desktop
    /// has no such permission: there a device that will not open is at fault, and nothing was refused.
    /// </summary>
    public static bool HasDevicePermissions(string os) => os is "Windows" or "macOS";

    public SystemAnswer LastAnswer(string permission) =>
        permission != null && _answers.TryGetValue(permission, out var a) ? a : SystemAnswer.None;

    /// <summary>The permission whose system prompt is open, or null.</summary>
    public string? Pending => _pending;

    public void Attach(Scene scene)
    {
        _scene = scene;
        scene.BeforeFrame += Tick;
        // While the system's prompt is up, the window may get its focus back before SDL has the
        // answer; the app hears of the return only with the answer.
        scene.HoldsFocus = () => _pending != null;
        if (scene.Services.Microphone is ISystemDevice mic) mic.AccessLost += a => Lost(PermissionNames.RecordAudio, a);
        if (scene.Services.Camera is ISystemDevice cam) cam.AccessLost += a => Lost(PermissionNames.Camera, a);
        foreach (var p in PermissionSystem.Known) ShareGrant(p);
    }

    // ---- the service ----

    public bool HasPermission(string permission)
    {
        if (permission == null) return false;
        if (_entries.TryGetValue(permission, out var e) && e.Granted) return true;
        _last = permission;
        return false;
    }

    public void RequestPermission(string permission)
    {
        if (permission == null || _pending != null) return;
        _last = permission;
        var answer = Ask(permission);
        Apply(permission, answer);
        if (answer is SystemAnswer.Refused or SystemAnswer.InUse)
        {
            // Answered at once, but as a refusal: the app hears of it as it would of a dialog's.
            _scene?.PostFocus(false);
            _scene?.PostFocus(true);
        }
    }

    /// <summary>
    /// The settings step: asks the system again first (the user may have allowed the device
    /// meanwhile), then opens the system's privacy settings where there are any.
    /// </summary>
    public void OpenAppSettings()
    {
        var permission = _last ?? PermissionNames.RecordAudio;
        if (_pending != null) return;
        var answer = Ask(permission);
        Apply(permission, answer);
        if (answer is SystemAnswer.Granted or SystemAnswer.Pending) return;

        var url = PrivacySettingsUrl(_os, permission);
        if (url == null)
        {
            _log.LogInformation("This system has no privacy settings to open for the {Device}; the app says where to allow it", DeviceWord(permission));
            return;
        }
        if (!_openUrl(url)) throw new InvalidOperationException($"{url} did not open: {SDL_GetError()}");
        _visit = permission;
        _focusBack = false;
        _focusWatch ??= new SdlEventWatch(OnSdlEvent);
        _log.LogInformation("Opened the system's privacy settings: {Url}", url);
    }

    // ---- asking the system ----

    private SystemAnswer Ask(string permission)
    {
        var device = Device(permission);
        if (device is ISystemDevice d)
        {
            var answer = d.Check();
            return answer == SystemAnswer.InUse && !HasDevicePermissions(_os) ? SystemAnswer.DeviceFault : answer;
        }
        // A stand-in device (a sound file, a drawn picture) is nobody's to refuse; none at all is missing.
        int count = device switch
        {
            ICameraService c => c.Devices.Count,
            IMicrophoneService m => m.Devices.Count,
            _ => 0,
        };
        return count == 0 ? SystemAnswer.NoDevice : SystemAnswer.Granted;
    }

    private void Apply(string permission, SystemAnswer answer)
    {
        _answers[permission] = answer;
        var device = DeviceWord(permission);
        switch (answer)
        {
            case SystemAnswer.Granted:
                // No such device (the eye scan films its virtual camera): allowed, but nothing to remember.
                if (Device(permission) is ISystemDevice { Present: false })
                    _unkept.Add(permission);
                else _unkept.Remove(permission);
                SetGranted(permission, true);
                _log.LogInformation("The system allows the {Device}", device);
                break;
            case SystemAnswer.Pending:
                _pending = permission;
                _log.LogInformation("Waiting for the system's answer on the {Device}", device);
                // The system's prompt is over the app now.
                _scene?.PostFocus(false);
                break;
            case SystemAnswer.Refused:
                SetGranted(permission, false);
                _log.LogWarning("The system refuses the {Device}", device);
                break;
            case SystemAnswer.InUse:
                SetGranted(permission, false);
                _log.LogWarning("The {Device} could not be opened: it may be unplugged, held by another program, or blocked by the system", device);
                break;
            case SystemAnswer.NoDevice:
                _log.LogWarning("No {Device} found: there is nothing to allow", device);
                break;
            case SystemAnswer.DeviceFault:
                _log.LogWarning("No {Device} could be opened: connect one or free it; nothing was refused", device);
                break;
        }
    }

    /// <summary>Once a frame: the answer of an open system prompt, and the return from the privacy settings.</summary>
    private void Tick()
    {
        if (_pending != null)
        {
            var permission = _pending;
            var answer = Device(permission) is ISystemDevice d ? d.PollCheck() : SystemAnswer.Granted;
            if (answer != SystemAnswer.Pending)
            {
                _pending = null;
                Apply(permission, answer);
                _scene?.PostFocus(true);
            }
        }
        // The window has its focus back after the privacy settings: ask again before the app
        // looks, in this frame's events, whether it came back allowed.
        if (_visit != null && _focusBack)
        {
            var permission = _visit;
            _visit = null;
            _focusBack = false;
            _focusWatch?.Dispose();
            _focusWatch = null;
            Apply(permission, Ask(permission));
        }
    }

    private void OnSdlEvent(SDL_EventType type, in SDL_Event e)
    {
        if (type == SDL_EventType.SDL_EVENT_WINDOW_FOCUS_GAINED) _focusBack = true;
    }

    /// <summary>A device allowed before failed as refused: the app asks for it again next time.</summary>
    private void Lost(string permission, SystemAnswer answer)
    {
        _answers[permission] = answer;
        if (!_entries.TryGetValue(permission, out var e) || !e.Granted) return;
        SetGranted(permission, false);
        _log.LogWarning("The system no longer lets the app use the {Device}; it will be asked for again", DeviceWord(permission));
    }

    private object? Device(string permission) => permission == PermissionNames.Camera ? _scene?.Services.Camera : _scene?.Services.Microphone;

    private static string DeviceWord(string permission) => permission == PermissionNames.Camera ? "camera" : "microphone";

    // ---- the allowed devices, kept ----

    private void SetGranted(string permission, bool granted)
    {
        bool was = _entries.TryGetValue(permission, out var e) && e.Granted;
        if (was == granted) return;
        if (granted) _entries[permission] = new PermissionSystem.Entry { Granted = true };
        else _entries.Remove(permission);
        Save();
        ShareGrant(permission);
    }

    /// <summary>The device itself knows whether the app may use it.</summary>
    private void ShareGrant(string permission)
    {
        if (Device(permission) is ISystemDevice d) d.Allowed = _entries.TryGetValue(permission, out var e) && e.Granted;
    }

    private void Load()
    {
        if (_files == null || !_files.Exists(FileName)) return;
        try
        {
            var map = JsonSerializer.Deserialize(_files.ReadAllBytes(FileName), PermissionJson.Default.DictionaryStringEntry)
                ?? throw new JsonException("empty document");
            foreach (var (k, v) in map) if (v is { Granted: true }) _entries[k] = v;
        }
        catch (Exception ex) when (ex is JsonException or IOException or NotSupportedException)
        {
            _log.LogWarning("Allowed devices unreadable, set aside and asking the system again: {Message}", ex.Message);
            try { File.Move(_files.FullPath(FileName), _files.FullPath(FileName + ".damaged"), true); }
            catch (IOException) { }
        }
    }

    private void Save()
    {
        if (_files == null) return;
        var kept = new Dictionary<string, PermissionSystem.Entry>(StringComparer.Ordinal);
        foreach (var (k, v) in _entries) if (!_unkept.Contains(k)) kept[k] = v;
        try { _files.WriteAllBytes(FileName, JsonSerializer.SerializeToUtf8Bytes(kept, PermissionJson.Default.DictionaryStringEntry)); }
        catch (IOException ex) { _log.LogError("Could not store the allowed devices: {Message}", ex.Message); }
    }
}
