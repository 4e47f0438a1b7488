using VeriMark.Platform;
using VeriMark.Platform.Backends;
using VeriMark.Platform.Headless;
using VeriMark.Tests.Support;
using Xunit;

namespace VeriMark.Tests.Engine;

public class SceneLayerTests
{
    [Fact]
    public void RootsDrawByLayerWhateverOrderTheyWereMadeIn()
    {
        var scene = new Scene(StandIns.Fill(new PlatformServices()));
        // Roots are made out of layer order on purpose. The list runs from back to front: the
        // default layer, then Ads, then SystemWindows, with creation order deciding inside a
        // layer.
        var dialog = scene.CreateRoot("Dialog", SceneLayer.SystemWindows);
        var banner = scene.CreateRoot("Banner", SceneLayer.Ads);
        var canvas = scene.CreateRoot("Canvas");
        var page = scene.CreateRoot("Page", SceneLayer.SystemWindows);
        var interstitial = scene.CreateRoot("Interstitial", SceneLayer.Ads);
        Assert.Equal(["Canvas", "Banner", "Interstitial", "Dialog", "Page"], scene.Roots.Select(r => r.Name));

        // Brought forward within its own layer only: an app root never climbs over an overlay.
        scene.BringToFront(dialog);
        // Canvas is alone in its layer, so bringing it forward leaves it at index 0, while Banner
        // swaps with Interstitial and Dialog with Page.
        scene.BringToFront(canvas);
        scene.BringToFront(banner);
        Assert.Equal(["Canvas", "Interstitial", "Banner", "Page", "Dialog"], scene.Roots.Select(r => r.Name));
        Assert.Equal(1, interstitial.SiblingIndex);
        Assert.Same(page, scene.Roots[3]);
    }

    [Fact]
    public void AnObjectHitsAboveTheAppOnlyFromAHigherLayer()
    {
        var scene = new Scene(PlatformFactory.Furnish(new PlatformServices()));
        // The overlay is made first, so if creation order decided, the later canvas would be hit.
        // Both are stretched and carry an image, so the centre point lies in both.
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
        var listed = StandIns.Fill(new PlatformServices()).Members().Select(m => m.Name).ToList();
        var properties = typeof(PlatformServices).GetProperties().Select(p => p.Name).ToList();
        // Equal counts rule out a name listed twice, which the two set differences below can't
        // see; those catch a property left out of the list and a listed name that is no property.
        Assert.Equal(listed.Count, listed.Distinct().Count());
        Assert.Empty(properties.Except(listed));
        Assert.Empty(listed.Except(properties));
    }

    /// <summary>A bag the stand-ins filled, and a bare bag the desktop host furnished, lack no member that is not optional.</summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AFilledServicesBagHasEveryMemberThatIsNotOptional(bool furnishedByTheHost)
    {
        var nullability = new System.Reflection.NullabilityInfoContext();
        // A property is optional when its getter is annotated as nullable, so changing an
        // annotation changes what this test demands.
        var optional = typeof(PlatformServices).GetProperties()
            .Where(p => nullability.Create(p).ReadState == System.Reflection.NullabilityState.Nullable)
            .Select(p => p.Name).ToHashSet();
        var bag = furnishedByTheHost ? PlatformFactory.Furnish(new PlatformServices()) : StandIns.Fill(new PlatformServices());
        foreach (var (name, service) in bag.Members())
            Assert.True(service != null || optional.Contains(name), name + " is missing");
        if (furnishedByTheHost) Assert.IsType<VeriMark.Platform.Desktop.SkiaImageCodec>(bag.Images);
    }

    /// <summary>A bag starts empty: a member nobody filled fails by name, and filling keeps what the bag was given.</summary>
    [Fact]
    public void AnEmptyServicesBagNamesTheMemberItLacks()
    {
        var bag = new PlatformServices();
        // Reading an unfilled member throws instead of returning null, and the Scene constructor
        // refuses such a bag in the same way.
        var e = Assert.Throws<InvalidOperationException>(() => bag.Prefs);
        Assert.Contains("Prefs", e.Message);
        Assert.Throws<InvalidOperationException>(() => new Scene(bag));
        var store = new MemoryPreferenceStore();
        bag.Prefs = store;
        StandIns.Fill(bag);
        Assert.Same(store, bag.Prefs);
        Assert.IsType<NoAssets>(bag.Assets);
    }

    /// <summary>Every product project says where null is a value; none turns it off, whole or in part.</summary>
    [Fact]
    public void NullableAnnotationsStayOnInEveryProductProject()
    {
        var src = Path.Combine(RepoPaths.Root, "src");
        var props = System.Xml.Linq.XDocument.Load(Path.Combine(src, "Directory.Build.props"));
        // The shared props file sets the default for the projects below it, so what remains is to
        // look for places that override it.
        Assert.Contains(props.Descendants("Nullable"), e => e.Value.Trim() == "enable");
        // Collects projects with another Nullable value and sources with a #nullable line. Such a
        // line is reported even if it says enable. The obj and bin folders are skipped, since
        // generated sources there may carry the directive.
        var off = Directory.GetFiles(src, "*.csproj", SearchOption.AllDirectories)
            .Where(f => System.Xml.Linq.XDocument.Load(f).Descendants("Nullable").Any(e => e.Value.Trim() != "enable"))
            .Concat(Directory.GetFiles(src, "*.cs", SearchOption.AllDirectories)
                .Where(f => !f.Contains(Path.DirectorySeparatorChar + "obj" + Path.DirectorySeparatorChar)
                    && !f.Contains(Path.DirectorySeparatorChar + "bin" + Path.DirectorySeparatorChar)
                    && File.ReadLines(f).Any(l => l.TrimStart().StartsWith("#nullable", StringComparison.Ordinal))))
            .Select(f => Path.GetRelativePath(src, f)).ToList();
        Assert.True(off.Count == 0, "nullable set otherwise in: " + string.Join(", ", off));
    }
}
