/*
 * Keeps the promotion catalogue in static fields, so it is not tied to the life of one component.
 * The list setters copy what they are given instead of holding the caller's lists, and only
 * SetDataLoaded raises the loaded flag. ResetStatics puts all of this back to its starting values.
 */
using VeriMark.Platform;

namespace VeriMark.Promo;

/// <summary>Holds the catalogue loaded in this run, so a later <see cref="SimilarGames"/> needs no download.</summary>
public class SimilarGamesDataStore : Component
{
    public static SimilarGamesDataStore instance;
    public static bool hasDataAlreadyLoaded;
    public static string similarGamesType = "";
    public static List<string> interstitialGames;
    public static List<string> multipleGames = Four();
    public static List<string> multipleGamesName = Four();
    public static List<string> multipleGamesDefault = Four();

    private static List<string> Four() => new() { "", "", "", "" };

    /// <summary>Process start.</summary>
    public static void ResetStatics()
    {
        instance = null;
        hasDataAlreadyLoaded = false;
        similarGamesType = "";
        interstitialGames = null;
        multipleGames = Four();
        multipleGamesName = Four();
        multipleGamesDefault = Four();
    }

    public override void Awake()
    {
        // A stored instance that is no longer live is replaced; otherwise the newcomer's whole
        // scene object goes.
        if (instance == null || !SingleInstance.IsLive(instance)) instance = this;
        else Scene.Destroy(Object);
    }

    public static void SetMultipleGames(List<string> games) => CopyFour(games, multipleGames);
    public static void SetMultipleGamesName(List<string> gamesName) => CopyFour(gamesName, multipleGamesName);
    public static void SetMultipleGamesDefault(List<string> games) => CopyFour(games, multipleGamesDefault);

    public static void SetInterstitialGames(List<string> games) => interstitialGames = games == null ? null : new List<string>(games);

    public static void SetDataLoaded() => hasDataAlreadyLoaded = true;

    /// <summary>
    /// Writes into the existing list, always four entries: two given names leave slots 2 and 3 as
    /// "", a fifth is dropped, and null blanks all four.
    /// </summary>
    private static void CopyFour(List<string> from, List<string> to)
    {
        for (int i = 0; i < 4; i++) to[i] = from != null && i < from.Count ? from[i] : "";
    }
}
