/*
 * Drives the guests' page in a real browser against a live scene in the same process and checks
 * that both agree on names, votes, verdict, points and language. The browser tests start the app
 * with Party, poll for the room's address with JoinUrl, join through the page, then press the pad
 * through the app's work queue while watching the page's body data attributes. The browser is
 * shared by the class, but those tests make their own app and browser contexts, so cookies and
 * votes do not carry over. The last test compares two JSON texts and needs neither.
 */
using Microsoft.Playwright;
using VeriMark.Party;
using Xunit;

namespace VeriMark.BrowserTests;

/// <summary>The guests' page in a real browser against the running app in party mode.</summary>
public class GuestPageTests : IClassFixture<BrowserFixture>
{
    private readonly BrowserFixture _browser;

    public GuestPageTests(BrowserFixture browser) => _browser = browser;

    /// <summary>The live app with party mode switched on, as the operator's switch does (a headless run listens on loopback, any free port).</summary>
    private static LiveApp Party()
    {
        var app = new LiveApp();
        // Blocking is possible here because the scene runs on its own thread, which does the
        // queued work. GetResult also rethrows a failure of the switch itself, unwrapped.
        app.Do(d => d.Scene.FindComponent<PartyGuests>().SetPartyMode(true)).GetAwaiter().GetResult();
        return app;
    }

    private static async Task<string> JoinUrl(LiveApp app)
    {
        var until = DateTime.UtcNow.AddSeconds(20);
        while (true)
        {
            // The address is null until the room has opened, so it is polled, with the read done
            // on the scene's thread. The deadline is checked after the read, so an address found
            // late still counts.
            var url = await app.Read(s => s.FindComponent<PartyGuests>().Room.JoinUrl);
            if (url != null) return url;
            if (DateTime.UtcNow > until) throw new TimeoutException("the guests' room never opened");
            await Task.Delay(20);
        }
    }

    /// <summary>
    /// The condition is a JavaScript expression, evaluated in the page every 10 ms until it is
    /// truthy; running out of time throws and fails the test.
    /// </summary>
    private static Task WaitFor(IPage page, string condition, float timeoutMs = 20000) =>
        page.WaitForFunctionAsync("() => " + condition, null, new PageWaitForFunctionOptions { Timeout = timeoutMs, PollingInterval = 10 });

    private static async Task<IPage> Join(BrowserFixture browser, string url, string name)
    {
        // A new context has its own cookies, which is what lets two calls in one test be two
        // different guests.
        var page = await browser.NewPhone();
        Assert.Equal(200, (await page.GotoAsync(url)).Status);
        await page.FillAsync("#name", name);
        await page.ClickAsync("#joinButton");
        // Waits for the name as well as the joined flag, since callers read #me straight
        // afterwards.
        await WaitFor(page, "document.body.dataset.joined === '1' && document.getElementById('me').textContent.length > 0");
        return page;
    }

    private static Task<bool> TvShowsVerdict(LiveApp app) =>
        app.Read(s => s.FindComponent<Scan.FingerprintEvents>().verdictMoment.IsShown);

