using System.Net;
using System.Net.Sockets;
using Microsoft.AspNetCore.Connections;
using Microsoft.AspNetCore.Connections.Features;
using Microsoft.AspNetCore.Http;

namespace VeriMark.Remote;

/// <summary>
/// Keeps one machine on the network from taking the server's connections. Each source (an IPv4
/// address, an IPv6 /64: a device picks addresses inside its prefix freely) may hold a few
/// connections at once, well below the server's total; and a connection that has not shown the
/// pairing code within <see cref="UntrustedTimeout"/> of opening is closed, whatever it is doing
/// (idle, or sending its headers a byte at a time).
/// </summary>
internal sealed class ConnectionGuard
{
    /// <summary>A phone's browser opens up to six connections to one host; a reload may overlap them.</summary>
    public const int PerSource = 8;
    /// <summary>The guests' phones the server is sized for, besides the operator's.</summary>
    public const int GuestPhones = 50;
    /// <summary>Every phone at its own cap at once still fits.</summary>
    public const int Total = (GuestPhones + 1) * PerSource;
    public const string LimitReason = "connection limit reached";

    /// <summary>From opening to the first request with the right code, headers included.</summary>
    public static readonly TimeSpan UntrustedTimeout = TimeSpan.FromSeconds(5);

    private readonly Dictionary<SourceKey, int> _open = new();
    private readonly RefusalLog _refusals;
    private readonly int _perSource;

    public ConnectionGuard(RefusalLog refusals, int perSource = PerSource)
    {
        _refusals = refusals;
        _perSource = perSource;
    }

    /// <summary>Connections open now from the source of <paramref name="address"/>.</summary>
    public int OpenFrom(IPAddress address)
    {
        lock (_open) return _open.TryGetValue(SourceKey.Of(address), out var n) ? n : 0;
    }

    /// <summary>Counts a new connection; false (and counted nowhere) when its source holds its cap already.</summary>
    public bool TryEnter(IPAddress address)
    {
        var key = SourceKey.Of(address);
        lock (_open)
        {
            _open.TryGetValue(key, out var n);
            if (n >= _perSource) return false;
            _open[key] = n + 1;
            return true;
        }
    }

    public void Leave(IPAddress address)
    {
        var key = SourceKey.Of(address);
        lock (_open)
        {
            if (!_open.TryGetValue(key, out var n)) return;
            if (n <= 1) _open.Remove(key); else _open[key] = n - 1;
        }
    }

    /// <summary>Kestrel's connection middleware: before any byte of HTTP is read.</summary>
    public ConnectionDelegate Wrap(ConnectionDelegate next) => async connection =>
    {
        var address = (connection.RemoteEndPoint as IPEndPoint)?.Address;
        if (address == null || !TryEnter(address))
        {
            _refusals.RefusedConnection(address?.ToString() ?? "an unknown address", LimitReason);
            connection.Abort(new ConnectionAbortedException(LimitReason));
            return;
        }
        var trust = new ConnectionTrust(connection);
        try { await next(connection); }
        finally
        {
            trust.Dispose();
            Leave(address);
        }
    };

    /// <summary>The trust of the connection a request came on, or null outside Kestrel (unit tests).</summary>
    public static ConnectionTrust? Of(HttpContext ctx)
    {
        var items = ctx.Features.Get<IConnectionItemsFeature>()?.Items;
        if (items != null && items.TryGetValue(typeof(ConnectionTrust), out var t)) return t as ConnectionTrust;
        return null;
    }
}

/// <summary>Whether a connection has shown the pairing code; until it does, it lives <see cref="ConnectionGuard.UntrustedTimeout"/>.</summary>
internal sealed class ConnectionTrust : IDisposable
{
    private readonly Timer _timer;
    private volatile bool _trusted;

    public ConnectionTrust(ConnectionContext connection)
    {
        // Reachable from the requests on it through the connection's items.
        connection.Items[typeof(ConnectionTrust)] = this;
        _timer = new Timer(static state =>
        {
            var (trust, c) = ((ConnectionTrust, ConnectionContext))state!;
            if (!trust._trusted) c.Abort(new ConnectionAbortedException("no pairing code in time"));
        }, (this, connection), ConnectionGuard.UntrustedTimeout, Timeout.InfiniteTimeSpan);
    }

    public bool Trusted => _trusted;

    public void Trust()
    {
        if (_trusted) return;
        _trusted = true;
        _timer.Dispose();
    }

    public void Dispose() => _timer.Dispose();
}

/// <summary>A connection's source: an IPv4 address (written as IPv6 or not), or the /64 of an IPv6 one.</summary>
internal readonly record struct SourceKey(ulong High, ulong Low, bool V6)
{
    public static SourceKey Of(IPAddress a)
    {
        if (a == null) return default;
        if (a.IsIPv4MappedToIPv6) a = a.MapToIPv4();
        Span<byte> b = stackalloc byte[16];
        a.TryWriteBytes(b, out _);
        if (a.AddressFamily == AddressFamily.InterNetwork)
            return new SourceKey(0, (ulong)b[0] << 24 | (ulong)b[1] << 16 | (ulong)b[2] << 8 | b[3], false);
        ulong high = 0;
        for (int i = 0; i < 8; i++) high = high << 8 | b[i];
        return new SourceKey(high, 0, true);
    }
}
