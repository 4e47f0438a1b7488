namespace VeriMark.Platform.Headless;

/// <summary>No assets at all: nothing exists, reading fails as for a missing file.</summary>
public sealed class NoAssets : IAssets
{
    public string Root => "";
    public bool Exists(string relativePath) => false;
    public byte[] ReadAllBytes(string relativePath) => throw new FileNotFoundException("no assets", relativePath);
    public string ReadAllText(string relativePath) => throw new FileNotFoundException("no assets", relativePath);
    public string FullPath(string relativePath) => relativePath;
}

/// <summary>A data folder that keeps its files in memory and has no place on disk.</summary>
public sealed class MemoryDataFolder : IDataFolder
{
    private readonly Dictionary<string, byte[]> _files = new(StringComparer.Ordinal);

    public string Root => "";
    public bool Exists(string fileName) { lock (_files) return _files.ContainsKey(fileName); }

    public byte[] ReadAllBytes(string fileName)
    {
        lock (_files)
            return _files.TryGetValue(fileName, out var data) ? (byte[])data.Clone() : throw new FileNotFoundException("no such file", fileName);
    }

    public void WriteAllBytes(string fileName, byte[] data) { lock (_files) _files[fileName] = (byte[])data.Clone(); }

    public string FullPath(string fileName) => fileName;
}

/// <summary>An ads SDK with nothing to show: banners never load, interstitials answer "no fill".</summary>
public sealed class NoAds : IAdsSdk
{
    public bool RaiseAdEventsOnMainThread { get; set; }
    public void Initialize(Action<AdInitStatus> onComplete) => onComplete?.Invoke(new AdInitStatus());
    public AdSize GetPortraitAnchoredAdaptiveBannerAdSizeWithWidth(int width) => new(width, 50);
    public IBannerView CreateBannerView(string adUnitId, AdSize size, AdPosition position) => new SilentBanner();

    public void LoadInterstitial(string adUnitId, AdRequest request, Action<IInterstitialAd, AdError> callback) =>
        callback?.Invoke(null!, new AdError(3, "No fill."));

    private sealed class SilentBanner : IBannerView
    {
#pragma warning disable CS0067 // a banner that never loads raises nothing
        public event Action? OnBannerAdLoaded;
        public event Action<AdError>? OnBannerAdLoadFailed;
        public event Action<AdValue>? OnAdPaid;
        public event Action? OnAdImpressionRecorded;
        public event Action? OnAdClicked;
        public event Action? OnAdFullScreenContentOpened;
        public event Action? OnAdFullScreenContentClosed;
#pragma warning restore CS0067
        public void LoadAd(AdRequest request) { }
        public void Destroy() { }
        public ResponseInfo GetResponseInfo() => new("", "none");
    }
}

/// <summary>Reads no picture: every file is refused as unreadable; the hosts hand over a codec that reads them.</summary>
public sealed class NoImageCodec : IImageCodec
{
    public bool TryReadSize(byte[] data, out int width, out int height)
    {
        width = height = 0;
        return false;
    }

    public RgbaImage? Decode(byte[] data) => null;

    public byte[] EncodePng(RgbaImage image) => throw new NotSupportedException("no picture codec in a bare services bag");
}
