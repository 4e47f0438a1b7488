/*
 * Polls the round state that the game's cadence shares and turns its flags into at most one step
 * per frame: Update first asks for an interstitial, then on later frames tries to show it. A
 * successful show raises the loading panel, clears the flags and leaves the rest to two chained
 * timed sequences. The banner takes a separate path, from the SDK's initialization callback
 * through CreateBannerView to LoadBanner. One banner and one interstitial are held at a time, and
 * the old one is destroyed before its replacement is requested.
 */
using System.Reflection;
using Microsoft.Extensions.Logging;
using VeriMark.App;
using VeriMark.Platform;

namespace VeriMark.Ads;

/// <summary>
/// Starts the advertising SDK, keeps one banner at the bottom, and turns the flags the game's
/// cadence sets into interstitial loads and shows behind a loading panel.
/// </summary>
public class AdsMainScreen : Component
{
    private IBannerView? _bannerView;
    private IInterstitialAd? _interstitialAd;
    public SceneObject? loadPanel;
    /// <summary>Party mode, which keeps an owed interstitial waiting (null: never).</summary>
    public Party.PartyMode? partyMode;

    /// <summary>
    /// Seconds from raising the panel to showing the ad; ClosePanelDelay then runs from the show,
    /// so the timers alone hide the panel after about 4 seconds.
    /// </summary>
    private const double ShowDelay = 2.0;
    private const double ClosePanelDelay = 2.0;

    /// <summary>Ad unit ids are settings of the build (see the app's project file).</summary>
    public static string BannerAdUnitId => BuildSetting("BannerAdUnitId", "house/verimark-banner");
    public static string InterstitialAdUnitId => BuildSetting("InterstitialAdUnitId", "house/verimark-interstitial");

    /// <summary>
    /// Looks for assembly metadata under the key. A missing key or an empty value gives the
    /// fallback, so the result is never null.
    /// </summary>
    private static string BuildSetting(string key, string fallback) =>
        typeof(AdsMainScreen).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
            .FirstOrDefault(a => a.Key == key && !string.IsNullOrEmpty(a.Value))?.Value ?? fallback;

    /// <summary>
    /// Null only when the component has no services; a bag whose Ads member was left unfilled
    /// throws instead.
    /// </summary>
    private IAdsSdk? Sdk => Services?.Ads;

    public override void Awake()
    {
        if (Scene is not { } scene) return;
        // The count takes in this component too, so only a total above one means another is live.
        // The newcomer then removes its own object and the earlier one stays.
        int live = 0;
        foreach (var o in scene.AllObjects())
            foreach (var c in o.Components)
                if (c is AdsMainScreen && !c.IsDestroyed) live++;
        if (live > 1) scene.Destroy(Object);
    }

    public override void Start()
    {
        var sdk = Sdk;
        if (sdk == null) return;
        // Set ahead of Initialize so that it already applies when the SDK calls back.
        sdk.RaiseAdEventsOnMainThread = true;
        sdk.Initialize(_ =>
        {
            Log.LogInformation("Mobile ads initiated");
            CreateBannerView();
        });
    }

    // The flags are shared with the controller's round cadence and the scan modes, in the scene's round state.
    private RoundState? Round => RoundState.Of(Scene);

    public override void Update()
    {
        var round = Round;
        // Both cadence flags must be set. The early returns here and below change no flag, so an
        // owed ad stays owed and is looked at again next frame.
        if (round == null || !round.isFullScreenLoaded || !round.canShowFullscreenAd) return;
        // A scan that has started is never covered: the owed ad waits for its reveal to end.
        if (ScanRunning) return;
        if (partyMode != null && partyMode.HoldsAds) return;
        if (round.isAdRequested)
        {
            Log.LogInformation("Show interstitial");
            // While the ad is not ready this returns with the flags as they were, so the next
            // Update tries again.
            ShowInterstitial();
        }
        else
        {
            LoadInterstitialAd();
            // Marks the load as asked for, so later frames take the show branch and do not start
            // another load.
            round.isAdRequested = true;
        }
    }

    // ---- banner ----

    public void CreateBannerView()
    {
        if (Sdk is not { } sdk) return;
        Log.LogInformation("Creating banner view");
        if (_bannerView != null) DestroyAd();
        var size = sdk.GetPortraitAnchoredAdaptiveBannerAdSizeWithWidth(AdSize.FullWidth);
        var banner = sdk.CreateBannerView(BannerAdUnitId, size, AdPosition.Bottom);
        // Must be stored before LoadBanner is called: finding the field null, LoadBanner would
        // call back into this method without end.
        _bannerView = banner;
        // Subscribed before the load starts, so that the outcome of the first load is logged as
        // well.
        ListenToAdEvents(banner);
        LoadBanner();
    }

    public void LoadBanner()
    {
        // A new banner loads its first ad as it is made.
        if (_bannerView == null) { CreateBannerView(); return; }
        var request = new AdRequest();
        Log.LogInformation("Loading banner ad.");
        _bannerView.LoadAd(request);
    }

    public void DestroyAd()
    {
        if (_bannerView == null) return;
        Log.LogInformation("Destroying banner ad.");
        _bannerView.Destroy();
        _bannerView = null;
    }

