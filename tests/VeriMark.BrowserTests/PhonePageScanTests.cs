/*
 * Drives the operator's page in a real browser against a running app, to check how phones and
 * scans affect each other. A test starts a LiveApp, pairs one or two pages with it through Open,
 * and then works both ends: the app through its own calls, the page through taps and script. What
 * a page knows is read from the phase, armed and verdict data attributes on its body, and waits
 * poll these instead of sleeping. A scan with a tap has a fixed order: Press, wait for scanning,
 * tap, wait for armed, ReleaseAfterHold, WaitForResult. The helpers come from PhonePageTests
 * through the static using.
 */
using System.Diagnostics;
using Microsoft.Playwright;
using VeriMark.App;
using Xunit;
using static VeriMark.BrowserTests.PhonePageTests;

namespace VeriMark.BrowserTests;

// Cases of the operator's page that each hold a scan for its seconds of real time; each class
// runs beside the others and beside PhonePageTests.

public class PhonePageFollowTests : IClassFixture<BrowserFixture>
{
    private readonly BrowserFixture _browser;

    public PhonePageFollowTests(BrowserFixture browser) => _browser = browser;

    [Fact]
    public async Task ThePageOpensFromItsCodeAndFollowsTheAppWithoutSayingSo()
    {
        using var app = new LiveApp();
        var page = await Open(_browser, app);
        // Open has already waited for the idle phase, so an empty status here is the page's
        // settled state and not one read too early.
        Assert.Equal("", await Status(page));
        Assert.Equal("Notes", await page.TitleAsync());
        Assert.Equal("en", await page.EvaluateAsync<string>("() => document.documentElement.lang"));
        Assert.Equal("Green", await page.GetAttributeAsync("#truth", "aria-label"));
        // The lines are the deck's questions.
        Assert.True(await page.Locator("#lines li").CountAsync() >= 30);

        // The page follows the scan's start within a second (measured from the frame of the press).
        var clock = new Stopwatch();
        // The stopwatch starts inside the callback, after the press, so time spent getting the
        // callback to run is not counted against the page.
        await app.Do(d => { d.Press(LiveApp.Pad); clock.Start(); });
        double pressedAt = await app.Now();
        await WaitForPhase(page, "scanning");
        clock.Stop();
        // WaitForPhase alone would allow 20 seconds; this assertion is what holds the page to one.
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(1), $"the page showed the scan after {clock.Elapsed.TotalMilliseconds} ms");
        Assert.Equal("", await Status(page));

        await ReleaseAfterHold(app, pressedAt);
        // Both phases are awaited in order, so the reveal must last long enough for a poll to see
        // it. A page that jumped straight from scanning to verdict would time out here.
        await WaitForPhase(page, "revealing");
        await WaitForPhase(page, "verdict");
        // The verdict is the TV's to show, not the note pad's.
        Assert.Equal("", await Status(page));
        // The comparison is case-sensitive and covers rendered text only, so lower-case ids and
        // data attributes such as "truth" do not trip it.
        Assert.DoesNotContain("Truth", await page.InnerTextAsync("body"));
        await page.Context.CloseAsync();
    }
}

/// <summary>
/// A tap on each ink during a held scan decides its verdict. Each ink is a class of its own, so
/// that the three scans, paced in real time, run side by side.
/// </summary>
internal static class HeldTap
{
    /// <summary>
    /// Taps the element whose id is button, given without the '#', and expects verdict in three
    /// places: the page's armed mark, the app's result and the page's verdict mark. With "lie" and
    /// "lie" it taps #lie, waits for armed to be 'lie', releases the pad, and then compares the
    /// result and data-verdict with "lie".
    /// </summary>
    public static async Task DecidesTheVerdict(BrowserFixture browser, string button, string verdict)
    {
        using var app = new LiveApp();
        var page = await Open(browser, app);
        double pressedAt = await Press(app);
        await WaitForPhase(page, "scanning");
        await page.TapAsync("#" + button);
        // The page marks which ink is in use once the app has taken the tap.
        await page.WaitForFunctionAsync($"() => document.body.dataset.armed === '{verdict}'");
        Assert.Contains("armed", await page.GetAttributeAsync("#" + button, "class"));
        // Released only after the armed mark has been seen. A release sent straight after the tap
        // could reach the app first, and the verdict would then be made without the tap.
        await ReleaseAfterHold(app, pressedAt);
        Assert.Equal(verdict, await app.WaitForResult());
        await WaitForPhase(page, "verdict");
        Assert.Equal(verdict, await page.EvaluateAsync<string>("() => document.body.dataset.verdict"));
        await page.Context.CloseAsync();
    }
}

