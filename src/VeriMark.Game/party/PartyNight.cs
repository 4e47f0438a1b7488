using Microsoft.Extensions.Logging;
using VeriMark.Platform;
using VeriMark.Scan;

namespace VeriMark.Party;

/// <summary>
/// Keeps tonight's record for the scene: reads it from the data folder at creation, adds a row
/// each time a scan screen reveals a verdict, and saves it at the end of the frame loop's next
/// pass after a change (and at exit). A scene without a data folder keeps it in memory only.
/// </summary>
public sealed class PartyNight : Component
{
    private Scene? _scene;
    private PartyRecordFile? _file;
    private readonly List<(VerdictMoment moment, Action<Verdict> handler)> _listening = new();

    /// <summary>The record; the creation hook fills it from the data folder.</summary>
    public PartyRecord Record { get; } = new();

    /// <summary>What a drawer may read: rows newest first, tallies, the case, a version and a change event.</summary>
    public IPartyRecordView View => Record;

    /// <summary>What a drawer may read of the guests: who joined, votes counted, right guesses, the scores; its own version and change event.</summary>
    public IGuestsView Guests => Record.Guests;

    /// <summary>The file behind the record, or null when the scene has no data folder.</summary>
    public PartyRecordFile? File => _file;

    public override void Awake()
    {
        _scene = Scene;
        var services = Services;
        var root = services?.Files.Root;
        if (services != null && !string.IsNullOrEmpty(root))
        {
            _file = new PartyRecordFile(root, Record, services.LoggerFactory.CreateLogger(nameof(PartyNight)));
            _file.Load();
        }
        if (_scene != null) _scene.ShuttingDown += OnShuttingDown;
    }

    /// <summary>Records a row with the current case whenever <paramref name="moment"/> reveals a round's verdict.</summary>
    public void Listen(VerdictMoment? moment, ScanMode mode)
    {
        if (moment == null) return;
        Action<Verdict> handler = v =>
        {
            if (!IsDestroyed) Record.Add(mode, v);
        };
        moment.Revealed += handler;
        _listening.Add((moment, handler));
    }

    public override void Update() => _file?.FlushIfChanged(Time?.Now ?? 0);

    public override void OnDestroy()
    {
        foreach (var (moment, handler) in _listening) moment.Revealed -= handler;
        _listening.Clear();
        OnShuttingDown();
        if (_scene != null) _scene.ShuttingDown -= OnShuttingDown;
    }

    private void OnShuttingDown() => _file?.FlushAtExit(_scene?.Time.Now ?? 0);
}
