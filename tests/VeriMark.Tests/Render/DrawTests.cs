/*
 * Checks the renderer by its pixels: each test builds a small scene in a RenderHarness of its own,
 * draws it and compares single points of the picture with the colours expected there. Scene
 * positions and the points given to At count y upwards from the bottom of a 1080 by 1920 canvas,
 * while GetPixel on a bitmap counts rows from the top. Some tests also read the renderer's
 * counters, to prove that unchanged scenes and textures cost no drawing or uploading. Changes made
 * between two pictures must reach the renderer, through a notifying property, MarkChanged or
 * Invalidate, before the next one can show them.
 */
using System.Numerics;
using SkiaSharp;
using VeriMark.Platform;
using Xunit;
using static VeriMark.Tests.Render.RenderHarness;
using VeriMark.Tests.Support;

namespace VeriMark.Tests.Render;

/// <summary>
/// Tests in one xUnit collection do not run in parallel with each other, so those sharing this name
/// take turns.
/// </summary>
[Collection(Sdl.Name)]
public class DrawTests
{
    /// <summary>
    /// What a point shows where nothing has been drawn.
    /// </summary>
    private static readonly SKColor Black = new(0, 0, 0);
    private static readonly SKColor Red = new(255, 0, 0);

    [Fact]
    public void SolidImageLandsOnItsRectWithYUp()
    {
        using var h = new RenderHarness();
        h.Rect(h.Canvas, "box", 100, 200, 300, 100, new Color(1, 0, 0));
        using var shot = h.Shot();
        Assert.Equal(1080, shot.Width);
        Assert.Equal(1920, shot.Height);
        AssertColor(Red, At(shot, 250, 250));
        // The box covers x 100 to 400 and y 200 to 300, so these two points lie just inside
        // opposite corners.
        AssertColor(Red, At(shot, 101, 201));
        AssertColor(Red, At(shot, 398, 298));
        AssertColor(Black, At(shot, 250, 195));   // just below
        AssertColor(Black, At(shot, 250, 305));   // just above
        AssertColor(Black, At(shot, 95, 250));    // left
        AssertColor(Black, At(shot, 250, 1920 - 250)); // the mirrored place if y were down
    }

    /// <summary>
    /// The bar reaches 200 to each side of (540, 960) and 50 up and down. Turned by 90 degrees it
    /// reaches 180 upwards but not 100 sideways; at double width, 380 sideways is inside 400. At 45
    /// degrees the point (120, 120) off the centre lies about 170 along the bar, and would miss it
    /// if the turn went the other way.
    /// </summary>
    [Theory]
    // rotation, scale x, scale y, a point that must be covered, a point that must not be
    [InlineData(0f, 1f, 1f, 540 + 180, 960, 540, 960 + 100)]
    [InlineData(90f, 1f, 1f, 540, 960 + 180, 540 + 100, 960)]
    [InlineData(0f, 2f, 1f, 540 + 380, 960, 540, 960 + 70)]
    [InlineData(0f, 1f, 3f, 540, 960 + 140, 540 + 210, 960)]
    [InlineData(45f, 1f, 1f, 540 + 120, 960 + 120, 540 + 150, 960 - 150)]
    public void RotationAndScaleAreHonoured(float degrees, float sx, float sy, float inX, float inY, float outX, float outY)
    {
        using var h = new RenderHarness();
        var o = h.Canvas.CreateChild("bar");
        o.Place(0, 0, 540, 960, 400, 100); // centred pivot
        o.LocalRotation = new Vector3(0, 0, degrees);
        o.LocalScale = new Vector3(sx, sy, 1);
        o.AddComponent<Image>().Color = new Color(1, 0, 0);
        using var shot = h.Shot();
        AssertColor(Red, At(shot, inX, inY));
        AssertColor(Black, At(shot, outX, outY));
    }

    /// <summary>
    /// Half of 255 is about 128, and half of that again about 64; the tolerance of 2 takes up
    /// rounding.
    /// </summary>
    [Fact]
    public void AlphaGroupsMultiplyDownTheTree()
    {
        using var h = new RenderHarness();
        var group = h.Canvas.CreateChild("group");
        group.AddComponent<AlphaGroup>().Alpha = 0.5f;
        var inner = group.CreateChild("inner");
        h.Rect(group, "half", 0, 0, 200, 200, Color.White);
        inner.AddComponent<AlphaGroup>().Alpha = 0.5f;
        h.Rect(inner, "quarter", 300, 0, 200, 200, Color.White);
        using var shot = h.Shot();
        AssertColor(new SKColor(128, 128, 128), At(shot, 100, 100), 2);
        AssertColor(new SKColor(64, 64, 64), At(shot, 400, 100), 2);
    }

