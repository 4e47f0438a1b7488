/*
 * Checks on a running app how Escape closes panels: the topmost goes first, and the first-run
 * language chooser stays open until a language is applied.
 */
using VeriMark.Platform;
using VeriMark.Tests.Support;
using Xunit;

namespace VeriMark.Tests.App;

public class BackKeyTests
{
    [Fact]
    public void EscapeClosesTheTopmostPanelFirst()
    {
        using var app = AppHost.Returning();
        app.Driver.Tap("Canvas/**/ShowSettingsScreenButton");
        app.Driver.Tap("Canvas/**/ShowChooseLanguagePanelButton");
        Assert.True(app.Find("Canvas/ChooseLanguagePanel").ActiveSelf);
        app.Driver.Key(Key.Escape);
        Assert.False(app.Find("Canvas/ChooseLanguagePanel").ActiveSelf);
        Assert.True(app.Find("Canvas/SettingsPanel").ActiveSelf);
        app.Driver.Key(Key.Escape);
        Assert.False(app.Find("Canvas/SettingsPanel").ActiveSelf);
        // The chooser was left without its apply button, so the stored language is still "en".
        Assert.Equal("en", app.Services.Prefs.GetString("PreferredLanguage"));
    }

    [Theory]
    [InlineData("Canvas/RatePanel")]
    [InlineData("Canvas/MoreGamesPanel")]
    [InlineData("Canvas/TipsPanel")]
    public void EscapeClosesAPanelAsItsCloseControlWould(string panel)
    {
        using var app = AppHost.Returning();
        // The panel is activated directly, not through its opening button, and one frame runs
        // before the key arrives.
        app.Find(panel).SetActive(true);
        app.Driver.Frame();
        app.Driver.Key(Key.Escape);
        Assert.False(app.Find(panel).ActiveSelf);
    }

    [Fact]
    public void OnTheFirstRunTheChooserStaysUntilALanguageIsApplied()
    {
        using var app = new AppHost().Start();
        // The loading panel goes after 4 s, so 4.5 s leaves Escape facing the chooser.
        app.Driver.Wait(4.5);
        app.Driver.Key(Key.Escape);
        Assert.True(app.Find("Canvas/ChooseLanguagePanel").ActiveSelf);
        Assert.False(app.Services.Prefs.HasKey("PreferredLanguage"));
    }
}
