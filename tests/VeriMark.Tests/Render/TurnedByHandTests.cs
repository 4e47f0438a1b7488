using System.Numerics;
using SkiaSharp;
using VeriMark.Platform;
using Xunit;
using VeriMark.Tests.Support;

namespace VeriMark.Tests.Render;

/// <summary>
/// Pictures turned by hand on the software renderer (the window presented through its surface
/// turns them so): pieces of a sliced picture meet without seams, and a region drawn again gets
/// the pixels a full redraw gets, at every angle.
/// </summary>
[Collection(Sdl.Name)]
public class TurnedByHandTests
{
    [Theory]
    [InlineData(17f)]
    [InlineData(-33f)]
    [InlineData(90f)]
    [InlineData(181.5f)]
    public void ATurnedRoundedCardsPiecesMeetWithoutGapOrOverlap(float angle)
    {
        using var h = new RenderHarness();
        h.Renderer.Options = h.Renderer.Options with { TurnedByHand = true };
        h.Rect(h.Canvas, "back", 0, 0, 1080, 1920, Color.Black);
        // Half-transparent: a pixel two pieces both cover comes out brighter, one neither covers black.
        var card = h.Rect(h.Canvas, "card", 0, 0, 640, 420, new Color(1f, 1f, 1f, 0.5f));
        card.CornerRadius = 70;
        card.Object.Place(0, 0, 540, 960, 640, 420);
        card.Object.LocalRotation = new Vector3(0, 0, angle);
        int turned = h.Renderer.TurnedByHandCount;
        using var shot = h.Shot();
        Assert.True(h.Renderer.TurnedByHandCount >= turned + 9, "the card's nine pieces were not turned by hand");
        var inside = RenderHarness.At(shot, 540, 960);
        Assert.True(inside.Red is > 100 and < 160, $"inside {inside}");
        // Every pixel well inside the card (6 pixels from its edge) is the card over black:
        // brighter where two pieces overlap, darker where none covers it.
        float cos = MathF.Cos(-angle * MathF.PI / 180), sin = MathF.Sin(-angle * MathF.PI / 180);
        int checkedPixels = 0, wrong = 0;
        string first = null;
        for (int y = 0; y < shot.Height; y++)
        for (int x = 0; x < shot.Width; x++)
        {
            float dx = x + 0.5f - 540, dy = 1920 - (y + 0.5f) - 960;
            float lx = MathF.Abs(dx * cos - dy * sin), ly = MathF.Abs(dx * sin + dy * cos);
            if (lx > 320 - 6 || ly > 210 - 6) continue;
            float ox = lx - (320 - 70), oy = ly - (210 - 70);
            if (ox > 0 && oy > 0 && ox * ox + oy * oy > 64 * 64) continue;
            checkedPixels++;
            if (shot.GetPixel(x, y) == inside) continue;
            if (wrong++ == 0) first = $"({x}, {y}): {shot.GetPixel(x, y)}";
        }
        Assert.True(checkedPixels > 200_000, $"{checkedPixels} pixels checked");
        Assert.True(wrong == 0, $"{wrong} pixels inside the card differ from {inside}, first at {first}");
    }

    private const string RingSvg =
        "<svg xmlns='http://www.w3.org/2000/svg' width='100' height='100' viewBox='0 0 100 100'>" +
        "<circle cx='50' cy='50' r='40' fill='none' stroke='#ffffff' stroke-width='8'/><circle cx='50' cy='14' r='5' fill='#ffffff'/></svg>";

    [Fact]
    public void RegionsDrawnAgainOverPicturesTurnedByHandAreTheFullRedraw()
    {
        using var art = new ArtFolder(("ring.svg", RingSvg));
        using var h = new RenderHarness();
        h.Renderer.Options = h.Renderer.Options with { TurnedByHand = true, Regions = true };
        h.Rect(h.Canvas, "back", 0, 0, 1080, 1920, new Color(0.1f, 0.1f, 0.2f));
        var panel = h.Rect(h.Canvas, "panel", 200, 600, 700, 700, new Color(0.3f, 0.2f, 0.5f, 0.7f));
        panel.CornerRadius = 40;
        var ring = h.Rect(h.Canvas, "ring", 0, 0, 480, 480, new Color(0.2f, 0.8f, 0.9f));
        ring.Sprite = art.Load("ring");
        ring.Object.Place(0, 0, 540, 940, 480, 480);
        // A turned card that a small change beside it meets.
        var card = h.Rect(h.Canvas, "card", 0, 0, 500, 260, new Color(1f, 0.4f, 0.5f, 0.8f));
        card.CornerRadius = 40;
        card.Object.Place(0, 0, 540, 1500, 500, 260);
        card.Object.LocalRotation = new Vector3(0, 0, -14);
        var dot = h.Rect(h.Canvas, "dot", 300, 1380, 60, 60, new Color(0.9f, 0.9f, 0.2f));
        h.Frame();
        int regions = h.Renderer.RegionFrames;
        for (int i = 1; i <= 8; i++)
        {
            ring.Object.LocalRotation = new Vector3(0, 0, i * 23.7f);
            dot.Object.Place(0, 0, 300 + i * 37, 1380 + i * 11, 60, 60, 0, 0);
            using var partial = h.Shot();
            var options = h.Renderer.Options;
            h.Renderer.Options = options with { Regions = false };
            h.Renderer.Invalidate();
            using var full = h.Shot();
            h.Renderer.Options = options;
            int differing = 0;
            for (int y = 0; y < full.Height; y++)
            for (int x = 0; x < full.Width; x++)
                if (full.GetPixel(x, y) != partial.GetPixel(x, y)) differing++;
            Assert.True(differing == 0, $"at {i * 23.7f}°: {differing} pixels differ");
        }
        Assert.True(h.Renderer.RegionFrames > regions, "no frame was drawn as a region");
    }
}
