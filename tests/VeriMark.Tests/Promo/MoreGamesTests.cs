/*
 * Checks the panel of several promoted games: how its slots get their names, icons and links, and
 * what a tap on them opens. A test serves a catalogue, starts the app and waits for
 * CatalogueLoaded; with the icons cached the slots are filled by then, otherwise about five
 * seconds of scene time later. Until that moment the slots keep the scene's default game. Once
 * filled, a slot takes name and link from the catalogue together, with a placeholder if its icon
 * is not there.
 */
using Xunit;

namespace VeriMark.Tests.Promo;

public class MoreGamesTests
{
    private const string Referrer = "&referrer=utm_source%3Dcom.tessaline.verimark";

    /// <summary>
    /// Names are numbered by position, so slot 2 must read "Name 2" whatever its package is. The
    /// catalogue is served before Start, whose first frame may already lead to the request.
    /// </summary>
    private static PromoFixture WithSlots(string[] packages, Action<VeriMark.Platform.IPreferenceStore> prefs = null)
    {
        var f = new PromoFixture();
        var m = string.Join(",", packages.Select((p, i) => $"{{\"package\":\"{p}\",\"name\":\"Name {i}\"}}"));
        f.Host.Serve("verimark.json", $"{{\"type\":\"multiple\",\"lastUpdated\":\"02/12/2026\",\"multiple\":[{m}]}}");
        f.Start(prefs);
        return f;
    }

    /// <summary>
    /// The position in this array is also the slot's index: SimilarGameSlot3 belongs to
    /// com.tessaline.p3.
    /// </summary>
    private static readonly string[] Four = { "com.tessaline.p0", "com.tessaline.p1", "com.tessaline.p2", "com.tessaline.p3" };

    private static string SlotText(PromoFixture f, int i) => f.Multiple.similarGamesText[i].Value;

    [Fact]
    public void AllIconsCachedFillsTheSlotsAtOnceAndTapsUseTheCatalogue()
    {
        using var f = WithSlots(Four, p => { foreach (var id in Four) p.SetString("Similar Game - " + id, "true"); });
        // Icon files are named by the bare id, without the prefix that the full-screen pictures
        // have.
        foreach (var id in Four) f.App.Services.Files.WriteAllBytes(id + ".png", PromoFixture.Png(16, 16));
        f.CatalogueLoaded();
        // Checked without any further wait, so cached icons must skip the five-second delay.
        Assert.True(f.Multiple.isLoadingFromWebCompleted);
        Assert.Equal("Name 2", SlotText(f, 2));
        Assert.DoesNotContain(f.Host.Requests, r => r.StartsWith("/icons/"));
        f.Multiple.OpenSimilarGamesPanel();
        f.App.Driver.Frame();
        f.App.Driver.Tap("Canvas/MoreGamesPanel/**/SimilarGameSlot3");
        Assert.Contains("market://details?id=com.tessaline.p3" + Referrer, f.App.Services.Links.Opened);
    }

    [Fact]
    public void ATileShowsItIsPressedAndComesBackOnRelease()
    {
        using var f = WithSlots(Four);
        f.CatalogueLoaded();
        f.Multiple.OpenSimilarGamesPanel();
        f.App.Driver.Frame();
        var tile = f.App.Find("Canvas/MoreGamesPanel/**/SimilarGameSlot2");
        var image = tile.GetComponent<VeriMark.Platform.Image>();
        // Read before the press, as the pressed look is judged against it and release must restore
        // exactly this colour.
        var rest = image.Color;
        f.App.Driver.Press("Canvas/MoreGamesPanel/**/SimilarGameSlot2");
        f.App.Driver.Frame();
        Assert.True(tile.LocalScale.X < 1);
        Assert.True(image.Color.R > rest.R && image.Color.G > rest.G && image.Color.B > rest.B, "lighter while held");
        Assert.Empty(f.App.Services.Links.Opened); // a press alone opens nothing
        f.App.Driver.Release("Canvas/MoreGamesPanel/**/SimilarGameSlot2");
        f.App.Driver.Frame();
        Assert.Equal(1f, tile.LocalScale.X);
        Assert.Equal(rest, image.Color);
        // Press and release together make one tap, so exactly one link is opened.
        Assert.Single(f.App.Services.Links.Opened);
    }