    [Fact]
    public async Task AGuestJoinsVotesChangesTheVoteIsLockedAtTheRevealAndSeesTheVerdictWithTheTv()
    {
        using var app = Party();
        var url = await JoinUrl(app);
        var ann = await Join(_browser, url, "  <b>Ann</b> ");
        var bo = await Join(_browser, url, "<b>Ann</b>");
        // Names are text: shown as typed (trimmed), never as markup; a taken one gets a number.
        Assert.Equal("<b>Ann</b>", await ann.TextContentAsync("#me"));
        Assert.Equal("<b>Ann</b> 2", await bo.TextContentAsync("#me"));
        // Had the name been parsed as markup, #me would hold a b element; a count of zero shows
        // that it went in as text.
        Assert.Equal(0, await ann.Locator("#me b").CountAsync());
        Assert.Equal("idle", await ann.EvaluateAsync<string>("() => document.body.dataset.phase"));
        Assert.True(await ann.IsDisabledAsync("#truth"));

        double pressedAt = 0;
        // The time is read in the same queued step as the press, so no frame of the loop falls
        // between them and the hold below is measured from the press.
        await app.Do(d => { d.Press(LiveApp.Pad); pressedAt = d.Scene.Time.Now; });
        await WaitFor(ann, "document.body.dataset.phase === 'voting'");
        Assert.Equal("Truth or lie?", await ann.TextContentAsync("#question"));
        await ann.TapAsync("#truth");
        await WaitFor(ann, "document.body.dataset.vote === 'truth'");
        await ann.TapAsync("#lie");
        await WaitFor(ann, "document.body.dataset.vote === 'lie'");
        Assert.Contains("chosen", await ann.GetAttributeAsync("#lie", "class"));
        Assert.DoesNotContain("chosen", await ann.GetAttributeAsync("#truth", "class"));
        await bo.TapAsync("#truth");
        // How many voted is public, live; who voted what is not.
        await WaitFor(ann, "document.getElementById('tally').textContent === '2 of 2 voted'");
        // Ann has voted twice by now, truth and then lie, yet the count is 2 for two guests: a
        // changed vote replaces the earlier one.
        Assert.Equal(2, await app.Read(s => s.FindComponent<PartyGuests>().View.Voted));
        await Shot(ann, "guest-voting.png");

        // With LowRandom the verdict would be truth. This key, sent while the pad is still held,
        // turns it to lie, on which the points and texts below depend.
        await app.Do(d => d.Key(Platform.Key.VolumeDown));
        // Counted on the scene's frame clock, so a slow machine does not shorten the hold as the
        // scene sees it.
        await app.WaitUntil(pressedAt, 2.2);
        await app.Do(d => d.Release(LiveApp.Pad));
        // The locked phase may pass between two polls, so the verdict phase is accepted too; the
        // checks of the lock run only if it was caught.
        await WaitFor(ann, "document.body.dataset.phase === 'locked' || document.body.dataset.phase === 'verdict'");
        if (await ann.EvaluateAsync<string>("() => document.body.dataset.phase") == "locked")
        {
            Assert.True(await ann.IsDisabledAsync("#truth"));
            Assert.Equal("", await ann.EvaluateAsync<string>("() => document.body.dataset.verdict"));
            // Posts the vote directly from Bo's page, going past the disabled buttons, to check
            // that the server itself refuses it with 409.
            var late = await bo.EvaluateAsync<int>("() => fetch(document.body.dataset.base + '/vote', { method: 'POST', body: new URLSearchParams({ vote: 'lie' }) }).then(r => r.status)");
            Assert.Equal(409, late);
        }

        // Until the verdict is on the page, it is never on the page without being on the TV.
        var until = DateTime.UtcNow.AddSeconds(30);
        while (true)
        {
            // The page is read first and the TV second. In the other order, a verdict appearing
            // between the two reads would look like the page being early.
            var onPage = await ann.EvaluateAsync<string>("() => document.body.dataset.verdict");
            if (onPage.Length > 0)
            {
                Assert.True(await TvShowsVerdict(app), "the page showed the verdict before the TV");
                Assert.Equal("lie", onPage);
                break;
            }
            if (DateTime.UtcNow > until) throw new TimeoutException("no verdict on the page");
            await Task.Delay(10);
        }
        Assert.Equal("lie", await app.WaitForResult());
        Assert.Equal("Lie", await ann.TextContentAsync("#verdict"));
        // Ann's last vote, lie, is the one that scores; Bo stayed with truth, so he gets no point
        // and is told who was right.
        Assert.Equal("You guessed right: +1 point!", await ann.TextContentAsync("#outcome"));
        Assert.Equal("Points: 1", await ann.TextContentAsync("#score"));
        await WaitFor(bo, "document.body.dataset.verdict === 'lie'");
        Assert.Equal("Not this time.", await bo.TextContentAsync("#outcome"));
        Assert.Equal("Right: <b>Ann</b>", await bo.TextContentAsync("#right"));

        // The round's card: a PNG the page shows and offers to save.
        await WaitFor(ann, "document.getElementById('card').complete && document.getElementById('card').naturalWidth > 0");
        // naturalWidth is the picture's own width in pixels, whatever size the page lays it out
        // at.
        Assert.Equal(VeriMark.Platform.CardPicture.Width, await ann.EvaluateAsync<int>("() => document.getElementById('card').naturalWidth"));
        await Shot(ann, "guest-verdict.png");
        var href = await ann.GetAttributeAsync("#cardLink", "href");
        Assert.Matches("^/p/[A-Z0-9]{5}/card/[A-Za-z0-9_-]{22}\\.png$", href);

        // A reload keeps the guest, their points and what the round showed.
        await ann.ReloadAsync();
        // The reload stays in the same context, so its cookies are kept. The page fills in again
        // from the start, hence the wait before reading.
        await WaitFor(ann, "document.body.dataset.verdict === 'lie'");
        Assert.Equal("<b>Ann</b>", await ann.TextContentAsync("#me"));
        Assert.Equal("Points: 1", await ann.TextContentAsync("#score"));
        Assert.True(await ann.IsHiddenAsync("#join"));

        await ann.Context.CloseAsync();
        await bo.Context.CloseAsync();
    }

