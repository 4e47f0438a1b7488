using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;
using System.Net;
using System.Security.Cryptography;
using System.Text;
using System.Globalization;
using Microsoft.Extensions.Logging;
using VeriMark.Platform;

namespace VeriMark.Remote.Guests;

/// <summary>How the guests' server is set up for a run.</summary>
public sealed class GuestRoomOptions
{
    /// <summary>First port tried ("--party-port"); 0 takes any free one.</summary>
    public int Port { get; init; } = DefaultPort;
    /// <summary>Listen on loopback only (headless runs and tests).</summary>
    public bool LoopbackOnly { get; init; }
    /// <summary>Connections one source may hold at once.</summary>
    public int PerSource { get; init; } = ConnectionGuard.PerSource;
    /// <summary>The rate limits' clock in Stopwatch ticks.</summary>
    public Func<long>? Clock { get; init; }

    /// <summary>Beside the operator's (8470), never on it: the two audiences share no listener.</summary>
    public const int DefaultPort = 8471;
}

/// <summary>
/// The guests' side of the LAN server. Its own listener, routes, cookie and limits: nothing of the
/// operator's remote is reachable from it. Requests become <see cref="GuestRequest"/>s on a
/// thread-safe queue that the frame loop takes in its event phase (<see cref="TryTake"/>); the
/// frame loop answers them and publishes what the pages show (<see cref="Publish"/>).
/// It listens only between <see cref="Open"/> and <see cref="Close"/>.
/// </summary>
public sealed class GuestRoom : IGuestRoom
{
    /// <summary>How long a request waits for the frame loop.</summary>
    public static readonly TimeSpan ApplyTimeout = TimeSpan.FromSeconds(5);
    /// <summary>Cards kept for the night; the oldest goes past this.</summary>
    public const int MaxCards = 200;

    private readonly GuestRoomOptions _options;
    private readonly ConcurrentQueue<GuestRequest> _requests = new();
    private readonly object _gate = new();
    private readonly List<GuestStream> _streams = new();
    private readonly Dictionary<string, Task<byte[]>> _cards = new(StringComparer.Ordinal);
    private readonly Queue<string> _cardOrder = new();
    private GuestServer? _server;
    private volatile string _room = "";
    private volatile GuestRoomState _state = GuestRoomState.Empty;

    public GuestRoom(GuestRoomOptions? options, ILogger? log)
    {
        _options = options ?? new GuestRoomOptions();
        Log = log ?? Microsoft.Extensions.Logging.Abstractions.NullLogger.Instance;
    }