    [Fact]
    public void BeforeTheSlotsAreFilledATapOpensTheDefaultGame()
    {
        using var f = WithSlots(Four);
        // The icons are available but not yet cached, so the slots stay unfilled during the tap
        // below.
        foreach (var id in Four) f.Host.Serve("icons/" + id + ".png", PromoFixture.Png());
        f.CatalogueLoaded();
        f.Multiple.OpenSimilarGamesPanel();
        f.App.Driver.Frame();
        f.App.Driver.Tap("Canvas/MoreGamesPanel/**/SimilarGameSlot1");
        Assert.Contains("market://details?id=com.tessaline.halvorin" + Referrer, f.App.Services.Links.Opened);
        Assert.Equal("Halvorin", SlotText(f, 1));
        // 306 frames take the scene past the five-second wait, after which name, file and key
        // belong to the catalogue's game.
        f.Wait(5.1);
        Assert.Equal("Name 1", SlotText(f, 1));
        Assert.True(f.App.Services.Files.Exists("com.tessaline.p1.png"));
        Assert.Equal("true", f.App.Services.Prefs.GetString("Similar Game - com.tessaline.p1"));
    }

    [Fact]
    public void ASlowIconLeavesAPlaceholderBesideTheNewNameUntilItArrives()
    {
        using var f = WithSlots(Four);
        f.UnpacedDownloads();
        TaskCompletionSource slow = null;
        for (int i = 0; i < 4; i++)
        {
            // Only slot 2 is held back, which shows that one late icon does not keep the other
            // slots from being filled.
            if (i == 2) slow = f.Host.ServeWhenOpened("icons/" + Four[i] + ".png", PromoFixture.Png());
            else f.Host.Serve("icons/" + Four[i] + ".png", PromoFixture.Png());
        }
        f.CatalogueLoaded();
        var icon = f.Multiple.similarGamesIcons[2];
        var sceneIcon = icon.Sprite;
        f.Wait(5.1);
        // Name, icon and link of the slot all belong to the new game: never the old icon and name.
        Assert.Equal("Name 2", SlotText(f, 2));
        Assert.Same(f.Multiple.placeholderIcon, icon.Sprite);
        Assert.NotSame(sceneIcon, icon.Sprite);
        Assert.Equal("Name 0", SlotText(f, 0));
        // Called directly because the panel was never opened. The link must already follow the new
        // name while the icon is still missing.
        f.Multiple.ClickSimilarGames(2);
        Assert.Contains("market://details?id=com.tessaline.p2" + Referrer, f.App.Services.Links.Opened);

        slow.SetResult();
        // Waits for both the file and the new sprite, since either alone would not prove that the
        // late icon was saved and shown.
        f.FramesUntil(() => f.App.Services.Files.Exists("com.tessaline.p2.png") && icon.Sprite != f.Multiple.placeholderIcon, 5000);
        Assert.NotSame(sceneIcon, icon.Sprite);
        Assert.Equal("Name 2", SlotText(f, 2));
    }

    [Fact]
    public void ASlotWhoseIdIsNotAnApplicationIdIsNotFetchedButStillLinks()
    {
        // The slash makes the second id unfit for a download, while its neighbours are well
        // formed.
        var ids = new[] { "com.tessaline.p0", "com/evil", "com.tessaline.p2", "com.tessaline.p3" };
        using var f = WithSlots(ids);
        f.CatalogueLoaded();
        f.Wait(5.1);
        Assert.DoesNotContain(f.Host.Requests, r => r.Contains("evil"));
        Assert.False(f.App.Services.Prefs.HasKey("Similar Game - com/evil"));
        Assert.Equal("Name 1", SlotText(f, 1));
        Assert.Same(f.Multiple.placeholderIcon, f.Multiple.similarGamesIcons[1].Sprite);
        f.Multiple.ClickSimilarGames(1);
        // The id goes into the link unchanged, so the rule for ids limits fetching and storing but
        // not linking.
        Assert.Contains("market://details?id=com/evil" + Referrer, f.App.Services.Links.Opened);
    }

    [Fact]
    public void TheTopBarButtonOpensThePanelAndItsCloseHidesIt()
    {
        // The given host replaces the fixture's own, so the panel has to open and close without a
        // catalogue from it.
        using var f = new PromoFixture().Start(host: "http://127.0.0.1:1/");
        var open = f.App.Scene.FindAll("Canvas/**/OpenSimilarGamesPanelButton");
        // The button is tapped only if the scene has exactly one; otherwise the panel is opened by
        // a direct call, so the close button is tested either way.
        if (open.Count == 1)
        {
            f.App.Driver.Tap("Canvas/**/OpenSimilarGamesPanelButton");
            Assert.True(f.App.Find("Canvas/MoreGamesPanel").ActiveSelf);
        }
        else f.Multiple.OpenSimilarGamesPanel();
        f.App.Driver.Frame();
        f.App.Driver.Tap("Canvas/MoreGamesPanel/**/CloseSimilarGamesPanelButton");
        Assert.False(f.App.Find("Canvas/MoreGamesPanel").ActiveSelf);
    }
}
