using Microsoft.Extensions.Logging;
using VeriMark.Platform;
using VeriMark.Promo;

namespace VeriMark.Party;

/// <summary>
/// Party mode: while it is on, the guests' room is open to their phones, and what the round cadence owes (the interstitial ad, the promotion
/// interstitial, the rating prompt) is held back instead of shown, the cadence itself counting
/// on as ever; switching it off shows each thing owed once. Off by default; the operator
/// panel's switch is remembered in "PartyMode", a run's --party on|off sets it for that run only.
/// </summary>
public sealed class PartyMode : Component
{
    public const string PrefKey = "PartyMode";

    /// <summary>The rating prompt, shown when one was held back.</summary>
    public SceneObject? ratePanel;
    /// <summary>The promotion interstitial, opened when one was held back.</summary>
    public SimilarGamesInterstitial? similarGamesInterstitialScript;
    /// <summary>The guests' room, open while party mode is on.</summary>
    public PartyGuests? guests;

    public bool IsOn { get; private set; }

    /// <summary>A rating prompt came due while on.</summary>
    public bool RatingOwed { get; private set; }

    /// <summary>A promotion interstitial came due while on.</summary>
    public bool PromotionOwed { get; private set; }

    /// <summary>Goes up with every switch and every thing held back.</summary>
    public int Version { get; private set; }

    public override void Awake()
    {
        var run = Services?.Options?.Device("party");
        IsOn = run switch
        {
            "on" => true,
            "off" => false,
            _ => (Services?.Prefs?.GetInt(PrefKey) ?? 0) == 1,
        };
    }

    public override void Start()
    {
        if (IsOn) guests?.SetPartyMode(true);
    }

    /// <summary>The operator's switch: on holds back, off shows what was held back once. Remembered.</summary>
    public void Set(bool on)
    {
        guests?.SetPartyMode(on);
        if (on != ((Services?.Prefs?.GetInt(PrefKey) ?? 0) == 1)) Services?.Prefs?.SetInt(PrefKey, on ? 1 : 0);
        if (on == IsOn) return;
        IsOn = on;
        Version++;
        if (on) Log.LogInformation("Party mode on: ads, promotion and rating prompt held back");
        else Log.LogInformation("Party mode off");
        if (!on) Release();
    }

    public void Toggle() => Set(!IsOn);

    /// <summary>The cadence's rating prompt: true when party mode keeps it for later.</summary>
    public bool HoldRating()
    {
        if (!IsOn) return false;
        RatingOwed = true;
        Version++;
        return true;
    }

    /// <summary>The cadence's promotion interstitial: true when party mode keeps it for later.</summary>
    public bool HoldPromotion()
    {
        if (!IsOn) return false;
        PromotionOwed = true;
        Version++;
        return true;
    }

    /// <summary>Whether the interstitial ad the cadence arms waits (its flags stay as the cadence set them).</summary>
    public bool HoldsAds => IsOn && !IsDestroyed;

    private void Release()
    {
        var owed = new List<string>(3);
        // The ad's flags were kept by the cadence: an owed one becomes due now, once.
        var round = App.RoundState.Of(Scene);
        if (round != null && round.canShowFullscreenAd)
        {
            round.isFullScreenLoaded = true;
            owed.Add("interstitial ad");
        }
        if (PromotionOwed)
        {
            PromotionOwed = false;
            similarGamesInterstitialScript?.OpenInterstitial();
            owed.Add("promotion");
        }
        if (RatingOwed)
        {
            RatingOwed = false;
            ratePanel?.Show();
            owed.Add("rating prompt");
        }
        if (owed.Count > 0) Log.LogInformation("Party mode off: showing what was held back: {Owed}", string.Join(", ", owed));
    }
}
