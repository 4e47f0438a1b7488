/*
 * Tests the remote control server from the outside: most start a RemoteRig, write request text
 * straight to its port through RawHttp, and check the status, the closing of the connection and
 * the count of what got through. Attribute arguments must be constants, while the port and cookie
 * exist only once a rig runs, so the cases carry placeholders that Fill expands just before
 * sending. The last two tests need no socket. They give HostNames a fake resolver and RefusalLog a
 * fake clock, so name lookups and the passing of time are under the test's control.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Microsoft.Extensions.Logging;
using VeriMark.Platform;
using VeriMark.Remote;
using Xunit;

namespace VeriMark.Tests.Remote;

/// <summary>Requests no browser sends, by hand on a socket: each is refused, and its connection closed.</summary>
public class RequestAttackTests
{
    /// <summary>
    /// Works by plain text replacement, so a template without a placeholder comes back unchanged.
    /// The cookie placeholder becomes a whole header line with its own line ending, which is why
    /// templates put the next header or the closing blank line directly after it. Callers that
    /// build templates by interpolation double the braces to leave the placeholder for this method.
    /// </summary>
    private static string Fill(string template, RemoteRig rig)
    {
        // The other port is the next one up, except that 65535 gives 1, so it stays a valid port
        // number and still differs from the rig's.
        return template.Replace("{cookie}", "Cookie: " + rig.Cookie + "\r\n")
            .Replace("{port}", rig.Control.Port.ToString()).Replace("{otherport}", (rig.Control.Port == 65535 ? 1 : rig.Control.Port + 1).ToString())
            .Replace("{long}", new string('a', 3000)).Replace("{huge}", new string('b', 9000));
    }

    /// <summary>
    /// Near misses of real routes: encoded or doubled slashes, dot segments, different case, added
    /// suffixes. They pin that a path is matched exactly and not tidied into a route first.
    /// </summary>
    [Theory]
    [InlineData("/pad%2Fpage.js")]
    [InlineData("/pad/..%2Fpage.js")]
    [InlineData("//pad")]
    [InlineData("/pad//page.js")]
    [InlineData("/pad/./../x/page.js")]
    [InlineData("/PAD")]
    [InlineData("/pad/PAGE.JS")]
    [InlineData("/pad/page.js;.css")]
    [InlineData("/pad/events/")]
    [InlineData("/pad/index.html")]
    [InlineData("/%20pad")]
    [InlineData("/p/pad")]
    public void PathTricksAreAPlain404AndTheConnectionCloses(string path)
    {
        using var rig = new RemoteRig();
        using var raw = new RawHttp(rig.Control.Port);
        // With the phone's own cookie: only the route is wrong.
        var r = raw.Exchange(Fill($"GET {path} HTTP/1.1\r\nHost: 127.0.0.1:{{port}}\r\n{{cookie}}\r\n", rig));
        Assert.Equal(404, r.status);
        Assert.Equal("Not found\n", r.body);
        Assert.Equal("close", r.headers["connection"]);
        // The header above only announces the close; this checks that the socket really ends.
        Assert.True(raw.ClosedWithin(20000));
    }

    /// <summary>
    /// Several cases leave unclear where the request ends, such as lengths 5 and 4 for the same
    /// body, and must be refused instead of settled by picking one. The 3000-character query runs
    /// into the 414 limit and the 9000-character header into the 431 limit.
    /// </summary>
    [Theory]
    [InlineData("GET /pad HTTP/1.1\r\n\r\n", 400)]
    [InlineData("GET /pad HTTP/1.1\r\nHost: 127.0.0.1:{port}\r\nHost: 127.0.0.1:{port}\r\n\r\n", 400)]
    [InlineData("POST /pad/verdict HTTP/1.1\r\nHost: 127.0.0.1:{port}\r\nContent-Length: 5\r\nTransfer-Encoding: chunked\r\n\r\n0\r\n\r\n", 400)]
    [InlineData("POST /pad/verdict HTTP/1.1\r\nHost: 127.0.0.1:{port}\r\nContent-Length: -1\r\n\r\n", 400)]
    [InlineData("POST /pad/verdict HTTP/1.1\r\nHost: 127.0.0.1:{port}\r\nContent-Length: 5\r\nContent-Length: 4\r\n\r\ntruth", 400)]
    [InlineData("GET /pad?{long} HTTP/1.1\r\nHost: 127.0.0.1:{port}\r\n\r\n", 414)]
    [InlineData("GET /pad HTTP/1.1\r\nHost: 127.0.0.1:{port}\r\nX-Big: {huge}\r\n\r\n", 431)]
    [InlineData("G@T /pad HTTP/1.1\r\nHost: 127.0.0.1:{port}\r\n\r\n", 400)]
    [InlineData("GET /pad HTTP/9.9\r\nHost: 127.0.0.1:{port}\r\n\r\n", 505)]
    [InlineData("GET * HTTP/1.1\r\nHost: 127.0.0.1:{port}\r\n\r\n", 405)]
    [InlineData("GET /pad HTTP/1.1\r\nHost: 127.0.0.1:{port}\r\nX-Folded: a\r\n b\r\n\r\n", 400)]
    [InlineData("GET /pad HTTP/1.1\r\nHost: 127.0.0.1:{port}\r\nX-Nul: a\0b\r\n\r\n", 400)]
    [InlineData("GET /pad%00 HTTP/1.1\r\nHost: 127.0.0.1:{port}\r\n\r\n", 400)]
    [InlineData("CONNECT 127.0.0.1:{port} HTTP/1.1\r\nHost: 127.0.0.1:{port}\r\n\r\n", 404)]
    [InlineData("PRI * HTTP/2.0\r\n\r\nSM\r\n\r\n", 0)]
    public void MalformedRequestsAreRefusedAndTheConnectionCloses(string request, int status)
    {
        // The cookie is inserted after each literal Host line, before Fill turns the port
        // placeholder into a number; the other way round nothing would match. Requests without
        // that line go out with no cookie, and the one with two Host lines carries it twice.
        using var rig = new RemoteRig();
        using var raw = new RawHttp(rig.Control.Port);
        // With the phone's own cookie: only the request is wrong.
        raw.Send(Fill(request.Replace("Host: 127.0.0.1:{port}\r\n", "Host: 127.0.0.1:{port}\r\n{cookie}"), rig));
        // 0: closed without an answer.
        if (status != 0) Assert.Equal(status, raw.Read().status);
        Assert.True(raw.ClosedWithin(20000));
        // A status alone would not show that the verdict in a refused POST was left undelivered.
        Assert.Equal(0, rig.Control.Received);
    }

    /// <summary>
    /// Letter case and a trailing dot are tolerated in localhost, but the port must be present and
    /// right. Other spellings of the loopback address, such as 127.1 or 2130706433 (127 × 2^24 +
    /// 1), are refused. An empty Host value gives 421, whereas a missing Host header gives 400 in
    /// the test above.
    /// </summary>
    [Theory]
    [InlineData("127.0.0.1:{port}", 200)]
    [InlineData("localhost:{port}", 200)]
    [InlineData("LocalHost.:{port}", 200)]
    [InlineData("evil.example:{port}", 421)]
    [InlineData("evil.example", 421)]
    [InlineData("127.0.0.1", 421)]
    [InlineData("127.0.0.1:{otherport}", 421)]
    [InlineData("192.168.1.77:{port}", 421)]
    [InlineData("2130706433:{port}", 421)]
    [InlineData("127.1:{port}", 421)]
    [InlineData("0x7f.0.0.1:{port}", 421)]
    [InlineData("127.0.0.1.evil.example:{port}", 421)]
    [InlineData("[127.0.0.1]:{port}", 421)]
    [InlineData("", 421)]
    public void TheHostMustNameThisServer(string host, int status)
    {
        using var rig = new RemoteRig();
        using var raw = new RawHttp(rig.Control.Port);
        // The same path and cookie give 200 for an accepted host, so a 421 here can only come from
        // the Host value.
        var r = raw.Exchange(Fill($"GET /pad/page.css HTTP/1.1\r\nHost: {host}\r\n{{cookie}}\r\n", rig));
        Assert.Equal(status, r.status);
        if (status == 421)
        {
            Assert.Equal("close", r.headers["connection"]);
            Assert.True(raw.ClosedWithin(20000));
            Assert.True(rig.Log.Contains("not one of this machine's names"));
        }
    }

    [Fact]
    public void ARebindingPageThatNamesItsOwnHostInTheRequestLineGets421()
    {
        using var rig = new RemoteRig();
        using var raw = new RawHttp(rig.Control.Port);
        // Target and Host agree and the length fits the five-byte body, so the foreign name is the
        // only thing left to refuse: agreeing with each other is not enough.
        var r = raw.Exchange(Fill("POST http://evil.example:{port}/pad/verdict HTTP/1.1\r\nHost: evil.example:{port}\r\n{cookie}Content-Length: 5\r\n\r\ntruth", rig));
        Assert.Equal(421, r.status);
        Assert.Equal(0, rig.Control.Received);
    }

    /// <summary>
    /// The second value drives the fake resolver: an address is returned, "error" makes the lookup
    /// fail, and "unasked" marks cases that must be decided without a lookup. A failed lookup has
    /// to end in a plain refusal, not an exception.
    /// </summary>
    [Theory]
    [InlineData("partybox", "192.168.1.5", true)]
    [InlineData("PartyBox.local", "192.168.1.5", true)]
    [InlineData("partybox.", "192.168.1.5", true)]
    [InlineData("partybox", "203.0.113.9", false)]
    [InlineData("partybox", "error", false)]
    [InlineData("partybox.evil.example", "192.168.1.5", false)]
    [InlineData("evil.example", "192.168.1.5", false)]
    [InlineData("localhost", "unasked", true)]
    [InlineData("[fd00::5]", "unasked", true)]
    [InlineData("[fd00::6]", "unasked", false)]
    [InlineData("192.168.1.5", "unasked", true)]
    [InlineData("10.0.0.1", "unasked", false)]
    public async Task TheMachinesOwnNameCountsWhileItResolvesToTheServer(string host, string resolvesTo, bool accepted)
    {
        var asked = new List<string>();
        var hosts = new HostNames(new[] { IPAddress.Loopback, IPAddress.Parse("192.168.1.5"), IPAddress.Parse("fd00::5") }, 8470, "partybox", name =>
        {
            asked.Add(name);
            if (resolvesTo == "error") throw new SocketException((int)SocketError.HostNotFound);
            return Task.FromResult(new[] { IPAddress.Parse(resolvesTo) });
        });
        Assert.Equal(accepted, await hosts.AcceptsAsync(host, 8470));
        // The right name on the wrong port is refused too, even in the cases accepted just before.
        Assert.False(await hosts.AcceptsAsync(host, 8471));
        // Only the machine's own name is ever looked up: another name is refused as it is.
        if (resolvesTo == "unasked" || host.Contains("evil")) Assert.Empty(asked);
    }

    [Fact]
    public void RefusalsFromManyAddressesAreOneFoldedLinePerKind()
    {
        // Counted in Stopwatch ticks. The lambda below captures the variable itself, so adding to
        // it later moves the log's clock.
        long now = 1_000_000;
        var provider = new InMemoryLoggerProvider();
        using var factory = LoggerFactory.Create(b => b.AddProvider(provider));
        var log = new RefusalLog(factory.CreateLogger("Remote"), () => now);
        for (int i = 0; i < 300; i++)
        {
            var address = $"192.168.{i / 200}.{i % 200 + 1}";
            log.Refused(address, "wrong pairing code");
            log.Refused(address, "too many requests");
            log.RefusedConnection(address, ConnectionGuard.LimitReason);
        }
        // The first refusal of each kind is written at once and the other 299 are only counted, so
        // 900 calls leave three lines.
        Assert.Equal(3, provider.Lines.Count);
        Assert.Equal("Remote control refused a connection from 192.168.0.1: connection limit reached", provider.Lines[2].Message);

        now += (long)(RefusalLog.FoldSeconds * Stopwatch.Frequency);
        log.Refused("10.0.0.9", "wrong pairing code");
        log.RefusedConnection("10.0.0.9", ConnectionGuard.LimitReason);
        // Only two kinds were refused again, hence 3 + 2. The folded "too many requests" stay
        // unreported, because a count goes out with the next refusal of its own kind.
        Assert.Equal(5, provider.Lines.Count);
        // The refusal count is exact, 300 less the one already written, but the count of distinct
        // addresses stops at 64 and is then worded as a minimum.
        Assert.Equal("Remote control refused a request from 10.0.0.9: wrong pairing code (299 more from at least 64 addresses since the last report)", provider.Lines[3].Message);

        // One source alone is named as such.
        now += (long)(RefusalLog.FoldSeconds * Stopwatch.Frequency);
        // The first of these five is written straight away and four are folded, which is the count
        // the next window reports.
        for (int i = 0; i < 5; i++) log.RefusedConnection("10.0.0.7", ConnectionGuard.LimitReason);
        now += (long)(RefusalLog.FoldSeconds * Stopwatch.Frequency);
        log.RefusedConnection("10.0.0.7", ConnectionGuard.LimitReason);
        Assert.Equal("Remote control refused a connection from 10.0.0.7: connection limit reached (4 more from 1 address since the last report)", provider.Lines[^1].Message);
    }
}
