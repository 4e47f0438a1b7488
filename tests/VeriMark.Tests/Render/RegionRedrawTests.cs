/*
 * Compares a frame drawn by a shortcut with a full redraw of the same scene. Fixture builds a
 * fixed scene, Apply makes one named change, and the test reports it with NotifyVisualChange
 * before drawing. The Warm helpers first turn the spinner for some frames, because the underlay
 * and the kept window come into use only after several small changes. The shortcut's picture must
 * be read before the options are switched and Invalidate is called, since the full redraw goes
 * through the same renderer. Counters on the renderer show which way a frame was drawn, as equal
 * pixels alone cannot tell.
 */
using System.Numerics;
using SkiaSharp;
using VeriMark.Platform;
using Xunit;
using VeriMark.Tests.Support;

namespace VeriMark.Tests.Render;

/// <summary>
/// Drawing only the changed region into the target that holds the last picture must give the
/// pixels a full redraw gives: compared byte for byte on the software renderer.
/// </summary>
[Collection(Sdl.Name)]
public class RegionRedrawTests
{
    /// <summary>
    /// Creation order matters: the tests expect eight underlay commands, from the background and
    /// the rounded panel made before the spinner. Anything new put ahead of the spinner can change
    /// that number.
    /// </summary>
    private sealed class Fixture : IDisposable
    {
        public readonly RenderHarness H = new();
        public readonly Image Back, Round, Spinner, Masked, Doomed;
        public readonly TextureView View;
        public readonly TextureSource Source = new(4, 4);

        public Fixture()
        {
            Back = H.Rect(H.Canvas, "back", 0, 0, 1080, 1920, new Color(0.1f, 0.1f, 0.2f));
            Round = H.Rect(H.Canvas, "round", 100, 1200, 500, 300, new Color(0.2f, 0.6f, 1f, 0.8f));
            Round.CornerRadius = 60;
            Spinner = H.Rect(H.Canvas, "spinner", 400, 400, 200, 120, new Color(1f, 0.5f, 0f, 0.6f));
            Spinner.Object.LocalRotation = new Vector3(0, 0, 20);
            var mask = H.Canvas.CreateChild("mask");
            mask.Place(0, 0, 600, 800, 300, 300, 0, 0);
            mask.AddComponent<RectMask>();
            // Starts 50 units outside the mask's corner, so 200 of its 250 units show each way.
            // The "masked" change moves it to (120, 90), where it runs past the opposite edges of
            // the 300-unit mask instead.
            Masked = H.Rect(mask, "masked", -50, -50, 250, 250, new Color(0f, 1f, 0.3f, 0.9f));
            Doomed = H.Rect(H.Canvas, "doomed", 700, 1500, 200, 200, new Color(1f, 1f, 1f, 0.5f));
            // The "none-visible" change paints with this same seed, so the bytes come out equal
            // although the source is marked as changed.
            Paint(40);
            var view = H.Canvas.CreateChild("view");
            view.Place(0, 0, 150, 150, 240, 180, 0, 0);
            View = view.AddComponent<TextureView>();
            View.Texture = Source;
            // A veil over everything: partly covered pixels must be blended in the same order.
            H.Rect(H.Canvas, "veil", 0, 0, 1080, 1920, new Color(1f, 1f, 1f, 0.05f));
        }

        /// <summary>
        /// Fills the texture from the seed alone, so equal seeds give equal pixels. The cast keeps
        /// the low byte: with seed 90 the first green is 270, stored as 14. Alpha is 255
        /// throughout.
        /// </summary>
        public void Paint(int seed)
        {
            var px = Source.Pixels;
            for (int i = 0; i < px.Length; i += 4)
            {
                px[i] = (byte)(seed + i * 13); px[i + 1] = (byte)(seed * 3 + i); px[i + 2] = (byte)(200 - i); px[i + 3] = 255;
            }
            Source.MarkChanged();
        }

        public void Dispose() => H.Dispose();
    }

    /// <summary>
    /// Each name needs its own case in Apply, which ignores a name it does not know.
    /// </summary>
    public static TheoryData<string> Changes => new() { "move", "turn", "recolour", "masked", "remove", "add", "pixels", "none-visible" };

