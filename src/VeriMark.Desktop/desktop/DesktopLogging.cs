using System.Globalization;
using System.Text;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace VeriMark.Platform.Desktop;

/// <summary>
/// Writes each log entry as one line, "2026-12-23T14:00:00Z INFO Category: message", to a
/// text writer (the console) or to the log file in the data folder. Synchronous, so the log and
/// a script's output keep their order. A run of repeats (one line, or a cycle of up to four
/// lines, logged again and again) is written twice and then counted: "… repeated N times" when
/// the run ends and once a minute while it lasts. The file is rotated by size while it is written,
/// so the log of a long run keeps to a few megabytes.
/// </summary>
public sealed class LineLoggerProvider : ILoggerProvider
{
    public const string LogFileName = "verimark.log";

    /// <summary>The file is moved to "verimark.log.1" (and that one to ".2") once it passes this size.</summary>
    public const long MaxFileBytes = 1024 * 1024;

    /// <summary>Rotated files kept beside the current one.</summary>
    public const int KeptFiles = 2;

    /// <summary>How often a run that goes on has its count written.</summary>
    public static readonly TimeSpan CountEvery = TimeSpan.FromMinutes(1);

    private TextWriter _writer;
    private readonly bool _ownsWriter;
    private readonly object _lock = new();
    private readonly Func<DateTime> _clock;
    private readonly string? _path;
    private long _size;

    private readonly RepeatFolder<Entry> _folder;
    private DateTime _countedAt;

    private readonly record struct Entry(LogLevel Level, string Category, string Text);

    public LineLoggerProvider(TextWriter writer, bool ownsWriter = false, Func<DateTime>? clock = null)
    {
        _writer = writer;
        _ownsWriter = ownsWriter;
        _clock = clock ?? (() => DateTime.UtcNow);
        _folder = new RepeatFolder<Entry>(Write, (last, cycles, length) =>
            WriteLine(Stamp(last.Level, last.Category) + RepeatFolder<Entry>.CountText(cycles, length)));
    }

    private LineLoggerProvider(string path, Func<DateTime>? clock) : this(OpenAppend(path), ownsWriter: true, clock)
    {
        _path = path;
        _size = new FileInfo(path).Length;
    }

    /// <summary>Appends to "verimark.log" in the folder; null (and a note on stderr) when the file cannot be opened.</summary>
    public static LineLoggerProvider? ForFile(string folder, Func<DateTime>? clock = null)
    {
        try
        {
            Directory.CreateDirectory(folder);
            var path = Path.Combine(folder, LogFileName);
            var info = new FileInfo(path);
            if (info.Exists && info.Length > MaxFileBytes) Rotate(path);
            return new LineLoggerProvider(path, clock);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"The log file could not be opened in {folder}: {ex.Message}");
            return null;
        }
    }

    private static StreamWriter OpenAppend(string path)
    {
        var stream = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
        return new StreamWriter(stream, new UTF8Encoding(false)) { AutoFlush = true };
    }

    /// <summary>verimark.log.1 becomes .2 (the oldest is dropped), the current file becomes .1.</summary>
    private static void Rotate(string path)
    {
        for (int i = KeptFiles; i >= 1; i--)
        {
            var from = i == 1 ? path : path + "." + (i - 1).ToString(CultureInfo.InvariantCulture);
            if (File.Exists(from)) File.Move(from, path + "." + i.ToString(CultureInfo.InvariantCulture), true);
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

    private string Stamp(LogLevel level, string category) =>
        _clock().ToUniversalTime().ToString("yyyy-MM-dd'T'HH:mm:ss'Z'", CultureInfo.InvariantCulture) +
        " " + LevelName(level) + " " + category + ": ";

    private static string Body(string message, Exception? exception)
    {
        if (exception == null) return message;
        var sb = new StringBuilder(message);
        // The stack on indented lines keeps every entry starting with its time stamp.
        foreach (var l in exception.ToString().Split('\n'))
            sb.Append('\n').Append("    ").Append(l.TrimEnd('\r'));
        return sb.ToString();
    }

    private void Add(LogLevel level, string category, string message, Exception? exception)
    {
        var entry = new Entry(level, category, Body(message, exception));
        lock (_lock)
        {
            bool folded = _folder.Add(entry, out bool runStarted);
            if (runStarted) _countedAt = _clock();
            if (!folded || _folder.Pending == 0) return;
            var now = _clock();
            if (now - _countedAt < CountEvery) return;
            _folder.WriteCount();
            _countedAt = now;
        }
    }

    private void Write(Entry e) => WriteLine(Stamp(e.Level, e.Category) + e.Text);

    private void WriteLine(string line)
    {
        try
        {
            _writer.WriteLine(line);
            if (_path == null) return;
            _size += Encoding.UTF8.GetByteCount(line) + Environment.NewLine.Length;
            if (_size <= MaxFileBytes) return;
            _writer.Dispose();
            Rotate(_path);
            _writer = OpenAppend(_path);
            _size = 0;
        }
        catch (Exception ex) when (ex is IOException or ObjectDisposedException or UnauthorizedAccessException)
        {
            /* a log that cannot be written is dropped */
        }
    }

    public ILogger CreateLogger(string categoryName) => new Logger(this, categoryName);

    public void Dispose()
    {
        lock (_lock)
        {
            _folder.End();
            try { _writer.Flush(); } catch (Exception ex) when (ex is IOException or ObjectDisposedException) { }
            if (_ownsWriter) _writer.Dispose();
        }
    }

    private sealed class Logger(LineLoggerProvider owner, string category) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
        public bool IsEnabled(LogLevel logLevel) => logLevel != LogLevel.None;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            if (!IsEnabled(logLevel)) return;
            owner.Add(logLevel, category, formatter(state, exception), exception);
        }
    }
}

public static class DesktopLogging
{
    /// <summary>Console (stderr for headless runs, whose stdout is the script output) and the log file in the data folder.</summary>
    public static void AddConsoleAndFile(ILoggingBuilder builder, string? dataDir, bool consoleToStdErr)
    {
        AddOwned(builder, new LineLoggerProvider(consoleToStdErr ? Console.Error : Console.Out));
        AddFile(builder, dataDir);
    }

    /// <summary>The log file in the data folder alone.</summary>
    public static void AddFile(ILoggingBuilder builder, string? dataDir)
    {
        if (dataDir != null && LineLoggerProvider.ForFile(dataDir) is { } file) AddOwned(builder, file);
    }

    /// <summary>
    /// The desktop app's logger factory (Information and up, to the console and the log file),
    /// made without a service container: the container costs the start-up tens of milliseconds.
    /// </summary>
    public static ILoggerFactory CreateFactory(string? dataDir, bool consoleToStdErr)
    {
        var factory = new LoggerFactory(Array.Empty<ILoggerProvider>(), new LoggerFilterOptions { MinLevel = LogLevel.Information });
        // Added, not passed in: the factory disposes what is added, so the sinks are flushed and closed with it.
        factory.AddProvider(new LineLoggerProvider(consoleToStdErr ? Console.Error : Console.Out));
        if (dataDir != null && LineLoggerProvider.ForFile(dataDir) is { } file) factory.AddProvider(file);
        return factory;
    }

    // Registered so that disposing the logger factory disposes the sink: a run of repeats still
    // open at exit gets its count written, and the file is closed.
    private static void AddOwned(ILoggingBuilder builder, ILoggerProvider provider) =>
        builder.Services.AddSingleton<ILoggerProvider>(_ => provider);
}
