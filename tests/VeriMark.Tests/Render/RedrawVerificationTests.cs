using System.Numerics;
using VeriMark.Platform;
using VeriMark.Tests.Support;
using Xunit;

namespace VeriMark.Tests.Render;

/// <summary>
/// Verifying the changed-regions redraw: every region frame is drawn once more in full and the
/// first pixel that differs is named, with the frame and the rect it drew again.
/// </summary>
[Collection(Sdl.Name)]
public class RedrawVerificationTests
{
    private static RenderHarness Verified(out Image back, out Image spinner)
    {
        var h = new RenderHarness();
        back = h.Rect(h.Canvas, "back", 0, 0, 1080, 1920, new Color(0.1f, 0.1f, 0.2f));
        spinner = h.Rect(h.Canvas, "spinner", 400, 400, 200, 120, new Color(1f, 0.5f, 0f, 0.6f));
        h.Renderer.Options = h.Renderer.Options with { Regions = true, VerifyRedraw = true };
        h.Frame();
        return h;
    }

    private static void Turn(RenderHarness h, Image spinner, float degrees)
    {
        spinner.Object.LocalRotation = new Vector3(0, 0, degrees);
        h.Scene.NotifyVisualChange();
        h.Frame();
    }

    [Fact]
    public void RegionFramesThatDrawWhatAFullRedrawDrawsPass()
    {
        using var h = Verified(out _, out var spinner);
        for (int i = 1; i <= 10; i++) Turn(h, spinner, 20 + i);
        Assert.Null(h.Renderer.RedrawMismatch);
        Assert.Equal(10, h.Renderer.FramesVerified);
    }

    [Fact]
    public unsafe void APixelLeftWrongOutsideTheChangedRectIsNamedWithItsFrameAndTheRect()
    {
        using var h = Verified(out _, out var spinner);
        Turn(h, spinner, 21);
        // A stale pixel far from the spinner, as a changed rect that missed a change leaves one.
        var r = h.Renderer.Handle;
        SDL.SDL3.SDL_SetRenderTarget(r, h.Renderer.Target);
        SDL.SDL3.SDL_SetRenderDrawColor(r, 255, 0, 255, 255);
        SDL.SDL3.SDL_RenderPoint(r, 900, 100);
        SDL.SDL3.SDL_SetRenderTarget(r, null);
        Turn(h, spinner, 22);
        var mismatch = h.Renderer.RedrawMismatch;
        Assert.NotNull(mismatch);
        Assert.StartsWith($"frame {h.Scene.Time.FrameCount}: ", mismatch);
        Assert.Contains("at pixel (900, 100)", mismatch);
        Assert.Matches(@"drew again the rect at \(\d+, \d+\), \d+ × \d+$", mismatch);
        // Checking stops at the first difference.
        int verified = h.Renderer.FramesVerified;
        Turn(h, spinner, 23);
        Assert.Equal(verified, h.Renderer.FramesVerified);
        Assert.Equal(mismatch, h.Renderer.RedrawMismatch);
    }
}
