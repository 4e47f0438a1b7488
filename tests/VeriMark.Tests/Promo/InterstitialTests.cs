/*
 * Checks how the full-screen promotion picks a game, gets its picture, shows it and counts what
 * the user does with it. A test seeds preferences through WithCandidates, puts picture files in
 * the app's data folder, then calls CatalogueLoaded, which runs frames until the catalogue is in;
 * Wait adds scene time where a download or its absence matters. The order counts: preferences go
 * in before the app's first frame, files once the app is built but before the catalogue is
 * handled. Results are read from the log, the preference store, the host's request list and the
 * panel itself.
 */
using Microsoft.Extensions.Logging;
using VeriMark.Platform.Headless;
using VeriMark.Promo;
using Xunit;

namespace VeriMark.Tests.Promo;

/// <summary>
/// Preference keys ending in the game's id carry the state: "Interstitial - " is "true" once a
/// picture counts as cached, "InterstitialShown - " counts showings and "InterstitialClicked - "
/// records a tap. The picture lies in a separate file, interstitial- plus the id and .png, so key
/// and file can disagree, and several tests set up just that. The log line "Current Game:" names
/// the choice, while currentInterstitialGame names the game whose picture the panel holds; the two
/// differ when the choice has no picture.
/// </summary>
public class InterstitialTests
{
    /// <summary>
    /// The app's own id is both the host folder its pictures come from and the utm_source in the
    /// store links.
    /// </summary>
    private const string Own = "com.tessaline.verimark";

    /// <summary>
    /// Gives the path without a leading slash, the form Serve and CountRequests take here; entries
    /// in Host.Requests do start with one.
    /// </summary>
    private static string Picture(string id) => $"{Own}/{id}.png";

    /// <summary>
    /// Serves the catalogue before Start, so that it is there when the app asks for it, and hands
    /// the seeding action on to run before the first frame. The candidates keep their order, which
    /// the scoring depends on. The caller owns the fixture and must dispose it.
    /// </summary>
    private static PromoFixture WithCandidates(string[] candidates, Action<VeriMark.Platform.IPreferenceStore> prefs = null)
    {
        var f = new PromoFixture();
        f.Host.Serve("verimark.json", PromoFixture.Catalogue(type: "interstitial", interstitial: candidates));
        f.Start(prefs);
        return f;
    }

    /// <summary>
    /// With both keys set nothing has to be downloaded, so the choice is made while CatalogueLoaded
    /// runs its frames; there is no Wait before the asserts, and adding one would hide a delay.
    /// </summary>
    [Fact]
    public void AllPicturesCachedMeansNoRequestAndAChoiceOnTheFirstStep()
    {
        using var f = WithCandidates(new[] { "com.tessaline.alpha", "com.tessaline.beta" }, p =>
        {
            p.SetString("Interstitial - com.tessaline.alpha", "true");
            p.SetString("Interstitial - com.tessaline.beta", "true");
        });
        // Only alpha gets a file, 30 wide unlike the default 8, so the width read at the end
        // proves that this picture was loaded.
        f.App.Services.Files.WriteAllBytes("interstitial-com.tessaline.alpha.png", PromoFixture.Png(30, 40));
        f.CatalogueLoaded();
        Assert.True(f.App.Log.Has(LogLevel.Information, "Current Game:com.tessaline.alpha"));
        Assert.Equal(0, f.Host.CountRequests(Picture("com.tessaline.alpha")) + f.Host.CountRequests(Picture("com.tessaline.beta")));
        Assert.Equal(30, (int)f.Interstitial.interstitialImage.Sprite.Size.X);
    }

