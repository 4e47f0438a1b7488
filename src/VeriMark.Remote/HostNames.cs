using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace VeriMark.Remote;

/// <summary>
/// Which Host headers name this server: its own addresses on its port, "localhost", and the
/// machine's own host name (bare or ".local") while it resolves to one of those addresses. Any
/// other name is a page that had its own name pointed at this machine (DNS rebinding): it is
/// answered 421 before anything else is looked at, so such a page learns nothing.
/// </summary>
internal sealed class HostNames
{
    private static readonly TimeSpan ResolveTimeout = TimeSpan.FromSeconds(2);
    private const double CacheSeconds = 30;

    private readonly HashSet<IPAddress> _addresses;
    private readonly int _port;
    private readonly HashSet<string> _ownNames;
    private readonly Func<string, Task<IPAddress[]>> _resolve;
    private readonly ConcurrentDictionary<string, (bool ok, long at)> _resolved = new(StringComparer.OrdinalIgnoreCase);

    /// <param name="machineName">The machine's host name; tests pass their own.</param>
    /// <param name="resolve">Name resolution; tests pass their own.</param>
    public HostNames(IEnumerable<IPAddress> addresses, int port, string? machineName = null, Func<string, Task<IPAddress[]>>? resolve = null)
    {
        _addresses = new HashSet<IPAddress>(addresses.Select(Normal));
        _port = port;
        _resolve = resolve ?? Dns.GetHostAddressesAsync;
        _ownNames = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        try { machineName ??= Dns.GetHostName(); }
        catch (SocketException) { machineName = null; }
        if (!string.IsNullOrEmpty(machineName) && !machineName.Equals("localhost", StringComparison.OrdinalIgnoreCase))
        {
            _ownNames.Add(machineName);
            _ownNames.Add(machineName + ".local");
        }
    }

    public async ValueTask<bool> AcceptsAsync(string host, int? port)
    {
        if ((port ?? 80) != _port || string.IsNullOrEmpty(host)) return false;
        if (host.EndsWith('.')) host = host[..^1];
        var literal = host.StartsWith('[') && host.EndsWith(']') ? host[1..^1] : host;
        if (IPAddress.TryParse(literal, out var ip))
            // An IPv4 address must be written as one: "[::ffff:…]" or a bare number is no name of ours.
            return (host.StartsWith('[') ? ip.AddressFamily == AddressFamily.InterNetworkV6 : IsDottedQuad(host)) && _addresses.Contains(Normal(ip));
        if (host.Equals("localhost", StringComparison.OrdinalIgnoreCase))
            return _addresses.Any(IPAddress.IsLoopback);
        if (!_ownNames.Contains(host)) return false;
        long now = Stopwatch.GetTimestamp();
        if (_resolved.TryGetValue(host, out var c) && Stopwatch.GetElapsedTime(c.at, now).TotalSeconds < CacheSeconds) return c.ok;
        bool ok;
        try { ok = (await _resolve(host).WaitAsync(ResolveTimeout).ConfigureAwait(false)).Any(a => _addresses.Contains(Normal(a))); }
        catch (Exception ex) when (ex is SocketException or TimeoutException or ArgumentException) { ok = false; }
        _resolved[host] = (ok, now);
        return ok;
    }

    private static bool IsDottedQuad(string s)
    {
        int dots = 0;
        foreach (var ch in s)
        {
            if (ch == '.') dots++;
            else if (!char.IsAsciiDigit(ch)) return false;
        }
        return dots == 3;
    }

    private static IPAddress Normal(IPAddress a)
    {
        if (a.IsIPv4MappedToIPv6) a = a.MapToIPv4();
        if (a.AddressFamily == AddressFamily.InterNetworkV6 && a.ScopeId != 0) a = new IPAddress(a.GetAddressBytes());
        return a;
    }
}
