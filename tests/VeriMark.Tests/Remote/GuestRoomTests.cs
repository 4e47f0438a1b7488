/*
 * Runs the app's scene in-process and checks over HTTP on loopback what guests of the party room
 * can do, see and not reach. GuestRig builds the host, makes one client per phone with its own
 * source address and cookie jar, and steps frames while a request is pending, since no other loop
 * runs them here. The round tests press and release Pad to take a scan from voting to locked, then
 * step frames until the verdict appears and compare the room's state, event stream and card image
 * with it. Tests that hold raw connections use RawHttp instead. GuestRateTests needs no rig: it
 * drives a KeyedRate from a counter it moves itself.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;
using SkiaSharp;
using VeriMark.Party;
using VeriMark.Platform;
using VeriMark.Platform.Pictures;
using VeriMark.Remote;
using VeriMark.Remote.Guests;
using VeriMark.Scan;
using VeriMark.Tests.Support;
using Xunit;

namespace VeriMark.Tests.Remote;

/// <summary>
/// The real scene with party mode and the operator's remote on, on loopback; guests are HTTP
/// clients, each from its own loopback address (all of 127/8 is loopback) as phones on a Wi-Fi are.
/// </summary>
internal sealed class GuestRig : IDisposable
{
    /// <summary>
    /// Scene path for Driver.Press and Release. The press opens voting and the release locks it, so
    /// votes have to be posted between the two.
    /// </summary>
    public const string Pad = "Canvas/FingerprintScreen/buttonRefInGame";
    public readonly AppHost App;
    public readonly PartyGuests Guests;
    /// <summary>
    /// Every client Phone has made, kept so that Dispose can close them all.
    /// </summary>
    private readonly List<HttpClient> _clients = new();

    /// <param name="remote">Whether the run has the operator's remote (the guests follow the scan either way).</param>
    public GuestRig(bool party = true, bool remote = true)
    {
        var options = new PlatformOptions();
        options.Devices["remote"] = "on";
        // Port 0 asks the system for a free port, so rigs don't collide on a fixed number. The
        // tests must therefore read the real port from JoinUrl, PairingUrl or Room.Port.
        options.Devices["remote-port"] = "0";
        if (party) options.Devices["party"] = "on";
        // Set even when party is false, because a test may open the room later with SetPartyMode
        // and needs a free port then too.
        options.Devices["party-port"] = "0";
        App = new AppHost(options: options);
        App.Offline();
        if (remote) RemoteSetup.Create(App.Services);
        App.Build();
        App.Services.Prefs.SetString("PreferredLanguage", "en");
        App.Driver.Frame();
        App.Driver.Wait(0.5);
        Guests = App.Scene.FindComponent<PartyGuests>();
    }

    /// <summary>
    /// The cast throws if the service is of another type, so use this only on a rig made with
    /// remote left on.
    /// </summary>
    public RemoteControl Operator => (RemoteControl)App.Services.Remote;
    public GuestRoom Room => (GuestRoom)Guests.Room;
    /// <summary>
    /// Read afresh on each call, so it follows a room that is opened after the rig was built.
    /// </summary>
    public string JoinUrl => Room.JoinUrl;
    /// <summary>
    /// Scheme, host and port only. The card's path and the probed routes start with a slash and are
    /// appended to this.
    /// </summary>
    public string Origin => new Uri(JoinUrl).GetLeftPart(UriPartial.Authority);

    /// <summary>
    /// Jars by phone number. Phone(n) puts a new jar in place, so a second call for the same number
    /// gives a phone that has forgotten its cookies; Cookie(n) throws if Phone(n) was never called.
    /// </summary>
    private readonly Dictionary<int, CookieContainer> _jars = new();

    /// <summary>The cookies phone <paramref name="n"/> holds for <paramref name="url"/>, as a request header's value.</summary>
    public string Cookie(int n, Uri url) => _jars[n].GetCookieHeader(url);

    /// <summary>A phone at 127.0.0.<paramref name="n"/> (from 2), with its own cookies.</summary>
    public HttpClient Phone(int n)
    {
        // The number becomes the last address byte, so it has to stay within 255; a larger one
        // would wrap to another phone's address.
        var local = new IPAddress(new byte[] { 127, 0, 0, (byte)n });
        var handler = new SocketsHttpHandler
        {
            UseProxy = false,
            CookieContainer = _jars[n] = new CookieContainer(),
            ConnectCallback = async (ctx, cancel) =>
            {
                var s = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
                // Binding before connecting fixes the source address the server sees, which is how
                // it tells phones apart. Port 0 leaves the source port to the system.
                s.Bind(new IPEndPoint(local, 0));
                await s.ConnectAsync(IPAddress.Loopback, ctx.DnsEndPoint.Port, cancel);
                return new NetworkStream(s, ownsSocket: true);
            },
        };
        // Shorter than the 30 seconds in Send, so an unanswered request normally ends with the
        // client's own timeout, and the loop's limit is the fallback.
        var c = new HttpClient(handler) { Timeout = TimeSpan.FromSeconds(20) };
        _clients.Add(c);
        return c;
    }

    /// <summary>Runs frames until the request is answered, as the app's loop would.</summary>
    public HttpResponseMessage Send(HttpClient phone, HttpRequestMessage req)
    {
        // The request is started but not waited on, because this thread has to run the frames an
        // answer may depend on; blocking here would stop the scene.
        var task = phone.SendAsync(req);
        var until = DateTime.UtcNow.AddSeconds(30);
        while (!task.IsCompleted)
        {
            if (DateTime.UtcNow > until) throw new TimeoutException("no answer");
            // Every request moves the scene on by at least as many frames as it takes to answer,
            // so a test can't count on the scene standing still across a Post or Get.
            App.Driver.Frame();
            Thread.Sleep(2);
        }
        // Rethrows the request's own exception rather than an AggregateException, which the
        // party-off test relies on when it expects HttpRequestException.
        return task.GetAwaiter().GetResult();
    }

    /// <summary>
    /// A null url means the room's join URL. The route is appended as plain text, so it needs its
    /// leading slash and the url must not end in one.
    /// </summary>
    public HttpResponseMessage Post(HttpClient phone, string route, string field, string value, string url = null)
    {
        var target = (url ?? JoinUrl) + route;
        var req = new HttpRequestMessage(HttpMethod.Post, target)
        {
            Content = new FormUrlEncodedContent(new[] { KeyValuePair.Create(field, value) }),
        };
        // HttpClient sends no Origin by itself as a browser does for a form post. It is taken from
        // the target, so the request counts as same-origin on whichever server it goes to.
        req.Headers.TryAddWithoutValidation("Origin", new Uri(target).GetLeftPart(UriPartial.Authority));
        return Send(phone, req);
    }

    /// <summary>
    /// Takes an absolute URL. The handler follows redirects by default, so the response may come
    /// from another URL than the one asked for.
    /// </summary>
    public HttpResponseMessage Get(HttpClient phone, string url) => Send(phone, new HttpRequestMessage(HttpMethod.Get, url));

    /// <summary>
    /// Blocks without running frames, which works for responses from Send because their content has
    /// been read in full by the time the task completes.
    /// </summary>
    public static string Body(HttpResponseMessage r) => r.Content.ReadAsStringAsync().GetAwaiter().GetResult();

    public static byte[] Bytes(HttpResponseMessage r) => r.Content.ReadAsByteArrayAsync().GetAwaiter().GetResult();

    /// <summary>Waits for a cancelled listener to end, whatever it ended with.</summary>
    public static void Finish(Task t)
    {
        // Wait wraps a cancellation in an AggregateException, which is expected here and dropped.
        // After five seconds it returns even if the task still runs, so callers must not assume
        // the task has stopped.
        try { t.Wait(TimeSpan.FromSeconds(5)); } catch (AggregateException) { }
    }

    public void Dispose()
    {
        // Phones go before the host, so their connections are closed by the time the app shuts
        // down.
        foreach (var c in _clients) c.Dispose();
        App.Dispose();
    }
}

// The real scene, with the app's single instances: in the shared collection.
public class GuestRoomTests
{
    [Fact]
    public void FiftyGuestsJoinTheFiftyFirstHearsTheRoomIsFullAndAKnownPhoneStaysKnown()
    {
        using var rig = new GuestRig();
        var phones = Enumerable.Range(0, 51).Select(i => rig.Phone(2 + i)).ToList();
        for (int i = 0; i < 50; i++)
        {
            using var r = rig.Post(phones[i], "/join", "name", "Guest");
            Assert.Equal(HttpStatusCode.OK, r.StatusCode);
            // 22 characters of this alphabet are what 16 bytes take in unpadded base64url. The
            // path ties the cookie to this one room.
            var cookie = Assert.Single(r.Headers.GetValues("Set-Cookie"));
            Assert.Matches("^vm_guest=[A-Za-z0-9_-]{22}; Path=/p/" + rig.Guests.View.Room + "; Max-Age=\\d+; HttpOnly; SameSite=Strict$", cookie);
        }
        using (var full = rig.Post(phones[50], "/join", "name", "Late"))
        {
            // The refused phone also gets no cookie, so it holds nothing that would make it a
            // known guest later.
            Assert.Equal(HttpStatusCode.Conflict, full.StatusCode);
            Assert.Equal("{\"error\":\"full\"}", GuestRig.Body(full));
            Assert.False(full.Headers.Contains("Set-Cookie"));
        }
        Assert.Equal(50, rig.Guests.View.Guests.Count);
        // All fifty asked for the same name, so distinct names prove that the room numbers
        // duplicates.
        Assert.Equal(50, rig.Guests.View.Guests.Select(g => g.Name).Distinct().Count());
        // Index 7 is the eighth to join. Its cookie comes along, so the room answers with the name
        // it already holds, even though another name was typed and the room is full.
        using (var again = rig.Post(phones[7], "/join", "name", "Someone else"))
            Assert.Equal("{\"name\":\"Guest 8\"}", GuestRig.Body(again));
        // The page of a known phone carries its name; the others' page the join form.
        using (var page = rig.Get(phones[7], rig.JoinUrl))
            Assert.Contains("<p id=\"me\">Guest 8</p>", GuestRig.Body(page));
    }

    /// <summary>
    /// The second text is matched as a prefix of what follows the opening tag, so how a long name
    /// ends is left open: the first two rows check only the first 16 typed characters. The last two
    /// rows hold direction and zero-width characters, which must vanish without taking their
    /// neighbours along.
    /// </summary>
    public static TheoryData<string, string> HostileNames() => new()
    {
        // typed, as the page's HTML carries it
        { "<script>alert(1)</script>", "&lt;script&gt;alert(1)" },
        { "<img src=x onerror=alert(1)>", "&lt;img src=x onerr" },
        { "\"><b>Bo", "&quot;&gt;&lt;b&gt;Bo" },
        { "\u202Egnik\u202C & co", "gnik &amp; co" },
        { "Z\u200Do\u200Be", "Zoe" },
    };

    /// <summary>
    /// With discovery enumeration disabled, the rows are read when the test runs and not listed one
    /// by one beforehand.
    /// </summary>
    [Theory]
    [MemberData(nameof(HostileNames), DisableDiscoveryEnumeration = true)]
    public void AHostileNameIsKeptCleanedAndTheGuestsPageCarriesItEscaped(string typed, string inPage)
    {
        using var rig = new GuestRig();
        var phone = rig.Phone(2);
        using (var join = rig.Post(phone, "/join", "name", typed)) Assert.Equal(HttpStatusCode.OK, join.StatusCode);
        var name = Assert.Single(rig.Guests.View.Guests).Name;
        // Checked on the stored name, so cleaning has to happen at the join and not merely when
        // the page is written.
        Assert.False(name.Any(c => char.GetUnicodeCategory(c) is System.Globalization.UnicodeCategory.Format or System.Globalization.UnicodeCategory.Control), name);
        using var page = rig.Get(phone, rig.JoinUrl);
        var html = GuestRig.Body(page);
        Assert.Contains("<p id=\"me\">" + inPage, html, StringComparison.Ordinal);
        // Splitting gives one piece more than there are matches, hence the minus one. A name
        // written unescaped in the script row would raise the count to three.
        Assert.Equal(2, html.Split("<script").Length - 1); // the texts' data block and the page's own script only
        Assert.DoesNotContain("<b>", html, StringComparison.Ordinal);
        // The stream's JSON escapes markup too.
        var json = Events(rig, phone);
        Assert.DoesNotContain("<", json, StringComparison.Ordinal);
        // Parsing gives back exactly the stored name, so the escaping loses nothing.
        Assert.Equal(name, JsonDocument.Parse(json).RootElement.GetProperty("you").GetProperty("name").GetString());
    }

    [Fact]
    public void FiftyPhonesAtTheirCapAndTheOperatorAllFitAOneMoreConnectionFromAPhoneIsRefused()
    {
        using var rig = new GuestRig();
        int port = rig.Room.Port;
        var path = new Uri(rig.JoinUrl).AbsolutePath;
        // The operator's phone, paired before the room fills.
        var opUrl = new Uri(rig.Operator.PairingUrl);
        // Taken from the jar here because RawHttp is given its headers as text, and the cookie has
        // to be written into the request by hand.
        string opCookie;
        using (var pairing = rig.Get(rig.Phone(3), opUrl.ToString()))
        {
            Assert.Equal(HttpStatusCode.OK, pairing.StatusCode);
            opCookie = rig.Cookie(3, opUrl);
        }
        var open = new List<RawHttp>();
        try
        {
            for (int p = 0; p < ConnectionGuard.GuestPhones; p++)
            {
                var from = new IPAddress(new byte[] { 127, 0, 1, (byte)(p + 1) });
                for (int c = 0; c < ConnectionGuard.PerSource; c++) open.Add(new RawHttp(port, from));
            }
            // Every one of them is served.
            foreach (var conn in open) Assert.Equal(200, conn.Exchange($"GET {path} HTTP/1.1\r\nHost: 127.0.0.1:{port}\r\n\r\n").status);
            // Comes from the first phone's address, which already holds its full number of
            // connections.
            using var extra = new RawHttp(port, new IPAddress(new byte[] { 127, 0, 1, 1 }));
            Assert.True(extra.ClosedWithin(5000), "a ninth connection from one phone was kept");
            Assert.Contains(rig.App.Log.Lines, l => l.Message.Contains(ConnectionGuard.LimitReason));
            // In the guests' own words, never as the operator's remote.
            Assert.Contains(rig.App.Log.Lines, l => l.Message.StartsWith("Guests' room refused a connection from 127.0.1.1: ", StringComparison.Ordinal));
            Assert.DoesNotContain(rig.App.Log.Lines, l => l.Message.StartsWith("Remote control refused", StringComparison.Ordinal));

            // The operator's remote has its own listener and is answered meanwhile.
            using var phone = new RawHttp(opUrl.Port);
            Assert.Equal(200, phone.Exchange($"GET /pad HTTP/1.1\r\nHost: 127.0.0.1:{opUrl.Port}\r\nCookie: {opCookie}\r\n\r\n").status);
            // And a guest's page still is, once a connection of its phone is free.
            open[0].Dispose();
            // Gives the server time to notice the closed connection. Without the pause the next
            // one could still be counted as one too many and be refused.
            Thread.Sleep(200);
            using var back = new RawHttp(port, new IPAddress(new byte[] { 127, 0, 1, 1 }));
            Assert.Equal(200, back.Exchange($"GET {path} HTTP/1.1\r\nHost: 127.0.0.1:{port}\r\n\r\n").status);
        }
        finally
        {
            // The first connection was already disposed above when the test gets that far, so
            // RawHttp has to bear a second Dispose.
            foreach (var c in open) c.Dispose();
        }
    }

    [Fact]
    public void TheAudienceNeverReachesTheOperatorsRoutesNorSeesItsCode()
    {
        using var rig = new GuestRig();
        var phone = rig.Phone(2);
        // A path such as /p/CODE splits into an empty piece, "p" and "CODE", so index 2 is the
        // code.
        var secret = new Uri(rig.Operator.PairingUrl).AbsolutePath.Split('/')[2];
        using (var join = rig.Post(phone, "/join", "name", "Ann")) Assert.Equal(HttpStatusCode.OK, join.StatusCode);
        var guestBase = rig.Origin;
        // Operator routes, bare prefixes and a wrong room must all give the same status and body,
        // so a guest can't tell a route that exists elsewhere from an invented one.
        foreach (var route in new[] { "/p/" + secret, "/pad", "/pad/events", "/pad/page.js", "/pad/verdict", "/pad/ask", "/", "/p/", "/p/" + rig.Guests.View.Room + "/x", "/p/ZZZZZ" })
        {
            using var r = rig.Get(phone, guestBase + route);
            Assert.Equal(HttpStatusCode.NotFound, r.StatusCode);
            Assert.Equal("Not found\n", GuestRig.Body(r));
        }
        // Post sets the Origin to match this target, so the 404 comes from the missing route and
        // not from a foreign origin.
        using (var tap = rig.Post(phone, "/verdict", "x", "lie", guestBase + "/pad"))
            Assert.Equal(HttpStatusCode.NotFound, tap.StatusCode);

        // Nothing the audience gets holds the operator's code, and the operator's server has no guest routes.
        using (var page = rig.Get(phone, rig.JoinUrl)) Assert.DoesNotContain(secret, GuestRig.Body(page), StringComparison.Ordinal);
        Assert.DoesNotContain(secret, Events(rig, phone), StringComparison.Ordinal);
        var op = new Uri(rig.Operator.PairingUrl).GetLeftPart(UriPartial.Authority);
        using (var other = rig.Get(phone, op + new Uri(rig.JoinUrl).AbsolutePath)) Assert.Equal(HttpStatusCode.NotFound, other.StatusCode);
        // Different ports show that the two servers listen separately, so neither serves the
        // other's routes by accident.
        Assert.NotEqual(new Uri(rig.Operator.PairingUrl).Port, new Uri(rig.JoinUrl).Port);
    }

    /// <summary>The first message of the guest's event stream.</summary>
    private static string Events(GuestRig rig, HttpClient phone)
    {
        var req = new HttpRequestMessage(HttpMethod.Get, rig.JoinUrl + "/events");
        // Returns once the headers are in, because an event stream has no end to wait for. No
        // frames run meanwhile, so the first message has to come without one.
        using var res = phone.Send(req, HttpCompletionOption.ResponseHeadersRead);
        using var reader = new StreamReader(res.Content.ReadAsStream());
        string line;
        // Skips everything up to the first data line and cuts off its six-character prefix,
        // leaving the JSON.
        while ((line = reader.ReadLine()) != null)
            if (line.StartsWith("data: ", StringComparison.Ordinal)) return line[6..];
        return "";
    }

    [Fact]
    public void ThePagesDataHoldsNoVerdictBeforeTheTvShowsItAndTheRightGuessScores()
    {
        using var rig = new GuestRig();
        var ann = rig.Phone(2);
        var bo = rig.Phone(3);
        rig.Post(ann, "/join", "name", "Ann").Dispose();
        rig.Post(bo, "/join", "name", "Bo").Dispose();
        // Its IsShown flag is the measure of when the TV shows the verdict; everything the guests
        // receive is compared with it.
        var moment = rig.App.Scene.FindComponent<FingerprintEvents>().verdictMoment;
        string pageBefore;
        // Taken after both have joined, so the later comparison isn't upset by the join form
        // turning into Ann's name.
        using (var page = rig.Get(ann, rig.JoinUrl)) pageBefore = GuestRig.Body(page);

        // Ann's page listens the whole round; each message is checked as it arrives.
        var messages = new List<(string json, bool tvShown)>();
        using var cancel = new CancellationTokenSource();
        // Runs beside the test, as this thread must keep stepping frames. Both threads use the
        // list, hence the lock around each access.
        var listening = Task.Run(async () =>
        {
            using var res = await ann.SendAsync(new HttpRequestMessage(HttpMethod.Get, rig.JoinUrl + "/events"), HttpCompletionOption.ResponseHeadersRead, cancel.Token);
            using var reader = new StreamReader(await res.Content.ReadAsStreamAsync(cancel.Token));
            while (await reader.ReadLineAsync(cancel.Token) is { } line)
            {
                if (!line.StartsWith("data: ", StringComparison.Ordinal)) continue;
                // Read as soon as the line arrives and before the lock. Waiting for the lock first
                // could give the TV time to show the verdict and hide a message that came too
                // early.
                bool shown = moment.IsShown;
                lock (messages) messages.Add((line[6..], shown));
            }
        });

        rig.App.Driver.Press(GuestRig.Pad);
        rig.App.Driver.Wait(0.3);
        Assert.Equal("{\"vote\":\"truth\"}", GuestRig.Body(rig.Post(ann, "/vote", "vote", "truth")));
        // A second vote replaces the first while voting is open, so Ann ends on "lie". The count
        // below is 2 because it counts guests, not the three posts.
        Assert.Equal("{\"vote\":\"lie\"}", GuestRig.Body(rig.Post(ann, "/vote", "vote", "lie")));
        Assert.Equal("{\"vote\":\"truth\"}", GuestRig.Body(rig.Post(bo, "/vote", "vote", "truth")));
        Assert.Equal(2, rig.Guests.View.Voted);
        // Pressed in the middle of the scan; everything below relies on this round ending as a
        // lie.
        rig.App.Driver.Key(Key.VolumeDown);
        rig.App.Driver.Wait(2.3);
        rig.App.Driver.Release(GuestRig.Pad);
        rig.App.Driver.Wait(0.2);
        Assert.Equal(GuestPhase.Locked, rig.Guests.View.Phase);
        // The refused vote must leave Bo's "truth" in place. Had it counted, he would share the
        // point that only Ann gets below.
        using (var late = rig.Post(bo, "/vote", "vote", "lie"))
        {
            Assert.Equal(HttpStatusCode.Conflict, late.StatusCode);
            Assert.Equal("{\"error\":\"locked\"}", GuestRig.Body(late));
        }
        // The reveal runs: the page is the one served before the round, and the state every
        // stream is built from knows no verdict.
        using (var page = rig.Get(ann, rig.JoinUrl)) Assert.Equal(pageBefore, GuestRig.Body(page));
        for (int i = 0; i < 600 && !moment.IsShown; i++)
        {
            // Checked before each frame, so every state up to the one in which the moment is shown
            // is covered, not just the last.
            Assert.Null(rig.Room.State.Verdict);
            Assert.Null(rig.Room.State.Card);
            Assert.Empty(rig.Room.State.Right);
            rig.App.Driver.Frame();
        }
        // The loop also ends after 600 frames, so this tells a shown verdict from a reveal that
        // never finished.
        Assert.True(moment.IsShown);
        Assert.Equal(Verdict.Lie, moment.Verdict);
        // The settled round is on its way to the page: waited for as long as a busy machine needs.
        var until = DateTime.UtcNow.AddSeconds(10);
        while (DateTime.UtcNow < until && !Settled(messages)) Thread.Sleep(20);
        cancel.Cancel();
        GuestRig.Finish(listening);

        List<(string json, bool tvShown)> seen;
        // Copied under the lock because Finish may have given up while the listener was still
        // adding.
        lock (messages) seen = messages.ToList();
        // Makes sure the stream was really followed through the locked phase; otherwise the loop
        // below could pass with hardly any messages to check.
        Assert.Contains(seen, m => m.json.Contains("\"phase\":\"locked\""));
        foreach (var (json, tv) in seen)
        {
            using var doc = JsonDocument.Parse(json);
            var verdict = doc.RootElement.GetProperty("verdict");
            // A message with a verdict must have arrived with the TV already showing it. One
            // without a verdict must not carry a card either, since the card would give the result
            // away.
            if (verdict.ValueKind != JsonValueKind.Null) Assert.True(tv, "a verdict reached the page before the TV showed it: " + json);
            else Assert.Equal(JsonValueKind.Null, doc.RootElement.GetProperty("card").ValueKind);
        }
        var last = JsonDocument.Parse(seen[^1].json).RootElement;
        Assert.Equal("lie", last.GetProperty("verdict").GetString());
        // Ann's own client opened this stream, so "you" below means her: a right guess on "lie"
        // gives her 1 point, and Bo's "truth" gives 0.
        Assert.Equal("Ann", Assert.Single(last.GetProperty("right").EnumerateArray()).GetString());
        Assert.True(last.GetProperty("you").GetProperty("right").GetBoolean());
        Assert.Equal(1, last.GetProperty("you").GetProperty("score").GetInt32());
        Assert.Equal("Ann 1, Bo 0", string.Join(", ", rig.Guests.View.Scoreboard.Select(g => $"{g.Name} {g.Score}")));
    }

    /// <summary>
    /// True once the newest message carries both a verdict and a score above zero. It fits only a
    /// listener who guessed right; for one who guessed wrong it would stay false until the caller's
    /// time ran out.
    /// </summary>
    private static bool Settled(List<(string json, bool tvShown)> messages)
    {
        string json;
        // Null stands for no message yet, which counts as not settled.
        lock (messages) json = messages.Count > 0 ? messages[^1].json : null;
        if (json == null) return false;
        var last = JsonDocument.Parse(json).RootElement;
        return last.GetProperty("verdict").ValueKind == JsonValueKind.String
               && last.TryGetProperty("you", out var you) && you.ValueKind == JsonValueKind.Object
               && you.TryGetProperty("score", out var score) && score.ValueKind == JsonValueKind.Number && score.GetInt32() > 0;
    }

    [Fact]
    public void TheRoundsCardIsAPngAtAnUnguessableUrlThatANewPartyEnds()
    {
        using var rig = new GuestRig();
        var ann = rig.Phone(2);
        rig.Post(ann, "/join", "name", "Ann").Dispose();
        rig.Guests.View.GetType(); // the record's case for the card
        // Holds an accent, Chinese characters and an emoji that takes two UTF-16 units, so the
        // card has to be drawn from more than plain Latin text.
        rig.App.Scene.FindComponent<PartyNight>().Record.SetSubject("Zoë 山田 \U0001F389");
        rig.App.Scene.FindComponent<PartyNight>().Record.SetQuestion("Did you eat the last slice of the cake?");
        rig.App.Driver.Press(GuestRig.Pad);
        rig.App.Driver.Wait(2.5);
        rig.App.Driver.Release(GuestRig.Pad);
        var moment = rig.App.Scene.FindComponent<FingerprintEvents>().verdictMoment;
        for (int i = 0; i < 600 && !moment.IsShown; i++) rig.App.Driver.Frame();
        var card = rig.Room.State.Card;
        Assert.NotNull(card);
        var m = System.Text.RegularExpressions.Regex.Match(card, "^/p/" + rig.Guests.View.Room + "/card/([A-Za-z0-9_-]{22})\\.png$");
        Assert.True(m.Success, card);
        // Turns base64url back into ordinary base64. The 22 characters need "==" to reach 24, a
        // multiple of four, and then decode to exactly 16 bytes.
        Assert.Equal(16, Convert.FromBase64String(m.Groups[1].Value.Replace('-', '+').Replace('_', '/') + "==").Length);

        using (var res = rig.Get(ann, rig.Origin + card))
        {
            Assert.Equal(HttpStatusCode.OK, res.StatusCode);
            Assert.Equal("image/png", res.Content.Headers.ContentType.MediaType);
            var bytes = GuestRig.Bytes(res);
            // Decode gives null for data that isn't an image, so the content type alone isn't
            // taken as proof.
            using var bitmap = SKBitmap.Decode(bytes);
            Assert.NotNull(bitmap);
            Assert.Equal((GuestCard.Width, GuestCard.Height), (bitmap.Width, bitmap.Height));
            // The stamp is drawn in the verdict's colour.
            var tint = GuestCards.Tint(moment.Verdict);
            // Every second pixel is sampled both ways: 185 rows by 440 columns, 81,400 samples.
            // More than 2000 hits means about 2.5 percent of the area, far beyond a few stray
            // pixels.
            int stamp = 0;
            for (int y = 250; y < 620; y += 2)
                for (int x = 100; x < 980; x += 2)
                    if (Near(bitmap.GetPixel(x, y), tint)) stamp++;
            Assert.True(stamp > 2000, $"only {stamp} pixels of the stamp's colour");
        }
        // Another token of the same form is no card; nor is the card under another room.
        var other = card[..^6] + (card[^6] == 'A' ? 'B' : 'A') + ".png";
        using (var wrong = rig.Get(ann, rig.Origin + other)) Assert.Equal(HttpStatusCode.NotFound, wrong.StatusCode);

        rig.App.Scene.FindComponent<PartyNight>().Record.NewParty();
        rig.App.Driver.Frame();
        // The same URL was served a moment ago, so the 404 shows that the new party withdrew the
        // card.
        using (var gone = rig.Get(ann, rig.Origin + card)) Assert.Equal(HttpStatusCode.NotFound, gone.StatusCode);
        Assert.Null(rig.Room.State.Card);
    }

    [Fact]
    public void ANewScanDuringTheRevealLeavesTheRevealedRoundsVerdictToReachThePages()
    {
        using var rig = new GuestRig();
        var ann = rig.Phone(2);
        rig.Post(ann, "/join", "name", "Ann").Dispose();
        // Ann is the only guest, so the single key is hers. It is kept to find her entry again
        // after the rounds overlap.
        var hash = rig.Room.State.ByToken.Keys.Single();
        rig.App.Driver.Press(GuestRig.Pad);
        rig.App.Driver.Wait(0.5);
        rig.Post(ann, "/vote", "vote", "lie").Dispose();
        rig.App.Driver.Wait(2);
        rig.App.Driver.Release(GuestRig.Pad);
        rig.App.Driver.Wait(0.5);
        // The first round is locked but has no verdict yet; the next press has to fall in this gap
        // for the test to mean anything.
        Assert.Equal("locked", rig.Room.State.Phase);
        // The next scan starts while the first is still being analysed.
        rig.App.Driver.Press(GuestRig.Pad);
        rig.App.Driver.Frame();
        Assert.Equal("voting", rig.Room.State.Phase);
        Assert.Null(rig.Room.State.Verdict);
        var record = rig.App.Scene.FindComponent<PartyNight>().Record;
        // Waits on the party's record and not on the verdict moment, as the record gaining a round
        // is what marks the first scan as settled.
        for (int i = 0; i < 600 && record.Rounds.Count == 0; i++) rig.App.Driver.Frame();
        Assert.Single(record.Rounds);
        var state = rig.Room.State;
        Assert.Equal("voting", state.Phase);
        // Two rounds show in one state here: the phase belongs to the new scan, while verdict and
        // card belong to the one just recorded.
        Assert.Equal(record.Rounds[0].Verdict.Key(), state.Verdict);
        Assert.NotNull(state.Card);
        // The verdict isn't forced in this test, so the expected result is worked out from the
        // record: Ann voted "lie" and is right only if the round was one.
        Assert.Equal(record.Rounds[0].Verdict == Verdict.Lie, state.ByToken[hash].Right);
        // Her vote was for the finished round, so it must not show up as a vote in the round now
        // open.
        Assert.Null(state.ByToken[hash].Vote);
        Assert.Equal(record.Rounds[0].Verdict == Verdict.Lie ? 1 : 0, rig.Guests.View.Guests[0].Score);
    }

    [Fact]
    public void WithTheColourBlindPaletteTheCardAndThePagesTakeItsColours()
    {
        using var rig = new GuestRig();
        var ann = rig.Phone(2);
        rig.Post(ann, "/join", "name", "Ann").Dispose();
        rig.App.Scene.FindComponent<VeriMark.App.AccessOptions>().ToggleVerdictPalette();
        rig.App.Driver.Frame();
        // Asserted before the scan, so a toggle that went the wrong way fails here and not later
        // as a puzzling pixel count.
        Assert.True(rig.Room.State.ColourBlind);
        Assert.Contains("\"palette\":\"colour-blind\"", GuestStateJson.Build(rig.Room.State, null));
        rig.App.Driver.Press(GuestRig.Pad);
        rig.App.Driver.Wait(2.5);
        rig.App.Driver.Release(GuestRig.Pad);
        var moment = rig.App.Scene.FindComponent<FingerprintEvents>().verdictMoment;
        for (int i = 0; i < 600 && !moment.IsShown; i++) rig.App.Driver.Frame();
        using var res = rig.Get(ann, rig.Origin + rig.Room.State.Card);
        using var bitmap = SKBitmap.Decode(GuestRig.Bytes(res));
        // Counts both palettes over the same samples. The verdict isn't forced, so for any that
        // can come up the two tints must differ by at least 24 in some channel; otherwise one
        // pixel counts for both and the zero check fails.
        int ours = 0, standard = 0;
        for (int y = 200; y < 1100; y += 2)
            for (int x = 60; x < 1020; x += 2)
            {
                var p = bitmap.GetPixel(x, y);
                if (Near(p, GuestCards.Tint(moment.Verdict, colourBlind: true))) ours++;
                if (Near(p, GuestCards.Tint(moment.Verdict))) standard++;
            }
        Assert.True(ours > 2000, $"only {ours} pixels of the colour-blind tint");
        Assert.Equal(0, standard);
    }

    /// <summary>
    /// Each channel may differ by up to 23, so slightly blended pixels still count; 24 in any one
    /// channel is a miss. Alpha is ignored.
    /// </summary>
    private static bool Near(SKColor a, PictureColour b) =>
        Math.Abs(a.Red - b.R) < 24 && Math.Abs(a.Green - b.G) < 24 && Math.Abs(a.Blue - b.B) < 24;

    [Fact]
    public void PartyModeOffMeansNothingListensForGuests()
    {
        using var rig = new GuestRig(party: false);
        Assert.False(rig.Room.IsOpen);
        Assert.Null(rig.Guests.View.JoinUrl);
        // Opens the room on a running app. The join URL is read only after this, since there is
        // none while the room is closed.
        rig.Guests.SetPartyMode(true);
        var url = rig.JoinUrl;
        Assert.NotNull(rig.Guests.View.JoinCode);
        var phone = rig.Phone(2);
        using (var page = rig.Get(phone, url)) Assert.Equal(HttpStatusCode.OK, page.StatusCode);
        rig.Guests.SetPartyMode(false);
        Assert.Null(rig.Guests.View.JoinUrl);
        // A new phone has no kept-alive connection, so the request must connect afresh and fails
        // there. The URL saved earlier is used because the room no longer offers one.
        Assert.ThrowsAny<HttpRequestException>(() => rig.Get(rig.Phone(3), url));
    }

    [Fact]
    public void BodiesOverOneKilobyteAndUnknownMethodsAreRefused()
    {
        using var rig = new GuestRig();
        var phone = rig.Phone(2);
        // The encoded body is "name=" plus 2000 letters, 2005 bytes, about twice the limit.
        using (var big = rig.Post(phone, "/join", "name", new string('x', 2000))) Assert.Equal(HttpStatusCode.RequestEntityTooLarge, big.StatusCode);
        using (var get = rig.Get(phone, rig.JoinUrl + "/join")) Assert.Equal(HttpStatusCode.MethodNotAllowed, get.StatusCode);
        // Only a zero-width character, a direction mark and a space: nothing is left after
        // cleaning, so the join is refused as having no name.
        using (var noName = rig.Post(phone, "/join", "name", "\u200B\u202E ")) Assert.Equal("{\"error\":\"name\"}", GuestRig.Body(noName));
        // Phone 3 never joined and so sends no guest cookie, which makes its vote forbidden.
        using (var vote = rig.Post(rig.Phone(3), "/vote", "vote", "truth")) Assert.Equal(HttpStatusCode.Forbidden, vote.StatusCode);
        // The room typed in small letters leads to its page; its other routes only under its own spelling.
        var lower = rig.Origin + "/p/" + rig.Guests.View.Room.ToLowerInvariant();
        using (var typed = rig.Get(phone, lower))
        {
            Assert.Equal(HttpStatusCode.OK, typed.StatusCode);
            // After a redirect the response's request holds the final URL, so this shows that the
            // small-letter address led to the room's own spelling.
            Assert.Equal(new Uri(rig.JoinUrl).AbsolutePath, typed.RequestMessage.RequestUri.AbsolutePath);
        }
        // The same request under the room's own spelling got 405 above; 404 here shows that the
        // route isn't matched at all.
        using (var events = rig.Get(phone, lower + "/join")) Assert.Equal(HttpStatusCode.NotFound, events.StatusCode);
        // None of the refused requests may have left a guest behind.
        Assert.Empty(rig.Guests.View.Guests);
    }
}

[Collection(nameof(GuestRateTests))] // pure: its own clock
public class GuestRateTests
{
    [Fact]
    public void FiveRequestsASecondPerGuestTheSixthWaitsAndOtherGuestsAreNotTouched()
    {
        long now = 1_000_000;
        // The lambda captures the variable itself, so raising now moves the limiter's clock. It
        // counts in Stopwatch ticks, where Frequency ticks make one second.
        var rate = new VeriMark.Remote.Guests.KeyedRate(VeriMark.Remote.Guests.GuestEndpoints.GuestRate, () => now);
        for (int i = 0; i < 5; i++) Assert.True(rate.Allow("ann"));
        Assert.False(rate.Allow("ann"));
        // Each key has its own allowance, so a guest who has used up theirs doesn't hold up
        // another.
        Assert.True(rate.Allow("bo"));
        // Refused requests do not count: once the first of the five is a second old, one more goes.
        now += System.Diagnostics.Stopwatch.Frequency - 1;
        // One tick short of a second, the first five still count.
        Assert.False(rate.Allow("ann"));
        now += 1;
        // All five were made at the same tick, so they expire together and five more go through.
        // Had the refusal one tick earlier counted, only four would.
        for (int i = 0; i < 5; i++) Assert.True(rate.Allow("ann"));
        Assert.False(rate.Allow("ann"));
    }
}
