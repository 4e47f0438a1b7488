using System.Net;
using System.Net.Sockets;
using System.Text;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;
using VeriMark.Platform;
using VeriMark.Remote;
using Xunit;

namespace VeriMark.Tests.Remote;

/// <summary>A remote on loopback with a temporary data folder, a scene to drain its taps, and a log.</summary>
internal sealed class RemoteRig : IDisposable
{
    public readonly string DataDir;
    private readonly bool _ownsDataDir;
    public readonly InMemoryLoggerProvider Log = new();
    public readonly ILoggerFactory LoggerFactory;
    public readonly RemoteControl Control;
    public readonly Scene Scene;
    public readonly HttpClient Http = new(new SocketsHttpHandler { UseProxy = false }) { Timeout = TimeSpan.FromSeconds(20) };
    public readonly List<bool> Taps = new();

    /// <param name="on">The switch for this run; null: the one remembered in the folder.</param>
    /// <param name="dataDir">The data folder; by default a new one, removed with the rig.</param>
    public RemoteRig(bool? on = true, int port = 0, Func<long> clock = null, bool loopbackOnly = true, string dataDir = null)
    {
        _ownsDataDir = dataDir == null;
        DataDir = dataDir ?? Path.Combine(Path.GetTempPath(), "verimark-remote-" + Guid.NewGuid().ToString("N"));
        LoggerFactory = Microsoft.Extensions.Logging.LoggerFactory.Create(b => b.AddProvider(Log).SetMinimumLevel(LogLevel.Information));
        Control = new RemoteControl(new RemoteOptions { DataDir = DataDir, EnabledOverride = on, PortOverride = port, LoopbackOnly = loopbackOnly, Clock = clock }, LoggerFactory);
        Scene = new Scene(new PlatformServices { LoggerFactory = LoggerFactory });
        Control.Attach(Scene);
        Control.VerdictTapped += t =>
        {
            Taps.Add(t);
            Control.Publish(Control.Status with { Armed = t ? "truth" : "lie" });
        };
    }

    public string Url => Control.PairingUrl;
    public string Origin => new Uri(Url).GetLeftPart(UriPartial.Authority);

    public void Frame() => Scene.Frame(1 / 60.0);

