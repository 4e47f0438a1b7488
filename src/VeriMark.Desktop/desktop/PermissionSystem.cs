using System.Collections.Immutable;
using System.Diagnostics.CodeAnalysis;
using Microsoft.Extensions.Logging;

namespace VeriMark.Platform.Desktop;

/// <summary>
/// Runtime permissions the way a phone handles them, drawn by the platform over the app: a
/// system dialog per request, an app-details page with a switch per permission, and the
/// answers kept in the platform's own file in the data folder. Opening either takes the
/// app's focus; answering or leaving gives it back.
/// </summary>
public sealed partial class PermissionSystem : IPermissionService, ISceneAttached
{
    public const string FileName = "permissions.json";
    public const string DialogName = "SystemPermissionDialog";
    public const string SettingsName = "AppSettingsPage";

    /// <summary>After this many refusals the system stops asking and answers at once, as phones do.</summary>
    public const int DenialsBeforeSilence = 2;

    public static readonly ImmutableArray<string> Known = [ PermissionNames.Camera, PermissionNames.RecordAudio ];

    public sealed class Entry
    {
        public bool Granted { get; set; }
        public int Denials { get; set; }
    }

    private readonly Dictionary<string, Entry> _entries = new(StringComparer.Ordinal);
    private readonly IDataFolder? _files;
    private readonly ILogger _log;
    private Scene? _scene;
    private string? _asking;

    // The windows, made when the scene is attached.
    private DialogWindow? _dialog;
    private SettingsPage? _settings;
    private readonly Dictionary<string, SwitchParts> _switches = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Text> _switchLabels = new(StringComparer.Ordinal);

    /// <param name="start">"ask", "granted" or "denied"; null reads the file (or asks when there is none).</param>
    /// <param name="fallback">The start state when <paramref name="start"/> is null and no file exists.</param>
    public PermissionSystem(IDataFolder? files, ILoggerFactory log, string? start, string fallback)
    {
        _files = files;
        _log = log.CreateLogger("PermissionSystem");
        if (start != null) ApplyStart(start);
        else if (!Load()) ApplyStart(fallback);
    }

    /// <summary>The permission whose dialog is open, or null.</summary>
    public string? Asking => _asking;
    [MemberNotNullWhen(true, nameof(_settings))]
    public bool SettingsOpen => _settings is { Root.ActiveSelf: true };
    /// <summary>Dialogs opened so far, for tests.</summary>
    public int DialogsShown { get; private set; }

    private void ApplyStart(string start)
    {
        _entries.Clear();
        switch (start)
        {
            case "granted":
                foreach (var p in Known) _entries[p] = new Entry { Granted = true };
                break;
            case "denied":
                foreach (var p in Known) _entries[p] = new Entry { Denials = DenialsBeforeSilence };
                break;
            case "ask":
                break;
            default:
                _log.LogWarning("Unknown permissions start state '{State}', asking for every permission", start);
                break;
        }
    }

    private Entry EntryFor(string permission)
    {
        if (!_entries.TryGetValue(permission, out var e)) _entries[permission] = e = new Entry();
        return e;
    }

    /// <summary>The platform's windows speak the device's language, as the system's would.</summary>
    private PermissionTexts.Row Wording => PermissionTexts.For(_scene?.Services.Locale.PreferredLanguages);

    // ---- the service ----

    public bool HasPermission(string permission) => permission != null && _entries.TryGetValue(permission, out var e) && e.Granted;

    public void RequestPermission(string permission)
    {
        if (permission == null || _asking != null) return;
        var e = EntryFor(permission);
        // Granted already, or refused too often: the system answers without showing anything.
        if (e.Granted || e.Denials >= DenialsBeforeSilence) return;
        _asking = permission;
        DialogsShown++;
        if (_dialog is { } dialog && _scene != null)
        {
            UseSystemFont();
            var row = Wording;
            dialog.Question.Value = PermissionTexts.Question(row, permission);
            dialog.Allow.Value = row.Allow;
            dialog.Deny.Value = row.DontAllow;
            var sprite = _scene.Services.Sprites.Load(permission == PermissionNames.Camera ? "Permission/system-camera" : "Permission/system-microphone");
            dialog.Icon.Sprite = sprite;
            dialog.Icon.Color = sprite == null ? Color.Clear : Color.Hex("#A8C7FA");
            _scene.BringToFront(dialog.Root);
            dialog.Root.SetActive(true);
        }
        _scene?.PostFocus(false);
    }

    public void OpenAppSettings()
    {
        if (_scene == null || _settings is not { } page || SettingsOpen) return;
        UseSystemFont();
        var row = Wording;
        page.Title.Value = row.AppInfo;
        page.Section.Value = row.Permissions;
        _switchLabels[PermissionNames.Camera].Value = row.CameraName;
        _switchLabels[PermissionNames.RecordAudio].Value = row.MicrophoneName;
        RefreshSwitches();
        _scene.BringToFront(page.Root);
        page.Root.SetActive(true);
        _scene.PostFocus(false);
    }

    /// <summary>The answer of the open dialog (the Allow and Don't allow buttons).</summary>
    public void Answer(bool allow)
    {
        var permission = _asking;
        if (permission == null) return;
        _asking = null;
        var e = EntryFor(permission);
        if (allow) e.Granted = true;
        else e.Denials++;
        Save();
        _dialog?.Root.SetActive(false);
        _scene?.PostFocus(true);
    }

    /// <summary>A switch on the settings page: on grants, off takes the grant back (the system may ask again).</summary>
    public void SetFromSettings(string permission, bool granted)
    {
        var e = EntryFor(permission);
        e.Granted = granted;
        e.Denials = 0;
        Save();
        RefreshSwitches();
    }

    public void CloseSettings()
    {
        if (!SettingsOpen) return;
        _settings.Root.SetActive(false);
        _scene?.PostFocus(true);
    }
}
