/*
 * Answers the phone remote's HTTP requests. Handle runs the shared checks, reads the small body
 * once, and then passes the request either to pairing or, once the cookie names a paired phone, to
 * one of the pad's routes. Pairing issues the cookie that the pad routes depend on, so a phone has
 * to go through it first. Verdicts and questions are handed to the shared RemoteControl and
 * awaited, while the event stream loops, sending whatever that control has pending for its client.
 * Refusals pass through one helper that logs the exact reason and tells the client only a short
 * text.
 */
using System.Collections.Frozen;
using System.Collections.Immutable;
using System.Diagnostics.CodeAnalysis;
using System.Net;
using System.Reflection;
using System.Text;
using System.Text.Json;
using VeriMark.Platform;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;

namespace VeriMark.Remote;

/// <summary>
/// Every request of the remote. Two doors exist: "/p/CODE", the single-use pairing code, which
/// hands its phone a device token in an HttpOnly, SameSite=Strict cookie and sends it on to
/// "/pad"; and "/pad" with its assets, the event stream, POST of a verdict and POST of a question,
/// open only to a paired phone's cookie. Anything else is a plain 404. Checked in this order: a
/// private source address, the rate, the Host header, the body's size, the origin, the code or
/// token, the route and its method. Every refusal closes its connection: a client without a code
/// or token gets nothing to hold on to.
/// </summary>
internal sealed class RemoteEndpoints
{
    public const int MaxBodyBytes = 1024;
    public const string PairPrefix = "/p/";
    public const string PadPath = "/pad";
    /// <summary>Longest question and name a phone may type.</summary>
    public const int MaxQuestionLength = 160;
    public const int MaxSubjectLength = 40;
    private static readonly TimeSpan KeepAlive = TimeSpan.FromSeconds(15);
    /// <summary>
    /// Only how long the browser keeps the cookie. Whether it still opens the pad is decided by
    /// Authenticate on each request, so a forgotten phone is shut out long before this runs out.
    /// </summary>
    private static readonly TimeSpan CookieLife = TimeSpan.FromDays(365);

    /// <summary>
    /// Everything is denied and then the server's own origin is allowed piece by piece. Inline
    /// scripts and styles do not run under this policy, so the page's code has to stay in page.js
    /// and page.css. The event stream and the POSTs come under connect-src.
    /// </summary>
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
        // Set before the first check, so that refusals carry these headers too.
        RequestChecks.SetStrictHeaders(res, Csp);
        var remote = ctx.Connection.RemoteIpAddress;
        var who = remote?.ToString() ?? "an unknown address";

        if (!NetworkAddresses.IsPrivate(remote)) { await Refuse(ctx, who, "not a private-network address", 403); return; }
        if (!_limiter.Allow(remote))
        {
            // The page waits this long and tries again by itself.
            res.Headers.RetryAfter = "1";
            // Retry-After is set before this call because headers can no longer change once the
            // response has started.
            await Refuse(ctx, who, "too many requests", 429);
            return;
        }
        if (!await _hosts.AcceptsAsync(req.Host.Host, req.Host.Port)) { await Refuse(ctx, who, "not one of this machine's names", 421); return; }
        // A missing length is null, and null > 1024 is false, so such a request passes here and is
        // held to the limit by the read below. A body of exactly 1024 bytes is allowed.
        if (req.ContentLength > MaxBodyBytes) { await Refuse(ctx, who, "request body too large", 413); return; }
        if (!RequestChecks.SameOrigin(req)) { await Refuse(ctx, who, "foreign origin", 403); return; }
        // A body without a length (chunked) is read up to the limit, whatever the request.
        var body = await RequestChecks.ReadBodyAsync(ctx, MaxBodyBytes);
        if (body == null) { await Refuse(ctx, who, "request body too large", 413); return; }

