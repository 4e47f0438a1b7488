using System.Collections.Concurrent;
using System.Net;
using System.Text;
using System.Text.Json;
using Microsoft.Extensions.Logging;
using VeriMark.Platform;

namespace VeriMark.Remote;

/// <summary>How the remote is set up for a run.</summary>
public sealed class RemoteOptions
{
    /// <summary>The data folder holding "remote.json".</summary>
    public string DataDir { get; init; }
    /// <summary>The switch for this run regardless of the file (headless runs); null: the remembered one.</summary>
    public bool? EnabledOverride { get; init; }
    /// <summary>The port for this run regardless of the file; 0 takes any free one.</summary>
    public int? PortOverride { get; init; }
    /// <summary>Listen on loopback only (headless runs and tests reach nothing else).</summary>
    public bool LoopbackOnly { get; init; }
    /// <summary>Called with the pairing URL each time the server starts (a headless run prints it).</summary>
    public Action<string> Started { get; init; }
    /// <summary>The rate limit's clock in Stopwatch ticks; tests pass a still one.</summary>
    public Func<long> Clock { get; init; }
}

/// <summary>
/// The operator's remote. The Kestrel server runs on its own threads and turns each valid tap
/// into a command on a thread-safe queue; the frame loop drains the queue in its event phase and
/// raises <see cref="VerdictTapped"/> there, so the app sees a tap exactly as it sees a key.
/// The server runs only while "remote.json" can be written: a secret is on disk before it is in
/// use, so a forgotten one cannot come back after a restart. While the file cannot be written
/// the remote stays off, says why in <see cref="SaveError"/>, and the write is tried again with a
/// growing pause, as the preferences' is.
/// </summary>
public sealed class RemoteControl : IRemoteControl, ISceneAttached, IDisposable
{
    /// <summary>How long a tap waits for the frame loop before the phone is told it was not applied.</summary>
    public static readonly TimeSpan ApplyTimeout = TimeSpan.FromSeconds(5);

    /// <summary>Pause after the first failed write of the settings; it doubles with each further failure up to <see cref="MaxRetryDelay"/>.</summary>
    public const double FirstRetryDelay = 1.0;
    public const double MaxRetryDelay = 60.0;

    private readonly RemoteOptions _options;
    private readonly ILoggerFactory _loggerFactory;
    private readonly ILogger _log;
    private readonly RemoteSettings _settings;
    private readonly ConcurrentQueue<TapCommand> _commands = new();
    private readonly object _gate = new();
    private readonly List<StreamClient> _clients = new();
    private readonly HashSet<IPAddress> _greeted = new();
    private RemoteServer _server;
    private Scene _scene;
    private bool _enabled;
    private int _version;
    private int _received;
    private string[] _phones = Array.Empty<string>();
    private volatile string _secret;
    private volatile string _stateJson;
    private RemoteStatus _status;
    private IReadOnlyDictionary<string, string> _texts = new Dictionary<string, string>();
    private bool[,] _code;

    // The settings' write: failing since the last success, and when it is tried next.
    private readonly HashSet<string> _loggedFailures = new(StringComparer.Ordinal);
    private Func<double> _clock;
    private string _saveError;
    private double _retryDelay;
    private double _nextTry;

    public RemoteControl(RemoteOptions options, ILoggerFactory loggerFactory)
    {
        _options = options ?? throw new ArgumentNullException(nameof(options));
        _loggerFactory = loggerFactory ?? Microsoft.Extensions.Logging.Abstractions.NullLoggerFactory.Instance;
        _log = _loggerFactory.CreateLogger("Remote");
        var started = System.Diagnostics.Stopwatch.GetTimestamp();
        _clock = () => System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalSeconds;
        _settings = RemoteSettings.Load(options.DataDir, _log);
        bool fresh = _settings.Secret == null;
        if (fresh) _settings.Secret = Remote.Secret.New();
        _secret = _settings.Secret;
        _stateJson = BuildStateJson();
        _enabled = options.EnabledOverride ?? _settings.Enabled;
        // A server about to run proves first that its file can be written: the secret read from it
        // may be one that was forgotten while it could not be.
        if (fresh || _enabled)
        {
            if (Persist()) { if (_enabled) StartServer(); }
            else if (!fresh)
            {
                _settings.Secret = Remote.Secret.New();
                _secret = _settings.Secret;
                _log.LogWarning("Remote control: the pairing code on disk is not used while its file cannot be written; a new one waits to be saved");
            }
        }
    }

