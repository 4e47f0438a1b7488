/*
 * Runs one controller per scene: Awake claims the single-instance slot, and Start does the set-up
 * only if that claim succeeded. SetupGame restores language, sound, vibration and the rating
 * counter from the preference store, which the toggles and SetLanguage write back to. The menu
 * calls SetCurrentScreen, which readies the scanner of the chosen mode and shuts the camera down
 * when its screen is left. RoundComplete uses two counters, one stored and one held in the round
 * state, to choose between the rating prompt, the promotion and the ad flags.
 */
using Microsoft.Extensions.Logging;
using VeriMark.I18n;
using VeriMark.Platform;
using VeriMark.Promo;
using VeriMark.Scan;

namespace VeriMark.App;

/// <summary>
/// The app's spine: start-up, screen switching, the cadence of prompts and ads after each
/// completed scan, and the settings switches.
/// </summary>
public partial class GameController : Component
{
    /// <summary>
    /// The mere presence of this key marks the first run as done: SetupGame branches on it, and
    /// BackKey lets the language chooser be dismissed only once it exists.
    /// </summary>
    public const string PreferredLanguageKey = "PreferredLanguage";
    public const string VibrationOnKey = "VibrationOn";
    public const string SoundOnKey = "SoundOn";
    /// <summary>
    /// Holds a round counter that survives restarts; -1 switches the rating prompt off for good,
    /// since RoundComplete then neither counts nor asks.
    /// </summary>
    public const string RateKey = "Rate";

    /// <summary>Speed of the first-run loading animation, relative to normal.</summary>
    public const float LoadingAnimationSpeed = 0.3f;
    public const double LoadingPanelSeconds = 4.0;
    public const double StopEyeScannerDelaySeconds = 1.0;

    public static readonly Color SwitchOnColor = new(0.1037736f, 0.1037736f, 0.1037736f, 0.61f);
    public static readonly Color SwitchOffColor = new(0.15f, 0.15f, 0.15f, 1.0f);

    /// <summary>Rounds completed since the app started; never stored. Kept in the scene's round state.</summary>
    public int gameNumber
    {
        // Without a round state the count reads 0 and writes are dropped, so the promotion, which
        // needs a count above 4, cannot come up.
        get => Round?.gameNumber ?? 0;
        set { if (Round is { } r) r.gameNumber = value; }
    }
    /// <summary>
    /// 0 is the fingerprint screen, 1 the voice screen, 2 the eye screen; the same indexes order
    /// the menu's items and screens.
    /// </summary>
    public int currentScreen;
    public bool volumeOn = true;
    public bool vibrateOn = true;

    public CameraEyeScanner? cameraEyeScannerScript;
    public FingerprintEvents? fingerprintEventsScript;
    public VoiceEvents? voiceEventsScript;
    public HorizontalMenuScript horizontalMenuScript = null!;
    public SceneObject? chooseLanguagePanel;
    public SceneObject? initialLoadingPanel;
    public LanguageManager? languageManagerScript;
    public SceneObject? settingsPanel;
    public SceneObject? tipsPanel;
    public PermissionPanel permissionPanelScript = null!;
    public Text? volumeText, vibrateText;
    public Image? volumeIcon, vibrateIcon;
    public Image? volumeButtonImage, vibrateButtonImage;
    public Sprite? roundButton, roundButtonNoShadow;
    public Sprite? volumeOnSprite, volumeOffSprite, vibrateOnSprite, vibrateOffSprite;
    public SceneObject? ratePanel;
    public SimilarGamesInterstitial? similarGamesInterstitialScript;
    /// <summary>Party mode, which holds back the prompt and the promotion this cadence shows (null: never).</summary>
    public Party.PartyMode? partyMode;

    private bool _claimed;
    /// <summary>
    /// Kept so that a return to the eye screen can cancel the pending second stop.
    /// </summary>
    private Sequence? _delayedEyeStop;

    public override void Awake() => _claimed = SingleInstance.Claim(this);

    /// <summary>The scene's live controller, or null: every other part reaches the controller through it.</summary>
    public static GameController? Of(Scene? scene) => SingleInstance.Of<GameController>(scene);

    private RoundState? Round => RoundState.Of(Scene);

    public override void Start()
    {
        if (!_claimed) return;
        SetupGame();
    }