        var path = req.Path.HasValue ? req.Path.Value : "";
        // Paths are compared by exact case: "/P/..." is not a pairing request and ends as a 404.
        if (path.StartsWith(PairPrefix, StringComparison.Ordinal))
        {
            // The code is passed as memory, not as a span, because an async method cannot take a
            // span parameter.
            await HandlePairing(ctx, who, path.AsMemory(PairPrefix.Length));
            return;
        }
        // The route is what follows "/pad": "/pad" gives "", "/pad/events" gives "/events", and
        // "/pad/" gives "/", which no case matches. "/padlock" fails the test with the slash and
        // is refused here.
        string route;
        if (path == PadPath) route = "";
        else if (path.StartsWith(PadPath + "/", StringComparison.Ordinal)) route = path[PadPath.Length..];
        else { await Refuse(ctx, who, "not found", 404); return; }

        // Done before the route is looked at, so an unpaired client gets the same 404 for a real
        // pad path as for an invented one.
        var phone = _control.Authenticate(DeviceCookie(req));
        if (phone == null) { await Refuse(ctx, who, "not a paired phone", 404); return; }
        // From now on the connection keeps the server's ordinary timeouts.
        ConnectionGuard.Of(ctx)?.Trust();

        switch (route)
        {
            case "":
                if (!IsGet(req)) { await MethodNotAllowed(ctx, who, "GET"); return; }
                await ServePage(ctx);
                return;
            case "/page.css":
            case "/page.js":
            case "/icon.svg":
                if (!IsGet(req)) { await MethodNotAllowed(ctx, who, "GET"); return; }
                // Drops the slash, "/page.css" to "page.css", which is the key in Assets. Only the
                // three names listed above get here, so the lookup finds its entry.
                await ServeAsset(ctx, route[1..]);
                return;
            case "/events":
                if (!IsGet(req)) { await MethodNotAllowed(ctx, who, "GET"); return; }
                await ServeEvents(ctx, remote, phone);
                return;
            case "/verdict":
                if (!HttpMethods.IsPost(req.Method)) { await MethodNotAllowed(ctx, who, "POST"); return; }
                await ServeVerdict(ctx, who, phone, body);
                return;
            case "/ask":
                if (!HttpMethods.IsPost(req.Method)) { await MethodNotAllowed(ctx, who, "POST"); return; }
                await ServeAsk(ctx, who, phone, body);
                return;
            default:
                await Refuse(ctx, who, "not found", 404);
                return;
        }
    }

    private static string? DeviceCookie(HttpRequest req) =>
        req.Cookies.TryGetValue(DeviceToken.CookieName, out var v) ? v : null;

    /// <summary>The code's one use: a token for this phone, kept only as a hash, and on to the pad.</summary>
    private async Task HandlePairing(HttpContext ctx, string who, ReadOnlyMemory<char> candidate)
    {
        // The code is checked before the method, so a wrong code is answered 404 whatever the
        // method. With the right code, a method other than GET gets 405 and never reaches
        // PairAsync.
        var code = _control.MatchCode(candidate.Span);
        if (code == null) { await Refuse(ctx, who, "wrong pairing code", 404); return; }
        ConnectionGuard.Of(ctx)?.Trust();
        if (!IsGet(ctx.Request)) { await MethodNotAllowed(ctx, who, "GET"); return; }
        var name = DeviceNames.FromUserAgent(ctx.Request.Headers.UserAgent.ToString());
        // A phone that is already paired passes its id along with the new code; for a new phone
        // the id is null.
        var already = _control.Authenticate(DeviceCookie(ctx.Request));
        var token = await _control.PairAsync(code, name, already?.Id, ctx.RequestAborted);
        // PairAsync has three outcomes. Null is answered just like a wrong code, an empty string
        // means the phone could not be saved, and only a non-empty token goes on to become the
        // cookie.
        if (token == null) { await Refuse(ctx, who, "wrong pairing code", 404); return; }
        if (token.Length == 0) { await Refuse(ctx, who, "the paired phone could not be saved", 503); return; }
        ctx.Response.Cookies.Append(DeviceToken.CookieName, token, new CookieOptions
        {
            HttpOnly = true,
            SameSite = SameSiteMode.Strict,
            // The whole server: a paired phone opening a new code keeps its place.
            Path = "/",
            MaxAge = CookieLife,
            IsEssential = true,
        });
        // 303 makes the browser follow with a GET of the pad, now carrying the cookie. The
        // script's client does not follow redirects and takes exactly this status as proof of
        // pairing, so the two must change together.
        ctx.Response.StatusCode = 303;
        ctx.Response.Headers.Location = PadPath;
    }

    private static bool IsGet(HttpRequest req) => HttpMethods.IsGet(req.Method);

    /// <summary>
    /// The reason goes to the refusal log only. The client sees the status and the text PlainBody
    /// picks for it, so a reason may be as exact as the operator needs.
    /// </summary>
    private Task Refuse(HttpContext ctx, string who, string reason, int status)
    {
        _refusals.Refused(who, reason);
        return RequestChecks.WritePlain(ctx, status, PlainBody(status));
    }

    private static readonly ImmutableArray<byte> NotFound = [.. Encoding.ASCII.GetBytes("Not found\n")];
    private static readonly ImmutableArray<byte> Refused = [.. Encoding.ASCII.GetBytes("Refused\n")];
    private static readonly ImmutableArray<byte> Busy = [.. Encoding.ASCII.GetBytes("Busy, try again in a second\n")];

    /// <summary>
    /// Only 404 and 429 have their own text; 400, 403, 405, 413, 421 and 503 all read "Refused".
    /// </summary>
    private static ImmutableArray<byte> PlainBody(int status) => status switch { 404 => NotFound, 429 => Busy, _ => Refused };

    private Task MethodNotAllowed(HttpContext ctx, string who, string allow)
    {
        ctx.Response.Headers.Allow = allow;
        return Refuse(ctx, who, "method not allowed", 405);
    }

    // ---- the page and its assets, embedded in the assembly ----

    private static readonly FrozenDictionary<string, ImmutableArray<byte>> Assets = LoadAssets();

    /// <summary>
    /// Runs in the type's static initialisation, so a missing resource stops the whole type from
    /// working instead of failing one request later. The loaded bytes are immutable because
    /// concurrent requests share them.
    /// </summary>
    private static FrozenDictionary<string, ImmutableArray<byte>> LoadAssets()
    {
        var d = new Dictionary<string, ImmutableArray<byte>>(StringComparer.Ordinal);
        var asm = typeof(RemoteEndpoints).Assembly;
        foreach (var name in new[] { "index.html", "page.css", "page.js", "icon.svg" })
        {
            // "page/" plus the file name must equal the resource name given in the build.
            using var s = asm.GetManifestResourceStream("page/" + name)
                ?? throw new InvalidOperationException($"the page's file '{name}' is missing from the build");
            using var ms = new MemoryStream();
            s.CopyTo(ms);
            d[name] = [.. ms.ToArray()];
        }
        return d.ToFrozenDictionary(StringComparer.Ordinal);
    }

    private static Task ServePage(HttpContext ctx)
    {
        // The assets sit under the page's own path.
        var html = Encoding.UTF8.GetString(Assets["index.html"].AsSpan()).Replace("{{BASE}}", PadPath, StringComparison.Ordinal);
        ctx.Response.ContentType = "text/html; charset=utf-8";
        return ctx.Response.WriteAsync(html);
    }

    private static Task ServeAsset(HttpContext ctx, string name)
    {
        // Anything not named here is sent as SVG, which is right only while icon.svg is the one
        // name left over. A new asset needs a route in Handle, a name in LoadAssets and a type
        // here.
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

    private async Task ServeEvents(HttpContext ctx, IPAddress remote, PairedPhone phone)
    {
        // The response stays open for as long as the phone listens. Each round first looks for a
        // reason to end, then sends what is pending, flushes and waits.
        var res = ctx.Response;
        res.ContentType = "text/event-stream; charset=utf-8";
        ctx.Features.Get<IHttpResponseBodyFeature>()?.DisableBuffering();
        using var client = _control.OpenStream(remote, phone);
        var cancel = ctx.RequestAborted;
        try
        {
            // Tells the browser's event source to wait 2000 ms before it reconnects after a lost
            // stream.
            await res.WriteAsync("retry: 2000\n\n", cancel);
            await res.Body.FlushAsync(cancel);
            while (!cancel.IsCancellationRequested)
            {
                // Checked on each round before anything pending is taken, so a phone unpaired
                // while it waited gets no further deck or state.
                if (client.Forgotten || !_control.StillPaired(client.PhoneId))
                {
                    // The empty object matters: a browser does not dispatch an event that has no
                    // data line.
                    await res.WriteAsync("event: forgotten\ndata: {}\n\n", cancel);
                    await res.Body.FlushAsync(cancel);
                    return;
                }
                if (client.Off)
                {
                    await res.WriteAsync("event: off\ndata: {}\n\n", cancel);
                    await res.Body.FlushAsync(cancel);
                    return;
                }
                // The deck is written before the state, and both leave in the same flush. Each
                // must be a single line of text, since a line break would end the data field
                // early.
                var deck = client.TakePendingDeck();
                if (deck != null) await res.WriteAsync("event: deck\ndata: " + deck + "\n\n", cancel);
                var json = client.TakePending();
                if (json != null) await res.WriteAsync("data: " + json + "\n\n", cancel);
                else if (deck == null) await res.WriteAsync(": still here\n\n", cancel);
                await res.Body.FlushAsync(cancel);
                // Waiting comes last, so a new stream gets its first state at once. When the time
                // limit passes with nothing pending, the next round writes the ": still here"
                // comment line, which browsers ignore.
                await client.WaitAsync(KeepAlive, cancel);
            }
        }
        catch (OperationCanceledException) { }
        catch (IOException) { }
        finally
        {
            // Reached on every way out: forgotten, switched off, or a phone that went away, which
            // shows up as one of the two exceptions swallowed above. It runs before the using
            // declaration disposes the client.
            _control.CloseStream(client);
        }
    }

    private async Task ServeVerdict(HttpContext ctx, string who, PairedPhone phone, string body)
    {
        RemoteVerdict verdict;
        // Surrounding blanks and line ends are ignored but case is not: "lie\n" is accepted, "Lie"
        // is answered 400.
        switch (body.Trim())
        {
            case "truth": verdict = RemoteVerdict.Truth; break;
            case "maybe": verdict = RemoteVerdict.Maybe; break;
            case "lie": verdict = RemoteVerdict.Lie; break;
            default: await Refuse(ctx, who, "not a verdict", 400); return;
        }
        var armed = await _control.TapAsync(verdict, phone.Id, ctx.RequestAborted);
        // Null means the tap was not applied. An empty string means it was taken with nothing
        // armed, and is sent as a JSON null.
        if (armed == null) { await NotApplied(ctx, phone); return; }
        ctx.Response.ContentType = "application/json";
        await ctx.Response.WriteAsync(armed.Length > 0 ? "{\"armed\":\"" + armed + "\"}" : "{\"armed\":null}");
    }

    /// <summary>Forgotten while it waited: as if the token were wrong; else the app did not take it in time.</summary>
    private Task NotApplied(HttpContext ctx, PairedPhone phone)
    {
        // Asked again here because the pairing may have ended during the wait. A phone still
        // paired gets 503; otherwise it is 404 and the connection is closed.
        bool paired = _control.StillPaired(phone.Id);
        ctx.Response.StatusCode = paired ? 503 : 404;
        if (!paired) ctx.Response.Headers.Connection = "close";
        return Task.CompletedTask;
    }

    private async Task ServeAsk(HttpContext ctx, string who, PairedPhone phone, string body)
    {
        var question = ReadQuestion(body);
        if (question == null) { await Refuse(ctx, who, "not a question", 400); return; }
        var done = await _control.AskAsync(question, phone.Id, ctx.RequestAborted);
        if (done == null) { await NotApplied(ctx, phone); return; }
        ctx.Response.ContentType = "application/json";
        // Only the length of the result counts. An empty one is still a 200, with ok set to false,
        // unlike null, which NotApplied answers with an error status.
        await ctx.Response.WriteAsync(done.Length > 0 ? "{\"ok\":true}" : "{\"ok\":false}");
    }

    /// <summary>
    /// {"id": "…"} for one of the deck's, or {"question": "…", "subject": "…"} typed; null for
    /// anything else. Typed text is kept to printable characters and its length: nothing reaches
    /// the stage as the phone sent it.
    /// </summary>
    internal static RemoteQuestion? ReadQuestion(string body)
    {
        try
        {
            using var doc = JsonDocument.Parse(body);
            var root = doc.RootElement;
            // Valid JSON may also be an array or a bare string, and looking up a property on those
            // throws an exception that the catch below does not cover.
            if (root.ValueKind != JsonValueKind.Object) return null;
            // The presence of "id" alone decides the form: {"id":5,"question":"x"} gives null and
            // does not fall back to the typed text.
            if (root.TryGetProperty("id", out var id))
            {
                var s = id.ValueKind == JsonValueKind.String ? id.GetString() : null;
                // One to 40 lower-case ASCII letters, digits or hyphens: "q-12" passes, "Q-12" and
                // "" do not.
                if (s is not { Length: > 0 and <= 40 } || !s.All(c => char.IsAsciiLetterLower(c) || char.IsAsciiDigit(c) || c == '-')) return null;
                return new RemoteQuestion(s, null, null);
            }
            // A value that is not a string counts as absent, and text that is too long is cut, not
            // refused.
            var text = root.TryGetProperty("question", out var q) && q.ValueKind == JsonValueKind.String ? CleanText(q.GetString(), MaxQuestionLength) : null;
            var subject = root.TryGetProperty("subject", out var n) && n.ValueKind == JsonValueKind.String ? CleanText(n.GetString(), MaxSubjectLength) : null;
            // Either field is enough. {"question":" ","subject":"Ann"} gives a null question and
            // the subject "Ann"; with both empty after cleaning there is nothing to ask.
            if (string.IsNullOrEmpty(text) && string.IsNullOrEmpty(subject)) return null;
            return new RemoteQuestion(null, string.IsNullOrEmpty(text) ? null : text, string.IsNullOrEmpty(subject) ? null : subject);
        }
        catch (JsonException) { return null; }
    }

    /// <summary>Letters, marks, digits, punctuation and single blanks, at most <paramref name="max"/> characters (a surrogate pair is never split).</summary>
    [return: NotNullIfNotNull(nameof(s))]
    internal static string? CleanText(string? s, int max)
    {
        if (s == null) return null;
        var sb = new StringBuilder(Math.Min(s.Length, max));
        // Remembers a blank that has been seen but not written. It is written only in front of the
        // next kept character, so runs shrink to one and blanks at either end vanish: "  a \t b "
        // becomes "a b".
        bool blank = false;
        // Composing first makes a letter and its combining accent count as one character where a
        // composed form exists.
        foreach (var rune in s.Normalize(NormalizationForm.FormC).EnumerateRunes())
        {
            var cat = Rune.GetUnicodeCategory(rune);
            // Must come before the category test: tabs and line breaks are control characters too,
            // and would be dropped there, turning "a\nb" into "ab" instead of "a b".
            if (Rune.IsWhiteSpace(rune)) { blank = sb.Length > 0; continue; }
            if (cat is System.Globalization.UnicodeCategory.Control or System.Globalization.UnicodeCategory.Format
                or System.Globalization.UnicodeCategory.PrivateUse or System.Globalization.UnicodeCategory.Surrogate
                or System.Globalization.UnicodeCategory.OtherNotAssigned or System.Globalization.UnicodeCategory.LineSeparator
                or System.Globalization.UnicodeCategory.ParagraphSeparator) continue;
            // Counts UTF-16 units, two for most emoji, plus the waiting blank. With max 40 and 39
            // written, a blank and a letter need 2, and 41 is too many, so the text ends without a
            // trailing blank.
            int need = rune.Utf16SequenceLength + (blank ? 1 : 0);
            // Stops for good, so a shorter character further on cannot slip in after one that was
            // left out.
            if (sb.Length + need > max) break;
            if (blank) sb.Append(' ');
            blank = false;
            sb.Append(rune.ToString());
        }
        return sb.ToString();
    }
}
