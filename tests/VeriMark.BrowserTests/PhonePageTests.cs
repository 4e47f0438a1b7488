using System.Diagnostics;
using Microsoft.Playwright;
using VeriMark.App;
using Xunit;

namespace VeriMark.BrowserTests;

/// <summary>The operator's page in a real browser against the running app.</summary>
public class PhonePageTests : IClassFixture<BrowserFixture>
{
    private readonly BrowserFixture _browser;

    public PhonePageTests(BrowserFixture browser) => _browser = browser;

    private static Task WaitForPhase(IPage page, string phase, float timeoutMs = 20000) =>
        page.WaitForFunctionAsync($"() => document.body.dataset.phase === '{phase}'", null, new PageWaitForFunctionOptions { Timeout = timeoutMs, PollingInterval = 20 });

    private static async Task<IPage> Open(BrowserFixture browser, LiveApp app)
    {
        var page = await browser.NewPhone();
        var response = await page.GotoAsync(app.Url);
        Assert.Equal(200, response.Status);
        await WaitForPhase(page, "idle");
        return page;
    }

    /// <summary>Presses the pad and returns the frame time of the press.</summary>
    private static async Task<double> Press(LiveApp app)
    {
        double at = 0;
        await app.Do(d => { d.Press(LiveApp.Pad); at = d.Scene.Time.Now; });
        return at;
    }

    private static async Task ReleaseAfterHold(LiveApp app, double pressedAt)
    {
        await app.WaitUntil(pressedAt, 2.2);
        await app.Do(d => d.Release(LiveApp.Pad));
    }

    [Fact]
    public async Task ThePageLoadsFromThePairingUrlAndFollowsTheApp()
    {
        using var app = new LiveApp();
        var page = await Open(_browser, app);
        Assert.Equal("Waiting for a scan", await page.TextContentAsync("#status"));
        Assert.Equal("Notes", await page.TitleAsync());
        Assert.Equal("Truth", await page.TextContentAsync("#truth .label"));
        Assert.Equal("Lie", await page.TextContentAsync("#lie .label"));
        Assert.Equal("en", await page.EvaluateAsync<string>("() => document.documentElement.lang"));

        // The status follows the scan's start within a second (measured from the frame of the press).
        var clock = new Stopwatch();
        await app.Do(d => { d.Press(LiveApp.Pad); clock.Start(); });
        double pressedAt = await app.Now();
        await WaitForPhase(page, "scanning");
        clock.Stop();
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(1), $"the page showed the scan after {clock.Elapsed.TotalMilliseconds} ms");
        Assert.Equal("Scanning — a tap counts now", await page.TextContentAsync("#status"));