    /// <summary>
    /// Only alters the objects; the caller must still call NotifyVisualChange and draw the frame.
    /// </summary>
    private static void Apply(Fixture f, string change)
    {
        switch (change)
        {
            case "move": f.Round.Object.Place(0, 0, 140, 1180, 500, 300, 0, 0); break;
            // 27 degrees is one past the 26 where WarmUnderlay stops, so this is a real change
            // after warming too.
            case "turn": f.Spinner.Object.LocalRotation = new Vector3(0, 0, 27); break;
            case "recolour": f.Spinner.Color = new Color(0.3f, 0.2f, 1f, 0.7f); break;
            case "masked": f.Masked.Object.Place(0, 0, 120, 90, 250, 250, 0, 0); break;
            case "remove": f.Doomed.Object.SetActive(false); break;
            case "add": f.H.Rect(f.Masked.Object, "extra", 10, 10, 40, 40, new Color(1f, 0f, 0f)); break;
            case "pixels": f.Paint(90); break;
            // A change the scene reports that draws the same: nothing of the picture may move.
            case "none-visible": f.Spinner.Color = new Color(1f, 0.5f, 0f, 0.6f); f.Back.Color = new Color(0.1f, 0.1f, 0.2f); f.Paint(40); break;
        }
    }

    [Theory]
    [MemberData(nameof(Changes))]
    public void ARegionRedrawDrawsWhatAFullRedrawDraws(string change)
    {
        using var f = new Fixture();
        f.H.Renderer.Options = f.H.Renderer.Options with { Regions = true };
        // Fills the target with a whole picture, which the region drawn next is laid into.
        f.H.Frame();
        Apply(f, change);
        f.H.Scene.NotifyVisualChange();
        // Read before Shot, which draws the frame that should raise the count by one.
        int regions = f.H.Renderer.RegionFrames;
        using var partial = f.H.Shot();
        Assert.Equal(regions + 1, f.H.Renderer.RegionFrames);
        Assert.True(f.H.Renderer.LastDrawnShare < 0.6f, $"share {f.H.Renderer.LastDrawnShare}");

        // With regions off and the last picture declared void, the next shot owes nothing to the
        // region frame it is compared with.
        f.H.Renderer.Options = f.H.Renderer.Options with { Regions = false };
        f.H.Renderer.Invalidate();
        using var full = f.H.Shot();
        Assert.Equal(1f, f.H.Renderer.LastDrawnShare);
        AssertSamePixels(full, partial);
    }

    /// <summary>
    /// Paints the window over in a colour the scene never has: a window keeps no picture between
    /// presents, so whatever a frame leaves undrawn must show.
    /// </summary>
    private static unsafe void SpoilWindow(Fixture f)
    {
        var r = f.H.Renderer.Handle;
        SDL.SDL3.SDL_SetRenderTarget(r, null);
        SDL.SDL3.SDL_SetRenderClipRect(r, null);
        SDL.SDL3.SDL_SetRenderDrawColor(r, 255, 0, 255, 255);
        SDL.SDL3.SDL_RenderClear(r);
    }

    /// <summary>Turns the spinner a few frames, so an underlay of the layers below it is drawn.</summary>
    private static void WarmUnderlay(Fixture f)
    {
        // Goes from 21 to 26 degrees, one change a frame. Calling it again starts back at 21, so
        // its first frame differs from the last one too.
        for (int i = 1; i <= 6; i++)
        {
            f.Spinner.Object.LocalRotation = new Vector3(0, 0, 20 + i);
            f.H.Scene.NotifyVisualChange();
            f.H.Frame();
        }
    }

    [Theory]
    [MemberData(nameof(Changes))]
    public void ARegionDrawnOverTheUnderlayDrawsWhatAFullRedrawDraws(string change)
    {
        using var f = new Fixture();
        f.H.Renderer.Options = f.H.Renderer.Options with { Regions = true };
        f.H.Frame();
        WarmUnderlay(f);
        // One build over six frames shows that the underlay was reused and not drawn anew for each
        // turn.
        Assert.Equal(1, f.H.Renderer.UnderlayBuilds);
        // The background's fill and the rounded panel's seven pieces lie under the spinner.
        Assert.Equal(8, f.H.Renderer.UnderlayCommands);
        Apply(f, change);
        f.H.Scene.NotifyVisualChange();
        using var partial = f.H.Shot();

        f.H.Renderer.Options = f.H.Renderer.Options with { Regions = false };
        f.H.Renderer.Invalidate();
        using var full = f.H.Shot();
        AssertSamePixels(full, partial);
    }

