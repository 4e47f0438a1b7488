/*
 * Answers the guests' phones over HTTP and builds the JSON their pages live on. Handle checks a
 * request, works out its route and passes it to one method per route. The page, the event stream
 * and the cards are served from what GuestRoom holds, while joining and voting are queued as
 * GuestRequests and wait for the frame loop's answer. A guest is known by the hash of the token in
 * their cookie: Join sets that cookie, Handle hashes it on later requests, and GuestStateJson uses
 * the hash to find the guest's own part of the state.
 */
using System.Buffers;
using System.Collections.Immutable;
using System.Net;
using System.Security.Cryptography;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.AspNetCore.WebUtilities;
using VeriMark.Platform;

namespace VeriMark.Remote.Guests;

/// <summary>
/// Every request of the guests' server. Five routes exist, all under "/p/ROOM": the page, join,
/// vote, the event stream and a round's card; anything else, or another room, is a plain 404.
/// Checked in this order: a private source address, the source's rate, the Host header, the
/// body's size, the origin, the room, the guest's own rate, the route and its method.
/// </summary>
internal sealed class GuestEndpoints
{
    /// <summary>
    /// Inclusive: 1024 bytes pass and 1025 give a 413, whether the length is declared or found
    /// while reading.
    /// </summary>
    public const int MaxBodyBytes = 1024;
    /// <summary>Requests one guest may make in a second.</summary>
    public const int GuestRate = 5;
    public const string CookieName = "vm_guest";
    /// <summary>
    /// GuestPage and GuestRoom write the same "/p/" for themselves, so a change here has to be made
    /// there too.
    /// </summary>
    private const string Prefix = "/p/";
    /// <summary>
    /// The longest an event stream stays silent: when this wait runs out with no new state, a
    /// comment line is sent.
    /// </summary>
    private static readonly TimeSpan KeepAlive = TimeSpan.FromSeconds(15);
    private static readonly TimeSpan CookieLife = TimeSpan.FromHours(24);

    private readonly GuestRoom _room;
    private readonly RefusalLog _refusals;
    private readonly HostNames _hosts;
    /// <summary>
    /// Counts by source address, before anything else about the request is known; _guests counts by
    /// token hash, once the room has matched.
    /// </summary>
    private readonly RateLimiter _sources;
    private readonly KeyedRate _guests;

    public GuestEndpoints(GuestRoom room, RefusalLog refusals, HostNames hosts)
    {
        _room = room;
        _refusals = refusals;
        _hosts = hosts;
        _sources = new RateLimiter(room.Options.Clock);
        _guests = new KeyedRate(GuestRate, room.Options.Clock);
    }

