using VeriMark.Platform;
using VeriMark.Promo;
using VeriMark.Scan;

namespace VeriMark.App;

/// <summary>
/// What the game knows between scans, one value per scene: the operator's override, the round
/// counter, the interstitial that is owed or due, whether a scan window is open, and the
/// promotion catalogue loaded in this run. A new scene starts with all of it as at program start.
/// </summary>
public sealed class RoundState
{
    /// <summary>The scene's round state (made with the scene's first question).</summary>
    public static RoundState? Of(Scene? scene) => scene?.Shared<RoundState>();

    /// <summary>
    /// The operator's hidden override: the verdict a volume key or a remote tap forced, or null
    /// for none. Set by <see cref="VolumeController"/>; read and cleared by the draw and cleared at every scan start.
    /// </summary>
    public Verdict? Override;

    /// <summary>Rounds completed since the app started; never stored.</summary>
    public int gameNumber;

    /// <summary>An interstitial is owed (set by the round cadence, cleared when one is shown).</summary>
    public bool canShowFullscreenAd;

    /// <summary>Now the owed interstitial may be shown; cleared when one is shown and at a fingerprint or voice scan's start.</summary>
    public bool isFullScreenLoaded;

    /// <summary>A load of the owed interstitial was requested; due frames try to show it instead of loading again.</summary>
    public bool isAdRequested;

    /// <summary>A scan started and its draw has not come yet: a key or a tap counts now.</summary>
    public bool ScanWindowOpen;

    /// <summary>The promotion catalogue loaded in this run, so a later loader needs no download.</summary>
    public PromotionLists Promotion { get; } = new();
}
