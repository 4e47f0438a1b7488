using Microsoft.Extensions.Logging;
using SDL;
using VeriMark.Platform.Headless;

namespace VeriMark.Platform.Backends;

/// <summary>
/// Chooses the device language source for a run: "--locale" when given (always so in
/// headless runs), otherwise SDL's preferred locales of the desktop session.
/// </summary>
public static class LocaleBackends
{
    public static ILocaleService Create(PlatformOptions options, IAssets assets, ILoggerFactory log)
    {
        if (options.Locale != null) return new FixedLocale(options.Locale);
        if (options.Headless) return new FixedLocale("en-US");
        var tags = SdlLocales.Read(log.CreateLogger("Locale"));
        return new FixedLocale(tags.Count > 0 ? tags.ToArray() : new[] { "en-US" });
    }
}

/// <summary>The user's preferred locales as SDL reports them, as "language-COUNTRY" tags.</summary>
public static class SdlLocales
{
    public static unsafe List<string> Read(ILogger log)
    {
        var result = new List<string>();
        int count = 0;
        SDL_Locale** list = SDL3.SDL_GetPreferredLocales(&count);
        if (list == null)
        {
            // A system that names no language at all (a "C" locale) gives no reason either.
            var why = SDL3.SDL_GetError();
            if (string.IsNullOrEmpty(why)) log.LogWarning("Device language not available: the system names none; English is used");
            else log.LogWarning("Device language not available: {Reason}; English is used", why);
            return result;
        }
        try
        {
            for (int i = 0; i < count && list[i] != null; i++)
            {
                var language = SDL3.PtrToStringUTF8(list[i]->language, false);
                var country = SDL3.PtrToStringUTF8(list[i]->country, false);
                if (string.IsNullOrEmpty(language)) continue;
                result.Add(string.IsNullOrEmpty(country) ? language : language + "-" + country);
            }
        }
        finally { SDL3.SDL_free(list); }
        return result;
    }
}
