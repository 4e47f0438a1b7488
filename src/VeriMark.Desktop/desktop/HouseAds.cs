using System.Numerics;

namespace VeriMark.Platform.Desktop;

/// <summary>What the stand-in SDK does with requests; tests and --ads set it.</summary>
public sealed class HouseAdsSettings
{
    /// <summary>Loads get an ad (false: every load fails with "No fill").</summary>
    public bool Fill { get; set; } = true;
    /// <summary>Loaded interstitials fail when asked to show.</summary>
    public bool FailOpen { get; set; }
    /// <summary>Seconds of scene time from the call to its callback.</summary>
    public double InitLatency { get; set; } = 0.2;
    public double BannerLatency { get; set; } = 0.5;
    public double InterstitialLatency { get; set; } = 1.0;
    public double OpenLatency { get; set; } = 0.1;
    /// <summary>What a paid event reports, in micros of the currency.</summary>
    public long PaidMicros { get; set; } = 1250;
    public string Currency { get; set; } = "USD";

    /// <summary>From the command line's --ads value: fill, nofill or fail-open.</summary>
    public static HouseAdsSettings FromMode(string mode) => mode switch
    {
        "nofill" => new HouseAdsSettings { Fill = false },
        "fail-open" => new HouseAdsSettings { FailOpen = true },
        _ => new HouseAdsSettings(),
    };
}

/// <summary>
/// A local stand-in for a mobile advertising SDK: the same operations and events, serving
/// "house ads" that the platform draws itself (a banner at the bottom, a full-screen
/// interstitial with a close button). Nothing leaves the machine.
/// </summary>
public sealed class HouseAdsSdk : IAdsSdk, ISceneAttached
{
    private readonly List<(double due, Action action)> _pending = new();
    private readonly List<(double due, Action action)> _ready = new();
    private Scene? _scene;
    private int _responseCounter;
    private HouseBanner? _banner;

    public HouseAdsSdk(HouseAdsSettings settings) => Settings = settings;

    public HouseAdsSettings Settings { get; }
    public bool RaiseAdEventsOnMainThread { get; set; }
    public bool Initialized { get; private set; }

    /// <summary>Banner overlay and interstitial overlay, once attached.</summary>
    public SceneObject? BannerRoot { get; private set; }
    public SceneObject? InterstitialRoot { get; private set; }

    /// <summary>Loads asked for so far, for tests.</summary>
    public int InterstitialLoads { get; private set; }
    public int BannerLoads { get; private set; }

    public void Attach(Scene scene)
    {
        _scene = scene;
        scene.BeforeFrame += Pump;
        BuildOverlays(scene);
    }

    // ---- scheduling on scene time ----

    private double Now => _scene?.Time.Now ?? 0;

    private void After(double seconds, Action a) { lock (_pending) _pending.Add((Now + seconds, a)); }

    /// <summary>Raises an event the way the app asked for: on the main loop, or on a worker thread.</summary>
    private void Raise(Action a)
    {
        if (a == null) return;
        if (RaiseAdEventsOnMainThread) a();
        else Task.Run(a);
    }

    private void Pump()
    {
        lock (_pending)
        {
            if (_pending.Count == 0) return;
            // No lambda here: a closure over "now" would be allocated on every frame.
            double due = Now + FrameTime.Epsilon;
            for (int i = 0; i < _pending.Count; i++)
            {
                if (_pending[i].due > due) continue;
                _ready.Add(_pending[i]);
                _pending.RemoveAt(i--);
            }
            if (_ready.Count == 0) return;
        }
        foreach (var (_, a) in _ready) a();
        _ready.Clear();
    }

    private ResponseInfo NewResponse() => new($"house-{++_responseCounter}", "HouseAdsAdapter");

    // ---- SDK operations ----

    public void Initialize(Action<AdInitStatus> onComplete) =>
        After(Settings.InitLatency, () => { Initialized = true; Raise(() => onComplete?.Invoke(new AdInitStatus())); });

