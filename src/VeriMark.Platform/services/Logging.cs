/*
 * Captures log lines in memory: loggers of every category append to their provider's one list,
 * whose lock lets some threads log while others query.
 */
#nullable enable
using Microsoft.Extensions.Logging;

namespace VeriMark.Platform;

/// <summary>One logged line as tests and scripts see it.</summary>
public sealed record LogLine(LogLevel Level, string Category, string Message, Exception? Exception);

/// <summary>Keeps every line in memory so tests and scripts can assert exact messages.</summary>
public sealed class InMemoryLoggerProvider : ILoggerProvider
{
    private readonly List<LogLine> _lines = new();

    /// <summary>
    /// Copied under the lock, so a caller can enumerate it while logging goes on; later lines don't
    /// show up in it.
    /// </summary>
    public IReadOnlyList<LogLine> Lines { get { lock (_lines) return _lines.ToList(); } }

    public bool Contains(string text)
    {
        lock (_lines) return _lines.Any(l => l.Message.Contains(text, StringComparison.Ordinal));
    }

    public bool Has(LogLevel level, string message)
    {
        // The whole message must match, case included, unlike the substring search in Contains.
        lock (_lines) return _lines.Any(l => l.Level == level && l.Message == message);
    }

    public int Count(string message)
    {
        lock (_lines) return _lines.Count(l => l.Message == message);
    }

    public void Clear() { lock (_lines) _lines.Clear(); }

    public ILogger CreateLogger(string categoryName) => new Logger(this, categoryName);

    /// <summary>
    /// Keeps the lines, so they can still be read after disposal.
    /// </summary>
    public void Dispose() { }

    private sealed class Logger(InMemoryLoggerProvider owner, string category) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
        public bool IsEnabled(LogLevel logLevel) => logLevel != LogLevel.None;
        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            // Formatted before the lock is taken, so a slow formatter doesn't hold up other
            // threads.
            var line = new LogLine(logLevel, category, formatter(state, exception), exception);
            lock (owner._lines) owner._lines.Add(line);
        }
    }
}
