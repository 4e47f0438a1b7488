using VeriMark.Tests.Support;
using Xunit;

namespace VeriMark.Tests.Scripts;

/// <summary>
/// A headless run paced by the wall clock with the phone remote on serves until it is told to
/// stop; a polite kill or Ctrl+C ends it as they end the window: at once, cleanly, exit 0, with
/// the store, the log and the remote's files written as a closed window leaves them.
/// </summary>
public class RealtimeSignalTests
{
    [Theory]
    [InlineData(ChildProgram.SIGTERM, "SIGTERM")]
    [InlineData(ChildProgram.SIGINT, "SIGINT")]
    public void ASignalEndsARealtimeRemoteRunCleanly(int signal, string name)
    {
        using var dir = new TempDir();
        var data = Path.Combine(dir.Path, "data");
        var script = Path.Combine(dir.Path, "serve.script");
        File.WriteAllText(script, "set-pref-string PreferredLanguage de\nwait 600\n");
        using var run = new ChildProgram(["--headless", "--realtime", "--remote", "on", "--remote-port", "0",
            "--data-dir", data, "--script", script]);
        Assert.True(run.WaitUntil(() => run.Stdout.Contains("Pairing URL: http://127.0.0.1:")), "no pairing URL\n" + run.Output);
        // A few frames on, so the run is inside its long wait.
        Assert.True(run.WaitUntil(() => File.Exists(Path.Combine(data, "prefs.json"))), "no prefs.json\n" + run.Output);

        run.Signal(signal);
        Assert.True(run.WaitForExit(), $"still running after {name}\n" + run.Output);
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}\n" + run.Output);
        Assert.Contains($"STOPPED serve.script by {name} at line 2", run.Stdout);
        Assert.Contains("\"PreferredLanguage\": \"de\"", File.ReadAllText(Path.Combine(data, "prefs.json")).Replace("\":\"", "\": \""));
        Assert.Contains("Stopped by " + name, File.ReadAllText(Path.Combine(data, "verimark.log")));
    }
}
