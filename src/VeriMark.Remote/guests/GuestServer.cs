using System.Net;
using System.Net.Sockets;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Server.Kestrel.Core;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace VeriMark.Remote.Guests;

/// <summary>
/// The guests' Kestrel host: its own port beside the operator's, so a crowd's phones share no
/// connection, limit or route with the operator's. Kestrel's own logging is off (it would write
/// paths and names); what is worth telling is logged by the room.
/// </summary>
internal sealed class GuestServer
{
    private const int PortAttempts = 20;
    private readonly WebApplication _app;

    private GuestServer(WebApplication app, int port, IReadOnlyList<IPAddress> addresses)
    {
        _app = app;
        Port = port;
        Addresses = addresses;
    }

    public int Port { get; }
    public IReadOnlyList<IPAddress> Addresses { get; }

    public static GuestServer Start(GuestRoom room, IReadOnlyList<IPAddress> addresses, int port)
    {
        var refusals = new RefusalLog(room.Log, who: RefusalLog.GuestsRoom);
        var guard = new ConnectionGuard(refusals, room.Options.PerSource);
        IOException last = null;
        for (int attempt = 0; attempt < PortAttempts; attempt++)
        {
            int candidate = port == 0 ? FreePort() : port + attempt;
            if (candidate > 65535) break;
            var usable = new List<IPAddress>();
            foreach (var a in addresses) if (CanBind(a, candidate)) usable.Add(a);
            if (!usable.Contains(IPAddress.Loopback)) { last = new IOException($"port {candidate} is taken"); continue; }
            var endpoints = new GuestEndpoints(room, refusals, new HostNames(usable, candidate));
            var app = Build(endpoints, guard, usable, candidate);
            try
            {
                app.StartAsync().GetAwaiter().GetResult();
                return new GuestServer(app, candidate, usable);
            }
            catch (Exception ex) when (ex is IOException or InvalidOperationException)
            {
                last = ex as IOException ?? new IOException(ex.Message, ex);
                DisposeQuietly(app);
            }
        }
        throw last ?? new IOException("no free port");
    }

    private static WebApplication Build(GuestEndpoints endpoints, ConnectionGuard guard, List<IPAddress> addresses, int port)
    {
        var builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions());
        builder.Logging.ClearProviders();
        builder.WebHost.UseKestrelCore().ConfigureKestrel(k =>
        {
            k.AddServerHeader = false;
            k.Limits.MaxRequestBodySize = GuestEndpoints.MaxBodyBytes;
            k.Limits.MaxRequestHeadersTotalSize = 8 * 1024;
            k.Limits.MaxRequestLineSize = 2 * 1024;
            // Every guest's phone at its source's cap still fits, and the operator's as a guest too:
            // one phone more is held back by its own cap, never by the others'.
            k.Limits.MaxConcurrentConnections = ConnectionGuard.Total;
            k.Limits.KeepAliveTimeout = TimeSpan.FromSeconds(30);
            k.Limits.RequestHeadersTimeout = TimeSpan.FromSeconds(10);
            foreach (var a in addresses)
                k.Listen(a, port, l =>
                {
                    l.Protocols = HttpProtocols.Http1;
                    l.Use(guard.Wrap);
                });
        });
        builder.Services.Configure<HostOptions>(o => o.ShutdownTimeout = TimeSpan.FromSeconds(2));
        var app = builder.Build();
        app.Run(endpoints.Handle);
        return app;
    }

    public void Stop()
    {
        try { _app.StopAsync().Wait(TimeSpan.FromSeconds(3)); }
        catch (AggregateException) { }
        DisposeQuietly(_app);
    }

    private static void DisposeQuietly(WebApplication app)
    {
        try { app.DisposeAsync().AsTask().Wait(TimeSpan.FromSeconds(3)); }
        catch (AggregateException) { }
    }

    private static bool CanBind(IPAddress a, int port)
    {
        try
        {
            using var s = new Socket(a.AddressFamily, SocketType.Stream, ProtocolType.Tcp);
            if (a.AddressFamily == AddressFamily.InterNetworkV6) s.DualMode = false;
            s.Bind(new IPEndPoint(a, port));
            return true;
        }
        catch (SocketException) { return false; }
    }

    private static int FreePort()
    {
        using var s = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        s.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)s.LocalEndPoint).Port;
    }
}

/// <summary>At most <see cref="Limit"/> requests in any one second for one key (a guest, or a source without one).</summary>
internal sealed class KeyedRate
{
    private const int MaxKeys = 2048;
    private readonly int _limit;
    private readonly Func<long> _now;
    private readonly Dictionary<string, long[]> _rings = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> _next = new(StringComparer.Ordinal);

    public KeyedRate(int limit, Func<long> now)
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
