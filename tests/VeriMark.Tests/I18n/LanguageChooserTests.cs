/*
 * Runs the app headless and checks the language chooser: which row comes first and is marked, what
 * a tap changes at once and what waits for Apply. Start builds the app, stores a preference if one
 * is given, then runs one frame, so the list is made from that preference or the device locale.
 * Tests that tap through the driver first wait 4.1 seconds for the loading panel to go. Two states
 * are kept apart: selectedLanguage follows the tapped row, while currentLanguage and the stored
 * preference stay as they were until the choice is applied.
 */
using Microsoft.Extensions.Logging;
using VeriMark.I18n;
using VeriMark.Platform;
using VeriMark.SceneSetup;
using VeriMark.Tests.Support;
using Xunit;

namespace VeriMark.Tests.I18n;

public class LanguageChooserTests
{
    private const string Panel = "Canvas/ChooseLanguagePanel";
    /// <summary>
    /// The list's order when nothing is pulled to the front, as for nl-NL, where English already
    /// leads.
    /// </summary>
    private static readonly string[] Construction = { "en", "es", "fr", "de", "it", "pt", "ru", "cn", "jp", "kr", "pl" };

    /// <summary>
    /// The preference has to be written between Build and the first Frame, since that frame fills
    /// the list and applies a stored language. With null the key stays absent, which is the
    /// first-run case.
    /// </summary>
    private static AppHost Start(string locale, string stored = null)
    {
        var app = new AppHost(locale: locale).Build();
        if (stored != null) app.Services.Prefs.SetString("PreferredLanguage", stored);
        app.Driver.Frame();
        return app;
    }

    private static LanguageManager Chooser(AppHost app) => app.Context.Get<LanguageManager>();

    /// <summary>
    /// Destroyed children are skipped because they may still hang in the tree; cutting the name's
    /// prefix leaves the bare code, so LanguageButton-pt reads as pt.
    /// </summary>
    private static string[] ListOrder(AppHost app) =>
        app.Find(Panel + "/LanguageScroll/Content").Children.Where(c => !c.IsDestroyed)
            .Select(c => c.Name.Replace("LanguageButton-", "")).ToArray();

    /// <summary>
    /// Border and ring must both show; a button with only one of them counts as unmarked.
    /// </summary>
    private static bool Marked(SceneObject button) =>
        button.Child("SelectedBorder").ActiveSelf && button.Child("SelectedRadioRing").ActiveSelf;

    /// <summary>
    /// A stored code beats the locale: en-GB with ru stored puts ru first. A stored value outside
    /// the list, such as zh, is passed over and the locale decides, so pt-BR gives pt. Locales map
    /// by language onto the app's own codes (zh to cn, ja to jp, ko to kr, with either separator),
    /// and an unlisted one such as nl or ar falls back to en. The remaining rows keep their usual
    /// order.
    /// </summary>
    [Theory]
    [InlineData("pt-BR", null, "pt,en,es,fr,de,it,ru,cn,jp,kr,pl")]
    [InlineData("zh-Hant-TW", null, "cn,en,es,fr,de,it,pt,ru,jp,kr,pl")]
    [InlineData("zh-CN", null, "cn,en,es,fr,de,it,pt,ru,jp,kr,pl")]
    [InlineData("ja-JP", null, "jp,en,es,fr,de,it,pt,ru,cn,kr,pl")]
    [InlineData("ko_KR", null, "kr,en,es,fr,de,it,pt,ru,cn,jp,pl")]
    [InlineData("nl-NL", null, "en,es,fr,de,it,pt,ru,cn,jp,kr,pl")]
    [InlineData("ar", null, "en,es,fr,de,it,pt,ru,cn,jp,kr,pl")]
    [InlineData("en-GB", "ru", "ru,en,es,fr,de,it,pt,cn,jp,kr,pl")]
    [InlineData("pt-BR", "zh", "pt,en,es,fr,de,it,ru,cn,jp,kr,pl")]
    public void ThePreferredLanguageComesFirstAndIsMarked(string locale, string stored, string order)
    {
        using var app = Start(locale, stored);
        var expected = order.Split(',');
        Assert.Equal(expected, ListOrder(app));
        var first = app.Find(Panel + "/**/LanguageButton-" + expected[0]);
        Assert.True(Marked(first));
        // Fails on two marks as well as on none.
        Assert.Single(Chooser(app).instantiatedButtons, Marked);
        Assert.Equal(expected[0], Chooser(app).selectedLanguage);
        Assert.Equal(LanguageManagerNames(expected[0]), first.Child("LanguageText").GetComponent<Text>().Value);
    }

