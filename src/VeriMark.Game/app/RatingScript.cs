using VeriMark.Platform;

namespace VeriMark.App;

/// <summary>The rating prompt's buttons. Sits on the prompt panel itself, which its buttons hide.</summary>
public class RatingScript : Component
{
    public void RateUs()
    {
        // Fire and forget: the prompt is answered whether or not a store could be opened.
        try { Services?.Links?.OpenUrl(BuildSettings.StoreLink(BuildSettings.PackageId)); }
        catch (Exception) { }
        Services?.Prefs?.SetInt(GameController.RateKey, -1);
        Object.Hide();
    }

    public void Never()
    {
        Services?.Prefs?.SetInt(GameController.RateKey, -1);
        Object.Hide();
    }

    public void Later() => Object.Hide();
}
