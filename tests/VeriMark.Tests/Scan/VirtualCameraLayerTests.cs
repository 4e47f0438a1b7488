/*
 * Compares PictureLayer.Over with Skia's own source-over drawing. The same Ring art is painted
 * once into a layer and once into a bitmap, each is laid at the same offset on an identical
 * Backdrop, and the two results are compared byte by byte.
 */
using SkiaSharp;
using VeriMark.Platform.Desktop;
using Xunit;

namespace VeriMark.Tests.Scan;

public class VirtualCameraLayerTests
{
    // A ring with a soft edge: rows through the hole have two opaque runs, the rim is translucent.
    private static void Ring(SKCanvas c, SKPaint p)
    {
        using var shader = SKShader.CreateRadialGradient(new SKPoint(12, 10), 12,
            new[] { new SKColor(0xE0, 0x40, 0x20, 0x60), new SKColor(0x20, 0x90, 0xE0, 0xFF), new SKColor(0x20, 0x90, 0xE0, 0x10) },
            new[] { 0.3f, 0.6f, 1f }, SKShaderTileMode.Clamp);
        p.Shader = shader;
        c.DrawCircle(12, 10, 11.5f, p);
        p.Shader = null;
        // Clear erases to full transparency instead of blending, which makes the hole. The mode
        // stays set on the paint, so each call to Ring needs a fresh one.
        p.BlendMode = SKBlendMode.Clear;
        c.DrawCircle(12, 10, 3, p);
    }

    private static SKBitmap Backdrop()
    {
        var bmp = new SKBitmap(new SKImageInfo(40, 30, SKColorType.Rgba8888, SKAlphaType.Premul));
        // The factors keep the red and green ramps within a byte: 39 × 6 is 234 and 29 × 8 is 232.
        for (int y = 0; y < 30; y++)
            for (int x = 0; x < 40; x++)
                bmp.SetPixel(x, y, new SKColor((byte)(x * 6), (byte)(y * 8), (byte)(x * y % 251), 255));
        return bmp;
    }

    /// <summary>
    /// The layer is 24×20 on a 40×30 backdrop: the first two rows lie fully inside, (39, 29) leaves
    /// a single pixel, (-20, 5) four columns, and (-24, -20) and (60, 0) miss it altogether, where
    /// nothing may change.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(9, 7)]
    [InlineData(-6, -4)]
    [InlineData(30, 22)]
    [InlineData(-20, 5)]
    [InlineData(39, 29)]
    [InlineData(-24, -20)]
    [InlineData(60, 0)]
    public void ALayerLaidOverMatchesSkiaDrawingItThere(int x, int y)
    {
        var layer = PictureLayer.Paint(24, 20, Ring);
        using var expected = Backdrop();
        using var actual = Backdrop();
        using (var art = new SKBitmap(new SKImageInfo(24, 20, SKColorType.Rgba8888, SKAlphaType.Premul)))
        {
            using (var c = new SKCanvas(art))
            using (var p = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Fill })
            {
                c.Clear(SKColors.Transparent);
                Ring(c, p);
            }
            using var image = SKImage.FromBitmap(art);
            using var canvas = new SKCanvas(expected);
            canvas.DrawImage(image, x, y, SKSamplingOptions.Default);
        }

        layer.Over(actual, x, y);

        // Skia rounds its source-over a little differently: one step per channel at most, and
        // pixels outside the layer stay as they were.
        var e = expected.Bytes;
        var a = actual.Bytes;
        Assert.Equal(e.Length, a.Length);
        for (int i = 0; i < e.Length; i++)
            Assert.True(Math.Abs(e[i] - a[i]) <= 1, $"pixel {i / 4 % 40},{i / 4 / 40} channel {i % 4}: {a[i]} where Skia gives {e[i]}");
    }
}