    /// <summary>
    /// Alpha has no key and is fetched; beta has one and must not be, although the host would serve
    /// it. The waits bracket the five seconds: 4.5 s is 270 frames at 60 a second and 0.6 s is 36
    /// more, 306 in all against the 300 that make five seconds.
    /// </summary>
    [Fact]
    public void AMissingPictureIsDownloadedAndTheChoiceComesFiveSecondsLater()
    {
        using var f = WithCandidates(new[] { "com.tessaline.alpha", "com.tessaline.beta" }, p => p.SetString("Interstitial - com.tessaline.beta", "true"));
        f.Host.Serve(Picture("com.tessaline.alpha"), PromoFixture.Png(12, 20));
        f.Host.Serve(Picture("com.tessaline.beta"), PromoFixture.Png());
        f.CatalogueLoaded();
        f.Wait(4.5);
        Assert.False(f.App.Log.Contains("Current Game:"));
        // File and key are already there while the choice is still pending, so the download is
        // stored on arrival and not when the wait ends.
        Assert.True(f.App.Services.Files.Exists("interstitial-com.tessaline.alpha.png"));
        Assert.Equal("true", f.App.Services.Prefs.GetString("Interstitial - com.tessaline.alpha"));
        Assert.Equal(0, f.Host.CountRequests(Picture("com.tessaline.beta")));
        f.Wait(0.6);
        Assert.True(f.App.Log.Has(LogLevel.Information, "Current Game:com.tessaline.alpha"));
        Assert.Equal(12, (int)f.Interstitial.interstitialImage.Sprite.Size.X);
    }

    /// <summary>
    /// The scores noted at the cases fit a start of 15, 10, 5, 0 by place in the list, less 10
    /// after one showing, less 20 after two or three, and less 1000 when installed. In the first
    /// case that gives 15-10, 10-10, 5 and 0. In the last case the first candidate wins with -1005
    /// although others reach -1000, so it is what remains when no score beats -1000.
    /// </summary>
    [Theory]
    // candidates A B C D shown 1 1 0 0, nothing installed: 5 0 5 0, the earlier of the tie wins
    [InlineData(new[] { 1, 1, 0, 0 }, false, 0)]
    // A shown twice more: -5 0 5 0
    [InlineData(new[] { 3, 1, 0, 0 }, false, 2)]
    // all installed, none shown: -985 -990 -995 -1000
    [InlineData(new[] { 0, 0, 0 }, true, 0)]
    // all installed, shown 2 1 1 0: -1005 -1000 -1005 -1000, none above -1000
    [InlineData(new[] { 2, 1, 1, 0 }, true, 0)]
    public void PointsChooseTheCandidate(int[] shown, bool installed, int expected)
    {
        var ids = shown.Select((_, i) => $"com.tessaline.c{i}").ToArray();
        using var f = WithCandidates(ids, p =>
        {
            for (int i = 0; i < ids.Length; i++)
            {
                p.SetInt("InterstitialShown - " + ids[i], shown[i]);
                p.SetString("Interstitial - " + ids[i], "true");
            }
        });
        // Each candidate needs a loadable picture, because currentInterstitialGame moves to the
        // chosen game only when its picture loads.
        foreach (var id in ids) f.App.Services.Files.WriteAllBytes($"interstitial-{id}.png", PromoFixture.Png());
        // Installed games are set before the catalogue is handled, since the choice is made during
        // CatalogueLoaded.
        if (installed) foreach (var id in ids) ((NoPackages)f.App.Services.Packages).Installed.Add(id);
        f.CatalogueLoaded();
        Assert.Equal(ids[expected], f.Interstitial.currentInterstitialGame);
    }

