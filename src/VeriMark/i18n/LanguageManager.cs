/*
 * Passes a supported language code on to the game controller.
 */
using VeriMark.Platform;

namespace VeriMark.I18n;

// Placeholder until the language chooser lands.
public class LanguageManager : Component
{
    public static readonly string[] Supported = { "en", "es", "fr", "it", "de", "ru", "cn", "pt", "jp", "kr", "pl" };

    public bool ApplyLanguage(string languageCode)
    {
        // The match is exact, so "EN" or null returns false before the controller is called.
        if (Array.IndexOf(Supported, languageCode) < 0) return false;
        App.GameController.Instance?.SetLanguage(languageCode);
        return true;
    }
}
