namespace VeriMark.App;

/// <summary>Fixed settings of this build: the app's own store page and the privacy policy.</summary>
public static class BuildSettings
{
    public const string PackageId = "com.tessaline.verimark";
    public const string StoreLinkPrefix = "market://details?id=";
    public const string StoreLink = StoreLinkPrefix + PackageId;
    public const string PrivacyPolicyUrl = "https://www.tessaline.com/verimark/privacy-policy";
}
