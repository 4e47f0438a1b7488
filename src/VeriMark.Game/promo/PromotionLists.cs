namespace VeriMark.Promo;

/// <summary>
/// The catalogue loaded in this run, kept in the scene's round state: a <see cref="SimilarGames"/>
/// made again later reuses these lists and sends no request.
/// </summary>
public sealed class PromotionLists
{
    public bool hasDataAlreadyLoaded;
    public string similarGamesType = "";
    /// <summary>Null until a catalogue that promotes interstitials is loaded.</summary>
    public List<string>? interstitialGames;
    public List<string> multipleGames = Four();
    public List<string> multipleGamesName = Four();
    public List<string> multipleGamesDefault = Four();

    private static List<string> Four() => new() { "", "", "", "" };

    public void SetMultipleGames(List<string> games) => CopyFour(games, multipleGames);
    public void SetMultipleGamesName(List<string> gamesName) => CopyFour(gamesName, multipleGamesName);
    public void SetMultipleGamesDefault(List<string> games) => CopyFour(games, multipleGamesDefault);

    public void SetInterstitialGames(List<string>? games) => interstitialGames = games == null ? null : new List<string>(games);

    public void SetDataLoaded() => hasDataAlreadyLoaded = true;

    private static void CopyFour(List<string>? from, List<string> to)
    {
        for (int i = 0; i < 4; i++) to[i] = from != null && i < from.Count ? from[i] : "";
    }
}
