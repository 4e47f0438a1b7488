/*
 * Builds and drives two overlays on the system-windows layer: a yes/no permission dialog and a
 * settings page with one switch per permission. Attach creates both trees once, hidden, and hooks
 * the keyboard and the scene's focus test. Buttons and Escape end in Answer, CloseSettings or
 * SetFromSettings, while RefreshSwitches repaints the switches from HasPermission. Texts created
 * through Label are collected in a shared list, so UseSystemFont can change their font later
 * without rebuilding anything.
 */
using System.Numerics;

namespace VeriMark.Platform.Desktop;

// The system dialog and the app-details page, drawn over the app.
public sealed partial class PermissionSystem
{
    /// <summary>
    /// Call once per scene: each call creates both roots and subscribes OnKey again.
    /// </summary>
    public void Attach(Scene scene)
    {
        _scene = scene;
        // Laid out with the app's font until first shown: the system's font takes the machine's
        // CJK faces (3 MB resident for the face files alone), which a run where nothing is asked never needs.
        var font = scene.Services.Fonts.Default;
        BuildDialog(scene, font);
        BuildSettings(scene, font);
        scene.Keys.KeyChanged += OnKey;
        // Evaluated whenever the scene asks, so it follows the pending question and the page
        // without being reset here.
        scene.HoldsFocus = () => _asking != null || SettingsOpen;
    }

    // Escape is the phone's back gesture: it refuses an open dialog and leaves the settings page.
    private void OnKey(Key key, bool down)
    {
        // Only the press counts, not the release. The dialog is tested first, so with both open
        // one Escape refuses the question and leaves the page up; a second one closes the page.
        if (!down || key != Key.Escape) return;
        // One press, one answer: the app beneath must not also take it as its own back.
        if (_asking != null) { Answer(false); _scene?.Keys.MarkHandled(); }
        else if (SettingsOpen) { CloseSettings(); _scene?.Keys.MarkHandled(); }
    }

    /// <summary>
    /// Create texts here rather than directly: registration in _labels is what lets UseSystemFont
    /// reach them. The smallest font size is 60% of the requested one, so 46 may go down to 27.6.
    /// </summary>
    private Text Label(SceneObject parent, string name, string value, FontAsset font, float size, Color color,
        TextAlign align = TextAlign.MiddleCenter, bool bold = false)
    {
        var o = parent.CreateChild(name);
        var t = o.AddComponent<Text>();
        t.Font = font; t.FontSize = size; t.Color = color; t.Alignment = align; t.Bold = bold;
        t.MinFontSize = size * 0.6f; t.Value = value;
        _labels.Add(t);
        return t;
    }

    private readonly List<Text> _labels = new();
    /// <summary>
    /// Null until UseSystemFont has run; also serves as its "already done" mark.
    /// </summary>
    private FontAsset? _systemFont;

    /// <summary>Before the dialog or the page is shown: their texts take the system's font.</summary>
    private void UseSystemFont()
    {
        // Without a scene nothing is recorded, so a later call still does the work. After the
        // swap, new labels keep the font they were built with.
        if (_systemFont != null || _scene == null) return;
        _systemFont = SystemFonts.For(_scene.Services);
        foreach (var t in _labels) t.Font = _systemFont;
    }

    /// <summary>
    /// An Image without a sprite paints a plain rectangle. A radius of half the height rounds it
    /// fully: 60 on the 120 back button gives a circle, 38 on the 76 high switch track a pill.
    /// </summary>
    private static Image Solid(SceneObject o, Color c, float radius = 0)
    {
        var img = o.AddComponent<Image>();
        img.Color = c;
        img.CornerRadius = radius;
        return img;
    }

    private sealed record DialogWindow(SceneObject Root, Text Question, Text Allow, Text Deny, Image Icon);
    private sealed record SettingsPage(SceneObject Root, Text Title, Text Section);

