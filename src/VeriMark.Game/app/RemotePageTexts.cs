using System.Collections.Immutable;
using VeriMark.I18n;
using VeriMark.Platform;

namespace VeriMark.App;

/// <summary>
/// Hands the phone page its texts in the app's language, again whenever the language changes. The
/// page is a note pad: none of its own words may tell a guest what it is for.
/// </summary>
public class RemotePageTexts : Component
{
    /// <summary>Page text name and the translation key it shows.</summary>
    public static readonly ImmutableArray<(string name, string key)> Keys =
    [
        ("title", "remote_page_title"),
        ("offline", "pad_offline"),
        ("back", "pad_back"),
        ("closed", "pad_closed"),
        ("unpaired", "pad_unlinked"),
        ("busy", "pad_busy"),
        ("green", "pad_green"),
        ("blue", "pad_blue"),
        ("red", "pad_red"),
        ("name", "pad_name"),
        ("line", "pad_line"),
        ("add", "pad_add"),
    ];

    private string? _published;
    private Dictionary<string, Dictionary<string, string>>? _table;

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
