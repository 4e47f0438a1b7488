namespace VeriMark.App;

/// <summary>Fixed settings of this build: the app's own store page and the privacy policy.</summary>
public static class BuildSettings
{
    public const string Maker = "Tessaline";
    public const string AppName = "VeriMark";
    public const string PackageId = "com.tessaline.verimark";
    public const string PrivacyPolicyUrl = "https://www.tessaline.com/verimark/privacy-policy";

    /// <summary>
    /// The store page of <paramref name="packageId"/>; a page opened from a promotion names the
    /// app that sent the visitor as its <paramref name="referrer"/>.
    /// </summary>
    public static string StoreLink(string packageId, string? referrer = null) =>
        "market://details?id=" + packageId + (referrer == null ? "" : "&referrer=utm_source%3D" + referrer);
}
