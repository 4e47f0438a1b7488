using Microsoft.Extensions.Logging;
using VeriMark.Platform;

namespace VeriMark.Promo;

/// <summary>
/// The app's own full-screen promotion of one of the maker's other apps, chosen by points
/// that prefer apps not installed, the first places of the list, and wear off with showings.
/// </summary>
public class SimilarGamesInterstitial : Component
{
    /// <summary>The host's base URL; the build's own unless a scene sets another.</summary>
    public string? url;
    public string currentGameFull = PromoSettings.OwnPackageId;
    public string currentInterstitialGame = "com.tessaline.ostravel";
    public List<string>? interstitialGamesList;
    public SceneObject? interstitialPanel;
    public Image? interstitialImage;
    public int initialPoints = 0;
    public int installedPoints = -1000;
    public int clickedPoints = 5;
    public int shownOncePoints = -10;
    public int firstInOrderPoints = 15;
    public int secondInOrderPoints = 10;
    public int thirdInOrderPoints = 5;

    private const double DownloadWait = 5.0;
    private PictureCache? _cache;
    private PictureCache Cache => _cache ??= new PictureCache(this, "interstitial-", "Interstitial - ");
    // The promotion runs in a scene, which has the services.
    private PlatformServices Platform => Services ?? throw new InvalidOperationException("the promotion is not in a scene");
    private IPreferenceStore Prefs => Platform.Prefs;

    // The game whose picture the panel holds: the scene's picture belongs to the game promoted
    // before the catalogue arrives. The promoted game is always this one, so that the picture
    // and the link it opens agree.
    private string _pictureOf = "";
    // The last choice by points; it differs from the promoted game while its picture is missing.
    private string? _chosen;

    public override void Awake()
    {
        url ??= PromoSettings.BaseUrl(Services);
        _pictureOf = currentInterstitialGame;
    }

    public void Initialize(List<string>? interstitialGames)
    {
        interstitialGamesList = interstitialGames;
        StartSequence(SetupImages(interstitialGames));
    }

    /// <summary>
    /// Shows the prepared promotion. A picture of the last choice cached since it was made is
    /// loaded first, so that the choice is what shows; otherwise the panel shows the picture it
    /// holds and promotes that picture's game.
    /// </summary>
    public void OpenInterstitial()
    {
        if (_chosen != null && _chosen != _pictureOf && LoadPicture(_chosen)) currentInterstitialGame = _chosen;
        interstitialPanel?.SetActive(true);
    }

    public void CloseInterstitial()
    {
        Log.LogInformation("Closing Interstitial");
        interstitialPanel?.SetActive(false);
        var key = "InterstitialShown - " + currentInterstitialGame;
        Prefs.SetInt(key, Prefs.GetInt(key, 0) + 1);
        LoadInterstitialIntoScreen(interstitialGamesList);
    }

    public void ClickInterstitial()
    {
        Prefs.SetInt("InterstitialClicked - " + currentInterstitialGame, 1);
        Platform.Links.OpenUrl(VeriMark.App.BuildSettings.StoreLink(currentInterstitialGame, currentGameFull));
        CloseInterstitial();
    }

    private IEnumerator<Wait> SetupImages(List<string>? interstitialGames)
    {
        if (interstitialGames != null && interstitialGames.Count > 0)
        {
            bool allCached = true;
            foreach (var g in interstitialGames) allCached &= DoesImageAlreadyExist(g);
            if (!allCached)
            {
                foreach (var g in interstitialGames) DownloadImageIfNew(g);
                yield return Wait.Seconds(DownloadWait);
            }
        }
        LoadInterstitialIntoScreen(interstitialGames);
    }

    private void DownloadImageIfNew(string similarGame)
    {
        if (PromoSettings.IsApplicationId(similarGame) && !DoesImageAlreadyExist(similarGame))
            StartSequence(LoadSimilarGameImageFromWeb(similarGame));
    }

    private IEnumerator<Wait> LoadSimilarGameImageFromWeb(string similarGame) =>
        Cache.Download(similarGame, url + currentGameFull + "/" + similarGame + ".png", Log);

    private bool DoesImageAlreadyExist(string interstitialGame) => Cache.IsMarkedCached(interstitialGame);

    private RgbaImage? LoadTextureFromFile(string similarGame) => Cache.Load(similarGame);

    private bool CheckAppInstallation(string bundleId)
    {
        try { return Services?.Packages.IsInstalled(bundleId) ?? false; }
        catch (Exception) { return false; }
    }

    private List<int> GeneratePoints(List<string> interstitialGames)
    {
        var points = new List<int>(interstitialGames.Count);
        for (int i = 0; i < interstitialGames.Count; i++)
        {
            var game = interstitialGames[i];
            int p = initialPoints;
            if (CheckAppInstallation(game)) p += installedPoints;
            if (Prefs.GetInt("InterstitialClicked - " + game, 0) != 0) p += clickedPoints;
            p += shownOncePoints * Prefs.GetInt("InterstitialShown - " + game, 0);
            p += i switch { 0 => firstInOrderPoints, 1 => secondInOrderPoints, 2 => thirdInOrderPoints, _ => 0 };
            points.Add(p);
        }
        return points;
    }

    private string ChooseInterstitialToDisplay(List<string> interstitialGames)
    {
        var points = GeneratePoints(interstitialGames);
        int best = -1000, chosen = 0;
        for (int i = 0; i < points.Count; i++)
            if (points[i] > best) { best = points[i]; chosen = i; }
        currentInterstitialGame = interstitialGames[chosen];
        Log.LogInformation("Current Game:{Game}", currentInterstitialGame);
        return currentInterstitialGame;
    }

    private void LoadInterstitialIntoScreen(List<string>? interstitialGames)
    {
        // Without candidates nothing is chosen: the current game and picture stay.
        if (interstitialGames == null || interstitialGames.Count == 0) return;
        var game = ChooseInterstitialToDisplay(interstitialGames);
        _chosen = game;
        if (game == _pictureOf || LoadPicture(game)) return;
        // A promotion opens on its round whether or not the choice's picture is here (offline
        // it never is): it promotes the game of the picture it can show.
        currentInterstitialGame = _pictureOf;
        Log.LogInformation("No picture of {Game}: the promotion stays with {Shown}", game, _pictureOf);
    }

    private bool LoadPicture(string game)
    {
        var texture = LoadTextureFromFile(game);
        if (texture == null) return false;
        PictureCache.LoadIntoImage(interstitialImage, texture, "Promo/" + game);
        _pictureOf = game;
        return true;
    }
}
