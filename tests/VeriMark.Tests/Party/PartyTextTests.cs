using VeriMark.Party;
using Xunit;

namespace VeriMark.Tests.Party;

[Collection(nameof(PartyTextTests))] // pure functions
public class PartyTextTests
{
    public static TheoryData<string, string, string> Cases() => new()
    {
        // what, typed, kept
        { "nothing", null, "" },
        { "blanks only", " \t\r\n ", "" },
        { "trimmed", "  Ann  ", "Ann" },
        { "inner blanks folded", "Ann   \t Marie", "Ann Marie" },
        { "line breaks become one blank", "Did you\r\neat it?", "Did you eat it?" },
        { "unicode line and paragraph separators", "a\u2028b\u2029c", "a b c" },
        { "no-break and ideographic spaces fold too", "Ann\u00A0\u3000Marie", "Ann Marie" },
        { "control characters dropped", "A\u0000n\u0007n\u001B[31m\u007F", "Ann[31m" },
        { "C1 controls dropped", "An\u0080\u009Bn", "Ann" },
        { "bidi override cannot flip the text", "\u202Eeil\u202C Ann", "eil Ann" },
        { "bidi embeddings, isolates and marks", "\u202AA\u202Bn\u2066n\u2067\u2068\u2069\u200E\u200F\u061C", "Ann" },
        { "zero-width characters", "A\u200Bn\u200Cn\u200D\u2060\uFEFF", "Ann" },
        { "soft hyphen and invisible operators", "An\u00ADn\u2062", "Ann" },
        { "tag characters (invisible text)", "Ann\U000E0041\U000E0042", "Ann" },
        { "letters that draw nothing", "\u3164\u115F\u2800", "" },
        { "a name of only invisible characters is empty", "\u200B\u200D\u202E\u2066", "" },
        { "lone surrogates dropped", "A\uD800nn\uDC00", "Ann" },
        { "non-characters dropped", "Ann\uFFFE\uFFFF\uFDD0", "Ann" },
        { "letters of other scripts kept", "Zoë Łukasz Ærøskøbing", "Zoë Łukasz Ærøskøbing" },
        { "CJK kept", "山田 花子", "山田 花子" },
        { "emoji kept, whole", "Ann 🎉👍🏽", "Ann 🎉👍🏽" },
        { "decomposed accents composed", "Zoe\u0308", "Zoë" },
        { "marks piled on one letter capped", "Z" + new string('\u0301', 30) + "a", ("Z" + new string('\u0301', PartyText.MaxMarksPerLetter) + "a").Normalize() },
        { "a mark with no letter under it", "\u0301Ann \u0301x", "Ann x" },
    };

    [Theory]
    // Not enumerated at discovery: the runner's serialisation would turn lone surrogates into U+FFFD.
    [MemberData(nameof(Cases), DisableDiscoveryEnumeration = true)]
    public void TypedTextIsCleaned(string what, string typed, string kept)
    {
        Assert.True(kept == PartyText.Subject(typed), $"{what}: got \"{PartyText.Subject(typed)}\"");
    }

    [Theory]
    [InlineData("subject", PartyText.SubjectMaxLength)]
    [InlineData("question", PartyText.QuestionMaxLength)]
    public void LongTextIsCutAtWholeCharacters(string which, int max)
    {
        Func<string, string> clean = which == "subject" ? PartyText.Subject : PartyText.Question;
        // Each "e" carries an accent as a separate mark and each flag is two code points: the cut
        // must not leave a bare letter without its accent or half a flag.
        var accented = string.Concat(Enumerable.Repeat("e\u0301", max + 10));
        var cut = clean(accented);
        Assert.Equal(string.Concat(Enumerable.Repeat("é", max)), cut);

        var flags = string.Concat(Enumerable.Repeat("🇵🇱", max + 3));
        var cutFlags = clean(flags);
        Assert.Equal(string.Concat(Enumerable.Repeat("🇵🇱", max)), cutFlags);

        // A cut that ends on a blank does not keep it.
        var words = string.Concat(Enumerable.Repeat("ab ", max));
        Assert.False(clean(words).EndsWith(' '));
        Assert.True(clean(words).Length <= max);
    }

    [Fact]
    public void AHugePasteCostsOnlyItsStart()
    {
        var huge = "Ann " + new string('x', 5_000_000);
        Assert.Equal("Ann " + new string('x', PartyText.SubjectMaxLength - 4), PartyText.Subject(huge));
        // Cut just after a high surrogate of the bounded prefix: no half character survives.
        var edge = new string('a', 4095) + "🎉" + "tail";
        Assert.DoesNotContain(PartyText.Question(edge), c => char.IsSurrogate(c));
    }
}