public class PhonePageHeldTapTests(BrowserFixture browser) : IClassFixture<BrowserFixture>
{
    [Fact]
    public Task ATapOnLieDuringAHeldScanDecidesTheVerdict() => HeldTap.DecidesTheVerdict(browser, "lie", "lie");
}

public class PhonePageHeldTruthTapTests(BrowserFixture browser) : IClassFixture<BrowserFixture>
{
    /// <summary>
    /// An untapped scan ends in truth as well, so the result alone would not show that this tap
    /// counted; the wait for the armed mark inside HeldTap does.
    /// </summary>
    [Fact]
    public Task ATapOnTruthDuringAHeldScanDecidesTheVerdict() => HeldTap.DecidesTheVerdict(browser, "truth", "truth");
}

public class PhonePageHeldMaybeTapTests(BrowserFixture browser) : IClassFixture<BrowserFixture>
{
    /// <summary>
    /// Maybe differs from the untapped outcome, truth, so here the result itself also shows that
    /// the tap was used.
    /// </summary>
    [Fact]
    public Task ATapOnMaybeDuringAHeldScanDecidesTheVerdict() => HeldTap.DecidesTheVerdict(browser, "maybe", "maybe");
}

public class PhonePageEarlyTapTests : IClassFixture<BrowserFixture>
{
    private readonly BrowserFixture _browser;

    public PhonePageEarlyTapTests(BrowserFixture browser) => _browser = browser;

    [Fact]
    public async Task ATapBeforeTheHoldIsForgotten()
    {
        using var app = new LiveApp();
        var page = await Open(_browser, app);
        // Red tapped while no scan runs: the server answers once the app has taken it, armed with nothing.
        var answer = await page.RunAndWaitForResponseAsync(() => page.TapAsync("#lie"), r => r.Url.EndsWith("/verdict"));
        Assert.Equal(200, answer.Status);
        Assert.Equal("{\"armed\":null}", await answer.TextAsync());
        // The null in the answer shows up on the page as an empty attribute. A missing attribute
        // would be read as null and fail the comparison.
        Assert.Equal("", await page.EvaluateAsync<string>("() => document.body.dataset.armed"));
        // The press waits until the tap has been answered, so the tap surely came before the hold
        // and not during it.
        double pressedAt = await Press(app);
        await WaitForPhase(page, "scanning");
        await ReleaseAfterHold(app, pressedAt);
        // The die shows 1: Truth, as it would without any tap.
        Assert.Equal("truth", await app.WaitForResult());
        await page.Context.CloseAsync();
    }
}

public class PhonePageRestartTests : IClassFixture<BrowserFixture>
{
    private readonly BrowserFixture _browser;

    public PhonePageRestartTests(BrowserFixture browser) => _browser = browser;

