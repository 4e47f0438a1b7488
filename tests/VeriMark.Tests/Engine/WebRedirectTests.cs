/*
 * Checks which redirects HttpWebService follows, using a server on the loopback address. Each test
 * registers redirects on the server, makes a client through Client and sends one Get. It then
 * compares the result with two records: the connections the client tried to open, and the requests
 * that reached the server.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Http;
using System.Net.Sockets;
using VeriMark.Platform.Desktop;
using VeriMark.Tests.Support;
using Xunit;

namespace VeriMark.Tests.Engine;

/// <summary>
/// Redirects are followed hop by hop, each checked before it is connected to. Every connection
/// goes through a callback that records it and refuses anything but loopback, so no test can
/// send a byte off this machine even when the client would.
/// </summary>
[Collection(nameof(WebRedirectTests))] // shares no process-wide state
public class WebRedirectTests
{
    /// <summary>
    /// Concurrent because the HTTP handler may call back on any pool thread. xUnit makes a new
    /// instance for each case, so it starts empty.
    /// </summary>
    private readonly ConcurrentQueue<string> _attempts = new();

    private HttpWebService Client(bool loopbackOnly) => new(loopbackOnly, async (ctx, ct) =>
    {
        _attempts.Enqueue(ctx.DnsEndPoint.Host + ":" + ctx.DnsEndPoint.Port);
        // Host names fail the parse and are refused without a DNS lookup, which also means that a
        // server must be addressed by number, as 127.0.0.1.
        if (!IPAddress.TryParse(ctx.DnsEndPoint.Host, out var ip) || !IPAddress.IsLoopback(ip))
            throw new HttpRequestException("the test fence refuses " + ctx.DnsEndPoint.Host);
        var socket = new Socket(ip.AddressFamily, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        try
        {
            await socket.ConnectAsync(new IPEndPoint(ip, ctx.DnsEndPoint.Port), ct);
            // From here the stream owns the socket and closes it; if connecting fails there is no
            // stream yet, so the catch has to dispose of it.
            return new NetworkStream(socket, ownsSocket: true);
        }
        catch
        {
            socket.Dispose();
            throw;
        }
    });

    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(10);

    /// <summary>
    /// With loopbackOnly false, plain http to another host and schemes other than http and https
    /// are refused. With it true, https to another host is refused as well, by address or by name.
    /// </summary>
    [Theory]
    [InlineData(false, "http://203.0.113.7/catalogue.json")]
    [InlineData(false, "http://[2001:db8::7]/catalogue.json")]
    [InlineData(false, "ftp://127.0.0.1/catalogue.json")]
    [InlineData(false, "file:///etc/passwd")]
    [InlineData(true, "http://203.0.113.7/catalogue.json")]
    [InlineData(true, "https://203.0.113.7/catalogue.json")]
    [InlineData(true, "https://promo.tessaline.example/catalogue.json")]
    public async Task ARedirectOffTheRulesIsRefusedBeforeAnyConnection(bool loopbackOnly, string target)
    {
        using var server = new LoopbackHttpServer();
        server.Redirect("verimark.json", target);
        using var web = Client(loopbackOnly);

        var r = await web.Get(server.Url + "verimark.json", Timeout, 1000);

        Assert.False(r.Success);
        Assert.StartsWith("refused: redirected to", r.Error);
        // The fence records before it refuses, so a single entry proves that the client itself
        // turned the target down and never tried to connect.
        Assert.Equal(new[] { "127.0.0.1:" + server.Port }, _attempts);
        Assert.Equal(new[] { "/verimark.json" }, server.Requests);
    }

    [Fact]
    public async Task OnTheDesktopAnHttpsRedirectIsFollowed()
    {
        using var server = new LoopbackHttpServer();
        server.Redirect("verimark.json", "https://203.0.113.7/verimark.json");
        using var web = Client(loopbackOnly: false);

        var r = await web.Get(server.Url + "verimark.json", Timeout, 1000);

        // The client went for it; the fence stopped it before a packet left.
        Assert.False(r.Success);
        Assert.Contains("203.0.113.7:443", _attempts);
    }

    /// <summary>
    /// Three hops are the last count that succeeds, and four the first that fails.
    /// </summary>
    [Theory]
    [InlineData(1, true)]
    [InlineData(3, true)]
    [InlineData(4, false)]
    public async Task AtMostThreeHopsAreFollowed(int hops, bool ok)
    {
        using var server = new LoopbackHttpServer();
        // Builds a chain hop0, hop1 and so on, alternating relative and absolute targets. For i =
        // 2 the status is 307, otherwise 302, so three hops already cover both forms and both
        // codes.
        for (int i = 0; i < hops; i++)
            server.Redirect("hop" + i, i % 2 == 0 ? "/hop" + (i + 1) : server.Url + "hop" + (i + 1), i % 3 == 2 ? 307 : 302);
        server.Serve("hop" + hops, "arrived");
        using var web = Client(loopbackOnly: true);

        var r = await web.Get(server.Url + "hop0", Timeout, 1000);

        Assert.Equal(ok, r.Success);
        if (ok) Assert.Equal("arrived", r.Text);
        else Assert.Equal("refused: more than 3 redirects", r.Error);
        // The first request plus one for each hop followed: 1 hop gives 2 and 3 hops give 4. With
        // 4 hops it is still 4, as the last target is not requested.
        Assert.Equal(Math.Min(hops, 3) + 1, server.Requests.Count);
    }
}
