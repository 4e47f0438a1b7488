/*
 * Tests the ad controller on the main screen: one banner after initialisation, and interstitials
 * that are loaded, announced by a panel and shown when a round owes one. Most tests run the
 * built-in house ads SDK with chosen latencies and read the results from the log, the SDK's load
 * counters and the scene. The round's flags carry the state: canShowFullscreenAd and
 * isFullScreenLoaded together make an ad due, and isAdRequested guards against a second load. The
 * last tests use a bare SDK whose callbacks are fired by hand, to reach cases with missing data.
 */
using Microsoft.Extensions.Logging;
using VeriMark.Ads;
using VeriMark.Platform;
using VeriMark.Platform.Desktop;
using VeriMark.Tests.Support;
using Xunit;

namespace VeriMark.Tests.Ads;

public class AdsMainScreenTests
{
    /// <summary>
    /// The mode picks how the house ads behave: "fill" delivers, "nofill" fails each load and
    /// "fail-open" loads but does not open. The tune action runs before the first frame, so a
    /// changed latency already applies to initialisation.
    /// </summary>
    private static AppHost Start(string mode = "fill", Action<HouseAdsSettings> tune = null)
    {
        var options = new PlatformOptions();
        options.Devices["ads"] = mode;
        var app = new AppHost(options: options).Build();
        tune?.Invoke(Sdk(app).Settings);
        app.Driver.Frame();
        return app;
    }

    private static HouseAdsSdk Sdk(AppHost app) => (HouseAdsSdk)app.Services.Ads;
    private static AdsMainScreen Ads(AppHost app) => app.Get<AdsMainScreen>("Canvas/AdsMainScreen");
    private static SceneObject LoadPanel(AppHost app) => app.Find("Canvas/AdLoadPanel");

    /// <summary>
    /// Makes an interstitial due, as a completed scan would. It leaves isAdRequested alone, so
    /// arming again during a load does not lift the guard.
    /// </summary>
    private static void Arm(AppHost app)
    {
        app.Round.canShowFullscreenAd = true;
        app.Round.isFullScreenLoaded = true;
    }

    [Fact]
    public void BannerIsCreatedAndLoadedOnceAfterInitialisationCompletes()
    {
        using var app = Start(tune: s => s.InitLatency = 0.5);
        Assert.Null(Ads(app).BannerView);
        Assert.False(app.Find("AdBanner").ActiveInHierarchy);
        // Reaches the end of the 0.5-second initialisation. The banner view exists from then on,
        // but its ad still needs the further second waited below.
        app.Driver.Wait(0.5);
        Assert.True(app.Log.Has(LogLevel.Information, "Mobile ads initiated"));
        Assert.NotNull(Ads(app).BannerView);
        app.Driver.Wait(1);
        Assert.Equal(1, Sdk(app).BannerLoads);
        Assert.Equal(1, app.Log.Count("Creating banner view"));
        Assert.Equal(1, app.Log.Count("Loading banner ad."));
        Assert.True(app.Log.Contains("Banner view loaded an ad with response : { ResponseId: house-"));
        Assert.True(app.Log.Has(LogLevel.Information, "Banner view paid 1250 USD."));
        Assert.True(app.Find("AdBanner").ActiveInHierarchy);
    }

    [Fact]
    public void BannerSitsBelowTheBottomMenuAtFullWidth()
    {
        using var app = Start();
        app.Driver.Wait(1.5);
        var banner = app.Find("AdBanner").WorldRect;
        Assert.Equal(0, banner.X, 3);
        Assert.Equal(1080, banner.Width, 3);
        Assert.Equal(0, banner.Y, 3);
        var menu = app.Scene.FindAll("Canvas/BottomMenu");
        // The vertical axis points up, so the menu's lower edge must lie at or above the banner's
        // upper edge. The 0.01 allows for rounding.
        if (menu.Count == 1) Assert.True(menu[0].WorldRect.Y >= banner.YMax - 0.01f);
    }