    public AdSize GetPortraitAnchoredAdaptiveBannerAdSizeWithWidth(int width)
    {
        int w = width == AdSize.FullWidth ? (int)(_scene?.CanvasSize.X ?? 1080) : width;
        // Anchored adaptive banners are about a seventh as tall as they are wide, within bounds.
        int h = Math.Clamp((int)MathF.Round(w * 0.14f), 50, 150);
        return new AdSize(w, h);
    }

    public IBannerView CreateBannerView(string adUnitId, AdSize size, AdPosition position)
    {
        _banner = new HouseBanner(this, adUnitId, size, position);
        return _banner;
    }

    public void LoadInterstitial(string adUnitId, AdRequest request, Action<IInterstitialAd?, AdError?> callback)
    {
        InterstitialLoads++;
        After(Settings.InterstitialLatency, () =>
        {
            if (!Settings.Fill) Raise(() => callback?.Invoke(null, new AdError(3, "No fill.")));
            else
            {
                var ad = new HouseInterstitial(this, adUnitId, NewResponse());
                Raise(() => callback?.Invoke(ad, null));
            }
        });
    }

    // ---- drawing ----

    private void BuildOverlays(Scene scene)
    {
        var font = scene.Services.Fonts.Default;
        Text Label(SceneObject parent, string name, string text, float y, float size, Color color, bool bold = false)
        {
            var o = parent.CreateChild(name);
            o.Place(Box.At(Anchor.Center, 0, y).Sized(900, size * 1.6f));
            var t = o.AddComponent<Text>();
            t.Font = font; t.FontSize = size; t.Color = color; t.Bold = bold; t.Value = text; t.MinFontSize = size * 0.6f;
            return t;
        }

        BannerRoot = scene.CreateRoot("AdBanner", SceneLayer.Ads);
        // A strip beside the app, not a layer of it: Tab never lands on the ad.
        BannerRoot.AddComponent<FocusScope>().skip = true;
        BannerRoot.Place(Box.At(Anchor.Bottom).Sized(scene.CanvasSize.X, 150).Pivoted(Anchor.Bottom));
        var bg = BannerRoot.AddComponent<Image>();
        bg.Color = Color.Hex("#1B1F3B");
        var card = BannerRoot.CreateChild("HouseAdBannerContent");
        card.Stretch(16, 12, 16, 12);
        card.AddComponent<Image>().Color = Color.Hex("#2A2F5A");
        var badge = card.CreateChild("AdBadge");
        badge.Place(Box.At(Anchor.TopLeft, 12, -12).Sized(64, 36).Pivoted(Anchor.TopLeft));
        badge.AddComponent<Image>().Color = Color.Hex("#FACC15");
        var bt = Label(badge, "AdBadgeText", "Ad", 0, 24, Color.Hex("#1B1F3B"), true);
        bt.Object.Stretch();
        var headline = Label(card, "Headline", "Tessaline Games", 18, 40, Color.White, true);
        headline.Object.Place(Box.At(Anchor.Center, -40, 18).Sized(720, 56));
        var sub = Label(card, "Subline", "More party games for your next night in", -26, 28, Color.Hex("#C7D2FE"));
        sub.Object.Place(Box.At(Anchor.Center, -40, -26).Sized(720, 40));
        var cta = card.CreateChild("HouseAdBannerButton");
        cta.Place(Box.At(Anchor.Right, -24).Sized(180, 76).Pivoted(Anchor.Right));
        cta.AddComponent<Image>().Color = Color.Hex("#22D3EE");
        var ctaButton = cta.AddComponent<Button>();
        ctaButton.OnClick.AddListener(() => _banner?.Click());
        var ctaText = Label(cta, "Text", "OPEN", 0, 30, Color.Hex("#0A0E14"), true);
        ctaText.Object.Stretch();
        BannerRoot.SetActive(false);

        InterstitialRoot = scene.CreateRoot("AdInterstitial", SceneLayer.Ads);
        InterstitialRoot.Stretch();
        InterstitialRoot.AddComponent<Image>().Color = Color.Hex("#0B1026");
        var panel = InterstitialRoot.CreateChild("HouseAdInterstitialContent");
        panel.Place(Box.At(Anchor.Center).Sized(900, 1300));
        var panelImage = panel.AddComponent<Image>();
        panelImage.Color = Color.Hex("#1E2452");
        panelImage.CornerRadius = 48;
        var clickArea = panel.AddComponent<Button>();
        clickArea.OnClick.AddListener(() => _shownInterstitial?.Click());
        var art = panel.CreateChild("Art");
        art.Place(Box.At(Anchor.Top, 0, -80).Square(560).Pivoted(Anchor.Top));
        var artImage = art.AddComponent<Image>();
        artImage.Sprite = scene.Services.Sprites.Load("Ads/house-interstitial");
        artImage.Color = artImage.Sprite == null ? Color.Hex("#22D3EE") : Color.White;
        artImage.RaycastTarget = false;
        Label(panel, "Headline", "Tessaline Games", -140, 72, Color.White, true);
        Label(panel, "Subline", "Party games for every night in.", -240, 40, Color.Hex("#C7D2FE"));
        var install = panel.CreateChild("InstallButton");
        install.Place(Box.At(Anchor.Bottom, 0, 110).Sized(560, 130).Pivoted(Anchor.Bottom));
        var installImage = install.AddComponent<Image>();
        installImage.Color = Color.Hex("#22D3EE");
        installImage.CornerRadius = 65;
        installImage.RaycastTarget = false;
        Label(install, "Text", "INSTALL", 0, 52, Color.Hex("#0A0E14"), true).Object.Stretch();
        var badge2 = panel.CreateChild("AdBadge");
        badge2.Place(Box.At(Anchor.TopLeft, 24, -24).Sized(80, 44).Pivoted(Anchor.TopLeft));
        badge2.AddComponent<Image>().Color = Color.Hex("#FACC15");
        Label(badge2, "AdBadgeText", "Ad", 0, 28, Color.Hex("#1B1F3B"), true).Object.Stretch();
        var close = InterstitialRoot.CreateChild("AdCloseButton");
        close.Place(Box.At(Anchor.TopRight, -40, -40).Square(110).Pivoted(Anchor.TopRight));
        var closeImg = close.AddComponent<Image>();
        closeImg.Sprite = scene.Services.Sprites.Load("Ads/close");
        closeImg.Color = closeImg.Sprite == null ? new Color(1, 1, 1, 0.3f) : Color.White;
        closeImg.CornerRadius = 55;
        close.AddComponent<Button>().OnClick.AddListener(() => _shownInterstitial?.Close());
        InterstitialRoot.SetActive(false);
    }

