using VeriMark.I18n;
using VeriMark.Platform;
using VeriMark.Scan;

namespace VeriMark.App;

/// <summary>
/// The operator's own panel, opened discreetly: the secret inputs, the phone remote's switch and
/// "Start with the app", "Pair a phone" with its small single-use code for two minutes, and the
/// paired phones by name, each with "Forget", and "Forget all". It reads the remote only while it
/// is shown, and redraws only when the remote or the language changed. Closing it ends the code.
/// </summary>
public class OperatorPanel : Component
{
    public const string OnKey = "operator_remote_on";
    public const string OffKey = "operator_remote_off";
    public const string NoPhonesKey = "operator_no_paired_phone";
    /// <summary>Where the code shows once asked for.</summary>
    public const string HintKey = "operator_pair_hint";
    public const string ScanKey = "operator_pair_scan";
    public const string FullKey = "operator_phones_full";
    /// <summary>Shown instead of the hint while the remote is switched on but its file cannot be written.</summary>
    public const string UnsavedKey = "operator_phones_unsaved";
    /// <summary>Texture pixels per QR module; the view scales the texture to its rect.</summary>
    public const int PixelsPerModule = 8;
    /// <summary>Rows of the phone list; as many as phones may be paired.</summary>
    public const int PhoneRows = 5;

    public static readonly Color CodeDark = Color.Hex("#0A0E14");
    public static readonly Color SwitchOn = Color.Hex("#22D3EE");
    public static readonly Color SwitchOff = Color.Hex("#243040");

    public Text? remoteSwitchText;
    public Image? remoteSwitchPill;
    public Text? startSwitchText;
    public Image? startSwitchPill;
    public Button? pairButton;
    public TextureView? remoteCode;
    public Text? pairingText;
    public SceneObject? remoteHint;
    public Text? remoteUrl;
    public Text? remotePhones;
    public SceneObject[] phoneRows = Array.Empty<SceneObject>();
    public Text[] phoneNames = Array.Empty<Text>();
    public Button? forgetButton;

    // The night: party mode, a new party, the summary on the stage.
    public Party.PartyMode? partyMode;
    public Party.StageView? stage;
    public Text? partyModeState;
    public Image? partyModeButtonImage;
    public SceneObject? casePanel;
    public TextField? subjectField, questionField;
    private int _shownParty = -1;

    // ---- the secret keys ----
    public const string KeysNoteKey = "operator_secret_note";
    public const string KeysWaitingKey = "operator_keys_waiting";
    public const string KeysReservedKey = "operator_keys_reserved";
    public const string KeysTakenKey = "operator_keys_taken";
    public const string KeysNoneKey = "operator_keys_none";
    /// <summary>What the defaults are called: the keys the platform folds into volume up and down.</summary>
    public const string DefaultTruthKeys = "Volume up, Page Up, Keypad +, RB, RT";
    public const string DefaultLieKeys = "Volume down, Page Down, Keypad -, LB, LT";
    /// <summary>The rows' verdicts, top to bottom.</summary>
    public static readonly System.Collections.Immutable.ImmutableArray<Verdict> KeyRows = [Verdict.Truth, Verdict.Maybe, Verdict.Lie];

    /// <summary>Each row's key names, in <see cref="KeyRows"/>' order.</summary>
    public Text[] secretKeyTexts = Array.Empty<Text>();
    public Text? secretKeysNote;

    private Verdict? _choosing;
    private KeyInput? _capturing;
    private string _keysNoteKey = KeysNoteKey;
    private int _shownKeysVersion = -1;
    private string? _shownKeysLanguage;

    private SecretKeys? Keys => VolumeController.Of(Scene)?.SecretKeys;

    /// <summary>The verdict waiting for its key, or null.</summary>
    public Verdict? ChoosingKeyFor => _choosing;

    /// <summary>The next key or pad button pressed becomes the verdict's own; Escape leaves things as they were.</summary>
    public void ChooseKey(int row)
    {
        if (row < 0 || row >= KeyRows.Length || Keys == null || Scene == null) return;
        EndChoosing();
        _choosing = KeyRows[row];
        _capturing = Scene.Keys;
        _capture ??= TakeKey;
        _capturing.Capture = _capture;
        _keysNoteKey = KeysWaitingKey;
        RefreshKeys();
    }

