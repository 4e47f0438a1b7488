using VeriMark.Platform;

namespace VeriMark.Promo;

/// <summary>
/// The scene's one catalogue holder. The lists it keeps for the run are the round state's
/// <see cref="PromotionLists"/>; a second holder in the same scene removes itself.
/// </summary>
public class SimilarGamesDataStore : Component
{
    public override void Awake() => SingleInstance.Claim(this);

    /// <summary>The scene's live holder, or null.</summary>
    public static SimilarGamesDataStore? Of(Scene? scene) => SingleInstance.Of<SimilarGamesDataStore>(scene);
}
