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
    public required string DataDir { get; init; }
    /// <summary>The switch for this run regardless of the file (headless runs); null: on when "Start with the app" is and a phone is paired.</summary>
    public bool? EnabledOverride { get; init; }
    /// <summary>The port for this run regardless of the file; 0 takes any free one.</summary>
    public int? PortOverride { get; init; }
    /// <summary>Listen on loopback only (headless runs and tests reach nothing else).</summary>
    public bool LoopbackOnly { get; init; }
    /// <summary>A pairing code is made each time the server starts (headless runs, which have no panel).</summary>
    public bool PairOnStart { get; init; }
    /// <summary>Called with the pairing URL each time a code is made on start (a headless run prints it).</summary>
    public Action<string>? Started { get; init; }
    /// <summary>The rate limit's clock in Stopwatch ticks; tests pass a still one.</summary>
    public Func<long>? Clock { get; init; }
    /// <summary>The clock a pairing code ends by; tests move it instead of waiting.</summary>
    public TimeProvider? Time { get; init; }
}

/// <summary>
/// The operator's remote. The Kestrel server runs on its own threads and turns each valid request
/// into a command on a thread-safe queue; the frame loop drains the queue in its event phase and
/// raises <see cref="VerdictTapped"/> and <see cref="QuestionAsked"/> there, so the app sees a tap
/// exactly as it sees a key. A phone pairs by opening a single-use code shown in the operator
/// panel for two minutes; it is given its own device token, of which only a hash is kept.
/// The server runs only while "remote.json" can be written: a paired phone is on disk before its
/// token is handed out, and a forgotten one is off the disk (or the file is gone) before the
/// server answers again. While the file cannot be written the remote stays off, says why in
/// <see cref="SaveError"/>, and the write is tried again with a growing pause.
/// </summary>
public sealed class RemoteControl : IRemoteControl, ISceneAttached, IDisposable
{
    /// <summary>How long a tap waits for the frame loop before the phone is told it was not applied.</summary>
    public static readonly TimeSpan ApplyTimeout = TimeSpan.FromSeconds(5);
    /// <summary>How long a pairing code is good for.</summary>
    public static readonly TimeSpan PairingLifetime = TimeSpan.FromMinutes(2);

    /// <summary>Pause after the first failed write of the settings; it doubles with each further failure up to <see cref="MaxRetryDelay"/>.</summary>
    public const double FirstRetryDelay = 1.0;
    public const double MaxRetryDelay = 60.0;

    private readonly RemoteOptions _options;
    private readonly ILoggerFactory _loggerFactory;
    private readonly ILogger _log;
    private readonly RemoteSettings _settings;
    private readonly TimeProvider _time;
    private readonly ConcurrentQueue<Command> _commands = new();
    private readonly object _gate = new();
    private readonly List<StreamClient> _clients = new();
    private readonly HashSet<IPAddress> _greeted = new();
    private RemoteServer? _server;
    private Scene? _scene;
    private bool _enabled;
    private int _version;
    private int _received;
    // What the server threads read: the paired phones as one immutable snapshot, the live code.
    private volatile PairedPhone[] _paired;
    private volatile PairingCode? _pairing;
    private RemotePhone[] _phones = Array.Empty<RemotePhone>();
    private volatile string _stateJson;
    private volatile string _deckJson = "{}";
    private RemoteStatus _status;
    private IReadOnlyDictionary<string, string> _texts = new Dictionary<string, string>();
    private string[] _used = Array.Empty<string>();
    private bool[,]? _code;
    private int _shownSecondsLeft;
    // Set once this run has written the file (or had nothing on it to distrust).
    private bool _diskTrusted;

    // The settings' write: failing since the last success, and when it is tried next.
    private readonly HashSet<string> _loggedFailures = new(StringComparer.Ordinal);
    private Func<double> _clock;
    private string? _saveError;
    private double _retryDelay;
    private double _nextTry;

    public RemoteControl(RemoteOptions options, ILoggerFactory? loggerFactory)
    {
        _options = options ?? throw new ArgumentNullException(nameof(options));
        _loggerFactory = loggerFactory ?? Microsoft.Extensions.Logging.Abstractions.NullLoggerFactory.Instance;
        _log = _loggerFactory.CreateLogger("Remote");
        _time = options.Time ?? TimeProvider.System;
        var started = System.Diagnostics.Stopwatch.GetTimestamp();
        _clock = () => System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalSeconds;
        _settings = RemoteSettings.Load(options.DataDir, _log);
        _paired = _settings.Phones.ToArray();
        RefreshPhones();
        _stateJson = BuildStateJson();
        // At launch the remote listens only when asked to: "Start with the app" and a phone to serve.
        _enabled = options.EnabledOverride ?? (_settings.StartWithApp && _settings.Phones.Count > 0);
        // A server about to run proves first that its file can be written.
        if (_enabled && Persist()) StartServer();
    }