    [Fact]
    public void StateTableFromIdleThroughShown()
    {
        using var app = Start(tune: s => s.InterstitialLatency = 0.5);
        app.Driver.Wait(1);

        // Idle, and owed without a completed scan: nothing is requested.
        app.Round.canShowFullscreenAd = true;
        app.Driver.Wait(0.5);
        Assert.Equal(0, Sdk(app).InterstitialLoads);
        Assert.False(app.Round.isAdRequested);

        // Due: the next frame requests one load and sets the guard.
        app.Round.isFullScreenLoaded = true;
        app.Driver.Frame();
        Assert.Equal(1, Sdk(app).InterstitialLoads);
        Assert.True(app.Round.isAdRequested);
        Assert.Equal(1, app.Log.Count("Loading interstitial ad."));

        // Due and requested: every frame tries to show; not ready until the load completes.
        app.Driver.Frames(3);
        // Three tries in four frames: the frame that made the request did not try to show as well.
        Assert.Equal(3, app.Log.Count("Show interstitial"));
        Assert.Equal(3, app.Log.Count("Interstitial ad is not ready yet."));

        // Passes the 0.5-second load latency. The next try then finds the ad ready, and showing it
        // clears all three flags, so the log line stays at one and a later round can request anew.
        app.Driver.Wait(0.5);
        Assert.True(app.Log.Contains("Interstitial ad loaded with response : { ResponseId: house-"));
        Assert.True(app.Log.Has(LogLevel.Information, "Showing interstitial ad."));
        Assert.False(app.Round.canShowFullscreenAd);
        Assert.False(app.Round.isFullScreenLoaded);
        Assert.False(app.Round.isAdRequested);
        Assert.True(LoadPanel(app).ActiveInHierarchy);
        Assert.Equal(1, app.Log.Count("Showing interstitial ad."));

        // Two seconds later the ad is asked to show; its opening hides the panel.
        app.Driver.Wait(2.2);
        Assert.True(app.Log.Has(LogLevel.Information, "Interstitial ad full screen content opened."));
        Assert.True(app.Find("AdInterstitial").ActiveInHierarchy);
        Assert.False(LoadPanel(app).ActiveInHierarchy);
        Assert.True(app.Log.Has(LogLevel.Information, "Interstitial ad recorded an impression."));
        Assert.True(app.Log.Has(LogLevel.Information, "Interstitial ad paid 5000 USD."));

        app.Driver.Tap("AdInterstitial/AdCloseButton");
        Assert.True(app.Log.Has(LogLevel.Information, "Interstitial ad full screen content closed."));
        Assert.False(app.Find("AdInterstitial").ActiveInHierarchy);
    }

    [Fact]
    public void RoundsDuringOneLoadRequestOneLoad()
    {
        using var app = Start(tune: s => s.InterstitialLatency = 3);
        app.Driver.Wait(1);
        Arm(app);
        app.Driver.Frame();
        for (int round = 0; round < 3; round++)
        {
            // Clearing the flag makes the ad no longer due, but the load already under way goes
            // on.
            app.Round.isFullScreenLoaded = false; // a scan starts
            app.Driver.Wait(0.4);
            Arm(app); // and completes
            app.Driver.Frame();
        }
        Assert.Equal(1, Sdk(app).InterstitialLoads);
        // The three rounds took about 1.3 seconds of the 3-second load, so it was still open at
        // the count above. Two more seconds take the clock to about 3.3, past its end, and the one
        // ad is shown.
        app.Driver.Wait(2);
        Assert.Equal(1, app.Log.Count("Showing interstitial ad."));
        Assert.Equal(1, Sdk(app).InterstitialLoads);
    }

    [Fact]
    public void ScanStartedSoonAfterTheShowDoesNotStopIt()
    {
        using var app = Start(tune: s => s.InterstitialLatency = 0.1);
        app.Driver.Wait(1);
        Arm(app);
        app.Driver.Wait(0.3);
        Assert.True(app.Log.Has(LogLevel.Information, "Showing interstitial ad."));
        app.Driver.Wait(1);
        // The delayed opening is already under way and must not look at this flag again. The waits
        // of 1 and 1.2 seconds add up to more than the two seconds between the panel and the ad.
        app.Round.isFullScreenLoaded = false; // the next fingerprint scan starts
        app.Driver.Wait(1.2);
        Assert.True(app.Log.Has(LogLevel.Information, "Interstitial ad full screen content opened."));
    }

    [Fact]
    public void FailedLoadIsNeverRetriedInTheRun()
    {
        using var app = Start("nofill", s => s.InterstitialLatency = 0.2);
        app.Driver.Wait(1);
        Assert.True(app.Log.Has(LogLevel.Error, "Banner view failed to load an ad with error : Code: 3, Message: No fill."));
        Assert.Equal(1, Sdk(app).BannerLoads);
        Arm(app);
        app.Driver.Wait(0.5);
        Assert.True(app.Log.Has(LogLevel.Error, "Interstitial ad failed to load an ad with error : Code: 3, Message: No fill."));
        // Later owed rounds keep trying to show, never to load.
        app.Round.isFullScreenLoaded = false;
        app.Driver.Wait(1);
        Arm(app);
        app.Driver.Wait(1);
        Assert.Equal(1, Sdk(app).InterstitialLoads);
        // The guard stays set after the failure, and that is what blocks another load. The only
        // place these tests see it cleared is a successful show.
        Assert.True(app.Round.isAdRequested);
        // Due frames try about 60 times a second, so more than 30 is a loose lower bound.
        Assert.True(app.Log.Count("Interstitial ad is not ready yet.") > 30);
        Assert.False(LoadPanel(app).ActiveInHierarchy);
    }