    private HouseInterstitial? _shownInterstitial;

    // ---- the banner ----

    private sealed class HouseBanner : IBannerView
    {
        private readonly HouseAdsSdk _sdk;
        private ResponseInfo? _response;
        private bool _destroyed;

        public HouseBanner(HouseAdsSdk sdk, string adUnitId, AdSize size, AdPosition position)
        {
            _sdk = sdk; AdUnitId = adUnitId; Size = size; Position = position;
            var root = sdk.BannerRoot;
            if (root != null)
            {
                // Anchored at the bottom (or top), full width, the adaptive height.
                float y = position == AdPosition.Bottom ? 0 : 1;
                root.Place(Box.At(new(0.5f, y)).Sized(size.Width, size.Height).Pivoted(new(0.5f, y)));
            }
        }

        public string AdUnitId { get; }
        public AdSize Size { get; }
        public AdPosition Position { get; }

        public event Action? OnBannerAdLoaded;
        public event Action<AdError>? OnBannerAdLoadFailed;
        public event Action<AdValue>? OnAdPaid;
        public event Action? OnAdImpressionRecorded;
        public event Action? OnAdClicked;
#pragma warning disable CS0067 // house banners never open full-screen content
        public event Action? OnAdFullScreenContentOpened;
        public event Action? OnAdFullScreenContentClosed;
#pragma warning restore CS0067

