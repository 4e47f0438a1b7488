using System.Diagnostics.CodeAnalysis;
using System.Security.Cryptography;
using System.Text;

namespace VeriMark.Remote;

/// <summary>
/// A phone's device token: 128 random bits in base64url, handed to the phone once in an HttpOnly
/// cookie. Only its SHA-256 is kept (in memory and on disk), so the file cannot pair anyone.
/// </summary>
public static class DeviceToken
{
    public const string CookieName = "pad";
    private const int HashBytes = 32;

    public static string New() => Secret.New();

    /// <summary>The token's SHA-256 in lower-case hex.</summary>
    public static string Hash(string token)
    {
        Span<byte> digest = stackalloc byte[HashBytes];
        SHA256.HashData(Encoding.ASCII.GetBytes(token), digest);
        return Convert.ToHexStringLower(digest);
    }

    public static bool IsHash([NotNullWhen(true)] string? s)
    {
        if (s is not { Length: HashBytes * 2 }) return false;
        foreach (var c in s) if (!char.IsAsciiDigit(c) && c is not (>= 'a' and <= 'f')) return false;
        return true;
    }

    /// <summary>
    /// The phone whose token this is, or null. Every stored hash is compared, each in constant
    /// time, so the answer takes as long whichever phone (or none) it is.
    /// </summary>
    public static PairedPhone? Find(string candidate, IReadOnlyList<PairedPhone> phones)
    {
        if (phones.Count == 0) return null;
        Span<byte> digest = stackalloc byte[HashBytes];
        Span<byte> stored = stackalloc byte[HashBytes];
        // A malformed token still costs a hash and the comparisons.
        bool wellFormed = Secret.IsWellFormed(candidate);
        SHA256.HashData(Encoding.ASCII.GetBytes(wellFormed ? candidate : new string('?', Secret.Length)), digest);
        PairedPhone? found = null;
        foreach (var phone in phones)
        {
            stored.Clear();
            Convert.FromHexString(phone.TokenHash, stored, out _, out _);
            if (CryptographicOperations.FixedTimeEquals(digest, stored) && wellFormed) found = phone;
        }
        return found;
    }
}

/// <summary>A phone's name as its browser gives it: the system and the browser, from a fixed list of words.</summary>
public static class DeviceNames
{
    public const string Unknown = "Phone";

    /// <summary>"Android · Chrome", "iPhone · Safari"…; nothing of the header is kept beyond these words.</summary>
    public static string FromUserAgent(string? ua)
    {
        ua ??= "";
        bool Has(string s) => ua.Contains(s, StringComparison.OrdinalIgnoreCase);
        string? system =
            Has("iPhone") ? "iPhone" :
            Has("iPad") ? "iPad" :
            Has("Android") ? "Android" :
            Has("CrOS") ? "ChromeOS" :
            Has("Windows") ? "Windows" :
            Has("Macintosh") || Has("Mac OS") ? "Mac" :
            Has("Linux") ? "Linux" : null;
        string? browser =
            Has("SamsungBrowser") ? "Samsung Internet" :
            Has("EdgA/") || Has("EdgiOS/") || Has("Edg/") ? "Edge" :
            Has("OPR/") || Has("OPT/") ? "Opera" :
            Has("Firefox/") || Has("FxiOS/") ? "Firefox" :
            Has("CriOS/") || Has("Chrome/") || Has("Chromium/") ? "Chrome" :
            Has("Safari/") ? "Safari" : null;
        if (system == null) return browser ?? Unknown;
        if (browser == null) return system;
        return system + " · " + browser;
    }

    /// <summary>A stored name kept to letters, digits, blanks and a few marks, and to its length.</summary>
    [return: NotNullIfNotNull(nameof(name))]
    public static string? Clean(string? name)
    {
        if (name == null) return null;
        var sb = new StringBuilder(name.Length);
        foreach (var c in name)
        {
            if (sb.Length >= PairedPhone.MaxNameLength) break;
            if (char.IsLetterOrDigit(c) || c == ' ' || c == '·' || c == '.' || c == '-' || c == '(' || c == ')') sb.Append(c);
        }
        return sb.ToString().Trim();
    }
}
