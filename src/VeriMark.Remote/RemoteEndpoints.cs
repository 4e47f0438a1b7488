using System.Collections.Frozen;
using System.Collections.Immutable;
using System.Net;
using System.Reflection;
using System.Text;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;

namespace VeriMark.Remote;

/// <summary>
/// Every request of the remote. Only four things exist, all under "/r/SECRET": the page, its
/// assets, the event stream and POST of a verdict; anything without the right secret is a plain
/// 404. Checked in this order: a private source address, the rate, the Host header, the body's
/// size, the origin, the secret, the route and its method. Every refusal closes its connection:
/// a client without the secret gets nothing to hold on to.
/// </summary>
internal sealed class RemoteEndpoints
{
    public const int MaxBodyBytes = 1024;
    private const string Prefix = "/r/";
    private static readonly TimeSpan KeepAlive = TimeSpan.FromSeconds(15);

    private const string Csp = "default-src 'none'; script-src 'self'; style-src 'self'; img-src 'self'; " +
                               "connect-src 'self'; manifest-src 'none'; base-uri 'none'; form-action 'none'; frame-ancestors 'none'";

    private readonly RemoteControl _control;
    private readonly RateLimiter _limiter;
    private readonly RefusalLog _refusals;
    private readonly HostNames _hosts;

    public RemoteEndpoints(RemoteControl control, RateLimiter limiter, RefusalLog refusals, HostNames hosts)
    {
        _control = control;
        _limiter = limiter;
        _refusals = refusals;
        _hosts = hosts;
    }

    public async Task Handle(HttpContext ctx)
    {
        var req = ctx.Request;
        var res = ctx.Response;
        SetStrictHeaders(res);
        var remote = ctx.Connection.RemoteIpAddress;
        var who = remote?.ToString() ?? "an unknown address";

        if (!NetworkAddresses.IsPrivate(remote)) { await Refuse(ctx, who, "not a private-network address", 403); return; }
        if (!_limiter.Allow(remote)) { await Refuse(ctx, who, "too many requests", 429); return; }
        if (!await _hosts.AcceptsAsync(req.Host.Host, req.Host.Port)) { await Refuse(ctx, who, "not one of this machine's names", 421); return; }
        if (req.ContentLength > MaxBodyBytes) { await Refuse(ctx, who, "request body too large", 413); return; }
        if (!SameOrigin(req)) { await Refuse(ctx, who, "foreign origin", 403); return; }
        // A body without a length (chunked) is read up to the limit, whatever the request.
        string body = "";
        if (ctx.Features.Get<IHttpRequestBodyDetectionFeature>()?.CanHaveBody == true)
        {
            try { body = await ReadBody(req); }
            catch (BadHttpRequestException) { body = null; }
            if (body == null) { await Refuse(ctx, who, "request body too large", 413); return; }
        }

        var path = req.Path.HasValue ? req.Path.Value : "";
        if (!path.StartsWith(Prefix, StringComparison.Ordinal)) { await Refuse(ctx, who, "not found", 404); return; }
        var rest = path.AsSpan(Prefix.Length);
        int slash = rest.IndexOf('/');
        var candidate = slash < 0 ? rest : rest[..slash];
        var secret = _control.CurrentSecret;
        if (!Secret.Matches(candidate, secret)) { await Refuse(ctx, who, "wrong pairing code", 404); return; }
        // From now on the connection keeps the server's ordinary timeouts.
        ConnectionGuard.Of(ctx)?.Trust();
        var route = slash < 0 ? "" : rest[slash..].ToString();

        switch (route)
        {
            case "":
                if (!IsGet(req)) { await MethodNotAllowed(ctx, who, "GET"); return; }
                await ServePage(ctx, secret);
                return;
            case "/page.css":
            case "/page.js":
            case "/icon.svg":
                if (!IsGet(req)) { await MethodNotAllowed(ctx, who, "GET"); return; }
                await ServeAsset(ctx, route[1..]);
                return;
            case "/events":
                if (!IsGet(req)) { await MethodNotAllowed(ctx, who, "GET"); return; }
                await ServeEvents(ctx, remote, secret);
                return;
            case "/verdict":
                if (!HttpMethods.IsPost(req.Method)) { await MethodNotAllowed(ctx, who, "POST"); return; }
                await ServeVerdict(ctx, who, secret, body);
                return;
            default:
                await Refuse(ctx, who, "not found", 404);
                return;
        }
    }

    private static bool IsGet(HttpRequest req) => HttpMethods.IsGet(req.Method);

    /// <summary>
    /// No cross-origin access: a request that names its origin must come from the page itself,
    /// and one a browser marks as cross-site is refused even without an Origin.
    /// </summary>
    private static bool SameOrigin(HttpRequest req)
    {
        var site = req.Headers["Sec-Fetch-Site"].ToString();
        if (site.Length > 0 && site != "same-origin" && site != "none") return false;
        var origin = req.Headers.Origin.ToString();
        if (origin.Length == 0) return true;
        return string.Equals(origin, "http://" + req.Host.Value, StringComparison.OrdinalIgnoreCase);
    }

    private static void SetStrictHeaders(HttpResponse res)
    {
        var h = res.Headers;
        h.ContentSecurityPolicy = Csp;
        h["Referrer-Policy"] = "no-referrer";
        h.CacheControl = "no-store";
        h.XContentTypeOptions = "nosniff";
        h.XFrameOptions = "DENY";
        h["Cross-Origin-Opener-Policy"] = "same-origin";
        h["Cross-Origin-Resource-Policy"] = "same-origin";
        h["Permissions-Policy"] = "camera=(), microphone=(), geolocation=()";
    }