    /// <summary>
    /// The first check that fails writes its answer and returns, so a request is refused for one
    /// reason only. The body is read after the address, rate, Host, declared length and origin have
    /// passed, and before the route is known.
    /// </summary>
    public async Task Handle(HttpContext ctx)
    {
        var req = ctx.Request;
        var res = ctx.Response;
        var remote = ctx.Connection.RemoteIpAddress;
        var who = remote?.ToString() ?? "an unknown address";
        // Set before the checks so that refusals and the redirect carry these headers too; they
        // can't be added once a body has started.
        RequestChecks.SetStrictHeaders(res, GuestPage.Csp);

        if (!NetworkAddresses.IsPrivate(remote)) { await Refuse(ctx, who, "not a private-network address", 403); return; }
        if (!_sources.Allow(remote)) { await Refuse(ctx, who, "too many requests", 429); return; }
        if (!await _hosts.AcceptsAsync(req.Host.Host, req.Host.Port)) { await Refuse(ctx, who, "not one of this machine's names", 421); return; }
        // An undeclared length is null, which makes this comparison false; such a body is counted
        // by ReadBodyAsync instead.
        if (req.ContentLength > MaxBodyBytes) { await Refuse(ctx, who, "request body too large", 413); return; }
        if (!RequestChecks.SameOrigin(req)) { await Refuse(ctx, who, "foreign origin", 403); return; }
        var body = await RequestChecks.ReadBodyAsync(ctx, MaxBodyBytes);
        if (body == null) { await Refuse(ctx, who, "request body too large", 413); return; }

        var path = req.Path.HasValue ? req.Path.Value : "";
        // Read once, because SetRoom can change it while this request runs: the comparison, the
        // redirect, the page and the cookie's path must agree on one code.
        var room = _room.Room;
        // With no room set, the path "/p/" would give an empty candidate equal to the empty code,
        // hence the length check.
        if (!path.StartsWith(Prefix, StringComparison.Ordinal) || room.Length == 0) { await Refuse(ctx, who, "not found", 404); return; }
        // For room AB12, "/p/AB12/card/x.png" leaves "AB12/card/x.png": the slash is at 4, the
        // candidate is "AB12" and the route "/card/x.png". "/p/AB12" has no slash and gives the
        // route "", the page.
        var rest = path.AsSpan(Prefix.Length);
        int slash = rest.IndexOf('/');
        var candidate = slash < 0 ? rest : rest[..slash];
        if (!candidate.SequenceEqual(room))
        {
            // Typed from the TV in small letters: the page is sent to the room's own spelling,
            // which its cookie's path needs.
            if (slash < 0 && HttpMethods.IsGet(req.Method) && candidate.Equals(room, StringComparison.OrdinalIgnoreCase))
            {
                res.StatusCode = 308;
                // A path without a host, so the phone stays on the address and port it came by.
                res.Headers.Location = Prefix + room;
                return;
            }
            await Refuse(ctx, who, "no such room", 404);
            return;
        }
        ConnectionGuard.Of(ctx)?.Trust();
        var route = slash < 0 ? "" : rest[slash..].ToString();

        var token = req.Cookies[CookieName];
        // A malformed cookie counts as none. A hash here proves only the token's shape: whether a
        // guest has it is settled by ByToken or by the frame loop.
        var hash = Secret.IsWellFormed(token) ? GuestRoom.HashToken(token) : null;
        // A phone that has no guest yet is held to its address's rate; a guest to their own.
        if (hash != null && !_guests.Allow(hash)) { await Refuse(ctx, who, "too many requests from one guest", 429); return; }

        switch (route)
        {
            case "":
                if (!HttpMethods.IsGet(req.Method)) { await MethodNotAllowed(ctx, who, "GET"); return; }
                await ServePage(ctx, room, hash);
                return;
            case "/join":
                if (!HttpMethods.IsPost(req.Method)) { await MethodNotAllowed(ctx, who, "POST"); return; }
                await Join(ctx, room, hash, Field(body, "name"));
                return;
            case "/vote":
                if (!HttpMethods.IsPost(req.Method)) { await MethodNotAllowed(ctx, who, "POST"); return; }
                await Vote(ctx, who, hash, Field(body, "vote"));
                return;
            case "/events":
                if (!HttpMethods.IsGet(req.Method)) { await MethodNotAllowed(ctx, who, "GET"); return; }
                await ServeEvents(ctx, hash);
                return;
        }
        // The token is what stands between the two ends: "/card/abc.png" gives "abc". An unknown
        // token, or a card dropped since, gives null and falls through to the 404 below, whatever
        // the method.
        if (route.StartsWith("/card/", StringComparison.Ordinal) && route.EndsWith(".png", StringComparison.Ordinal)
            && _room.Card(route["/card/".Length..^".png".Length]) is { } card)
        {
            if (!HttpMethods.IsGet(req.Method)) { await MethodNotAllowed(ctx, who, "GET"); return; }
            await ServeCard(ctx, card);
            return;
        }
        await Refuse(ctx, who, "not found", 404);
    }

    // ---- routes ----

    private Task ServePage(HttpContext ctx, string room, string? hash)
    {
        // A hash the room doesn't know leaves the name null, and the page is then filled in as not
        // joined.
        string? name = hash != null && _room.State.ByToken.TryGetValue(hash, out var me) ? me.Name : null;
        ctx.Response.ContentType = "text/html; charset=utf-8";
        var html = GuestPage.Html(room, name);
        ctx.Response.ContentLength = html.Length;
        return ctx.Response.Body.WriteAsync(html).AsTask();
    }

    private async Task Join(HttpContext ctx, string room, string? hash, string? name)
    {
        // A phone that has joined keeps its guest: nothing to queue.
        if (hash != null && _room.State.ByToken.TryGetValue(hash, out var known))
        {
            // Gives back the name already held, not the one just posted, and sets no new cookie.
            await Json(ctx, 200, w => w.WriteString("name", known.Name));
            return;
        }
        if (name == null) { await Json(ctx, 400, w => w.WriteString("error", "name")); return; }
        var token = Secret.New();
        // Only the hash goes to the frame loop; the token itself leaves in the cookie. A null
        // answer means none came within ApplyTimeout, and ends in the 503 below.
        var answer = await _room.SendAsync(new GuestRequest(true, GuestRoom.HashToken(token), name, false), ctx.RequestAborted);
        switch (answer?.Kind)
        {
            case GuestAnswerKind.Joined:
                // Must come before Json, which starts the body. For room AB12 this gives
                // Path=/p/AB12 and Max-Age=86400, so the browser doesn't send the cookie to a room
                // with another code.
                ctx.Response.Headers.SetCookie = $"{CookieName}={token}; Path={Prefix}{room}; Max-Age={(int)CookieLife.TotalSeconds}; HttpOnly; SameSite=Strict";
                await Json(ctx, 200, w => w.WriteString("name", answer.Value.Name));
                return;
            case GuestAnswerKind.Full:
                await Json(ctx, 409, w => w.WriteString("error", "full"));
                return;
            case GuestAnswerKind.NoName:
                await Json(ctx, 400, w => w.WriteString("error", "name"));
                return;
            default:
                await Json(ctx, 503, w => w.WriteString("error", "busy"));
                return;
        }
    }

