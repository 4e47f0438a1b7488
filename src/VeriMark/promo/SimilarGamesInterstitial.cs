using VeriMark.Platform;

namespace VeriMark.Promo;

// Placeholder until the promotion work lands.
public class SimilarGamesInterstitial : Component
{
    public void OpenInterstitial() { }
}
