/*
 * Checks how TranslationManager parses a JSON table, looks up keys, reports bad data and switches
 * language. LoadTranslations fills translationDict, which maps a key to its texts by language
 * code, and GetTranslation reads it using currentLanguage. Loading a table or assigning
 * currentLanguage renders nothing; SetLanguage is what renders the texts again. A new I18nScene
 * has already loaded the shipped table, so tests that count log lines clear the log before their
 * own load.
 */
using Microsoft.Extensions.Logging;
using VeriMark.I18n;
using VeriMark.Platform;
using Xunit;

namespace VeriMark.Tests.I18n;

public class TranslationTableTests
{
    /// <summary>
    /// The second argument is the English pattern used when the first is null or cannot be filled
    /// from the two values. Places may come in any order: "{1}人中{0}人" puts the 7 before the 3.
    /// </summary>
    [Theory]
    [InlineData("{0} von {1} haben gewählt", "3 von 7 haben gewählt")]
    [InlineData("{1}人中{0}人が投票", "7人中3人が投票")]
    // a damaged pattern costs its wording, not the frame drawing it
    [InlineData("{2} voted", "3 of 7 voted")]
    [InlineData("{0 of {1}", "3 of 7 voted")]
    [InlineData("}{", "3 of 7 voted")]
    [InlineData(null, "3 of 7 voted")]
    public void APatternWithBrokenPlaceholdersFallsBackToEnglish(string pattern, string expected)
    {
        Assert.Equal(expected, TranslationManager.FormatOr(pattern, "{0} of {1} voted", 3, 7));
    }

    /// <summary>
    /// Two kinds of miss differ: a known key in a known language gives its text even when that is
    /// empty, while an unknown key or language code gives the key itself. Codes are case-sensitive,
    /// both as the current language and as member names, so "EN" does not fill "en".
    /// </summary>
    [Theory]
    // the later of two rows with one key wins
    [InlineData("{\"translations\":[{\"key\":\"k\",\"en\":\"first\"},{\"key\":\"k\",\"en\":\"second\"}]}", "en", "k", "second")]
    // a row missing a language: empty text, not English and not the key
    [InlineData("{\"translations\":[{\"key\":\"k\",\"en\":\"Hello\",\"es\":\"Hola\"}]}", "fr", "k", "")]
    // an empty translation is still a translation
    [InlineData("{\"translations\":[{\"key\":\"k\",\"en\":\"\",\"fr\":\"x\"}]}", "en", "k", "")]
    // a language outside the eleven: the key
    [InlineData("{\"translations\":[{\"key\":\"k\",\"en\":\"Hello\"}]}", "nl", "k", "k")]
    [InlineData("{\"translations\":[{\"key\":\"k\",\"en\":\"Hello\"}]}", "EN", "k", "k")]
    // a key no row holds: the key
    [InlineData("{\"translations\":[{\"key\":\"k\",\"en\":\"Hello\"}]}", "en", "other", "other")]
    // members are matched by exact name and in any order; others are ignored
    [InlineData("{\"extra\":1,\"translations\":[{\"pl\":\"Cześć\",\"EN\":\"no\",\"key\":\"k\",\"note\":\"x\"}]}", "pl", "k", "Cześć")]
    [InlineData("{\"translations\":[{\"pl\":\"Cześć\",\"EN\":\"no\",\"key\":\"k\"}]}", "en", "k", "")]
    // no translations member: an empty table
    [InlineData("{\"rows\":[{\"key\":\"k\",\"en\":\"Hello\"}]}", "en", "k", "k")]
    public void Lookup(string json, string language, string key, string expected)
    {
        using var s = new I18nScene();
        s.Manager.LoadTranslations(json);
        s.Manager.currentLanguage = language;
        Assert.Equal(expected, s.Manager.GetTranslation(key));
    }

    /// <summary>
    /// The row names only two languages, and "pl" before "en", yet its inner dictionary must list
    /// all the codes in the order of LanguageCodes, because the sequence comparison checks order as
    /// well as content.
    /// </summary>
    [Fact]
    public void EveryRowHoldsTheElevenCodesInOrder()
    {
        using var s = new I18nScene();
        s.Manager.LoadTranslations("{\"translations\":[{\"key\":\"k\",\"pl\":\"a\",\"en\":\"b\"}]}");
        Assert.Equal(TranslationManager.LanguageCodes, s.Manager.translationDict["k"].Keys);
    }

    /// <summary>
    /// The last two cases are well-formed JSON whose root is not an object; they are refused just
    /// like broken text.
    /// </summary>
    [Theory]
    [InlineData("{\"translations\":[{\"key\":\"k\",\"en\":\"broken\"")]
    [InlineData("not json")]
    [InlineData("")]
    [InlineData("[{\"key\":\"k\",\"en\":\"list\"}]")]
    [InlineData("\"translations\"")]
    public void InvalidJsonKeepsTheEarlierTableAndLogsAnError(string json)
    {
        using var s = new I18nScene();
        s.Manager.LoadTranslations("{\"translations\":[{\"key\":\"k\",\"en\":\"kept\"}]}");
        var before = s.Manager.translationDict;
        // The first table leaves out ten languages and so logs warnings; clearing them leaves only
        // what the invalid load writes.
        s.Log.Clear();

        s.Manager.LoadTranslations(json);

        // The same instance must remain, which shows that a failed parse does not touch the table
        // in use.
        Assert.Same(before, s.Manager.translationDict);
        Assert.Equal("kept", s.Manager.GetTranslation("k"));
        Assert.True(s.LoggedError());
    }