    public event Action<RemoteVerdict>? VerdictTapped;
    public event Action<RemoteQuestion>? QuestionAsked;

    public bool Enabled => _enabled;
    public bool StartWithApp => _settings.StartWithApp;
    public bool IsListening => _server != null;
    public string? PairingUrl { get; private set; }
    public bool[,]? PairingCode => _code;
    public int Version => Volatile.Read(ref _version);
    /// <summary>The port the server listens on, or 0.</summary>
    public int Port => _server?.Port ?? 0;
    /// <summary>Taps the server has handed to the queue so far.</summary>
    public int Received => Volatile.Read(ref _received);

    public IReadOnlyList<RemotePhone> Phones { get { lock (_gate) return _phones; } }

    public int PairingSecondsLeft
    {
        get
        {
            var p = _pairing;
            if (p == null) return 0;
            var left = p.Ends - _time.GetUtcNow();
            return left <= TimeSpan.Zero ? 0 : (int)Math.Ceiling(left.TotalSeconds);
        }
    }

    /// <summary>Why the remote is off although switched on: the settings could not be written (the system's message), else null.</summary>
    public string? SaveError => _saveError;

    internal RemoteStatus Status => _status;
    internal string StateJson => _stateJson;
    internal string DeckJson => _deckJson;
    internal ILogger Log => _log;
    internal TimeProvider Time => _time;