    [Theory]
    [MemberData(nameof(Changes))]
    public void AFrameDrawnStraightIntoTheWindowIsTheFrameTheTargetGets(string change)
    {
        using var f = new Fixture();
        // With KeepsWindow off, the renderer may not count on anything left in the window, so each
        // frame has to cover all of it.
        f.H.Renderer.Options = f.H.Renderer.Options with { Regions = true, ToWindow = true, KeepsWindow = false };
        f.H.Frame();
        WarmUnderlay(f);
        Assert.Equal(8, f.H.Renderer.UnderlayCommands);
        // Everything away from the spinner is in the underlay too.
        Assert.True(f.H.Renderer.UnderlayOpenShare < 0.1f, $"open share {f.H.Renderer.UnderlayOpenShare}");
        Apply(f, change);
        f.H.Scene.NotifyVisualChange();
        // Must stand between the warming and the frame under test; any later and it would paint
        // over the result.
        SpoilWindow(f);
        f.H.Frame();
        Assert.True(f.H.Renderer.DrewToWindow);
        // A change where the spinner was keeps the underlay; one elsewhere drops it.
        if (change is "recolour" or "none-visible") Assert.Equal(8, f.H.Renderer.UnderlayCommands);
        using var window = f.H.Host.ReadWindow();

        // Reading the canvas draws the target, which drawing into the window left behind.
        using var read = f.H.Host.ReadCanvas();
        // Both pictures are already read by now; from here the renderer draws the reference into
        // the target.
        f.H.Renderer.Options = f.H.Renderer.Options with { ToWindow = false, Regions = false };
        f.H.Renderer.Invalidate();
        using var full = f.H.Shot();
        AssertSamePixels(full, window);
        AssertSamePixels(full, read);
    }

    /// <summary>
    /// The spinner's rect, before its turn, spans 400 to 600 by 400 to 520. The first cover spans
    /// 430 to 550 by 420 to 490, all within it; the second spans 330 to 450 by 350 to 420 and
    /// overlaps only a corner.
    /// </summary>
    [Theory]
    [InlineData(430f, 420f)]  // inside the spinner's rect
    [InlineData(330f, 350f)]  // across its edge
    public void NothingIsCopiedUnderAnOpaquePictureYetThePixelsAreTheSame(float x, float y)
    {
        using var f = new Fixture();
        var opaque = new TextureSource(4, 4) { Opaque = true };
        var px = opaque.Pixels;
        for (int i = 0; i < px.Length; i += 4) { px[i] = (byte)(i * 9); px[i + 1] = 200; px[i + 2] = (byte)(255 - i * 5); px[i + 3] = 255; }
        opaque.MarkChanged();
        // Added after the fixture's own objects, so it lies over the spinner and the veil.
        var cover = f.H.Canvas.CreateChild("camera");
        cover.Place(0, 0, x, y, 120, 70, 0, 0);
        cover.AddComponent<TextureView>().Texture = opaque;
        f.H.Renderer.Options = f.H.Renderer.Options with { Regions = true, ToWindow = true, KeepsWindow = false };
        f.H.Frame();
        WarmUnderlay(f);
        // Without this the pixel comparison would pass even if no copy had ever been left out.
        Assert.True(f.H.Renderer.CopiesSparedUnderOpaque > 0);
        f.Spinner.Color = new Color(0.3f, 0.2f, 1f, 0.7f);
        // Byte 5 is the green of the second pixel, 200 until now. Its alpha at byte 7 is
        // untouched, so the source stays opaque while both it and the spinner below change in one
        // frame.
        px[5] = 17;
        opaque.MarkChanged();
        f.H.Scene.NotifyVisualChange();
        SpoilWindow(f);
        f.H.Frame();
        using var window = f.H.Host.ReadWindow();

        f.H.Renderer.Options = f.H.Renderer.Options with { ToWindow = false, Regions = false };
        f.H.Renderer.Invalidate();
        using var full = f.H.Shot();
        AssertSamePixels(full, window);
    }

    /// <summary>Turns the spinner until frames draw only the underlay's open rect into a window that keeps its picture.</summary>
    private static void WarmKeptWindow(Fixture f)
    {
        f.H.Renderer.Options = f.H.Renderer.Options with { Regions = true, ToWindow = true, KeepsWindow = true };
        f.H.Frame();
        // The remainder makes the angles run 21 to 25, then 20, twice over. Each frame differs
        // from the one before, the spinner stays in nearly the same area, and it ends at 20
        // degrees.
        for (int i = 1; i <= 12; i++)
        {
            f.Spinner.Object.LocalRotation = new Vector3(0, 0, 20 + i % 6);
            f.H.Scene.NotifyVisualChange();
            f.H.Frame();
        }
        Assert.True(f.H.Renderer.KeptWindowFrames > 0, "no frame drew only the open rect");
        Assert.False(f.H.Renderer.KeptWindowRefused);
    }

