using System.Numerics;
using System.Text.Json;
using Microsoft.Extensions.Logging;

namespace VeriMark.Platform.Desktop;

/// <summary>
/// Runtime permissions the way a phone handles them, drawn by the platform over the app: a
/// system dialog per request, an app-details page with a switch per permission, and the
/// answers kept in the platform's own file in the data folder. Opening either takes the
/// app's focus; answering or leaving gives it back.
/// </summary>
public sealed class PermissionSystem : IPermissionService, ISceneAttached
{
    public const string FileName = "permissions.json";
    public const string DialogName = "SystemPermissionDialog";
    public const string SettingsName = "AppSettingsPage";

    /// <summary>After this many refusals the system stops asking and answers at once, as phones do.</summary>
    public const int DenialsBeforeSilence = 2;

    public static readonly string[] Known = { PermissionNames.Camera, PermissionNames.RecordAudio };

    public sealed class Entry
    {
        public bool Granted { get; set; }
        public int Denials { get; set; }
    }

    private readonly Dictionary<string, Entry> _entries = new(StringComparer.Ordinal);
    private readonly IDataFolder _files;
    private readonly ILogger _log;
    private Scene _scene;
    private string _asking;

    private SceneObject _dialog, _settings;
    private Text _question, _allowText, _denyText;
    private Image _dialogIcon;
    private readonly Dictionary<string, SceneObject> _switches = new(StringComparer.Ordinal);

    /// <param name="start">"ask", "granted" or "denied"; null reads the file (or asks when there is none).</param>
    /// <param name="fallback">The start state when <paramref name="start"/> is null and no file exists.</param>
    public PermissionSystem(IDataFolder files, ILoggerFactory log, string start, string fallback)
    {
        _files = files;
        _log = log.CreateLogger("PermissionSystem");
        if (start != null) ApplyStart(start);
        else if (!Load()) ApplyStart(fallback);
    }