        await ReleaseAfterHold(app, pressedAt);
        await WaitForPhase(page, "revealing");
        Assert.Equal("Revealing…", await page.TextContentAsync("#status"));
        await WaitForPhase(page, "verdict");
        Assert.Equal("Truth", await page.TextContentAsync("#status"));
        await page.Context.CloseAsync();
    }

    [Theory]
    [InlineData("truth", "truth")]
    [InlineData("lie", "lie")]
    public async Task ATapDuringAHeldScanDecidesTheVerdict(string button, string verdict)
    {
        using var app = new LiveApp();
        var page = await Open(_browser, app);
        double pressedAt = await Press(app);
        await WaitForPhase(page, "scanning");
        await page.TapAsync("#" + button);
        // The page shows which verdict is armed once the app has taken the tap.
        await page.WaitForFunctionAsync($"() => document.body.dataset.armed === '{verdict}'");
        Assert.Contains("armed", await page.GetAttributeAsync("#" + button, "class"));
        await ReleaseAfterHold(app, pressedAt);
        Assert.Equal(verdict, await app.WaitForResult());
        await WaitForPhase(page, "verdict");
        Assert.Equal(verdict, await page.EvaluateAsync<string>("() => document.body.dataset.verdict"));
        await page.Context.CloseAsync();
    }

    [Fact]
    public async Task ATapBeforeTheHoldIsForgotten()
    {
        using var app = new LiveApp();
        var page = await Open(_browser, app);
        // Lie tapped while no scan runs: the server answers once the app has taken it, armed with nothing.
        var answer = await page.RunAndWaitForResponseAsync(() => page.TapAsync("#lie"), r => r.Url.EndsWith("/verdict"));
        Assert.Equal(200, answer.Status);
        Assert.Equal("{\"armed\":null}", await answer.TextAsync());
        Assert.Equal("", await page.EvaluateAsync<string>("() => document.body.dataset.armed"));
        double pressedAt = await Press(app);
        await WaitForPhase(page, "scanning");
        await ReleaseAfterHold(app, pressedAt);
        // The die shows 1: Truth, as it would without any tap.
        Assert.Equal("truth", await app.WaitForResult());
        await page.Context.CloseAsync();
    }

    [Fact]
    public async Task AWrongOrOldSecretGetsA404()
    {
        using var app = new LiveApp();
        var url = app.Url;
        var page = await _browser.NewPhone();
        var wrong = url[..(url.LastIndexOf('/') + 1)] + "AAAAAAAAAAAAAAAAAAAAAA";
        Assert.Equal(404, (await page.GotoAsync(wrong)).Status);
        Assert.Equal(404, (await page.GotoAsync(url + "x")).Status);
        Assert.Equal(200, (await page.GotoAsync(url)).Status);
        await app.Do(_ => app.Remote.ForgetPhones());
        Assert.Equal(404, (await page.GotoAsync(url)).Status);
        Assert.Equal(200, (await page.GotoAsync(app.Url)).Status);
        await page.Context.CloseAsync();
    }

    [Fact]
    public async Task ForgetPhonesInTheOperatorPanelStopsAnOpenPage()
    {
        using var app = new LiveApp();
        var page = await Open(_browser, app);
        await app.Do(d =>
        {
            d.Key(Platform.Key.OperatorPanel);
            d.Tap("Canvas/OperatorPanel/**/ForgetPhonesButton");
            d.Key(Platform.Key.Escape);
        });
        await WaitForPhase(page, "forgotten", 5000);
        Assert.Equal("This page is no longer paired. Scan the code again.", await page.TextContentAsync("#status"));

        // The old page can no longer decide anything.
        double pressedAt = await Press(app);
        Assert.True(await page.IsDisabledAsync("#lie"));
        var status = await page.EvaluateAsync<int>($"() => fetch('{new Uri(app.Url).GetLeftPart(UriPartial.Authority)}' + document.body.dataset.base + '/verdict', {{ method: 'POST', body: 'lie' }}).then(r => r.status)");
        Assert.Equal(404, status);
        await ReleaseAfterHold(app, pressedAt);
        Assert.Equal("truth", await app.WaitForResult());
        await page.Context.CloseAsync();
    }

    [Fact]
    public async Task ThePhoneWorksWhileAnotherMachineFloodsTheServerWithConnections()
    {
        using var app = new LiveApp();
        var port = new Uri(app.Url).Port;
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
                if (i % 2 == 1) s.Send(System.Text.Encoding.ASCII.GetBytes($"GET / HTTP/1.1\r\nHost: 127.0.0.1:{port}\r\nX-Slow: "));
                flood.Add(s);
            }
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
        await b.WaitForFunctionAsync("() => document.body.dataset.armed === 'truth'");
        await b.TapAsync("#lie");
        await a.WaitForFunctionAsync("() => document.body.dataset.armed === 'lie'");
        await ReleaseAfterHold(app, pressedAt);
        Assert.Equal("lie", await app.WaitForResult());
        await WaitForPhase(a, "verdict");
        await WaitForPhase(b, "verdict");
        Assert.Equal("Lie", await a.TextContentAsync("#status"));
        Assert.Equal("Lie", await b.TextContentAsync("#status"));
        await a.Context.CloseAsync();
        await b.Context.CloseAsync();
    }

    [Fact]
    public async Task ThePageSpeaksTheAppsLanguage()
    {
        using var app = new LiveApp();
        var page = await Open(_browser, app);
        await app.Do(d => d.Scene.FindComponent<I18n.LanguageManager>().ApplyLanguage("de"));
        await page.WaitForFunctionAsync("() => document.documentElement.lang === 'de'");
        Assert.Equal("Warten auf einen Scan", await page.TextContentAsync("#status"));
        Assert.Equal("Wahrheit", await page.TextContentAsync("#truth .label"));
        Assert.Equal(RemotePageTexts.Keys.Length, RemotePageTexts.Keys.Select(k => k.key).Distinct().Count());
        await page.Context.CloseAsync();
    }

    /// <summary>The README's picture of the page on a phone: a held scan with Truth armed.</summary>
    [Fact]
    public async Task APictureOfThePageOnAPhone()
    {
        using var app = new LiveApp();
        var page = await Open(_browser, app);
        await Press(app);
        await WaitForPhase(page, "scanning");
        await page.TapAsync("#truth");
        await page.WaitForFunctionAsync("() => document.body.dataset.armed === 'truth'");
        var dir = Environment.GetEnvironmentVariable("VERIMARK_PAGE_SHOT_DIR") ?? Path.GetTempPath();
        var file = Path.Combine(dir, "remote-page.png");
        await page.ScreenshotAsync(new PageScreenshotOptions { Path = file, Scale = ScreenshotScale.Css });
        Assert.True(new FileInfo(file).Length > 1000);
        await page.Context.CloseAsync();
    }
}