    [Fact]
    public void HiddenObjectsAndDisabledGraphicsAreNotDrawn()
    {
        using var h = new RenderHarness();
        var parent = h.Canvas.CreateChild("parent");
        h.Rect(parent, "child", 0, 0, 200, 200, new Color(1, 0, 0));
        var off = h.Rect(h.Canvas, "disabled", 300, 0, 200, 200, new Color(1, 0, 0));
        off.Enabled = false;
        // Placed relative to its parent: 300 + 300 puts it at x 600 to 800, clear of the disabled
        // graphic's own area, so the point at 700 can only be this child.
        var under = h.Rect(off.Object, "underDisabled", 300, 0, 200, 200, new Color(1, 0, 0));
        parent.SetActive(false);
        using var shot = h.Shot();
        AssertColor(Black, At(shot, 100, 100));
        AssertColor(Black, At(shot, 400, 100));
        AssertColor(Red, At(shot, 700, 100)); // a disabled graphic still lets its children draw

        // Showing the parent again must cause a redraw without a call to Invalidate.
        parent.SetActive(true);
        using var shot2 = h.Shot();
        AssertColor(Red, At(shot2, 100, 100));
    }

    /// <summary>
    /// A parent is drawn first, then its children, then its later siblings. At (250, 250) all three
    /// overlap and b wins; at (150, 150) the child covers a; at (50, 50) there is only a.
    /// </summary>
    [Fact]
    public void DrawOrderIsHierarchyOrder()
    {
        using var h = new RenderHarness();
        var a = h.Rect(h.Canvas, "a", 0, 0, 300, 300, new Color(1, 0, 0));
        h.Rect(a.Object, "aChild", 100, 100, 300, 300, new Color(0, 1, 0));
        h.Rect(h.Canvas, "b", 200, 200, 300, 300, new Color(0, 0, 1));
        using var shot = h.Shot();
        AssertColor(new SKColor(0, 0, 255), At(shot, 250, 250));
        AssertColor(new SKColor(0, 255, 0), At(shot, 150, 150));
        AssertColor(Red, At(shot, 50, 50));
    }

    [Fact]
    public void RectMaskClipsItsChildren()
    {
        using var h = new RenderHarness();
        var mask = h.Canvas.CreateChild("mask");
        mask.Place(0, 0, 100, 100, 200, 200, 0, 0);
        mask.AddComponent<RectMask>();
        // Relative to the mask, so it covers 0 to 500 on the canvas, well past the mask's 100 to
        // 300 on each side. Points at 50 and 350 are black only because of the clipping.
        h.Rect(mask, "big", -100, -100, 600, 600, new Color(1, 0, 0));
        using var shot = h.Shot();
        AssertColor(Red, At(shot, 150, 150));
        AssertColor(Red, At(shot, 295, 295));
        AssertColor(Black, At(shot, 350, 150));
        AssertColor(Black, At(shot, 150, 350));
        AssertColor(Black, At(shot, 50, 50));
    }

    [Fact]
    public void PressedAndDisabledButtonsTintTheirSubtree()
    {
        using var h = new RenderHarness();
        var img = h.Rect(h.Canvas, "button", 0, 0, 200, 200, Color.White);
        // Lies outside the button's own rect, at x 300 to 500, so a tint seen there must have come
        // down the tree.
        h.Rect(img.Object, "label", 300, 0, 200, 200, Color.White);
        var button = img.Object.AddComponent<Button>();
        button.PressedTint = new Color(0.5f, 0.5f, 0.5f, 1);
        button.DisabledTint = new Color(0.25f, 0.25f, 0.25f, 1);

        // Queued input is taken up when the next picture's frame runs, so the press is already
        // visible in that shot.
        h.Scene.Input.QueueDown(new Vector2(100, 100));
        using (var shot = h.Shot())
        {
            AssertColor(new SKColor(128, 128, 128), At(shot, 100, 100), 2);
            AssertColor(new SKColor(128, 128, 128), At(shot, 400, 100), 2);
        }
        h.Scene.Input.QueueUp(new Vector2(100, 100));
        using (var shot = h.Shot()) AssertColor(new SKColor(255, 255, 255), At(shot, 100, 100));
        button.Interactable = false;
        // Asks for the redraw outright, so the check does not rest on Interactable announcing its
        // change.
        h.Renderer.Invalidate();
        using (var shot = h.Shot()) AssertColor(new SKColor(64, 64, 64), At(shot, 400, 100), 2);
        Assert.Equal(Color.White, img.Color); // the tint is drawing only
    }