    private Task Refuse(HttpContext ctx, string who, string reason, int status)
    {
        _refusals.Refused(who, reason);
        ctx.Response.StatusCode = status;
        // A plain answer that says no more than its status.
        ctx.Response.ContentType = "text/plain; charset=utf-8";
        ctx.Response.ContentLength = PlainBody(status).Length;
        // Nothing to read back from a refusal, and nothing to keep a connection open for.
        ctx.Response.Headers.Connection = "close";
        return ctx.Response.Body.WriteAsync(PlainBody(status).AsMemory()).AsTask();
    }

    private static readonly ImmutableArray<byte> NotFound = [.. Encoding.ASCII.GetBytes("Not found\n")];
    private static readonly ImmutableArray<byte> Refused = [.. Encoding.ASCII.GetBytes("Refused\n")];

    private static ImmutableArray<byte> PlainBody(int status) => status == 404 ? NotFound : Refused;

    private Task MethodNotAllowed(HttpContext ctx, string who, string allow)
    {
        ctx.Response.Headers.Allow = allow;
        return Refuse(ctx, who, "method not allowed", 405);
    }

    // ---- the page and its assets, embedded in the assembly ----

    private static readonly FrozenDictionary<string, ImmutableArray<byte>> Assets = LoadAssets();

    private static FrozenDictionary<string, ImmutableArray<byte>> LoadAssets()
    {
        var d = new Dictionary<string, ImmutableArray<byte>>(StringComparer.Ordinal);
        var asm = typeof(RemoteEndpoints).Assembly;
        foreach (var name in new[] { "index.html", "page.css", "page.js", "icon.svg" })
        {
            using var s = asm.GetManifestResourceStream("page/" + name)
                ?? throw new InvalidOperationException($"the page's file '{name}' is missing from the build");
            using var ms = new MemoryStream();
            s.CopyTo(ms);
            d[name] = [.. ms.ToArray()];
        }
        return d.ToFrozenDictionary(StringComparer.Ordinal);
    }

    private static Task ServePage(HttpContext ctx, string secret)
    {
        // The assets sit under the page's own path; the secret is the only thing filled in.
        var html = Encoding.UTF8.GetString(Assets["index.html"].AsSpan()).Replace("{{BASE}}", "/r/" + secret, StringComparison.Ordinal);
        ctx.Response.ContentType = "text/html; charset=utf-8";
        return ctx.Response.WriteAsync(html);
    }

    private static Task ServeAsset(HttpContext ctx, string name)
    {
        ctx.Response.ContentType = name switch
        {
            "page.css" => "text/css; charset=utf-8",
            "page.js" => "text/javascript; charset=utf-8",
            _ => "image/svg+xml",
        };
        var bytes = Assets[name];
        ctx.Response.ContentLength = bytes.Length;
        return ctx.Response.Body.WriteAsync(bytes.AsMemory()).AsTask();
    }

    // ---- live state ----

    private async Task ServeEvents(HttpContext ctx, IPAddress remote, string secret)
    {
        var res = ctx.Response;
        res.ContentType = "text/event-stream; charset=utf-8";
        ctx.Features.Get<IHttpResponseBodyFeature>()?.DisableBuffering();
        var client = _control.OpenStream(remote);
        using var linked = CancellationTokenSource.CreateLinkedTokenSource(ctx.RequestAborted, client.Ended);
        var cancel = linked.Token;
        try
        {
            await res.WriteAsync("retry: 2000\n\n", cancel);
            await res.Body.FlushAsync(cancel);
            while (!cancel.IsCancellationRequested)
            {
                if (client.Forgotten || client.Secret != _control.CurrentSecret)
                {
                    await res.WriteAsync("event: forgotten\ndata: {}\n\n", cancel);
                    await res.Body.FlushAsync(cancel);
                    return;
                }
                var json = client.TakePending();
                if (json != null) await res.WriteAsync("data: " + json + "\n\n", cancel);
                else await res.WriteAsync(": still here\n\n", cancel);
                await res.Body.FlushAsync(cancel);
                await client.WaitAsync(KeepAlive, cancel);
            }
        }
        catch (OperationCanceledException) { }
        catch (IOException) { }
        finally
        {
            _control.CloseStream(client);
        }
    }

    private async Task ServeVerdict(HttpContext ctx, string who, string secret, string body)
    {
        bool truth;
        switch (body.Trim())
        {
            case "truth": truth = true; break;
            case "lie": truth = false; break;
            default: await Refuse(ctx, who, "not a verdict", 400); return;
        }
        var armed = await _control.TapAsync(truth, secret, ctx.RequestAborted);
        if (armed == null)
        {
            // Forgotten while it waited, or the app did not take it: as if the secret were wrong.
            ctx.Response.StatusCode = secret == _control.CurrentSecret ? 503 : 404;
            if (ctx.Response.StatusCode == 404) ctx.Response.Headers.Connection = "close";
            return;
        }
        ctx.Response.ContentType = "application/json";
        await ctx.Response.WriteAsync(armed.Length > 0 ? "{\"armed\":\"" + armed + "\"}" : "{\"armed\":null}");
    }

    /// <summary>The body as text, or null when it passes <see cref="MaxBodyBytes"/> (chunked bodies too).</summary>
    private static async Task<string> ReadBody(HttpRequest req)
    {
        var buffer = new byte[MaxBodyBytes + 1];
        int total = 0;
        while (true)
        {
            int n = await req.Body.ReadAsync(buffer.AsMemory(total, buffer.Length - total));
            if (n == 0) break;
            total += n;
            if (total > MaxBodyBytes) return null;
        }
        return Encoding.UTF8.GetString(buffer, 0, total);
    }
}
