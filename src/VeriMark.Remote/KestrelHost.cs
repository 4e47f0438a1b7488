using System.Net;
using System.Net.Sockets;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Server.Kestrel.Core;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace VeriMark.Remote;

/// <summary>
/// A small Kestrel host on one port of every given address, as both of the game's servers run
/// it: HTTP/1 only, tight header and body limits, every connection through a guard, and
/// Kestrel's own logging off (it would write request paths, which can hold secrets and names).
/// </summary>
internal sealed class KestrelHost
{
    /// <summary>Ports tried from the configured one upward when it is taken.</summary>
    private const int PortAttempts = 20;

    private readonly WebApplication _app;

    private KestrelHost(WebApplication app, int port, IReadOnlyList<IPAddress> addresses)
    {
        _app = app;
        Port = port;
        Addresses = addresses;
    }

    public int Port { get; }
    public IReadOnlyList<IPAddress> Addresses { get; }

    /// <summary>
    /// Listens on every address that can have <paramref name="port"/> or the next free one (0: any
    /// free port), loopback always among them; <paramref name="handlerFor"/> makes the request
    /// handler for the names the chosen port answers to. Throws <see cref="IOException"/> when no
    /// port could be had.
    /// </summary>
    public static KestrelHost Start(IReadOnlyList<IPAddress> addresses, int port, ConnectionGuard guard, long maxBodyBytes,
        Func<HostNames, RequestDelegate> handlerFor)
    {
        IOException? last = null;
        for (int attempt = 0; attempt < PortAttempts; attempt++)
        {
            int candidate = port == 0 ? FreePort() : port + attempt;
            if (candidate > 65535) break;
            var usable = new List<IPAddress>();
            foreach (var a in addresses) if (CanBind(a, candidate)) usable.Add(a);
            if (!usable.Contains(IPAddress.Loopback)) { last = new IOException($"port {candidate} is taken"); continue; }
            var app = Build(handlerFor(new HostNames(usable, candidate)), guard, maxBodyBytes, usable, candidate);
            try
            {
                app.StartAsync().GetAwaiter().GetResult();
                return new KestrelHost(app, candidate, usable);
            }
            catch (Exception ex) when (ex is IOException or InvalidOperationException)
            {
                last = ex as IOException ?? new IOException(ex.Message, ex);
                DisposeQuietly(app);
            }
        }
        throw last ?? new IOException("no free port");
    }

    private static WebApplication Build(RequestDelegate handler, ConnectionGuard guard, long maxBodyBytes, List<IPAddress> addresses, int port)
    {
        var builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions());
        builder.Logging.ClearProviders();
        builder.WebHost.UseKestrelCore().ConfigureKestrel(k =>
        {
            k.AddServerHeader = false;
            k.Limits.MaxRequestBodySize = maxBodyBytes;
            k.Limits.MaxRequestHeadersTotalSize = 8 * 1024;
            k.Limits.MaxRequestLineSize = 2 * 1024;
            // Room for every guest's phone and the operator's, each at its own source's cap: one
            // phone more is held back by its own cap, never by the others'. A connection that has
            // not shown what it needs is closed much sooner than these (the guard).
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
        app.Run(handler);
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
        return ((IPEndPoint)s.LocalEndPoint!).Port;
    }
}
