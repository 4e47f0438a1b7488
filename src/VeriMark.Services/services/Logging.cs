using Microsoft.Extensions.Logging;

namespace VeriMark.Platform;

/// <summary>One logged line as tests and scripts see it.</summary>
public sealed record LogLine(LogLevel Level, string Category, string Message, Exception? Exception);

/// <summary>
/// Keeps logged lines in memory so tests and scripts can assert exact messages. Unbounded by
/// default; with a window (long scripted runs) it keeps the newest lines, the first warnings and
/// errors, and every distinct message up to a cap, so a search still finds an early line while
/// memory stays flat however long the run.
/// </summary>
public sealed class InMemoryLoggerProvider : ILoggerProvider
{
    /// <summary>The window of a scripted run: newest lines kept.</summary>
    public const int RunnerWindow = 10_000;

    /// <summary>First warnings and errors kept besides the window.</summary>
    public const int KeptProblems = 1_000;

    /// <summary>Distinct messages remembered for searches.</summary>
    public const int KeptDistinct = 50_000;

    private readonly object _lock = new();
    private readonly int _window;
    private readonly Queue<LogLine> _lines = new();
    private readonly List<LogLine> _problems = new();
    private readonly HashSet<string> _distinct = new(StringComparer.Ordinal);

    /// <param name="window">Newest lines kept; every line when not given.</param>
    public InMemoryLoggerProvider(int window = int.MaxValue) => _window = Math.Max(1, window);

    /// <summary>Whether lines are dropped once the window is full.</summary>
    public bool Bounded => _window != int.MaxValue;

    /// <summary>Every line logged so far, kept or not.</summary>
    public long Total { get { lock (_lock) return _total; } }
    private long _total;

    /// <summary>The lines kept, oldest first (all of them unless bounded).</summary>
    public IReadOnlyList<LogLine> Lines { get { lock (_lock) return _lines.ToList(); } }

    /// <summary>Warnings and errors: the first <see cref="KeptProblems"/> of the run and those still in the window, in order.</summary>
    public IReadOnlyList<LogLine> Problems
    {
        get
        {
            lock (_lock)
            {
                if (!Bounded) return _lines.Where(l => l.Level >= LogLevel.Warning).ToList();
                var kept = new HashSet<LogLine>(_problems, ReferenceEqualityComparer.Instance);
                return _problems.Concat(_lines.Where(l => l.Level >= LogLevel.Warning && !kept.Contains(l))).ToList();
            }
        }
    }

    /// <summary>Some line logged in this run contains the text (early lines too, through the distinct messages).</summary>
    public bool Contains(string text)
    {
        lock (_lock)
        {
            if (_lines.Any(l => l.Message.Contains(text, StringComparison.Ordinal))) return true;
            return Bounded && (_distinct.Any(m => m.Contains(text, StringComparison.Ordinal))
                || _problems.Any(l => l.Message.Contains(text, StringComparison.Ordinal)));
        }
    }

    public bool Has(LogLevel level, string message)
    {
        lock (_lock) return _lines.Any(l => l.Level == level && l.Message == message) || _problems.Any(l => l.Level == level && l.Message == message);
    }

    /// <summary>Lines with exactly this message among those kept.</summary>
    public int Count(string message)
    {
        lock (_lock) return _lines.Count(l => l.Message == message);
    }

    public void Clear()
    {
        lock (_lock)
        {
            _lines.Clear();
            _problems.Clear();
            _distinct.Clear();
            _total = 0;
        }
    }

    private void Add(LogLine line)
    {
        lock (_lock)
        {
            _total++;
            _lines.Enqueue(line);
            if (!Bounded) return;
            if (_lines.Count > _window) _lines.Dequeue();
            if (line.Level >= LogLevel.Warning && _problems.Count < KeptProblems) _problems.Add(line);
            if (_distinct.Count < KeptDistinct && line.Message.Length <= 2000) _distinct.Add(line.Message);
        }
    }

    public ILogger CreateLogger(string categoryName) => new Logger(this, categoryName);

    public void Dispose() { }

    private sealed class Logger(InMemoryLoggerProvider owner, string category) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
        public bool IsEnabled(LogLevel logLevel) => logLevel != LogLevel.None;
        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            owner.Add(new LogLine(logLevel, category, formatter(state, exception), exception));
        }
    }
}

/// <summary>
/// Folds runs of repeated lines: one line, or a cycle of up to <see cref="MaxCycle"/> lines, seen
/// twice in a row is written twice, and from then on its repeats are counted instead of written,
/// until a line breaks the run. The desktop log and the script runner's report of logged errors
/// both fold this way.
/// </summary>
public sealed class RepeatFolder<T> where T : IEquatable<T>
{
    /// <summary>Longest cycle of lines that is folded.</summary>
    public const int MaxCycle = 4;

    private readonly Action<T> _write;
    private readonly Action<T, long, int> _count;
    private readonly List<T> _recent = new();
    private List<T>? _cycle;
    private int _position;
    private long _cycles;

    /// <param name="write">Writes one line.</param>
    /// <param name="count">Writes the count of a run: the cycle's last line, the whole cycles repeated, the cycle's length.</param>
    public RepeatFolder(Action<T> write, Action<T, long, int> count)
    {
        _write = write;
        _count = count;
    }

    /// <summary>Whole cycles counted and not yet written.</summary>
    public long Pending => _cycles;

    /// <summary>Takes the next line: written, or counted (true) when it repeats the run's cycle.</summary>
    public bool Add(T line, out bool runStarted)
    {
        runStarted = false;
        if (_cycle != null)
        {
            if (line.Equals(_cycle[_position]))
            {
                _position = (_position + 1) % _cycle.Count;
                if (_position == 0) _cycles++;
                return true;
            }
            End();
        }
        _write(line);
        _recent.Add(line);
        if (_recent.Count > 2 * MaxCycle) _recent.RemoveAt(0);
        runStarted = StartRunIfRepeating();
        return false;
    }

    /// <summary>Writes the count so far of the run that goes on, if it has any.</summary>
    public void WriteCount()
    {
        if (_cycle == null || _cycles == 0) return;
        _count(_cycle[^1], _cycles, _cycle.Count);
        _cycles = 0;
    }

    /// <summary>Ends the run: its count, then the lines of a cycle it had begun.</summary>
    public void End()
    {
        if (_cycle == null) return;
        var cycle = _cycle;
        int partial = _position;
        WriteCount();
        _cycle = null;
        _recent.Clear();
        for (int i = 0; i < partial; i++)
        {
            _write(cycle[i]);
            _recent.Add(cycle[i]);
        }
    }

    // The newest lines are one cycle written twice in a row (A A, or A B A B …).
    private bool StartRunIfRepeating()
    {
        int n = _recent.Count;
        for (int p = 1; p <= MaxCycle && 2 * p <= n; p++)
        {
            bool twice = true;
            for (int i = 0; i < p && twice; i++) twice = _recent[n - 1 - i].Equals(_recent[n - 1 - p - i]);
            if (!twice) continue;
            _cycle = _recent.GetRange(n - p, p);
            _position = 0;
            _cycles = 0;
            return true;
        }
        return false;
    }

    /// <summary>"… repeated N times", with "(the last K lines)" for a cycle of several.</summary>
    public static string CountText(long cycles, int length) =>
        $"… repeated {cycles.ToString(System.Globalization.CultureInfo.InvariantCulture)} times" + (length == 1 ? "" : $" (the last {length} lines)");
}