        public void LoadAd(AdRequest request)
        {
            _sdk.BannerLoads++;
            _sdk.After(_sdk.Settings.BannerLatency, () =>
            {
                if (_destroyed) return;
                if (!_sdk.Settings.Fill)
                {
                    _sdk.Raise(() => OnBannerAdLoadFailed?.Invoke(new AdError(3, "No fill.")));
                    return;
                }
                _response = _sdk.NewResponse();
                _sdk.BannerRoot?.SetActive(true);
                _sdk.Raise(() => OnBannerAdLoaded?.Invoke());
                _sdk.Raise(() => OnAdImpressionRecorded?.Invoke());
                var value = new AdValue(_sdk.Settings.PaidMicros, _sdk.Settings.Currency);
                _sdk.Raise(() => OnAdPaid?.Invoke(value));
            });
        }

        public void Click()
        {
            if (_destroyed) return;
            _sdk.Raise(() => OnAdClicked?.Invoke());
        }

        public void Destroy()
        {
            _destroyed = true;
            _sdk.BannerRoot?.SetActive(false);
        }

        public ResponseInfo? GetResponseInfo() => _response;
    }

    // ---- the interstitial ----

    private sealed class HouseInterstitial : IInterstitialAd
    {
        private readonly HouseAdsSdk _sdk;
        private readonly ResponseInfo _response;
        private bool _shown, _destroyed;

        public HouseInterstitial(HouseAdsSdk sdk, string adUnitId, ResponseInfo response)
        {
            _sdk = sdk; AdUnitId = adUnitId; _response = response;
        }

        public string AdUnitId { get; }

        public event Action<AdValue>? OnAdPaid;
        public event Action? OnAdImpressionRecorded;
        public event Action? OnAdClicked;
        public event Action? OnAdFullScreenContentOpened;
        public event Action? OnAdFullScreenContentClosed;
        public event Action<AdError>? OnAdFullScreenContentFailed;

        // An interstitial shows once.
        public bool CanShowAd() => !_shown && !_destroyed;

        public void Show()
        {
            if (!CanShowAd())
            {
                _sdk.After(0, () => _sdk.Raise(() => OnAdFullScreenContentFailed?.Invoke(new AdError(4, "The ad has already been shown or destroyed."))));
                return;
            }
            _shown = true;
            _sdk.After(_sdk.Settings.OpenLatency, () =>
            {
                if (_sdk.Settings.FailOpen)
                {
                    _sdk.Raise(() => OnAdFullScreenContentFailed?.Invoke(new AdError(1, "The ad failed to show full screen content.")));
                    return;
                }
                _sdk._shownInterstitial = this;
                var root = _sdk.InterstitialRoot;
                root?.SetActive(true);
                _sdk.Raise(() => OnAdFullScreenContentOpened?.Invoke());
                _sdk.Raise(() => OnAdImpressionRecorded?.Invoke());
                var value = new AdValue(_sdk.Settings.PaidMicros * 4, _sdk.Settings.Currency);
                _sdk.Raise(() => OnAdPaid?.Invoke(value));
            });
        }

        public void Click()
        {
            if (_sdk._shownInterstitial != this) return;
            _sdk.Raise(() => OnAdClicked?.Invoke());
        }

        public void Close()
        {
            if (_sdk._shownInterstitial != this) return;
            _sdk._shownInterstitial = null;
            _sdk.InterstitialRoot?.SetActive(false);
            _sdk.Raise(() => OnAdFullScreenContentClosed?.Invoke());
        }

        public void Destroy()
        {
            _destroyed = true;
            if (_sdk._shownInterstitial == this) Close();
        }

        public ResponseInfo GetResponseInfo() => _response;
    }
}