    [Fact]
    public void RoundedSolidRectsCutTheirCorners()
    {
        using var h = new RenderHarness();
        var img = h.Rect(h.Canvas, "pill", 100, 100, 400, 200, new Color(1, 0, 0));
        img.CornerRadius = 80;
        using var shot = h.Shot();
        AssertColor(Red, At(shot, 300, 200));
        AssertColor(Red, At(shot, 105, 200)); // straight left edge
        // The corner's circle is centred on (180, 180); this point is 76 away in both directions,
        // about 107 in all and so beyond the radius of 80. The left edge is straight only between
        // y 180 and 220, which is why it is probed at 200.
        AssertColor(Black, At(shot, 104, 104)); // corner cut away
        AssertColor(Black, At(shot, 496, 296));
    }

    /// <summary>
    /// At half opacity, pieces that overlap would show as a brighter line (about 191 instead of
    /// 128) and pieces that fail to meet as a darker one. The fractional position and size put the
    /// joins between whole pixels, where either is likeliest.
    /// </summary>
    [Fact]
    public void TranslucentRoundedRectsHaveNoSeams()
    {
        using var h = new RenderHarness();
        var img = h.Rect(h.Canvas, "pill", 100.3f, 100.6f, 300.4f, 150.2f, new Color(1, 1, 1, 0.5f));
        img.CornerRadius = 40.3f;
        using var shot = h.Shot();
        // The middle of the shape is the reference; the three runs cross the places where corners
        // and straight parts meet, and stay clear of the antialiased outline.
        var expected = At(shot, 250, 175);
        for (int x = 102; x < 399; x++) AssertColor(expected, At(shot, x, 175), 2);   // across the strips
        for (int y = 112; y < 238; y++) AssertColor(expected, At(shot, 120, y), 2);   // down the left strip
        for (int x = 136; x < 365; x++) AssertColor(expected, At(shot, x, 106), 2);   // along the bottom edge
    }

    [Fact]
    public void TextureViewUploadsOnlyWhenItsVersionChanges()
    {
        using var h = new RenderHarness();
        // Four bytes a pixel, in the order red, green, blue, alpha: index 0 is the left pixel's
        // red, 6 the right pixel's blue, and 3 and 7 the alphas.
        var src = new TextureSource(2, 1);
        // left pixel red, right pixel blue
        src.Pixels[0] = 255; src.Pixels[3] = 255;
        src.Pixels[6] = 255; src.Pixels[7] = 255;
        src.MarkChanged();
        var o = h.Canvas.CreateChild("view");
        o.Place(0, 0, 0, 0, 400, 200, 0, 0);
        var view = o.AddComponent<TextureView>();
        view.Texture = src;
        using (var shot = h.Shot())
        {
            AssertColor(Red, At(shot, 20, 100), 8);
            AssertColor(new SKColor(0, 0, 255), At(shot, 380, 100), 8);
        }
        // Counted after the first picture, so the first upload is not part of the comparison.
        int uploads = h.Renderer.PixelUploads;
        h.Frame(); h.Frame();
        Assert.Equal(uploads, h.Renderer.PixelUploads);

        view.MirrorX = true;
        view.Color = new Color(1, 1, 1, 1); // no change; mirroring alone does not notify
        src.MarkChanged(); // a new camera picture: redraw and upload once
        using (var shot = h.Shot())
        {
            AssertColor(new SKColor(0, 0, 255), At(shot, 20, 100), 8);
            AssertColor(Red, At(shot, 380, 100), 8);
        }
        Assert.Equal(uploads + 1, h.Renderer.PixelUploads);
    }

    /// <summary>
    /// The counter is read after the first frame, which has to draw. Later it may rise by exactly
    /// one, so taking the picture must not add a draw beyond the one the new colour calls for.
    /// </summary>
    [Fact]
    public void UnchangedScenesAreNotDrawnAgain()
    {
        using var h = new RenderHarness();
        var img = h.Rect(h.Canvas, "box", 0, 0, 100, 100, Color.White);
        h.Frame();
        int drawn = h.Renderer.FramesDrawn;
        h.Frame(); h.Frame();
        Assert.Equal(drawn, h.Renderer.FramesDrawn);
        img.Color = new Color(1, 0, 0);
        using var shot = h.Shot();
        Assert.Equal(drawn + 1, h.Renderer.FramesDrawn);
        AssertColor(Red, At(shot, 50, 50));
    }

