using Microsoft.Playwright;
using VeriMark.App;
using Xunit;

namespace VeriMark.BrowserTests;

/// <summary>
/// The operator's page in a real browser against the running app. Cases that hold a scan for its
/// seconds of real time are also classes of their own (PhonePageScanTests.cs), so that they run side by side.
/// </summary>
public class PhonePageTests : IClassFixture<BrowserFixture>
{
    private readonly BrowserFixture _browser;

    public PhonePageTests(BrowserFixture browser) => _browser = browser;

    internal static Task WaitForPhase(IPage page, string phase, float timeoutMs = 20000) =>
        page.WaitForFunctionAsync($"() => document.body.dataset.phase === '{phase}'", null, new PageWaitForFunctionOptions { Timeout = timeoutMs, PollingInterval = 20 });

    internal static async Task<IPage> Open(BrowserFixture browser, LiveApp app)
    {
        var page = await browser.NewPhone();
        var response = await page.GotoAsync(app.Url);
        Assert.Equal(200, response.Status);
        await WaitForPhase(page, "idle");
        return page;
    }

    /// <summary>Presses the pad and returns the frame time of the press.</summary>
    internal static async Task<double> Press(LiveApp app)
    {
        double at = 0;
        await app.Do(d => { d.Press(LiveApp.Pad); at = d.Scene.Time.Now; });
        return at;
    }

    internal static async Task ReleaseAfterHold(LiveApp app, double pressedAt)
    {
        await app.WaitUntil(pressedAt, 2.2);
        await app.Do(d => d.Release(LiveApp.Pad));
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
