/*
 * Feeds FlashMeter synthetic frames and compares its worst one-second counts with expected ones.
 * Each case gives a centred square's size, two colours, a background and a function from frame
 * number to brightness. Measure draws the frames in order into one bitmap, adds each to a new
 * meter and returns the result for the theory to check. Frames count as 1/60 s, the meter's rate.
 */
using SkiaSharp;
using Xunit;

namespace VeriMark.Tests.Access;

/// <summary>The flash meter on made-up pictures whose flashes are known.</summary>
[Collection(nameof(FlashMeterTests))]
public class FlashMeterTests
{
    // A canvas of a tenth of the real one: the areas are fractions of it either way.
    private const int W = 108, H = 192;

    /// <summary>Two seconds of frames: a square of <paramref name="side"/> (canvas tenths) in the middle, lit when <paramref name="lit"/> says so.</summary>
    private static FlashMeter.Result Measure(int side, SKColor on, SKColor off, SKColor back, Func<int, double> lit, int frames = 120)
    {
        var meter = new FlashMeter();
        using var bmp = new SKBitmap(new SKImageInfo(W, H, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        using var canvas = new SKCanvas(bmp);
        using var paint = new SKPaint();
        for (int f = 0; f < frames; f++)
        {
            canvas.Clear(back);
            double t = lit(f);
            // The blend runs per channel on the encoded colour values, so t must stay within 0 to
            // 1 for the byte casts to hold.
            paint.Color = new SKColor(
                (byte)Math.Round(off.Red + (on.Red - off.Red) * t),
                (byte)Math.Round(off.Green + (on.Green - off.Green) * t),
                (byte)Math.Round(off.Blue + (on.Blue - off.Blue) * t));
            // A side of 400 overflows the bitmap and is clipped, hiding the background. A side of
            // 8 covers 64 of the 2304 pixels in a ninth of the canvas, a luminance swing of about
            // 0.03, under the meter's 0.1.
            canvas.DrawRect((W - side) / 2f, (H - side) / 2f, side, side, paint);
            canvas.Flush();
            // The meter stores tile averages, not the bitmap, so the next frame can reuse it.
            meter.Add(bmp);
        }
        return meter.Worst();
    }

    /// <summary>
    /// Starts unlit and flips every 30 / hz frames: at 5 Hz, frames 0 to 5 are dark and 6 to 11
    /// lit. Sixty frames then hold ten transitions, which pair into five flashes.
    /// </summary>
    private static Func<int, double> Square(double hz) => f => (int)Math.Floor(f * hz * 2 / 60) % 2 == 0 ? 0 : 1;

    /// <summary>
    /// Red counts need a saturated state: 255, 110, 60 has a red share of 0.6, below 0.8. The
    /// single step gives one transition, and half of one rounds down to no flash.
    /// </summary>
    public static TheoryData<string, int, SKColor, SKColor, SKColor, Func<int, double>, int, int> Cases() => new()
    {
        // name, square side, lit colour, unlit colour, background, lit over time, general flashes, red flashes
        { "whole canvas black and white at 5 Hz", 400, SKColors.White, SKColors.Black, SKColors.Black, Square(5), 5, 0 },
        { "whole canvas black and white at 2 Hz", 400, SKColors.White, SKColors.Black, SKColors.Black, Square(2), 2, 0 },
        { "a sixth of the canvas at 5 Hz: flashes in its area", 44, SKColors.White, SKColors.Black, SKColors.Black, Square(5), 5, 0 },
        { "a speck at 5 Hz: too small an area", 8, SKColors.White, SKColors.Black, SKColors.Black, Square(5), 0, 0 },
        { "saturated red on black at 5 Hz", 400, new SKColor(255, 0, 0), SKColors.Black, SKColors.Black, Square(5), 5, 5 },
        { "orange-red at 5 Hz: a general flash, not a red one", 400, new SKColor(255, 110, 60), SKColors.Black, SKColors.Black, Square(5), 5, 0 },
        { "bright to brighter: the darker state is above 0.8", 400, SKColors.White, new SKColor(240, 240, 240), SKColors.Black, Square(5), 0, 0 },
        { "a small swing of 5 % at 5 Hz", 400, new SKColor(80, 80, 80), new SKColor(50, 50, 50), SKColors.Black, Square(5), 0, 0 },
        { "a smooth pulse once a second", 400, SKColors.White, SKColors.Black, SKColors.Black, f => 0.5 - 0.5 * Math.Cos(f / 60.0 * 2 * Math.PI), 1, 0 },
        { "one step up and staying", 400, SKColors.White, SKColors.Black, SKColors.Black, f => f < 30 ? 0 : 1, 0, 0 },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void CountsFlashesAsWcagDefinesThem(string name, int side, SKColor on, SKColor off, SKColor back, Func<int, double> lit, int general, int red)
    {
        var r = Measure(side, on, off, back, lit);
        Assert.True(general == r.GeneralFlashes && red == r.RedFlashes, $"{name}: {r}");
    }
}