    /// <summary>
    /// Null outside a scene, where the setters below skip saving; SetupGame and RoundComplete use
    /// ServicesInScene instead and throw there.
    /// </summary>
    private IPreferenceStore? Prefs => Services?.Prefs;

    public void SetupGame()
    {
        gameNumber = 0;
        var prefs = this.ServicesInScene().Prefs;

        if (prefs.HasKey(PreferredLanguageKey))
        {
            var code = prefs.GetString(PreferredLanguageKey);
            // A missing manager or a refused code counts as not applied, and the user is asked
            // again; the stored code stays until SetLanguage replaces it.
            bool applied = languageManagerScript != null && languageManagerScript.ApplyLanguage(code);
            if (!applied) chooseLanguagePanel?.Show();
        }
        else
        {
            initialLoadingPanel?.Show();
            StartSequence(closeInitialLoadingPanelAfterDelay());
            chooseLanguagePanel?.Show();
            tipsPanel?.Show();
        }

        bool canVibrate = true;
        // ToggleVibrate flips the field, so this relies on vibrateOn still holding its initial
        // true: a stored 0 then gives false, saves 0 again and redraws the switch. Sound below
        // works the same way.
        if (!prefs.HasKey(VibrationOnKey)) prefs.SetInt(VibrationOnKey, 1);
        else if (prefs.GetInt(VibrationOnKey) != 1) { ToggleVibrate(); canVibrate = false; }

        bool canSound = true;
        if (!prefs.HasKey(SoundOnKey)) prefs.SetInt(SoundOnKey, 1);
        else if (prefs.GetInt(SoundOnKey) != 1) { ToggleVolume(); canSound = false; }

        VibrationManager.Of(Scene)?.SetCanVibrate(canVibrate);
        SoundManager.Of(Scene)?.SetCanSound(canSound);

        // Move the counter to the nearest multiple of 3; -1 (answered) stays.
        if (!prefs.HasKey(RateKey)) prefs.SetInt(RateKey, 1);
        else
        {
            // For example 13 becomes 12 and 14 becomes 15. Rounding matters to RoundComplete,
            // which prompts on multiples of 6: a counter restored to 12 prompts on the first
            // round, one restored to 9 on the fourth.
            int r = prefs.GetInt(RateKey);
            int rem = r % 3; // C# truncates toward zero, as the counter expects
            if (rem == 2) prefs.SetInt(RateKey, r + 1);
            else if (rem == 1) prefs.SetInt(RateKey, r - 1);
        }
    }

    private IEnumerator<Wait> closeInitialLoadingPanelAfterDelay()
    {
        var animator = initialLoadingPanel != null && initialLoadingPanel.ChildCount > 0
            ? initialLoadingPanel.GetChild(0).GetComponent<Animator>()
            : null;
        if (animator != null) animator.Speed = LoadingAnimationSpeed;
        yield return Wait.Seconds(LoadingPanelSeconds);
        initialLoadingPanel?.Hide();
    }

    /// <summary>
    /// Each path raises gameNumber exactly once, and a round gets at most one of prompt or
    /// promotion because both return early.
    /// </summary>
    public void RoundComplete()
    {
        var prefs = this.ServicesInScene().Prefs;
        int a = prefs.GetInt(RateKey);
        if (a != -1)
        {
            prefs.SetInt(RateKey, a + 1);
            // Tests the value before the increment, so prompts fall at 12, 18, 24 and so on. When
            // party mode holds the prompt back, the turn is still used up and no promotion
            // replaces it.
            if (a > 9 && a % 6 == 0)
            {
                if (partyMode?.HoldRating() != true) ratePanel?.Show();
                gameNumber++;
                return;
            }
        }

        int g = gameNumber;
        int rem = g % 3;
        // The count is taken before this round is added: 5, 8 and 11 qualify, which are the sixth,
        // ninth and twelfth rounds. A count of 2 is too early and falls through to the ad flags.
        if (rem == 2 && g > 4)
        {
            if (partyMode?.HoldPromotion() != true) similarGamesInterstitialScript?.OpenInterstitial();
            gameNumber++;
            return;
        }
        if (Round is { } round)
        {
            // Turned on at counts 1, 4, 7 and so on, and not cleared here, so later rounds keep
            // marking the ad as loaded for as long as the flag stays set.
            if (rem == 1) round.canShowFullscreenAd = true;
            if (round.canShowFullscreenAd) round.isFullScreenLoaded = true;
        }
        gameNumber++;
    }