    /// <summary>
    /// One tap has three effects: it records the click, opens the store page and closes the panel,
    /// which counts the showing. The referrer is escaped, so its inner "=" appears as %3D and stays
    /// part of a single query value.
    /// </summary>
    [Fact]
    public void ATapRecordsItOpensTheStoreWithTheReferrerAndCountsAShowing()
    {
        using var f = WithCandidates(new[] { "com.tessaline.alpha", "com.tessaline.beta" }, p =>
        {
            p.SetString("Interstitial - com.tessaline.alpha", "true");
            p.SetString("Interstitial - com.tessaline.beta", "true");
            // Starts at 1 and must still be 1 after the tap, so the stored value does not grow
            // with a further tap.
            p.SetInt("InterstitialClicked - com.tessaline.alpha", 1);
        });
        f.App.Services.Files.WriteAllBytes("interstitial-com.tessaline.alpha.png", PromoFixture.Png(30, 40));
        f.CatalogueLoaded();
        f.Interstitial.OpenInterstitial();
        f.App.Driver.Frame();
        f.App.Driver.Tap("Canvas/PromoInterstitialPanel/ClickInterstitialButton");
        var prefs = f.App.Services.Prefs;
        Assert.Equal(1, prefs.GetInt("InterstitialClicked - com.tessaline.alpha"));
        Assert.Equal(1, prefs.GetInt("InterstitialShown - com.tessaline.alpha"));
        Assert.Contains("market://details?id=com.tessaline.alpha&referrer=utm_source%3Dcom.tessaline.verimark", f.App.Services.Links.Opened);
        Assert.False(f.App.Find("Canvas/PromoInterstitialPanel").ActiveSelf);
        Assert.True(f.App.Log.Has(LogLevel.Information, "Closing Interstitial"));
        // alpha: 0 + 5 - 10 + 15 = 10; beta: 10 - still alpha by order
        f.App.Driver.Tap("Canvas/PromoInterstitialPanel/CloseInterstitialButton"); // hidden: taps nothing
        // Still 1: the tap on the hidden close button must not count the same showing twice.
        Assert.Equal(1, prefs.GetInt("InterstitialShown - com.tessaline.alpha"));
    }

    /// <summary>
    /// The catalogue made by the fixture gives promotion candidates a package and no name, so the
    /// caption "Alpha" has to come from the id. The action button must leave the same counts, link
    /// and closed panel as a tap on the picture.
    /// </summary>
    [Fact]
    public void ThePromotionShowsAnAdBadgeTheGamesNameAndAButtonThatDoesWhatTheTapDoes()
    {
        using var f = WithCandidates(new[] { "com.tessaline.alpha", "com.tessaline.beta" }, p =>
        {
            p.SetString("Interstitial - com.tessaline.alpha", "true");
            p.SetString("Interstitial - com.tessaline.beta", "true");
        });
        f.App.Services.Files.WriteAllBytes("interstitial-com.tessaline.alpha.png", PromoFixture.Png(30, 40));
        f.CatalogueLoaded();
        f.Interstitial.OpenInterstitial();
        f.App.Driver.Frame();
        const string panel = "Canvas/PromoInterstitialPanel";
        Assert.True(f.App.Find(panel + "/AdBadge").ActiveInHierarchy);
        Assert.Equal("Ad", f.App.Get<VeriMark.Platform.Text>(panel + "/AdBadge/AdBadgeText").Value);
        Assert.Equal("Alpha", f.App.Get<VeriMark.Platform.Text>(panel + "/interstitialGameName").Value);
        Assert.Equal("Get the game", f.App.Get<VeriMark.Platform.Text>(panel + "/InterstitialActionButton/Label").Value);

        f.App.Driver.Tap(panel + "/InterstitialActionButton");
        var prefs = f.App.Services.Prefs;
        Assert.Equal(1, prefs.GetInt("InterstitialClicked - com.tessaline.alpha"));
        Assert.Equal(1, prefs.GetInt("InterstitialShown - com.tessaline.alpha"));
        Assert.Contains("market://details?id=com.tessaline.alpha&referrer=utm_source%3Dcom.tessaline.verimark", f.App.Services.Links.Opened);
        Assert.False(f.App.Find(panel).ActiveSelf);
    }

