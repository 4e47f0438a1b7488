using System.Runtime;
using SkiaSharp;

namespace VeriMark.Platform.Desktop;

// Readying the drawing code on a worker while the window is made.
public sealed partial class WindowHost
{
    // Start-up allocates a few tens of megabytes (the art, the scene, the libraries' first use)
    // while several threads run; a collection then stops them all for 15-30 ms, on the way to
    // the first picture. Collections wait until the window is shown, within this allowance.
    private const long StartUpAllowance = 64L << 20;
    private static int _holdingCollections;
    // The region is the process's: two starts at once (tests, a second window) must not both try it.
    private static readonly Lock CollectionsSync = new();

    /// <summary>Holds garbage collections off until the first window is shown (or this much more is allocated).</summary>
    public static void HoldCollectionsUntilShown()
    {
        lock (CollectionsSync)
        {
            if (GCSettings.LatencyMode == GCLatencyMode.NoGCRegion) return;
            try
            {
                if (GC.TryStartNoGCRegion(StartUpAllowance)) Volatile.Write(ref _holdingCollections, 1);
            }
            catch (InvalidOperationException) { } // one was started meanwhile elsewhere: it holds them already
        }
    }

    /// <summary>Lets collections run again; a region already ended by allocating past the allowance is left as it is.</summary>
    public static void ReleaseCollections()
    {
        lock (CollectionsSync)
        {
            if (Interlocked.Exchange(ref _holdingCollections, 0) == 0) return;
            if (GCSettings.LatencyMode != GCLatencyMode.NoGCRegion) return;
            try { GC.EndNoGCRegion(); }
            catch (InvalidOperationException) { } // ended by a collection just now: nothing left to end
        }
    }

    /// <summary>
    /// Lays out and draws a line in each face of <paramref name="font"/>, small, so that opening
    /// the font files and the layout code's first run happen on a worker, not in the first frame.
    /// </summary>
    public static void WarmUpText(FontAsset? font)
    {
        if (font == null) return;
        using var bmp = new SKBitmap(new SKImageInfo(64, 16, SKColorType.Rgba8888, SKAlphaType.Premul));
        using var canvas = new SKCanvas(bmp);
        using var paint = new SKPaint { Color = SKColors.White, IsAntialias = true };
        TextLayout.Layout("Aa 1", font, 12, 64);
        foreach (var face in font.Faces)
        {
            using var f = SkiaFontFace.MakeFont(face, 12, false);
            canvas.DrawText("Aa 1", 0, 12, SKTextAlign.Left, f, paint);
            face.HasGlyph('A');
        }
    }

    /// <summary>
    /// Runs, once and small, the raster steps the first frame takes with every picture it
    /// uploads (drawing into a premultiplied bitmap, reading it back as straight-alpha BGRA), so
    /// their one-time set-up is done on a worker instead of inside the first frame. Needs no display.
    /// </summary>
    public static void WarmUpRaster()
    {
        // The renderer's type, whose loading took the window's thread a millisecond or two.
        System.Runtime.CompilerServices.RuntimeHelpers.RunClassConstructor(typeof(Rendering.SdlRenderer).TypeHandle);
        using var bmp = new SKBitmap(new SKImageInfo(8, 8, SKColorType.Rgba8888, SKAlphaType.Premul));
        using (var canvas = new SKCanvas(bmp))
        using (var paint = new SKPaint { Color = new SKColor(255, 255, 255, 128), IsAntialias = true })
        {
            canvas.Clear(SKColors.Transparent);
            canvas.DrawCircle(4, 4, 3, paint);
        }
        var pixels = new byte[8 * 8 * 4];
        unsafe
        {
            fixed (byte* p = pixels)
            {
                using var pm = bmp.PeekPixels();
                pm.ReadPixels(new SKImageInfo(8, 8, SKColorType.Bgra8888, SKAlphaType.Unpremul), (IntPtr)p, 8 * 4, 0, 0);
            }
        }
    }
}