    /// <summary>
    /// The run's room, from its options: a headless run listens on loopback only, on any free port;
    /// "--party-port N" names the first port tried.
    /// </summary>
    public static GuestRoom Create(PlatformOptions o, ILogger? log)
    {
        int port = o.Headless ? 0 : GuestRoomOptions.DefaultPort;
        if (o.Device("party-port") is { } p && int.TryParse(p, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n <= 65535) port = n;
        return new GuestRoom(new GuestRoomOptions { Port = port, LoopbackOnly = o.Headless }, log);
    }

    internal ILogger Log { get; }
    internal GuestRoomOptions Options => _options;
    /// <summary>The room's code the server answers for.</summary>
    public string Room => _room;
    internal GuestRoomState State => _state;

    public bool IsOpen => _server != null;
    public int Port => _server?.Port ?? 0;
    /// <summary>"http://ADDRESS:PORT/p/ROOM" while open, else null.</summary>
    public string? JoinUrl
    {
        get => _joinUrl;
        private set
        {
            _joinUrl = value;
            JoinCode = value == null ? null : QrMatrix.Encode(value);
        }
    }
    private string? _joinUrl;

    public bool[,]? JoinCode { get; private set; }
    /// <summary>Requests the server has queued so far.</summary>
    public int Received => Volatile.Read(ref _received);
    private int _received;

    /// <summary>Starts listening for <paramref name="room"/> (or goes on listening); false when no port could be had (logged).</summary>
    public bool Open(string room)
    {
        SetRoom(room);
        if (_server != null) return true;
        try
        {
            _server = GuestServer.Start(this, NetworkAddresses.ListenAddresses(_options.LoopbackOnly), _options.Port);
        }
        catch (Exception ex) when (ex is IOException or InvalidOperationException)
        {
            Log.LogError("The guests' room could not open: {Message}", ex.Message);
            return false;
        }
        SetJoinUrl(_server);
        Log.LogInformation("Guests' room open on port {Port} ({Addresses})", _server.Port, string.Join(", ", _server.Addresses));
        return true;
    }

    /// <summary>Stops listening; open pages lose their stream. Guests and cards stay for the night.</summary>
    public void Close()
    {
        var s = _server;
        if (s == null) return;
        _server = null;
        JoinUrl = null;
        EndStreams();
        s.Stop();
        while (_requests.TryDequeue(out var r)) r.Drop();
        Log.LogInformation("Guests' room closed");
    }

    /// <summary>The room's code; a new one (a new party) ends the old room's pages and cards.</summary>
    public void SetRoom(string room)
    {
        if (room == _room) return;
        bool had = _room.Length > 0;
        _room = room ?? "";
        lock (_gate)
        {
            _cards.Clear();
            _cardOrder.Clear();
        }
        if (had) EndStreams();
        if (_server != null) SetJoinUrl(_server);
    }

    /// <summary>The next request that arrived, in order; on the frame loop.</summary>
    public bool TryTake([MaybeNullWhen(false)] out GuestRequest request) => _requests.TryDequeue(out request);

    /// <summary>What the pages show from now on; on the frame loop.</summary>
    public void Publish(GuestRoomState state)
    {
        _state = state ?? GuestRoomState.Empty;
        List<GuestStream> streams;
        lock (_gate) streams = new List<GuestStream>(_streams);
        foreach (var s in streams) s.Signal();
    }

    /// <summary>
    /// A card for the night, drawn off the frame loop by <paramref name="draw"/>; the path it is
    /// served at holds 128 random bits ("/p/ROOM/card/TOKEN.png").
    /// </summary>
    public string AddCard(Func<byte[]> draw)
    {
        var token = Secret.New();
        var task = Task.Run(draw);
        lock (_gate)
        {
            _cards[token] = task;
            _cardOrder.Enqueue(token);
            while (_cardOrder.Count > MaxCards) _cards.Remove(_cardOrder.Dequeue());
        }
        return "/p/" + _room + "/card/" + token + ".png";
    }

    internal Task<byte[]>? Card(string token)
    {
        lock (_gate) return _cards.TryGetValue(token, out var t) ? t : null;
    }

    /// <summary>Server side: queues a request and waits for the frame loop's answer (null: none came).</summary>
    internal async Task<GuestAnswer?> SendAsync(GuestRequest request, CancellationToken cancel)
    {
        _requests.Enqueue(request);
        Interlocked.Increment(ref _received);
        try { return await request.Answered.WaitAsync(ApplyTimeout, cancel).ConfigureAwait(false); }
        catch (TimeoutException) { return null; }
    }

    internal GuestStream OpenStream(string? tokenHash)
    {
        var s = new GuestStream(tokenHash, _room);
        lock (_gate) _streams.Add(s);
        return s;
    }

    internal void CloseStream(GuestStream s)
    {
        lock (_gate) _streams.Remove(s);
    }

    /// <summary>Open guests' streams now.</summary>
    public int Streams { get { lock (_gate) return _streams.Count; } }

    private void EndStreams()
    {
        List<GuestStream> streams;
        lock (_gate) streams = new List<GuestStream>(_streams);
        foreach (var s in streams) s.End();
    }

    private void SetJoinUrl(GuestServer server)
    {
        var host = NetworkAddresses.UrlHost(NetworkAddresses.PairingAddress(server.Addresses));
        JoinUrl = $"http://{host}:{server.Port}/p/{_room}";
    }

    public void Dispose() => Close();

    /// <summary>The hash a guest is known by: the token itself is kept only by the phone.</summary>
    public static string HashToken(string token) =>
        Convert.ToHexString(SHA256.HashData(Encoding.ASCII.GetBytes(token ?? ""))).ToLowerInvariant();
}

/// <summary>One guest's open event stream: woken when the state changes, ended when the room does.</summary>
internal sealed class GuestStream : IDisposable
{
    private readonly SemaphoreSlim _signal = new(0, int.MaxValue);
    private readonly CancellationTokenSource _end = new();

    /// <param name="tokenHash">The guest's, or null for a phone that has not joined.</param>
    public GuestStream(string? tokenHash, string room)
    {
        TokenHash = tokenHash;
        Room = room;
    }

    public string? TokenHash { get; }
    public string Room { get; }
    public CancellationToken Ended => _end.Token;

    public void Signal()
    {
        // One wake-up pending is enough: the stream sends the newest state when it wakes.
        // The room wakes a copy of its streams: one may have ended meanwhile.
        try { if (_signal.CurrentCount == 0) _signal.Release(); }
        catch (ObjectDisposedException) { }
    }

    public Task<bool> WaitAsync(TimeSpan timeout, CancellationToken cancel) => _signal.WaitAsync(timeout, cancel);

    public void End()
    {
        try { _end.Cancel(); } catch (ObjectDisposedException) { }
    }

    public void Dispose()
    {
        _signal.Dispose();
        _end.Dispose();
    }
}
