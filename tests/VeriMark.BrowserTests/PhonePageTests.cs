/*
 * Checks pairing, language and appearance of the operator's page in a real browser, and holds the
 * helpers that the scan cases share. Open turns a new code into a paired page in the idle phase;
 * Press and ReleaseAfterHold bracket a scan, linked by the frame time that the first returns and
 * the second needs. WaitForPhase and Status read the page's side. Tests reach the app's state
 * through LiveApp's Do and Read callbacks and then wait for the page to catch up, since it follows
 * the app with a delay.
 */
using System.Diagnostics;
using Microsoft.Playwright;
using VeriMark.App;
using Xunit;

namespace VeriMark.BrowserTests;

/// <summary>
/// The operator's page in a real browser against the running app. The cases that hold a scan for
/// its seconds of real time are classes of their own (PhonePageScanTests.cs), so that they run side by side.
/// </summary>
public class PhonePageTests : IClassFixture<BrowserFixture>
{
    private readonly BrowserFixture _browser;

    public PhonePageTests(BrowserFixture browser) => _browser = browser;

    /// <summary>
    /// Polls the phase mark every 20 ms and throws when the time runs out. The phase is pasted
    /// between single quotes in the script, so it must be a plain word: "idle" becomes
    /// dataset.phase === 'idle'.
    /// </summary>
    internal static Task WaitForPhase(IPage page, string phase, float timeoutMs = 20000) =>
        page.WaitForFunctionAsync($"() => document.body.dataset.phase === '{phase}'", null, new PageWaitForFunctionOptions { Timeout = timeoutMs, PollingInterval = 20 });

    /// <summary>A phone pairs with a new code: the code's answer sends it on to the pad.</summary>
    internal static async Task<IPage> Open(BrowserFixture browser, LiveApp app)
    {
        // The status and address checked below belong to the end of the redirect, not to the
        // code's own answer. Because idle is awaited last, a page has to be opened while no scan
        // is running.
        var page = await browser.NewPhone();
        var response = await page.GotoAsync(await app.NewCode());
        Assert.Equal(200, response.Status);
        Assert.Equal(app.Origin + "/pad", page.Url);
        await WaitForPhase(page, "idle");
        return page;
    }

    /// <summary>Presses the pad and returns the frame time of the press.</summary>
    internal static async Task<double> Press(LiveApp app)
    {
        double at = 0;
        // The press and the clock reading share one callback, so the time returned is that of the
        // press and not of a later frame.
        await app.Do(d => { d.Press(LiveApp.Pad); at = d.Scene.Time.Now; });
        return at;
    }

    /// <summary>
    /// Waits until 2.2 seconds after pressedAt before releasing: a press at 5.0 is let go at 7.2 or
    /// a little later. Work done between Press and this call uses up part of the hold and does not
    /// lengthen it, unless it takes longer than that.
    /// </summary>
    internal static async Task ReleaseAfterHold(LiveApp app, double pressedAt)
    {
        await app.WaitUntil(pressedAt, 2.2);
        await app.Do(d => d.Release(LiveApp.Pad));
    }

    internal static Task<string> Status(IPage page) => page.TextContentAsync("#status");

    [Fact]
    public async Task ACodePairsOnePhoneOnceAndAPhotoOfItLaterGetsA404()
    {
        using var app = new LiveApp();
        var code = await app.NewCode();
        var first = await _browser.NewPhone();
        Assert.Equal(200, (await first.GotoAsync(code)).Status);
        // The same code again, from this phone or another: spent.
        var second = await _browser.NewPhone();
        Assert.Equal(404, (await second.GotoAsync(code)).Status);
        Assert.Equal("Not found", (await second.InnerTextAsync("body")).Trim());
        Assert.Equal(404, (await second.GotoAsync(app.Origin + "/pad")).Status);
        // A new code, photographed and opened two minutes later.
        var late = await app.NewCode();
        // The app's clock is moved by hand, so the code grows two minutes old without any real
        // waiting.
        app.Time.Advance(TimeSpan.FromMinutes(2));
        Assert.Equal(404, (await second.GotoAsync(late)).Status);
        await app.Do(d => d.Frame());
        Assert.Null(await app.Read(_ => app.Remote.PairingUrl));
        // The refused attempts must leave no trace: only the first phone is on the list.
        Assert.Single(await app.Read(_ => app.Remote.Phones));
        // The first phone's page keeps working.
        Assert.Equal(200, (await first.ReloadAsync()).Status);
        await first.Context.CloseAsync();
        await second.Context.CloseAsync();
    }

