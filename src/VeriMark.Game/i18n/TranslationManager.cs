using System.Globalization;
using System.Diagnostics.CodeAnalysis;
using System.Collections.Immutable;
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
    public static readonly ImmutableArray<string> LanguageCodes = [ "en", "es", "fr", "it", "de", "ru", "cn", "pt", "jp", "kr", "pl" ];

    /// <summary>Null until a table has been read.</summary>
    public Dictionary<string, Dictionary<string, string>>? translationDict;
    public string currentLanguage = "en";

    /// <summary>
    /// Where the assets live inside a package and must be fetched by request (Android's case);
    /// the desktop's assets are an ordinary folder, read directly.
    /// </summary>
    public bool assetsInsidePackage;

    /// <summary>Time-out and size cap of the fetch by request.</summary>
    public double requestTimeoutSeconds = 30;
    public long maxFileBytes = 8 * 1024 * 1024;

    /// <summary>The scene's live manager, or null until one is created.</summary>
    public static TranslationManager? Of(Scene? scene) => SingleInstance.Of<TranslationManager>(scene);

    public override void Awake()
    {
        if (!SingleInstance.Claim(this)) return;
        var root = Services?.Assets?.Root ?? "";
        var filePath = Path.Combine(root, FileName);
        if (assetsInsidePackage) StartSequence(LoadTranslationsForAndroid(filePath));
        else LoadTranslationsForIOSAndEditor(filePath);
    }

    [return: NotNullIfNotNull(nameof(key))]
    public string? GetTranslation(string? key) => GetTranslation(key, currentLanguage);

    /// <summary>The text of a key in a given language (the chooser shows its own texts in the one marked).</summary>
    [return: NotNullIfNotNull(nameof(key))]
    public string? GetTranslation(string? key, string? language)
    {
        if (translationDict == null || key == null || !translationDict.TryGetValue(key, out var row)) return key;
        if (language == null || !row.TryGetValue(language, out var text)) return key;
        return text;
    }

    /// <summary>
    /// A translated pattern filled in, or the English pattern when the translation's placeholders
    /// are broken: a damaged entry costs its own wording, never the frame that draws it.
    /// </summary>
    public static string FormatOr(string? pattern, string fallback, params object[] args)
    {
        if (pattern != null)
        {
            try { return string.Format(CultureInfo.InvariantCulture, pattern, args); }
            catch (FormatException) { }
        }
        return string.Format(CultureInfo.InvariantCulture, fallback, args);
    }

    public void SetLanguage(string language, FontAsset? fontToSet)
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
            Log.LogError("Error while loading: {Error}", response.Error ?? "");
            yield break;
        }
        LoadTranslations(response.Text ?? "");
    }

    public void LoadTranslationsForIOSAndEditor(string filePath)
    {
        // Without the table every text shows its key: worth an error, though nothing else can be done.
        if (!File.Exists(filePath))
        {
            Log.LogError("Translation table not found: {Path}", filePath);
            return;
        }
        string text;
        try { text = File.ReadAllText(filePath); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.LogError("Error while loading: {Error}", ex.Message);
            return;
        }
        LoadTranslations(text);
    }

    public void LoadTranslations(string dataAsJson)
    {
        // Read value by value: a wrong value costs its own text, a wrong row only itself.
        JsonDocument doc;
        try { doc = JsonDocument.Parse((dataAsJson ?? "").TrimStart('\uFEFF')); }
        catch (JsonException ex)
        {
            Log.LogError("{Message}", ex.Message);
            return;
        }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                Log.LogError("Translation table is not a JSON object");
                return;
            }
            // The new table replaces the old one whole, before any row is read.
            var table = new Dictionary<string, Dictionary<string, string>>();
            translationDict = table;
            if (!root.TryGetProperty("translations", out var rows) || rows.ValueKind != JsonValueKind.Array || rows.GetArrayLength() == 0)
            {
                Log.LogError("Translation table has no rows");
                return;
            }
            int index = 0;
            foreach (var row in rows.EnumerateArray())
            {
                var translation = ReadRow(row, index++);
                if (translation != null) table[translation.key] = Texts(translation);
            }
        }
    }

    /// <summary>One row, or null (with a warning) when it has nothing to be looked up by.</summary>
    private Translation? ReadRow(JsonElement row, int index)
    {
        if (row.ValueKind != JsonValueKind.Object)
        {
            Log.LogWarning("Translation row {Index} is not an object; skipped", index);
            return null;
        }
        if (!row.TryGetProperty("key", out var k) || k.ValueKind != JsonValueKind.String || k.GetString() is not { } key)
        {
            Log.LogWarning("Translation row {Index} has no \"key\" text; skipped", index);
            return null;
        }
        var t = new Translation { key = key };
        t.en = Text(row, t.key, "en");
        t.es = Text(row, t.key, "es");
        t.fr = Text(row, t.key, "fr");
        t.it = Text(row, t.key, "it");
        t.de = Text(row, t.key, "de");
        t.ru = Text(row, t.key, "ru");
        t.cn = Text(row, t.key, "cn");
        t.pt = Text(row, t.key, "pt");
        t.jp = Text(row, t.key, "jp");
        t.kr = Text(row, t.key, "kr");
        t.pl = Text(row, t.key, "pl");
        return t;
    }

    /// <summary>A row's text in one language; a missing, null or non-text value is the empty text, with a warning.</summary>
    private string Text(JsonElement row, string key, string code)
    {
        if (row.TryGetProperty(code, out var v) && v.ValueKind == JsonValueKind.String && v.GetString() is { } text) return text;
        var what = !row.TryGetProperty(code, out v) ? "missing" : v.ValueKind == JsonValueKind.Null ? "null" : "not a text";
        Log.LogWarning("Translation of \"{Key}\" in \"{Code}\" is {What}; it shows as empty text", key, code, what);
        return "";
    }

    private static Dictionary<string, string> Texts(Translation row) => new(11)
    {
        ["en"] = row.en,
        ["es"] = row.es,
        ["fr"] = row.fr,
        ["it"] = row.it,
        ["de"] = row.de,
        ["ru"] = row.ru,
        ["cn"] = row.cn,
        ["pt"] = row.pt,
        ["jp"] = row.jp,
        ["kr"] = row.kr,
        ["pl"] = row.pl,
    };
}
