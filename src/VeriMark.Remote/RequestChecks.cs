using System.Collections.Immutable;
using System.Text;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;

namespace VeriMark.Remote;

/// <summary>The checks and answers both servers give every request, whatever its route.</summary>
internal static class RequestChecks
{
    /// <summary>
    /// No cross-origin access: a request that names its origin must come from the page itself,
    /// and one a browser marks as cross-site is refused even without an Origin.
    /// </summary>
    public static bool SameOrigin(HttpRequest req)
    {
        var site = req.Headers["Sec-Fetch-Site"].ToString();
        if (site.Length > 0 && site != "same-origin" && site != "none") return false;
        var origin = req.Headers.Origin.ToString();
        if (origin.Length == 0) return true;
        return string.Equals(origin, "http://" + req.Host.Value, StringComparison.OrdinalIgnoreCase);
    }

    public static void SetStrictHeaders(HttpResponse res, string csp)
    {
        var h = res.Headers;
        h.ContentSecurityPolicy = csp;
        h["Referrer-Policy"] = "no-referrer";
        h.CacheControl = "no-store";
        h.XContentTypeOptions = "nosniff";
        h.XFrameOptions = "DENY";
        h["Cross-Origin-Opener-Policy"] = "same-origin";
        h["Cross-Origin-Resource-Policy"] = "same-origin";
        h["Permissions-Policy"] = "camera=(), microphone=(), geolocation=()";
    }

    /// <summary>
    /// The body as text, "" for a request that has none, or null when it is longer than
    /// <paramref name="maxBytes"/>: a body without a length (chunked) is read up to the limit.
    /// </summary>
    public static async Task<string?> ReadBodyAsync(HttpContext ctx, int maxBytes)
    {
        if (ctx.Features.Get<IHttpRequestBodyDetectionFeature>()?.CanHaveBody != true) return "";
        try
        {
            var buffer = new byte[maxBytes + 1];
            int total = 0;
            while (true)
            {
                int n = await ctx.Request.Body.ReadAsync(buffer.AsMemory(total, buffer.Length - total));
                if (n == 0) break;
                total += n;
                if (total > maxBytes) return null;
            }
            return Encoding.UTF8.GetString(buffer, 0, total);
        }
        catch (BadHttpRequestException) { return null; }
    }

    /// <summary>A plain answer that says no more than its status, on a connection then closed.</summary>
    public static Task WritePlain(HttpContext ctx, int status, ImmutableArray<byte> body)
    {
        ctx.Response.StatusCode = status;
        ctx.Response.ContentType = "text/plain; charset=utf-8";
        ctx.Response.ContentLength = body.Length;
        // Nothing to read back from a refusal, and nothing to keep a connection open for.
        ctx.Response.Headers.Connection = "close";
        return ctx.Response.Body.WriteAsync(body.AsMemory()).AsTask();
    }
}
