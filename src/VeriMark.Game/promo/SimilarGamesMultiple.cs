using VeriMark.Platform;

namespace VeriMark.Promo;

/// <summary>The more-games panel: four of the maker's other apps by icon and name, each opening its store page.</summary>
public class SimilarGamesMultiple : Component
{
    public string currentGameFull = PromoSettings.OwnPackageId;
    public SceneObject? similarGamesPanel;
    public List<Image> similarGamesIcons = new();
    public List<Text> similarGamesText = new();
    /// <summary>The host's base URL; the build's own unless a scene sets another.</summary>
    public string? url;
    public string icons = "icons/";
    public List<string>? similarGamesList = new() { "", "", "", "" };
    public List<string>? similarGamesDefault = new() { "", "", "", "" };
    public bool isLoadingFromWebCompleted;

    /// <summary>Shown in a slot whose game's icon has not arrived yet.</summary>
    public Sprite? placeholderIcon;

    // The game each slot shows by name and icon, so that both always belong to the game a tap
    // opens; a slot waiting for its icon gets it when the download ends.
    private readonly string?[] _slotGame = new string?[4];
    private readonly bool[] _awaitingIcon = new bool[4];

    private const double DownloadWait = 5.0;
    private PictureCache? _cache;
    private PictureCache Cache => _cache ??= new PictureCache(this, "", "Similar Game - ");

    public override void Awake() => url ??= PromoSettings.BaseUrl(Services);

    public void Initialize(List<string> similarGames, List<string>? similarGamesName, List<string>? defaultGames)
    {
        similarGamesList = similarGames;
        similarGamesDefault = defaultGames;
        // Until filled, the slots show the scene's games, which are the default ones.
        for (int i = 0; i < 4; i++) _slotGame[i] ??= defaultGames != null && i < defaultGames.Count ? defaultGames[i] : null;
        StartSequence(SetupImages(similarGames, similarGamesName));
    }

    public void OpenSimilarGamesPanel() => similarGamesPanel?.SetActive(true);

    public void CloseSimilarGamesPanel() => similarGamesPanel?.SetActive(false);

    public void ClickSimilarGames(int position)
    {
        var list = isLoadingFromWebCompleted ? similarGamesList : similarGamesDefault;
        // Before the catalogue arrives there is no package id for the slot: the tap does nothing.
        if (list == null || position < 0 || position >= list.Count || string.IsNullOrEmpty(list[position])) return;
        Services?.Links.OpenUrl(VeriMark.App.BuildSettings.StoreLink(list[position], currentGameFull));
    }

    private IEnumerator<Wait> SetupImages(List<string> similarGames, List<string>? similarGamesName)
    {
        bool allCached = true;
        for (int i = 0; i < 4; i++) allCached &= DoesIconAlreadyExist(similarGames[i]);
        if (!allCached)
        {
            for (int i = 0; i < 4; i++) DownloadImageIfNew(similarGames[i]);
            yield return Wait.Seconds(DownloadWait);
        }
        LoadSimilarGamesIntoScreen(similarGames, similarGamesName);
        isLoadingFromWebCompleted = true;
    }

    private void DownloadImageIfNew(string similarGame)
    {
        if (PromoSettings.IsApplicationId(similarGame) && !DoesIconAlreadyExist(similarGame))
            StartSequence(LoadSimilarGameImageFromWeb(similarGame));
    }

    private IEnumerator<Wait> LoadSimilarGameImageFromWeb(string similarGame)
    {
        yield return Wait.Run(Cache.Download(similarGame, url + icons + similarGame + ".png", Log));
        // An icon that arrives after the slots were filled replaces the placeholder of its slot.
        for (int slot = 0; slot < 4; slot++)
        {
            if (!_awaitingIcon[slot] || _slotGame[slot] != similarGame) continue;
            var texture = LoadTextureFromFile(similarGame);
            if (texture == null) continue;
            PictureCache.LoadIntoImage(getImage(slot), texture, "Promo/icon-" + similarGame);
            _awaitingIcon[slot] = false;
        }
    }

    private bool DoesIconAlreadyExist(string similarGame) => Cache.IsMarkedCached(similarGame);

    private RgbaImage? LoadTextureFromFile(string similarGame) => Cache.Load(similarGame);

    private Image? getImage(int position) => position < similarGamesIcons.Count ? similarGamesIcons[position] : null;

    private Text? getText(int position) => position < similarGamesText.Count ? similarGamesText[position] : null;

    private static void LoadIntoText(Text? textToDisplay, string? name)
    {
        if (textToDisplay != null) textToDisplay.Value = name ?? "";
    }

    private void LoadSimilarGamesIntoScreen(List<string> similarGames, List<string>? similarGamesName)
    {
        for (int slot = 0; slot < 4; slot++)
        {
            var game = similarGames[slot];
            var name = similarGamesName != null && slot < similarGamesName.Count ? similarGamesName[slot] : null;
            var texture = LoadTextureFromFile(game);
            if (texture != null)
            {
                PictureCache.LoadIntoImage(getImage(slot), texture, "Promo/icon-" + game);
                LoadIntoText(getText(slot), name);
                _awaitingIcon[slot] = false;
            }
            else if (game != _slotGame[slot])
            {
                // Another game than the scene's, without its icon yet: its own name, a neutral
                // icon, never the old game's icon beside the new game's link.
                if (getImage(slot) is { } image) image.Sprite = placeholderIcon;
                LoadIntoText(getText(slot), name);
                _awaitingIcon[slot] = true;
            }
            _slotGame[slot] = game;
        }
    }
}
