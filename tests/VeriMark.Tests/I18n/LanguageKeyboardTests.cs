/*
 * Drives the language chooser by keyboard in the headless app: Down and Up move the mark, Enter
 * applies and stores it. FirstRun gives an app whose chooser is open and uncovered, with English
 * marked in the first row, and the tests press keys and compare the marked button with the
 * selected code. Tappable and ClearOfTheFades check that the list has scrolled along, so the
 * marked row can be reached and seen. Other tests press the same keys while the chooser is hidden
 * or covered, where they must change nothing.
 */
using VeriMark.I18n;
using VeriMark.Platform;
using VeriMark.Tests.Support;
using Xunit;

namespace VeriMark.Tests.I18n;

public class LanguageKeyboardTests
{
    private const string Panel = "Canvas/ChooseLanguagePanel";

    // The first run shows the chooser once the loading panel has gone.
    private static AppHost FirstRun()
    {
        var app = new AppHost(locale: "en-US").Start();
        app.Driver.Wait(4.1);
        Assert.True(app.Find(Panel).ActiveInHierarchy);
        return app;
    }

    private static LanguageManager Chooser(AppHost app) => app.Context.Get<LanguageManager>();

    private static bool Marked(SceneObject button) =>
        button.Child("SelectedBorder").ActiveSelf && button.Child("SelectedRadioRing").ActiveSelf;

    /// <summary>
    /// Hit-tests the button's centre and climbs from whatever is found to its Button. A row
    /// scrolled out of view, or covered by something else, yields another button or null and so
    /// counts as not tappable.
    /// </summary>
    private static bool Tappable(AppHost app, SceneObject button) =>
        ReferenceEquals(app.Scene.Input.HitTest(Platform.Headless.SceneDriver.CenterOf(button))?.GetComponentInParent<Button>(),
            button.GetComponent<Button>());

    [Fact]
    public void DownAndUpMarkTheNeighbourAsATapWould()
    {
        using var app = FirstRun();
        var buttons = Chooser(app).instantiatedButtons;
        app.Driver.Key(Key.Down);
        Assert.Equal("es", Chooser(app).selectedLanguage);
        Assert.Same(buttons[1], Chooser(app).selectedButton);
        Assert.Single(buttons, Marked);
        Assert.True(Marked(buttons[1]));
        // The same log line a tap writes, so the key goes through the same selection.
        Assert.True(app.Log.Has(Microsoft.Extensions.Logging.LogLevel.Information, "Selected language: es"));

        app.Driver.Key(Key.Up);
        app.Driver.Key(Key.Up); // already first: stays
        Assert.Equal("en", Chooser(app).selectedLanguage);
        Assert.Single(buttons, Marked);
        Assert.True(Marked(buttons[0]));
    }

    [Fact]
    public void DownScrollsTheLastLanguageIntoReach()
    {
        using var app = FirstRun();
        var buttons = Chooser(app).instantiatedButtons;
        var last = buttons[^1];
        // Without this the test would prove nothing: the last row has to start out of reach for
        // the scrolling to matter.
        Assert.False(Tappable(app, last));
        for (int i = 1; i < buttons.Count; i++)
        {
            app.Driver.Key(Key.Down);
            // Checked after each press, so the list must keep up row by row and not only at the
            // end.
            Assert.True(Tappable(app, buttons[i]), buttons[i].Name);
        }
        app.Driver.Key(Key.Down); // past the end: nothing moves
        Assert.Equal("pl", Chooser(app).selectedLanguage);
        Assert.True(Marked(last));

        // Going back up scrolls the first one into reach again.
        for (int i = 0; i < buttons.Count; i++) app.Driver.Key(Key.Up);
        Assert.True(Tappable(app, buttons[0]));
        Assert.Equal("en", Chooser(app).selectedLanguage);
    }

    [Fact]
    public void EnterAppliesAndStoresTheMarkedLanguage()
    {
        using var app = FirstRun();
        app.Driver.Key(Key.Down);
        // Two steps from en: es, then fr. The mark alone stores nothing.
        app.Driver.Key(Key.Down);
        Assert.False(app.Services.Prefs.HasKey("PreferredLanguage"));
        app.Driver.Key(Key.Enter);
        Assert.Equal("fr", app.Services.Prefs.GetString("PreferredLanguage", ""));
        Assert.Equal("fr", TranslationManager.Of(app.Scene).currentLanguage);
        Assert.False(app.Find(Panel).ActiveInHierarchy);
    }

