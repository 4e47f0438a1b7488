using VeriMark.Platform;

namespace VeriMark.App;

/// <summary>Opens the privacy policy in the browser.</summary>
public class InfoButton : Component
{
    private string privacyPolicyURL = BuildSettings.PrivacyPolicyUrl;

    public void onPrivacyPolicyClick() => Services?.Links?.OpenUrl(privacyPolicyURL);
}