    /// <summary>Sends the request while the frame loop runs, as the app's would.</summary>
    public HttpResponseMessage SendWhileRunning(HttpRequestMessage req)
    {
        var task = Http.SendAsync(req);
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
    public HttpResponseMessage OpenStream(string url) =>
        Http.GetAsync(url + "/events", HttpCompletionOption.ResponseHeadersRead).GetAwaiter().GetResult();

    public static bool Finishes(Task t, int milliseconds) => t.Wait(milliseconds);

    public static T Result<T>(Task<T> t) => t.GetAwaiter().GetResult();

    public HttpRequestMessage PostVerdict(string body, string url = null)
    {
        var req = new HttpRequestMessage(HttpMethod.Post, (url ?? Url) + "/verdict") { Content = new StringContent(body, Encoding.UTF8, "text/plain") };
        req.Headers.TryAddWithoutValidation("Origin", Origin);
        return req;
    }

    public void Dispose()
    {
        Control.Dispose();
        Scene.Dispose();
        Http.Dispose();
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
        Assert.Matches(@"^http://127\.0\.0\.1:\d+/r/[A-Za-z0-9_-]{22}$", rig.Url);
        using var page = rig.Get(rig.Url);
        Assert.Equal(HttpStatusCode.OK, page.StatusCode);
        var html = RemoteRig.Body(page);
        var path = new Uri(rig.Url).AbsolutePath;
        Assert.Contains($"src=\"{path}/page.js\"", html);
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

    [Theory]
    [InlineData("/")]
    [InlineData("/r/")]
    [InlineData("/r/AAAAAAAAAAAAAAAAAAAAAA")]
    [InlineData("/r/AAAAAAAAAAAAAAAAAAAAAA/events")]
    [InlineData("/r/short")]
    [InlineData("/favicon.ico")]
    [InlineData("/R/{secret}")]
    [InlineData("/r/{secret}x")]
    [InlineData("/r/{secret}/nothing-here")]
    [InlineData("/r/{secret}/page.js/")]
    public void AnythingElseIsAPlain404(string path)
    {
        using var rig = new RemoteRig();
        var secret = rig.Url[(rig.Url.LastIndexOf('/') + 1)..];
        using var r = rig.Get(rig.Origin + path.Replace("{secret}", secret));
        Assert.Equal(HttpStatusCode.NotFound, r.StatusCode);
        Assert.Equal("Not found\n", RemoteRig.Body(r));
    }

    [Fact]
    public void ATapIsAppliedOnTheFrameLoopAndTheAnswerWaitsForIt()
    {
        using var rig = new RemoteRig();
        rig.Control.Publish(new RemoteStatus(RemotePhase.Scanning));
        var task = rig.Http.SendAsync(rig.PostVerdict("truth"));
        // No frame, no tap: the server only queues it.
        Assert.False(RemoteRig.Finishes(task, 300));
        Assert.Empty(rig.Taps);
        while (!task.IsCompleted) { rig.Frame(); Thread.Sleep(5); }
        using var r = RemoteRig.Result(task);
        Assert.Equal(HttpStatusCode.OK, r.StatusCode);
        Assert.Equal("{\"armed\":\"truth\"}", RemoteRig.Body(r));
        Assert.Equal(new[] { true }, rig.Taps);

        using var lie = rig.SendWhileRunning(rig.PostVerdict("lie\n"));
        Assert.Equal("{\"armed\":\"lie\"}", RemoteRig.Body(lie));
        Assert.Equal(new[] { true, false }, rig.Taps);
    }

    [Fact]
    public void ATapOutsideTheScanArmsNothing()
    {
        using var rig = new RemoteRig();
        using var r = rig.SendWhileRunning(rig.PostVerdict("truth"));
        Assert.Equal(HttpStatusCode.OK, r.StatusCode);
        Assert.Equal("{\"armed\":null}", RemoteRig.Body(r));
    }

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
    public void OnlyTheFourThingsExistWithTheirMethods(string method, string route, int status)
    {
        using var rig = new RemoteRig();
        var req = new HttpRequestMessage(new HttpMethod(method), rig.Url + route);
        using var r = rig.Http.Send(req);
        Assert.Equal(status, (int)r.StatusCode);
    }

    [Theory]
    [InlineData("maybe", 400)]
    [InlineData("", 400)]
    [InlineData("TRUTH", 400)]
    public void OnlyTruthOrLieIsAVerdict(string body, int status)
    {
        using var rig = new RemoteRig();
        using var r = rig.SendWhileRunning(rig.PostVerdict(body));
        Assert.Equal(status, (int)r.StatusCode);
        Assert.Empty(rig.Taps);
    }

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
        var req = rig.PostVerdict("");
        req.Content = chunked
            ? new ChunkedContent(Encoding.ASCII.GetBytes(body))
            : new ByteArrayContent(Encoding.ASCII.GetBytes(body));
        using var r = rig.SendWhileRunning(req);
        Assert.Equal(status, (int)r.StatusCode);
        Assert.Equal(status == 200 ? 1 : 0, rig.Taps.Count);
    }

    [Theory]
    [InlineData("", 2000, 413)]
    [InlineData("/page.js", 2000, 413)]
    [InlineData("/events", 5000, 413)]
    [InlineData("", 100, 200)]
    public void AChunkedBodyOverOneKilobyteIsRefusedOnEveryRoute(string route, int size, int status)
    {
        using var rig = new RemoteRig();
        var req = new HttpRequestMessage(HttpMethod.Get, rig.Url + route) { Content = new ChunkedContent(new byte[size]) };
        using var r = rig.Http.Send(req, HttpCompletionOption.ResponseHeadersRead);
        Assert.Equal(status, (int)r.StatusCode);
    }

    [Fact]
    public void MoreThanTwentyRequestsInASecondFromOneAddressAreRefused()
    {
        long now = 1_000_000;
        using var rig = new RemoteRig(clock: () => Volatile.Read(ref now));
        var codes = new List<int>();
        for (int i = 0; i < 25; i++)
        {
            using var r = rig.Get(rig.Url + "/page.css");
            codes.Add((int)r.StatusCode);
        }
        Assert.Equal(Enumerable.Repeat(200, 20).Concat(Enumerable.Repeat(429, 5)), codes);
        // A second later the phone is served again; the refused requests did not count.
        Interlocked.Add(ref now, System.Diagnostics.Stopwatch.Frequency);
        using var again = rig.Get(rig.Url + "/page.css");
        Assert.Equal(HttpStatusCode.OK, again.StatusCode);
        // The refusals are logged folded, not one line each.
        Assert.Equal(1, rig.Log.Lines.Count(l => l.Message.Contains("too many requests")));
    }

    [Theory]
    [InlineData("http://evil.example", null, 403)]
    [InlineData("null", null, 403)]
    [InlineData(null, "cross-site", 403)]
    [InlineData("{origin}", "same-origin", 200)]
    public void CrossOriginRequestsAreRefused(string origin, string fetchSite, int status)
    {
        using var rig = new RemoteRig();
        var req = rig.PostVerdict("truth");
        req.Headers.Remove("Origin");
        if (origin != null) req.Headers.TryAddWithoutValidation("Origin", origin.Replace("{origin}", rig.Origin));
        if (fetchSite != null) req.Headers.TryAddWithoutValidation("Sec-Fetch-Site", fetchSite);
        using var r = rig.SendWhileRunning(req);
        Assert.Equal(status, (int)r.StatusCode);
        Assert.False(r.Headers.Contains("Access-Control-Allow-Origin"));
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
        var endpoints = new RemoteEndpoints(rig.Control, new RateLimiter(), new RefusalLog(rig.Control.Log), new HostNames(new[] { IPAddress.Loopback }, rig.Control.Port));
        var ctx = new DefaultHttpContext();
        ctx.Connection.RemoteIpAddress = IPAddress.Parse(source);
        ctx.Request.Method = "GET";
        ctx.Request.Path = new Uri(rig.Url).AbsolutePath + "/page.css";
        ctx.Request.Host = new HostString(new Uri(rig.Url).Authority);
        ctx.Response.Body = new MemoryStream();
        await endpoints.Handle(ctx);
        Assert.Equal(status, ctx.Response.StatusCode);
        if (status == 403) Assert.True(rig.Log.Contains("not a private-network address"));
    }

    [Fact]
    public void ForgettingPhonesEndsOpenStreamsAndTheOldSecret()
    {
        using var rig = new RemoteRig();
        var oldUrl = rig.Url;
        using var stream = rig.OpenStream(oldUrl);
        Assert.Equal("text/event-stream; charset=utf-8", stream.Content.Headers.ContentType.ToString());
        var reader = new StreamReader(stream.Content.ReadAsStream());
        Assert.Equal("retry: 2000", reader.ReadLine());
        Assert.Equal("", reader.ReadLine());
        Assert.StartsWith("data: {\"phase\":\"idle\"", reader.ReadLine());
        WaitFor(() => rig.Control.Phones.Count == 1);
        Assert.Equal("127.0.0.1", rig.Control.Phones.Single());

        rig.Control.ForgetPhones();
        Assert.NotEqual(oldUrl, rig.Url);
        var rest = reader.ReadToEnd();
        Assert.Contains("event: forgotten", rest);
        WaitFor(() => rig.Control.Phones.Count == 0);
        using var old = rig.Get(oldUrl);
        Assert.Equal(HttpStatusCode.NotFound, old.StatusCode);
        using var oldTap = rig.SendWhileRunning(rig.PostVerdict("truth", oldUrl));
        Assert.Equal(HttpStatusCode.NotFound, oldTap.StatusCode);
        using var fresh = rig.Get(rig.Url);
        Assert.Equal(HttpStatusCode.OK, fresh.StatusCode);
        Assert.Empty(rig.Taps);
    }

    [Fact]
    public void TheStreamFollowsWhatTheAppPublishes()
    {
        using var rig = new RemoteRig();
        rig.Control.PublishTexts(new Dictionary<string, string> { ["language"] = "de", ["idle"] = "Bereit" });
        using var stream = rig.OpenStream(rig.Url);
        var reader = new StreamReader(stream.Content.ReadAsStream());
        string NextData()
        {
            string line;
            while ((line = reader.ReadLine()) != null) if (line.StartsWith("data: ")) return line[6..];
            return null;
        }
        Assert.Equal("{\"phase\":\"idle\",\"verdict\":null,\"armed\":null,\"texts\":{\"language\":\"de\",\"idle\":\"Bereit\"}}", NextData());
        rig.Control.Publish(new RemoteStatus(RemotePhase.Scanning));
        Assert.StartsWith("{\"phase\":\"scanning\",\"verdict\":null,\"armed\":null", NextData());
        rig.Control.Publish(new RemoteStatus(RemotePhase.Verdict, "lie"));
        Assert.StartsWith("{\"phase\":\"verdict\",\"verdict\":\"lie\"", NextData());
    }

    [Fact]
    public void TheSecretIsNeverLoggedAndTheStartStopAndFirstConnectionAre()
    {
        string secret;
        var rig = new RemoteRig();
        try
        {
            secret = rig.Url[(rig.Url.LastIndexOf('/') + 1)..];
            int port = rig.Control.Port;
            rig.Get(rig.Url).Dispose();
            rig.Get(rig.Origin + "/r/AAAAAAAAAAAAAAAAAAAAAA").Dispose();
            using (var s = rig.OpenStream(rig.Url))
                WaitFor(() => rig.Control.Phones.Count == 1);
            using (var s = rig.OpenStream(rig.Url))
                WaitFor(() => rig.Control.Phones.Count == 1);
            rig.Control.SetEnabled(false);
            Assert.True(rig.Log.Has(LogLevel.Information, $"Remote control started on port {port} (127.0.0.1, ::1)")
                        || rig.Log.Has(LogLevel.Information, $"Remote control started on port {port} (127.0.0.1)"));
            Assert.Equal(1, rig.Log.Count("Remote control: a phone connected from 127.0.0.1"));
            Assert.True(rig.Log.Contains("wrong pairing code"));
            Assert.True(rig.Log.Has(LogLevel.Information, "Remote control stopped"));
            Assert.DoesNotContain(rig.Log.Lines, l => l.Message.Contains(secret) || l.Message.Contains("/r/"));
        }
        finally { rig.Dispose(); }
    }

    [Fact]
    public void WithTheSwitchOffNothingListens()
    {
        using var rig = new RemoteRig();
        int port = rig.Control.Port;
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
        var taken = new TcpListener(IPAddress.Loopback, 0);
        taken.Start();
        try
        {
            int port = ((IPEndPoint)taken.LocalEndpoint).Port;
            using var rig = new RemoteRig(port: port);
            Assert.True(rig.Control.Port > port);
            Assert.Contains($":{rig.Control.Port}/r/", rig.Url);
        }
        finally { taken.Stop(); }
    }

    [Fact]
    public void TheSwitchAndTheSecretAreRememberedInAnOwnerOnlyFile()
    {
        var dir = Path.Combine(Path.GetTempPath(), "verimark-remote-" + Guid.NewGuid().ToString("N"));
        try
        {
            string url;
            using (var a = new RemoteControl(new RemoteOptions { DataDir = dir, PortOverride = 0, LoopbackOnly = true }, null))
            {
                Assert.False(a.Enabled);
                Assert.False(a.IsListening);
                a.SetEnabled(true);
                url = a.PairingUrl;
            }
            var file = Path.Combine(dir, RemoteSettings.FileName);
            if (!OperatingSystem.IsWindows())
                Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(file));
            using (var b = new RemoteControl(new RemoteOptions { DataDir = dir, PortOverride = 0, LoopbackOnly = true }, null))
            {
                Assert.True(b.Enabled);
                Assert.True(b.IsListening);
                Assert.EndsWith(url[url.LastIndexOf('/')..], b.PairingUrl);
                Assert.NotNull(b.PairingCode);
            }
            File.WriteAllText(file, "{ damaged");
            using (var c = new RemoteControl(new RemoteOptions { DataDir = dir, PortOverride = 0, LoopbackOnly = true }, null))
            {
                Assert.False(c.Enabled);
                Assert.DoesNotContain(url[(url.LastIndexOf('/') + 1)..], File.ReadAllText(file));
            }
            Assert.Single(Directory.GetFiles(dir, RemoteSettings.FileName + ".damaged-*"));
        }
        finally { try { Directory.Delete(dir, true); } catch (IOException) { } }
    }

    private static bool CanConnect(int port)
    {
        using var c = new TcpClient();
        try { c.Connect(IPAddress.Loopback, port); return true; }
        catch (SocketException) { return false; }
    }

    private static void WaitFor(Func<bool> condition)
    {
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
        protected override Task SerializeToStreamAsync(Stream stream, TransportContext context) => stream.WriteAsync(bytes).AsTask();
        protected override bool TryComputeLength(out long length) { length = 0; return false; }
        protected override void SerializeToStream(Stream stream, TransportContext context, CancellationToken cancellationToken) => stream.Write(bytes);
    }
}
