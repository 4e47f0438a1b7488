using System.Net;

namespace VeriMark.Remote;

/// <summary>
/// The Kestrel host of the remote. Its own logging is switched off entirely (it would write
/// request paths, which hold the secret); what the operator needs is logged by the remote itself.
/// </summary>
internal sealed class RemoteServer
{
    private readonly KestrelHost _host;

    private RemoteServer(KestrelHost host) => _host = host;

    public int Port => _host.Port;
    public IReadOnlyList<IPAddress> Addresses => _host.Addresses;

    /// <summary>
    /// Listens on every address on one port: <paramref name="port"/> or the next free one (0: any
    /// free port). Throws <see cref="IOException"/> when none could be had.
    /// </summary>
    public static RemoteServer Start(RemoteControl control, IReadOnlyList<IPAddress> addresses, int port, Func<long>? clock)
    {
        var limiter = new RateLimiter(clock);
        var refusals = new RefusalLog(control.Log);
        var guard = new ConnectionGuard(refusals);
        return new RemoteServer(KestrelHost.Start(addresses, port, guard, RemoteEndpoints.MaxBodyBytes,
            hosts => new RemoteEndpoints(control, limiter, refusals, hosts).Handle));
    }

    public void Stop() => _host.Stop();
}
