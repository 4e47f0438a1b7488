using VeriMark.Platform;
using VeriMark.Tests.Support;
using Xunit;

namespace VeriMark.Tests.Ads;

public class BannerZoneTests
{
    /// <summary>The banner sits over the bottom of the canvas; no control of the app may lie under it.</summary>
    [Fact]
    public void NoControlOfTheAppLiesUnderTheBanner()
    {
        using var app = new AppHost().Start();
        float bannerTop = 150;
        var offenders = new List<string>();
        foreach (var o in app.Find("Canvas").Descendants())
        {
            if (o.GetComponent<Button>() == null) continue;
            // Controls of the scrolling language list move; the list's viewport is checked instead.
            if (o.GetComponentInParent<ScrollView>() != null) continue;
            var r = o.WorldRect;
            if (r.Y < bannerTop - 0.5f) offenders.Add($"{o.Path} bottom={r.Y:0}");
        }
        foreach (var view in app.Scene.AllObjects().Select(o => o.GetComponent<ScrollView>()).Where(v => v != null))
            if (view.Object.WorldRect.Y < bannerTop - 0.5f) offenders.Add($"{view.Object.Path} (scroll view) bottom={view.Object.WorldRect.Y:0}");
        Assert.True(offenders.Count == 0, string.Join("\n", offenders));
    }
}