    /// <summary>
    /// Draws one scene twice, first with the usual options and then with GeometryOnly, and holds
    /// the two pictures against each other. The scene mixes rounded corners, translucency,
    /// mirroring and a partial UvRect, so that each has to agree on both paths.
    /// </summary>
    [Fact]
    public void UprightQuadsLookTheSameOnTheFastPath()
    {
        using var h = new RenderHarness();
        var round = h.Rect(h.Canvas, "round", 100, 100, 500, 300, new Color(0.2f, 0.6f, 1f, 0.8f));
        round.CornerRadius = 60;
        h.Rect(round.Object, "inner", 50, 50, 200, 100, new Color(1, 0.5f, 0, 0.5f));
        var src = new TextureSource(2, 2);
        // The red values become 0, 64, 128 and 192, so the four texels differ and a swapped or
        // mirrored one shows.
        for (int i = 0; i < 16; i += 4) { src.Pixels[i] = (byte)(i * 16); src.Pixels[i + 1] = 200; src.Pixels[i + 3] = 255; }
        src.MarkChanged();
        var view = h.Canvas.CreateChild("view");
        view.Place(0, 0, 600, 600, 300, 300, 0, 0);
        var tv = view.AddComponent<TextureView>();
        tv.Texture = src;
        tv.MirrorX = true;
        tv.UvRect = new RectF(0.25f, 0, 0.75f, 1);
        tv.Color = new Color(1, 1, 1, 0.7f);

        using var fast = h.Shot();
        h.Renderer.Options = h.Renderer.Options with { GeometryOnly = true };
        // The scene itself has not changed, so without this the second picture could be the first
        // one again.
        h.Renderer.Invalidate();
        using var geometry = h.Shot();
        long diff = 0;
        int worst = 0;
        // Bitmap rows from 1000 down are scene heights up to 920, which takes in both shapes.
        // Every third pixel gives 360 columns by 307 rows, the divisor used for the mean below.
        for (int y = 1000; y < 1920; y += 3)
        for (int x = 0; x < 1080; x += 3)
        {
            var a = fast.GetPixel(x, y); var b = geometry.GetPixel(x, y);
            int d = Math.Abs(a.Red - b.Red) + Math.Abs(a.Green - b.Green) + Math.Abs(a.Blue - b.Blue);
            diff += d;
            worst = Math.Max(worst, d);
        }
        // Edges may differ by a pixel's antialiasing; areas must match.
        Assert.True(diff / (360.0 * 307) < 1.0, $"mean difference {diff / (360.0 * 307):0.00}");
        // GetPixel needs the flipped height: the scene's y of 750, the middle of the texture view,
        // is row 1170. These two points get a tighter check than the mean gives.
        AssertColor(geometry.GetPixel(750, 1920 - 750), fast.GetPixel(750, 1920 - 750), 6);
        AssertColor(geometry.GetPixel(350, 1920 - 250), fast.GetPixel(350, 1920 - 250), 6);
    }

    [Fact]
    public void TexturesComeBackAfterADeviceReset()
    {
        using var h = new RenderHarness();
        var img = h.Rect(h.Canvas, "pill", 100, 100, 400, 200, new Color(1, 0, 0));
        img.CornerRadius = 50;
        // Draws once before the reset, so that it meets a renderer already in use; the next
        // picture must then come out right without any change to the scene.
        h.Frame();
        h.Renderer.RecreateTextures();
        using var shot = h.Shot();
        AssertColor(Red, At(shot, 300, 200));
        AssertColor(Red, At(shot, 125, 125)); // a corner from the remade disk
    }

    [Fact]
    public void ScreenshotIsAPngOfTheCanvas()
    {
        using var h = new RenderHarness();
        h.Rect(h.Canvas, "box", 0, 1820, 100, 100, new Color(0, 1, 0));
        h.Frame();
        var dir = Path.Combine(Path.GetTempPath(), "verimark-shot-" + Guid.NewGuid().ToString("N"));
        // Neither folder exists yet, so SaveScreenshot has to create the whole path.
        var file = Path.Combine(dir, "sub", "shot.png");
        try
        {
            h.Host.SaveScreenshot(file);
            // Disposed at the end of the try block, before the folder is deleted.
            using var bmp = SKBitmap.Decode(file);
            Assert.Equal(1080, bmp.Width);
            Assert.Equal(1920, bmp.Height);
            // The box sits at y 1820 to 1920, the top of the canvas, and so must fill the first
            // 100 rows of the file.
            AssertColor(new SKColor(0, 255, 0), bmp.GetPixel(50, 50)); // top-left of the picture
        }
        finally { Directory.Delete(dir, true); }
    }
}
