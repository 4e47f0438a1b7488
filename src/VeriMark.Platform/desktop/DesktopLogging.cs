using System.Globalization;
using System.Text;
using Microsoft.Extensions.Logging;

namespace VeriMark.Platform.Desktop;

/// <summary>
/// Writes each log entry as one line, "2026-12-23T14:00:00Z INFO Category: message", to a
/// text writer (the console) or to the log file in the data folder. Synchronous, so the log and
/// a script's output keep their order.
/// </summary>
public sealed class LineLoggerProvider : ILoggerProvider
{
    public const string LogFileName = "verimark.log";

    /// <summary>A log file larger than this at start is moved to "verimark.log.1", so the log cannot grow without end.</summary>
    private const long MaxFileBytes = 2 * 1024 * 1024;

    private readonly TextWriter _writer;
    private readonly bool _ownsWriter;
    private readonly object _lock = new();
    private readonly Func<DateTime> _clock;

    public LineLoggerProvider(TextWriter writer, bool ownsWriter = false, Func<DateTime> clock = null)
    {
        _writer = writer;
        _ownsWriter = ownsWriter;
        _clock = clock ?? (() => DateTime.UtcNow);
    }

    /// <summary>Appends to "verimark.log" in the folder; null (and a note on stderr) when the file cannot be opened.</summary>
    public static LineLoggerProvider ForFile(string folder)
    {
        try
        {
            Directory.CreateDirectory(folder);
            var path = Path.Combine(folder, LogFileName);
            var info = new FileInfo(path);
            if (info.Exists && info.Length > MaxFileBytes) File.Move(path, path + ".1", true);
            var stream = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
            var writer = new StreamWriter(stream, new UTF8Encoding(false)) { AutoFlush = true };
            return new LineLoggerProvider(writer, ownsWriter: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"The log file could not be opened in {folder}: {ex.Message}");
            return null;
        }
    }

    public static string LevelName(LogLevel level) => level switch
    {
        LogLevel.Trace => "TRACE",
        LogLevel.Debug => "DEBUG",
        LogLevel.Information => "INFO",
        LogLevel.Warning => "WARN",
        LogLevel.Error => "ERROR",
        LogLevel.Critical => "CRIT",
        _ => level.ToString().ToUpperInvariant(),
    };

    public string Format(LogLevel level, string category, string message, Exception exception)
    {
        var sb = new StringBuilder();
        sb.Append(_clock().ToUniversalTime().ToString("yyyy-MM-dd'T'HH:mm:ss'Z'", CultureInfo.InvariantCulture))
          .Append(' ').Append(LevelName(level)).Append(' ').Append(category).Append(": ").Append(message);
        if (exception != null)
        {
            // The stack on indented lines keeps every entry starting with its time stamp.
            foreach (var l in exception.ToString().Split('\n'))
                sb.Append('\n').Append("    ").Append(l.TrimEnd('\r'));
        }
        return sb.ToString();
    }

    private void Write(string line)
    {
        lock (_lock)
        {
            try { _writer.WriteLine(line); }
            catch (Exception ex) when (ex is IOException or ObjectDisposedException) { /* a log that cannot be written is dropped */ }
        }
    }

    public ILogger CreateLogger(string categoryName) => new Logger(this, categoryName);

    public void Dispose()
    {
        lock (_lock)
        {
            try { _writer.Flush(); } catch (Exception ex) when (ex is IOException or ObjectDisposedException) { }
            if (_ownsWriter) _writer.Dispose();
        }
    }

    private sealed class Logger(LineLoggerProvider owner, string category) : ILogger
    {
        public IDisposable BeginScope<TState>(TState state) where TState : notnull => null;
        public bool IsEnabled(LogLevel logLevel) => logLevel != LogLevel.None;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception exception, Func<TState, Exception, string> formatter)
        {
            if (!IsEnabled(logLevel)) return;
            owner.Write(owner.Format(logLevel, category, formatter(state, exception), exception));
        }
    }
}

public static class DesktopLogging
{
    /// <summary>Console (stderr for headless runs, whose stdout is the script output) and the log file in the data folder.</summary>
    public static void AddConsoleAndFile(ILoggingBuilder builder, string dataDir, bool consoleToStdErr)
    {
        builder.AddProvider(new LineLoggerProvider(consoleToStdErr ? Console.Error : Console.Out));
        if (dataDir != null && LineLoggerProvider.ForFile(dataDir) is { } file) builder.AddProvider(file);
    }
}
