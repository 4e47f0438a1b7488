using System.Net;

namespace VeriMark.Remote.Guests;

/// <summary>
/// The guests' Kestrel host: its own port beside the operator's, so a crowd's phones share no
/// connection, limit or route with the operator's. Kestrel's own logging is off (it would write
/// paths and names); what is worth telling is logged by the room.
/// </summary>
internal sealed class GuestServer
{
    private readonly KestrelHost _host;

    private GuestServer(KestrelHost host) => _host = host;

    public int Port => _host.Port;
    public IReadOnlyList<IPAddress> Addresses => _host.Addresses;

    public static GuestServer Start(GuestRoom room, IReadOnlyList<IPAddress> addresses, int port)
    {
        var refusals = new RefusalLog(room.Log, who: RefusalLog.GuestsRoom);
        var guard = new ConnectionGuard(refusals, room.Options.PerSource);
        return new GuestServer(KestrelHost.Start(addresses, port, guard, GuestEndpoints.MaxBodyBytes,
            hosts => new GuestEndpoints(room, refusals, hosts).Handle));
    }

    public void Stop() => _host.Stop();
}

/// <summary>At most <see cref="Limit"/> requests in any one second for one key (a guest, or a source without one).</summary>
internal sealed class KeyedRate
{
    private const int MaxKeys = 2048;
    private readonly int _limit;
    private readonly Func<long> _now;
    private readonly Dictionary<string, long[]> _rings = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> _next = new(StringComparer.Ordinal);

    public KeyedRate(int limit, Func<long>? now)
    {
        _limit = limit;
        _now = now ?? System.Diagnostics.Stopwatch.GetTimestamp;
    }

    public int Limit => _limit;

    public bool Allow(string key)
    {
        long t = _now();
        long window = System.Diagnostics.Stopwatch.Frequency;
        lock (_rings)
        {
            if (!_rings.TryGetValue(key, out var ring))
            {
                if (_rings.Count >= MaxKeys) { _rings.Clear(); _next.Clear(); }
                ring = new long[_limit];
                Array.Fill(ring, long.MinValue / 2);
                _rings[key] = ring;
                _next[key] = 0;
            }
            int next = _next[key];
            // The oldest of the last Limit requests is still inside the second: one more is too many.
            if (t - ring[next] < window) return false;
            ring[next] = t;
            _next[key] = (next + 1) % _limit;
            return true;
        }
    }
}
