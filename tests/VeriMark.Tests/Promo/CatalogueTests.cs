/*
 * Checks where the promotion lists come from: the catalogue on the host, the copy in the
 * preferences, or the built-in defaults. A test serves a catalogue and may seed preferences
 * through Start, and CatalogueLoaded then waits until the loader has finished. The loader hands
 * ids to the panel (f.Multiple) and to the promotion (f.Interstitial), and a newly accepted
 * catalogue is also written to the preferences. When the host fails, stored values are used, with
 * defaults filling the gaps and nothing written.
 */
using Microsoft.Extensions.Logging;
using VeriMark.Promo;
using Xunit;

namespace VeriMark.Tests.Promo;

public class CatalogueTests
{
    /// <summary>
    /// The built-in ids for the four panel slots. DefaultNames runs parallel to it, so both arrays
    /// must keep the same order and length.
    /// </summary>
    private static readonly string[] Defaults = { "com.tessaline.brenquist", "com.tessaline.halvorin", "com.tessaline.dulcamor", "com.marrowfin.pellucid" };
    private static readonly string[] DefaultNames = { "Brenquist!", "Halvorin", "Dulcamor?", "Pellucid!" };

    [Fact]
    public void FirstRunWithTheHostReachableStoresEveryKeyAndHandsTheListsOn()
    {
        using var f = new PromoFixture();
        f.Host.Serve("verimark.json", PromoFixture.Catalogue());
        f.Start().CatalogueLoaded();
        var prefs = f.App.Services.Prefs;
        Assert.Equal("01/12/2026", prefs.GetString("LastUpdatedDate"));
        Assert.Equal("multiple+interstitial", prefs.GetString("SimilarGamesType"));
        for (int i = 0; i < 4; i++)
        {
            Assert.Equal($"com.tessaline.game{i}", prefs.GetString($"MultipleGame-{i}"));
            Assert.Equal($"Game {i}", prefs.GetString($"MultipleGameName-{i}"));
        }
        Assert.Equal(2, prefs.GetInt("NumInterstitialGames"));
        Assert.Equal("com.tessaline.beta", prefs.GetString("InterstitialGame-1"));
        Assert.Equal(new[] { "com.tessaline.game0", "com.tessaline.game1", "com.tessaline.game2", "com.tessaline.game3" }, f.Multiple.similarGamesList);
        // The loaded ids go into similarGamesList; the panel's defaults stay beside them
        // unchanged.
        Assert.Equal(Defaults, f.Multiple.similarGamesDefault);
        Assert.Equal(new[] { "com.tessaline.alpha", "com.tessaline.beta" }, f.Interstitial.interstitialGamesList);
        Assert.Equal(1, f.Host.CountRequests("verimark.json"));
        Assert.True(f.App.Log.Has(LogLevel.Information, "Happening"));
    }

    /// <summary>
    /// An equal date means that the stored copy is current. The stored type "multiple" and the
    /// "com.stored" ids differ from the served ones on purpose, to reveal which source was used.
    /// </summary>
    [Fact]
    public void SameDateUsesTheStoredListsAndWritesNothing()
    {
        using var f = new PromoFixture();
        f.Host.Serve("verimark.json", PromoFixture.Catalogue(date: "05/11/2026"));
        f.Start(p =>
        {
            p.SetString("LastUpdatedDate", "05/11/2026");
            p.SetString("SimilarGamesType", "multiple");
            for (int i = 0; i < 4; i++) { p.SetString($"MultipleGame-{i}", $"com.stored.g{i}"); p.SetString($"MultipleGameName-{i}", $"Stored {i}"); }
        });
        // Taken after Start, so the comparison covers only what is written while the catalogue
        // loads.
        var before = f.App.Services.Prefs.Snapshot();
        f.CatalogueLoaded();
        Assert.Equal(before, f.App.Services.Prefs.Snapshot());
        Assert.Equal("multiple", f.Loader.similarGamesType);
        Assert.Equal("com.stored.g2", f.Multiple.similarGamesList[2]);
        // The stored type has no "interstitial" part, so the promotion is handed no list at all,
        // which differs from an empty one.
        Assert.Null(f.Interstitial.interstitialGamesList);
    }