    public void ResetKeys()
    {
        EndChoosing();
        Keys?.Reset();
        _keysNoteKey = KeysNoteKey;
        RefreshKeys();
    }

    private Func<Key, bool, bool>? _capture;

    // The press goes to the waiting row alone (the key must not also do what it does); the
    // releases pass, so a control held as the row was tapped lets go.
    private bool TakeKey(Key key, bool down)
    {
        if (!down) return false;
        OnChosenKey(key, _capturing?.Raw ?? default);
        return true;
    }

    private void OnChosenKey(Key key, RawKey raw)
    {
        var verdict = _choosing;
        EndChoosing();
        var keys = Keys;
        _keysNoteKey = KeysNoteKey;
        if (verdict != null && keys != null && key != Key.Escape)
        {
            _keysNoteKey = keys.TryAssign(verdict.Value, key, raw) switch
            {
                KeyRefusal.Reserved => KeysReservedKey,
                KeyRefusal.Taken => KeysTakenKey,
                _ => KeysNoteKey,
            };
        }
        RefreshKeys();
    }

    private void EndChoosing()
    {
        if (_capturing != null && _capture != null && ReferenceEquals(_capturing.Capture, _capture)) _capturing.Capture = null;
        _capturing = null;
        _choosing = null;
    }

    /// <summary>The names a row shows for its verdict's keys.</summary>
    public static string? KeyNames(SecretKeys? keys, Verdict verdict) =>
        keys?.Own(verdict) is { } own ? own.Name
        : verdict == Verdict.Truth ? DefaultTruthKeys
        : verdict == Verdict.Lie ? DefaultLieKeys
        : null;

    private void RefreshKeys()
    {
        var keys = Keys;
        _shownKeysVersion = keys?.Version ?? 0;
        _shownKeysLanguage = TranslationManager.Of(Scene)?.currentLanguage;
        for (int i = 0; i < secretKeyTexts.Length && i < KeyRows.Length; i++)
        {
            var t = secretKeyTexts[i];
            if (t == null) continue;
            if (_choosing == KeyRows[i]) SetLiteral(t, "\u2026");
            else if (KeyNames(keys, KeyRows[i]) is { } names) SetLiteral(t, names);
            else SetKey(t, KeysNoneKey);
        }
        SetKey(secretKeysNote, _keysNoteKey);
    }

    public override void OnDestroy() => EndChoosing();

    private int _shownVersion = -1;
    private bool _shownEnabled;
    private string? _shownHintKey;
    private string? _shownLanguage;
    private string?[] _rowIds = new string?[PhoneRows];
    private TextureSource? _codeTexture;

    private IRemoteControl? Remote => Services?.Remote;

    public void Open()
    {
        _shownVersion = -1;
        _shownKeysVersion = -1;
        Object.Show();
        Refresh();
    }

    public void HideOperatorPanel()
    {
        HideCasePanel();
        // The code is for the operator's eyes while the panel is up, never after.
        Remote?.CancelPairing();
        EndChoosing();
        _keysNoteKey = KeysNoteKey;
        Object.Hide();
    }

    public void ToggleRemote()
    {
        var r = Remote;
        if (r == null) return;
        r.SetEnabled(!r.Enabled);
        Refresh();
    }

    public void ToggleStartWithApp()
    {
        var r = Remote;
        if (r == null) return;
        r.SetStartWithApp(!r.StartWithApp);
        Refresh();
    }

    public void PairPhone()
    {
        var r = Remote;
        if (r == null || r.Phones.Count >= PhoneRows) return;
        r.PairPhone();
        Refresh();
    }

    public void ForgetRow(int row)
    {
        var r = Remote;
        if (r == null || row < 0 || row >= _rowIds.Length || _rowIds[row] is not { } id) return;
        r.Forget(id);
        Refresh();
    }

