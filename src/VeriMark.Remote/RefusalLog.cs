using System.Diagnostics;
using Microsoft.Extensions.Logging;

namespace VeriMark.Remote;

/// <summary>
/// Logs refusals folded by kind, whichever address they come from: the first of a kind at once,
/// naming its source, then at most one line per kind every <see cref="FoldSeconds"/> seconds
/// with the count and the number of sources folded into it. So neither a flood from one address
/// nor one spread over many can fill the log. Never logs a path: a path may hold a secret.
/// </summary>
internal sealed class RefusalLog
{
    public const double FoldSeconds = 10;
    /// <summary>Sources told apart in one folded line; past that the line says "at least".</summary>
    private const int MaxSources = 64;
    /// <summary>The kinds are the server's own fixed texts; a bound all the same.</summary>
    private const int MaxKinds = 64;

    private readonly ILogger _log;
    private readonly Func<long> _now;
    private readonly string _who;
    private readonly Dictionary<(bool connection, string reason), Entry> _entries = new();

    /// <summary>Who refuses, as the log names the operator's remote.</summary>
    public const string RemoteControl = "Remote control";
    /// <summary>Who refuses, as the log names the guests' side.</summary>
    public const string GuestsRoom = "Guests' room";

    /// <param name="now">The clock in <see cref="Stopwatch"/> ticks; tests pass their own.</param>
    /// <param name="who">The server the lines speak for (<see cref="RemoteControl"/> or <see cref="GuestsRoom"/>).</param>
    public RefusalLog(ILogger log, Func<long>? now = null, string who = RemoteControl)
    {
        _log = log;
        _now = now ?? Stopwatch.GetTimestamp;
        _who = who;
    }

    public void Refused(string address, string reason) => Write(false, address, reason);

    public void RefusedConnection(string address, string reason) => Write(true, address, reason);

    private void Write(bool connection, string address, string reason)
    {
        long now = _now();
        int folded;
        int sources;
        bool many;
        lock (_entries)
        {
            var key = (connection, reason);
            if (!_entries.TryGetValue(key, out var e))
            {
                if (_entries.Count >= MaxKinds) _entries.Clear();
                _entries[key] = new Entry { LastWritten = now };
                folded = sources = 0;
                many = false;
            }
            else if ((now - e.LastWritten) / (double)Stopwatch.Frequency < FoldSeconds)
            {
                e.Folded++;
                if (e.Sources.Count < MaxSources) e.Sources.Add(address);
                else e.TooMany |= !e.Sources.Contains(address);
                return;
            }
            else
            {
                folded = e.Folded;
                sources = e.Sources.Count;
                many = e.TooMany;
                e.Folded = 0;
                e.Sources.Clear();
                e.TooMany = false;
                e.LastWritten = now;
            }
        }
        var what = connection ? "connection" : "request";
        if (folded == 0)
            _log.LogWarning("{Who} refused a {What} from {Address}: {Reason}", _who, what, address, reason);
        else
            _log.LogWarning("{Who} refused a {What} from {Address}: {Reason} ({Count} more from {Prefix}{Sources} {Noun} since the last report)",
                _who, what, address, reason, folded, many ? "at least " : "", sources, sources == 1 && !many ? "address" : "addresses");
    }

    private sealed class Entry
    {
        public long LastWritten;
        public int Folded;
        public readonly HashSet<string> Sources = new(StringComparer.Ordinal);
        public bool TooMany;
    }
}