    /// <summary>
    /// One distinct letter for each of the eleven languages. A row built from it causes no warning,
    /// so a test can count the log lines that its bad data causes.
    /// </summary>
    private const string Full = "\"en\":\"E\",\"es\":\"S\",\"fr\":\"F\",\"it\":\"I\",\"de\":\"D\",\"ru\":\"R\",\"cn\":\"C\",\"pt\":\"P\",\"jp\":\"J\",\"kr\":\"K\",\"pl\":\"L\"";

    [Theory]
    // a wrongly typed, null or missing text: that text is empty, with a warning naming it; the row stays
    [InlineData("{\"key\":\"bad\",\"en\":5,\"es\":\"S\",\"fr\":\"F\",\"it\":\"I\",\"de\":\"D\",\"ru\":\"R\",\"cn\":\"C\",\"pt\":\"P\",\"jp\":\"J\",\"kr\":\"K\",\"pl\":\"L\"}", "Translation of \"bad\" in \"en\" is not a text", true)]
    [InlineData("{\"key\":\"bad\",\"en\":null,\"es\":\"S\",\"fr\":\"F\",\"it\":\"I\",\"de\":\"D\",\"ru\":\"R\",\"cn\":\"C\",\"pt\":\"P\",\"jp\":\"J\",\"kr\":\"K\",\"pl\":\"L\"}", "Translation of \"bad\" in \"en\" is null", true)]
    [InlineData("{\"key\":\"bad\",\"en\":{\"text\":\"E\"},\"es\":\"S\",\"fr\":\"F\",\"it\":\"I\",\"de\":\"D\",\"ru\":\"R\",\"cn\":\"C\",\"pt\":\"P\",\"jp\":\"J\",\"kr\":\"K\",\"pl\":\"L\"}", "Translation of \"bad\" in \"en\" is not a text", true)]
    [InlineData("{\"key\":\"bad\",\"es\":\"S\",\"fr\":\"F\",\"it\":\"I\",\"de\":\"D\",\"ru\":\"R\",\"cn\":\"C\",\"pt\":\"P\",\"jp\":\"J\",\"kr\":\"K\",\"pl\":\"L\"}", "Translation of \"bad\" in \"en\" is missing", true)]
    // a row without a key, or not an object: that row is skipped, with a warning
    [InlineData("{\"key\":7,\"en\":\"E\"}", "Translation row 1 has no \"key\" text; skipped", false)]
    [InlineData("{\"en\":\"E\"}", "Translation row 1 has no \"key\" text; skipped", false)]
    [InlineData("\"bad\"", "Translation row 1 is not an object; skipped", false)]
    [InlineData("null", "Translation row 1 is not an object; skipped", false)]
    public void OneBadValueCostsOnlyItselfAndIsWarnedAbout(string badRow, string warning, bool rowKept)
    {
        using var s = new I18nScene();
        s.Log.Clear();

        // The bad row stands between two good ones, so its zero-based index in the warnings is 1,
        // and the row after it shows that parsing went on.
        s.Manager.LoadTranslations("{\"translations\":[{\"key\":\"first\"," + Full + "}," + badRow + ",{\"key\":\"last\"," + Full + "}]}");

        Assert.Equal(rowKept ? 3 : 2, s.Manager.translationDict.Count);
        foreach (var code in TranslationManager.LanguageCodes)
        {
            s.Manager.currentLanguage = code;
            // A missing row would give back its key, so a result other than the key proves that
            // the row survived in this language.
            Assert.NotEqual("first", s.Manager.GetTranslation("first"));
            Assert.NotEqual("last", s.Manager.GetTranslation("last"));
        }
        if (rowKept)
        {
            s.Manager.currentLanguage = "en";
            Assert.Equal("", s.Manager.GetTranslation("bad"));
            // Only the English text was damaged; the Polish one in the same row must still be
            // read.
            s.Manager.currentLanguage = "pl";
            Assert.Equal("L", s.Manager.GetTranslation("bad"));
        }
        // Exactly one line is allowed, so a bad value must not be reported twice or raise an error
        // as well.
        var line = Assert.Single(s.Log.Lines);
        Assert.Equal(LogLevel.Warning, line.Level);
        Assert.StartsWith(warning, line.Message);
    }