    public event Action<bool> VerdictTapped;

    /// <summary>Each new status the app publishes, on the frame loop (the guests' room follows the scan by it).</summary>
    public event Action<RemoteStatus> StatusPublished;

    public bool Enabled => _enabled;
    public bool IsListening => _server != null;
    public string PairingUrl { get; private set; }
    public bool[,] PairingCode => _code;
    public int Version => Volatile.Read(ref _version);
    /// <summary>The port the server listens on, or 0.</summary>
    public int Port => _server?.Port ?? 0;
    /// <summary>Taps the server has handed to the queue so far.</summary>
    public int Received => Volatile.Read(ref _received);

    public IReadOnlyList<string> Phones { get { lock (_gate) return _phones; } }

    /// <summary>Why the remote is off although switched on: the settings could not be written (the system's message), else null.</summary>
    public string SaveError => _saveError;

    internal string CurrentSecret => _secret;
    internal RemoteStatus Status => _status;
    internal string StateJson => _stateJson;
    internal ILogger Log => _log;

    public void Attach(Scene scene)
    {
        if (_scene != null) return;
        _scene = scene;
        // Retries are timed by the scene's clock from now on (headless runs step it by hand).
        _clock = () => scene.Time.Now;
        _nextTry = 0;
        scene.BeforeFrame += DrainCommands;
        scene.ShuttingDown += Dispose;
    }

    public void SetEnabled(bool on)
    {
        if (on == _enabled) return;
        _enabled = on;
        _settings.Enabled = on;
        bool saved = Persist();
        if (on && saved) StartServer(); else StopServer();
        Bump();
    }

    public void ForgetPhones()
    {
        // The old secret stops here at once, whether or not the new one reaches the disk.
        _settings.Secret = Remote.Secret.New();
        _secret = _settings.Secret;
        // Open pages hear that they are forgotten and lose their stream; their next request is a 404.
        List<StreamClient> clients;
        lock (_gate)
        {
            clients = new List<StreamClient>(_clients);
            _greeted.Clear();
        }
        foreach (var c in clients) c.Forget();
        if (Persist())
        {
            if (_server != null) SetPairing(_server.Port);
            // Off only because an earlier write failed: this one went through.
            else if (_enabled) StartServer();
            _log.LogInformation("Remote control: phones forgotten, a new pairing code is in use");
        }
        else
        {
            // The forgotten secret must not be read back after a restart: the file goes (a full
            // disk still lets it), and the remote stays off until the new secret is written.
            RemoveForgottenSecret();
            StopServer();
            _log.LogWarning("Remote control: phones forgotten; the remote stays off until the new pairing code is saved");
        }
        Bump();
    }

    public void Publish(RemoteStatus status)
    {
        if (status == _status) return;
        _status = status;
        StatusPublished?.Invoke(status);
        Broadcast();
    }

    public void PublishTexts(IReadOnlyDictionary<string, string> texts)
    {
        _texts = texts ?? new Dictionary<string, string>();
        Broadcast();
    }

