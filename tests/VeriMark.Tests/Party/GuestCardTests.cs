/*
 * Tests the picture card of a round in two stages. GuestCards.Describe turns a verdict and its
 * texts into a CardPicture, then GuestCard.Arrange gives the layout and Draw the PNG. Most checks
 * read the layout's boxes and lines, since those show an overrun exactly; the palette test decodes
 * the PNG and counts pixels inside the stamp's box. The fonts and mark pictures are real files, so
 * the measured widths depend on them.
 */
using SkiaSharp;
using VeriMark.Party;
using VeriMark.Platform;
using VeriMark.Platform.Pictures;
using VeriMark.Scan;
using VeriMark.SceneSetup;
using Xunit;

namespace VeriMark.Tests.Party;

/// <summary>A round's card: its texts keep to their boxes whatever the record holds, and its stamp reads without colour.</summary>
public class GuestCardTests
{
    private static string Asset(string relative) => Path.Combine(AppContext.BaseDirectory, "assets", relative);

    /// <summary>
    /// The same files go to Describe and to the card, so both work from one set of fonts. Cyrillic
    /// has a file of its own, which the Russian row needs.
    /// </summary>
    private static readonly string[] Fonts = FontNames.DefaultFiles.Concat(new[] { FontNames.CyrillicFile }).Select(Asset).ToArray();
    private static readonly string[] Marks = VerdictMoment.MarkSprites.Select(m => Asset("art/" + m + ".svg")).ToArray();

    private static GuestCard Card() => new(Fonts);

    private static CardPicture Text(Verdict verdict, string word, string subject, string question, string date, bool colourBlind = false, bool marks = true) =>
        GuestCards.Describe(verdict, word, subject, question, date, Fonts, marks ? Marks : null, colourBlind);

    /// <summary>
    /// Builds a text of a given number of text elements by going round the unit as often as needed:
    /// "ab" with 5 gives "ababa". Counting elements and not chars keeps a letter together with its
    /// combining marks. The result goes through PartyText.Clean with the same limit.
    /// </summary>
    private static string Repeat(string unit, int elements)
    {
        var parts = System.Globalization.StringInfo.ParseCombiningCharacters(unit);
        var sb = new System.Text.StringBuilder();
        for (int i = 0; i < elements; i++)
        {
            int p = parts[i % parts.Length];
            // An element ends where the next one starts. The unit's last element has no next
            // start, so it ends at the unit's length.
            int next = i % parts.Length + 1 < parts.Length ? parts[i % parts.Length + 1] : unit.Length;
            sb.Append(unit, p, next - p);
        }
        return PartyText.Clean(sb.ToString(), elements);
    }

    // The longest texts a round keeps, in scripts that wrap differently.
    public static TheoryData<string, string, string, string> Longest() => new()
    {
        { "en", "Lie", Repeat("Maximilian-Alexander Wolfeschlegelsteinhausen ", PartyText.SubjectMaxLength), Repeat("Is it true that you really ate the last slice of cake? ", PartyText.QuestionMaxLength) },
        { "de", "Lüge", Repeat("Donaudampfschifffahrtsgesellschaftskapitänswitwe", PartyText.SubjectMaxLength), Repeat("Hast du wirklich das letzte Stück Kuchen gegessen, obwohl es verboten war? ", PartyText.QuestionMaxLength) },
        { "ru", "Ложь", Repeat("Александра Константиновна Преображенская ", PartyText.SubjectMaxLength), Repeat("Правда ли, что ты съел последний кусок торта вчера вечером? ", PartyText.QuestionMaxLength) },
        { "jp", "うそ", Repeat("山田花子さくらんぼ", PartyText.SubjectMaxLength), Repeat("あなたは本当に最後のケーキを食べましたか", PartyText.QuestionMaxLength) },
        { "cn", "谎言", Repeat("王小明李华张伟", PartyText.SubjectMaxLength), Repeat("你真的吃了最后一块蛋糕吗", PartyText.QuestionMaxLength) },
        { "wide", "Lie", Repeat("WWWWWWWWWW", PartyText.SubjectMaxLength), Repeat("WWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWW", PartyText.QuestionMaxLength) },
    };

    [Theory]
    [MemberData(nameof(Longest))]
    public void TheLongestSubjectAndQuestionKeepToTheirBoxes(string language, string word, string subject, string question)
    {
        var card = Card();
        // Fifty-seven years after the Unix epoch is 1 January 2027, written in the form of the
        // row's language.
        var text = Text(Verdict.Lie, word, subject, question, GuestCards.DateText(DateTimeOffset.UnixEpoch.AddYears(57), language));
        var layout = card.Arrange(text);
        Assert.NotNull(layout.Subject);
        Assert.NotNull(layout.Question);
        var boxes = new (string name, SKRect box)[]
        {
            ("brand", layout.Brand.Box), ("stamp", layout.Stamp), ("subject", layout.Subject.Box),
            ("question", layout.Question.Box), ("date", layout.Date.Box),
        };
        var page = SKRect.Create(0, 0, GuestCard.Width, GuestCard.Height);
        foreach (var (name, box) in boxes)
            Assert.True(page.Contains(box), $"{language}: the {name} ({box}) runs off the card");
        // Starting j after i compares each pair once and no box with itself: five boxes, ten
        // pairs.
        for (int i = 0; i < boxes.Length; i++)
            for (int j = i + 1; j < boxes.Length; j++)
                Assert.False(boxes[i].box.IntersectsWith(boxes[j].box), $"{language}: the {boxes[i].name} {boxes[i].box} runs over the {boxes[j].name} {boxes[j].box}");
        // The subject was kept cut at its longest, so was the question: they say so.
        Assert.EndsWith("…", layout.Subject.Text);
        // The question stands in quotation marks, so its ellipsis comes before the closing one.
        Assert.EndsWith("…”", layout.Question.Text);
        Assert.True(layout.Subject.Lines.Count <= 2 && layout.Question.Lines.Count <= 6, $"{language}: too many lines");
        // Being inside the box's rectangle is not enough if the text itself is wider, so each line
        // is measured too, with half a pixel allowed for rounding.
        foreach (var l in layout.Subject.Lines.Concat(layout.Question.Lines))
            Assert.True(l.Width <= GuestCard.Width - 160 + 0.5f, $"{language}: a line of {l.Width} px is wider than its box");
        // Drawn, it is a card of the size.
        var png = card.Draw(text);
        // Set CARDSHOTS to an existing folder to keep the cards for a look by eye; without it
        // nothing is written.
        if (Environment.GetEnvironmentVariable("CARDSHOTS") is { } dir) File.WriteAllBytes(Path.Combine(dir, language + ".png"), png);
        using var bitmap = SKBitmap.Decode(png);
        Assert.Equal((GuestCard.Width, GuestCard.Height), (bitmap.Width, bitmap.Height));
    }

