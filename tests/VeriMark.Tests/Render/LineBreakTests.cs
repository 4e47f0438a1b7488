using VeriMark.Platform;
using Xunit;

namespace VeriMark.Tests.Render;

/// <summary>Where lines may break: spaces, CJK characters by the usual rules, and the translator's marks.</summary>
[Collection(nameof(LineBreakTests))] // shares no process-wide state
public class LineBreakTests
{
    private const char Zwsp = TextLayout.BreakHere, Wj = TextLayout.NoBreakHere;

    public static TheoryData<string, string[]> Cases => new()
    {
        // Latin: after spaces only; closing punctuation stays on its word.
        { "Hold to play again", new[] { "Hold ", "to ", "play ", "again" } },
        { "Truth! Hold", new[] { "Truth! ", "Hold" } },
        // Japanese and Chinese: between characters...
        { "指紋認証", new[] { "指", "紋", "認", "証" } },
        // ...but not before closing punctuation, the long-vowel mark or small kana,
        { "真実。もう一度", new[] { "真", "実。", "も", "う", "一", "度" } },
        { "スキャン", new[] { "ス", "キャ", "ン" } },
        { "ボーナス", new[] { "ボー", "ナ", "ス" } },
        { "ちょっと", new[] { "ちょっ", "と" } },
        // ...and not after an opening bracket.
        { "「嘘」です", new[] { "「嘘」", "で", "す" } },
        { "（真実）！", new[] { "（真", "実）！" } },
        // Hangul breaks at spaces, like Latin.
        { "지문 스캔", new[] { "지문 ", "스캔" } },
        // A translator's zero-width spaces are the only CJK breaks of their paragraph.
        { $"指を{Zwsp}押したまま{Zwsp}にしてください", new[] { "指を", $"{Zwsp}押したまま", $"{Zwsp}にしてください" } },
        // A word joiner glues its neighbours.
        { $"指{Wj}紋です", new[] { $"指{Wj}紋", "で", "す" } },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void BreakOpportunitiesFollowTheUsualRules(string text, string[] tokens)
    {
        Assert.Equal(tokens, TextLayout.Tokenize(text));
    }

    private static FontAsset CjkFont()
    {
        var dir = Path.Combine(AppContext.BaseDirectory, "assets", "fonts");
        var files = new[] { "VeriMark-Latin.otf", "VeriMark-CJK.otf", "VeriMark-CJK-SC.otf" }
            .Select(f => Path.Combine(dir, f)).Where(File.Exists).ToArray();
        if (files.Length < 2) return null;
        return new FontAsset("cjk", files.Select(f => SkiaFontFace.FromFile(f)!));
    }

    [Theory]
    // After a Chinese or Japanese word the ellipsis is drawn by that word's face (its dots
    // centred), not by the Latin face that comes first in the chain; Latin text keeps its own.
    [InlineData("たぶん\u2026\u2026", "VeriMark CJK")]
    [InlineData("也许\u2026\u2026", "VeriMark CJK SC")]
    [InlineData("Maybe\u2026", "VeriMark Latin")]
    public void AnEllipsisIsDrawnInTheFaceOfTheWordBeforeIt(string text, string family)
    {
        var font = CjkFont();
        Assert.NotNull(font);
        var line = Assert.Single(TextLayout.Layout(text, font, 48, 2000).Lines);
        var run = Assert.Single(line.Runs);
        Assert.Equal(family, SkiaFontFace.TypefaceOf(run.Face).FamilyName);
        Assert.True(run.Face.HasGlyph(0x2026));
    }

    [Theory]
    [InlineData("もう一度スキャンするには「リトライ」をタップしてください。")]
    [InlineData("按住指纹，然后提问（不要松开）。")]
    public void NoLineStartsWithClosingMarksOrEndsWithAnOpeningBracketAtAnyWidth(string text)
    {
        var font = CjkFont();
        Assert.NotNull(font);
        for (float width = 100; width <= 700; width += 37)
        {
            var r = TextLayout.Layout(text, font, 48, width);
            var lines = r.Lines.Select(l => string.Concat(l.Runs.Select(x => x.Text))).ToArray();
            Assert.Equal(text, string.Concat(lines));
            foreach (var line in lines.Skip(1))
                Assert.DoesNotContain(line[0], "。、，）」』！？ャュョッーぁぃぅぇぉっゃゅょ");
            foreach (var line in lines.Take(lines.Length - 1))
                Assert.DoesNotContain(line[^1], "（「『");
        }
    }

    [Fact]
    public void BreakMarksAreNeverDrawnAndKeepWordsWhole()
    {
        var font = CjkFont();
        Assert.NotNull(font);
        string text = $"指を{Zwsp}押したまま{Zwsp}にしてください";
        // Room for seven characters: a break between any two would fill the first line.
        var r = TextLayout.Layout(text, font, 48, 48 * 7.5f);
        var lines = r.Lines.Select(l => string.Concat(l.Runs.Select(x => x.Text))).ToArray();
        Assert.Equal(new[] { "指を押したまま", "にしてください" }, lines);
        Assert.All(lines, l => Assert.DoesNotContain(Zwsp, l));
        Assert.Equal("指を押したままにしてください", string.Concat(lines));
        foreach (var word in new[] { "指を", "押したまま", "にしてください" })
            Assert.Contains(lines, l => l.Contains(word));
    }
}
