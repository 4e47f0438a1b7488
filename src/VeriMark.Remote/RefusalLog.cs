using System.Diagnostics;
using Microsoft.Extensions.Logging;

namespace VeriMark.Remote;

/// <summary>
/// Logs refused requests folded: the first of a kind from an address at once, the repeats as one
/// count at most every <see cref="FoldSeconds"/> seconds, so a flood cannot fill the log.
/// Never logs a path: a path may hold a secret.
/// </summary>
internal sealed class RefusalLog
{
    public const double FoldSeconds = 10;
    private const int MaxKeys = 256;

    private readonly ILogger _log;
    private readonly Dictionary<(string address, string reason), Entry> _entries = new();

    public RefusalLog(ILogger log) => _log = log;

    public void Refused(string address, string reason)
    {
        long now = Stopwatch.GetTimestamp();
        int folded = 0;
        bool write;
        lock (_entries)
        {
            var key = (address, reason);
            if (!_entries.TryGetValue(key, out var e))
            {
                if (_entries.Count >= MaxKeys) _entries.Clear();
                _entries[key] = new Entry { LastWritten = now };
                write = true;
            }
            else if (Stopwatch.GetElapsedTime(e.LastWritten, now).TotalSeconds >= FoldSeconds)
            {
                folded = e.Folded;
                e.Folded = 0;
                e.LastWritten = now;
                write = true;
            }
            else
            {
                e.Folded++;
                write = false;
            }
        }
        if (!write) return;
        if (folded > 0)
            _log.LogWarning("Remote control refused a request from {Address}: {Reason} ({Count} more since the last report)", address, reason, folded);
        else
            _log.LogWarning("Remote control refused a request from {Address}: {Reason}", address, reason);
    }

    private sealed class Entry
    {
        public long LastWritten;
        public int Folded;
    }
}
