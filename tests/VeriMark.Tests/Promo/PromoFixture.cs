using VeriMark.Platform;
using VeriMark.Platform.Desktop;
using VeriMark.Promo;
using VeriMark.Tests.Support;

namespace VeriMark.Tests.Promo;

/// <summary>The app against a loopback promotion host, with helpers to let downloads finish.</summary>
internal sealed class PromoFixture : IDisposable
{
    public readonly LoopbackHttpServer Host = new();
    public AppHost App;

    public static byte[] Png(int w = 8, int h = 8, byte r = 200, byte g = 40, byte b = 90)
    {
        var px = new byte[w * h * 4];
        for (int i = 0; i < w * h; i++) { px[i * 4] = r; px[i * 4 + 1] = g; px[i * 4 + 2] = b; px[i * 4 + 3] = 255; }
        return new SkiaImageCodec().EncodePng(new RgbaImage(w, h, px));
    }

    public static string Catalogue(string type = "multiple+interstitial", string date = "01/12/2026", int multiple = 4, string[] interstitial = null)
    {
        interstitial ??= new[] { "com.tessaline.alpha", "com.tessaline.beta" };
        var m = string.Join(",", Enumerable.Range(0, multiple).Select(i => $"{{\"package\":\"com.tessaline.game{i}\",\"name\":\"Game {i}\"}}"));
        var s = string.Join(",", interstitial.Select(p => $"{{\"package\":\"{p}\"}}"));
        return $"{{\"type\":\"{type}\",\"lastUpdated\":\"{date}\",\"multiple\":[{m}],\"interstitial\":[{s}]}}";
    }

    /// <summary>Builds the app pointed at the loopback host; <paramref name="prefs"/> seeds the store first.</summary>
    public PromoFixture Start(Action<IPreferenceStore> prefs = null, string host = null)
    {
        var options = new PlatformOptions();
        options.Devices["promo-host"] = host ?? Host.Url;
        App = new AppHost(options: options).Build();
        // Not a first run: the language chooser and tips would cover the panels.
        App.Services.Prefs.SetString("PreferredLanguage", "en");
        prefs?.Invoke(App.Services.Prefs);
        App.Driver.Frame();
        return this;
    }

    public SimilarGames Loader => App.Context.Get<SimilarGames>();
    public SimilarGamesInterstitial Interstitial => App.Context.Get<SimilarGamesInterstitial>();
    public SimilarGamesMultiple Multiple => App.Context.Get<SimilarGamesMultiple>();

    /// <summary>Runs frames (giving background requests real time) until the condition holds.</summary>
    public void FramesUntil(Func<bool> condition, int maxFrames = 600)
    {
        for (int i = 0; i < maxFrames && !condition(); i++)
        {
            Thread.Sleep(2);
            App.Driver.Frame();
        }
        if (!condition()) throw new TimeoutException("condition not reached");
    }

    /// <summary>
    /// Downloads from now on are not paced to the clock: for tests whose slow answers are held
    /// by a gate, so scene time may run ahead of the wall clock.
    /// </summary>
    public void UnpacedDownloads() => App.Services.Web = new HttpWebService(loopbackOnly: true);

    public void CatalogueLoaded() => FramesUntil(() => App.Round.Promotion.hasDataAlreadyLoaded);

    /// <summary>Runs frames for a span of scene time, letting real downloads progress alongside.</summary>
    public void Wait(double seconds)
    {
        int frames = (int)Math.Round(seconds * 60);
        for (int i = 0; i < frames; i++) { Thread.Sleep(1); App.Driver.Frame(); }
    }

    public void Dispose()
    {
        App?.Dispose();
        Host.Dispose();
    }
}
