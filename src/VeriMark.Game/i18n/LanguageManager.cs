using Microsoft.Extensions.Logging;
using VeriMark.Platform;

namespace VeriMark.I18n;

/// <summary>
/// The language chooser: a list of the eleven languages with their native names and flags,
/// the preferred one first and marked; Apply switches every text to the marked language.
/// </summary>
public class LanguageManager : Component
{
    public const string PreferredLanguageKey = "PreferredLanguage";

    public OrderedDictionary<string, string> languages = new()
    {
        ["en"] = "English",
        ["es"] = "Español",
        ["fr"] = "Français",
        ["de"] = "Deutsch",
        ["it"] = "Italiano",
        ["pt"] = "Português",
        ["ru"] = "Русский",
        ["cn"] = "中文",
        ["jp"] = "日本語",
        ["kr"] = "한국어",
        ["pl"] = "Polski",
    };

    public SceneObject? languageButtonTemplate;
    public SceneObject? contentParent;
    public List<SceneObject> instantiatedButtons = new();
    public FontAsset? defaultFont;
    public FontAsset? russianFont;
    public SceneObject? selectedButton;
    public string selectedLanguage = "en";

    /// <summary>The chooser's own texts (its title, Apply), shown in the marked language until one is applied.</summary>
    public LocalizeText?[] ownTexts = Array.Empty<LocalizeText?>();

    /// <summary>Texts a first run shows before the chooser (the loading panel), in the device's language until one is applied.</summary>
    public LocalizeText?[] deviceLanguageTexts = Array.Empty<LocalizeText?>();

    // The flags' files are looked up while the scene is built, not in the first frame that lists them.
    public override void Awake()
    {
        if (Services?.Sprites is { } sprites)
            foreach (var code in languages.Keys) sprites.Load("Flags/" + code);
    }

    public override void Start()
    {
        var preferred = GetPreferredLanguage();
        // Nothing chosen yet: what shows before the chooser speaks the device's language, not English.
        if (Services?.Prefs is { } prefs && !prefs.HasKey(PreferredLanguageKey)) ShowIn(deviceLanguageTexts, preferred);
        PopulateLanguageList(preferred);
    }

    public string GetPreferredLanguage()
    {
        var prefs = Services?.Prefs;
        if (prefs != null && prefs.HasKey(PreferredLanguageKey))
        {
            var stored = prefs.GetString(PreferredLanguageKey, "");
            if (ApplyLanguage(stored)) return stored;
        }
        var device = Services?.Locale?.PreferredLanguages;
        return MapDeviceLanguage(device is { Count: > 0 } ? device[0] : null);
    }

    /// <summary>The app's code for a device language tag ("pt-BR", "zh-Hant-TW", "ja_JP"); "en" for anything else.</summary>
    public static string MapDeviceLanguage(string? tag)
    {
        if (string.IsNullOrEmpty(tag)) return "en";
        int cut = tag.IndexOfAny(new[] { '-', '_', '.', '@' });
        var primary = (cut < 0 ? tag : tag[..cut]).ToLowerInvariant();
        return primary switch
        {
            "zh" => "cn",
            "fr" => "fr",
            "de" => "de",
            "it" => "it",
            "ja" => "jp",
            "ko" => "kr",
            "pl" => "pl",
            "pt" => "pt",
            "ru" => "ru",
            "es" => "es",
            _ => "en",
        };
    }

    public void PopulateLanguageList(string? preferredLanguage)
    {
        foreach (var b in instantiatedButtons) Scene?.Destroy(b);
        instantiatedButtons.Clear();
        if (languageButtonTemplate == null || contentParent == null) return;

        var codes = new List<string>(languages.Keys);
        if (preferredLanguage != null && codes.Remove(preferredLanguage)) codes.Insert(0, preferredLanguage);

        foreach (var code in codes)
        {
            var button = SceneObject.Instantiate(languageButtonTemplate, contentParent);
            button.Name = "LanguageButton-" + code;
            button.Show();

            var label = button.Child("LanguageText")?.GetComponent<Text>();
            if (label != null) label.Value = languages[code];

            var flag = Services?.Sprites?.Load("Flags/" + code);
            var flagImage = button.Child("FlagImage")?.GetComponent<Image>();
            if (flag != null) { if (flagImage != null) flagImage.Sprite = flag; }
            else Log.LogWarning("Flag not found for: {Code}", code);

            if (label != null) label.Font = code == "ru" ? russianFont : defaultFont;

            var clicked = button;
            var langCode = code;
            button.GetComponent<Button>()?.OnClick.AddListener(() => OnLanguageSelected(clicked, langCode));
            instantiatedButtons.Add(button);
        }
        LayoutRebuilder.ForceRebuildLayoutImmediate(contentParent);

        if (instantiatedButtons.Count > 0) OnLanguageSelected(instantiatedButtons[0], codes[0]);
    }

    public void OnLanguageSelected(SceneObject clickedButton, string languageCode)
    {
        if (selectedButton != null) SetMarks(selectedButton, false);
        SetMarks(clickedButton, true);
        selectedButton = clickedButton;
        selectedLanguage = languageCode;
        Log.LogInformation("Selected language: {Language}", languageCode);
        // Before any language is applied, the chooser reads in the one marked; nothing is stored.
        if (Services?.Prefs is { } prefs && !prefs.HasKey(PreferredLanguageKey)) ShowOwnTextsIn(languageCode);
    }

    private void ShowOwnTextsIn(string languageCode) => ShowIn(ownTexts, languageCode);

    private void ShowIn(LocalizeText?[] texts, string languageCode)
    {
        var font = languageCode == "ru" ? russianFont : defaultFont;
        foreach (var t in texts)
        {
            if (t == null) continue;
            t.languageOverride = languageCode;
            t.UpdateTranslation(font);
        }
    }

    private static void SetMarks(SceneObject button, bool shown)
    {
        button.Child("SelectedBorder")?.SetActive(shown);
        button.Child("SelectedRadioRing")?.SetActive(shown);
    }

    public void OnApply()
    {
        foreach (var t in ownTexts) if (t != null) t.languageOverride = null;
        foreach (var t in deviceLanguageTexts) if (t != null) t.languageOverride = null;
        TranslationManager.Of(Scene)?.SetLanguage(selectedLanguage, selectedLanguage == "ru" ? russianFont : defaultFont);
        App.GameController.Of(Scene)?.SetLanguage(selectedLanguage);
    }

    public bool ApplyLanguage(string? languageCode)
    {
        if (languageCode == null || !languages.ContainsKey(languageCode)) return false;
        selectedLanguage = languageCode;
        OnApply();
        return true;
    }
}