    [Fact]
    public void AQuestionCutAtAWordEndsWithTheWholeWordAndAnEllipsis()
    {
        var card = Card();
        // The 140 elements make twenty repeats of a seven-character unit, far more than two lines
        // hold, so the block must cut.
        var text = "Is it true that you " + Repeat("really ", 140);
        var block = GuestCard.Block(text, card.FontFor(text), 52, false, 920, 2, 0);
        Assert.Equal(2, block.Lines.Count);
        // The pattern wants a blank, the whole word and then the ellipsis; a cut inside the word,
        // such as "rea…", would fail.
        Assert.Matches(@" really…$", block.Text);
        // A word longer than the box breaks inside it rather than run off the card.
        var word = Repeat("Donaudampfschifffahrtsgesellschaft", 120);
        // There is no blank in these 120 characters, so wrapping at words alone could not keep the
        // lines within 920.
        var cut = GuestCard.Block(word, card.FontFor(word), 72, true, 920, 2, 0);
        Assert.Equal(2, cut.Lines.Count);
        Assert.All(cut.Lines, l => Assert.True(l.Width <= 920.5f, $"a line of {l.Width} px"));
        Assert.EndsWith("…", cut.Text);
    }

    [Fact]
    public void ACardWithoutSubjectOrQuestionHasItsStampInTheMiddle()
    {
        var layout = Card().Arrange(Text(Verdict.Truth, "Truth", "", "", "1 January 2027"));
        // An empty text gives no block at all, not an empty one that would still take up room.
        Assert.Null(layout.Subject);
        Assert.Null(layout.Question);
        // The middle of the free space between the brand's bottom edge and the date's top edge;
        // the stamp's centre may be 60 pixels off it either way.
        float room = (layout.Date.Box.Top + layout.Brand.Box.Bottom) / 2;
        Assert.InRange(layout.Stamp.MidY, room - 60, room + 60);
    }

    public static TheoryData<bool> Palettes() => new() { false, true };

    [Theory]
    [MemberData(nameof(Palettes))]
    public void TheStampTakesTheAppsPaletteAndTheVerdictsShape(bool colourBlind)
    {
        var card = Card();
        var tint = GuestCards.Tint(Verdict.Lie, colourBlind);
        // The same verdict's colour in the palette not in use, which must not turn up in the
        // stamp.
        var other = GuestCards.Tint(Verdict.Lie, !colourBlind);
        var text = Text(Verdict.Lie, "Lie", "Ann", "Did you?", "1 January 2027", colourBlind);
        var layout = card.Arrange(text);
        using var bitmap = SKBitmap.Decode(card.Draw(text));
        int ours = 0, theirs = 0;
        // Every second pixel in both directions is a quarter of the box, so 2000 hits stand for
        // about 8000 pixels.
        for (int y = (int)layout.Stamp.Top; y < layout.Stamp.Bottom; y += 2)
            for (int x = (int)layout.Stamp.Left; x < layout.Stamp.Right; x += 2)
            {
                var p = bitmap.GetPixel(x, y);
                if (Near(p, tint)) ours++;
                if (Near(p, other)) theirs++;
            }
        Assert.True(ours > 2000, $"only {ours} pixels of the palette's colour");
        // This works only while the two palettes' tints lie further apart than Near allows; closer
        // together, the stamp's own pixels would count for both.
        Assert.Equal(0, theirs);

        // The shape: the same card without its mark pictures has fewer pixels of the tint.
        var bare = new GuestCard(FontNames.DefaultFiles.Select(Asset));
        using var plain = SKBitmap.Decode(bare.Draw(text with { MarkFile = null }));
        int plainCount = 0;
        // Uses the first card's stamp box and the same steps, so that the two counts can be
        // compared.
        for (int y = (int)layout.Stamp.Top; y < layout.Stamp.Bottom; y += 2)
            for (int x = (int)layout.Stamp.Left; x < layout.Stamp.Right; x += 2)
                if (Near(plain.GetPixel(x, y), tint)) plainCount++;
        // The margin of 300 sampled pixels keeps small differences at the edges from passing for a
        // mark.
        Assert.True(ours > plainCount + 300, $"the mark added {ours - plainCount} pixels of the tint");
    }

    /// <summary>
    /// Each channel may differ by up to 11, which takes in slight blending: 200 matches 211 but not
    /// 212. Alpha is not compared.
    /// </summary>
    private static bool Near(SKColor a, PictureColour b) =>
        Math.Abs(a.Red - b.R) < 12 && Math.Abs(a.Green - b.G) < 12 && Math.Abs(a.Blue - b.B) < 12;
}