    [Fact]
    public void UnreachableHostWithNothingStoredUsesTheBuiltInDefaultsAndWritesNothing()
    {
        using var f = new PromoFixture();
        f.Start(host: "http://127.0.0.1:1/");
        f.CatalogueLoaded();
        // "Game" occurs in all the catalogue's other keys, such as "NumInterstitialGames" and
        // "SimilarGamesType". Defaults must not be stored, or a later run would take them for a
        // saved catalogue.
        Assert.DoesNotContain(f.App.Services.Prefs.Snapshot().Keys, k => k.Contains("Game") || k == "LastUpdatedDate");
        Assert.Equal("multiple+interstitial", f.Loader.similarGamesType);
        Assert.Equal(Defaults, f.Multiple.similarGamesList);
        Assert.Equal(DefaultNames, f.Loader.multipleGamesName);
        Assert.Equal(new[] { "com.tessaline.halvorin" }, f.Interstitial.interstitialGamesList);
    }

    /// <summary>
    /// Gaps are filled entry by entry: indexes 0 and 1 come from the store, and the missing index 2
    /// becomes the default candidate. The stored count sets the length of the list.
    /// </summary>
    [Fact]
    public void StoredCountOfThreeWithCandidateTwoMissingFallsBackToTheFirstDefault()
    {
        using var f = new PromoFixture();
        f.Start(p =>
        {
            p.SetInt("NumInterstitialGames", 3);
            p.SetString("InterstitialGame-0", "com.stored.a");
            p.SetString("InterstitialGame-1", "com.stored.b");
        }, host: "http://127.0.0.1:1/");
        f.CatalogueLoaded();
        Assert.Equal(new[] { "com.stored.a", "com.stored.b", "com.tessaline.halvorin" }, f.Interstitial.interstitialGamesList);
    }

    /// <summary>
    /// A catalogue without the "multiple" type neither deletes nor rewrites stored panel keys. The
    /// panel gets four empty ids, not the old stored one and not the defaults.
    /// </summary>
    [Fact]
    public void InterstitialOnlyCatalogueLeavesThePanelAndItsKeysAlone()
    {
        using var f = new PromoFixture();
        f.Host.Serve("verimark.json", PromoFixture.Catalogue(type: "interstitial", multiple: 0));
        f.Start(p => p.SetString("MultipleGame-0", "com.old.zero"));
        f.CatalogueLoaded();
        Assert.Equal("com.old.zero", f.App.Services.Prefs.GetString("MultipleGame-0"));
        Assert.False(f.App.Services.Prefs.HasKey("MultipleGame-1"));
        Assert.Equal(new[] { "", "", "", "" }, f.Multiple.similarGamesList);
        Assert.Equal(2, f.App.Services.Prefs.GetInt("NumInterstitialGames"));
    }

    /// <summary>
    /// The panel has four slots, so entries 4 and 5 of the six are neither stored nor handed on.
    /// </summary>
    [Fact]
    public void OnlyTheFirstFourMultipleEntriesAreUsed()
    {
        using var f = new PromoFixture();
        f.Host.Serve("verimark.json", PromoFixture.Catalogue(multiple: 6));
        f.Start().CatalogueLoaded();
        Assert.Equal("com.tessaline.game3", f.App.Services.Prefs.GetString("MultipleGame-3"));
        Assert.False(f.App.Services.Prefs.HasKey("MultipleGame-4"));
        Assert.Equal(4, f.Multiple.similarGamesList.Count);
    }

    [Fact]
    public void EmptyInterstitialArraySavesAndHandsOverNoCandidates()
    {
        using var f = new PromoFixture();
        f.Host.Serve("verimark.json", PromoFixture.Catalogue(interstitial: Array.Empty<string>()));
        f.Start().CatalogueLoaded();
        // The fallback of -1 tells a stored zero from a missing key.
        Assert.Equal(0, f.App.Services.Prefs.GetInt("NumInterstitialGames", -1));
        Assert.Empty(f.Interstitial.interstitialGamesList);
        // With no candidate to choose from, the current game is an id that is neither in the
        // catalogue nor the loader's default candidate.
        Assert.Equal("com.tessaline.ostravel", f.Interstitial.currentInterstitialGame);
    }

