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
        Assert.False(Tappable(app, last));
        for (int i = 1; i < buttons.Count; i++)
        {
            app.Driver.Key(Key.Down);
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
        app.Driver.Key(Key.Down);
        Assert.False(app.Services.Prefs.HasKey("PreferredLanguage"));
        app.Driver.Key(Key.Enter);
        Assert.Equal("fr", app.Services.Prefs.GetString("PreferredLanguage", ""));
        Assert.Equal("fr", TranslationManager.Instance.currentLanguage);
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
        Assert.Equal("de", Chooser(app).selectedLanguage);
        Assert.Equal("de", app.Services.Prefs.GetString("PreferredLanguage", ""));
        Assert.True(Marked(Chooser(app).instantiatedButtons[0]));
    }

    [Fact]
    public void KeysDoNothingWhileTheLoadingPanelCoversTheChooser()
    {
        using var app = new AppHost(locale: "en-US").Start();
        app.Driver.Wait(1);
        Assert.True(app.Find(Panel).ActiveInHierarchy);
        app.Driver.Key(Key.Down);
        app.Driver.Key(Key.Enter);
        Assert.Equal("en", Chooser(app).selectedLanguage);
        Assert.False(app.Services.Prefs.HasKey("PreferredLanguage"));
    }
}