    /// <summary>
    /// Buttons are placed from the card's bottom edge: "Don't allow" covers 50 to 170 and "Allow"
    /// 190 to 310. The question ends 350 below the top of the 700 high card, leaving 40 above
    /// "Allow"; a taller question or button has to fit in that.
    /// </summary>
    private void BuildDialog(Scene scene, FontAsset font)
    {
        var dialog = scene.CreateRoot(DialogName, SceneLayer.SystemWindows);
        dialog.Stretch();
        Solid(dialog, new Color(0, 0, 0, 0.6f));

        var card = dialog.CreateChild("Card");
        card.Place(Box.At(Anchor.Center).Sized(900, 700));
        Solid(card, Color.Hex("#2D2F31"), 48);

        var icon = card.CreateChild("Icon");
        icon.Place(Box.At(Anchor.Top, 0, -60).Square(84).Pivoted(Anchor.Top));
        // Clear, because without a sprite it would show as a solid square.
        var iconImage = Solid(icon, Color.Clear);
        iconImage.RaycastTarget = false;

        var question = Label(card, "Question", "", font, 46, Color.Hex("#E3E3E3"));
        question.Object.Place(Box.At(Anchor.Top, 0, -170).Sized(780, 180).Pivoted(Anchor.Top));

        var allow = card.CreateChild("AllowButton");
        allow.Place(Box.At(Anchor.Bottom, 0, 190).Sized(780, 120).Pivoted(Anchor.Bottom));
        Solid(allow, Color.Hex("#3C4043"), 28);
        allow.AddComponent<Button>().OnClick.AddListener(() => Answer(true));
        var allowText = Label(allow, "Text", "Allow", font, 42, Color.Hex("#A8C7FA"), bold: true);
        allowText.Object.Stretch();

        var deny = card.CreateChild("DenyButton");
        deny.Place(Box.At(Anchor.Bottom, 0, 50).Sized(780, 120).Pivoted(Anchor.Bottom));
        Solid(deny, Color.Hex("#3C4043"), 28);
        deny.AddComponent<Button>().OnClick.AddListener(() => Answer(false));
        var denyText = Label(deny, "Text", "Don't allow", font, 42, Color.Hex("#A8C7FA"), bold: true);
        denyText.Object.Stretch();

        dialog.SetActive(false);
        _dialog = new DialogWindow(dialog, question, allowText, denyText, iconImage);
    }

    private void BuildSettings(Scene scene, FontAsset font)
    {
        var page = scene.CreateRoot(SettingsName, SceneLayer.SystemWindows);
        page.Stretch();
        Solid(page, Color.Hex("#1F1F1F"));

        var header = page.CreateChild("Header");
        // Anchored to both top corners, so the size's x is added to the page width: 0 here spans
        // it all, and -80 on the rows below leaves 40 free at each side.
        header.SetRect(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), Vector2.Zero, new Vector2(0, 200));
        Solid(header, Color.Hex("#1F1F1F"));
        var back = header.CreateChild("BackButton");
        back.Place(Box.At(Anchor.Left, 40).Square(120).Pivoted(Anchor.Left));
        Solid(back, new Color(1, 1, 1, 0.08f), 60);
        back.AddComponent<Button>().OnClick.AddListener(CloseSettings);
        var arrow = back.CreateChild("Arrow");
        arrow.Place(Box.At(Anchor.Center).Square(64));
        var arrowImage = arrow.AddComponent<Image>();
        arrowImage.Sprite = scene.Services.Sprites.Load("Permission/system-back");
        // A missing sprite hides the arrow instead of painting a 64 unit block; the button still
        // works.
        arrowImage.Color = arrowImage.Sprite == null ? Color.Clear : Color.Hex("#E3E3E3");
        arrowImage.RaycastTarget = false;
        var title = Label(header, "Title", "App info", font, 56, Color.Hex("#E3E3E3"), TextAlign.MiddleLeft);
        title.Object.Place(Box.At(Anchor.Left, 200).Sized(700, 100).Pivoted(Anchor.Left));