    [Fact]
    public void KeysDoNothingWhileTheChooserIsHidden()
    {
        using var app = new AppHost(locale: "en-US").Build();
        app.Services.Prefs.SetString("PreferredLanguage", "de");
        app.Driver.Wait(1);
        Assert.False(app.Find(Panel).ActiveInHierarchy);
        app.Driver.Key(Key.Down);
        app.Driver.Key(Key.Enter);
        // The stored de is listed first and marked. Had the keys been heard, Down would have
        // marked en and Enter stored it.
        Assert.Equal("de", Chooser(app).selectedLanguage);
        Assert.Equal("de", app.Services.Prefs.GetString("PreferredLanguage", ""));
        Assert.True(Marked(Chooser(app).instantiatedButtons[0]));
    }

    [Fact]
    public void KeysDoNothingWhileTheLoadingPanelCoversTheChooser()
    {
        using var app = new AppHost(locale: "en-US").Start();
        app.Driver.Wait(1);
        // The chooser is already active under the loading panel, so being active is not enough for
        // it to take keys; otherwise Down and Enter would store es here.
        Assert.True(app.Find(Panel).ActiveInHierarchy);
        app.Driver.Key(Key.Down);
        app.Driver.Key(Key.Enter);
        Assert.Equal("en", Chooser(app).selectedLanguage);
        Assert.False(app.Services.Prefs.HasKey("PreferredLanguage"));
    }

    private static ScrollView List(AppHost app) => app.Find(Panel + "/LanguageScroll").GetComponent<ScrollView>();

    /// <summary>The row lies wholly inside the list and clear of its top and bottom fades.</summary>
    private static void ClearOfTheFades(AppHost app, SceneObject row)
    {
        var view = app.Find(Panel + "/LanguageScroll").WorldRect;
        var r = row.WorldRect;
        // Y grows upwards, so YMax is the top edge. For a list from 100 to 900 with fades of 40, a
        // row must lie between 140 and 860, give or take half a unit for rounding.
        float top = app.Find(Panel + "/ListFadeTop").WorldRect.Height, bottom = app.Find(Panel + "/ListFadeBottom").WorldRect.Height;
        Assert.True(r.YMax <= view.YMax - top + 0.5f, $"{row.Name} top {view.YMax - r.YMax:0} below the list's top, under the fade");
        Assert.True(r.Y >= view.Y + bottom - 0.5f, $"{row.Name} bottom {r.Y - view.Y:0} above the list's foot, under the fade");
    }

    [Fact]
    public void UpBackToTheFirstRowLeavesTheListAtItsTopWithTheRowClearOfTheFade()
    {
        using var app = FirstRun();
        var buttons = Chooser(app).instantiatedButtons;
        for (int i = 0; i < 6; i++) app.Driver.Key(Key.Down);
        // Six presses down reach the seventh row; six up return to the first, and the seventh up
        // tests that pressing on at the top moves neither mark nor list.
        for (int i = 0; i < 7; i++)
        {
            app.Driver.Key(Key.Up);
            ClearOfTheFades(app, Chooser(app).selectedButton);
        }
        Assert.Same(buttons[0], Chooser(app).selectedButton);
        // The offset must be exactly zero: a list stopped slightly short would leave the first row
        // partly under the fade.
        Assert.Equal(0, List(app).Offset);
        Assert.True(Marked(buttons[0]));
    }

    [Fact]
    public void TheChooserReopenedFromTheSettingsShowsTheCurrentChoice()
    {
        using var app = AppHost.Returning();
        void Open()
        {
            // The settings may still be open from the first round, so their button is tapped only
            // when they are closed.
            if (!app.Find("Canvas/SettingsPanel").ActiveSelf) app.Driver.Tap("Canvas/TopBar/ShowSettingsScreenButton");
            app.Driver.Wait(0.5);
            app.Driver.Tap("Canvas/**/ShowChooseLanguagePanelButton");
            Assert.True(app.Find(Panel).ActiveInHierarchy);
        }
        Open();
        var buttons = Chooser(app).instantiatedButtons;
        // One press fewer than there are rows reaches the last from any start, as further presses
        // at the end do nothing.
        for (int i = 1; i < buttons.Count; i++) app.Driver.Key(Key.Down);
        app.Driver.Key(Key.Enter); // the last language, applied
        Assert.False(app.Find(Panel).ActiveSelf);
        Assert.Equal("pl", app.Services.Prefs.GetString("PreferredLanguage", ""));
        // Puts the chosen last row out of view, so reopening has to scroll to it by itself.
        List(app).ScrollTo(0); // the list as a scroll back up would have left it

        app.Driver.Wait(0.5);
        Open();
        var chosen = Chooser(app).selectedButton;
        // The same button object as before: reopening keeps the rows and their mark.
        Assert.Same(buttons[^1], chosen);
        Assert.True(Tappable(app, chosen));
        ClearOfTheFades(app, chosen);
    }
}
