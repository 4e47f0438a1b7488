/*
 * Checks how LocalizeText turns translation keys and a format into the value of the Text beside
 * it. Each test builds an I18nScene, swaps the table loaded at creation for a small inline one,
 * adds a LocalizeText and reads back what it rendered. SetTranslationKey and SetTranslationKeys
 * render within the call, so most tests run no frame; those about hidden objects and first
 * rendering drive frames themselves. The scene is disposable, and each test owns the one it gets
 * from a helper.
 */
using Microsoft.Extensions.Logging;
using VeriMark.I18n;
using VeriMark.Platform;
using Xunit;

namespace VeriMark.Tests.I18n;

public class LocalizeTextTests
{
    private static I18nScene WithTable()
    {
        var s = new I18nScene();
        // The space in " Again" lets a format join the two words without one of its own. The rows
        // give English only; the languages left out are logged as warnings, which LoggedError does
        // not count.
        s.Manager.LoadTranslations("{\"translations\":[" +
            "{\"key\":\"truth\",\"en\":\"Truth\"},{\"key\":\"again\",\"en\":\" Again\"}," +
            "{\"key\":\"empty\",\"en\":\"\"},{\"key\":\"brace\",\"en\":\"{0}\"}]}");
        return s;
    }

    /// <summary>
    /// Doubled braces come out as single ones, so "{{{0}}}" reads as an escaped brace, place 0,
    /// then an escaped brace, giving "{Truth}".
    /// </summary>
    [Theory]
    [InlineData("{0}!{1}", "Truth! Again")]
    [InlineData("{0}..{1}", "Truth.. Again")]
    [InlineData("{1}{0}", " AgainTruth")]
    [InlineData("{{{0}}}", "{Truth}")]
    [InlineData("a}}b{{c", "a}b{c")]
    [InlineData("no places", "no places")]
    [InlineData("{0}{0}", "TruthTruth")]
    public void FormatsFillPositionsAndEscapeBraces(string format, string expected)
    {
        using var s = WithTable();
        var lt = s.AddText("t");
        lt.SetTranslationKeys(new[] { "truth", "again" }, format);
        Assert.Equal(expected, lt.uiText.Value);
        Assert.False(s.LoggedError());
    }

    /// <summary>
    /// The "again" texts begin with a line break, so the mark under test ends the first line. The
    /// language is set before any text exists, and later renders pick it up from the manager.
    /// </summary>
    private static I18nScene WithCjkTable(string language)
    {
        var s = new I18nScene();
        s.Manager.LoadTranslations("{\"translations\":[" +
            "{\"key\":\"word\",\"en\":\"Truth\",\"jp\":\"真実\",\"cn\":\"真话\",\"kr\":\"진실\"}," +
            "{\"key\":\"kana\",\"jp\":\"たぶん\"}," +
            "{\"key\":\"again\",\"en\":\"\\nHold\",\"jp\":\"\\n長押し\",\"cn\":\"\\n按住\",\"kr\":\"\\n길게\"}]}");
        s.Manager.SetLanguage(language, null);
        return s;
    }

    /// <summary>
    /// Marks are converted as a run that starts at the word: in "{0}..!{1}" the stops become two
    /// ellipses and the "!" still widens, while in "{0}!x!{1}" the "x" ends the run and the second
    /// "!" stays narrow.
    /// </summary>
    [Theory]
    // The verdict formats' marks after a Chinese or Japanese word take their full-width forms.
    [InlineData("jp", "word", "{0}!{1}", "真実！\n長押し")]
    // A run of full stops trails off as the native ellipsis, two of them, however many stops.
    [InlineData("jp", "kana", "{0}..{1}", "たぶん\u2026\u2026\n長押し")]
    [InlineData("cn", "word", "{0}..{1}", "真话\u2026\u2026\n按住")]
    [InlineData("jp", "word", "{0}...{1}", "真実\u2026\u2026\n長押し")]
    [InlineData("jp", "word", "{0}.{1}", "真実．\n長押し")]
    [InlineData("jp", "word", "{0}..!{1}", "真実\u2026\u2026！\n長押し")]
    [InlineData("kr", "word", "{0}..{1}", "진실..\n길게")]
    [InlineData("en", "word", "{0}..{1}", "Truth..\nHold")]
    [InlineData("cn", "word", "{0}!{1}", "真话！\n按住")]
    [InlineData("jp", "word", "{0}?!:;,{1}", "真実？！：；，\n長押し")]
    // Korean, like the Latin-script languages, writes its marks narrow.
    [InlineData("kr", "word", "{0}!{1}", "진실!\n길게")]
    [InlineData("en", "word", "{0}!{1}", "Truth!\nHold")]
    // Only marks straight after the word: not after a space, not before it, not after a brace.
    [InlineData("jp", "word", "{0} !{1}", "真実 !\n長押し")]
    [InlineData("jp", "word", "!{0}{1}", "!真実\n長押し")]
    [InlineData("jp", "word", "{0}{{!{1}", "真実{!\n長押し")]
    [InlineData("jp", "word", "{0}!x!{1}", "真実！x!\n長押し")]
    public void MarksAfterAChineseOrJapaneseWordAreDrawnFullWidth(string language, string key, string format, string expected)
    {
        using var s = WithCjkTable(language);
        var lt = s.AddText("t");
        lt.SetTranslationKeys(new[] { key, "again" }, format);
        Assert.Equal(expected, lt.uiText.Value);
        // The format itself is kept as given.
        Assert.Equal(format, lt.format);
        Assert.False(s.LoggedError());
    }

