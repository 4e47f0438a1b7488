/*
 * Runs the built app in a child dotnet process so that tests can check its output, exit code and
 * reaction to signals. The constructor starts it at once, and reader callbacks fill two buffers,
 * each guarded by its own lock. A test typically polls with WaitUntil, may send a Signal, then
 * calls WaitForExit before reading ExitCode. Dispose kills a child that is still running.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text;

namespace VeriMark.Tests.Support;

/// <summary>The app run as a program of its own, with its own environment; its output kept, signals sent to it.</summary>
public sealed partial class ChildProgram : IDisposable
{
    private readonly Process _process;
    private readonly StringBuilder _stdout = new(), _stderr = new();

    public ChildProgram(IEnumerable<string> args, IReadOnlyDictionary<string, string> environment = null, string workingDirectory = null)
    {
        var host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        // Falls back to the dotnet found on the PATH when the variable is unset, empty or names a
        // missing file.
        if (string.IsNullOrEmpty(host) || !File.Exists(host)) host = "dotnet";
        var psi = new ProcessStartInfo(host)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = workingDirectory ?? AppContext.BaseDirectory,
        };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "VeriMark.dll"));
        foreach (var a in args) psi.ArgumentList.Add(a);
        // The dummy drivers are set before the caller's variables, so a test can override them.
        psi.Environment["SDL_VIDEO_DRIVER"] = "dummy";
        psi.Environment["SDL_AUDIO_DRIVER"] = "dummy";
        if (environment != null)
            foreach (var (k, v) in environment) psi.Environment[k] = v;
        _process = new Process { StartInfo = psi };
        // The handlers are attached before reading begins so that no line is missed. They run on
        // other threads, hence the lock; null data marks the end of the stream.
        _process.OutputDataReceived += (_, e) => { if (e.Data != null) lock (_stdout) _stdout.Append(e.Data).Append('\n'); };
        _process.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (_stderr) _stderr.Append(e.Data).Append('\n'); };
        _process.Start();
        // Both pipes are drained continuously, since a child writing to a full pipe would block.
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
    }

    public string Stdout { get { lock (_stdout) return _stdout.ToString(); } }
    public string Stderr { get { lock (_stderr) return _stderr.ToString(); } }
    public string Output => $"stdout:\n{Stdout}\nstderr:\n{Stderr}";
    public bool HasExited => _process.HasExited;
    /// <summary>
    /// Throws while the process is still running.
    /// </summary>
    public int ExitCode => _process.ExitCode;

    /// <summary>Waits (up to a minute, a generous bound for a loaded machine) until the condition holds or the program has ended.</summary>
    public bool WaitUntil(Func<bool> condition, int seconds = 60)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (DateTime.UtcNow < until)
        {
            if (condition()) return true;
            // The condition is tried once more after the exit, as it may have come true since the
            // check above.
            if (_process.HasExited) return condition();
            Thread.Sleep(50);
        }
        return condition();
    }

    public const int SIGTERM = 15, SIGINT = 2;

    /// <summary>Sends a signal, as a service manager or a terminal would.</summary>
    public void Signal(int signal)
    {
        if (Kill(_process.Id, signal) != 0) throw new InvalidOperationException($"kill({_process.Id}, {signal}) failed: {Marshal.GetLastPInvokeError()}");
    }

    public bool WaitForExit(int seconds = 60)
    {
        // On a timeout the child is left running and false is returned.
        if (!_process.WaitForExit(seconds * 1000)) return false;
        _process.WaitForExit(); // the output read to its end
        return true;
    }

    public void Dispose()
    {
        // Passing true also ends processes the child has started.
        try { if (!_process.HasExited) _process.Kill(true); } catch (InvalidOperationException) { }
        _process.Dispose();
    }

    /// <summary>
    /// This library name belongs to glibc on Linux, so Signal works only there.
    /// </summary>
    [LibraryImport("libc.so.6", EntryPoint = "kill", SetLastError = true)]
    private static partial int Kill(int pid, int signal);
}