    /// <summary>The frame's event phase: every tap that arrived since the last frame, in order.</summary>
    private void DrainCommands()
    {
        RetrySaveIfDue();
        while (_commands.TryDequeue(out var cmd))
        {
            if (cmd.Secret != _secret) { cmd.Done.TrySetResult(null); continue; }
            try { VerdictTapped?.Invoke(cmd.Truth); }
            catch (Exception ex) { _log.LogError(ex, "Remote control: a tap could not be applied: {Message}", ex.Message); }
            // The app publishes what the tap armed; a tap outside the scan window arms nothing.
            var want = cmd.Truth ? "truth" : "lie";
            bool counted = _status.Phase == RemotePhase.Scanning && _status.Armed == want;
            cmd.Done.TrySetResult(counted ? want : "");
        }
    }

    /// <summary>
    /// Server side: queues a tap and waits until the frame loop has applied it. Returns the armed
    /// verdict, "" when the tap came outside the scan window, null when it was not applied.
    /// </summary>
    internal async Task<string> TapAsync(bool truth, string secret, CancellationToken cancel)
    {
        var cmd = new TapCommand(truth, secret);
        _commands.Enqueue(cmd);
        Interlocked.Increment(ref _received);
        try { return await cmd.Done.Task.WaitAsync(ApplyTimeout, cancel).ConfigureAwait(false); }
        catch (TimeoutException) { return null; }
    }

    // ---- event streams ----

    internal StreamClient OpenStream(IPAddress address)
    {
        var c = new StreamClient(address, _secret);
        bool first;
        lock (_gate)
        {
            _clients.Add(c);
            first = _greeted.Add(address);
            RefreshPhones();
        }
        if (first) _log.LogInformation("Remote control: a phone connected from {Address}", address.ToString());
        c.Push(_stateJson);
        Bump();
        return c;
    }

    internal void CloseStream(StreamClient c)
    {
        lock (_gate)
        {
            _clients.Remove(c);
            RefreshPhones();
        }
        Bump();
    }