    /// <summary>The README's pictures of the guests' page (VERIMARK_PAGE_SHOT_DIR, else the temp folder).</summary>
    private static async Task Shot(IPage page, string name)
    {
        var dir = Environment.GetEnvironmentVariable("VERIMARK_PAGE_SHOT_DIR") ?? Path.GetTempPath();
        var file = Path.Combine(dir, name);
        // CSS scale writes one pixel per CSS pixel: a phone 390 wide with a device scale of 2
        // gives a picture 390 wide, not 780.
        await page.ScreenshotAsync(new PageScreenshotOptions { Path = file, Scale = ScreenshotScale.Css, FullPage = true });
        Assert.True(new FileInfo(file).Length > 1000);
    }

    [Fact]
    public async Task ThePageSaysPlainlyWhenTheConnectionIsLost()
    {
        using var app = Party();
        var url = await JoinUrl(app);
        var page = await Join(_browser, url, "Cleo");
        // Being open first makes the later "lost" a real change, not a connection that was never
        // made.
        await WaitFor(page, "document.body.dataset.connection === 'open'");
        // Ends party mode while the page is still open; the app itself goes on running.
        await app.Do(d => d.Scene.FindComponent<PartyGuests>().SetPartyMode(false));
        await WaitFor(page, "document.body.dataset.connection === 'lost'");
        Assert.StartsWith("Connection lost", await page.TextContentAsync("#connection"));
        Assert.True(await page.IsVisibleAsync("#connection"));
        await page.Context.CloseAsync();
    }

    /// <summary>
    /// A regional locale is matched by its language, de-DE to de; sv-SE, for which the page has no
    /// texts, falls back to en.
    /// </summary>
    [Theory]
    [InlineData("de-DE", "de", "Wahrheit oder Lüge?", "Wahrheit", "Mitmachen")]
    [InlineData("ja-JP", "ja", "真実？ 嘘？", "真実", "参加する")]
    [InlineData("pl", "pl", "Prawda czy kłamstwo?", "Prawda", "Dołącz")]
    [InlineData("sv-SE", "en", "Truth or lie?", "Truth", "Join")]
    public async Task ThePageSpeaksThePhonesLanguage(string locale, string lang, string question, string truth, string join)
    {
        using var app = Party();
        var url = await JoinUrl(app);
        // The context is made here because NewPhone sets no locale. The app's own language is en
        // in LiveApp, so a German page can owe its language only to the browser.
        var context = await _browser.Browser.NewContextAsync(new BrowserNewContextOptions { Locale = locale, IsMobile = true, HasTouch = true });
        var page = await context.NewPageAsync();
        await page.GotoAsync(url);
        Assert.Equal(lang, await page.EvaluateAsync<string>("() => document.documentElement.lang"));
        Assert.Equal(join, await page.TextContentAsync("#joinButton"));
        await page.FillAsync("#name", "Ann");
        await page.ClickAsync("#joinButton");
        await WaitFor(page, "document.body.dataset.joined === '1'");
        await app.Do(d => d.Press(LiveApp.Pad));
        await WaitFor(page, "document.body.dataset.phase === 'voting'");
        Assert.Equal(question, await page.TextContentAsync("#question"));
        Assert.Equal(truth, await page.TextContentAsync("#truth"));
        await context.CloseAsync();
    }

    /// <summary>The page's verdict words are the app's own, in every language.</summary>
    [Fact]
    public void ThePagesVerdictWordsAreTheApps()
    {
        using var texts = System.Text.Json.JsonDocument.Parse(VeriMark.Remote.Guests.GuestPage.Texts);
        var app = System.Text.Json.JsonDocument.Parse(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "assets", "translations.json")));
        // Rows are looked up by key; a key that occurs twice makes ToDictionary throw.
        var rows = app.RootElement.GetProperty("translations").EnumerateArray().ToDictionary(e => e.GetProperty("key").GetString());
        var languages = texts.RootElement.EnumerateObject().Select(p => p.Name).ToList();
        // Without a fixed count, an empty or shortened set of texts would pass the loop below
        // unnoticed. Adding a language means changing this number.
        Assert.Equal(11, languages.Count);
        foreach (var lang in languages)
            foreach (var word in new[] { "truth", "maybe", "lie" })
                Assert.Equal(rows[word].GetProperty(lang).GetString(), texts.RootElement.GetProperty(lang).GetProperty(word).GetString());
    }
}
