using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using System.Text.RegularExpressions;
using VeriMark.Platform;

namespace VeriMark.Promo;

/// <summary>Where the maker's other apps are described, and the rules for names taken from there.</summary>
public static partial class PromoSettings
{
    public const string OwnPackageId = VeriMark.App.BuildSettings.PackageId;

    /// <summary>Time-out and size caps of downloads from the cross-promotion host.</summary>
    public static readonly TimeSpan CatalogueTimeout = TimeSpan.FromSeconds(10);
    public static readonly TimeSpan PictureTimeout = TimeSpan.FromSeconds(20);
    public const long MaxCatalogueBytes = 256 * 1024;
    public const long MaxPictureBytes = 8 * 1024 * 1024;

    /// <summary>Largest width or height of a picture the app takes; the promotion draws far smaller.</summary>
    public const int MaxPictureSide = 2048;

    /// <summary>Promotion candidates kept from a catalogue (or the stored copy); the rest are ignored.</summary>
    public const int MaxCandidates = 50;

    /// <summary>
    /// The host's base URL: a setting of the build (property PromoHostUrl), which headless runs
    /// may replace with --promo-host. Always ends in "/".
    /// </summary>
    public static string BaseUrl(PlatformServices? services)
    {
        var url = services?.Options?.Device("promo-host");
        if (string.IsNullOrEmpty(url))
            url = typeof(PromoSettings).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
                .FirstOrDefault(a => a.Key == "PromoHostUrl")?.Value;
        if (string.IsNullOrEmpty(url)) url = "https://promo.tessaline.example/";
        return url.EndsWith('/') ? url : url + "/";
    }

    /// <summary>Longest package id that may name a cache file (a file name's usual limit).</summary>
    public const int MaxApplicationIdLength = 255;

    /// <summary>
    /// Package ids come from a downloaded catalogue; only the shape of an application id
    /// (ASCII letters, digits, underscores in dot-separated segments) may name a cache file.
    /// </summary>
    public static bool IsApplicationId([NotNullWhen(true)] string? id) => id != null && id.Length <= MaxApplicationIdLength && AppId().IsMatch(id);

    // \z, not $: "$" also matches before a final newline, which would let "com.x\n" through.
    [GeneratedRegex(@"\A[A-Za-z0-9_]+(\.[A-Za-z0-9_]+)*\z", RegexOptions.CultureInvariant)]
    private static partial Regex AppId();
}
