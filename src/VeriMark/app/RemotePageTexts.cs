using System.Collections.Immutable;
using VeriMark.I18n;
using VeriMark.Platform;

namespace VeriMark.App;

/// <summary>Hands the phone page its texts in the app's language, again whenever the language changes.</summary>
public class RemotePageTexts : Component
{
    /// <summary>Page text name and the translation key it shows.</summary>
    public static readonly ImmutableArray<(string name, string key)> Keys =
    [
        ("title", "remote_page_title"),
        ("idle", "remote_status_idle"),
        ("scanning", "remote_status_scanning"),
        ("revealing", "remote_status_revealing"),
        ("unpaired", "remote_status_unpaired"),
        ("offline", "remote_status_offline"),
        ("truth", "truth"),
        ("maybe", "maybe"),
        ("lie", "lie"),
    ];

    private string _published;
    private Dictionary<string, Dictionary<string, string>> _table;

    public override void Update()
    {
        var tm = TranslationManager.Of(Scene);
        var remote = Services?.Remote;
        if (tm == null || remote == null) return;
        if (ReferenceEquals(_published, tm.currentLanguage) && ReferenceEquals(_table, tm.translationDict)) return;
        _published = tm.currentLanguage;
        _table = tm.translationDict;
        var texts = new Dictionary<string, string>(Keys.Length + 1) { ["language"] = LanguageTag(tm.currentLanguage) };
        foreach (var (name, key) in Keys) texts[name] = tm.GetTranslation(key);
        remote.PublishTexts(texts);
    }

    /// <summary>The page's lang attribute: the app's own codes for Chinese, Japanese and Korean are not BCP 47.</summary>
    public static string LanguageTag(string code) => code switch
    {
        "cn" => "zh-Hans",
        "jp" => "ja",
        "kr" => "ko",
        null => "en",
        _ => code,
    };
}
