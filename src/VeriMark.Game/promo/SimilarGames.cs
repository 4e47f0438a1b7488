/*
 * Gets the promotion catalogue and passes its lists to the two promotion scripts of the scene.
 * Start either reuses the lists kept for the run or starts LoadDetailsFromWeb, which requests a
 * JSON document and lets SetupNewSettings parse it, compare its date and save it. A failed
 * request, a malformed document or an unchanged date leads to LoadPreviousData, which reads the
 * preferences and fills gaps from the default fields. Whichever way was taken, similarGamesType
 * then decides by substring which lists are handed over and kept for the run.
 */
using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Text.Json;
using Microsoft.Extensions.Logging;
using VeriMark.App;
using VeriMark.Platform;

namespace VeriMark.Promo;

/// <summary>
/// Loads the catalogue of the maker's other apps once per run (or restores the stored copy)
/// and hands the lists to the more-games panel and the promotion interstitial.
/// </summary>
public class SimilarGames : Component
{
    /// <summary>
    /// Names the catalogue document: the request goes to the base URL plus this name plus ".json".
    /// </summary>
    public string currentGame = "verimark";
    public string currentGameFull = PromoSettings.OwnPackageId;
    /// <summary>The host's base URL; the build's own unless a scene sets another.</summary>
    public string? url;
    public string icons = "icons/";
    /// <summary>
    /// Tested with a case-sensitive Contains, so this value switches on both parts; a type holding
    /// neither word switches both off.
    /// </summary>
    public string similarGamesTypeDefault = "multiple+interstitial";
    /// <summary>
    /// Must not exceed the length of interstitialGamesDefault, because LoadPreviousData indexes
    /// that list up to this number.
    /// </summary>
    public int numInterstitialGamesDefault = 1;
    public List<string> interstitialGamesDefault = new() { "com.tessaline.halvorin" };
    /// <summary>
    /// Four entries are needed, one per slot, and entry i belongs with entry i of
    /// multipleGamesNameDefault.
    /// </summary>
    public List<string> multipleGamesDefault = new() { "com.tessaline.brenquist", "com.tessaline.halvorin", "com.tessaline.dulcamor", "com.marrowfin.pellucid" };
    public List<string> multipleGamesNameDefault = new() { "Brenquist!", "Halvorin", "Dulcamor?", "Pellucid!" };
    /// <summary>
    /// May be null, as may the interstitial script: the hand-over is then skipped, but the lists
    /// are still kept for the run.
    /// </summary>
    public SimilarGamesMultiple? similarGamesMultipleScript;
    public SimilarGamesInterstitial? similarGamesInterstitialScript;
    public string similarGamesType = "";
    public string lastUpdatedDate = "";
    /// <summary>
    /// Set together with interstitialGames; SaveCurrentData uses it as the index limit of that
    /// list.
    /// </summary>
    public int numInterstitialGames;
    public List<string>? interstitialGames;
    public List<string> multipleGames = new() { "", "", "", "" };
    public List<string> multipleGamesName = new() { "", "", "", "" };

    // The catalogue is loaded by a component in a scene, which has the services.
    private PlatformServices Platform => Services ?? throw new InvalidOperationException("the promotion's catalogue is not in a scene");
    private IPreferenceStore Prefs => Platform.Prefs;
    // The lists kept for the run, in the scene's round state.
    private PromotionLists Store => (RoundState.Of(Scene) ?? throw new InvalidOperationException("the promotion's catalogue is not in a scene")).Promotion;

    /// <summary>
    /// The address is built by plain joining, so the base must end in "/". BaseUrl sees to that; a
    /// value set by a scene has to bring its own slash.
    /// </summary>
    public override void Awake() => url ??= PromoSettings.BaseUrl(Services);

