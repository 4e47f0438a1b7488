using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;

namespace VeriMark.Platform;

/// <summary>
/// Everything the app reaches outside itself. A desktop run and a headless run fill it with
/// different implementations; components only see these interfaces.
/// </summary>
public sealed class PlatformServices
{
    public ILoggerFactory LoggerFactory { get; set; } = NullLoggerFactory.Instance;
    public IPreferenceStore Prefs { get; set; }
    public IAssets Assets { get; set; }
    public IDataFolder Files { get; set; }
    public IRandom Random { get; set; } = new RandomSource();
    public ILocaleService Locale { get; set; }
    public ILinkOpener Links { get; set; }
    public IAudioService Audio { get; set; }
    public IMicrophoneService Microphone { get; set; }
    public ICameraService Camera { get; set; }
    public IWebService Web { get; set; }
    public IPermissionService Permissions { get; set; }
    public IVibrator Vibrator { get; set; }
    public IPackageQuery Packages { get; set; }
    public IAdsSdk Ads { get; set; }
    public IImageCodec Images { get; set; }
    public SpriteLibrary Sprites { get; set; }
    public FontLibrary Fonts { get; set; }

    /// <summary>Platform overlays (system dialogs, house ads) that draw above the canvas.</summary>
    public IOverlayHost Overlays { get; set; }
}

/// <summary>Lets platform services put their own objects above the app's canvas.</summary>
public interface IOverlayHost
{
    /// <summary>The root object for a named overlay, created on first use, drawn above the canvas.</summary>
    SceneObject GetOrCreateOverlay(string name);
}