    /// <summary>
    /// The scene's visual version, which decides whether a frame is drawn, frame by frame on a
    /// screen: with an interstitial owed that never fills (retried every frame), or with none owed.
    /// </summary>
    private static List<int> VersionSteps(string screen, bool owed)
    {
        var options = new PlatformOptions();
        options.Devices["ads"] = "nofill";
        options.Devices["permissions"] = "granted";
        using var app = AppHost.Returning(options, offline: true);
        Sdk(app).Settings.InterstitialLatency = 0.2;
        app.Driver.Tap($"Canvas/**/{screen}MenuItem");
        // Lets the change of screen and its opening movements finish, so that they are not counted
        // as steps.
        app.Driver.Wait(6);
        if (owed) Arm(app);
        // Longer than the 0.2-second latency, so the failed load is behind us and only the
        // repeated tries fall into the measured frames.
        app.Driver.Wait(1);
        int tries = app.Log.Count("Interstitial ad is not ready yet.");
        var steps = new List<int>();
        for (int i = 0; i < 120; i++)
        {
            int before = app.Scene.VisualVersion;
            app.Driver.Frame();
            // A step of 0 means that nothing visible changed in that frame.
            steps.Add(app.Scene.VisualVersion - before);
        }
        if (owed)
        {
            // Still retried every frame, and still owed.
            Assert.True(app.Log.Has(LogLevel.Error, "Interstitial ad failed to load an ad with error : Code: 3, Message: No fill."));
            // Exactly one try per measured frame: the steps were taken while the retrying really
            // ran, not after it had stopped.
            Assert.Equal(tries + 120, app.Log.Count("Interstitial ad is not ready yet."));
            Assert.True(app.Round.canShowFullscreenAd && app.Round.isFullScreenLoaded && app.Round.isAdRequested);
            Assert.False(LoadPanel(app).ActiveInHierarchy);
        }
        return steps;
    }

    [Fact]
    public void OwedAdThatNeverFillsLeavesAStillScreenUndrawn()
    {
        // An owed ad must not cost drawing: the failed tries may log, but may not touch anything
        // visible.
        Assert.All(VersionSteps("Fingerprint", owed: true), step => Assert.Equal(0, step));
    }

    [Fact]
    public void OwedAdThatNeverFillsChangesTheEyeScreenNoMoreThanNoAdOwed()
    {
        // The eye screen moves by itself, so zero steps cannot be asked for. The two runs are
        // compared frame by frame instead, and one extra change in any of the 120 frames fails the
        // test.
        Assert.Equal(VersionSteps("Eye", owed: false), VersionSteps("Eye", owed: true));
    }

    [Fact]
    public void ShowThatFailsToOpenIsLoggedAndThePanelStillCloses()
    {
        using var app = Start("fail-open", s => s.InterstitialLatency = 0.1);
        app.Driver.Wait(1);
        Arm(app);
        app.Driver.Wait(0.3);
        Assert.True(LoadPanel(app).ActiveInHierarchy);
        app.Driver.Wait(2.3);
        Assert.True(app.Log.Has(LogLevel.Error, "Interstitial ad failed to open full screen content with error : Code: 1, Message: The ad failed to show full screen content."));
        // Without an opening there is nothing to hide the panel at once, so it is still up after
        // the error and goes within the next two seconds. A successful opening hides it
        // immediately.
        Assert.True(LoadPanel(app).ActiveInHierarchy);
        app.Driver.Wait(2);
        Assert.False(LoadPanel(app).ActiveInHierarchy);
        Assert.False(app.Find("AdInterstitial").ActiveInHierarchy);
    }

    [Fact]
    public void SecondControllerRemovesItself()
    {
        using var app = Start();
        app.Driver.Wait(1);
        var first = Ads(app);
        var banner = first.BannerView;
        var extra = app.Find("Canvas").CreateChild("AnotherAds");
        var second = extra.AddComponent<AdsMainScreen>();
        // The second controller and the object carrying it are gone as soon as AddComponent
        // returns, without waiting for a frame. The first must keep its own banner, and no second
        // one may be created.
        Assert.True(extra.IsDestroyed);
        Assert.True(second.IsDestroyed);
        app.Driver.Wait(1);
        Assert.Same(banner, first.BannerView);
        Assert.Equal(1, app.Log.Count("Creating banner view"));
    }