    /// <summary>
    /// With two keys only places 0 and 1 exist, so "{2}" is out of range. Alignment such as
    /// "{0,5}", which string.Format would accept, counts as an error here too.
    /// </summary>
    [Theory]
    [InlineData("{2}")]
    [InlineData("{0")]
    [InlineData("{0}}")]
    [InlineData("}")]
    [InlineData("{")]
    [InlineData("{x}")]
    [InlineData("{0,5}")]
    [InlineData("{}")]
    public void ABadFormatLogsAnErrorAndKeepsThePreviousText(string format)
    {
        using var s = WithTable();
        var lt = s.AddText("t");
        lt.SetTranslationKey("truth");
        // Clearing the log ties the error asserted below to the bad format alone.
        s.Log.Clear();
        var font = s.Services.Fonts.Register("other");

        lt.SetTranslationKeys(new[] { "truth", "again" }, format);
        Assert.Equal("Truth", lt.uiText.Value);
        Assert.True(s.LoggedError());

        // a font given with the render is set before the format fails
        lt.UpdateTranslation(font);
        Assert.Same(font, lt.uiText.Font);
        Assert.Equal("Truth", lt.uiText.Value);
    }

    /// <summary>
    /// Translated text is inserted as it is and not scanned for places again, so a translation
    /// reading "{0}" is shown literally.
    /// </summary>
    [Fact]
    public void TranslationsAreNotFormatsThemselves()
    {
        using var s = WithTable();
        var lt = s.AddText("t");
        lt.SetTranslationKey("brace");
        Assert.Equal("{0}", lt.uiText.Value);
    }

    /// <summary>
    /// The format has to go back to "{0}" along with the keys: a leftover "{0}!{1}" would ask for a
    /// second key that is no longer there.
    /// </summary>
    [Fact]
    public void SetTranslationKeyResetsTheFormat()
    {
        using var s = WithTable();
        var lt = s.AddText("t");
        lt.SetTranslationKeys(new[] { "truth", "again" }, "{0}!{1}");
        lt.SetTranslationKey("empty");
        Assert.Equal("", lt.uiText.Value);
        Assert.Equal("{0}", lt.format);
        Assert.Equal(new[] { "empty" }, lt.translationKeys);
    }

    /// <summary>
    /// The keys are read again at each later render, so sharing the caller's array would let an
    /// outside change alter the label.
    /// </summary>
    [Fact]
    public void SetTranslationKeysCopiesTheCallersArray()
    {
        using var s = WithTable();
        var lt = s.AddText("t");
        var keys = new[] { "truth", "again" };
        lt.SetTranslationKeys(keys, "{0}!{1}");
        keys[0] = "changed";
        Assert.Equal("truth", lt.translationKeys[0]);
    }

    /// <summary>
    /// While the panel is hidden a frame does not set uiText, so setting a key must find the Text
    /// by itself. The last assertion checks that the first frame after showing keeps the new key
    /// rather than "again".
    /// </summary>
    [Fact]
    public void KeysSetOnANeverShownObjectRenderAtOnce()
    {
        using var s = WithTable();
        var panel = s.Canvas.CreateChild("Panel");
        panel.Hide();
        var lt = s.AddText(panel, "t", "again");
        s.Driver.Frame();
        Assert.Null(lt.uiText);

        lt.SetTranslationKey("truth");
        Assert.Equal("Truth", lt.GetComponent<Text>().Value);
        panel.Show();
        s.Driver.Frame();
        Assert.Equal("Truth", lt.uiText.Value);
    }

    /// <summary>
    /// Here no setter is called: the keys come from AddText and the format is assigned directly,
    /// which leaves the rendering to the first frame.
    /// </summary>
    [Fact]
    public void FirstFrameRendersTheKeysWithoutTouchingTheFont()
    {
        using var s = WithTable();
        var lt = s.AddText("t", "truth", "again");
        lt.format = "{0}:{1}";
        var font = s.Services.Fonts.Register("designed");
        lt.GetComponent<Text>().Font = font;
        s.Driver.Frame();
        Assert.Equal("Truth: Again", lt.uiText.Value);
        Assert.Same(font, lt.uiText.Font);
    }

    /// <summary>
    /// The text's own fitter decides whether anything is rebuilt; a parent's fitter follows only
    /// when the text has one too, as the last row shows.
    /// </summary>
    [Theory]
    [InlineData(true, true, true, true)]
    [InlineData(true, false, true, false)]
    [InlineData(false, true, false, false)]
    public void SizeFittersAreRebuiltOnlyFromTheTextsOwn(bool ownFitter, bool parentFitter, bool ownRebuilt, bool parentRebuilt)
    {
        using var s = WithTable();
        var parent = s.Canvas.CreateChild("Parent");
        parent.Place(0.5f, 0.5f, 0, 0, 400, 10);
        if (parentFitter) { parent.AddComponent<VerticalLayout>(); parent.AddComponent<SizeFitter>(); }
        var lt = s.AddText(parent, "t", "truth");
        lt.Object.Place(0.5f, 1, 0, 0, 400, 10);
        if (ownFitter) lt.Object.AddComponent<SizeFitter>();
        lt.GetComponent<Text>().Font = s.Services.Fonts.Get("defaultFont");
        float ownBefore = lt.Object.Height, parentBefore = parent.Height;

        // Three lines need more height than one. No frame runs before the heights are compared, so
        // a change can only come from this call.
        lt.SetTranslationKeys(new[] { "truth" }, "{0}\n{0}\n{0}");

        Assert.Equal(ownRebuilt, lt.Object.Height != ownBefore);
        Assert.Equal(parentRebuilt, parent.Height != parentBefore);
    }
}
