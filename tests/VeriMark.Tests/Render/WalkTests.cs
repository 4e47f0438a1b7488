using System.Numerics;
using VeriMark.Platform;
using VeriMark.Platform.Rendering;
using VeriMark.Tests.Support;
using Xunit;

namespace VeriMark.Tests.Render;

/// <summary>The walk's output read as commands, not pixels: order, clips, tints and what is left out.</summary>
[Collection(Sdl.Name)]
public class WalkTests
{
    private static DrawList Walk(RenderHarness h)
    {
        h.Scene.NotifyVisualChange();
        h.Frame();
        return h.Renderer.LastCommands;
    }

    [Fact]
    public void TheTreeIsWrittenDownInHierarchyOrderWithMasksClippingTheirSubtree()
    {
        using var h = new RenderHarness();
        h.Rect(h.Canvas, "back", 0, 0, 1080, 1920, new Color(0.1f, 0.1f, 0.1f));
        var mask = h.Canvas.CreateChild("mask");
        mask.Place(0, 0, 100, 1720, 200, 100, 0, 0);
        mask.AddComponent<RectMask>();
        h.Rect(mask, "inside", -50, -50, 400, 400, new Color(1, 0, 0));
        var turned = h.Rect(h.Canvas, "turned", 500, 500, 100, 100, new Color(0, 1, 0));
        turned.Object.LocalRotation = new Vector3(0, 0, 30);
        var list = Walk(h);
        Assert.Equal(3, list.Count);
        Assert.Equal(CmdKind.Fill, list[0].Kind);
        Assert.False(list[0].HasClip);
        // The masked child: clipped to the mask's pixels (y down), and so are its bounds.
        Assert.Equal(CmdKind.Fill, list[1].Kind);
        Assert.True(list[1].HasClip);
        Assert.Equal((100, 100, 200, 100), (list[1].Clip.x, list[1].Clip.y, list[1].Clip.w, list[1].Clip.h));
        Assert.True(Rects.Contains(list[1].Clip, list[1].Bounds));
        // Turned: geometry, reaching no further than its corners and a pixel.
        Assert.Equal(CmdKind.Geometry, list[2].Kind);
        Assert.InRange(list[2].Bounds.w, 136, 140);
    }

    [Fact]
    public void TintsMultiplyDownTheTreeAndWhatCannotBeSeenWritesNothing()
    {
        using var h = new RenderHarness();
        var group = h.Canvas.CreateChild("group");
        group.Place(0, 0, 0, 0, 1080, 1920, 0, 0);
        group.AddComponent<AlphaGroup>().Alpha = 0.5f;
        h.Rect(group, "half", 10, 10, 100, 100, new Color(1, 1, 1, 0.8f));
        h.Rect(group, "hidden", 10, 10, 100, 100, Color.White).Object.SetActive(false);
        h.Rect(group, "clear", 10, 10, 100, 100, new Color(1, 1, 1, 0));
        var off = h.Rect(group, "off", 10, 10, 100, 100, Color.White);
        off.Enabled = false;
        var list = Walk(h);
        Assert.Equal(1, list.Count);
        Assert.Equal(0.4f, list[0].Color.a, 3);
        // Translucent: blended, where an opaque fill would overwrite.
        Assert.Equal(SDL.SDL_BlendMode.SDL_BLENDMODE_BLEND, list[0].Blend);
    }
}
