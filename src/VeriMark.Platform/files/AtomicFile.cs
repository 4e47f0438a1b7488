using System.Globalization;
using System.Runtime.InteropServices;

namespace VeriMark.Platform.Desktop;

/// <summary>
/// The mechanics shared by the small JSON files in the data folder: a whole-file replace that a
/// kill at any instant leaves either old or new (temp file flushed to disk, renamed over the old
/// one, the folder flushed too), the clean-up of a killed write's leftover, and the name a
/// damaged file is set aside under. What each file holds and what it logs stays with its owner.
/// </summary>
public static partial class AtomicFile
{
    public static string TempPath(string path) => path + ".tmp";

    /// <summary>Replaces <paramref name="path"/> with <paramref name="bytes"/>; throws the IO error if it cannot.</summary>
    public static void Replace(string path, byte[] bytes)
    {
        var temp = TempPath(path);
        using (var fs = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            fs.Write(bytes);
            fs.Flush(flushToDisk: true);
        }
        File.Move(temp, path, overwrite: true);
        FlushFolder(Path.GetDirectoryName(path));
    }

    /// <summary>A temp file is what a killed write left behind; the real file is still the previous one.</summary>
    public static void RemoveLeftover(string path)
    {
        var temp = TempPath(path);
        try { if (File.Exists(temp)) File.Delete(temp); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    /// <summary>
    /// Opens the file as JSON for a reader that takes it value by value: a killed write's
    /// leftover goes first; null when there is no file, or when it cannot be read or parsed, in
    /// which case <paramref name="damaged"/> hears why (its owner sets the file aside). A UTF-8
    /// byte order mark is allowed, as editors write one.
    /// </summary>
    public static System.Text.Json.JsonDocument? ReadJson(string path, Action<string> damaged)
    {
        RemoveLeftover(path);
        if (!File.Exists(path)) return null;
        byte[] bytes;
        try { bytes = File.ReadAllBytes(path); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            damaged(ex.Message);
            return null;
        }
        ReadOnlyMemory<byte> json = bytes;
        if (bytes.Length >= 3 && bytes[0] == 0xEF && bytes[1] == 0xBB && bytes[2] == 0xBF) json = json[3..];
        try { return System.Text.Json.JsonDocument.Parse(json); }
        catch (System.Text.Json.JsonException ex)
        {
            damaged(ex.Message);
            return null;
        }
    }

    /// <summary>A free name beside <paramref name="path"/> for the file as it was, stamped with the time.</summary>
    public static string AsidePath(string path)
    {
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        var aside = path + ".damaged-" + stamp;
        for (int n = 2; File.Exists(aside); n++) aside = path + ".damaged-" + stamp + "-" + n;
        return aside;
    }

    /// <summary>
    /// Makes the rename itself durable: until the folder's entry is on disk, a power cut can
    /// bring back the old file. Windows has no such call for folders (its rename is journalled).
    /// </summary>
    public static void FlushFolder(string? folder)
    {
        if (OperatingSystem.IsWindows() || string.IsNullOrEmpty(folder)) return;
        try
        {
            int fd = OperatingSystem.IsLinux() ? LinuxOpen(folder, 0) : PosixOpen(folder, 0);
            if (fd < 0) return;
            // Best effort: a folder that cannot be synced or closed leaves the rename as durable as the system makes it.
            if (OperatingSystem.IsLinux()) { _ = LinuxFsync(fd); _ = LinuxClose(fd); }
            else { _ = PosixFsync(fd); _ = PosixClose(fd); }
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            // The file itself was flushed; only the rename's durability is best effort here.
        }
    }

    [LibraryImport("libc.so.6", EntryPoint = "open", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int LinuxOpen(string path, int flags);
    [LibraryImport("libc.so.6", EntryPoint = "fsync")]
    private static partial int LinuxFsync(int fd);
    [LibraryImport("libc.so.6", EntryPoint = "close")]
    private static partial int LinuxClose(int fd);
    [LibraryImport("libc", EntryPoint = "open", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int PosixOpen(string path, int flags);
    [LibraryImport("libc", EntryPoint = "fsync")]
    private static partial int PosixFsync(int fd);
    [LibraryImport("libc", EntryPoint = "close")]
    private static partial int PosixClose(int fd);
}

/// <summary>
/// When a failed save is tried again: after a pause that doubles with each further failure up
/// to a ceiling, or sooner (one first pause after the last try) if the data changed since.
/// Each distinct failure is to be told once until a save succeeds.
/// </summary>
public sealed class SaveRetry
{
    private readonly double _first;
    private readonly double _max;
    private readonly HashSet<string> _told = new(StringComparer.Ordinal);
    private double _delay;
    private double _lastTry;
    private double _nextTry;
    private bool _changedSinceTry;

    public SaveRetry(double first, double max)
    {
        _first = first;
        _max = max;
    }

    public bool Failing { get; private set; }

    public void Changed() => _changedSinceTry = true;

    /// <summary>Whether a save may be tried at <paramref name="now"/>.</summary>
    public bool Due(double now)
    {
        if (!Failing) return true;
        bool due = now >= _nextTry - FrameTime.Epsilon;
        bool broughtForward = _changedSinceTry && now >= _lastTry + _first - FrameTime.Epsilon;
        return due || broughtForward;
    }

    public void Trying(double now)
    {
        _lastTry = now;
        _changedSinceTry = false;
    }

    /// <summary>Records a failed try; true if this failure was not told before.</summary>
    public bool Failed(Exception ex)
    {
        _delay = Failing ? Math.Min(_delay * 2, _max) : _first;
        Failing = true;
        _nextTry = _lastTry + _delay;
        return _told.Add(ex.GetType().Name + ": " + ex.Message);
    }

    /// <summary>Records a save that went through; true if it ends a run of failures.</summary>
    public bool Succeeded()
    {
        bool was = Failing;
        Failing = false;
        _told.Clear();
        return was;
    }

    /// <summary>For a new clock: the times so far mean nothing on it.</summary>
    public void RestartClock() => _lastTry = _nextTry = 0;
}
