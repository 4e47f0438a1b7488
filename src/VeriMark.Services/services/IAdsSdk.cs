namespace VeriMark.Platform;

/// <summary>An empty ad request: no keywords, no extras.</summary>
public sealed class AdRequest
{
}

public enum AdPosition { Top, Bottom }

/// <summary>A banner size in canvas units.</summary>
public readonly record struct AdSize(int Width, int Height)
{
    /// <summary>Marker for "as wide as the screen".</summary>
    public const int FullWidth = -1;
}

/// <summary>What a paid event reports: an amount in micros of the currency, and the currency code.</summary>
public readonly record struct AdValue(long Value, string CurrencyCode);

/// <summary>An error from a load or a show; its text goes into log messages.</summary>
public sealed class AdError
{
    public AdError(int code, string message) { Code = code; Message = message; }
    public int Code { get; }
    public string Message { get; }
    public override string ToString() => $"Code: {Code}, Message: {Message}";
}

/// <summary>Which source served an ad; its text goes into log messages.</summary>
public sealed class ResponseInfo
{
    public ResponseInfo(string responseId, string adapter) { ResponseId = responseId; Adapter = adapter; }
    public string ResponseId { get; }
    public string Adapter { get; }
    public override string ToString() => $"{{ ResponseId: {ResponseId}, Adapter: {Adapter} }}";
}

public sealed class AdInitStatus
{
}

public interface IBannerView
{
    event Action? OnBannerAdLoaded;
    event Action<AdError>? OnBannerAdLoadFailed;
    event Action<AdValue>? OnAdPaid;
    event Action? OnAdImpressionRecorded;
    event Action? OnAdClicked;
    event Action? OnAdFullScreenContentOpened;
    event Action? OnAdFullScreenContentClosed;

    void LoadAd(AdRequest request);
    void Destroy();
    /// <summary>Of the last load; null when there is none.</summary>
    ResponseInfo? GetResponseInfo();
}

public interface IInterstitialAd
{
    event Action<AdValue>? OnAdPaid;
    event Action? OnAdImpressionRecorded;
    event Action? OnAdClicked;
    event Action? OnAdFullScreenContentOpened;
    event Action? OnAdFullScreenContentClosed;
    event Action<AdError>? OnAdFullScreenContentFailed;

    bool CanShowAd();
    void Show();
    void Destroy();
    ResponseInfo? GetResponseInfo();
}

/// <summary>The advertising SDK: banners and interstitials with their events.</summary>
public interface IAdsSdk
{
    /// <summary>When true, callbacks and events arrive on the main loop; otherwise on a worker thread.</summary>
    bool RaiseAdEventsOnMainThread { get; set; }

    void Initialize(Action<AdInitStatus> onComplete);

    /// <summary>The anchored adaptive banner size for portrait at a width (or <see cref="AdSize.FullWidth"/>).</summary>
    AdSize GetPortraitAnchoredAdaptiveBannerAdSizeWithWidth(int width);

    IBannerView CreateBannerView(string adUnitId, AdSize size, AdPosition position);

    /// <summary>Loads an interstitial; the callback gets an ad or an error, the other null.</summary>
    void LoadInterstitial(string adUnitId, AdRequest request, Action<IInterstitialAd?, AdError?> callback);
}