    /// <summary>
    /// With empty lists the name is the part after the last dot with its first letter in upper
    /// case. An id without a dot is used whole, and one that ends in a dot, or is empty, gives an
    /// empty name and no exception.
    /// </summary>
    [Theory]
    [InlineData("com.tessaline.halvorin", "Halvorin")]
    [InlineData("halvorin", "Halvorin")]
    [InlineData("com.tessaline.", "")]
    [InlineData("", "")]
    public void TheGamesNameIsMadeFromItsIdWhenTheCatalogueGivesNone(string id, string name)
    {
        Assert.Equal(name, VeriMark.SceneSetup.PromotionCaption.DisplayName(id, new PromotionLists()));
    }

    /// <summary>
    /// The key alone decides whether a picture is requested. With the key set and no file, nothing
    /// is fetched and nothing can be loaded: the log names alpha as the choice, but the panel keeps
    /// the scene's picture and game.
    /// </summary>
    [Fact]
    public void AKeyWhoseFileIsGoneCountsAsCachedAndLoadsNothing()
    {
        using var f = WithCandidates(new[] { "com.tessaline.alpha" }, p => p.SetString("Interstitial - com.tessaline.alpha", "true"));
        var before = f.Interstitial.interstitialImage.Sprite;
        f.CatalogueLoaded();
        Assert.Equal(0, f.Host.CountRequests(Picture("com.tessaline.alpha")));
        Assert.True(f.App.Log.Has(LogLevel.Information, "Current Game:com.tessaline.alpha"));
        // The scene's picture stays, and with it the game it shows.
        Assert.Same(before, f.Interstitial.interstitialImage.Sprite);
        Assert.Equal("com.tessaline.ostravel", f.Interstitial.currentInterstitialGame);
    }

    /// <summary>
    /// Ids holding a slash or an empty part between dots fail the id check, so no path or
    /// preference key may be built from them. Such an id is still chosen and logged as the only
    /// candidate; it just never gets a picture.
    /// </summary>
    [Theory]
    [InlineData("com.evil/../../x")]
    [InlineData("com..evil")]
    [InlineData("../prefs")]
    public void AnIdThatIsNotAnApplicationIdIsNeverFetchedOrWritten(string id)
    {
        using var f = WithCandidates(new[] { id });
        var before = f.Interstitial.interstitialImage.Sprite;
        f.CatalogueLoaded();
        // Runs past the five-second wait, so that a late request or write would show up too.
        f.Wait(5.2);
        Assert.DoesNotContain(f.Host.Requests, r => r != "/verimark.json");
        Assert.False(f.App.Services.Prefs.HasKey("Interstitial - " + id));
        // Subfolders are searched as well, because an id with slashes could otherwise place a file
        // below the root unnoticed.
        Assert.Empty(Directory.GetFiles(f.App.Services.Files.Root, "*.png", SearchOption.AllDirectories));
        Assert.True(f.App.Log.Has(LogLevel.Information, "Current Game:" + id));
        Assert.Same(before, f.Interstitial.interstitialImage.Sprite);
        Assert.Equal("com.tessaline.ostravel", f.Interstitial.currentInterstitialGame);
    }

    /// <summary>
    /// The host holds the answer back until slow.SetResult, so the five seconds end with the
    /// picture missing. The late answer must still be stored, which makes the picture available to
    /// a later choice.
    /// </summary>
    [Fact]
    public void ADownloadSlowerThanTheWaitIsMissingNowAndCachedForLater()
    {
        using var f = WithCandidates(new[] { "com.tessaline.slow" });
        // Has to follow Start, as it replaces a service of the built app, and precede the frames
        // that start the download.
        f.UnpacedDownloads();
        var slow = f.Host.ServeWhenOpened(Picture("com.tessaline.slow"), PromoFixture.Png());
        var before = f.Interstitial.interstitialImage.Sprite;
        f.CatalogueLoaded();
        f.Wait(5.1);
        Assert.True(f.App.Log.Has(LogLevel.Information, "Current Game:com.tessaline.slow"));
        Assert.Same(before, f.Interstitial.interstitialImage.Sprite);
        slow.SetResult();
        // Polls for the key and then expects the file at once, so the file must be written no
        // later than the key appears.
        f.FramesUntil(() => f.App.Services.Prefs.GetString("Interstitial - com.tessaline.slow") == "true", 2000);
        Assert.True(f.App.Services.Files.Exists("interstitial-com.tessaline.slow.png"));
    }

