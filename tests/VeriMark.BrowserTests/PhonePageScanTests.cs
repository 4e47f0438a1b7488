using System.Diagnostics;
using Xunit;
using static VeriMark.BrowserTests.PhonePageTests;

namespace VeriMark.BrowserTests;

// Cases of the operator's page that each hold a scan for its seconds of real time; each class
// runs beside the others and beside PhonePageTests.

/// <summary>The page opened from the pairing URL follows the app's scan.</summary>
public class PhonePagePairingTests : IClassFixture<BrowserFixture>
{
    private readonly BrowserFixture _browser;

    public PhonePagePairingTests(BrowserFixture browser) => _browser = browser;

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
}

/// <summary>A tap during a held scan decides its verdict.</summary>
public class PhonePageHeldTapTests : IClassFixture<BrowserFixture>
{
    private readonly BrowserFixture _browser;

    public PhonePageHeldTapTests(BrowserFixture browser) => _browser = browser;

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
}

/// <summary>A tap before the hold counts for nothing.</summary>
public class PhonePageEarlyTapTests : IClassFixture<BrowserFixture>
{
    private readonly BrowserFixture _browser;

    public PhonePageEarlyTapTests(BrowserFixture browser) => _browser = browser;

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
}

/// <summary>Two phones on one scan: the last tap wins.</summary>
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
}
