using VeriMark.Platform;
using VeriMark.Tests.Support;
using Xunit;

namespace VeriMark.Tests.Engine;

public class SceneLayerTests
{
    [Fact]
    public void RootsDrawByLayerWhateverOrderTheyWereMadeIn()
    {
        var scene = new Scene(new PlatformServices());
        var dialog = scene.CreateRoot("Dialog", SceneLayer.SystemWindows);
        var banner = scene.CreateRoot("Banner", SceneLayer.Ads);
        var canvas = scene.CreateRoot("Canvas");
        var page = scene.CreateRoot("Page", SceneLayer.SystemWindows);
        var interstitial = scene.CreateRoot("Interstitial", SceneLayer.Ads);
        Assert.Equal(["Canvas", "Banner", "Interstitial", "Dialog", "Page"], scene.Roots.Select(r => r.Name));

        // Brought forward within its own layer only: an app root never climbs over an overlay.
        scene.BringToFront(dialog);
        scene.BringToFront(canvas);
        scene.BringToFront(banner);
        Assert.Equal(["Canvas", "Interstitial", "Banner", "Page", "Dialog"], scene.Roots.Select(r => r.Name));
        Assert.Equal(1, interstitial.SiblingIndex);
        Assert.Same(page, scene.Roots[3]);
    }

    [Fact]
    public void AnObjectHitsAboveTheAppOnlyFromAHigherLayer()
    {
        var scene = new Scene(new PlatformServices());
        var overlay = scene.CreateRoot("Overlay", SceneLayer.Ads);
        overlay.Stretch();
        overlay.AddComponent<Image>();
        var canvas = scene.CreateRoot("Canvas");
        canvas.Stretch();
        canvas.AddComponent<Image>();
        Assert.Same(overlay, scene.Input.HitTest(scene.CanvasSize / 2));
    }

    [Fact]
    public void EveryServiceIsInTheStatedAttachOrder()
    {
        var listed = new PlatformServices().Members().Select(m => m.Name).ToList();
        var properties = typeof(PlatformServices).GetProperties().Select(p => p.Name).ToList();
        Assert.Equal(listed.Count, listed.Distinct().Count());
        Assert.Empty(properties.Except(listed));
        Assert.Empty(listed.Except(properties));
    }

    [Fact]
    public void ABareServicesBagHasEveryMemberThatIsNotOptional()
    {
        var nullability = new System.Reflection.NullabilityInfoContext();
        var optional = typeof(PlatformServices).GetProperties()
            .Where(p => nullability.Create(p).ReadState == System.Reflection.NullabilityState.Nullable)
            .Select(p => p.Name).ToHashSet();
        foreach (var (name, service) in new PlatformServices().Members())
            Assert.True(service != null || optional.Contains(name), name + " is missing");
    }

    /// <summary>These folders are nullable-annotated; a file added there must be too.</summary>
    [Theory]
    [InlineData("VeriMark.Platform/engine")]
    [InlineData("VeriMark.Platform/ui")]
    [InlineData("VeriMark.Platform/services")]
    [InlineData("VeriMark.Services/services")]
    public void NullableAnnotationsStayOnIn(string folder)
    {
        var dir = Path.Combine(RepoPaths.Root, "src", folder);
        var off = Directory.GetFiles(dir, "*.cs", SearchOption.AllDirectories)
            .Where(f => File.ReadLines(f).FirstOrDefault()?.Trim() != "#nullable enable")
            .Select(Path.GetFileName).ToList();
        Assert.True(off.Count == 0, "first line is not \"#nullable enable\": " + string.Join(", ", off));
    }
}