    [Fact]
    public async Task TheTokenSurvivesAReloadAndARestartAndThePageComesBackByItself()
    {
        // Both runs of the app get this folder, which is what can carry the pairing across the
        // restart. It is made here and not by LiveApp because it has to outlive the first run; the
        // finally block deletes it once both apps are disposed.
        var dir = Directory.CreateTempSubdirectory("verimark-live-").FullName;
        try
        {
            // The page and port are declared outside the first using block because the same open
            // page must meet the second app at the address it was loaded from.
            IPage page;
            int port;
            using (var app = new LiveApp(dir))
            {
                port = app.Port;
                page = await Open(_browser, app);
                // No new code is used for the reload, so a 200 means that the browser's stored
                // cookie is enough to open the pad.
                Assert.Equal(200, (await page.ReloadAsync()).Status);
                await WaitForPhase(page, "idle");
                // Single throws unless the context holds exactly one cookie, so this also checks
                // that the app sets no other.
                var cookie = (await page.Context.CookiesAsync()).Single();
                Assert.True(cookie.HttpOnly);
                Assert.Equal(SameSiteAttribute.Strict, cookie.SameSite);
                Assert.Equal("/", cookie.Path);
                // Not readable by the page's own script either.
                Assert.Equal("", await page.EvaluateAsync<string>("() => document.cookie"));
            }
            // The app has quit: the page says so plainly.
            await WaitForPhase(page, "closed");
            Assert.Equal("These notes are closed for now.", await Status(page));

            using (var app = new LiveApp(dir, port))
            {
                // Checked before the long wait: on any other port the open page could not find the
                // app, and the wait would only time out without showing why.
                Assert.Equal(port, app.Port);
                // Back without a reload, and it says so.
                await WaitForPhase(page, "idle", 30000);
                Assert.Equal("Connected again.", await Status(page));
                // A full scan with a tap follows, because returning to idle shows only that the
                // page can read from the restarted app; the tap shows that its old pairing may
                // still send.
                double pressedAt = await Press(app);
                await WaitForPhase(page, "scanning");
                await page.TapAsync("#lie");
                await page.WaitForFunctionAsync("() => document.body.dataset.armed === 'lie'");
                await ReleaseAfterHold(app, pressedAt);
                Assert.Equal("lie", await app.WaitForResult());
                Assert.Equal(200, (await page.ReloadAsync()).Status);
                // The reloaded page has lost its script state, so it can reach verdict only if the
                // app reports the current phase to a page that has just loaded.
                await WaitForPhase(page, "verdict");

                // The phone's network drops and comes back: said plainly, both ways.
                await page.Context.SetOfflineAsync(true);
                // The app is still running, so the page has to tell a lost network from an app
                // that has quit, for which it showed closed above.
                await WaitForPhase(page, "offline");
                Assert.Equal("No connection. Trying again…", await Status(page));
                await page.Context.SetOfflineAsync(false);
                await WaitForPhase(page, "verdict");
                Assert.Equal("Connected again.", await Status(page));
            }
            await page.Context.CloseAsync();
        }
        finally { Directory.Delete(dir, true); }
    }
}

public class PhonePageForgetOneTests : IClassFixture<BrowserFixture>
{
    private readonly BrowserFixture _browser;

    public PhonePageForgetOneTests(BrowserFixture browser) => _browser = browser;

    [Fact]
    public async Task ForgetInThePanelEndsOnePhoneAndNotTheOther()
    {
        using var app = new LiveApp();
        // The order of pairing matters: the test forgets PhoneRow0 and expects that row to be this
        // first phone, with b left untouched.
        var a = await Open(_browser, app);
        var b = await Open(_browser, app);
        await app.Do(d =>
        {
            d.Key(Platform.Key.OperatorPanel);
            // Two frames run between the key that opens the panel and the tap on a button inside
            // it, so the panel is not searched in the frame of the key press.
            d.Frames(2);
            d.Tap("Canvas/OperatorPanel/**/PhoneRow0/ForgetPhoneButton");
            d.Key(Platform.Key.Escape);
        });
        await WaitForPhase(a, "forgotten", 5000);
        Assert.Equal("This note pad has expired.", await Status(a));
        Assert.True(await a.IsDisabledAsync("#lie"));

        double pressedAt = await Press(app);
        await WaitForPhase(b, "scanning");
        // The page's buttons are disabled by now, so the request is sent by script to check the
        // server as well. It is made during a scan, when a paired phone's tap would count. The 404
        // is the proof of refusal: b taps afterwards and the last tap wins, so the final result
        // would be maybe either way.
        var status = await a.EvaluateAsync<int>("() => fetch(document.body.dataset.base + '/verdict', { method: 'POST', body: 'lie' }).then(r => r.status)");
        Assert.Equal(404, status);
        await b.TapAsync("#maybe");
        await b.WaitForFunctionAsync("() => document.body.dataset.armed === 'maybe'");
        await ReleaseAfterHold(app, pressedAt);
        Assert.Equal("maybe", await app.WaitForResult());
        Assert.Equal(404, (await a.ReloadAsync()).Status);
        await a.Context.CloseAsync();
        await b.Context.CloseAsync();
    }
}

