using System.Text.Json;
using Microsoft.Extensions.Logging;
using VeriMark.Platform;

namespace VeriMark.I18n;

/// <summary>
/// The table of every user-visible text in eleven languages, loaded once at creation from the
/// assets' "translations.json", and the current language the lookups use.
/// </summary>
public class TranslationManager : Component
{
    public const string FileName = "translations.json";

    /// <summary>The eleven language codes in the order every inner map holds them.</summary>
    public static readonly string[] LanguageCodes = { "en", "es", "fr", "it", "de", "ru", "cn", "pt", "jp", "kr", "pl" };

    public static TranslationManager Instance;

    public Dictionary<string, Dictionary<string, string>> translationDict;
    public string currentLanguage = "en";

    /// <summary>
    /// Where the assets live inside a package and must be fetched by request (Android's case);
    /// the desktop's assets are an ordinary folder, read directly.
    /// </summary>
    public bool assetsInsidePackage;

    /// <summary>Time-out and size cap of the fetch by request.</summary>
    public double requestTimeoutSeconds = 30;
    public long maxFileBytes = 8 * 1024 * 1024;

    private static readonly JsonSerializerOptions JsonOptions = new() { IncludeFields = true };

    public static void ResetStatics() => Instance = null;

    public override void Awake()
    {
        if (!SingleInstance.Claim(ref Instance, this)) return;
        var root = Services?.Assets?.Root ?? "";
        var filePath = Path.Combine(root, FileName);
        if (assetsInsidePackage) StartSequence(LoadTranslationsForAndroid(filePath));
        else LoadTranslationsForIOSAndEditor(filePath);
    }

    public string GetTranslation(string key) => GetTranslation(key, currentLanguage);

    /// <summary>The text of a key in a given language (the chooser shows its own texts in the one marked).</summary>
    public string GetTranslation(string key, string language)
    {
        if (translationDict == null || key == null || !translationDict.TryGetValue(key, out var row)) return key;
        if (language == null || !row.TryGetValue(language, out var text)) return key;
        return text;
    }

    public void SetLanguage(string language, FontAsset fontToSet)
    {
        currentLanguage = language;
        // Hidden objects too: a panel shown later must already speak the new language.
        foreach (var lt in LocalizeText.InstancesIn(Scene)) lt.UpdateTranslation(fontToSet);
    }

    public IEnumerator<Wait> LoadTranslationsForAndroid(string filePath)
    {
        var web = Services?.Web;
        Task<WebResponse> request = web != null
            ? web.Get(filePath, TimeSpan.FromSeconds(requestTimeoutSeconds), maxFileBytes)
            : Task.FromResult(new WebResponse(false, 0, null, "no web service"));
        while (!request.IsCompleted) yield return Wait.NextFrame;
        WebResponse response;
        if (request.IsFaulted || request.IsCanceled)
            response = new WebResponse(false, 0, null, request.Exception?.GetBaseException().Message ?? "request cancelled");
        else response = request.Result;
        if (!response.Success)
        {
            Log.LogError("Error while loading: " + response.Error);
            yield break;
        }
        LoadTranslations(response.Text ?? "");
    }

    public void LoadTranslationsForIOSAndEditor(string filePath)
    {
        if (!File.Exists(filePath)) return;
        string text;
        try { text = File.ReadAllText(filePath); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.LogError("Error while loading: " + ex.Message);
            return;
        }
        LoadTranslations(text);
    }

    public void LoadTranslations(string dataAsJson)
    {
        TranslationList list;
        try { list = JsonSerializer.Deserialize<TranslationList>(dataAsJson, JsonOptions); }
        catch (JsonException ex)
        {
            Log.LogError(ex.Message);
            return;
        }
        // The new table replaces the old one whole, before any row is read.
        var table = new Dictionary<string, Dictionary<string, string>>();
        translationDict = table;
        if (list?.translations == null) return;
        foreach (var row in list.translations)
        {
            // A row without a key has nothing to be looked up by; it is skipped.
            if (row?.key == null) continue;
            table[row.key] = new Dictionary<string, string>(11)
            {
                ["en"] = row.en ?? "",
                ["es"] = row.es ?? "",
                ["fr"] = row.fr ?? "",
                ["it"] = row.it ?? "",
                ["de"] = row.de ?? "",
                ["ru"] = row.ru ?? "",
                ["cn"] = row.cn ?? "",
                ["pt"] = row.pt ?? "",
                ["jp"] = row.jp ?? "",
                ["kr"] = row.kr ?? "",
                ["pl"] = row.pl ?? "",
            };
        }
    }
}