    /// <summary>
    /// The request count stays at 1 after the second loader has run, so its lists and type must
    /// come from what the first one stored.
    /// </summary>
    [Fact]
    public void ASecondLoaderInTheSameRunReusesTheStoreWithoutARequest()
    {
        using var f = new PromoFixture();
        f.Host.Serve("verimark.json", PromoFixture.Catalogue());
        f.Start().CatalogueLoaded();
        var second = f.App.Find("Canvas").CreateChild("SecondLoader").AddComponent<SimilarGames>();
        var panel = f.App.Find("Canvas").CreateChild("SecondPanel").AddComponent<SimilarGamesMultiple>();
        second.similarGamesMultipleScript = panel;
        f.App.Driver.Frames(3);
        Assert.Equal(1, f.Host.CountRequests("verimark.json"));
        Assert.Equal("com.tessaline.game1", panel.similarGamesList[1]);
        Assert.Equal("multiple+interstitial", second.similarGamesType);
    }

    /// <summary>
    /// In order: no JSON at all, a missing type, a panel list with one entry for four slots, a
    /// numeric package, a numeric type, and a good catalogue sent with status 500.
    /// </summary>
    public static TheoryData<string, int> Malformed => new()
    {
        { "this is not json", 200 },
        { "{\"lastUpdated\":\"01/12/2026\"}", 200 },
        { "{\"type\":\"multiple\",\"lastUpdated\":\"01/12/2026\",\"multiple\":[{\"package\":\"a.b\",\"name\":\"A\"}]}", 200 },
        { "{\"type\":\"interstitial\",\"lastUpdated\":\"01/12/2026\",\"interstitial\":[{\"package\":5}]}", 200 },
        { "{\"type\":7,\"lastUpdated\":\"01/12/2026\"}", 200 },
        { PromoFixture.Catalogue(), 500 },
    };

    /// <summary>
    /// A rejected catalogue must leave no partial data. The date matters most: once stored, it
    /// would make the next run treat the stored copy as current. Nothing is seeded here, so the
    /// fallback is the built-in list.
    /// </summary>
    [Theory]
    [MemberData(nameof(Malformed))]
    public void ABadCatalogueOrErrorStatusFallsBackAndWritesNothing(string body, int status)
    {
        using var f = new PromoFixture();
        f.Host.Serve("verimark.json", body, status);
        f.Start().CatalogueLoaded();
        Assert.False(f.App.Services.Prefs.HasKey("LastUpdatedDate"));
        Assert.False(f.App.Services.Prefs.HasKey("SimilarGamesType"));
        Assert.Equal(Defaults, f.Multiple.similarGamesList);
        Assert.True(f.App.Log.Contains("Promotion catalogue"));
    }

    /// <summary>
    /// Dates are day first with two digits, as in 30/11/2026. "1/12/2026" is replaced even though
    /// both sides are identical, because it does not parse; "2026-12-01" is the same day in a
    /// layout that is not accepted.
    /// </summary>
    [Theory]
    [InlineData("01/12/2026", "01/12/2026", false)]
    [InlineData("01/12/2026", "30/11/2026", true)]
    [InlineData("1/12/2026", "1/12/2026", true)]
    [InlineData("01/12/2026", "2026-12-01", true)]
    public void ADifferentOrUnparsableDateReplacesTheStoredCatalogue(string web, string stored, bool replaced)
    {
        using var f = new PromoFixture();
        f.Host.Serve("verimark.json", PromoFixture.Catalogue(date: web));
        // The seeded first slot is the probe: it keeps "com.stored.zero" unless the served
        // catalogue is written over it.
        f.Start(p => { p.SetString("LastUpdatedDate", stored); p.SetString("MultipleGame-0", "com.stored.zero"); });
        f.CatalogueLoaded();
        Assert.Equal(replaced ? "com.tessaline.game0" : "com.stored.zero", f.App.Services.Prefs.GetString("MultipleGame-0"));
    }

    [Fact]
    public void PrintSettingsWritesTheCatalogueLineByLine()
    {
        using var f = new PromoFixture();
        f.Host.Serve("verimark.json", PromoFixture.Catalogue());
        f.Start().CatalogueLoaded();
        // PrintSettings reports the values that the loader holds, so it is called after the
        // catalogue has loaded. Passing the line as the assertion message names the one that is
        // missing.
        f.Loader.PrintSettings();
        foreach (var line in new[] { "Similar Games Type: multiple+interstitial", "Last Updated Date: 01/12/2026", "Multiple Games & Name: ",
                     "com.tessaline.game2, Game 2", "Interstitial Game Count: 2", "com.tessaline.alpha" })
            Assert.True(f.App.Log.Has(LogLevel.Information, line), line);
    }
}