    private async Task Vote(HttpContext ctx, string who, string? hash, string? vote)
    {
        bool truth;
        // The word is checked before the guest, so an unknown one is a logged 400 even from a
        // phone that hasn't joined.
        switch (vote)
        {
            case "truth": truth = true; break;
            case "lie": truth = false; break;
            default: await Refuse(ctx, who, "not a vote", 400); return;
        }
        // Without a hash there is no guest to ask about, so nothing is queued. A well-formed but
        // unknown one is queued and comes back as Unknown, with the same answer.
        if (hash == null) { await Json(ctx, 403, w => w.WriteString("error", "join")); return; }
        var answer = await _room.SendAsync(new GuestRequest(false, hash, null, truth), ctx.RequestAborted);
        switch (answer?.Kind)
        {
            case GuestAnswerKind.Voted: await Json(ctx, 200, w => w.WriteString("vote", vote)); return;
            // Locked and closed share the status 409; the error word alone tells them apart.
            case GuestAnswerKind.Locked: await Json(ctx, 409, w => w.WriteString("error", "locked")); return;
            case GuestAnswerKind.NotVoting: await Json(ctx, 409, w => w.WriteString("error", "closed")); return;
            case GuestAnswerKind.Unknown: await Json(ctx, 403, w => w.WriteString("error", "join")); return;
            default: await Json(ctx, 503, w => w.WriteString("error", "busy")); return;
        }
    }

    private async Task ServeEvents(HttpContext ctx, string? hash)
    {
        var res = ctx.Response;
        res.ContentType = "text/event-stream; charset=utf-8";
        // Events are small and must leave as they are written, not wait for a buffer to fill.
        ctx.Features.Get<IHttpResponseBodyFeature>()?.DisableBuffering();
        // Opened before the state is first read: a Publish before that read is seen by it, and a
        // later one leaves a signal pending, so no change is missed between the two.
        using var stream = _room.OpenStream(hash);
        // Ends the loop when the phone goes away or when the room ends its streams, on closing or
        // on a change of code.
        using var linked = CancellationTokenSource.CreateLinkedTokenSource(ctx.RequestAborted, stream.Ended);
        var cancel = linked.Token;
        GuestRoomState? sent = null;
        try
        {
            // Tells the browser to wait 2000 ms before it reconnects after losing the stream.
            await res.WriteAsync("retry: 2000\n\n", cancel);
            while (!cancel.IsCancellationRequested)
            {
                var state = _room.State;
                // Compares the object, not its contents: a state changed in place and published
                // again would go out only as a keep-alive. Several publishes during one write
                // become a single event with the newest state.
                if (!ReferenceEquals(state, sent))
                {
                    await res.WriteAsync("data: " + GuestStateJson.Build(state, hash) + "\n\n", cancel);
                    sent = state;
                }
                else await res.WriteAsync(": still here\n\n", cancel);
                await res.Body.FlushAsync(cancel);
                // The result isn't needed: after a signal or a timeout alike, the comparison above
                // decides what to send.
                await stream.WaitAsync(KeepAlive, cancel);
            }
        }
        catch (OperationCanceledException) { }
        catch (IOException) { }
        finally
        {
            // Runs before the using disposes the stream, so the room stops handing it out first; a
            // copy of the list taken earlier is covered by the catch in Signal.
            _room.CloseStream(stream);
        }
    }

    private static async Task ServeCard(HttpContext ctx, Task<byte[]> card)
    {
        byte[] png;
        // The card may still be being drawn. Giving up ends this wait only, not the drawing, so a
        // later request can still get the card.
        try { png = await card.WaitAsync(TimeSpan.FromSeconds(10), ctx.RequestAborted); }
        catch (Exception ex) when (ex is TimeoutException or OperationCanceledException) { ctx.Response.StatusCode = 503; return; }
        catch (Exception) { ctx.Response.StatusCode = 500; return; } // logged where it was drawn
        ctx.Response.ContentType = "image/png";
        ctx.Response.Headers.ContentDisposition = "inline; filename=\"verimark-card.png\"";
        ctx.Response.ContentLength = png.Length;
        await ctx.Response.Body.WriteAsync(png);
    }