    /// <summary>
    /// Each row spoils one thing: a good picture under a 404, a picture cut to its first 60 bytes,
    /// one that is small in data but 5000 wide, and text in place of a picture. The first string is
    /// only a label for failure messages.
    /// </summary>
    public static TheoryData<string, byte[], int> BadPictures => new()
    {
        { "error status", PromoFixture.Png(), 404 },
        { "truncated", PromoFixture.Png(64, 64).Take(60).ToArray(), 200 },
        { "oversized", PromoFixture.Png(5000, 2), 200 },
        { "not a picture", System.Text.Encoding.UTF8.GetBytes("<html>hello</html>"), 200 },
    };

    /// <summary>
    /// A key written here would make the bad picture count as cached and stop later downloads, so
    /// neither file nor key may remain. The count of exactly one shows that the request went out
    /// and was not repeated within the 5.2 s.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadPictures))]
    public void ABadDownloadWritesNoFileAndNoKey(string what, byte[] body, int status)
    {
        using var f = WithCandidates(new[] { "com.tessaline.bad" });
        f.Host.Serve(Picture("com.tessaline.bad"), body, status);
        f.CatalogueLoaded();
        f.Wait(5.2);
        Assert.True(f.Host.CountRequests(Picture("com.tessaline.bad")) == 1, what);
        Assert.False(f.App.Services.Files.Exists("interstitial-com.tessaline.bad.png"), what);
        Assert.False(f.App.Services.Prefs.HasKey("Interstitial - com.tessaline.bad"), what);
        Assert.True(f.App.Log.Contains("Picture of com.tessaline.bad"), what);
    }

    /// <summary>
    /// Key and file both exist, but the seven bytes are no complete picture. The failed decode must
    /// leave the sprite as it was and not throw out of the frame.
    /// </summary>
    [Fact]
    public void ACachedFileThatDoesNotDecodeLoadsNothing()
    {
        using var f = WithCandidates(new[] { "com.tessaline.alpha" }, p => p.SetString("Interstitial - com.tessaline.alpha", "true"));
        f.App.Services.Files.WriteAllBytes("interstitial-com.tessaline.alpha.png", new byte[] { 0x89, 0x50, 0x4E, 0x47, 1, 2, 3 });
        var before = f.Interstitial.interstitialImage.Sprite;
        f.CatalogueLoaded();
        Assert.Same(before, f.Interstitial.interstitialImage.Sprite);
    }

    /// <summary>
    /// Closing alone triggers the new choice, without a frame or a new catalogue. One showing takes
    /// alpha from 15 to 5, below beta's 10; beta's file is needed for the panel to switch to it.
    /// </summary>
    [Fact]
    public void ClosingCountsTheShowingAndPreparesTheNextBest()
    {
        using var f = WithCandidates(new[] { "com.tessaline.alpha", "com.tessaline.beta" }, p =>
        {
            p.SetString("Interstitial - com.tessaline.alpha", "true");
            p.SetString("Interstitial - com.tessaline.beta", "true");
        });
        f.App.Services.Files.WriteAllBytes("interstitial-com.tessaline.alpha.png", PromoFixture.Png(30, 40));
        f.App.Services.Files.WriteAllBytes("interstitial-com.tessaline.beta.png", PromoFixture.Png(20, 30));
        f.CatalogueLoaded();
        Assert.Equal("com.tessaline.alpha", f.Interstitial.currentInterstitialGame); // 15 vs 10
        f.Interstitial.OpenInterstitial();
        f.Interstitial.CloseInterstitial(); // alpha 5 vs beta 10
        Assert.Equal("com.tessaline.beta", f.Interstitial.currentInterstitialGame);
        Assert.Equal(1, f.App.Services.Prefs.GetInt("InterstitialShown - com.tessaline.alpha"));
    }