    /// <summary>
    /// A new manager outside any scene is enough to read the display names, so they are not
    /// repeated here as literals.
    /// </summary>
    private static string LanguageManagerNames(string code) => new LanguageManager().languages[code];

    [Theory]
    [InlineData("pt-BR")]
    [InlineData("zh-Hant")]
    public void TheDeviceLanguageIsOfferedButNotApplied(string locale)
    {
        using var app = Start(locale);
        app.Driver.Frames(2);
        // The locale only moves and marks a row; the texts stay English and no preference is
        // written until the user applies one.
        Assert.Equal("en", TranslationManager.Of(app.Scene).currentLanguage);
        Assert.False(app.Services.Prefs.HasKey("PreferredLanguage"));
    }

    [Theory]
    [InlineData("de-DE", "Wird geladen…", false)]
    [InlineData("ja-JP", "読み込み中…", false)]
    [InlineData("ru-RU", "Загрузка…", true)]
    [InlineData("nl-NL", "Loading…", false)]
    public void TheFirstRunsLoadingTextSpeaksTheDeviceLanguageUntilOneIsApplied(string locale, string loading, bool russianFont)
    {
        using var app = Start(locale);
        var text = app.Find("Canvas/InitialLoadingPanel/LoadingText").GetComponent<Text>();
        Assert.True(text.Object.ActiveInHierarchy);
        // The first frame already reads so: no frame shows it in English first.
        Assert.Equal(loading, text.Value);
        // The Russian text needs its own font even though the applied language is still English.
        Assert.Same(app.Services.Fonts.Get(russianFont ? FontNames.Russian : FontNames.Default), text.Font);
        Assert.Equal("en", TranslationManager.Of(app.Scene).currentLanguage);

        // Once the panel is gone a language is chosen, and from then on the text follows it.
        app.Driver.Wait(4.1);
        app.Driver.Tap(Panel + "/**/LanguageButton-fr");
        app.Driver.Tap(Panel + "/OnApplyButton");
        // For the ru-RU row this also proves the way back: the text leaves Russian and its font
        // returns to the default one.
        Assert.Equal("Chargement…", text.Value);
        Assert.Same(app.Services.Fonts.Get(FontNames.Default), text.Font);
    }

    [Fact]
    public void AStoredRussianIsAppliedWithTheRussianFontToEveryText()
    {
        using var app = Start("en-US", "ru");
        Assert.Equal("ru", TranslationManager.Of(app.Scene).currentLanguage);
        var russian = app.Services.Fonts.Get(FontNames.Russian);
        var texts = LocalizeText.InstancesIn(app.Scene);
        Assert.NotEmpty(texts);
        // Checks the font on the instances found in the scene, not just on the visible panel.
        Assert.All(texts, t => Assert.Same(russian, t.GetComponent<Text>().Font));
        var title = app.Find(Panel + "/TitleText").GetComponent<Text>();
        Assert.Equal("Выберите язык", title.Value);
        // the names keep their own fonts
        var defaultFont = app.Services.Fonts.Get(FontNames.Default);
        // Each name is drawn in the font of its own language, so with Russian applied the Japanese
        // row still has the default font.
        Assert.Same(russian, app.Find(Panel + "/**/LanguageButton-ru/LanguageText").GetComponent<Text>().Font);
        Assert.Same(defaultFont, app.Find(Panel + "/**/LanguageButton-jp/LanguageText").GetComponent<Text>().Font);
    }

    [Fact]
    public void MarksFollowTheLastPressedButtonAndNothingIsAppliedBeforeApply()
    {
        using var app = Start("en-US");
        // the first run's loading panel lies over the chooser for four seconds
        app.Driver.Wait(4.1);
        Assert.True(app.Find(Panel).ActiveSelf);
        var title = app.Find(Panel + "/TitleText").GetComponent<Text>();
        var before = title.Value;

        // Two taps in a row show that the second mark replaces the first instead of joining it.
        app.Driver.Tap(Panel + "/**/LanguageButton-de");
        app.Driver.Tap(Panel + "/**/LanguageButton-fr");

        var marked = Chooser(app).instantiatedButtons.Where(Marked).Select(b => b.Name).ToArray();
        Assert.Equal(new[] { "LanguageButton-fr" }, marked);
        Assert.Equal("fr", Chooser(app).selectedLanguage);
        // The chooser's own title reads in the language marked; every other text waits for Apply.
        Assert.Equal("Choose your language", before);
        Assert.Equal("Choisissez votre langue", title.Value);
        // A text outside the chooser, compared with the explicit English translation, shows that
        // marking fr has not reached it.
        Assert.Equal(TranslationManager.Of(app.Scene).GetTranslation("tips_title", "en"), app.Find("Canvas/TipsPanel/Title").GetComponent<Text>().Value);
        Assert.Equal("en", TranslationManager.Of(app.Scene).currentLanguage);
        Assert.False(app.Services.Prefs.HasKey("PreferredLanguage"));
        // Both presses are logged, so the first tap was really handled before the second took over
        // its mark.
        Assert.True(app.Log.Has(LogLevel.Information, "Selected language: de"));
        Assert.True(app.Log.Has(LogLevel.Information, "Selected language: fr"));
    }

