/*
 * Feeds the promotion code oversized input through PromoFixture, whose host serves a catalogue and
 * pictures and records the requests made for them. The limits are checked by their effects: the
 * list kept in memory, the prefs keys written, the files stored, the requests sent and the
 * warnings logged. The last test calls the image codec directly, since refusing a picture by its
 * size relies on reading that size without decoding.
 */
using System.Text;
using Microsoft.Extensions.Logging;
using VeriMark.Platform.Desktop;
using VeriMark.Promo;
using Xunit;

namespace VeriMark.Tests.Promo;

/// <summary>Limits that keep a huge catalogue or picture from swamping the app.</summary>
public class CapsTests
{
    private const string Own = "com.tessaline.verimark";

    [Fact]
    public void AHugeCatalogueKeepsTheFirstFiftyCandidatesAndDownloadsFourAtATime()
    {
        var ids = Enumerable.Range(0, 3000).Select(i => "com.tessaline.bulk" + i).ToArray();
        using var f = new PromoFixture();
        f.Host.Serve("verimark.json", PromoFixture.Catalogue(type: "multiple+interstitial", interstitial: ids));
        var png = PromoFixture.Png(4, 4);
        // Sixty pictures are served though only fifty may be asked for, so a request past the
        // limit would be answered and would show in the list. The 40 ms delay keeps requests open
        // long enough to overlap, which the concurrency check needs.
        foreach (var id in ids.Take(60)) f.Host.Serve($"{Own}/{id}.png", png, delay: TimeSpan.FromMilliseconds(40));
        for (int i = 0; i < 4; i++) f.Host.Serve($"icons/com.tessaline.game{i}.png", png, delay: TimeSpan.FromMilliseconds(40));
        f.Start();
        f.CatalogueLoaded();

        Assert.Equal(PromoSettings.MaxCandidates, f.Interstitial.interstitialGamesList.Count);
        Assert.Equal(ids.Take(50), f.Interstitial.interstitialGamesList);
        var prefs = f.App.Services.Prefs;
        Assert.Equal(50, prefs.GetInt("NumInterstitialGames"));
        Assert.True(prefs.HasKey("InterstitialGame-49"));
        Assert.False(prefs.HasKey("InterstitialGame-50"));
        Assert.True(f.App.Log.Has(LogLevel.Warning, "Promotion catalogue lists 3000 promotion candidates; only the first 50 are kept"));

        // Every kept picture and icon stored: each was requested first, so none can still be on its way.
        f.FramesUntil(() => ids.Take(50).All(id => prefs.HasKey("Interstitial - " + id))
            && Enumerable.Range(0, 4).All(i => prefs.HasKey("Similar Game - com.tessaline.game" + i)), 6000);
        // 50 candidate pictures plus 4 game icons, each fetched once.
        Assert.Equal(54, f.Host.Requests.Count(r => r.EndsWith(".png", StringComparison.Ordinal)));
        Assert.DoesNotContain(f.Host.Requests, r => r.Contains("bulk50", StringComparison.Ordinal));
        Assert.InRange(f.Host.MaxConcurrent, 2, HttpWebService.MaxConcurrentRequests);
    }

    [Fact]
    public void AHugeStoredCountIsCappedToo()
    {
        using var f = new PromoFixture();
        // Only the count is stored before the start, with no game ids behind it: the limit must
        // hold for what is read back from prefs as well as for a downloaded catalogue.
        f.Start(p => p.SetInt("NumInterstitialGames", 100000));
        f.CatalogueLoaded();
        Assert.Equal(PromoSettings.MaxCandidates, f.Interstitial.interstitialGamesList.Count);
        Assert.Equal(1, f.App.Log.Count("Stored promotion catalogue counts 100000 promotion candidates; only the first 50 are kept"));
    }

    [Theory]
    [InlineData(4000, 4000, false)]
    [InlineData(2049, 16, false)]
    [InlineData(16, 2049, false)]
    [InlineData(2048, 16, true)]
    public void APictureOverTwoThousandPixelsOnASideIsRefusedBeforeDecoding(int width, int height, bool taken)
    {
        using var f = new PromoFixture();
        f.Host.Serve("verimark.json", PromoFixture.Catalogue(type: "interstitial", interstitial: new[] { "com.tessaline.big" }));
        f.Host.Serve($"{Own}/com.tessaline.big.png", PromoFixture.Png(width, height));
        f.Start();
        f.CatalogueLoaded();
        f.Wait(5.2);
        // Requested once whether taken or not: the size is known only once bytes have arrived, and
        // a refused picture is not asked for again during the wait. A refusal must leave neither a
        // file nor a prefs key.
        Assert.Equal(1, f.Host.CountRequests($"{Own}/com.tessaline.big.png"));
        Assert.Equal(taken, f.App.Services.Files.Exists("interstitial-com.tessaline.big.png"));
        Assert.Equal(taken, f.App.Services.Prefs.HasKey("Interstitial - com.tessaline.big"));
        if (!taken)
            Assert.True(f.App.Log.Has(LogLevel.Warning, $"Picture of com.tessaline.big is {width} × {height} pixels, over 2048 on a side; not used"));
    }

    [Fact]
    public void TheSizeIsReadFromTheHeaderAlone()
    {
        var png = PromoFixture.Png(4000, 4000);
        // Only the first bytes: no pixel data at all, yet the size reads.
        var head = png.Take(64).ToArray();
        // A PNG opens with an 8-byte signature and the IHDR chunk, which has width and height in
        // bytes 16 to 23, so 64 bytes are enough.
        Assert.True(new SkiaImageCodec().TryReadSize(head, out int w, out int h));
        Assert.Equal((4000, 4000), (w, h));
        Assert.Null(new SkiaImageCodec().Decode(png));
        Assert.False(new SkiaImageCodec().TryReadSize(Encoding.UTF8.GetBytes("<html>"), out _, out _));
    }
}