public class PhonePageForgetAllTests : IClassFixture<BrowserFixture>
{
    private readonly BrowserFixture _browser;

    public PhonePageForgetAllTests(BrowserFixture browser) => _browser = browser;

    [Fact]
    public async Task ForgetAllAndSwitchingOffCloseTheOpenPages()
    {
        using var app = new LiveApp();
        var page = await Open(_browser, app);
        // The first tap on this button switches the remote off and the next one switches it on
        // again. The panel stays open until the Escape further down, so the later taps need no
        // second panel key.
        await app.Do(d => { d.Key(Platform.Key.OperatorPanel); d.Frames(2); d.Tap("Canvas/OperatorPanel/**/ToggleRemoteButton"); });
        await WaitForPhase(page, "closed", 5000);
        Assert.Equal("These notes are closed for now.", await Status(page));
        await app.Do(d => d.Tap("Canvas/OperatorPanel/**/ToggleRemoteButton"));
        // Looked at again, the page finds the remote back.
        await page.EvaluateAsync("() => document.dispatchEvent(new Event('visibilitychange'))");
        // The page returns to idle without a new code, so switching the remote off closes open
        // pages but keeps their pairing. Forgetting, tested next, ends it.
        await WaitForPhase(page, "idle", 10000);

        await app.Do(d => { d.Tap("Canvas/OperatorPanel/**/ForgetPhonesButton"); d.Key(Platform.Key.Escape); });
        await WaitForPhase(page, "forgotten", 5000);
        // With its only phone forgotten the app must still finish a scan by itself, and the result
        // is the untapped one, truth.
        double pressedAt = await Press(app);
        await ReleaseAfterHold(app, pressedAt);
        Assert.Equal("truth", await app.WaitForResult());
        await page.Context.CloseAsync();
    }
}

public class PhonePageBusyTests : IClassFixture<BrowserFixture>
{
    private readonly BrowserFixture _browser;

    public PhonePageBusyTests(BrowserFixture browser) => _browser = browser;

    [Fact]
    public async Task ABusyServerIsWaitedForCalmlyAndTheTapStillCounts()
    {
        // With stillRate the second used for rate limiting moves on when the test calls
        // NextSecond, so a slow machine cannot spread the burst below over two seconds and lose
        // the 429.
        using var app = new LiveApp(stillRate: true);
        var page = await Open(_browser, app);
        double pressedAt = await Press(app);
        await WaitForPhase(page, "scanning");
        // The phone's own burst uses up its second; the tap that follows is asked to wait, and the
        // second it waits for passes.
        var answers = new List<int>();
        // Subscribed before the burst and the tap so that no verdict answer is missed. Answers for
        // the icon are passed over; only a refused verdict moves the second on, which lets the
        // page's retry through. The handler may run on another thread than the test, hence the
        // lock around the list.
        page.Response += (_, r) =>
        {
            if (!r.Url.EndsWith("/verdict")) return;
            lock (answers) answers.Add(r.Status);
            if (r.Status == 429) app.NextSecond();
        };
        // Promise.all returns once all 25 requests are answered, so the allowance is spent before
        // the tap. The no-store option makes each request go to the server and not to the
        // browser's cache.
        await page.EvaluateAsync("() => Promise.all(Array.from({ length: 25 }, () => fetch(document.body.dataset.base + '/icon.svg', { cache: 'no-store' })))");
        // The retry's own answer is awaited: the app's stream can mark the tap before the answer is seen here.
        var retried = page.WaitForResponseAsync(r => r.Url.EndsWith("/verdict") && r.Status != 429, new() { Timeout = 10000 });
        await page.TapAsync("#lie");
        Assert.Equal(200, (await retried).Status);
        await page.WaitForFunctionAsync("() => document.body.dataset.armed === 'lie'", null, new() { Timeout = 10000 });
        // Exactly one refusal followed by one success: a page that retried too eagerly, or sent
        // the tap twice, would add entries and fail.
        lock (answers) Assert.Equal(new[] { 429, 200 }, answers);
        Assert.DoesNotContain("Refused", await page.InnerTextAsync("body"));
        await ReleaseAfterHold(app, pressedAt);
        Assert.Equal("lie", await app.WaitForResult());
        await page.Context.CloseAsync();
    }
}

