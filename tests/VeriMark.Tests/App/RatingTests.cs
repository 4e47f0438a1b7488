/*
 * Checks when the rating prompt appears, what its buttons store and open, and that the privacy
 * button opens the policy page. The "Rate" preference drives the prompt: RoundComplete reads it,
 * opens the panel at 12 and at 18, and stores the next number, while -1 ends the counting for
 * good.
 */
using VeriMark.App;
using VeriMark.Tests.Support;
using Xunit;

namespace VeriMark.Tests.App;

public class RatingTests
{
    private const string StoreLink = "market://details?id=com.tessaline.verimark";

    /// <summary>A later run of the app (language stored) with the prompt due on its first round.</summary>
    private static AppHost StartWithPromptDue(int rate = 12)
    {
        // The caller owns the returned app and disposes it.
        var app = new AppHost();
        app.Services.Prefs.SetString("PreferredLanguage", "en");
        app.Services.Prefs.SetInt("Rate", rate);
        app.Start();
        foreach (var p in app.Scene.FindAll("Canvas/ChooseLanguagePanel")) p.Hide();
        // Reads 12, which opens the prompt, and stores 13.
        app.Scene.FindComponent<GameController>().RoundComplete();
        Assert.True(app.Find("Canvas/RatePanel").ActiveSelf);
        return app;
    }

    [Theory]
    [InlineData("RateUsButton", -1, true)]
    [InlineData("NeverButton", -1, false)]
    [InlineData("LaterButton", 13, false)]
    public void EachButtonClosesThePrompt(string button, int rateAfter, bool opensStore)
    {
        using var app = StartWithPromptDue();
        app.Driver.Tap("Canvas/RatePanel/**/" + button);
        Assert.False(app.Find("Canvas/RatePanel").ActiveSelf);
        // "Later" keeps the 13 stored when the prompt opened; the other two buttons replace it
        // with -1.
        Assert.Equal(rateAfter, app.Services.Prefs.GetInt("Rate"));
        Assert.Equal(opensStore ? new[] { StoreLink } : Array.Empty<string>(), app.Services.Links.Opened);
    }

    [Fact]
    public void AfterLaterThePromptReturnsWhenARoundReadsEighteen()
    {
        using var app = StartWithPromptDue();
        app.Driver.Tap("Canvas/RatePanel/**/LaterButton");
        var gc = app.Scene.FindComponent<GameController>();
        var panel = app.Find("Canvas/RatePanel");
        // The rounds that read 13 to 17 keep the panel closed. The sixth, after the loop, reads
        // 18, opens it and stores 19.
        for (int read = 13; read < 18; read++)
        {
            gc.RoundComplete();
            Assert.False(panel.ActiveSelf);
        }
        gc.RoundComplete();
        Assert.True(panel.ActiveSelf);
        Assert.Equal(19, app.Services.Prefs.GetInt("Rate"));
    }

    [Fact]
    public void AnAnsweredPromptNeverReturnsInALaterRun()
    {
        var prefs = default(VeriMark.Platform.IPreferenceStore);
        using (var app = StartWithPromptDue())
        {
            app.Driver.Tap("Canvas/RatePanel/**/NeverButton");
            prefs = app.Services.Prefs;
        }
        using var next = new AppHost();
        // Only the number is carried over, as a later run would find it in its stored preferences.
        next.Services.Prefs.SetInt("Rate", prefs.GetInt("Rate"));
        next.Start();
        var gc = next.Scene.FindComponent<GameController>();
        // Thirty rounds would pass both 12 and 18 if counting started again from the beginning;
        // the unchanged -1 shows that it does not.
        for (int i = 0; i < 30; i++) gc.RoundComplete();
        Assert.False(next.Find("Canvas/RatePanel").ActiveSelf);
        Assert.Equal(-1, next.Services.Prefs.GetInt("Rate"));
    }

    [Fact]
    public void ThePrivacyButtonOpensThePolicyPage()
    {
        using var app = new AppHost();
        app.Services.Prefs.SetString("PreferredLanguage", "en");
        app.Start();
        // The language panels are hidden so that they do not cover the buttons tapped next.
        foreach (var p in app.Scene.FindAll("Canvas/ChooseLanguagePanel")) p.Hide();
        app.Driver.Tap("Canvas/TopBar/ShowSettingsScreenButton");
        app.Driver.Tap("Canvas/SettingsPanel/**/OnPrivacyPolicyClickButton");
        Assert.Equal(new[] { BuildSettings.PrivacyPolicyUrl }, app.Services.Links.Opened);
        Assert.StartsWith("https://", BuildSettings.PrivacyPolicyUrl);
    }
}
