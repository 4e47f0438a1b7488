using VeriMark.Platform;

namespace VeriMark.Ads;

// Placeholder until the ads work lands: the flags the controller and scans share.
public class AdsMainScreen : Component
{
    // Shared with the controller's round cadence and the scan modes.
    public static bool canShowFullscreenAd;
    /// <summary>
    /// Despite the name, this says that a round has ended with an ad owed. RoundComplete sets it,
    /// not the load callback.
    /// </summary>
    public static bool isFullScreenLoaded;
    /// <summary>
    /// True from the start of a load until the show begins; it does not mean that the ad has
    /// arrived.
    /// </summary>
    public static bool isAdRequested;

    /// <summary>Process start: flags back to false.</summary>
    public static void ResetStatics()
    {
        // Static fields outlive a scene, so an ad still owed in one scene would otherwise carry
        // over to the next one built in the same process.
        canShowFullscreenAd = false;
        isFullScreenLoaded = false;
        isAdRequested = false;
    }
}