        var app = page.CreateChild("AppRow");
        app.SetRect(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, -240), new Vector2(-80, 220));
        Solid(app, Color.Hex("#2D2F31"), 36);
        var appName = Label(app, "AppName", "VeriMark", font, 60, Color.Hex("#E3E3E3"), TextAlign.MiddleLeft, true);
        appName.Object.Place(Box.At(Anchor.Left, 60, 24).Sized(700, 80).Pivoted(Anchor.Left));
        var pkg = Label(app, "Package", "com.tessaline.verimark", font, 34, Color.Hex("#9AA0A6"), TextAlign.MiddleLeft);
        pkg.Object.Place(Box.At(Anchor.Left, 60, -40).Sized(700, 50).Pivoted(Anchor.Left));

        var section = Label(page, "PermissionsTitle", "Permissions", font, 40, Color.Hex("#A8C7FA"), TextAlign.MiddleLeft);
        section.Object.SetRect(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, -520), new Vector2(-120, 70));

        // The rows are 160 high and 180 apart, which leaves a gap of 20; another row would go at
        // -970.
        AddSwitchRow(page, "CameraPermissionSwitch", "Camera", PermissionNames.Camera, -610, font);
        AddSwitchRow(page, "MicrophonePermissionSwitch", "Microphone", PermissionNames.RecordAudio, -790, font);

        page.SetActive(false);
        _settings = new SettingsPage(page, title, section);
    }

    private sealed record SwitchParts(Image Track, SceneObject Knob, Image KnobImage, Text State);

    /// <summary>
    /// The permission is the key in both _switchLabels and _switches, so each row needs its own.
    /// The state text stays empty until RefreshSwitches fills it.
    /// </summary>
    private void AddSwitchRow(SceneObject page, string name, string label, string permission, float y, FontAsset font)
    {
        // "CameraPermissionSwitch" gives the row "CameraPermissionRow"; the switch inside keeps
        // the full name.
        var row = page.CreateChild(name.Replace("Switch", "Row"));
        row.SetRect(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, y), new Vector2(-80, 160));
        Solid(row, Color.Hex("#2D2F31"), 36);
        var t = Label(row, "Label", label, font, 46, Color.Hex("#E3E3E3"), TextAlign.MiddleLeft);
        t.Object.Place(Box.At(Anchor.Left, 60, 18).Sized(600, 70).Pivoted(Anchor.Left));
        _switchLabels[permission] = t;
        var state = Label(row, "State", "", font, 32, Color.Hex("#9AA0A6"), TextAlign.MiddleLeft);
        state.Object.Place(Box.At(Anchor.Left, 60, -38).Sized(600, 50).Pivoted(Anchor.Left));

        var sw = row.CreateChild(name);
        sw.Place(Box.At(Anchor.Right, -60).Sized(140, 76).Pivoted(Anchor.Right));
        var track = Solid(sw, Color.Hex("#5F6368"), 38);
        var knob = sw.CreateChild("Knob");
        knob.Place(Box.At(Anchor.Left, 38).Square(60));
        var knobImage = Solid(knob, Color.Hex("#E3E3E3"), 30);
        // The knob lies over the switch that carries the button, so it must not catch the pointer
        // itself.
        knobImage.RaycastTarget = false;
        // The current permission is read at the click, not when the row is built, so each click
        // asks for the opposite of what holds then.
        sw.AddComponent<Button>().OnClick.AddListener(() => SetFromSettings(permission, !HasPermission(permission)));
        _switches[permission] = new SwitchParts(track, knob, knobImage, state);
    }

    /// <summary>
    /// Colours, knob and state text change only here, so call it after a permission or the wording
    /// changes while the page is in use.
    /// </summary>
    private void RefreshSwitches()
    {
        var row = Wording;
        foreach (var (permission, sw) in _switches)
        {
            bool on = HasPermission(permission);
            sw.Track.Color = on ? Color.Hex("#A8C7FA") : Color.Hex("#5F6368");
            // Knob centre within the 140 wide track: at 38 the 60 wide knob covers 8 to 68, at 102
            // it covers 72 to 132, a margin of 8 at either end.
            sw.Knob.AnchoredPosition = new Vector2(on ? 102 : 38, 0);
            sw.KnobImage.Color = on ? Color.Hex("#062E6F") : Color.Hex("#E3E3E3");
            sw.State.Value = on ? row.Allowed : row.NotAllowed;
        }
    }
}