    public override void Start()
    {
        Log.LogInformation("Happening");
        var store = Store;
        // The flag is set only at the end of a load, so a component started while a request is
        // still pending sends its own.
        if (!store.hasDataAlreadyLoaded)
        {
            StartSequence(LoadDetailsFromWeb());
            return;
        }
        similarGamesType = store.similarGamesType;
        if (similarGamesType.Contains("multiple"))
        {
            // Copies, so that filling this component's slots in place cannot change the lists kept
            // for the run.
            multipleGames = new List<string>(store.multipleGames);
            multipleGamesName = new List<string>(store.multipleGamesName);
            InitializeMultiple(multipleGames, multipleGamesName, multipleGamesDefault);
        }
        if (similarGamesType.Contains("interstitial"))
        {
            // Unlike the four-slot lists this is the stored list itself, so adding or removing
            // entries here would change it for the whole run.
            interstitialGames = store.interstitialGames;
            InitializeInterstitial(interstitialGames);
        }
    }

    private IEnumerator<Wait> LoadDetailsFromWeb()
    {
        var address = url + currentGame + ".json";
        var request = Platform.Web.Get(address, PromoSettings.CatalogueTimeout, PromoSettings.MaxCatalogueBytes);
        yield return Wait.For(request);
        // Result is read only after success, since reading it on a failed or cancelled request
        // would throw and end the sequence before the stored copy is loaded.
        var response = request.IsCompletedSuccessfully ? request.Result : null;
        if (response == null || !response.Success)
        {
            Log.LogWarning("Promotion catalogue could not be fetched: {Error}", response?.Error ?? request.Exception?.GetBaseException().Message ?? "");
            LoadPreviousData();
        }
        else SetupNewSettings(response.Text ?? "");

        // Both branches above have filled the type and its lists by now, so the steps below need
        // not know where they came from.
        var store = Store;
        if (similarGamesType.Contains("multiple"))
        {
            InitializeMultiple(multipleGames, multipleGamesName, multipleGamesDefault);
            store.SetMultipleGames(multipleGames);
            store.SetMultipleGamesName(multipleGamesName);
            store.SetMultipleGamesDefault(multipleGamesDefault);
        }
        if (similarGamesType.Contains("interstitial"))
        {
            InitializeInterstitial(interstitialGames);
            store.SetInterstitialGames(interstitialGames);
        }
        store.similarGamesType = similarGamesType;
        // Set after a fallback too: once the stored copy has been used, later components reuse it
        // and do not ask the host again in this run.
        store.SetDataLoaded();
    }

    /// <summary>A catalogue read whole before anything of it is used.</summary>
    private sealed record Catalogue(string Type, string LastUpdated, List<(string package, string name)> Multiple, List<string> Interstitial);

    /// <summary>
    /// An empty text fails to parse as JSON, so a successful response without a body also ends in
    /// the stored copy.
    /// </summary>
    private void SetupNewSettings(string text)
    {
        // A document of the wrong shape counts as a failed request: nothing of it is used or written.
        var catalogue = Parse(text, out var problem, out int dropped);
        if (catalogue == null)
        {
            Log.LogWarning("Promotion catalogue is malformed, using the stored copy: {Problem}", problem);
            LoadPreviousData();
            return;
        }
        if (dropped > 0)
            Log.LogWarning("Promotion catalogue lists {Count} promotion candidates; only the first {Max} are kept", catalogue.Interstitial.Count + dropped, PromoSettings.MaxCandidates);
        similarGamesType = catalogue.Type;
        lastUpdatedDate = catalogue.LastUpdated;
        // With an equal date the lists just parsed are dropped and the type is read back from the
        // preferences, so a changed catalogue is taken up only if its date changed too.
        if (IsLocalLatestData(lastUpdatedDate))
        {
            LoadPreviousData();
            return;
        }
        if (similarGamesType.Contains("multiple"))
        {
            for (int slot = 0; slot < 4; slot++)
            {
                multipleGames[slot] = catalogue.Multiple[slot].package;
                multipleGamesName[slot] = catalogue.Multiple[slot].name;
            }
        }
        if (similarGamesType.Contains("interstitial"))
        {
            numInterstitialGames = catalogue.Interstitial.Count;
            interstitialGames = new List<string>(catalogue.Interstitial);
        }
        SaveCurrentData();
    }

