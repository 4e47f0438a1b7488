/*
 * Checks how the translation table is loaded, from a file or by web request, and which limits
 * HttpWebService keeps. LoopbackServer plays the remote side: it answers the paths registered with
 * Route, gives 404 for others and can hold its replies until Gate is completed. The web loader is
 * a sequence that advances with the scene's frames while the request runs on other threads, so
 * FramesUntil keeps running frames until the result shows. A failed load ends in a logged error
 * and no table, and a failed request in a response with Success false and an Error text.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Microsoft.Extensions.Logging;
using VeriMark.I18n;
using VeriMark.Platform;
using VeriMark.Platform.Desktop;
using WebResponse = VeriMark.Platform.WebResponse;
using Xunit;

namespace VeriMark.Tests.I18n;

/// <summary>A loopback HTTP server answering each path with a fixed reply, optionally held back.</summary>
internal sealed class LoopbackServer : IDisposable
{
    private readonly HttpListener _listener = new();
    private readonly Dictionary<string, (int status, byte[] body, TimeSpan delay)> _routes = new();
    /// <summary>
    /// Holds back every reply until it is completed. The continuations run asynchronously, so
    /// SetResult returns to the test at once instead of running the waiting handlers on its thread.
    /// </summary>
    public TaskCompletionSource Gate { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);

    public LoopbackServer(bool gated = false)
    {
        // Without gating the gate is opened up front, and handlers pass it without waiting.
        if (!gated) Gate.SetResult();
        int port = FreePort();
        BaseUrl = $"http://127.0.0.1:{port}/";
        _listener.Prefixes.Add(BaseUrl);
        _listener.Start();
        _ = Task.Run(Serve);
    }

    public string BaseUrl { get; }

    /// <summary>
    /// The path needs its leading slash, because it is looked up by the request's AbsolutePath.
    /// Register it before sending the request: the server already runs, and an unknown path gets
    /// 404.
    /// </summary>
    public void Route(string path, int status, string body, TimeSpan delay = default) =>
        _routes[path] = (status, Encoding.UTF8.GetBytes(body), delay);

    public void Route(string path, int status, byte[] body) => _routes[path] = (status, body, default);

    private static int FreePort()
    {
        // Port 0 lets the system pick a free port. It is released again because the HttpListener
        // prefix needs a number and has to bind that port itself.
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int p = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return p;
    }

    private async Task Serve()
    {
        while (_listener.IsListening)
        {
            HttpListenerContext ctx;
            // Stopping the listener makes the pending wait throw, and that ends the loop.
            try { ctx = await _listener.GetContextAsync(); } catch (Exception) { return; }
            // Each request gets its own task, so a gated or delayed reply does not keep the loop
            // from taking the next one.
            _ = Task.Run(async () =>
            {
                // A client that has given up, as in the timeout test, can make the late write
                // fail. Nothing awaits this task, so the exception ends here.
                try
                {
                    await Gate.Task;
                    var path = ctx.Request.Url!.AbsolutePath;
                    if (!_routes.TryGetValue(path, out var r)) r = (404, Encoding.UTF8.GetBytes("missing"), default);
                    if (r.delay > TimeSpan.Zero) await Task.Delay(r.delay);
                    ctx.Response.StatusCode = r.status;
                    ctx.Response.ContentLength64 = r.body.Length;
                    await ctx.Response.OutputStream.WriteAsync(r.body);
                    ctx.Response.Close();
                }
                catch (Exception) { }
            });
        }
    }

    public void Dispose()
    {
        // Releases handlers still waiting at the gate. It may already be open, where SetResult
        // would throw and TrySetResult does not.
        Gate.TrySetResult();
        try { _listener.Stop(); _listener.Close(); } catch (Exception) { }
    }
}

public class LoaderTests
{
    /// <summary>
    /// Runs at most 500 frames with 10 ms of sleep after each, so about five seconds or somewhat
    /// more. It returns without failing when the time is up, so the asserts after the call must
    /// check the outcome.
    /// </summary>
    private static void FramesUntil(I18nScene s, Func<bool> done)
    {
        // Bounded: the request runs on the thread pool against a loopback server.
        for (int i = 0; i < 500 && !done(); i++) { s.Driver.Frame(); Thread.Sleep(10); }
    }

    [Fact]
    public void FetchedTableIsInstalledOnALaterFrameAndTextsKeepTheirKeysUntilTheirNextUpdate()
    {
        using var server = new LoopbackServer(gated: true);
        server.Route("/translations.json", 200, I18nScene.Table(("k", "Hello", "Bonjour")));
        using var web = new HttpWebService();
        using var s = new I18nScene(assetsInsidePackage: false, web: web);
        // Drops any table loaded at creation, so that a table seen later can come only from the
        // request.
        s.Manager.translationDict = null;
        var text = s.AddText("t", "k");

        s.Manager.StartSequence(s.Manager.LoadTranslationsForAndroid(server.BaseUrl + "translations.json"));
        // The gate is still closed, so the request stays pending through these frames: there is no
        // table, and the text shows its key.
        s.Driver.Frames(3);
        Assert.Null(s.Manager.translationDict);
        Assert.Equal("k", text.uiText.Value);

        server.Gate.SetResult();
        FramesUntil(s, () => s.Manager.translationDict != null);
        Assert.Equal("Hello", s.Manager.GetTranslation("k"));
        // Installing a table does not refresh the texts. SetLanguage does, and only then does the
        // key give way to the translation.
        Assert.Equal("k", text.uiText.Value);
        s.Manager.SetLanguage("fr", null);
        Assert.Equal("Bonjour", text.uiText.Value);
    }

    [Fact]
    public void ARequestErrorIsLoggedAndNoTableIsInstalled()
    {
        using var server = new LoopbackServer();
        using var web = new HttpWebService();
        using var s = new I18nScene(web: web);
        s.Manager.translationDict = null;

        var seq = s.Manager.StartSequence(s.Manager.LoadTranslationsForAndroid(server.BaseUrl + "nothing.json"));
        // Waits for the sequence and not for a table, because a failed load leaves the table null
        // and would never signal its end.
        FramesUntil(s, () => seq.IsFinished);

        Assert.Null(s.Manager.translationDict);
        var error = Assert.Single(s.Log.Lines, l => l.Level == LogLevel.Error);
        Assert.StartsWith("Error while loading: ", error.Message);
        Assert.Contains("404", error.Message);
    }

    [Fact]
    public void AManagerInsideAPackageFetchesAtCreation()
    {
        // The assets folder is served over loopback, as a package would be.
        using var server = new LoopbackServer();
        var shipped = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "assets", "translations.json"));
        server.Route("/translations.json", 200, shipped);
        using var web = new HttpWebService();
        // With assetsInsidePackage set the manager starts the request itself, so no loader is
        // called here.
        using var s = new I18nScene(assetsInsidePackage: true, web: new RootedWeb(web, server.BaseUrl));
        FramesUntil(s, () => s.Manager.translationDict != null);
        Assert.Equal("Truth", s.Manager.GetTranslation("truth"));
    }

    /// <summary>Sends requests for the assets folder to the loopback server.</summary>
    private sealed class RootedWeb(IWebService inner, string baseUrl) : IWebService
    {
        /// <summary>
        /// Only the file name of the requested address is kept, so any path ending in
        /// translations.json becomes baseUrl followed by translations.json.
        /// </summary>
        public Task<WebResponse> Get(string url, TimeSpan timeout, long maxBytes) =>
            inner.Get(baseUrl + Path.GetFileName(url), timeout, maxBytes);
    }

    [Fact]
    public void AMissingFileLoadsNothingAndLogsAnError()
    {
        using var s = new I18nScene();
        s.Manager.translationDict = null;
        // Forgets what was logged at creation, so the single line expected below must come from
        // this load.
        s.Log.Clear();
        var path = Path.Combine(Path.GetTempPath(), Guid.NewGuid() + ".json");
        // This loader works within the call, so the result is checked without running any frames.
        s.Manager.LoadTranslationsForIOSAndEditor(path);
        Assert.Null(s.Manager.translationDict);
        var error = Assert.Single(s.Log.Lines);
        Assert.Equal(LogLevel.Error, error.Level);
        Assert.Equal("Translation table not found: " + path, error.Message);
    }

    [Fact]
    public void TheAppWithoutItsTableLogsAnErrorAtStart()
    {
        using var assets = new VeriMark.Tests.Support.TempDir();
        // Nothing is put into the folder, so the app finds no translations.json under its assets
        // root.
        var options = new PlatformOptions { AssetsRoot = assets.Path };
        using var app = new VeriMark.Tests.Support.AppHost(options: options).Start();
        Assert.Contains(app.Log.Lines, l => l.Level == LogLevel.Error && l.Message == "Translation table not found: " + Path.Combine(assets.Path, "translations.json"));
    }
}

public class HttpWebServiceTests
{
    [Fact]
    public async Task ReturnsTheBody()
    {
        using var server = new LoopbackServer();
        server.Route("/a", 200, "hello");
        using var web = new HttpWebService();
        var r = await web.Get(server.BaseUrl + "a", TimeSpan.FromSeconds(10), 100);
        Assert.True(r.Success);
        Assert.Equal(200, r.StatusCode);
        Assert.Equal("hello", r.Text);
    }

    /// <summary>
    /// The cap is inclusive: a body of 100 bytes passes at 100 and fails at 99. On failure Body is
    /// null, so no part of the content is handed out.
    /// </summary>
    [Theory]
    [InlineData(100, true)]
    [InlineData(99, false)]
    public async Task CapsTheBodySize(long cap, bool ok)
    {
        using var server = new LoopbackServer();
        server.Route("/big", 200, new byte[100]);
        using var web = new HttpWebService();
        var r = await web.Get(server.BaseUrl + "big", TimeSpan.FromSeconds(10), cap);
        Assert.Equal(ok, r.Success);
        if (!ok) { Assert.Null(r.Body); Assert.Contains("too large", r.Error); }
    }

    [Fact]
    public async Task TimesOut()
    {
        using var server = new LoopbackServer();
        // The reply is held for five seconds against a limit of 200 ms, so the limit comes first.
        // It is reported as a failed response, not as an exception.
        server.Route("/slow", 200, "late", TimeSpan.FromSeconds(5));
        using var web = new HttpWebService();
        var r = await web.Get(server.BaseUrl + "slow", TimeSpan.FromMilliseconds(200), 100);
        Assert.False(r.Success);
        Assert.StartsWith("timed out", r.Error);
    }

    /// <summary>
    /// The ftp case is refused even for this machine, and plain http is refused for another host
    /// although the other tests use it on 127.0.0.1. Text that is no address at all gets the same
    /// kind of answer instead of an exception.
    /// </summary>
    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("ftp://127.0.0.1/x")]
    [InlineData("not a url")]
    [InlineData("http://example.invalid/x")]
    public async Task RefusesOtherSchemesAndPlainHttpOffThisMachine(string url)
    {
        using var web = new HttpWebService();
        var r = await web.Get(url, TimeSpan.FromSeconds(1), 100);
        Assert.False(r.Success);
        Assert.StartsWith("refused", r.Error);
    }

    [Fact]
    public async Task AnErrorStatusFails()
    {
        using var server = new LoopbackServer();
        server.Route("/gone", 500, "oops");
        using var web = new HttpWebService();
        var r = await web.Get(server.BaseUrl + "gone", TimeSpan.FromSeconds(10), 100);
        Assert.False(r.Success);
        // The server did answer, so its status is kept beside the failure.
        Assert.Equal(500, r.StatusCode);
        Assert.Contains("500", r.Error);
    }

    [Fact]
    public async Task ARefusedConnectionFails()
    {
        // Binds a port and releases it again to get a number on which nothing is listening.
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        using var web = new HttpWebService();
        var r = await web.Get($"http://127.0.0.1:{port}/", TimeSpan.FromSeconds(5), 100);
        Assert.False(r.Success);
        Assert.False(string.IsNullOrEmpty(r.Error));
    }
}
