using Microsoft.Extensions.Logging;
using VeriMark.Platform.Headless;

namespace VeriMark.Platform.Backends;

/// <summary>Chooses the link opener: the system browser on the desktop, a record in headless runs.</summary>
public static class LinkBackends
{
    public static ILinkOpener Create(PlatformOptions options, IAssets assets, ILoggerFactory log)
    {
        if (options.Headless) return new RecordingLinks();
        return new SdlLinkOpener(log.CreateLogger("Links"));
    }
}

/// <summary>Opens links with the system's handler; store links become the store's web page.</summary>
public sealed class SdlLinkOpener : ILinkOpener
{
    private readonly ILogger _log;
    private readonly List<string> _opened = new();
    public SdlLinkOpener(ILogger log) => _log = log;

    public IReadOnlyList<string> Opened => _opened;

    /// <summary>"market://details?id=X" → "https://play.google.com/store/apps/details?id=X"; other links unchanged.</summary>
    [return: System.Diagnostics.CodeAnalysis.NotNullIfNotNull(nameof(url))]
    public static string? ForDesktop(string? url)
    {
        const string market = "market://details?id=";
        if (url != null && url.StartsWith(market, StringComparison.OrdinalIgnoreCase))
            return "https://play.google.com/store/apps/details?id=" + url[market.Length..];
        return url;
    }

    public void OpenUrl(string url)
    {
        _opened.Add(url);
        var target = ForDesktop(url);
        // Store ids come from a downloaded catalogue: only web links leave the app, never other handlers.
        if (!Uri.TryCreate(target, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttps && uri.Scheme != Uri.UriSchemeHttp))
        {
            _log.LogWarning("Link not opened, not a web address: {Url}", url);
            return;
        }
        if (!SDL.SDL3.SDL_OpenURL(uri.AbsoluteUri))
            _log.LogWarning("Link could not be opened: {Url}: {Error}", target, SDL.SDL3.SDL_GetError());
    }
}
