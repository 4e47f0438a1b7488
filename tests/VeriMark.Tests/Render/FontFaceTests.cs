using System.Numerics;
using VeriMark.Platform;
using VeriMark.Platform.Headless;
using Xunit;

namespace VeriMark.Tests.Render;

/// <summary>
/// The UI measures and breaks text only through the faces it is handed: with faces of known
/// widths, the lines, the runs and a text's size follow from those widths alone.
/// </summary>
public class FontFaceTests
{
    /// <summary>A face that draws the given characters, each <paramref name="advance"/> wide at size 10.</summary>
    private sealed class FixedFace(string covers, float advance) : IFontFace
    {
        public bool HasGlyph(int codePoint) => codePoint <= 0xFFFF && covers.Contains((char)codePoint);
        public float MeasureText(string text, float size, bool bold) => text.Length * advance * size / 10 * (bold ? 1.5f : 1);
        public FaceMetrics Metrics(float size, bool bold) => new(size * 0.8f, size * 0.2f, 0);
    }

    private sealed class FixedFaces : IFontFaces
    {
        public IFontFace FromFile(string path) => null;
        public IFontFace Default { get; } = new FixedFace("abcdefghijklmnopqrstuvwxyz ", 10);
        public IFontFace Machine { get; } = new FixedFace("本当食", 30);
        public int Asked;
        public IFontFace ForCharacter(int codePoint) { Asked++; return Machine.HasGlyph(codePoint) ? Machine : null; }
    }

    /// <summary>Assets that hold two font files, read as the faces named by their file names.</summary>
    private sealed class TwoFiles(IFontFace latin, IFontFace cyrillic) : IAssets, IFontFaces
    {
        public string Root => "";
        public bool Exists(string path) => path is "latin.otf" or "cyrillic.otf";
        public string FullPath(string path) => path;
        public byte[] ReadAllBytes(string path) => throw new NotSupportedException();
        public string ReadAllText(string path) => throw new NotSupportedException();
        public IFontFace FromFile(string path) => path == "latin.otf" ? latin : cyrillic;
        public IFontFace Default => latin;
        public FixedFaces Machine { get; } = new();
        public IFontFace ForCharacter(int codePoint) => Machine.ForCharacter(codePoint);
    }

    [Fact]
    public void ACharacterNoFaceOfTheFontDrawsIsTakenFromTheAppsOtherFontsThenTheMachines()
    {
        // A Russian name and a kanji question typed while the app speaks English: the English
        // font's files lack both, and they were drawn as blanks.
        var latin = new FixedFace("abcdefghijklmnopqrstuvwxyz ", 10);
        var cyrillic = new FixedFace("борис", 12);
        var files = new TwoFiles(latin, cyrillic);
        var library = new FontLibrary(files, files);
        var english = library.Register("default", "latin.otf");
        library.Register("russian", "cyrillic.otf");

        var line = Assert.Single(TextLayout.Layout("ann борис 本当", english, 10, float.PositiveInfinity).Lines);
        Assert.Equal(["ann ", "борис ", "本当"], line.Runs.Select(r => r.Text));
        Assert.Equal([latin, cyrillic, files.Machine.Machine], line.Runs.Select(r => r.Face));
        // Asked of the machine once a character, not once a layout.
        int asked = files.Machine.Asked;
        TextLayout.Layout("本当 本当", english, 10, float.PositiveInfinity);
        Assert.Equal(asked, files.Machine.Asked);
        // What nothing draws stays undrawn, as before.
        Assert.Null(english.FaceFor('ж'));
    }

    private static readonly IFontFace Latin = new FixedFace("abcdefghijklmnopqrstuvwxyz ", 10);
    private static readonly IFontFace Digits = new FixedFace("0123456789", 20);
    private static readonly FontAsset Font = new("fixed", [Latin, Digits]);

    [Theory]
    // Each face measures its own characters; a space stays in the run before it.
    [InlineData("ab 12 cd", 1000f, new[] { "ab 12 cd" }, new[] { 110f })]
    // Broken where a word would pass the width; the spaces at the break go.
    [InlineData("ab 12 cd", 50f, new[] { "ab", "12", "cd" }, new[] { 20f, 40f, 20f })]
    [InlineData("abc 1 de", 60f, new[] { "abc", "1 de" }, new[] { 30f, 60f })]
    public void LinesFollowTheFacesWidths(string text, float width, string[] lines, float[] widths)
    {
        var r = TextLayout.Layout(text, Font, 10, width);
        Assert.Equal(lines, r.Lines.Select(l => string.Concat(l.Runs.Select(x => x.Text))));
        Assert.Equal(widths, r.Lines.Select(l => l.Width));
        Assert.Equal(10f, r.LineHeight);
        Assert.Equal(new Vector2(widths.Max(), 10f * lines.Length), r.Size);
    }

    [Fact]
    public void ARunChangesFaceWhereTheNextFaceTakesOver()
    {
        var line = Assert.Single(TextLayout.Layout("ab12c", Font, 20, float.PositiveInfinity, bold: true).Lines);
        Assert.Equal(["ab", "12", "c"], line.Runs.Select(r => r.Text));
        Assert.Equal([Latin, Digits, Latin], line.Runs.Select(r => r.Face));
        Assert.Equal([0f, 60f, 180f], line.Runs.Select(r => r.X));
        Assert.Equal(210f, line.Width);
    }

    [Fact]
    public void ATextMeasuresWithTheFacesTheBagWasHanded()
    {
        var bag = StandIns.Fill(new PlatformServices());
        SceneUi.AddTo(bag);
        bag.FontFaces = new FixedFaces();
        var scene = new Scene(bag);
        var text = scene.CreateRoot("Canvas").CreateChild("Label").AddComponent<Text>();
        text.FontSize = 30;
        text.Value = "hello there";
        Assert.Equal(new Vector2(11 * 30, 30), text.PreferredSize());
        Assert.Equal(new Vector2(5 * 30, 60), text.PreferredSize(200));
    }

    [Fact]
    public void ABagWithoutFacesSaysSoWhenItsFontsAreAskedFor()
    {
        var bag = StandIns.Fill(new PlatformServices());
        var e = Assert.Throws<InvalidOperationException>(() => bag.Fonts);
        Assert.Contains("font faces", e.Message);
    }
}
