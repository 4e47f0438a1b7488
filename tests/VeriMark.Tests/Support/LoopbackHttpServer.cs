using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace VeriMark.Tests.Support;

/// <summary>
/// A small HTTP/1.1 server on 127.0.0.1 for tests: fixed answers per path, optional delays,
/// and a log of every path asked for.
/// </summary>
public sealed class LoopbackHttpServer : IDisposable
{
    private readonly TcpListener _listener;
    private readonly CancellationTokenSource _stop = new();
    private readonly ConcurrentDictionary<string, Route> _routes = new();

    public sealed record Route(int Status, byte[] Body, TimeSpan Delay, string ContentType, string Location = null, Task Gate = null);

    public LoopbackHttpServer()
    {
        _listener = new TcpListener(IPAddress.Loopback, 0);
        _listener.Start();
        Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
        _ = Task.Run(AcceptLoop);
    }

    public int Port { get; }
    public string Url => $"http://127.0.0.1:{Port}/";
    public ConcurrentQueue<string> Requests { get; } = new();

    private int _active;
    private int _maxActive;

    /// <summary>The most requests that were being answered at the same time.</summary>
    public int MaxConcurrent => Volatile.Read(ref _maxActive);

    public void Serve(string path, byte[] body, int status = 200, TimeSpan delay = default, string contentType = "application/octet-stream") =>
        _routes["/" + path.TrimStart('/')] = new Route(status, body, delay, contentType);

    /// <summary>
    /// Answers <paramref name="path"/> only once the returned gate is opened: a download that is
    /// slow for exactly as long as the test wants, with no wall-clock wait.
    /// </summary>
    public TaskCompletionSource ServeWhenOpened(string path, byte[] body, string contentType = "application/octet-stream")
    {
        var gate = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        _routes["/" + path.TrimStart('/')] = new Route(200, body, default, contentType, Gate: gate.Task);
        return gate;
    }

    public void Serve(string path, string text, int status = 200) =>
        Serve(path, Encoding.UTF8.GetBytes(text), status, default, "application/json");

    /// <summary>Answers <paramref name="path"/> with a redirect to <paramref name="location"/>.</summary>
    public void Redirect(string path, string location, int status = 302) =>
        _routes["/" + path.TrimStart('/')] = new Route(status, Array.Empty<byte>(), default, "text/plain", location);

    /// <summary>Serves every file below a folder at its relative path.</summary>
    public void ServeDirectory(string root)
    {
        foreach (var file in Directory.GetFiles(root, "*", SearchOption.AllDirectories))
        {
            var rel = Path.GetRelativePath(root, file).Replace('\\', '/');
            Serve(rel, File.ReadAllBytes(file), 200, default, rel.EndsWith(".json") ? "application/json" : "image/png");
        }
    }

    public int CountRequests(string path) => Requests.Count(r => r == "/" + path.TrimStart('/'));

    private async Task AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try { client = await _listener.AcceptTcpClientAsync(_stop.Token); }
            catch (Exception) { return; }
            _ = Task.Run(() => Handle(client));
        }
    }

    private async Task Handle(TcpClient client)
    {
        using (client)
        {
            try
            {
                var stream = client.GetStream();
                var reader = new StreamReader(stream, Encoding.ASCII, false, 4096, leaveOpen: true);
                var requestLine = await reader.ReadLineAsync();
                if (requestLine == null) return;
                string line;
                while (!string.IsNullOrEmpty(line = await reader.ReadLineAsync())) { }
                var path = Uri.UnescapeDataString(requestLine.Split(' ')[1]);
                Requests.Enqueue(path);
                // Counted from the request to the start of the answer: the client is surely still waiting then.
                int active = Interlocked.Increment(ref _active);
                for (int seen; active > (seen = Volatile.Read(ref _maxActive)) && Interlocked.CompareExchange(ref _maxActive, active, seen) != seen;) { }
                var route = _routes.TryGetValue(path, out var r) ? r : new Route(404, Encoding.UTF8.GetBytes("not found"), default, "text/plain");
                try
                {
                    if (route.Delay > TimeSpan.Zero) await Task.Delay(route.Delay, _stop.Token);
                    if (route.Gate != null) await route.Gate.WaitAsync(_stop.Token);
                }
                finally
                {
                    Interlocked.Decrement(ref _active);
                }
                var head = $"HTTP/1.1 {route.Status} {(route.Status == 200 ? "OK" : "Error")}\r\nContent-Type: {route.ContentType}\r\nContent-Length: {route.Body.Length}\r\n"
                    + (route.Location != null ? $"Location: {route.Location}\r\n" : "") + "Connection: close\r\n\r\n";
                await stream.WriteAsync(Encoding.ASCII.GetBytes(head));
                await stream.WriteAsync(route.Body);
                await stream.FlushAsync();
            }
            catch (Exception) { }
        }
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
    }
}