public class PhonePageFloodTests : IClassFixture<BrowserFixture>
{
    private readonly BrowserFixture _browser;

    public PhonePageFloodTests(BrowserFixture browser) => _browser = browser;

    [Fact]
    public async Task ThePhoneWorksWhileAnotherMachineFloodsTheServerWithConnections()
    {
        using var app = new LiveApp();
        var port = app.Port;
        // The list keeps the sockets referenced and therefore open for the whole test; a socket
        // left to the garbage collector could be closed early and thin out the flood.
        var flood = new List<System.Net.Sockets.Socket>();
        try
        {
            // Another machine (all of 127/8 is loopback): idle connections and header blocks never
            // finished, more than a server's whole default allowance.
            for (int i = 0; i < 150; i++)
            {
                var s = new System.Net.Sockets.Socket(System.Net.Sockets.AddressFamily.InterNetwork, System.Net.Sockets.SocketType.Stream, System.Net.Sockets.ProtocolType.Tcp);
                s.Bind(new System.Net.IPEndPoint(System.Net.IPAddress.Parse("127.0.0.2"), 0));
                s.Connect(System.Net.IPAddress.Loopback, port);
                // Odd sockets send the start of a request and even ones stay silent: i = 0 sends
                // nothing, i = 1 sends headers, which makes 75 of each. The text stops inside a
                // header, without the blank line that would end the block.
                if (i % 2 == 1) s.Send(System.Text.Encoding.ASCII.GetBytes($"GET / HTTP/1.1\r\nHost: 127.0.0.1:{port}\r\nX-Slow: "));
                flood.Add(s);
            }
            // The phone pairs only after all 150 connections are open, so its code, page and tap
            // must each get through while the flood is held.
            var page = await Open(_browser, app);
            double pressedAt = await Press(app);
            await WaitForPhase(page, "scanning");
            await page.TapAsync("#lie");
            await page.WaitForFunctionAsync("() => document.body.dataset.armed === 'lie'");
            await ReleaseAfterHold(app, pressedAt);
            Assert.Equal("lie", await app.WaitForResult());
            await WaitForPhase(page, "verdict");
            await page.Context.CloseAsync();
        }
        finally
        {
            foreach (var s in flood) s.Dispose();
        }
    }
}

public class PhonePageTwoPhonesTests : IClassFixture<BrowserFixture>
{
    private readonly BrowserFixture _browser;

    public PhonePageTwoPhonesTests(BrowserFixture browser) => _browser = browser;