    /// <summary>
    /// Unlike invalid JSON, an object without usable rows does replace the table: the shipped rows
    /// are gone afterwards, and lookups give back their keys.
    /// </summary>
    [Theory]
    [InlineData("{\"rows\":[]}")]
    [InlineData("{\"translations\":[]}")]
    [InlineData("{\"translations\":{\"key\":\"k\"}}")]
    public void ATableWithoutRowsIsEmptyAndLogsAnError(string json)
    {
        using var s = new I18nScene();
        s.Log.Clear();
        s.Manager.LoadTranslations(json);
        Assert.Empty(s.Manager.translationDict);
        var line = Assert.Single(s.Log.Lines);
        Assert.Equal(LogLevel.Error, line.Level);
        Assert.Equal("Translation table has no rows", line.Message);
    }

    /// <summary>
    /// The mark stands before the opening brace and must be passed over without a warning; the full
    /// row keeps the log otherwise empty.
    /// </summary>
    [Fact]
    public void AByteOrderMarkIsRead()
    {
        using var s = new I18nScene();
        s.Log.Clear();
        s.Manager.LoadTranslations("\uFEFF{\"translations\":[{\"key\":\"k\"," + Full + "}]}");
        Assert.Equal("E", s.Manager.GetTranslation("k"));
        Assert.Empty(s.Log.Lines);
    }

    /// <summary>
    /// Tables are not merged. After the second load "a" is unknown and returns its own key, which
    /// differs from its old text "A" only in case.
    /// </summary>
    [Fact]
    public void ANewParseReplacesTheTableWhole()
    {
        using var s = new I18nScene();
        s.Manager.LoadTranslations("{\"translations\":[{\"key\":\"a\",\"en\":\"A\"}]}");
        s.Manager.LoadTranslations("{\"translations\":[{\"key\":\"b\",\"en\":\"B\"}]}");
        Assert.Equal("a", s.Manager.GetTranslation("a"));
        Assert.Equal("B", s.Manager.GetTranslation("b"));
    }

    [Fact]
    public void LoadsTheShippedFileAtCreation()
    {
        using var s = new I18nScene();
        Assert.NotNull(s.Manager.translationDict);
        Assert.Equal("Truth", s.Manager.GetTranslation("truth"));
        Assert.Equal("en", s.Manager.currentLanguage);
    }

    /// <summary>
    /// The first frame shows "k" because the shipped table has no such key. That value stays
    /// through the language change and the load until UpdateTranslation renders it, and the null
    /// font is accepted there.
    /// </summary>
    [Fact]
    public void LoadingRendersNothingAndLeavesTheLanguage()
    {
        using var s = new I18nScene();
        var text = s.AddText("t", "k");
        s.Driver.Frame();
        Assert.Equal("k", text.uiText.Value);
        s.Manager.currentLanguage = "fr";

        s.Manager.LoadTranslations(I18nScene.Table(("k", "Hello", "Bonjour")));

        Assert.Equal("k", text.uiText.Value);
        Assert.Equal("fr", s.Manager.currentLanguage);
        text.UpdateTranslation(null);
        Assert.Equal("Bonjour", text.uiText.Value);
    }

    /// <summary>
    /// A scene keeps one manager. The late one destroys its own object, and the German lookup shows
    /// that it reset neither the language nor the table of the first.
    /// </summary>
    [Fact]
    public void ASecondManagerDestroysItselfAndTheFirstKeepsItsState()
    {
        using var s = new I18nScene();
        s.Manager.currentLanguage = "de";
        var second = s.Canvas.CreateChild("Second").AddComponent<TranslationManager>();
        Assert.Same(s.Manager, TranslationManager.Of(s.Scene));
        Assert.True(second.Object.IsDestroyed);
        Assert.Equal("de", s.Manager.currentLanguage);
        Assert.Equal("Wahrheit", s.Manager.GetTranslation("truth"));
    }

    [Fact]
    public void SetLanguageRerendersHiddenTextsWithTheFont()
    {
        using var s = new I18nScene();
        s.Manager.LoadTranslations(I18nScene.Table(("k", "Hello", "Bonjour")));
        var panel = s.Canvas.CreateChild("Panel");
        var shown = s.AddText("shown", "k");
        var hidden = s.AddText(panel, "hidden", "k");
        // Hidden before the first frame, this text has not been set up when the language changes,
        // so its value is read through GetComponent until the panel is shown.
        panel.Hide();
        s.Driver.Frame();
        var font = s.Services.Fonts.Register("test-font");

        s.Manager.SetLanguage("fr", font);

        Assert.Equal("Bonjour", shown.uiText.Value);
        Assert.Equal("Bonjour", hidden.GetComponent<VeriMark.Platform.Text>().Value);
        Assert.Same(font, hidden.GetComponent<VeriMark.Platform.Text>().Font);
        panel.Show();
        s.Driver.Frame();
        Assert.Equal("Bonjour", hidden.uiText.Value);

        // a code outside the eleven renders every text with its keys
        s.Manager.SetLanguage("xx", null);
        // An unknown code makes each lookup return its key, and a null font leaves the font from
        // the earlier call in place.
        Assert.Equal("k", shown.uiText.Value);
        Assert.Same(font, shown.uiText.Font);
    }
}
