using System.Net;
using System.Net.Sockets;
using VeriMark.Remote;
using Xunit;

namespace VeriMark.Tests.Remote;

public class ConnectionFloodTests
{
    // Another machine on the network: all of 127/8 is loopback, so a socket bound here is another source.
    private static readonly IPAddress Flooder = IPAddress.Parse("127.0.0.2");

    [Fact]
    public void OneMachineFloodingIdleAndHalfSentConnectionsCannotLockThePhoneOut()
    {
        using var rig = new RemoteRig();
        int port = rig.Control.Port;
        var path = new Uri(rig.Url).AbsolutePath;
        var flood = new List<RawHttp>();
        try
        {
            // More than a default server's whole cap: idle connections, and header blocks never finished.
            for (int i = 0; i < 80; i++) flood.Add(new RawHttp(port, Flooder));
            for (int i = 0; i < 80; i++)
            {
                var half = new RawHttp(port, Flooder);
                flood.Add(half);
                // Past the cap the server may already have dropped it: a flooder sends on regardless.
                try { half.Send($"GET /pad HTTP/1.1\r\nHost: 127.0.0.1:{port}\r\nX-Slow: "); }
                catch (SocketException) { }
            }

            // The phone meanwhile: its page, its live stream and a tap all work.
            using var phone = new RawHttp(port);
            var page = phone.Exchange($"GET {path} HTTP/1.1\r\nHost: 127.0.0.1:{port}\r\nCookie: {rig.Cookie}\r\n\r\n");
            Assert.Equal(200, page.status);
            Assert.Contains("page.js", page.body);
            using var stream = rig.OpenStream(rig.Url);
            Assert.Equal(HttpStatusCode.OK, stream.StatusCode);
            rig.Control.Publish(new VeriMark.Platform.RemoteStatus(VeriMark.Platform.RemotePhase.Scanning));
            using (var tap = rig.SendWhileRunning(rig.PostVerdict("lie")))
            {
                Assert.Equal(HttpStatusCode.OK, tap.StatusCode);
                Assert.Equal("{\"armed\":\"lie\"}", RemoteRig.Body(tap));
            }

            // Beyond its cap, the flooder's connections were closed as they came.
            WaitFor(() => flood.Count(f => f.ClosedWithin(0)) >= flood.Count - ConnectionGuard.PerSource);

            // Connections that never showed the code are all gone well before the server's own
            // keep-alive; the phone's connection, which did, is still served after the same wait.
            WaitFor(() => flood.All(f => f.ClosedWithin(0)));
            Thread.Sleep(ConnectionGuard.UntrustedTimeout + TimeSpan.FromSeconds(1));
            var again = phone.Exchange($"GET {path}/page.css HTTP/1.1\r\nHost: 127.0.0.1:{port}\r\nCookie: {rig.Cookie}\r\n\r\n");
            Assert.Equal(200, again.status);

            // One line for the whole flood, naming its source.
            var lines = rig.Log.Lines.Where(l => l.Message.Contains(ConnectionGuard.LimitReason)).ToList();
            Assert.Single(lines);
            Assert.Contains("from 127.0.0.2:", lines[0].Message);
            Assert.DoesNotContain(rig.Log.Lines, l => l.Message.Contains("127.0.0.1:"));
        }
        finally
        {
            foreach (var f in flood) f.Dispose();
        }
    }

    [Theory]
    [InlineData("192.168.1.20", "192.168.1.20", true)]
    [InlineData("192.168.1.20", "::ffff:192.168.1.20", true)]
    [InlineData("192.168.1.20", "192.168.1.21", false)]
    [InlineData("fd00:1:2:3::10", "fd00:1:2:3:ffff:eeee:dddd:cccc", true)]
    [InlineData("fd00:1:2:3::10", "fd00:1:2:4::10", false)]
    [InlineData("fe80::1%2", "fe80::9", true)]
    [InlineData("::1", "127.0.0.1", false)]
    public void ASourceIsAnIPv4AddressOrAnIPv6Slash64(string a, string b, bool same) =>
        Assert.Equal(same, SourceKey.Of(IPAddress.Parse(a)) == SourceKey.Of(IPAddress.Parse(b)));

    [Fact]
    public void EachSourceHoldsItsOwnCapAndALeavingConnectionFreesItsPlace()
    {
        var log = new Microsoft.Extensions.Logging.Abstractions.NullLogger<ConnectionFloodTests>();
        var guard = new ConnectionGuard(new RefusalLog(log));
        var attacker = IPAddress.Parse("fd00:1:2:3::1");
        for (int i = 0; i < ConnectionGuard.PerSource; i++)
            Assert.True(guard.TryEnter(IPAddress.Parse($"fd00:1:2:3::{i + 1:x}")));
        // A new address in the same /64 is the same device.
        Assert.False(guard.TryEnter(IPAddress.Parse("fd00:1:2:3::beef")));
        Assert.True(guard.TryEnter(IPAddress.Parse("fd00:1:2:9::1")));
        Assert.True(guard.TryEnter(IPAddress.Parse("192.168.1.5")));
        Assert.Equal(ConnectionGuard.PerSource, guard.OpenFrom(attacker));
        guard.Leave(attacker);
        Assert.True(guard.TryEnter(attacker));
        Assert.False(guard.TryEnter(attacker));
        // The server's total leaves every phone of a full party its own cap, and then some.
        Assert.True(ConnectionGuard.Total >= (ConnectionGuard.GuestPhones + 1) * ConnectionGuard.PerSource);
        Assert.True(ConnectionGuard.PerSource * 10 <= ConnectionGuard.Total);
    }

    private static void WaitFor(Func<bool> condition)
    {
        var until = DateTime.UtcNow.AddSeconds(20);
        while (!condition())
        {
            if (DateTime.UtcNow > until) throw new TimeoutException("the condition never held");
            Thread.Sleep(20);
        }
    }
}

/// <summary>
/// The guard's timeout on a connection that never shows the code: a class of its own, so that
/// its wait runs beside the flood's instead of after it.
/// </summary>
public class UntrustedConnectionTests
{
    [Fact]
    public void AConnectionThatShowsNoCodeIsClosedAndOneThatDidKeepsTheServersTimeouts()
    {
        using var rig = new RemoteRig();
        int port = rig.Control.Port;
        var path = new Uri(rig.Url).AbsolutePath;
        using var idle = new RawHttp(port);
        using var trusted = new RawHttp(port);
        Assert.Equal(200, trusted.Exchange($"GET {path}/icon.svg HTTP/1.1\r\nHost: 127.0.0.1:{port}\r\nCookie: {rig.Cookie}\r\n\r\n").status);
        // Closed by the guard, well before the server's own keep-alive would.
        Assert.True(idle.ClosedWithin(20000), "an idle connection without the code stayed open");
        Assert.False(trusted.ClosedWithin(0));
        Assert.Equal(200, trusted.Exchange($"GET {path}/icon.svg HTTP/1.1\r\nHost: 127.0.0.1:{port}\r\nCookie: {rig.Cookie}\r\n\r\n").status);
    }
}