    [Fact]
    public void AbsentResponseAndErrorTextsLeaveTheColonAndBlank()
    {
        using var app = new AppHost();
        var sdk = new BareSdk();
        // The SDK is replaced before Start so that the controller registers its callbacks with
        // this one.
        app.Services.Ads = sdk;
        app.Start();
        // Completes initialisation, which makes the controller create the banner. Before this call
        // sdk.Banner is null.
        sdk.Init();
        sdk.Banner.RaiseLoaded();
        sdk.Banner.RaiseFailed();
        Assert.True(app.Log.Has(LogLevel.Information, "Banner view loaded an ad with response : "));
        Assert.True(app.Log.Has(LogLevel.Error, "Banner view failed to load an ad with error : "));
        // The due frame requests a load, and that request hands over the callback CompleteLoad
        // needs.
        Arm(app);
        app.Driver.Frame();
        sdk.CompleteLoad(new BareInterstitial());
        Assert.True(app.Log.Has(LogLevel.Information, "Interstitial ad loaded with response : "));
        // Fires the same callback again with neither an ad nor an error, which must be logged and
        // not throw.
        sdk.CompleteLoad(null);
        Assert.True(app.Log.Has(LogLevel.Error, "Unexpected error: Interstitial load event fired with null ad and null error."));
    }

    [Fact]
    public void PaidMessagesPrintTheWholeAmountAndTheCurrency()
    {
        using var app = new AppHost();
        var sdk = new BareSdk();
        app.Services.Ads = sdk;
        app.Start();
        sdk.Init();
        // The amount is above the 32-bit range, so a narrowing conversion on the way to the log
        // would show as a different number.
        sdk.Banner.RaisePaid(new AdValue(9_876_543_210L, "EUR"));
        Assert.True(app.Log.Has(LogLevel.Information, "Banner view paid 9876543210 EUR."));
        // The double only stores this property and it starts as false, so true means the app set
        // it.
        Assert.True(sdk.RaiseAdEventsOnMainThread);
    }

    // A bare SDK whose callbacks the test fires by hand, with no response information at all.
    private sealed class BareSdk : IAdsSdk
    {
        /// <summary>
        /// Each callback is kept until the test fires it. Init and CompleteLoad throw if the app
        /// has not registered theirs yet, so the order of calls in the tests matters.
        /// </summary>
        private Action<AdInitStatus> _init;
        private Action<IInterstitialAd, AdError> _load;
        public BareBanner Banner;
        public bool RaiseAdEventsOnMainThread { get; set; }
        public void Initialize(Action<AdInitStatus> onComplete) => _init = onComplete;
        public void Init() => _init(new AdInitStatus());
        public AdSize GetPortraitAnchoredAdaptiveBannerAdSizeWithWidth(int width) => new(1080, 150);
        public IBannerView CreateBannerView(string adUnitId, AdSize size, AdPosition position) => Banner = new BareBanner();
        public void LoadInterstitial(string adUnitId, AdRequest request, Action<IInterstitialAd, AdError> callback) => _load = callback;
        /// <summary>
        /// Passes a null error each time, so a null ad gives the case where both are missing.
        /// </summary>
        public void CompleteLoad(IInterstitialAd ad) => _load(ad, null);
    }

    private sealed class BareBanner : IBannerView
    {
        /// <summary>
        /// Only the three events that the tests raise keep their handlers; the others accept and
        /// drop them. Raising one without a subscriber does nothing.
        /// </summary>
        public event Action OnBannerAdLoaded;
        public event Action<AdError> OnBannerAdLoadFailed;
        public event Action<AdValue> OnAdPaid;
        public event Action OnAdImpressionRecorded { add { } remove { } }
        public event Action OnAdClicked { add { } remove { } }
        public event Action OnAdFullScreenContentOpened { add { } remove { } }
        public event Action OnAdFullScreenContentClosed { add { } remove { } }
        public void LoadAd(AdRequest request) { }
        public void Destroy() { }
        /// <summary>
        /// No response information at all, which is what leaves the log text empty after its colon.
        /// </summary>
        public ResponseInfo GetResponseInfo() => null;
        public void RaiseLoaded() => OnBannerAdLoaded?.Invoke();
        public void RaiseFailed() => OnBannerAdLoadFailed?.Invoke(null);
        public void RaisePaid(AdValue v) => OnAdPaid?.Invoke(v);
    }

    /// <summary>
    /// An ad that loads but reports it cannot be shown, so the load message can be checked without
    /// a show following. It drops all handlers, as no test raises its events.
    /// </summary>
    private sealed class BareInterstitial : IInterstitialAd
    {
        public event Action<AdValue> OnAdPaid { add { } remove { } }
        public event Action OnAdImpressionRecorded { add { } remove { } }
        public event Action OnAdClicked { add { } remove { } }
        public event Action OnAdFullScreenContentOpened { add { } remove { } }
        public event Action OnAdFullScreenContentClosed { add { } remove { } }
        public event Action<AdError> OnAdFullScreenContentFailed { add { } remove { } }
        public bool CanShowAd() => false;
        public void Show() { }
        public void Destroy() { }
        public ResponseInfo GetResponseInfo() => null;
    }
}