    [Fact]
    public async Task ThePageSpeaksTheAppsLanguage()
    {
        using var app = new LiveApp();
        var page = await Open(_browser, app);
        var english = await page.TextContentAsync("#lines li");
        await app.Do(d => d.Scene.FindComponent<I18n.LanguageManager>().ApplyLanguage("de"));
        await page.WaitForFunctionAsync("() => document.documentElement.lang === 'de'");
        // The placeholder and label are asserted without a wait, so the page must have set them by
        // the time lang changes. The questions are awaited below, as they may arrive later.
        Assert.Equal("Name", await page.GetAttributeAsync("#subject", "placeholder"));
        Assert.Equal("Grün", await page.GetAttributeAsync("#truth", "aria-label"));
        await page.WaitForFunctionAsync($"() => document.querySelector('#lines li').textContent !== {System.Text.Json.JsonSerializer.Serialize(english, PageJson.Default.String)}");
        // Equal counts mean that no key is listed twice among the page's texts.
        Assert.Equal(RemotePageTexts.Keys.Length, RemotePageTexts.Keys.Select(k => k.key).Distinct().Count());
        await page.Context.CloseAsync();
    }

    [Fact]
    public async Task InEveryLanguageNothingThePageShowsOfItsOwnGivesItAway()
    {
        using var app = new LiveApp();
        var page = await Open(_browser, app);
        var table = await app.Read(s => I18n.TranslationManager.Of(s).translationDict);
        foreach (var language in DeckReader.LanguageCodes)
        {
            await app.Do(d => d.Scene.FindComponent<I18n.LanguageManager>().ApplyLanguage(language));
            await page.WaitForFunctionAsync($"() => document.documentElement.lang === '{RemotePageTexts.LanguageTag(language)}'");
            var firstTheme = await app.Read(s => DeckReader.In(s.FindComponent<QuestionDeck>().Themes[0].Names, language));
            // The lang mark alone could change before the texts do; waiting for the first tab's
            // translated name as well keeps the last language's texts from being collected.
            await page.WaitForFunctionAsync($"() => document.querySelector('.tab').textContent === {System.Text.Json.JsonSerializer.Serialize(firstTheme, PageJson.Default.String)}");
            // Everything of the page's own a guest could read: texts outside the lines, placeholders, labels, the tab's title.
            var shown = await page.EvaluateAsync<string[]>(@"() => {
                const out = [document.title];
                const walker = document.createTreeWalker(document.body, NodeFilter.SHOW_TEXT);
                for (let n = walker.nextNode(); n; n = walker.nextNode())
                    if (!n.parentElement.closest('#lines') && n.textContent.trim()) out.push(n.textContent.trim());
                for (const el of document.querySelectorAll('[placeholder], [aria-label], [title]'))
                    for (const a of ['placeholder', 'aria-label', 'title']) if (el.getAttribute(a)) out.push(el.getAttribute(a));
                return out;
            }");
            // Guards against an empty pass: if the script collected next to nothing, no forbidden
            // word could be found and the check below would succeed.
            Assert.True(shown.Length >= 10, string.Join(" | ", shown));
            // The English words are added for every language, so a text left untranslated is
            // caught too, together with the three verdicts as the app itself words them.
            var words = Tests.Remote.GiveAwayWords.ByLanguage[language].Concat(Tests.Remote.GiveAwayWords.ByLanguage["en"])
                .Concat(new[] { "truth", "maybe", "lie" }.Select(k => table[k][language]))
                .Select(w => w.ToLowerInvariant()).ToList();
            // Words are matched as substrings, so "lie" would also be found inside "believe". Hits
            // are gathered first, and a failure then lists all of them for the language.
            var found = shown.SelectMany(s => words.Where(w => s.ToLowerInvariant().Contains(w)).Select(w => $"{language}: \"{s}\" has \"{w}\"")).ToList();
            Assert.True(found.Count == 0, string.Join("\n", found));
        }
        await page.Context.CloseAsync();
    }

    /// <summary>The README's picture of the page on a phone: a held scan with green in use.</summary>
    [Fact]
    public async Task APictureOfThePageOnAPhone()
    {
        using var app = new LiveApp();
        var page = await Open(_browser, app);
        // The returned time is not needed, since the pad is never released and the picture is
        // taken in mid-scan.
        await Press(app);
        await WaitForPhase(page, "scanning");
        await page.TapAsync("#truth");
        await page.WaitForFunctionAsync("() => document.body.dataset.armed === 'truth'");
        var dir = Environment.GetEnvironmentVariable("VERIMARK_PAGE_SHOT_DIR") ?? Path.GetTempPath();
        var file = Path.Combine(dir, "remote-page.png");
        // Css scale writes one image pixel per CSS pixel, so the picture's size does not depend on
        // the phone's pixel density.
        await page.ScreenshotAsync(new PageScreenshotOptions { Path = file, Scale = ScreenshotScale.Css });
        Assert.True(new FileInfo(file).Length > 1000);
        await page.Context.CloseAsync();
    }
}

[System.Text.Json.Serialization.JsonSerializable(typeof(string))]
internal partial class PageJson : System.Text.Json.Serialization.JsonSerializerContext { }