    private void RefreshPhones()
    {
        var set = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var c in _clients) if (!c.Forgotten) set.Add(c.Address.ToString());
        _phones = set.ToArray();
    }

    private void Broadcast()
    {
        _stateJson = BuildStateJson();
        List<StreamClient> clients;
        lock (_gate) clients = new List<StreamClient>(_clients);
        foreach (var c in clients) c.Push(_stateJson);
    }

    private string BuildStateJson()
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms))
        {
            w.WriteStartObject();
            w.WriteString("phase", _status.Phase switch
            {
                RemotePhase.Scanning => "scanning",
                RemotePhase.Revealing => "revealing",
                RemotePhase.Verdict => "verdict",
                _ => "idle",
            });
            if (_status.Verdict != null) w.WriteString("verdict", _status.Verdict); else w.WriteNull("verdict");
            if (_status.Armed != null) w.WriteString("armed", _status.Armed); else w.WriteNull("armed");
            w.WriteStartObject("texts");
            if (_texts != null) foreach (var (k, v) in _texts) w.WriteString(k, v);
            w.WriteEndObject();
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(ms.ToArray());
    }

    // ---- the server ----

    private void StartServer()
    {
        if (_server != null) return;
        var addresses = NetworkAddresses.ListenAddresses(_options.LoopbackOnly);
        int port = _options.PortOverride ?? _settings.Port;
        try
        {
            _server = RemoteServer.Start(this, addresses, port, _options.Clock);
        }
        catch (Exception ex) when (ex is IOException or InvalidOperationException)
        {
            _log.LogError("Remote control could not start: {Message}", ex.Message);
            _server = null;
            return;
        }
        SetPairing(_server.Port);
        var hosts = string.Join(", ", _server.Addresses.Select(a => a.ToString()));
        _log.LogInformation("Remote control started on port {Port} ({Addresses})", _server.Port, hosts);
        _options.Started?.Invoke(PairingUrl);
    }

    private void StopServer()
    {
        var s = _server;
        if (s == null) return;
        _server = null;
        List<StreamClient> clients;
        lock (_gate) clients = new List<StreamClient>(_clients);
        // A forgotten page is told so before its stream ends: the stop waits for that.
        foreach (var c in clients) if (!c.Forgotten) c.Close();
        s.Stop();
        PairingUrl = null;
        _code = null;
        lock (_gate) _greeted.Clear();
        _log.LogInformation("Remote control stopped");
    }

    private void SetPairing(int port)
    {
        var host = NetworkAddresses.UrlHost(NetworkAddresses.PairingAddress(_server.Addresses));
        PairingUrl = $"http://{host}:{port}/r/{_secret}";
        _code = QrMatrix.Encode(PairingUrl);
    }

    /// <summary>Writes the settings; on failure the remote is off until a retry succeeds.</summary>
    private bool Persist()
    {
        try
        {
            _settings.Save(_options.DataDir);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Each distinct failure is told once; the settings stay in memory meanwhile.
            if (_loggedFailures.Add(ex.GetType().Name + ": " + ex.Message))
                _log.LogError("The remote's settings could not be saved: {Message}; the remote stays off until they are", ex.Message);
            _retryDelay = _saveError != null ? Math.Min(_retryDelay * 2, MaxRetryDelay) : FirstRetryDelay;
            _nextTry = _clock() + _retryDelay;
            _saveError = Reason(ex.Message);
            Bump();
            return false;
        }
        if (_saveError != null)
        {
            _log.LogInformation("The remote's settings were saved again");
            _saveError = null;
            _loggedFailures.Clear();
            Bump();
        }
        return true;
    }

    /// <summary>The system's reason without the path it names ("Read-only file system : '…'"): the panel has one line for it, the log has the path.</summary>
    private static string Reason(string message)
    {
        int at = message.IndexOf(" : '", StringComparison.Ordinal);
        return at > 0 ? message[..at] : message;
    }

    private void RetrySaveIfDue()
    {
        if (_saveError == null || _clock() < _nextTry - FrameTime.Epsilon) return;
        if (Persist() && _enabled)
        {
            StartServer();
            Bump();
        }
    }

    private void RemoveForgottenSecret()
    {
        try { RemoteSettings.Delete(_options.DataDir); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _log.LogError("Remote control: the forgotten pairing code is still on disk and cannot be removed: {Message}; the remote stays off until the new one is saved", ex.Message);
        }
    }

    private void Bump() => Interlocked.Increment(ref _version);

    public void Dispose()
    {
        StopServer();
        if (_scene != null)
        {
            _scene.BeforeFrame -= DrainCommands;
            _scene.ShuttingDown -= Dispose;
            _scene = null;
        }
        while (_commands.TryDequeue(out var cmd)) cmd.Done.TrySetResult(null);
    }

    private sealed record TapCommand(bool Truth, string Secret)
    {
        public readonly TaskCompletionSource<string> Done = new(TaskCreationOptions.RunContinuationsAsynchronously);
    }
}

/// <summary>One open event stream: the latest state to send, and the signal to end it.</summary>
internal sealed class StreamClient
{
    private readonly SemaphoreSlim _signal = new(0, int.MaxValue);
    private readonly CancellationTokenSource _end = new();
    private string _pending;

    public StreamClient(IPAddress address, string secret)
    {
        Address = address;
        Secret = secret;
    }

    public IPAddress Address { get; }
    public string Secret { get; }
    public bool Forgotten { get; private set; }
    public CancellationToken Ended => _end.Token;

    /// <summary>Only the newest state matters: a slow phone skips the ones in between.</summary>
    public void Push(string json)
    {
        Interlocked.Exchange(ref _pending, json);
        _signal.Release();
    }

    public string TakePending() => Interlocked.Exchange(ref _pending, null);

    public Task WaitAsync(TimeSpan timeout, CancellationToken cancel) => _signal.WaitAsync(timeout, cancel);

    public void Forget()
    {
        Forgotten = true;
        _signal.Release();
    }

    public void Close()
    {
        try { _end.Cancel(); } catch (ObjectDisposedException) { }
    }
}
