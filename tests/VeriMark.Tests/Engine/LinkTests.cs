using VeriMark.Platform.Backends;
using Xunit;

namespace VeriMark.Tests.Engine;

public class LinkTests
{
    [Theory]
    [InlineData("market://details?id=com.tessaline.verimark", "https://play.google.com/store/apps/details?id=com.tessaline.verimark")]
    [InlineData("market://details?id=com.tessaline.halvorin&referrer=utm_source%3Dverimark",
        "https://play.google.com/store/apps/details?id=com.tessaline.halvorin&referrer=utm_source%3Dverimark")]
    [InlineData("https://example.org/privacy", "https://example.org/privacy")]
    public void StoreLinksOpenAsTheStoresWebPage(string url, string opened)
    {
        Assert.Equal(opened, SdlLinkOpener.ForDesktop(url));
    }
}
