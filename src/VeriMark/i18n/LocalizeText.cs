/*
 * Looks up each translation key and puts the results through format into a Text component. Start
 * and both setters end in UpdateTranslation, which TranslationManager also calls when the language
 * changes.
 */
using VeriMark.Platform;

namespace VeriMark.I18n;

// Placeholder until the localisation work lands: shows the keys through the format.
public class LocalizeText : Component
{
    public string[] translationKeys = Array.Empty<string>();
    public string format = "{0}";
    public Text uiText;

    public override void Start()
    {
        uiText ??= GetComponent<Text>();
        UpdateTranslation(null);
    }

    public void SetTranslationKey(string newTranslationKey)
    {
        translationKeys = new[] { newTranslationKey };
        format = "{0}";
        UpdateTranslation(null);
    }

    public void SetTranslationKeys(string[] newTranslationKeys, string newFormat)
    {
        // Copied, so later changes to the caller's array do not reach this text.
        translationKeys = (string[])newTranslationKeys.Clone();
        format = newFormat;
        UpdateTranslation(null);
    }

    public void UpdateTranslation(FontAsset fontToSet)
    {
        uiText ??= GetComponent<Text>();
        if (fontToSet != null && uiText != null) uiText.Font = fontToSet;
        var parts = new object[translationKeys.Length];
        // Without a manager the key itself is shown.
        for (int i = 0; i < parts.Length; i++) parts[i] = TranslationManager.Instance?.GetTranslation(translationKeys[i]) ?? translationKeys[i];
        // A format that asks for more than the keys supply, such as "{0} {1}" with one key,
        // throws, and the former text stays.
        try { if (uiText != null) uiText.Value = string.Format(format, parts); }
        catch (FormatException) { }
    }
}