    [Fact]
    public void ApplySwitchesEveryTextStoresTheChoiceAndClosesThePanel()
    {
        using var app = Start("en-US");
        var panel = app.Find(Panel);
        app.Driver.Wait(4.1);
        Assert.True(panel.ActiveSelf);
        // Picked before Apply, because closing the panel hides more texts and could change which
        // one is found. It is null when no text is hidden, and the check below is then skipped.
        var hiddenText = LocalizeText.InstancesIn(app.Scene).FirstOrDefault(t => !t.Object.ActiveInHierarchy);

        app.Driver.Tap(Panel + "/**/LanguageButton-de");
        app.Driver.Tap(Panel + "/OnApplyButton");

        Assert.Equal("de", TranslationManager.Of(app.Scene).currentLanguage);
        Assert.Equal("Sprache wählen", app.Find(Panel + "/TitleText").GetComponent<Text>().Value);
        Assert.Equal("Übernehmen", app.Find(Panel + "/OnApplyButton/ApplyText").GetComponent<Text>().Value);
        // Expects the translation of the first key to be the whole text, to show that Apply
        // reaches texts not on screen.
        if (hiddenText != null)
            Assert.Equal(TranslationManager.Of(app.Scene).GetTranslation(hiddenText.translationKeys[0]), hiddenText.GetComponent<Text>().Value);
        Assert.Equal("de", app.Services.Prefs.GetString("PreferredLanguage"));
        Assert.False(panel.ActiveSelf);
    }

    /// <summary>
    /// Codes must match exactly: the alias zh, an empty string and upper-case EN are refused, and
    /// the language then stays en.
    /// </summary>
    [Theory]
    [InlineData("fr", true)]
    [InlineData("zh", false)]
    [InlineData("", false)]
    [InlineData("EN", false)]
    public void ApplyLanguageAcceptsOnlyTheElevenCodes(string code, bool accepted)
    {
        using var app = Start("en-US");
        var chooser = Chooser(app);
        var markedBefore = chooser.selectedButton;
        Assert.Equal(accepted, chooser.ApplyLanguage(code));
        Assert.Equal(accepted ? code : "en", TranslationManager.Of(app.Scene).currentLanguage);
        // Applying by code leaves the marked row alone, even when the code is accepted; only the
        // translations change.
        Assert.Same(markedBefore, chooser.selectedButton);
    }

    [Fact]
    public void AMissingFlagIsWarnedAndTheButtonStillWorks()
    {
        using var app = new AppHost().Build();
        var chooser = app.Context.Get<LanguageManager>();
        // Added before the first frame, which makes the buttons from this table, so a row without
        // a flag appears.
        chooser.languages["xx"] = "Xish";
        app.Driver.Frame();
        Assert.True(app.Log.Has(LogLevel.Warning, "Flag not found for: xx"));
        // A count of one means the built-in codes raised no such warning.
        Assert.Equal(1, app.Log.Lines.Count(l => l.Message.StartsWith("Flag not found for: ")));
        var button = app.Find(Panel + "/**/LanguageButton-xx");
        // Clicks the component directly, because a tap through the driver would meet the loading
        // panel still lying over the list.
        button.GetComponent<Button>().PointerClick();
        Assert.Equal("xx", chooser.selectedLanguage);
        Assert.True(Marked(button));
    }

    [Fact]
    public void EveryFlagIsArtOfTheApp()
    {
        using var app = new AppHost().Start();
        foreach (var code in Construction)
        {
            var flag = app.Find(Panel + "/**/LanguageButton-" + code + "/FlagImage").GetComponent<Image>().Sprite;
            Assert.NotNull(flag);
            // The sprite's name is checked too, so one flag shown for another language would fail.
            Assert.Equal("Flags/" + code, flag.Name);
        }
    }
}
