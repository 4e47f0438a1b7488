/*
 * Tests the phone remote's server over real loopback HTTP. StillTime drives the life of pairing
 * codes, and RemoteRig joins a RemoteControl, a Scene, a log and two clients, one paired and one
 * without cookies. A posted tap or question is queued by the server and answered after a frame has
 * applied it, so tests send such requests with SendWhileRunning, which runs frames on the test
 * thread meanwhile. Restarts are played by opening a second rig on the same data folder. The tests
 * cover pairing, forgetting, event streams, limits on requests, the settings file and what is
 * logged.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;
using VeriMark.Platform;
using VeriMark.Remote;
using Xunit;

namespace VeriMark.Tests.Remote;

/// <summary>A clock for pairing codes that moves only when told.</summary>
internal sealed class StillTime : TimeProvider
{
    /// <summary>
    /// UTC ticks, read and moved through Interlocked because server threads may ask for the time
    /// while the test thread advances it.
    /// </summary>
    private long _ticks = new DateTimeOffset(2027, 1, 2, 21, 0, 0, TimeSpan.Zero).UtcTicks;
    public override DateTimeOffset GetUtcNow() => new(Interlocked.Read(ref _ticks), TimeSpan.Zero);
    public void Advance(TimeSpan by) => Interlocked.Add(ref _ticks, by.Ticks);
}

/// <summary>
/// A remote on loopback with a temporary data folder, a scene to drain its requests, and a log.
/// Once the server listens the rig pairs as a phone (its client keeps the cookie), so
/// <see cref="Url"/> is the pad itself.
/// </summary>
internal sealed class RemoteRig : IDisposable
{
    public readonly string DataDir;
    /// <summary>
    /// True when the rig made up the folder's path itself. A folder given by the caller outlives
    /// the rig, which is how a restart on the same data is tested.
    /// </summary>
    private readonly bool _ownsDataDir;
    public readonly InMemoryLoggerProvider Log = new();
    public readonly ILoggerFactory LoggerFactory;
    public readonly RemoteControl Control;
    public readonly Scene Scene;
    public readonly StillTime Time = new();
    public readonly CookieContainer Cookies = new();
    /// <summary>The paired phone: keeps its cookie, follows no redirect.</summary>
    public readonly HttpClient Http;
    /// <summary>A client without any cookie: a guest's phone.</summary>
    public readonly HttpClient Bare = new(new SocketsHttpHandler { UseProxy = false, AllowAutoRedirect = false, UseCookies = false }) { Timeout = TimeSpan.FromSeconds(20) };
    /// <summary>
    /// Filled by the handlers hooked up in the constructor, so an entry means that the request got
    /// as far as the app's side.
    /// </summary>
    public readonly List<RemoteVerdict> Taps = new();
    public readonly List<RemoteQuestion> Questions = new();
    /// <summary>
    /// The last port seen while listening. Control.Port is 0 when the remote is off, and tests
    /// still need an address to knock on then.
    /// </summary>
    private int _port;

    /// <param name="on">The switch for this run; null: as the folder says.</param>
    /// <param name="dataDir">The data folder; by default a new one, removed with the rig.</param>
    public RemoteRig(bool? on = true, int port = 0, Func<long> clock = null, bool loopbackOnly = true, string dataDir = null, bool pair = true)
    {
        _ownsDataDir = dataDir == null;
        DataDir = dataDir ?? Path.Combine(Path.GetTempPath(), "verimark-remote-" + Guid.NewGuid().ToString("N"));
        LoggerFactory = Microsoft.Extensions.Logging.LoggerFactory.Create(b => b.AddProvider(Log).SetMinimumLevel(LogLevel.Information));
        Http = new HttpClient(new SocketsHttpHandler { UseProxy = false, AllowAutoRedirect = false, CookieContainer = Cookies }) { Timeout = TimeSpan.FromSeconds(20) };
        Control = new RemoteControl(new RemoteOptions { DataDir = DataDir, EnabledOverride = on, PortOverride = port, LoopbackOnly = loopbackOnly, Clock = clock, Time = Time }, LoggerFactory);
        Scene = new Scene(VeriMark.Platform.Backends.PlatformFactory.Furnish(new PlatformServices { LoggerFactory = LoggerFactory }));
        // Attached before any pairing, because the scene's frames are what drain the control's
        // requests.
        Control.Attach(Scene);
        // Plays the app's part: a tap is noted, then published back as armed. The answer to the
        // phone's post is taken from the published state, which is why tests can expect the tapped
        // verdict in it.
        Control.VerdictTapped += t =>
        {
            Taps.Add(t);
            Control.Publish(Control.Status with { Armed = RemoteControl.Key(t) });
        };
        Control.QuestionAsked += q => Questions.Add(q);
        // With on set to null and a fresh folder nothing listens yet, so there is nobody to pair
        // with; such tests switch the remote on and call Pair themselves.
        if (pair && Control.IsListening) Pair();
    }

    /// <summary>
    /// Stores a port other than 0 in passing. After a restart on a new port the address follows it;
    /// once the remote is off, the old one stays.
    /// </summary>
    public string Origin => "http://127.0.0.1:" + (Control.Port != 0 ? _port = Control.Port : _port);
    public string Url => Origin + "/pad";

    /// <summary>The device cookie as a request header's value ("pad=…"), or "" before pairing.</summary>
    public string Cookie => Cookies.GetCookieHeader(new Uri(Origin + "/pad"));
    public string Token => Cookies.GetCookies(new Uri(Origin + "/pad"))["pad"]?.Value;

    /// <summary>Asks for a code and opens it as this rig's phone; returns the pairing answer.</summary>
    public HttpResponseMessage OpenCode(HttpClient client = null, string url = null)
    {
        // Without a URL a new code is requested, which ends any earlier one. Tests pass a URL to
        // try a code that is spent, expired or replaced.
        if (url == null)
        {
            Control.PairPhone();
            url = Control.PairingUrl;
        }
        return SendWhileRunning(new HttpRequestMessage(HttpMethod.Get, url), client);
    }

    public void Pair()
    {
        // The pairing answer is a 303 to /pad. The clients follow no redirect, so the answer
        // itself can be checked here; the cookie is already in the container.
        using var r = OpenCode();
        Assert.Equal(HttpStatusCode.SeeOther, r.StatusCode);
        Assert.Equal("/pad", r.Headers.Location?.OriginalString);
    }

    public void Frame() => Scene.Frame(1 / 60.0);

    /// <summary>Sends the request while the frame loop runs, as the app's would.</summary>
    public HttpResponseMessage SendWhileRunning(HttpRequestMessage req, HttpClient client = null)
    {
        // Sent asynchronously because this same thread must run the frames: a blocking send of a
        // tap would wait for a frame that could not come. The short sleep keeps the loop from
        // taking a whole core.
        var task = (client ?? Http).SendAsync(req);
        while (!task.IsCompleted)
        {
            Frame();
            Thread.Sleep(5);
        }
        return task.GetAwaiter().GetResult();
    }

    public HttpResponseMessage Get(string url) => Http.GetAsync(url).GetAwaiter().GetResult();

    public static string Body(HttpResponseMessage r) => r.Content.ReadAsStringAsync().GetAwaiter().GetResult();

    /// <summary>An event stream, open until disposed.</summary>
    public HttpResponseMessage OpenStream(string url, HttpClient client = null) =>
        (client ?? Http).GetAsync(url + "/events", HttpCompletionOption.ResponseHeadersRead).GetAwaiter().GetResult();

    /// <summary>
    /// Waits at most the given time and returns false if the task is still running; a task that
    /// failed throws here instead.
    /// </summary>
    public static bool Finishes(Task t, int milliseconds) => t.Wait(milliseconds);

    public static T Result<T>(Task<T> t) => t.GetAwaiter().GetResult();

    public HttpRequestMessage PostVerdict(string body, string url = null) => Post("/verdict", body, url);

    public HttpRequestMessage Post(string route, string body, string url = null)
    {
        var req = new HttpRequestMessage(HttpMethod.Post, (url ?? Url) + route) { Content = new StringContent(body, Encoding.UTF8, "text/plain") };
        // The header a browser would send with a post from the pad's own page; the cross-origin
        // test takes it off and sets others.
        req.Headers.TryAddWithoutValidation("Origin", Origin);
        return req;
    }

    public void Dispose()
    {
        // The control goes first so that the server stops before its scene, clients and logging
        // are taken away. The folder is removed last, and a failure to remove it does not fail the
        // test.
        Control.Dispose();
        Scene.Dispose();
        Http.Dispose();
        Bare.Dispose();
        LoggerFactory.Dispose();
        if (_ownsDataDir) try { Directory.Delete(DataDir, true); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}

public class RemoteServerTests
{
    [Fact]
    public void ThePageAndItsAssetsAreServedWithStrictHeaders()
    {
        using var rig = new RemoteRig();
        using var page = rig.Get(rig.Url);
        Assert.Equal(HttpStatusCode.OK, page.StatusCode);
        var html = RemoteRig.Body(page);
        var path = new Uri(rig.Url).AbsolutePath;
        Assert.Contains($"src=\"{path}/page.js\"", html);
        // The page may name no absolute address. "http-equiv" is taken out first, since that
        // attribute would match the search by its name alone.
        Assert.DoesNotContain("http", html.Replace("http-equiv", ""), StringComparison.OrdinalIgnoreCase);
        Assert.Contains("default-src 'none'", page.Headers.GetValues("Content-Security-Policy").Single());
        Assert.Contains("frame-ancestors 'none'", page.Headers.GetValues("Content-Security-Policy").Single());
        Assert.Equal("no-referrer", page.Headers.GetValues("Referrer-Policy").Single());
        Assert.Equal("nosniff", page.Headers.GetValues("X-Content-Type-Options").Single());
        Assert.Equal("DENY", page.Headers.GetValues("X-Frame-Options").Single());
        Assert.True(page.Headers.CacheControl.NoStore);
        Assert.False(page.Headers.Contains("Server"));
        Assert.False(page.Headers.Contains("Access-Control-Allow-Origin"));
        foreach (var (asset, type) in new[] { ("page.js", "text/javascript"), ("page.css", "text/css"), ("icon.svg", "image/svg+xml") })
        {
            using var r = rig.Get(rig.Url + "/" + asset);
            Assert.Equal(HttpStatusCode.OK, r.StatusCode);
            Assert.StartsWith(type, r.Content.Headers.ContentType.ToString());
        }
    }

    /// <summary>
    /// Near misses of real routes: a code of the right length that was not issued, other letter
    /// case, a longer name, an unknown asset and a trailing slash. The client is paired, so the 404
    /// cannot come from a missing cookie.
    /// </summary>
    [Theory]
    [InlineData("/")]
    [InlineData("/r/")]
    [InlineData("/p/")]
    [InlineData("/p/AAAAAAAAAAAAAAAAAAAAAA")]
    [InlineData("/p/short")]
    [InlineData("/favicon.ico")]
    [InlineData("/PAD")]
    [InlineData("/padx")]
    [InlineData("/pad/nothing-here")]
    [InlineData("/pad/page.js/")]
    [InlineData("/r/pad")]
    public void AnythingElseIsAPlain404EvenForAPairedPhone(string path)
    {
        using var rig = new RemoteRig();
        using var r = rig.Get(rig.Origin + path);
        Assert.Equal(HttpStatusCode.NotFound, r.StatusCode);
        Assert.Equal("Not found\n", RemoteRig.Body(r));
    }

    /// <summary>
    /// "{token}" is replaced by the rig's real token, so the last two cases are a valid token with
    /// one letter too many and a valid token under another cookie name. The others send no cookie,
    /// an unknown token or an empty one.
    /// </summary>
    [Theory]
    [InlineData("/pad", null)]
    [InlineData("/pad/page.js", null)]
    [InlineData("/pad/events", null)]
    [InlineData("/pad", "pad=AAAAAAAAAAAAAAAAAAAAAA")]
    [InlineData("/pad", "pad=")]
    [InlineData("/pad", "pad={token}x")]
    [InlineData("/pad", "other={token}")]
    public void WithoutAPairedPhonesTokenThePadIsAPlain404(string path, string cookie)
    {
        using var rig = new RemoteRig();
        var req = new HttpRequestMessage(HttpMethod.Get, rig.Origin + path);
        if (cookie != null) req.Headers.TryAddWithoutValidation("Cookie", cookie.Replace("{token}", rig.Token));
        // The client without cookies is needed here: the paired one would add its own valid
        // cookie.
        using var r = rig.Bare.Send(req);
        Assert.Equal(HttpStatusCode.NotFound, r.StatusCode);
        Assert.Equal("Not found\n", RemoteRig.Body(r));
        Assert.True(rig.Log.Contains("not a paired phone"));
    }

    [Fact]
    public void APairingCodeWorksOnceAndForTwoMinutesAtMost()
    {
        using var rig = new RemoteRig(pair: false);
        rig.Control.PairPhone();
        var url = rig.Control.PairingUrl;
        // 22 characters of a 64-letter alphabet hold 132 bits, enough to carry 128.
        Assert.Matches(@"^http://127\.0\.0\.1:\d+/p/[A-Za-z0-9_-]{22}$", url);
        Assert.Equal(120, rig.Control.PairingSecondsLeft);
        Assert.NotNull(rig.Control.PairingCode);
        using (var first = rig.OpenCode(url: url)) Assert.Equal(HttpStatusCode.SeeOther, first.StatusCode);
        // Spent: the panel's code is gone, and the same URL is a plain 404 for anyone.
        Assert.Null(rig.Control.PairingUrl);
        Assert.Null(rig.Control.PairingCode);
        using (var again = rig.OpenCode(rig.Bare, url)) Assert.Equal(HttpStatusCode.NotFound, again.StatusCode);
        using (var same = rig.OpenCode(url: url)) Assert.Equal(HttpStatusCode.NotFound, same.StatusCode);
        Assert.Single(rig.Control.Phones);

        // A new code, photographed and opened two minutes later: 404, and the panel has dropped it.
        rig.Control.PairPhone();
        var late = rig.Control.PairingUrl;
        // The limit is reached at exactly 120 s: after 119 s one second is left and the URL is
        // still offered, and one second more gives 404.
        rig.Time.Advance(TimeSpan.FromSeconds(119));
        rig.Frame();
        Assert.Equal(1, rig.Control.PairingSecondsLeft);
        Assert.NotNull(rig.Control.PairingUrl);
        rig.Time.Advance(TimeSpan.FromSeconds(1));
        using (var expired = rig.OpenCode(rig.Bare, late)) Assert.Equal(HttpStatusCode.NotFound, expired.StatusCode);
        Assert.Null(rig.Control.PairingUrl);
        // Still the phone from the first code: neither the repeated nor the expired attempts added
        // one.
        Assert.Single(rig.Control.Phones);

        // A newer code replaces an older one at once.
        rig.Control.PairPhone();
        var older = rig.Control.PairingUrl;
        rig.Control.PairPhone();
        using (var replaced = rig.OpenCode(rig.Bare, older)) Assert.Equal(HttpStatusCode.NotFound, replaced.StatusCode);
        // Closing the panel ends the code.
        rig.Control.CancelPairing();
        Assert.Null(rig.Control.PairingUrl);
    }

    [Fact]
    public void APairedPhoneOpeningANewCodeKeepsItsPlaceWithANewToken()
    {
        using var rig = new RemoteRig();
        var first = rig.Control.Phones.Single();
        var oldToken = rig.Token;
        // The client sends its present cookie with the new code, and by that the server knows the
        // phone: same id and name, no second entry, but a fresh token in place of the old.
        rig.Pair();
        Assert.Equal(first.Id, rig.Control.Phones.Single().Id);
        Assert.Equal(first.Name, rig.Control.Phones.Single().Name);
        Assert.NotEqual(oldToken, rig.Token);
        var req = new HttpRequestMessage(HttpMethod.Get, rig.Url);
        req.Headers.TryAddWithoutValidation("Cookie", "pad=" + oldToken);
        using (var old = rig.Bare.Send(req)) Assert.Equal(HttpStatusCode.NotFound, old.StatusCode);
        using (var fresh = rig.Get(rig.Url)) Assert.Equal(HttpStatusCode.OK, fresh.StatusCode);
    }

    [Fact]
    public void ThePhonesTokenIsAStrictHttpOnlyCookieOf128BitsKeptOnlyAsAHash()
    {
        using var rig = new RemoteRig(pair: false);
        rig.Control.PairPhone();
        var req = new HttpRequestMessage(HttpMethod.Get, rig.Control.PairingUrl);
        // The phone's name is made from this header: Android and Chrome here give "Android ·
        // Chrome".
        req.Headers.UserAgent.ParseAdd("Mozilla/5.0 (Linux; Android 14; Pixel 8) AppleWebKit/537.36 (KHTML, like Gecko) Chrome/131.0 Mobile Safari/537.36");
        // Sent by the client without cookies, so the phone is new to the server.
        using var r = rig.SendWhileRunning(req, rig.Bare);
        Assert.Equal(HttpStatusCode.SeeOther, r.StatusCode);
        var cookie = r.Headers.GetValues("Set-Cookie").Single();
        var m = System.Text.RegularExpressions.Regex.Match(cookie, "^pad=([A-Za-z0-9_-]{22});");
        Assert.True(m.Success, cookie);
        var token = m.Groups[1].Value;
        // Attribute names are compared in lower case because cookies do not distinguish case in
        // them.
        var attributes = cookie.Split(';').Select(a => a.Trim().ToLowerInvariant()).ToList();
        Assert.Contains("httponly", attributes);
        Assert.Contains("samesite=strict", attributes);
        Assert.Contains("path=/", attributes);
        Assert.Equal("Android · Chrome", rig.Control.Phones.Single().Name);
        var file = File.ReadAllText(Path.Combine(rig.DataDir, RemoteSettings.FileName));
        // The file must hold the hash and not the token, so that reading the file does not yield a
        // cookie that opens the pad.
        Assert.DoesNotContain(token, file);
        Assert.Contains(DeviceToken.Hash(token), file);
        Assert.DoesNotContain(rig.Log.Lines, l => l.Message.Contains(token));
    }

    [Fact]
    public void ForgettingOnePhoneEndsItsPageAndTokenButNotTheOthers()
    {
        using var rig = new RemoteRig();
        // A cookie container of its own makes this client a second phone.
        var other = new CookieContainer();
        using var otherHttp = new HttpClient(new SocketsHttpHandler { UseProxy = false, AllowAutoRedirect = false, CookieContainer = other });
        using (var paired = rig.OpenCode(otherHttp)) Assert.Equal(HttpStatusCode.SeeOther, paired.StatusCode);
        Assert.Equal(2, rig.Control.Phones.Count);
        // Two phones of the same kind are told apart by their names.
        Assert.Equal(2, rig.Control.Phones.Select(p => p.Name).Distinct().Count());
        using var mine = rig.OpenStream(rig.Url);
        using var theirs = rig.OpenStream(rig.Url, otherHttp);
        // Both streams must be registered before the forgetting, or there might be no open page
        // yet to receive the event.
        WaitFor(() => rig.Control.Phones.All(p => p.Open));

        // The rig's own phone, which was paired in the constructor and so comes first; the checks
        // on "mine" rest on that order.
        var first = rig.Control.Phones[0];
        rig.Control.Forget(first.Id);
        // ReadToEnd returns when the server ends the stream, so this also shows that the page was
        // closed and not just told.
        Assert.Contains("event: forgotten", new StreamReader(mine.Content.ReadAsStream()).ReadToEnd());
        using (var gone = rig.Get(rig.Url)) Assert.Equal(HttpStatusCode.NotFound, gone.StatusCode);
        using (var goneTap = rig.SendWhileRunning(rig.PostVerdict("truth"))) Assert.Equal(HttpStatusCode.NotFound, goneTap.StatusCode);
        Assert.Empty(rig.Taps);

        Assert.Single(rig.Control.Phones);
        // A tap is answered as armed during a scan, so the phase is set before the other phone
        // taps.
        rig.Control.Publish(new RemoteStatus(RemotePhase.Scanning));
        using (var tap = rig.SendWhileRunning(rig.PostVerdict("lie"), otherHttp)) Assert.Equal("{\"armed\":\"lie\"}", RemoteRig.Body(tap));
        Assert.Equal(new[] { RemoteVerdict.Lie }, rig.Taps);
        // And it is off the disk: a restart does not bring it back.
        Assert.DoesNotContain(first.Id, File.ReadAllText(Path.Combine(rig.DataDir, RemoteSettings.FileName)));
    }

    [Fact]
    public void SwitchingTheRemoteOffClosesEveryOpenPageAtOnce()
    {
        using var rig = new RemoteRig();
        using var stream = rig.OpenStream(rig.Url);
        var reader = new StreamReader(stream.Content.ReadAsStream());
        Assert.Equal("retry: 2000", reader.ReadLine());
        rig.Control.SetEnabled(false);
        var read = reader.ReadToEndAsync();
        // The read is bounded to 5 s, so a stream left open fails the test with a message and does
        // not hang it.
        Assert.True(RemoteRig.Finishes(read, 5000), "the page's stream stayed open");
        Assert.Contains("event: off", RemoteRig.Result(read));
        // Still paired: on again, the same phone is served.
        rig.Control.SetEnabled(true);
        using var again = rig.Get(rig.Url);
        Assert.Equal(HttpStatusCode.OK, again.StatusCode);
    }

    /// <summary>
    /// Start-with-app and a paired phone must both hold. The middle case has a phone but not the
    /// setting, the last has the setting but no phone.
    /// </summary>
    [Theory]
    [InlineData(true, true, true)]
    [InlineData(false, true, false)]
    [InlineData(true, false, false)]
    public void AtLaunchTheRemoteListensOnlyWithStartWithTheAppAndAPairedPhone(bool startWithApp, bool paired, bool listens)
    {
        var dir = Path.Combine(Path.GetTempPath(), "verimark-remote-" + Guid.NewGuid().ToString("N"));
        try
        {
            // The override switches this first run on so that it can pair; the second rig passes
            // null and therefore shows what the folder alone decides.
            using (var rig = new RemoteRig(on: true, dataDir: dir, pair: paired))
            {
                Assert.False(rig.Control.StartWithApp);
                rig.Control.SetStartWithApp(startWithApp);
            }
            using var after = new RemoteRig(on: null, dataDir: dir, pair: false);
            Assert.Equal(listens, after.Control.IsListening);
            Assert.Equal(listens, after.Control.Enabled);
            Assert.Equal(startWithApp, after.Control.StartWithApp);
        }
        finally { try { Directory.Delete(dir, true); } catch (IOException) { } }
    }

    [Fact]
    public void ANewFileStartsWithTheRemoteOffAndAnOldSharedCodePairsNobody()
    {
        var dir = Path.Combine(Path.GetTempPath(), "verimark-remote-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        var old = Secret.New();
        // A file with "enabled" and one shared "secret", and no list of phones. The "enabled":
        // true in it must not switch the remote on, and the secret must not open anything.
        File.WriteAllText(Path.Combine(dir, RemoteSettings.FileName), $"{{\"enabled\": true, \"port\": 8470, \"secret\": \"{old}\"}}");
        try
        {
            using var rig = new RemoteRig(on: null, dataDir: dir, pair: false);
            Assert.False(rig.Control.IsListening);
            Assert.Empty(rig.Control.Phones);
            // Switched on by hand, so that the old address gets a real 404 and not a refused
            // connection.
            rig.Control.SetEnabled(true);
            using var r = rig.Bare.Send(new HttpRequestMessage(HttpMethod.Get, rig.Origin + "/r/" + old));
            Assert.Equal(HttpStatusCode.NotFound, r.StatusCode);
        }
        finally { try { Directory.Delete(dir, true); } catch (IOException) { } }
    }

    [Fact]
    public void ATapIsAppliedOnTheFrameLoopAndTheAnswerWaitsForIt()
    {
        using var rig = new RemoteRig();
        rig.Control.Publish(new RemoteStatus(RemotePhase.Scanning));
        // No frames run here, in contrast to SendWhileRunning, so the request stays unanswered for
        // the 300 ms below.
        var task = rig.Http.SendAsync(rig.PostVerdict("truth"));
        // No frame, no tap: the server only queues it.
        Assert.False(RemoteRig.Finishes(task, 300));
        Assert.Empty(rig.Taps);
        while (!task.IsCompleted) { rig.Frame(); Thread.Sleep(5); }
        using var r = RemoteRig.Result(task);
        Assert.Equal(HttpStatusCode.OK, r.StatusCode);
        Assert.Equal("{\"armed\":\"truth\"}", RemoteRig.Body(r));
        Assert.Equal(new[] { RemoteVerdict.Truth }, rig.Taps);

        // The trailing newline is accepted: surrounding whitespace does not spoil a verdict.
        using var lie = rig.SendWhileRunning(rig.PostVerdict("lie\n"));
        Assert.Equal("{\"armed\":\"lie\"}", RemoteRig.Body(lie));
        using var maybe = rig.SendWhileRunning(rig.PostVerdict("maybe"));
        Assert.Equal("{\"armed\":\"maybe\"}", RemoteRig.Body(maybe));
        Assert.Equal(new[] { RemoteVerdict.Truth, RemoteVerdict.Lie, RemoteVerdict.Maybe }, rig.Taps);
    }

    [Fact]
    public void ATapOutsideTheScanArmsNothing()
    {
        // The phase is still idle. The rig's handler publishes the tapped verdict as armed even
        // then, so the null in the answer shows that the control reports armed verdicts for a scan
        // alone.
        using var rig = new RemoteRig();
        using var r = rig.SendWhileRunning(rig.PostVerdict("truth"));
        Assert.Equal(HttpStatusCode.OK, r.StatusCode);
        Assert.Equal("{\"armed\":null}", RemoteRig.Body(r));
    }

    /// <summary>
    /// The paths exist but not with these methods, hence 405 and not 404. HEAD on the page is
    /// refused too, although GET is served.
    /// </summary>
    [Theory]
    [InlineData("GET", "/verdict", 405)]
    [InlineData("PUT", "/verdict", 405)]
    [InlineData("DELETE", "", 405)]
    [InlineData("POST", "", 405)]
    [InlineData("POST", "/events", 405)]
    [InlineData("PUT", "/page.js", 405)]
    [InlineData("OPTIONS", "/verdict", 405)]
    [InlineData("HEAD", "", 405)]
    [InlineData("PATCH", "/verdict", 405)]
    [InlineData("GET", "/ask", 405)]
    [InlineData("PUT", "/ask", 405)]
    public void OnlyThePadsThingsExistWithTheirMethods(string method, string route, int status)
    {
        using var rig = new RemoteRig();
        var req = new HttpRequestMessage(new HttpMethod(method), rig.Url + route);
        using var r = rig.Http.Send(req);
        Assert.Equal(status, (int)r.StatusCode);
    }

    /// <summary>
    /// The words are matched in lower case and as a whole: "MAYBE" fails, and so does "maybe lie",
    /// although both its words are valid.
    /// </summary>
    [Theory]
    [InlineData("MAYBE", 400)]
    [InlineData("", 400)]
    [InlineData("TRUTH", 400)]
    [InlineData("maybe lie", 400)]
    public void OnlyTruthMaybeOrLieIsAVerdict(string body, int status)
    {
        using var rig = new RemoteRig();
        using var r = rig.SendWhileRunning(rig.PostVerdict(body));
        Assert.Equal(status, (int)r.StatusCode);
        Assert.Empty(rig.Taps);
    }

    /// <summary>
    /// The limit is 1024 bytes inclusive. A chunked body announces no length, so its size shows
    /// only while it is read; those cases make sure the limit does not rest on Content-Length.
    /// </summary>
    [Theory]
    [InlineData(1024, false, 200)]
    [InlineData(1025, false, 413)]
    [InlineData(5000, false, 413)]
    [InlineData(1025, true, 413)]
    [InlineData(8000, true, 413)]
    public void BodiesOverOneKilobyteAreRefused(int size, bool chunked, int status)
    {
        using var rig = new RemoteRig();
        // "truth" padded with blanks up to the size: a valid verdict when it is small enough.
        var body = "truth" + new string(' ', size - 5);
        // Built with an empty body for its address and Origin header; the content is then
        // replaced.
        var req = rig.PostVerdict("");
        req.Content = chunked
            ? new ChunkedContent(Encoding.ASCII.GetBytes(body))
            : new ByteArrayContent(Encoding.ASCII.GetBytes(body));
        using var r = rig.SendWhileRunning(req);
        Assert.Equal(status, (int)r.StatusCode);
        Assert.Equal(status == 200 ? 1 : 0, rig.Taps.Count);
    }

    /// <summary>
    /// The limit holds for GET requests as well, on the page, an asset, the stream and a pairing
    /// code, and a body of 100 bytes there does no harm.
    /// </summary>
    [Theory]
    [InlineData("", 2000, 413)]
    [InlineData("/page.js", 2000, 413)]
    [InlineData("/events", 5000, 413)]
    [InlineData("/ask", 2000, 413)]
    [InlineData("{code}", 2000, 413)]
    [InlineData("", 100, 200)]
    public void AChunkedBodyOverOneKilobyteIsRefusedOnEveryRoute(string route, int size, int status)
    {
        using var rig = new RemoteRig();
        if (route == "{code}") rig.Control.PairPhone();
        var url = route == "{code}" ? rig.Control.PairingUrl : rig.Url + route;
        var req = new HttpRequestMessage(route == "/ask" ? HttpMethod.Post : HttpMethod.Get, url) { Content = new ChunkedContent(new byte[size]) };
        // No frames run during this send, so the answer must come from the server without the
        // frame loop. Headers are enough, since just the status is checked.
        using var r = rig.Http.Send(req, HttpCompletionOption.ResponseHeadersRead);
        Assert.Equal(status, (int)r.StatusCode);
    }

    [Fact]
    public void MoreThanTwentyRequestsInASecondFromOneAddressAreRefused()
    {
        // The limiter's clock in Stopwatch ticks, standing still unless the test adds to it, so a
        // slow machine cannot spread the 25 requests over more than one second.
        long now = 1_000_000;
        using var rig = new RemoteRig(clock: () => Volatile.Read(ref now));
        // The pairing's own request is a second behind.
        Interlocked.Add(ref now, System.Diagnostics.Stopwatch.Frequency);
        var codes = new List<int>();
        for (int i = 0; i < 25; i++)
        {
            using var r = rig.Get(rig.Url + "/page.css");
            codes.Add((int)r.StatusCode);
            // A calm answer: when to try again, not a bare refusal.
            if (i == 24)
            {
                Assert.Equal(TimeSpan.FromSeconds(1), r.Headers.RetryAfter?.Delta);
                Assert.Equal("Busy, try again in a second\n", RemoteRig.Body(r));
            }
        }
        // The first 20 pass and the last 5 get 429, in that order.
        Assert.Equal(Enumerable.Repeat(200, 20).Concat(Enumerable.Repeat(429, 5)), codes);
        // A second later the phone is served again; the refused requests did not count.
        Interlocked.Add(ref now, System.Diagnostics.Stopwatch.Frequency);
        using var again = rig.Get(rig.Url + "/page.css");
        Assert.Equal(HttpStatusCode.OK, again.StatusCode);
        // The refusals are logged folded, not one line each.
        Assert.Equal(1, rig.Log.Lines.Count(l => l.Message.Contains("too many requests")));
    }

    /// <summary>
    /// Origin and Sec-Fetch-Site are judged separately: a foreign or "null" origin is refused, and
    /// so is "cross-site" or "same-site" without any origin. "{origin}" becomes the rig's own
    /// address.
    /// </summary>
    [Theory]
    [InlineData("/verdict", "http://evil.example", null, 403)]
    [InlineData("/verdict", "null", null, 403)]
    [InlineData("/verdict", null, "cross-site", 403)]
    [InlineData("/verdict", "{origin}", "same-origin", 200)]
    [InlineData("/ask", "http://evil.example", null, 403)]
    [InlineData("/ask", null, "same-site", 403)]
    [InlineData("/ask", "{origin}", null, 200)]
    public void CrossOriginRequestsAreRefused(string route, string origin, string fetchSite, int status)
    {
        using var rig = new RemoteRig();
        var req = rig.Post(route, route == "/ask" ? "{\"id\":\"work-01\"}" : "truth");
        req.Headers.Remove("Origin");
        if (origin != null) req.Headers.TryAddWithoutValidation("Origin", origin.Replace("{origin}", rig.Origin));
        if (fetchSite != null) req.Headers.TryAddWithoutValidation("Sec-Fetch-Site", fetchSite);
        using var r = rig.SendWhileRunning(req);
        Assert.Equal(status, (int)r.StatusCode);
        Assert.False(r.Headers.Contains("Access-Control-Allow-Origin"));
        // The sum covers both routes: an accepted request leaves exactly one tap or one question,
        // a refused one leaves neither.
        Assert.Equal(status == 200 ? 1 : 0, rig.Taps.Count + rig.Questions.Count);
    }

    [Theory]
    [InlineData("203.0.113.9", 403)]
    [InlineData("8.8.8.8", 403)]
    [InlineData("2001:db8::1", 403)]
    [InlineData("::ffff:198.51.100.7", 403)]
    [InlineData("192.168.1.20", 200)]
    [InlineData("10.0.0.5", 200)]
    [InlineData("fd12:3456::9", 200)]
    public async Task RequestsFromOutsideThePrivateNetworkAreRefused(string source, int status)
    {
        using var rig = new RemoteRig();
        // A loopback connection cannot come from these addresses, so the endpoints are called
        // directly with a hand-made request. They share the rig's control, which makes the rig's
        // cookie valid, and take its port so that the Host header below is an accepted name.
        var endpoints = new RemoteEndpoints(rig.Control, new RateLimiter(), new RefusalLog(rig.Control.Log), new HostNames(new[] { IPAddress.Loopback }, rig.Control.Port));
        var ctx = new DefaultHttpContext();
        ctx.Connection.RemoteIpAddress = IPAddress.Parse(source);
        ctx.Request.Method = "GET";
        ctx.Request.Path = new Uri(rig.Url).AbsolutePath + "/page.css";
        ctx.Request.Host = new HostString(new Uri(rig.Url).Authority);
        // Carries a valid cookie, so a 403 can be put down to the source address and not to a
        // missing pairing.
        ctx.Request.Headers.Cookie = rig.Cookie;
        ctx.Response.Body = new MemoryStream();
        await endpoints.Handle(ctx);
        Assert.Equal(status, ctx.Response.StatusCode);
        if (status == 403) Assert.True(rig.Log.Contains("not a private-network address"));
    }

    [Fact]
    public void ForgettingAllPhonesEndsOpenStreamsAndTheirTokens()
    {
        using var rig = new RemoteRig();
        var token = rig.Token;
        using var stream = rig.OpenStream(rig.Url);
        Assert.Equal("text/event-stream; charset=utf-8", stream.Content.Headers.ContentType.ToString());
        var reader = new StreamReader(stream.Content.ReadAsStream());
        // The opening of a stream has a fixed order: the retry time, a blank line, the deck as a
        // named event, a blank line, then the status as an unnamed event.
        Assert.Equal("retry: 2000", reader.ReadLine());
        Assert.Equal("", reader.ReadLine());
        Assert.Equal("event: deck", reader.ReadLine());
        Assert.StartsWith("data: ", reader.ReadLine());
        Assert.Equal("", reader.ReadLine());
        Assert.StartsWith("data: {\"phase\":\"idle\"", reader.ReadLine());
        // The phone counts as open once its stream is registered; forgetting before that could
        // miss it.
        WaitFor(() => rig.Control.Phones.Count == 1 && rig.Control.Phones[0].Open);

        rig.Control.ForgetPhones();
        var rest = reader.ReadToEnd();
        Assert.Contains("event: forgotten", rest);
        Assert.Empty(rig.Control.Phones);
        using var old = rig.Get(rig.Url);
        Assert.Equal(HttpStatusCode.NotFound, old.StatusCode);
        // Sent with frames running, so a tap wrongly let through would be applied and show up in
        // Taps.
        using var oldTap = rig.SendWhileRunning(rig.PostVerdict("truth"));
        Assert.Equal(HttpStatusCode.NotFound, oldTap.StatusCode);
        Assert.Empty(rig.Taps);
        Assert.DoesNotContain(DeviceToken.Hash(token), File.ReadAllText(Path.Combine(rig.DataDir, RemoteSettings.FileName)));
        // Paired again, with a new token.
        rig.Pair();
        Assert.NotEqual(token, rig.Token);
        using var fresh = rig.Get(rig.Url);
        Assert.Equal(HttpStatusCode.OK, fresh.StatusCode);
    }

    [Fact]
    public void TheStreamFollowsWhatTheAppPublishes()
    {
        using var rig = new RemoteRig();
        // Published before the stream opens: a page that connects later must still get the current
        // texts in its first status.
        rig.Control.PublishTexts(new Dictionary<string, string> { ["language"] = "de", ["idle"] = "Bereit" });
        using var stream = rig.OpenStream(rig.Url);
        var reader = new StreamReader(stream.Content.ReadAsStream());
        // Gives the next payload without its six-character "data: " prefix, passing over retry,
        // event and blank lines. Null means that the stream has ended.
        string NextData()
        {
            string line;
            while ((line = reader.ReadLine()) != null) if (line.StartsWith("data: ")) return line[6..];
            return null;
        }
        // The deck comes first, and is an empty object as long as none has been published.
        Assert.Equal("{}", NextData());
        Assert.Equal("{\"phase\":\"idle\",\"verdict\":null,\"armed\":null,\"texts\":{\"language\":\"de\",\"idle\":\"Bereit\"},\"used\":[]}", NextData());
        // Each change is read before the next is published, so every expected message belongs to
        // one known state.
        rig.Control.Publish(new RemoteStatus(RemotePhase.Scanning));
        Assert.StartsWith("{\"phase\":\"scanning\",\"verdict\":null,\"armed\":null", NextData());
        rig.Control.Publish(new RemoteStatus(RemotePhase.Verdict, "lie"));
        Assert.StartsWith("{\"phase\":\"verdict\",\"verdict\":\"lie\"", NextData());
        rig.Control.PublishDeck("{\"themes\":[]}");
        Assert.Equal("{\"themes\":[]}", NextData());
        rig.Control.PublishUsed(new[] { "friends-03" });
        Assert.EndsWith("\"used\":[\"friends-03\"]}", NextData());
    }

    [Fact]
    public void AStreamThatHasEndedTakesALateWakeUpQuietly()
    {
        // The frame loop wakes a copy of the open streams: one may end, and free its signal, in between.
        var phone = new StreamClient(IPAddress.Loopback, "0123456789abcdef");
        // Disposed first, then called in every way the frame loop might. There is nothing to
        // assert: the test passes if no call throws.
        phone.Dispose();
        phone.Push("{}");
        phone.PushDeck("{}");
        phone.Forget();
        phone.SwitchOff();
        var guest = new VeriMark.Remote.Guests.GuestStream(null, "ABCDE");
        guest.Dispose();
        guest.Signal();
        guest.End();
    }

    [Fact]
    public void NoCodeOrTokenIsEverLoggedAndTheStartStopPairingAndFirstConnectionAre()
    {
        var rig = new RemoteRig(pair: false);
        try
        {
            int port = rig.Control.Port;
            rig.Control.PairPhone();
            // The code is what follows the last slash of the pairing URL; the log is searched for
            // it at the end.
            var code = rig.Control.PairingUrl[(rig.Control.PairingUrl.LastIndexOf('/') + 1)..];
            rig.OpenCode(url: rig.Control.PairingUrl).Dispose();
            var token = rig.Token;
            rig.Get(rig.Url).Dispose();
            // One code that was not issued and, on the next line, the one just spent: both take
            // the path that logs a wrong pairing code, which must not quote it.
            rig.Get(rig.Origin + "/p/AAAAAAAAAAAAAAAAAAAAAA").Dispose();
            rig.Bare.Send(new HttpRequestMessage(HttpMethod.Get, rig.Origin + "/p/" + code)).Dispose();
            // Two streams are opened in turn by one phone, yet the log must report its connection
            // once.
            using (var s = rig.OpenStream(rig.Url))
                WaitFor(() => rig.Control.Phones[0].Open);
            using (var s = rig.OpenStream(rig.Url))
                WaitFor(() => rig.Control.Phones[0].Open);
            rig.Control.SetEnabled(false);
            // The machine may or may not offer the IPv6 loopback, so either form of the start line
            // is accepted.
            Assert.True(rig.Log.Has(LogLevel.Information, $"Remote control started on port {port} (127.0.0.1, ::1)")
                        || rig.Log.Has(LogLevel.Information, $"Remote control started on port {port} (127.0.0.1)"));
            Assert.Equal(1, rig.Log.Count("Remote control: a phone connected from 127.0.0.1"));
            // The rig's client sends no User-Agent, so the name is the plain "Phone".
            Assert.Equal(1, rig.Log.Count("Remote control: a phone was paired (Phone)"));
            Assert.True(rig.Log.Contains("wrong pairing code"));
            Assert.True(rig.Log.Has(LogLevel.Information, "Remote control stopped"));
            Assert.DoesNotContain(rig.Log.Lines, l => l.Message.Contains(code) || l.Message.Contains(token) || l.Message.Contains("/p/"));
        }
        finally { rig.Dispose(); }
    }

    [Fact]
    public void WithTheSwitchOffNothingListens()
    {
        using var rig = new RemoteRig();
        int port = rig.Control.Port;
        // Shows first that the port accepts connections, so that the failure after switching off
        // means something.
        Assert.True(CanConnect(port));
        rig.Control.SetEnabled(false);
        Assert.False(rig.Control.IsListening);
        Assert.Null(rig.Control.PairingUrl);
        Assert.Null(rig.Control.PairingCode);
        Assert.False(CanConnect(port));
        rig.Control.SetEnabled(true);
        Assert.True(CanConnect(rig.Control.Port));
    }

    [Fact]
    public void ATakenPortGivesTheNextFreeOne()
    {
        // Port 0 lets the system choose, and the listener keeps that port occupied while the rig
        // is told to use it.
        var taken = new TcpListener(IPAddress.Loopback, 0);
        taken.Start();
        try
        {
            int port = ((IPEndPoint)taken.LocalEndpoint).Port;
            using var rig = new RemoteRig(port: port);
            // Compared with "greater than" and not port + 1, as the following port may be taken as
            // well.
            Assert.True(rig.Control.Port > port);
            rig.Control.PairPhone();
            Assert.Contains($":{rig.Control.Port}/p/", rig.Control.PairingUrl);
        }
        finally { taken.Stop(); }
    }

    [Fact]
    public void PairedPhonesAreRememberedInAnOwnerOnlyFileAndADamagedOneIsSetAside()
    {
        var dir = Path.Combine(Path.GetTempPath(), "verimark-remote-" + Guid.NewGuid().ToString("N"));
        try
        {
            string token;
            using (var a = new RemoteRig(on: null, dataDir: dir))
            {
                // A fresh folder means off, so the file is written by what the test does next:
                // switching on, start with the app, and pairing.
                Assert.False(a.Control.Enabled);
                Assert.False(a.Control.IsListening);
                a.Control.SetEnabled(true);
                a.Control.SetStartWithApp(true);
                a.Pair();
                token = a.Token;
            }
            var file = Path.Combine(dir, RemoteSettings.FileName);
            if (!OperatingSystem.IsWindows())
                Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(file));
            using (var b = new RemoteRig(on: null, dataDir: dir, pair: false))
            {
                // Nothing was switched on in this run: the saved setting and the saved phone
                // together brought the server up.
                Assert.True(b.Control.Enabled);
                Assert.True(b.Control.IsListening);
                // The token held by the phone still opens the pad after the restart.
                var req = new HttpRequestMessage(HttpMethod.Get, b.Url);
                req.Headers.TryAddWithoutValidation("Cookie", "pad=" + token);
                using var r = b.Bare.Send(req);
                Assert.Equal(HttpStatusCode.OK, r.StatusCode);
            }
            // With broken JSON the remote starts off and without phones, and the bad file is kept
            // under a new name with ".damaged-" in it.
            File.WriteAllText(file, "{ damaged");
            using (var c = new RemoteRig(on: null, dataDir: dir, pair: false))
            {
                Assert.False(c.Control.Enabled);
                Assert.Empty(c.Control.Phones);
            }
            Assert.Single(Directory.GetFiles(dir, RemoteSettings.FileName + ".damaged-*"));
        }
        finally { try { Directory.Delete(dir, true); } catch (IOException) { } }
    }

    /// <summary>
    /// Runs of blanks and line breaks become one space and the ends are trimmed: "  Who  ate\nthe
    /// cake? " gives "Who ate the cake?". The null, direction-override and zero-width characters
    /// vanish without leaving a space. A subject alone is enough to be accepted.
    /// </summary>
    [Theory]
    [InlineData("{\"id\":\"friends-03\"}", "friends-03", null, null)]
    [InlineData("{\"question\":\"  Who  ate\\nthe cake? \",\"subject\":\"Sam\"}", null, "Who ate the cake?", "Sam")]
    [InlineData("{\"question\":\"Who\\u0000 is\\u202E here\\u200B?\"}", null, "Who is here?", null)]
    [InlineData("{\"subject\":\"Ana\"}", null, null, "Ana")]
    public void AQuestionFromThePhoneReachesTheAppCleaned(string body, string id, string text, string subject)
    {
        using var rig = new RemoteRig();
        using var r = rig.SendWhileRunning(rig.Post("/ask", body));
        Assert.Equal(HttpStatusCode.OK, r.StatusCode);
        Assert.Equal(new RemoteQuestion(id, text, subject), rig.Questions.Single());
    }

    /// <summary>
    /// Refused with 400: an id with characters outside the permitted form, an empty or numeric one,
    /// an empty question, an object with nothing in it, a root that is no object, and text that is
    /// not JSON.
    /// </summary>
    [Theory]
    [InlineData("{\"id\":\"../x\"}")]
    [InlineData("{\"id\":\"\"}")]
    [InlineData("{\"id\":3}")]
    [InlineData("{\"question\":\"\"}")]
    [InlineData("{}")]
    [InlineData("[1]")]
    [InlineData("not json")]
    public void AnythingElseIsNoQuestion(string body)
    {
        using var rig = new RemoteRig();
        using var r = rig.SendWhileRunning(rig.Post("/ask", body));
        Assert.Equal(HttpStatusCode.BadRequest, r.StatusCode);
        Assert.Empty(rig.Questions);
    }

    [Fact]
    public void ATypedQuestionIsCutToItsLengthWithoutSplittingACharacter()
    {
        // One such emoji is a surrogate pair, so 150 of them are 300 UTF-16 units. The cut must
        // end on a whole pair, which the last two units show.
        var text = string.Concat(Enumerable.Repeat("😀", 150));
        var cut = RemoteEndpoints.CleanText(text, RemoteEndpoints.MaxQuestionLength);
        Assert.Equal(RemoteEndpoints.MaxQuestionLength, cut.Length);
        Assert.True(char.IsHighSurrogate(cut[^2]) && char.IsLowSurrogate(cut[^1]));
        using var rig = new RemoteRig();
        // A valid question from a client without a cookie gets the same 404 as the pad itself and
        // does not reach the app.
        using var bare = rig.SendWhileRunning(rig.Post("/ask", "{\"id\":\"work-01\"}"), rig.Bare);
        Assert.Equal(HttpStatusCode.NotFound, bare.StatusCode);
        Assert.Empty(rig.Questions);
    }

    /// <summary>
    /// Tests whether the port accepts a TCP connection, without sending a request, so the answer
    /// does not depend on pairing or request limits.
    /// </summary>
    private static bool CanConnect(int port)
    {
        using var c = new TcpClient();
        try { c.Connect(IPAddress.Loopback, port); return true; }
        catch (SocketException) { return false; }
    }

    private static void WaitFor(Func<bool> condition)
    {
        // Real time and not the rig's still clock: the wait is for server threads, and it ends in
        // an exception after 20 s.
        var until = DateTime.UtcNow.AddSeconds(20);
        while (!condition())
        {
            if (DateTime.UtcNow > until) throw new TimeoutException("the condition never held");
            Thread.Sleep(10);
        }
    }

    /// <summary>A body sent with chunked transfer encoding (no length announced).</summary>
    private sealed class ChunkedContent(byte[] bytes) : HttpContent
    {
        /// <summary>
        /// Used by SendAsync; the synchronous override below is needed as well, because
        /// HttpClient.Send calls that one.
        /// </summary>
        protected override Task SerializeToStreamAsync(Stream stream, TransportContext context) => stream.WriteAsync(bytes).AsTask();
        /// <summary>
        /// Returning false tells the client that the length is unknown, so it sends chunks and no
        /// Content-Length.
        /// </summary>
        protected override bool TryComputeLength(out long length) { length = 0; return false; }
        protected override void SerializeToStream(Stream stream, TransportContext context, CancellationToken cancellationToken) => stream.Write(bytes);
    }
}
