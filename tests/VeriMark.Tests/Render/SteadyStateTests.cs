/*
 * Checks that a scene of labelled rows, a turning image and a changing texture draws frame after
 * frame without allocating. BuildRows fills the canvas of a RenderHarness, a local Run plays
 * frames in pairs, and one warm-up run precedes the measured ones, which also compare the
 * renderer's frame count. The test runs with region drawing off and on.
 */
using VeriMark.Tests.Support;
using System.Numerics;
using VeriMark.Platform;
using Xunit;

namespace VeriMark.Tests.Render;

[Collection(AllocationCounting.Name)]
public class SteadyStateTests
{
    private static void BuildRows(RenderHarness h, FontAsset font)
    {
        for (int i = 0; i < 20; i++)
        {
            var row = h.Rect(h.Canvas, "row" + i, 40, 1800 - i * 80, 1000, 70, new Color(0.2f, 0.3f, 0.4f));
            row.CornerRadius = 10;
            row.Object.AddComponent<AlphaGroup>().Alpha = 0.8f;
            row.Object.AddComponent<Button>();
            var label = row.Object.CreateChild("label");
            var t = label.AddComponent<Text>();
            t.Font = font;
            t.FontSize = 30;
            t.Value = "Row " + i;
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)] // drawn as changed regions, over an underlay, as windows draw
    public void FramesAllocateNothingOnceWarm(bool regions)
    {
        using var h = new RenderHarness();
        h.Renderer.Options = h.Renderer.Options with { Regions = regions };
        var files = RenderHarness.FindFonts("fonts/VeriMark-Latin.otf", "/usr/share/fonts/truetype/noto/NotoSans-Regular.ttf");
        BuildRows(h, files.Length > 0 ? RenderHarness.Font("f", files) : null);
        var mask = h.Canvas.CreateChild("mask");
        mask.AddComponent<RectMask>();
        var spinner = h.Rect(mask, "spinner", 500, 100, 80, 80, Color.White).Object;
        var src = new TextureSource(4, 4);
        var view = h.Canvas.CreateChild("camera");
        view.Place(0, 0, 0, 0, 200, 200, 0, 0);
        view.AddComponent<TextureView>().Texture = src;

        // Each pass calls Frame twice but should draw once, so Run(300) adds 300 to FramesDrawn,
        // not 600.
        void Run(int frames)
        {
            for (int i = 0; i < frames; i++)
            {
                // The angle restarts at 0 after a run that ended at 309 or 299, so the first pass
                // changes the picture too.
                spinner.LocalRotation = new Vector3(0, 0, i);
                if (i % 2 == 0) src.MarkChanged();
                h.Frame();
                h.Frame(); // nothing changed: the picture is kept
            }
        }

        Run(310); // warm: textures made, code compiled, caches swept once
        int drawn = h.Renderer.FramesDrawn;
        // Counts how often InQuietestRun calls the delegate, since the expected frame total
        // depends on it.
        int runs = 0;
        long allocated = Allocations.InQuietestRun(() => { Run(300); runs++; });
        Assert.Equal(300 * runs, h.Renderer.FramesDrawn - drawn);
        Assert.Equal(0, allocated);
        if (regions) Assert.True(h.Renderer.RegionFrames > 300 && h.Renderer.UnderlayCommands > 0, $"{h.Renderer.RegionFrames} region frames, underlay of {h.Renderer.UnderlayCommands}");
    }
}
