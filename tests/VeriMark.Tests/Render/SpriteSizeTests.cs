/*
 * Checks the natural size of vector sprites in two ways. Small documents written into an ArtFolder
 * are loaded as sprites and their Size is compared with fixed numbers, and the shipped pictures
 * are read by SvgSize.Read and compared with a full XML parse made here. The rule on both sides is
 * that width and height count only as a pair, and otherwise the view box gives the size.
 */
using System.Numerics;
using System.Xml.Linq;
using VeriMark.Platform;
using Xunit;

namespace VeriMark.Tests.Render;

/// <summary>A vector sprite's natural size, read from the root element of its file.</summary>
public class SpriteSizeTests
{
    [Theory]
    [InlineData("<svg xmlns='http://www.w3.org/2000/svg' width='48px' height='32'><rect width='1' height='1'/></svg>", 48, 32)]
    // Declaration, comment and a document type before the root; the type's address is never fetched.
    [InlineData("<?xml version='1.0'?><!-- drawn by hand --><!DOCTYPE svg PUBLIC '-//W3C//DTD SVG 1.1//EN' 'http://www.w3.org/Graphics/SVG/1.1/DTD/svg11.dtd'>\n<svg xmlns='http://www.w3.org/2000/svg' viewBox='0 0 120.5 60'/>", 120.5, 60)]
    // A width alone is not a size: the view box gives it.
    [InlineData("<svg xmlns='http://www.w3.org/2000/svg' viewBox='0,0,20,10' width='5'/>", 20, 10)]
    [InlineData("<svg xmlns='http://www.w3.org/2000/svg'/>", 100, 100)]
    [InlineData("not a picture", 100, 100)]
    [InlineData("", 100, 100)]
    public void TheSizeComesFromTheRootElementOrIsTheDefault(string text, float width, float height)
    {
        using var art = new ArtFolder(("a.svg", text));
        Assert.Equal(new Vector2(width, height), art.Load("a").Size);
    }

    [Fact]
    public void EveryShippedPictureHasTheSizeItsWholeDocumentGives()
    {
        var folder = Path.Combine(AppContext.BaseDirectory, "assets", SpriteLibrary.Folder);
        var files = Directory.GetFiles(folder, "*.svg", SearchOption.AllDirectories);
        // A loop over few or no files would pass without checking much, so the number found is
        // checked first.
        Assert.True(files.Length > 50, $"only {files.Length} pictures in {folder}");
        foreach (var file in files)
        {
            var root = XDocument.Load(file).Root!;
            var viewBox = root.Attribute("viewBox")?.Value.Split([' ', ','], StringSplitOptions.RemoveEmptyEntries);
            // Entries 2 and 3 of the view box are its width and height, so '0,0,20,10' gives 20 by
            // 10. There is no default here: a shipped picture needs either the pair or a view box.
            var expected = root.Attribute("width") != null && root.Attribute("height") != null
                ? new Vector2(Number(root.Attribute("width")!.Value), Number(root.Attribute("height")!.Value))
                : new Vector2(Number(viewBox![2]), Number(viewBox[3]));
            Assert.True(expected == SvgSize.Read(file), $"{file}: {SvgSize.Read(file)}, its document says {expected}");
        }
    }

    /// <summary>
    /// Reads the leading number and drops a unit, so '48px' gives 48.
    /// </summary>
    private static float Number(string v) =>
        float.Parse(new string(v.TakeWhile(ch => char.IsDigit(ch) || ch == '.' || ch == '-').ToArray()), System.Globalization.CultureInfo.InvariantCulture);
}