    /// <summary>
    /// Draws the present scene whole into the target and leaves the options that way; a test that
    /// goes on drawing to the window must set them again.
    /// </summary>
    private static SKBitmap FullRedraw(Fixture f)
    {
        f.H.Renderer.Options = f.H.Renderer.Options with { ToWindow = false, Regions = false };
        f.H.Renderer.Invalidate();
        return f.H.Shot();
    }

    [Theory]
    [MemberData(nameof(Changes))]
    public void AWindowThatKeptItsPictureShowsTheFrameAFullRedrawDraws(string change)
    {
        using var f = new Fixture();
        WarmKeptWindow(f);
        // Taken after the warming, so the check below counts only the frame that holds the change.
        int kept = f.H.Renderer.KeptWindowFrames;
        Apply(f, change);
        f.H.Scene.NotifyVisualChange();
        f.H.Frame();
        // A change where the spinner turns is drawn there alone; one elsewhere draws the window whole.
        if (change == "recolour") Assert.Equal(kept + 1, f.H.Renderer.KeptWindowFrames);
        // And the frames after it, over a new underlay, until the window is trusted again.
        for (int i = 0; i < 8; i++)
        {
            f.Spinner.Object.LocalRotation = new Vector3(0, 0, 30 + i);
            f.H.Scene.NotifyVisualChange();
            f.H.Frame();
        }
        Assert.False(f.H.Renderer.KeptWindowRefused);
        // The window is read before FullRedraw, which changes the drawing mode and draws again.
        using var window = f.H.Host.ReadWindow();
        using var full = FullRedraw(f);
        AssertSamePixels(full, window);
    }

    [Fact]
    public void AWindowThatLostItsPictureIsFoundAndDrawnWhole()
    {
        using var f = new Fixture();
        WarmKeptWindow(f);
        SpoilWindow(f);
        // Warming ended at 20 degrees, so 23 is a small change, the kind that would otherwise be
        // drawn alone into the kept window.
        f.Spinner.Object.LocalRotation = new Vector3(0, 0, 23);
        f.H.Scene.NotifyVisualChange();
        f.H.Frame();
        Assert.True(f.H.Renderer.KeptWindowRefused);
        // The baseline for the end of the test: the count must not grow once the window has been
        // refused.
        int kept = f.H.Renderer.KeptWindowFrames;
        using (var window = f.H.Host.ReadWindow())
        using (var full = FullRedraw(f))
            AssertSamePixels(full, window);
        // From then on every frame is drawn whole.
        f.H.Renderer.Options = f.H.Renderer.Options with { ToWindow = true, Regions = true };
        // These are the same turns that made WarmKeptWindow's count rise, so an unchanged count
        // here comes from the refusal and not from a lack of suitable frames.
        for (int i = 1; i <= 12; i++)
        {
            f.Spinner.Object.LocalRotation = new Vector3(0, 0, 20 + i % 6);
            f.H.Scene.NotifyVisualChange();
            f.H.Frame();
        }
        Assert.Equal(kept, f.H.Renderer.KeptWindowFrames);
    }

    /// <summary>
    /// The stroke's outer edge is 40 + 4 = 44 from the centre and the dot reaches 41, so all paint
    /// lies in a circle 88 wide in a picture of 100.
    /// </summary>
    private const string RingSvg =
        "<svg xmlns='http://www.w3.org/2000/svg' width='100' height='100' viewBox='0 0 100 100'>" +
        "<circle cx='50' cy='50' r='40' fill='none' stroke='#33ccff' stroke-width='8'/><circle cx='50' cy='14' r='5' fill='#ffffff'/></svg>";