    [Fact]
    public async Task TwoPhonesFollowTheSameScanAndTheLastTapWins()
    {
        using var app = new LiveApp();
        var a = await Open(_browser, app);
        var b = await Open(_browser, app);
        double pressedAt = await Press(app);
        await WaitForPhase(a, "scanning");
        await WaitForPhase(b, "scanning");
        await a.TapAsync("#truth");
        // Waiting on the other phone checks that the app passes the choice on, and it also fixes
        // the order: truth has been taken before b taps lie, so "last" is certain.
        await b.WaitForFunctionAsync("() => document.body.dataset.armed === 'truth'");
        await b.TapAsync("#lie");
        await a.WaitForFunctionAsync("() => document.body.dataset.armed === 'lie'");
        await ReleaseAfterHold(app, pressedAt);
        Assert.Equal("lie", await app.WaitForResult());
        await WaitForPhase(a, "verdict");
        await WaitForPhase(b, "verdict");
        await a.Context.CloseAsync();
        await b.Context.CloseAsync();
    }
}

public class PhonePageQuestionTests : IClassFixture<BrowserFixture>
{
    private readonly BrowserFixture _browser;

    public PhonePageQuestionTests(BrowserFixture browser) => _browser = browser;

    [Fact]
    public async Task AQuestionPickedOrTypedOnThePhoneReachesTheCase()
    {
        using var app = new LiveApp();
        var page = await Open(_browser, app);
        // Nth counts from zero, as does the [2] in the script below, so both mean the third line.
        var line = page.Locator("#lines li").Nth(2);
        var text = await line.TextContentAsync();
        var id = await line.GetAttributeAsync("data-id");
        await line.TapAsync();
        await page.WaitForFunctionAsync("() => document.querySelectorAll('#lines li')[2].classList.contains('used')");
        // The two components are looked up once and then reused inside later Read callbacks, so
        // the lookup need not be repeated for each check.
        var deck = await app.Read(s => s.FindComponent<QuestionDeck>());
        var night = await app.Read(s => s.FindComponent<Party.PartyNight>());
        Assert.IsType<NightCase>(deck.stageCase);
        Assert.Equal(text, await app.Read(_ => night.Record.Case.Question));
        // The room sees it on the stage's case.
        await app.WaitUntil(await app.Now(), 0.1);
        Assert.Equal(text, await app.Read(s => s.Find("Stage/**/CaseQuestion").GetComponent<VeriMark.Platform.Text>().Value));
        // The whole list is compared, so picking one line must mark that line's id as used and no
        // other.
        Assert.Equal(new[] { id }, await app.Read(_ => deck.Used.ToArray()));

        await page.FillAsync("#subject", "Sam");
        await page.FillAsync("#question", "Did you eat the last slice?");
        await page.ClickAsync("#add");
        // The field was filled just above, so finding it empty again means that the page has dealt
        // with the add; only then is the app's record read.
        await page.WaitForFunctionAsync("() => document.getElementById('question').value === ''");
        Assert.Equal("Did you eat the last slice?", await app.Read(_ => night.Record.Case.Question));
        Assert.Equal("Sam", await app.Read(_ => night.Record.Case.Subject));
        await app.WaitUntil(await app.Now(), 0.1);
        Assert.Equal(("Sam", "Did you eat the last slice?"), await app.Read(s =>
            (s.Find("Stage/**/CaseSubject").GetComponent<VeriMark.Platform.Text>().Value, s.Find("Stage/**/CaseQuestion").GetComponent<VeriMark.Platform.Text>().Value)));
        // And the round played now is recorded with it.
        double pressedAt = await Press(app);
        await ReleaseAfterHold(app, pressedAt);
        await app.WaitForResult();
        // The app is new and has played one scan, so the round is at index 0. It is read after
        // WaitForResult, once the scan has ended.
        var round = await app.Read(_ => night.Record.Rounds[0]);
        Assert.Equal(("Sam", "Did you eat the last slice?"), (round.Subject, round.Question));

        // Another theme's tab shows its own lines.
        await page.Locator(".tab").Nth(4).TapAsync();
        // Serializing the text gives a quoted and escaped literal, so a quotation mark or
        // apostrophe in a question cannot break the script.
        await page.WaitForFunctionAsync($"() => document.querySelector('#lines li').textContent !== {System.Text.Json.JsonSerializer.Serialize(text, PageJson.Default.String)}");
        await page.Context.CloseAsync();
    }
}
