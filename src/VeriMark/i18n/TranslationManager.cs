using VeriMark.Platform;

namespace VeriMark.I18n;

// Placeholder until the translation table lands: every key renders as itself.
public class TranslationManager : Component
{
    public static TranslationManager Instance;
    public string currentLanguage = "en";

    public override void Awake() => SingleInstance.Claim(ref Instance, this);

    public string GetTranslation(string key) => key;
}
