using VeriMark.Platform;
using VeriMark.Tests.Support;
using Xunit;

namespace VeriMark.Tests.Render;

/// <summary>
/// The focus ring of a control at the canvas's edge (the bottom menu's outer items, the top
/// bar's buttons) is drawn whole, inside the canvas, not cut by the window's edge.
/// </summary>
[Collection(Sdl.Name)]
public class FocusRingEdgeTests
{
    [Theory]
    // control rect (x, y, w, h), and a canvas point just inside the edge it touches, on the ring's line
    [InlineData(0, 200, 360, 200, 13, 300)]        // left edge, as the fingerprint item
    [InlineData(720, 200, 360, 200, 1067, 300)]    // right edge, as the eye item
    [InlineData(925, 1770, 130, 130, 990, 1907)]   // near the top, as the settings gear
    [InlineData(300, 0, 480, 150, 540, 13)]        // bottom edge
    public void ARingAtTheCanvasEdgeIsDrawnInsideIt(float x, float y, float w, float h, float probeX, float probeY)
    {
        using var harness = new RenderHarness();
        var back = harness.Rect(harness.Canvas, "Back", 0, 0, 1080, 1920, Color.Black);
        var item = harness.Rect(back.Object, "Item", x, y, w, h, new Color(0.2f, 0.2f, 0.2f));
        var button = item.Object.AddComponent<Button>();
        harness.Frame();
        Assert.True(harness.Scene.Focus.Focus(button));

        var ring = harness.Scene.Focus.RingBounds(item.Object.WorldRect, 26);
        Assert.True(ring.X >= 0 && ring.Y >= 0 && ring.XMax <= 1080 && ring.YMax <= 1920, $"ring {ring} leaves the canvas");

        using var shot = harness.Shot();
        var px = RenderHarness.At(shot, probeX, probeY);
        Assert.True(px.Green > 150 && px.Blue > 150 && px.Red < 120, $"no ring line at ({probeX}, {probeY}): {px}");
    }
}