    /// <summary>
    /// The handlers only log. They use the banner passed in, not the field, so a late event still
    /// reports on its own banner after a replacement.
    /// </summary>
    private void ListenToAdEvents(IBannerView banner)
    {
        banner.OnBannerAdLoaded += () =>
            Log.LogInformation("Banner view loaded an ad with response : {Response}", Said(banner.GetResponseInfo()));
        banner.OnBannerAdLoadFailed += error =>
            Log.LogError("Banner view failed to load an ad with error : {Error}", Said(error));
        banner.OnAdPaid += value =>
            Log.LogInformation("Banner view paid {Value} {Currency}.", value.Value, value.CurrencyCode);
        banner.OnAdImpressionRecorded += () => Log.LogInformation("Banner view recorded an impression.");
        banner.OnAdClicked += () => Log.LogInformation("Banner view was clicked.");
        banner.OnAdFullScreenContentOpened += () => Log.LogInformation("Banner view full screen content opened.");
        banner.OnAdFullScreenContentClosed += () => Log.LogInformation("Banner view full screen content closed.");
    }

    // ---- interstitial ----

    public void LoadInterstitialAd()
    {
        // Clears the field as well, so ShowInterstitial refuses until the new ad has arrived.
        if (_interstitialAd != null) DestroyInterstitialAd();
        Log.LogInformation("Loading interstitial ad.");
        var request = new AdRequest();
        // The ad comes later through OnInterstitialLoaded; with no SDK nothing is requested and no
        // callback follows.
        Sdk?.LoadInterstitial(InterstitialAdUnitId, request, OnInterstitialLoaded);
    }

    /// <summary>The SDK's answer: an ad, or the error it could not load one with.</summary>
    private void OnInterstitialLoaded(IInterstitialAd? ad, AdError? error)
    {
        // The error is checked first: an answer that carries one is not stored, even if an ad came
        // with it.
        if (error != null)
        {
            Log.LogError("Interstitial ad failed to load an ad with error : {Error}", Said(error));
            return;
        }
        if (ad == null)
        {
            Log.LogError("Unexpected error: Interstitial load event fired with null ad and null error.");
            return;
        }
        Log.LogInformation("Interstitial ad loaded with response : {Response}", Said(ad.GetResponseInfo()));
        // From here on ShowInterstitial can succeed, once the ad itself says it can be shown.
        _interstitialAd = ad;
        RegisterEventHandlers(ad);
    }

    public void ShowInterstitial()
    {
        if (_interstitialAd == null || !_interstitialAd.CanShowAd())
        {
            Log.LogError("Interstitial ad is not ready yet.");
            return;
        }
        Log.LogInformation("Showing interstitial ad.");
        loadPanel?.SetActive(true);
        if (Round is { } round)
        {
            // Cleared before the delay begins; otherwise Update would enter here again on the
            // following frames and start a second show sequence. The cadence has to set its two
            // flags anew for the next ad.
            round.canShowFullscreenAd = false;
            round.isFullScreenLoaded = false;
            round.isAdRequested = false;
        }
        StartSequence(showAd());
    }

    /// <summary>
    /// A scene without a controller counts as having no scan running.
    /// </summary>
    private bool ScanRunning => GameController.Of(Scene) is { } c && c.IsScanRunning;

    private IEnumerator<Wait> showAd()
    {
        yield return Wait.Seconds(ShowDelay);
        // The field is read again after the delay, so an ad destroyed in the meantime is simply
        // not shown.
        _interstitialAd?.Show();
        // Runs as its own sequence and hides the panel even if the ad never reports that it
        // opened.
        StartSequence(closeLoadPanel());
    }

    private IEnumerator<Wait> closeLoadPanel()
    {
        yield return Wait.Seconds(ClosePanelDelay);
        loadPanel?.SetActive(false);
    }

    public void DestroyInterstitialAd()
    {
        if (_interstitialAd == null) return;
        Log.LogInformation("Destroying interstitial ad.");
        _interstitialAd.Destroy();
        _interstitialAd = null;
    }

    private void RegisterEventHandlers(IInterstitialAd ad)
    {
        ad.OnAdPaid += value =>
            Log.LogInformation("Interstitial ad paid {Value} {Currency}.", value.Value, value.CurrencyCode);
        ad.OnAdImpressionRecorded += () => Log.LogInformation("Interstitial ad recorded an impression.");
        ad.OnAdClicked += () => Log.LogInformation("Interstitial ad was clicked.");
        ad.OnAdFullScreenContentOpened += () =>
        {
            Log.LogInformation("Interstitial ad full screen content opened.");
            // Usually earlier than the timer in closeLoadPanel; whichever comes second finds the
            // panel already hidden.
            loadPanel?.SetActive(false);
        };
        ad.OnAdFullScreenContentClosed += () => Log.LogInformation("Interstitial ad full screen content closed.");
        ad.OnAdFullScreenContentFailed += error =>
            Log.LogError("Interstitial ad failed to open full screen content with error : {Error}", Said(error));
    }

    // An SDK may leave the response or the error out: the line then ends after its colon.
    private static string Said(object? what) => what?.ToString() ?? "";

    /// <summary>For tests: the banner and interstitial this controller holds.</summary>
    internal IBannerView? BannerView => _bannerView;
    /// <summary>
    /// A shown ad stays here until DestroyInterstitialAd runs, which the next load does first.
    /// </summary>
    internal IInterstitialAd? InterstitialAd => _interstitialAd;
}