    /// <summary>
    /// Picture, caption, link and counters must always belong to one game. Beta's key is set, so
    /// its missing file is not downloaded, and the panel has to stay with alpha until the file
    /// turns up.
    /// </summary>
    [Fact]
    public void AChoiceWithoutAPictureLeavesThePanelPromotingTheGameOfThePictureItShows()
    {
        // alpha has a picture, beta (chosen after alpha's showing) has none.
        using var f = WithCandidates(new[] { "com.tessaline.alpha", "com.tessaline.beta" }, p =>
        {
            p.SetString("Interstitial - com.tessaline.alpha", "true");
            p.SetString("Interstitial - com.tessaline.beta", "true");
        });
        f.App.Services.Files.WriteAllBytes("interstitial-com.tessaline.alpha.png", PromoFixture.Png(30, 40));
        f.CatalogueLoaded();
        const string panel = "Canvas/PromoInterstitialPanel";
        var prefs = f.App.Services.Prefs;
        var alphaPicture = f.Interstitial.interstitialImage.Sprite;
        f.Interstitial.OpenInterstitial();
        f.Interstitial.CloseInterstitial(); // alpha 5 vs beta 10: beta is chosen, but has no picture
        Assert.True(f.App.Log.Has(LogLevel.Information, "Current Game:com.tessaline.beta"));
        Assert.True(f.App.Log.Has(LogLevel.Information, "No picture of com.tessaline.beta: the promotion stays with com.tessaline.alpha"));
        Assert.Equal("com.tessaline.alpha", f.Interstitial.currentInterstitialGame);

        // The next opening shows alpha's picture and everything about it is alpha's.
        f.Interstitial.OpenInterstitial();
        f.App.Driver.Frame();
        Assert.True(f.App.Find(panel).ActiveSelf);
        Assert.Same(alphaPicture, f.Interstitial.interstitialImage.Sprite);
        Assert.Equal("Alpha", f.App.Get<VeriMark.Platform.Text>(panel + "/interstitialGameName").Value);
        f.App.Driver.Tap(panel + "/ClickInterstitialButton");
        Assert.Contains("market://details?id=com.tessaline.alpha&referrer=utm_source%3Dcom.tessaline.verimark", f.App.Services.Links.Opened);
        // Two showings: the first ended by CloseInterstitial, the second by the tap. Beta was
        // chosen in between but not shown, so it must have no counters.
        Assert.Equal(2, prefs.GetInt("InterstitialShown - com.tessaline.alpha"));
        Assert.Equal(1, prefs.GetInt("InterstitialClicked - com.tessaline.alpha"));
        Assert.False(prefs.HasKey("InterstitialShown - com.tessaline.beta"));
        Assert.False(prefs.HasKey("InterstitialClicked - com.tessaline.beta"));

        // Once beta's picture is in the cache, the next opening loads it and promotes beta.
        f.App.Services.Files.WriteAllBytes("interstitial-com.tessaline.beta.png", PromoFixture.Png(20, 30));
        f.Interstitial.OpenInterstitial();
        f.App.Driver.Frame();
        Assert.True(f.App.Find(panel).ActiveSelf);
        Assert.Equal(20, (int)f.Interstitial.interstitialImage.Sprite.Size.X);
        Assert.Equal("com.tessaline.beta", f.Interstitial.currentInterstitialGame);
        Assert.Equal("Beta", f.App.Get<VeriMark.Platform.Text>(panel + "/interstitialGameName").Value);
        f.Interstitial.CloseInterstitial();
        // The showing is credited to beta, the game on the panel when it closed, which confirms
        // that the switch on opening covers the counters too.
        Assert.Equal(1, prefs.GetInt("InterstitialShown - com.tessaline.beta"));
    }
}
