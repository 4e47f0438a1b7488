using System.Diagnostics;
using System.Net;

namespace VeriMark.Remote;

/// <summary>
/// At most <see cref="Limit"/> requests in any one second from one address; the requests it
/// refuses do not count, so a phone that paused for a second is served again.
/// </summary>
public sealed class RateLimiter
{
    public const int Limit = 20;
    private const int MaxAddresses = 1024;

    private readonly Func<long> _now;
    private readonly long _window;
    private readonly Dictionary<IPAddress, Ring> _byAddress = new();

    /// <param name="now">The clock in <see cref="Stopwatch"/> ticks; tests pass a still one.</param>
    public RateLimiter(Func<long>? now = null)
    {
        _now = now ?? Stopwatch.GetTimestamp;
        _window = Stopwatch.Frequency;
    }

    /// <summary>True when the request may go on (and is counted).</summary>
    public bool Allow(IPAddress address)
    {
        long t = _now();
        lock (_byAddress)
        {
            if (!_byAddress.TryGetValue(address, out var ring))
            {
                if (_byAddress.Count >= MaxAddresses) Prune(t);
                ring = new Ring();
                _byAddress[address] = ring;
            }
            // The oldest of the last Limit requests is still inside the window: one more is too many.
            if (ring.Count == Limit && t - ring.Times[ring.Next] < _window) return false;
            ring.Times[ring.Next] = t;
            ring.Next = (ring.Next + 1) % Limit;
            if (ring.Count < Limit) ring.Count++;
            return true;
        }
    }

    private void Prune(long t)
    {
        var stale = new List<IPAddress>();
        foreach (var (a, r) in _byAddress)
        {
            int newest = (r.Next + Limit - 1) % Limit;
            if (t - r.Times[newest] >= _window) stale.Add(a);
        }
        foreach (var a in stale) _byAddress.Remove(a);
        if (_byAddress.Count >= MaxAddresses) _byAddress.Clear();
    }

    private sealed class Ring
    {
        public readonly long[] Times = new long[Limit];
        public int Next;
        public int Count;
    }
}