    /// <summary>Party mode on or off (remembered): the cadence's ads, promotion and rating prompt wait while it is on.</summary>
    public void TogglePartyMode()
    {
        partyMode?.Toggle();
        RefreshParty();
    }

    /// <summary>Who is asked what: the subject's name and the question, typed.</summary>
    public void ShowCasePanel()
    {
        casePanel?.Show();
        subjectField?.BeginTyping();
    }

    public void HideCasePanel()
    {
        subjectField?.Keep();
        questionField?.Keep();
        casePanel?.Hide();
    }

    /// <summary>"New party": a fresh record for tonight.</summary>
    public void NewParty()
    {
        subjectField?.Cancel();
        questionField?.Cancel();
        if (stage != null) stage.NewParty();
        else Scene?.FindComponent<Party.PartyNight>()?.Record?.NewParty();
    }

    /// <summary>"Show the summary": the night's summary on the stage, and saved as a picture.</summary>
    public void ShowSummary() => stage?.ShowTheSummary();

    private void RefreshParty()
    {
        bool on = partyMode?.IsOn ?? false;
        _shownParty = on ? 1 : 0;
        partyModeState?.GetComponent<LocalizeText>()?.SetTranslationKey(on ? OnKey : OffKey);
        if (partyModeButtonImage != null) partyModeButtonImage.Color = on ? SwitchOn : Color.Hex("#1C2632");
        if (partyModeState != null) partyModeState.Color = on ? Color.Hex("#04141A") : Color.Hex("#E6EDF3");
    }

    public void ForgetPhones()
    {
        var r = Remote;
        if (r == null) return;
        r.ForgetPhones();
        Refresh();
    }

    public override void Update()
    {
        if ((partyMode?.IsOn ?? false ? 1 : 0) != _shownParty) RefreshParty();
        var r = Remote;
        int version = r?.Version ?? 0;
        var language = TranslationManager.Of(Scene)?.currentLanguage;
        if (version != _shownVersion || (r?.Enabled ?? false) != _shownEnabled || !ReferenceEquals(language, _shownLanguage)) Refresh();
        if ((Keys?.Version ?? 0) != _shownKeysVersion || !ReferenceEquals(language, _shownKeysLanguage)) RefreshKeys();
    }

    private static void SetKey(Text? t, string key) => t?.GetComponent<LocalizeText>()?.SetTranslationKey(key);

    /// <summary>Text written as a format without keys: the text's own translation pass keeps it, in the language's font.</summary>
    private static void SetLiteral(Text? t, string value)
    {
        if (t == null) return;
        var localized = t.GetComponent<LocalizeText>();
        if (localized == null) t.Value = value;
        else localized.SetTranslationKeys(Array.Empty<string>(), value.Replace("{", "{{").Replace("}", "}}"));
    }