    // ---- helpers ----

    private static string? Field(string body, string name)
    {
        if (string.IsNullOrEmpty(body)) return null;
        var form = QueryHelpers.ParseQuery(body.StartsWith('?') ? body : "?" + body);
        // "vote=truth" gives "truth" and "name=" gives "". A missing field, or one sent twice as
        // in "name=A&name=B", gives null.
        return form.TryGetValue(name, out var v) && v.Count == 1 ? v[0] : null;
    }

    private static Task Json(HttpContext ctx, int status, Action<Utf8JsonWriter> write)
    {
        var buffer = new ArrayBufferWriter<byte>(128);
        // The writer must be disposed before WrittenCount is read, as that flushes its last bytes
        // to the buffer. The callback adds properties only; the braces are written here.
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            write(w);
            w.WriteEndObject();
        }
        ctx.Response.StatusCode = status;
        ctx.Response.ContentType = "application/json";
        ctx.Response.ContentLength = buffer.WrittenCount;
        return ctx.Response.Body.WriteAsync(buffer.WrittenMemory).AsTask();
    }

    private static readonly ImmutableArray<byte> NotFound = [.. Encoding.ASCII.GetBytes("Not found\n")];
    private static readonly ImmutableArray<byte> Refused = [.. Encoding.ASCII.GetBytes("Refused\n")];

    /// <summary>
    /// The reason goes to the log and not to the phone, which sees the same 404 for a wrong room as
    /// for an unknown route.
    /// </summary>
    private Task Refuse(HttpContext ctx, string who, string reason, int status)
    {
        _refusals.Refused(who, reason);
        return RequestChecks.WritePlain(ctx, status, status == 404 ? NotFound : Refused);
    }

    private Task MethodNotAllowed(HttpContext ctx, string who, string allow)
    {
        // Set first, because Refuse writes the body and the headers leave with it.
        ctx.Response.Headers.Allow = allow;
        return Refuse(ctx, who, "method not allowed", 405);
    }

}

/// <summary>The state as one guest's page receives it: the room's, and their own.</summary>
internal static class GuestStateJson
{
    /// <summary>Scores sent to each page: the top of the board.</summary>
    public const int BoardRows = 10;

    /// <param name="hash">The guest's token hash, or null for a phone that has not joined.</param>
    public static string Build(GuestRoomState s, string? hash)
    {
        // Built for each stream, since "you" differs by guest. The text has to stay on one line,
        // because a raw line break would cut the event; the writer doesn't indent by default and
        // escapes line breaks within strings.
        var buffer = new ArrayBufferWriter<byte>(512);
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteString("phase", s.Phase);
            w.WriteNumber("round", s.Round);
            w.WriteNumber("joined", s.Joined);
            w.WriteNumber("voted", s.Voted);
            w.WriteBoolean("full", s.Full);
            w.WriteString("palette", s.ColourBlind ? "colour-blind" : "standard");
            // Set only once the TV shows the verdict.
            if (s.Verdict != null) w.WriteString("verdict", s.Verdict); else w.WriteNull("verdict");
            w.WriteStartArray("right");
            foreach (var n in s.Right) w.WriteStringValue(n);
            w.WriteEndArray();
            if (s.Card != null) w.WriteString("card", s.Card); else w.WriteNull("card");
            w.WriteStartArray("board");
            // Rows go out in the order the state holds them, with no sorting here: a board of 14
            // sends the first ten, one of 3 sends all three.
            for (int i = 0; i < s.Board.Count && i < BoardRows; i++)
            {
                w.WriteStartObject();
                w.WriteString("name", s.Board[i].Name);
                w.WriteNumber("score", s.Board[i].Score);
                w.WriteEndObject();
            }
            w.WriteEndArray();
            // "you" is null both for a phone without a token and for one whose hash the room
            // doesn't know.
            if (hash != null && s.ByToken.TryGetValue(hash, out var me))
            {
                w.WriteStartObject("you");
                w.WriteString("name", me.Name);
                w.WriteNumber("score", me.Score);
                if (me.Vote != null) w.WriteString("vote", me.Vote); else w.WriteNull("vote");
                // Three values reach the page: true, false, and null while there is no result,
                // which must not be folded into false.
                if (me.Right is { } r) w.WriteBoolean("right", r); else w.WriteNull("right");
                w.WriteEndObject();
            }
            else w.WriteNull("you");
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }
}