    private ScriptPhone? _scriptPhone;
    /// <summary>The headless runner's own phone (scripts tap through it).</summary>
    internal ScriptPhone ScriptPhone => _scriptPhone ??= new ScriptPhone();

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
        bool saved = !on || Persist();
        if (on && saved) StartServer(); else StopServer();
        Bump();
    }

    public void SetStartWithApp(bool on)
    {
        if (on == _settings.StartWithApp) return;
        _settings.StartWithApp = on;
        // Kept in memory while the file cannot be written; the retry writes it.
        if (!Persist() && _server != null) StopServer();
        Bump();
    }

    public void PairPhone()
    {
        if (!_enabled) SetEnabled(true);
        if (_server == null) return;
        var p = new PairingCode(Secret.New(), _time.GetUtcNow() + PairingLifetime);
        _pairing = p;
        SetPairing(_server, p);
        _shownSecondsLeft = PairingSecondsLeft;
        Bump();
    }

    public void CancelPairing()
    {
        if (_pairing == null) return;
        EndPairing();
        Bump();
    }

    private void EndPairing()
    {
        _pairing = null;
        PairingUrl = null;
        _code = null;
        _shownSecondsLeft = 0;
    }

    public void Forget(string id)
    {
        int at = _settings.Phones.FindIndex(p => p.Id == id);
        if (at < 0) return;
        var name = _settings.Phones[at].Name;
        _settings.Phones.RemoveAt(at);
        Revoke(c => c.PhoneId == id);
        _log.LogInformation("Remote control: a phone was forgotten ({Name})", name);
    }

    public void ForgetPhones()
    {
        _settings.Phones.Clear();
        Revoke(_ => true);
        _log.LogInformation("Remote control: every phone was forgotten");
    }

    /// <summary>
    /// The token stops here at once, whether or not the file follows. On a failed write the file
    /// goes (a full disk still lets it), so a restart never trusts the forgotten phone, and the
    /// remote stays off until the file is written again.
    /// </summary>
    private void Revoke(Func<StreamClient, bool> which)
    {
        _paired = _settings.Phones.ToArray();
        List<StreamClient> clients;
        lock (_gate)
        {
            clients = _clients.Where(which).ToList();
            RefreshPhones();
        }
        // Open pages hear that they are forgotten and lose their stream; their next request is a 404.
        foreach (var c in clients) c.Forget();
        if (Persist())
        {
            // Off only because an earlier write failed: this one went through.
            if (_server == null && _enabled) StartServer();
        }
        else
        {
            RemoveForgotten();
            StopServer();
            _log.LogWarning("Remote control: the remote stays off until the forgotten phones are saved");
        }
        Bump();
    }

    public void Publish(RemoteStatus status)
    {
        if (status == _status) return;
        _status = status;
        Broadcast();
    }

    public void PublishTexts(IReadOnlyDictionary<string, string> texts)
    {
        _texts = texts ?? new Dictionary<string, string>();
        Broadcast();
    }

    public void PublishUsed(IReadOnlyCollection<string> ids)
    {
        _used = ids?.ToArray() ?? Array.Empty<string>();
        Broadcast();
    }

    public void PublishDeck(string deckJson)
    {
        _deckJson = deckJson ?? "{}";
        List<StreamClient> clients;
        lock (_gate) clients = new List<StreamClient>(_clients);
        foreach (var c in clients) c.PushDeck(_deckJson);
    }

    /// <summary>The frame's event phase: every request that arrived since the last frame, in order.</summary>
    private void DrainCommands()
    {
        RetrySaveIfDue();
        if (_pairing != null)
        {
            int left = PairingSecondsLeft;
            if (left == 0) { EndPairing(); Bump(); }
            else if (left != _shownSecondsLeft) { _shownSecondsLeft = left; Bump(); }
        }
        while (_commands.TryDequeue(out var cmd))
        {
            switch (cmd)
            {
                case PairCommand pair: pair.Done.TrySetResult(Pair(pair)); break;
                case TapCommand tap: tap.Done.TrySetResult(Tap(tap)); break;
                case AskCommand ask: ask.Done.TrySetResult(Ask(ask)); break;
            }
        }
    }

    private bool IsPaired(string phoneId) => Array.Exists(_paired, p => p.Id == phoneId);

    private string? Tap(TapCommand cmd)
    {
        if (!IsPaired(cmd.PhoneId)) return null;
        try { VerdictTapped?.Invoke(cmd.Verdict); }
        catch (Exception ex) { _log.LogError(ex, "Remote control: a tap could not be applied: {Message}", ex.Message); }
        // The app publishes what the tap armed; a tap outside the scan window arms nothing.
        var want = Key(cmd.Verdict);
        bool counted = _status.Phase == RemotePhase.Scanning && _status.Armed == want;
        return counted ? want : "";
    }

    private string? Ask(AskCommand cmd)
    {
        if (!IsPaired(cmd.PhoneId)) return null;
        try { QuestionAsked?.Invoke(cmd.Question); }
        catch (Exception ex) { _log.LogError(ex, "Remote control: a question could not be put on the stage: {Message}", ex.Message); return ""; }
        return "ok";
    }

    private string? Pair(PairCommand cmd)
    {
        var live = _pairing;
        // Single use: the first phone to open the code spends it; a second one, or a late one, gets nothing.
        if (live == null || !ReferenceEquals(live, cmd.Code) || _time.GetUtcNow() >= live.Ends) return null;
        EndPairing();
        Bump();
        var token = DeviceToken.New();
        // A phone already paired that opens a code keeps its place and name with a new token.
        int again = cmd.PairedId == null ? -1 : _settings.Phones.FindIndex(p => p.Id == cmd.PairedId);
        PairedPhone phone;
        PairedPhone? before = null;
        if (again >= 0)
        {
            before = _settings.Phones[again];
            phone = before with { TokenHash = DeviceToken.Hash(token), PairedUtc = _time.GetUtcNow().UtcDateTime };
            _settings.Phones[again] = phone;
        }
        else
        {
            if (_settings.Phones.Count >= RemoteSettings.MaxPhones) return null;
            phone = new PairedPhone(PairedPhone.NewId(), UniqueName(cmd.Name), DeviceToken.Hash(token), _time.GetUtcNow().UtcDateTime);
            _settings.Phones.Add(phone);
        }
        // On disk before the phone holds it: a restart keeps the phone paired.
        if (!Persist())
        {
            int at = _settings.Phones.IndexOf(phone);
            if (at >= 0 && before != null) _settings.Phones[at] = before;
            else if (at >= 0) _settings.Phones.RemoveAt(at);
            return "";
        }
        _paired = _settings.Phones.ToArray();
        lock (_gate) RefreshPhones();
        _log.LogInformation("Remote control: a phone was paired ({Name})", phone.Name);
        return token;
    }

    private string UniqueName(string? name)
    {
        name = DeviceNames.Clean(name);
        if (string.IsNullOrEmpty(name)) name = DeviceNames.Unknown;
        var candidate = name;
        for (int n = 2; _settings.Phones.Exists(p => p.Name == candidate); n++) candidate = name + " (" + n + ")";
        return candidate;
    }

    internal static string Key(RemoteVerdict v) => v switch
    {
        RemoteVerdict.Truth => "truth",
        RemoteVerdict.Maybe => "maybe",
        _ => "lie",
    };

    // ---- what the server threads ask ----

    /// <summary>The live pairing code the candidate is, compared in constant time; null when it is none.</summary>
    internal PairingCode? MatchCode(ReadOnlySpan<char> candidate)
    {
        var p = _pairing;
        if (p == null) { Secret.Matches(candidate, "-"); return null; }
        bool same = Secret.Matches(candidate, p.Code);
        return same && _time.GetUtcNow() < p.Ends ? p : null;
    }

    /// <summary>The paired phone the cookie's token belongs to, or null.</summary>
    internal PairedPhone? Authenticate(string? token) => token == null ? null : DeviceToken.Find(token, _paired);

    internal bool StillPaired(string phoneId) => IsPaired(phoneId);

    /// <summary>Spends the code on the frame loop: the new phone's token, "" when it could not be saved, null when the code was spent or ended.</summary>
    internal Task<string?> PairAsync(PairingCode code, string name, string? pairedId, CancellationToken cancel) =>
        Run(new PairCommand(code, name, pairedId), cancel);

    /// <summary>
    /// Queues a tap and waits until the frame loop has applied it. Returns the armed verdict, ""
    /// when the tap came outside the scan window, null when the phone is no longer paired or the
    /// app did not take it in time.
    /// </summary>
    internal Task<string?> TapAsync(RemoteVerdict verdict, string phoneId, CancellationToken cancel)
    {
        Interlocked.Increment(ref _received);
        return Run(new TapCommand(verdict, phoneId), cancel);
    }

    internal Task<string?> AskAsync(RemoteQuestion question, string phoneId, CancellationToken cancel) =>
        Run(new AskCommand(question, phoneId), cancel);

    private async Task<string?> Run(Command cmd, CancellationToken cancel)
    {
        _commands.Enqueue(cmd);
        try { return await cmd.Done.Task.WaitAsync(ApplyTimeout, cancel).ConfigureAwait(false); }
        catch (TimeoutException) { return null; }
    }

    // ---- event streams ----

    internal StreamClient OpenStream(IPAddress address, PairedPhone phone)
    {
        var c = new StreamClient(address, phone.Id);
        bool first;
        lock (_gate)
        {
            _clients.Add(c);
            first = _greeted.Add(address);
            RefreshPhones();
        }
        if (first) _log.LogInformation("Remote control: a phone connected from {Address}", address.ToString());
        c.PushDeck(_deckJson);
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
        var open = new HashSet<string>(StringComparer.Ordinal);
        foreach (var c in _clients) if (!c.Forgotten) open.Add(c.PhoneId);
        _phones = _paired.Select(p => new RemotePhone(p.Id, p.Name, open.Contains(p.Id))).ToArray();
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
            w.WriteStartArray("used");
            foreach (var id in _used) w.WriteStringValue(id);
            w.WriteEndArray();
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
        var hosts = string.Join(", ", _server.Addresses.Select(a => a.ToString()));
        _log.LogInformation("Remote control started on port {Port} ({Addresses})", _server.Port, hosts);
        if (_options.PairOnStart)
        {
            PairPhone();
            if (PairingUrl != null) _options.Started?.Invoke(PairingUrl);
        }
    }

    private void StopServer()
    {
        var s = _server;
        if (s == null) return;
        _server = null;
        List<StreamClient> clients;
        lock (_gate) clients = new List<StreamClient>(_clients);
        // Every open page is told it is closed before its stream ends: the stop waits for that.
        foreach (var c in clients) if (!c.Forgotten) c.SwitchOff();
        s.Stop();
        EndPairing();
        lock (_gate) _greeted.Clear();
        _log.LogInformation("Remote control stopped");
    }

    private void SetPairing(RemoteServer server, PairingCode p)
    {
        var host = NetworkAddresses.UrlHost(NetworkAddresses.PairingAddress(server.Addresses));
        PairingUrl = $"http://{host}:{server.Port}{RemoteEndpoints.PairPrefix}{p.Code}";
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
                _log.LogError("The remote's settings could not be saved: {Message}; the remote stays off until they are", ex.Message.TrimEnd('.', ' '));
            _retryDelay = _saveError != null ? Math.Min(_retryDelay * 2, MaxRetryDelay) : FirstRetryDelay;
            _nextTry = _clock() + _retryDelay;
            _saveError = Reason(ex);
            DistrustPhonesOnDisk();
            Bump();
            return false;
        }
        _diskTrusted = true;
        if (_saveError != null)
        {
            _log.LogInformation("The remote's settings were saved again");
            _saveError = null;
            _loggedFailures.Clear();
            Bump();
        }
        return true;
    }

    /// <summary>
    /// A short reason of our own for a failed write, by the kind of failure: the panel has one
    /// line for it and no path belongs there (the log has the system's whole message).
    /// </summary>
    internal static string Reason(Exception ex)
    {
        switch (ex)
        {
            case UnauthorizedAccessException: return "Access denied";
            case DirectoryNotFoundException: return "Folder not found";
            case PathTooLongException: return "Path too long";
        }
        // Unix puts the error number in the exception, Windows its HRESULT.
        return ex.HResult switch
        {
            28 or unchecked((int)0x80070070) or unchecked((int)0x80070027) => "No space left on the disk",
            30 or unchecked((int)0x80070013) => "Read-only file system",
            122 => "Disk quota exceeded",
            5 or unchecked((int)0x8007045D) => "Input/output error",
            _ => "The file could not be written",
        };
    }

    /// <summary>
    /// Phones read from a file this run could never write may include one that was forgotten
    /// while the file could not be written: none of them is trusted, they pair again.
    /// </summary>
    private void DistrustPhonesOnDisk()
    {
        if (_diskTrusted) return;
        _diskTrusted = true;
        if (_settings.Phones.Count == 0) return;
        _settings.Phones.Clear();
        _paired = Array.Empty<PairedPhone>();
        lock (_gate) RefreshPhones();
        _log.LogWarning("Remote control: the paired phones on disk are not used while its file cannot be written; they pair again");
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

    private void RemoveForgotten()
    {
        try { RemoteSettings.Delete(_options.DataDir); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _log.LogError("Remote control: a forgotten phone is still on disk and cannot be removed: {Message}; the remote stays off until the file is saved", ex.Message);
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
        _scriptPhone?.Dispose();
        _scriptPhone = null;
    }

    private abstract record Command
    {
        public readonly TaskCompletionSource<string?> Done = new(TaskCreationOptions.RunContinuationsAsynchronously);
    }

    private sealed record PairCommand(PairingCode Code, string Name, string? PairedId) : Command;
    private sealed record TapCommand(RemoteVerdict Verdict, string PhoneId) : Command;
    private sealed record AskCommand(RemoteQuestion Question, string PhoneId) : Command;
}


/// <summary>A live pairing code and when it ends.</summary>
internal sealed record PairingCode(string Code, DateTimeOffset Ends);

/// <summary>One open event stream: the latest state and deck to send, and the signal that wakes its writer.</summary>
internal sealed class StreamClient : IDisposable
{
    private readonly SemaphoreSlim _signal = new(0, int.MaxValue);
    private string? _pending;
    private string? _pendingDeck;

    public StreamClient(IPAddress address, string phoneId)
    {
        Address = address;
        PhoneId = phoneId;
    }

    public IPAddress Address { get; }
    public string PhoneId { get; }
    public bool Forgotten { get; private set; }
    /// <summary>The remote was switched off: the page is told so and the stream ends.</summary>
    public bool Off { get; private set; }

    /// <summary>Only the newest state matters: a slow phone skips the ones in between.</summary>
    public void Push(string json)
    {
        Interlocked.Exchange(ref _pending, json);
        Signal();
    }

    public void PushDeck(string json)
    {
        Interlocked.Exchange(ref _pendingDeck, json);
        Signal();
    }

    public string? TakePending() => Interlocked.Exchange(ref _pending, null);
    public string? TakePendingDeck() => Interlocked.Exchange(ref _pendingDeck, null);

    public Task WaitAsync(TimeSpan timeout, CancellationToken cancel) => _signal.WaitAsync(timeout, cancel);

    public void Forget()
    {
        Forgotten = true;
        Signal();
    }

    public void SwitchOff()
    {
        Off = true;
        Signal();
    }

    // The main loop pushes to a copy of the open streams: one may have ended meanwhile.
    private void Signal()
    {
        try { _signal.Release(); } catch (ObjectDisposedException) { }
    }

    public void Dispose() => _signal.Dispose();
}