    [Fact]
    public void ATurningRingIsDrawnAgainWithinItsCircleOnly()
    {
        using var art = new ArtFolder(("ring.svg", RingSvg));
        using var h = new RenderHarness();
        h.Rect(h.Canvas, "back", 0, 0, 1080, 1920, new Color(0.1f, 0.1f, 0.2f));
        h.Rect(h.Canvas, "panel", 200, 600, 700, 700, new Color(0.3f, 0.2f, 0.5f, 0.7f));
        var ring = h.Rect(h.Canvas, "ring", 300, 700, 480, 480, Color.White);
        ring.Sprite = art.Load("ring");
        // The centre is where the first placement had it: 300 + 240 = 540 and 700 + 240 = 940.
        ring.Object.Place(0, 0, 540, 940, 480, 480); // turning about its centre
        ring.Object.LocalRotation = new Vector3(0, 0, 10);
        h.Renderer.Options = h.Renderer.Options with { Regions = true };
        h.Frame();
        // Near 45° the picture's corners reach farthest out; its paint never leaves the circle.
        ring.Object.LocalRotation = new Vector3(0, 0, 55);
        h.Scene.NotifyVisualChange();
        using var partial = h.Shot();
        float target = (float)h.Renderer.TargetWidth * h.Renderer.TargetHeight;
        float s = h.Renderer.PixelScale;
        // The allowed share is a square of 0.9 of the picture's side, a little over the 0.88 the
        // paint needs. On a 1080 by 1920 canvas that is 432² / 2,073,600 = 9%, while a box around
        // the turned corners would take about 22%. The scale cancels out when the target has the
        // canvas's shape.
        float corners = MathF.Pow(480 * s * MathF.Sqrt(2), 2) / target, circle = MathF.Pow(0.9f * 480 * s, 2) / target;
        Assert.True(h.Renderer.LastDrawnShare <= circle, $"share {h.Renderer.LastDrawnShare}, circle {circle}, corners {corners}");

        h.Renderer.Options = h.Renderer.Options with { Regions = false };
        h.Renderer.Invalidate();
        using var full = h.Shot();
        AssertSamePixels(full, partial);
    }

    [Fact]
    public void AChangeUnderTheUnderlayDropsIt()
    {
        using var f = new Fixture();
        f.H.Renderer.Options = f.H.Renderer.Options with { Regions = true };
        f.H.Frame();
        WarmUnderlay(f);
        // The panel lies below the spinner and so is part of the underlay, which would go on
        // showing the old colour if it were kept.
        f.Round.Color = new Color(0.9f, 0.2f, 0.2f, 0.8f);
        f.H.Scene.NotifyVisualChange();
        f.H.Frame();
        Assert.Equal(0, f.H.Renderer.UnderlayCommands);
        // Changes above it again for a few frames: drawn anew, holding the new colour.
        WarmUnderlay(f);
        // The count runs over the renderer's whole life: one build from the first warming and one
        // from the second.
        Assert.Equal(2, f.H.Renderer.UnderlayBuilds);
        Assert.Equal(8, f.H.Renderer.UnderlayCommands);
    }

    [Fact]
    public void ABigChangeIsDrawnInFull()
    {
        using var f = new Fixture();
        f.H.Renderer.Options = f.H.Renderer.Options with { Regions = true };
        f.H.Frame();
        // The background covers the canvas, so the changed area is all of it and a region would
        // save nothing.
        f.Back.Color = new Color(0.3f, 0.1f, 0.1f);
        int regions = f.H.Renderer.RegionFrames;
        using var shot = f.H.Shot();
        Assert.Equal(regions, f.H.Renderer.RegionFrames);
        Assert.Equal(1f, f.H.Renderer.LastDrawnShare);
    }

    [Fact]
    public void AfterInvalidateTheWholeTargetIsDrawnAgain()
    {
        using var f = new Fixture();
        f.H.Renderer.Options = f.H.Renderer.Options with { Regions = true };
        f.H.Frame();
        // Nothing in the scene changes here, so only the call itself can be why the next frame is
        // not a region.
        f.H.Renderer.Invalidate();
        int regions = f.H.Renderer.RegionFrames;
        f.H.Frame();
        Assert.Equal(regions, f.H.Renderer.RegionFrames);
    }

    /// <summary>
    /// Sizes are compared first, so the loop reads both pictures within their bounds. It counts all
    /// differing pixels and keeps the first in row order, so a failure shows both how much is wrong
    /// and where to look.
    /// </summary>
    private static void AssertSamePixels(SKBitmap expected, SKBitmap actual)
    {
        Assert.Equal(expected.Width, actual.Width);
        Assert.Equal(expected.Height, actual.Height);
        int differing = 0;
        string first = null;
        for (int y = 0; y < expected.Height; y++)
        for (int x = 0; x < expected.Width; x++)
        {
            if (expected.GetPixel(x, y) == actual.GetPixel(x, y)) continue;
            if (differing++ == 0) first = $"({x}, {y}): {expected.GetPixel(x, y)} against {actual.GetPixel(x, y)}";
        }
        Assert.True(differing == 0, $"{differing} pixels differ, first at {first}");
    }
}