    /// <summary>
    /// Choosing the current screen again still resets its scanner. An index outside 0 to 2 starts
    /// nothing, but still stops the camera when coming from the eye screen.
    /// </summary>
    public void SetCurrentScreen(int screenIndex)
    {
        int previous = currentScreen;
        currentScreen = screenIndex;
        // Back on the eye screen before the late shut-down of the last visit: that shut-down
        // would stop the camera this visit starts.
        if (screenIndex == 2) StopSequence(_delayedEyeStop);
        switch (currentScreen)
        {
            case 0: fingerprintEventsScript?.Reset(); break;
            case 1: voiceEventsScript?.Reset(); break;
            case 2: cameraEyeScannerScript?.InitializeEyeScanner(); break;
        }
        // The camera is stopped at once and again after StopEyeScannerDelaySeconds; the sequence
        // is stored so the check above can cancel that second stop.
        if (previous == 2 && currentScreen != 2)
        {
            cameraEyeScannerScript?.StopEyeScanner();
            _delayedEyeStop = StartSequence(stopEyeScannerAfterDelay());
        }
    }

    private IEnumerator<Wait> stopEyeScannerAfterDelay()
    {
        yield return Wait.Seconds(StopEyeScannerDelaySeconds);
        cameraEyeScannerScript?.StopEyeScanner();
    }

    /// <summary>A scan has started and its reveal has not ended yet, in any of the three modes.</summary>
    public bool IsScanRunning =>
        (fingerprintEventsScript?.IsScanning ?? false) || (voiceEventsScript?.IsScanning ?? false) ||
        (cameraEyeScannerScript?.IsScanning ?? false);

    /// <summary>
    /// Only stores the choice and closes the chooser; the texts are not switched here.
    /// </summary>
    public void SetLanguage(string langCode)
    {
        Log.LogInformation("Setting language inside GameController");
        Prefs?.SetString(PreferredLanguageKey, langCode);
        chooseLanguagePanel?.Hide();
    }

    public void ShowChooseLanguagePanel() => chooseLanguagePanel?.Show();
    public void ShowSettingsScreen() => settingsPanel?.Show();
    public void HideSettingsScreen() => settingsPanel?.Hide();

    public void ShowTipsScreen()
    {
        tipsPanel?.Show();
        settingsPanel?.Hide();
    }

    public void HideTipsScreen() => tipsPanel?.Hide();

    public void ToggleVolume()
    {
        // Flipped first, because the sound manager, the stored value and the drawing below all
        // take the new state.
        volumeOn = !volumeOn;
        SoundManager.Of(Scene)?.SetCanSound(volumeOn);
        Prefs?.SetInt(SoundOnKey, volumeOn ? 1 : 0);
        ToggleVolumeUI(volumeIcon, volumeButtonImage);
    }

    public void ToggleVibrate()
    {
        vibrateOn = !vibrateOn;
        VibrationManager.Of(Scene)?.SetCanVibrate(vibrateOn);
        Prefs?.SetInt(VibrationOnKey, vibrateOn ? 1 : 0);
        ToggleVibrateUI(vibrateIcon, vibrateButtonImage);
    }

    /// <summary>
    /// Draws the current state without changing it, despite the name, so it can be called for
    /// another icon and button; the caption is always volumeText.
    /// </summary>
    public void ToggleVolumeUI(Image? icon, Image? button) =>
        DrawSwitch(volumeOn, icon, button, volumeText, volumeOnSprite, volumeOffSprite, "sound_on", "sound_off");

    public void ToggleVibrateUI(Image? icon, Image? button) =>
        DrawSwitch(vibrateOn, icon, button, vibrateText, vibrateOnSprite, vibrateOffSprite, "vibrate_on", "vibrate_off");

    private void DrawSwitch(bool on, Image? icon, Image? button, Text? caption, Sprite? onSprite, Sprite? offSprite, string onKey, string offKey)
    {
        if (icon != null) icon.Sprite = on ? onSprite : offSprite;
        if (button != null)
        {
            button.Sprite = on ? roundButton : roundButtonNoShadow;
            button.Color = on ? SwitchOnColor : SwitchOffColor;
        }
        caption?.GetComponent<LocalizeText>()?.SetTranslationKey(on ? onKey : offKey);
    }
}