    /// <summary>
    /// Returns null with a problem text, or a catalogue whose Multiple holds exactly four pairs if
    /// the type contains "multiple" and none otherwise. Package ids are taken as they stand; their
    /// shape is checked later, before one names a cache file.
    /// </summary>
    private static Catalogue? Parse(string text, [NotNullWhen(false)] out string? problem, out int dropped)
    {
        problem = null;
        dropped = 0;
        try
        {
            using var doc = JsonDocument.Parse(text);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) { problem = "not an object"; return null; }
            if (!TryString(root, "type", out var type)) { problem = "\"type\" missing or not a string"; return null; }
            if (!TryString(root, "lastUpdated", out var date)) { problem = "\"lastUpdated\" missing or not a string"; return null; }
            var multiple = new List<(string, string)>();
            if (type.Contains("multiple"))
            {
                // The kind is tested before the length because GetArrayLength throws on anything
                // but an array. Entries after the fourth are neither read nor checked.
                if (!root.TryGetProperty("multiple", out var m) || m.ValueKind != JsonValueKind.Array || m.GetArrayLength() < 4)
                { problem = "\"multiple\" must be an array of at least four entries"; return null; }
                for (int i = 0; i < 4; i++)
                {
                    var e = m[i];
                    if (e.ValueKind != JsonValueKind.Object || !TryString(e, "package", out var p) || !TryString(e, "name", out var n))
                    { problem = $"\"multiple\" entry {i} needs \"package\" and \"name\" strings"; return null; }
                    multiple.Add((p, n));
                }
            }
            var interstitial = new List<string>();
            if (type.Contains("interstitial"))
            {
                if (!root.TryGetProperty("interstitial", out var a) || a.ValueKind != JsonValueKind.Array)
                { problem = "\"interstitial\" must be an array"; return null; }
                // Only the first candidates count: a catalogue of thousands would start thousands of downloads.
                int count = Math.Min(a.GetArrayLength(), PromoSettings.MaxCandidates);
                for (int i = 0; i < count; i++)
                {
                    var e = a[i];
                    if (e.ValueKind != JsonValueKind.Object || !TryString(e, "package", out var p))
                    { problem = $"\"interstitial\" entry {i} needs a \"package\" string"; return null; }
                    interstitial.Add(p);
                }
                // With 60 entries and a cap of 50, count is 50 and dropped is 10; the caller adds
                // them again to log 60.
                dropped = a.GetArrayLength() - count;
            }
            return new Catalogue(type, date, multiple, interstitial);
        }
        catch (JsonException ex)
        {
            problem = "not JSON: " + ex.Message;
            return null;
        }
    }

    /// <summary>
    /// The element must already be known to be an object, as TryGetProperty throws on other kinds.
    /// An empty string passes.
    /// </summary>
    private static bool TryString(JsonElement o, string name, [NotNullWhen(true)] out string? value)
    {
        value = null;
        if (!o.TryGetProperty(name, out var v) || v.ValueKind != JsonValueKind.String) return false;
        value = v.GetString();
        return value != null;
    }

    /// <summary>
    /// True only if both dates parse and are equal. A missing or unreadable date, such as a day
    /// written with one digit, gives false, and so does an older web date: in these cases the web
    /// catalogue replaces the stored one.
    /// </summary>
    private bool IsLocalLatestData(string lastUpdatedDateWebString)
    {
        if (!Prefs.HasKey("LastUpdatedDate")) return false;
        var stored = Prefs.GetString("LastUpdatedDate", "");
        const string form = "dd/MM/yyyy";
        if (!DateTime.TryParseExact(lastUpdatedDateWebString, form, CultureInfo.InvariantCulture, DateTimeStyles.None, out var web)) return false;
        if (!DateTime.TryParseExact(stored, form, CultureInfo.InvariantCulture, DateTimeStyles.None, out var local)) return false;
        return web == local;
    }

    /// <summary>
    /// Each key has its own fallback, so with empty preferences this yields the default type, the
    /// four default games and one interstitial candidate.
    /// </summary>
    private void LoadPreviousData()
    {
        similarGamesType = Prefs.GetString("SimilarGamesType", similarGamesTypeDefault);
        if (similarGamesType.Contains("multiple"))
        {
            for (int slot = 0; slot < 4; slot++)
            {
                multipleGames[slot] = Prefs.GetString("MultipleGame-" + slot, multipleGamesDefault[slot]);
                multipleGamesName[slot] = Prefs.GetString("MultipleGameName-" + slot, multipleGamesNameDefault[slot]);
            }
        }
        if (similarGamesType.Contains("interstitial"))
        {
            numInterstitialGames = Prefs.GetInt("NumInterstitialGames", numInterstitialGamesDefault);
            if (numInterstitialGames > PromoSettings.MaxCandidates)
            {
                Log.LogWarning("Stored promotion catalogue counts {Count} promotion candidates; only the first {Max} are kept", numInterstitialGames, PromoSettings.MaxCandidates);
                numInterstitialGames = PromoSettings.MaxCandidates;
            }
            // A negative stored count would make the list constructor throw; here it gives an
            // empty list, and the loop does not run.
            interstitialGames = new List<string>(Math.Max(0, numInterstitialGames));
            for (int i = 0; i < numInterstitialGames; i++)
            {
                // Covers a missing key: beyond the defaults the first default is repeated, so with
                // a count of 3 and no names stored the same game fills all three places.
                var fallback = i < numInterstitialGamesDefault ? interstitialGamesDefault[i] : interstitialGamesDefault[0];
                interstitialGames.Add(Prefs.GetString("InterstitialGame-" + i, fallback));
            }
        }
    }

    /// <summary>
    /// Writes only the parts the type names. Keys of a longer, earlier list stay behind: going from
    /// 5 candidates to 3 leaves entries 3 and 4, which LoadPreviousData does not reach because it
    /// stops at the stored count.
    /// </summary>
    private void SaveCurrentData()
    {
        Prefs.SetString("LastUpdatedDate", lastUpdatedDate);
        Prefs.SetString("SimilarGamesType", similarGamesType);
        if (similarGamesType.Contains("multiple"))
        {
            for (int slot = 0; slot < 4; slot++)
            {
                Prefs.SetString("MultipleGame-" + slot, multipleGames[slot]);
                Prefs.SetString("MultipleGameName-" + slot, multipleGamesName[slot]);
            }
        }
        if (similarGamesType.Contains("interstitial") && interstitialGames != null)
        {
            Prefs.SetInt("NumInterstitialGames", numInterstitialGames);
            for (int i = 0; i < numInterstitialGames; i++) Prefs.SetString("InterstitialGame-" + i, interstitialGames[i]);
        }
    }

    /// <summary>
    /// The panel keeps the game lists it is given, not copies, and reads games at indexes 0 to 3,
    /// so that list must hold four entries.
    /// </summary>
    private void InitializeMultiple(List<string> games, List<string> gameNames, List<string> defaults) =>
        similarGamesMultipleScript?.Initialize(games, gameNames, defaults);

    /// <summary>
    /// A null or empty list is allowed: the interstitial then downloads nothing and stays with its
    /// current game and picture.
    /// </summary>
    private void InitializeInterstitial(List<string>? games) => similarGamesInterstitialScript?.Initialize(games);

    public void PrintSettings()
    {
        Log.LogInformation("Similar Games Type: {Type}", similarGamesType);
        Log.LogInformation("Last Updated Date: {Date}", lastUpdatedDate);
        Log.LogInformation("Multiple Games & Name: ");
        for (int slot = 0; slot < 4; slot++) Log.LogInformation("{Game}, {Name}", multipleGames[slot], multipleGamesName[slot]);
        Log.LogInformation("Interstitial Game Count: {Count}", numInterstitialGames);
        if (interstitialGames != null) foreach (var g in interstitialGames) Log.LogInformation("{Game}", g);
    }
}