    private void Refresh()
    {
        var r = Remote;
        _shownVersion = r?.Version ?? 0;
        _shownEnabled = r?.Enabled ?? false;
        _shownLanguage = TranslationManager.Of(Scene)?.currentLanguage;

        SetKey(remoteSwitchText, _shownEnabled ? OnKey : OffKey);
        if (remoteSwitchPill != null) remoteSwitchPill.Color = _shownEnabled ? SwitchOn : SwitchOff;
        bool start = r?.StartWithApp ?? false;
        SetKey(startSwitchText, start ? OnKey : OffKey);
        if (startSwitchPill != null) startSwitchPill.Color = start ? SwitchOn : SwitchOff;

        var phones = r?.Phones ?? Array.Empty<RemotePhone>();
        bool full = phones.Count >= PhoneRows;
        if (pairButton != null) pairButton.Interactable = r != null && !full;

        var code = r?.PairingCode;
        if (remoteCode != null)
        {
            if (code != null)
            {
                remoteCode.Texture = Draw(code, ref _codeTexture);
                remoteCode.Object.Parent?.Show();
            }
            else
            {
                remoteCode.Texture = null;
                remoteCode.Object.Parent?.Hide();
            }
        }
        if (pairingText != null)
        {
            pairingText.Object.SetActive(code != null);
            if (code != null)
            {
                int left = r?.PairingSecondsLeft ?? 0;
                var localized = pairingText.GetComponent<LocalizeText>();
                var clock = $"{left / 60}:{left % 60:00}";
                if (localized != null) localized.SetTranslationKeys(new[] { ScanKey }, "{0}\n\n" + clock);
                else pairingText.Value = clock;
            }
        }
        // Switched on but off all the same: the panel says why, with the system's own words below.
        var saveError = _shownEnabled ? r?.SaveError : null;
        if (remoteHint != null)
        {
            remoteHint.SetActive(code == null);
            var hintKey = saveError != null ? UnsavedKey : full ? FullKey : HintKey;
            if (hintKey != _shownHintKey)
            {
                remoteHint.GetComponent<LocalizeText>()?.SetTranslationKey(hintKey);
                _shownHintKey = hintKey;
            }
        }
        if (remoteUrl != null) remoteUrl.Value = saveError ?? r?.PairingUrl ?? "";

        if (remotePhones != null)
        {
            remotePhones.Object.SetActive(phones.Count == 0);
            SetKey(remotePhones, NoPhonesKey);
        }
        for (int i = 0; i < phoneRows.Length; i++)
        {
            bool shown = i < phones.Count;
            phoneRows[i]?.SetActive(shown);
            _rowIds[i] = shown ? phones[i].Id : null;
            // An open page is marked; the name is the one its browser gave.
            if (shown && i < phoneNames.Length) SetLiteral(phoneNames[i], phones[i].Name + (phones[i].Open ? "  \u2022" : ""));
        }
        if (forgetButton != null) forgetButton.Interactable = r != null && phones.Count > 0;
    }

    /// <summary>The QR modules as pixels: dark modules on white, quiet zone included.</summary>
    public static TextureSource Draw(bool[,] modules, ref TextureSource? texture)
    {
        int n = modules.GetLength(0);
        int size = n * PixelsPerModule;
        texture ??= new TextureSource(size, size);
        texture.Resize(size, size);
        var px = texture.Pixels;
        byte dr = (byte)(CodeDark.R * 255), dg = (byte)(CodeDark.G * 255), db = (byte)(CodeDark.B * 255);
        for (int y = 0; y < size; y++)
        {
            int my = y / PixelsPerModule;
            for (int x = 0; x < size; x++)
            {
                bool dark = modules[my, x / PixelsPerModule];
                int i = (y * size + x) * 4;
                px[i] = dark ? dr : (byte)255;
                px[i + 1] = dark ? dg : (byte)255;
                px[i + 2] = dark ? db : (byte)255;
                px[i + 3] = 255;
            }
        }
        texture.MarkChanged();
        return texture;
    }
}

/// <summary>Opens the operator panel on Ctrl+Shift+O.</summary>
public class OperatorPanelKey : KeyListener
{
    public OperatorPanel? operatorPanel;

    protected override void OnKey(Key key, bool down)
    {
        // A system window (the permission dialog, the settings page) holds the app's focus: the
        // panel would open unseen beneath it.
        if (down && key == Key.OperatorPanel && IsActiveAndEnabled && operatorPanel != null && Scene?.HoldsFocus?.Invoke() != true)
            operatorPanel.Open();
    }
}

/// <summary>
/// A long press on the top bar's logo opens the operator panel: nothing shows while it is held,
/// so the room sees no more than a finger resting on the logo.
/// </summary>
public class OperatorLongPress : Component, IPointerHandler
{
    public const double HoldSeconds = 2.0;

    public OperatorPanel? operatorPanel;
    private Sequence? _pending;

    public bool AcceptsPointer => IsActiveAndEnabled;

    public void PointerDown()
    {
        _pending?.Stop();
        _pending = StartSequence(OpenAfterHold());
    }

    public void PointerUp()
    {
        _pending?.Stop();
        _pending = null;
    }

    public void PointerClick() { }

    private IEnumerator<Wait> OpenAfterHold()
    {
        yield return Wait.Seconds(HoldSeconds);
        _pending = null;
        operatorPanel?.Open();
    }
}
