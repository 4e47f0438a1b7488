using System.Text;
using System.Text.Json;
using VeriMark.Promo;
using Xunit;

namespace VeriMark.Tests.Promo;

/// <summary>Package ids from a hostile catalogue never reach the host, the cache folder or a cache key.</summary>
public class HostileIdTests
{
    public static TheoryData<string, string> BadIds => new()
    {
        { "trailing LF", "com.newline\n" },
        { "trailing CR", "com.newline\r" },
        { "trailing CRLF", "com.newline\r\n" },
        { "inner LF", "com.new\nline" },
        { "NUL", "com.nul\0" },
        { "256 characters", "com." + new string('a', 252) },
        { "slash", "com.evil/x" },
        { "parent", ".." },
        { "dot dot inside", "com..evil" },
        { "leading dot", ".com.evil" },
        { "trailing dot", "com.evil." },
        { "non-ASCII letter", "com.über" },
        { "blank", "com.evil x" },
        { "empty", "" },
    };

    /// <summary>A catalogue whose fourth panel slot and only promotion candidate carry <paramref name="id"/>.</summary>
    private static string Catalogue(string id)
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms))
        {
            w.WriteStartObject();
            w.WriteString("type", "multiple+interstitial");
            w.WriteString("lastUpdated", "03/12/2026");
            w.WriteStartArray("multiple");
            for (int i = 0; i < 4; i++)
            {
                w.WriteStartObject();
                w.WriteString("package", i == 3 ? id : "com.tessaline.p" + i);
                w.WriteString("name", "Name " + i);
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteStartArray("interstitial");
            w.WriteStartObject();
            w.WriteString("package", id);
            w.WriteEndObject();
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(ms.ToArray());
    }

    [Theory]
    [MemberData(nameof(BadIds))]
    public void ABadIdIsNeverRequestedNorWritten(string what, string id)
    {
        Assert.False(PromoSettings.IsApplicationId(id), what);
        using var f = new PromoFixture();
        f.Host.Serve("verimark.json", Catalogue(id));
        f.Start();
        var slotIcon = f.Multiple.similarGamesIcons[3].Sprite;
        var picture = f.Interstitial.interstitialImage.Sprite;
        f.CatalogueLoaded();
        f.Wait(5.2);

        // The three good slots were fetched, so the requests did go out; none named the bad id.
        Assert.Contains("/icons/com.tessaline.p0.png", f.Host.Requests);
        var bad = f.Host.Requests.Where(r => !r.StartsWith("/icons/com.tessaline.p", StringComparison.Ordinal) && r != "/verimark.json").ToList();
        Assert.True(bad.Count == 0, what + ": requested " + string.Join(", ", bad));

        // Nothing in the data folder but the good icons and the store's own files.
        var files = Directory.GetFiles(f.App.Services.Files.Root).Select(Path.GetFileName).Order().ToList();
        Assert.All(files, n => Assert.True(n.StartsWith("com.tessaline.p", StringComparison.Ordinal) || n.StartsWith("prefs.json", StringComparison.Ordinal) || n.EndsWith(".log", StringComparison.Ordinal), what + ": wrote " + n));
        Assert.Empty(Directory.GetDirectories(f.App.Services.Files.Root));
        Assert.DoesNotContain(f.App.Services.Prefs.Snapshot().Keys, k => k.StartsWith("Interstitial - ", StringComparison.Ordinal) || k == "Similar Game - " + id);

        // The slot shows the game its tap links to, with a neutral icon as it has none; the
        // promotion keeps the scene's picture.
        Assert.NotSame(slotIcon, f.Multiple.similarGamesIcons[3].Sprite);
        Assert.Same(f.Multiple.placeholderIcon, f.Multiple.similarGamesIcons[3].Sprite);
        Assert.Equal("Name 3", f.Multiple.similarGamesText[3].Value);
        Assert.Same(picture, f.Interstitial.interstitialImage.Sprite);
        Assert.Equal("com.tessaline.ostravel", f.Interstitial.currentInterstitialGame);
    }

    [Theory]
    [InlineData("a")]
    [InlineData("com.tessaline.verimark")]
    [InlineData("A_1.b_2.C3")]
    public void WellFormedIdsPass(string id) => Assert.True(PromoSettings.IsApplicationId(id));

    [Fact]
    public void TheLengthLimitIsInclusive()
    {
        Assert.True(PromoSettings.IsApplicationId(new string('a', PromoSettings.MaxApplicationIdLength)));
        Assert.False(PromoSettings.IsApplicationId(new string('a', PromoSettings.MaxApplicationIdLength + 1)));
    }
}
