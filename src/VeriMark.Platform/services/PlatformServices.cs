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
    /// <summary>The options the run was started with.</summary>
    public PlatformOptions Options { get; set; } = new();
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
    /// <summary>The operator's phone remote; null where the run has none.</summary>
    public IRemoteControl Remote { get; set; }
    public IImageCodec Images { get; set; }
    public SpriteLibrary Sprites { get; set; }
    public FontLibrary Fonts { get; set; }

    /// <summary>
    /// Hands the built scene to every service that wants it. Called once after the app's scene
    /// is built, so overlays a service adds as roots draw above the canvas.
    /// </summary>
    public void AttachAll(Scene scene)
    {
        var seen = new HashSet<object>(ReferenceEqualityComparer.Instance);
        foreach (var p in typeof(PlatformServices).GetProperties())
        {
            if (p.GetValue(this) is ISceneAttached a && seen.Add(a)) a.Attach(scene);
        }
    }
}