    /// <summary>The permission whose dialog is open, or null.</summary>
    public string Asking => _asking;
    public bool SettingsOpen => _settings is { ActiveSelf: true };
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
        if (_dialog != null)
        {
            var row = PermissionTexts.For(_scene.Services.Locale?.PreferredLanguages);
            _question.Value = PermissionTexts.Question(row, permission);
            _allowText.Value = row.Allow;
            _denyText.Value = row.DontAllow;
            var sprite = _scene.Services.Sprites?.Load(permission == PermissionNames.Camera ? "Permission/system-camera" : "Permission/system-microphone");
            _dialogIcon.Sprite = sprite;
            _dialogIcon.Color = sprite == null ? Color.Clear : Color.Hex("#A8C7FA");
            BringToFront(_dialog);
            _dialog.SetActive(true);
        }
        _scene?.PostFocus(false);
    }

    public void OpenAppSettings()
    {
        if (_settings == null || SettingsOpen) return;
        RefreshSwitches();
        BringToFront(_settings);
        _settings.SetActive(true);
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
        _dialog?.SetActive(false);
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
        _settings.SetActive(false);
        _scene?.PostFocus(true);
    }

    // ---- the file ----

    private bool Load()
    {
        if (_files == null || !_files.Exists(FileName)) return false;
        try
        {
            var map = JsonSerializer.Deserialize<Dictionary<string, Entry>>(_files.ReadAllBytes(FileName));
            if (map == null) throw new JsonException("empty document");
            foreach (var (k, v) in map) if (v != null) _entries[k] = v;
            return true;
        }
        catch (Exception ex) when (ex is JsonException or IOException or NotSupportedException)
        {
            _log.LogWarning("Permission answers unreadable, set aside and asking again: {Message}", ex.Message);
            try { File.Move(_files.FullPath(FileName), _files.FullPath(FileName + ".damaged"), true); }
            catch (IOException) { }
            return true;
        }
    }

    private void Save()
    {
        if (_files == null) return;
        try { _files.WriteAllBytes(FileName, JsonSerializer.SerializeToUtf8Bytes(_entries, new JsonSerializerOptions { WriteIndented = true })); }
        catch (IOException ex) { _log.LogError("Could not store permission answers: {Message}", ex.Message); }
    }

    // ---- drawing ----

    private void BringToFront(SceneObject root)
    {
        // Overlays added after this one (ads) must not cover a system window.
        var roots = _scene.Roots;
        if (roots.Count > 0 && roots[^1] == root) return;
        roots.Remove(root);
        roots.Add(root);
    }

    public void Attach(Scene scene)
    {
        _scene = scene;
        var font = SystemFont(scene.Services);
        BuildDialog(scene, font);
        BuildSettings(scene, font);
        scene.Keys.KeyChanged += OnKey;
        scene.HoldsFocus = () => _asking != null || SettingsOpen;
    }

    // Escape is the phone's back gesture: it refuses an open dialog and leaves the settings page.
    private void OnKey(Key key, bool down)
    {
        if (!down || key != Key.Escape) return;
        if (_asking != null) Answer(false);
        else if (SettingsOpen) CloseSettings();
    }

    /// <summary>
    /// The app's font files, then whatever the machine has for Chinese, Japanese and Korean:
    /// the app's fonts hold only the app's own characters, and a system window speaks for the system.
    /// </summary>
    private static FontAsset SystemFont(PlatformServices services)
    {
        var faces = new List<SkiaSharp.SKTypeface>();
        var assets = services.Assets;
        foreach (var file in new[] { "fonts/VeriMark-Latin.otf", "fonts/VeriMark-Cyrillic.otf", "fonts/VeriMark-CJK.otf", "fonts/VeriMark-CJK-SC.otf" })
            if (assets != null && assets.Exists(file)) faces.Add(SkiaSharp.SKTypeface.FromFile(assets.FullPath(file)));
        foreach (var (probe, language) in new[] { ('录', "zh-Hans"), ('録', "ja"), ('녹', "ko") })
        {
            var face = SkiaSharp.SKFontManager.Default.MatchCharacter(null, SkiaSharp.SKFontStyle.Normal, new[] { language }, probe);
            face ??= KnownSystemFace(probe);
            if (face != null) faces.Add(face);
        }
        if (faces.Count == 0) return services.Fonts?.Default;
        var font = new FontAsset("systemFont", faces);
        services.Fonts?.Add(font);
        return font;
    }

    // Where desktops keep CJK fonts, with the face of a collection for each script; used when
    // the font manager cannot search the system (builds of Skia without fontconfig).
    private static readonly (string path, int sc, int jp, int kr)[] CjkFiles =
    {
        ("/usr/share/fonts/opentype/noto/NotoSansCJK-Regular.ttc", 2, 0, 1),
        ("/usr/share/fonts/noto-cjk/NotoSansCJK-Regular.ttc", 2, 0, 1),
        ("/usr/share/fonts/google-noto-cjk/NotoSansCJK-Regular.ttc", 2, 0, 1),
        ("/System/Library/Fonts/PingFang.ttc", 0, 0, 0),
        (@"C:\Windows\Fonts\msyh.ttc", 0, 0, 0),
        (@"C:\Windows\Fonts\YuGothM.ttc", 0, 0, 0),
        (@"C:\Windows\Fonts\malgun.ttf", 0, 0, 0),
    };

    private static SkiaSharp.SKTypeface KnownSystemFace(char probe)
    {
        foreach (var (path, sc, jp, kr) in CjkFiles)
        {
            if (!File.Exists(path)) continue;
            int index = probe == '録' ? jp : probe == '녹' ? kr : sc;
            var face = SkiaSharp.SKTypeface.FromFile(path, index);
            if (face != null && face.ContainsGlyph(probe)) return face;
        }
        return null;
    }

    private static Text Label(SceneObject parent, string name, string value, FontAsset font, float size, Color color,
        TextAlign align = TextAlign.MiddleCenter, bool bold = false)
    {
        var o = parent.CreateChild(name);
        var t = o.AddComponent<Text>();
        t.Font = font; t.FontSize = size; t.Color = color; t.Alignment = align; t.Bold = bold;
        t.MinFontSize = size * 0.6f; t.Value = value;
        return t;
    }

    private static Image Solid(SceneObject o, Color c, float radius = 0)
    {
        var img = o.AddComponent<Image>();
        img.Color = c;
        img.CornerRadius = radius;
        return img;
    }

    private void BuildDialog(Scene scene, FontAsset font)
    {
        _dialog = scene.CreateRoot(DialogName);
        _dialog.Stretch();
        Solid(_dialog, new Color(0, 0, 0, 0.6f));

        var card = _dialog.CreateChild("Card");
        card.Place(0.5f, 0.5f, 0, 0, 900, 700);
        Solid(card, Color.Hex("#2D2F31"), 48);

        var icon = card.CreateChild("Icon");
        icon.Place(0.5f, 1, 0, -60, 84, 84, 0.5f, 1);
        _dialogIcon = Solid(icon, Color.Clear);
        _dialogIcon.RaycastTarget = false;

        _question = Label(card, "Question", "", font, 46, Color.Hex("#E3E3E3"));
        _question.Object.Place(0.5f, 1, 0, -170, 780, 180, 0.5f, 1);

        var allow = card.CreateChild("AllowButton");
        allow.Place(0.5f, 0, 0, 190, 780, 120, 0.5f, 0);
        Solid(allow, Color.Hex("#3C4043"), 28);
        allow.AddComponent<Button>().OnClick.AddListener(() => Answer(true));
        _allowText = Label(allow, "Text", "Allow", font, 42, Color.Hex("#A8C7FA"), bold: true);
        _allowText.Object.Stretch();

        var deny = card.CreateChild("DenyButton");
        deny.Place(0.5f, 0, 0, 50, 780, 120, 0.5f, 0);
        Solid(deny, Color.Hex("#3C4043"), 28);
        deny.AddComponent<Button>().OnClick.AddListener(() => Answer(false));
        _denyText = Label(deny, "Text", "Don't allow", font, 42, Color.Hex("#A8C7FA"), bold: true);
        _denyText.Object.Stretch();

        _dialog.SetActive(false);
    }

    private void BuildSettings(Scene scene, FontAsset font)
    {
        _settings = scene.CreateRoot(SettingsName);
        _settings.Stretch();
        Solid(_settings, Color.Hex("#1F1F1F"));

        var header = _settings.CreateChild("Header");
        header.SetRect(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), Vector2.Zero, new Vector2(0, 200));
        Solid(header, Color.Hex("#1F1F1F"));
        var back = header.CreateChild("BackButton");
        back.Place(0, 0.5f, 40, 0, 120, 120, 0, 0.5f);
        Solid(back, new Color(1, 1, 1, 0.08f), 60);
        back.AddComponent<Button>().OnClick.AddListener(CloseSettings);
        var arrow = back.CreateChild("Arrow");
        arrow.Place(0.5f, 0.5f, 0, 0, 64, 64);
        var arrowImage = arrow.AddComponent<Image>();
        arrowImage.Sprite = scene.Services.Sprites?.Load("Permission/system-back");
        arrowImage.Color = arrowImage.Sprite == null ? Color.Clear : Color.Hex("#E3E3E3");
        arrowImage.RaycastTarget = false;
        var title = Label(header, "Title", "App info", font, 56, Color.Hex("#E3E3E3"), TextAlign.MiddleLeft);
        title.Object.Place(0, 0.5f, 200, 0, 700, 100, 0, 0.5f);

        var app = _settings.CreateChild("AppRow");
        app.SetRect(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, -240), new Vector2(-80, 220));
        Solid(app, Color.Hex("#2D2F31"), 36);
        var appName = Label(app, "AppName", "VeriMark", font, 60, Color.Hex("#E3E3E3"), TextAlign.MiddleLeft, true);
        appName.Object.Place(0, 0.5f, 60, 24, 700, 80, 0, 0.5f);
        var pkg = Label(app, "Package", "com.tessaline.verimark", font, 34, Color.Hex("#9AA0A6"), TextAlign.MiddleLeft);
        pkg.Object.Place(0, 0.5f, 60, -40, 700, 50, 0, 0.5f);

        var section = Label(_settings, "PermissionsTitle", "Permissions", font, 40, Color.Hex("#A8C7FA"), TextAlign.MiddleLeft);
        section.Object.SetRect(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, -520), new Vector2(-120, 70));

        AddSwitchRow("CameraPermissionSwitch", "Camera", PermissionNames.Camera, -610, font);
        AddSwitchRow("MicrophonePermissionSwitch", "Microphone", PermissionNames.RecordAudio, -790, font);

        _settings.SetActive(false);
    }

    private void AddSwitchRow(string name, string label, string permission, float y, FontAsset font)
    {
        var row = _settings.CreateChild(name.Replace("Switch", "Row"));
        row.SetRect(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, y), new Vector2(-80, 160));
        Solid(row, Color.Hex("#2D2F31"), 36);
        var t = Label(row, "Label", label, font, 46, Color.Hex("#E3E3E3"), TextAlign.MiddleLeft);
        t.Object.Place(0, 0.5f, 60, 18, 600, 70, 0, 0.5f);
        var state = Label(row, "State", "", font, 32, Color.Hex("#9AA0A6"), TextAlign.MiddleLeft);
        state.Object.Place(0, 0.5f, 60, -38, 600, 50, 0, 0.5f);

        var sw = row.CreateChild(name);
        sw.Place(1, 0.5f, -60, 0, 140, 76, 1, 0.5f);
        Solid(sw, Color.Hex("#5F6368"), 38);
        var knob = sw.CreateChild("Knob");
        knob.Place(0, 0.5f, 38, 0, 60, 60);
        var knobImage = Solid(knob, Color.Hex("#E3E3E3"), 30);
        knobImage.RaycastTarget = false;
        sw.AddComponent<Button>().OnClick.AddListener(() => SetFromSettings(permission, !HasPermission(permission)));
        _switches[permission] = sw;
    }

    private void RefreshSwitches()
    {
        foreach (var (permission, sw) in _switches)
        {
            bool on = HasPermission(permission);
            sw.GetComponent<Image>().Color = on ? Color.Hex("#A8C7FA") : Color.Hex("#5F6368");
            var knob = sw.Child("Knob");
            knob.AnchoredPosition = new Vector2(on ? 102 : 38, 0);
            knob.GetComponent<Image>().Color = on ? Color.Hex("#062E6F") : Color.Hex("#E3E3E3");
            sw.Parent.Child("State").GetComponent<Text>().Value = on ? "Allowed" : "Not allowed";
        }
    }
}
