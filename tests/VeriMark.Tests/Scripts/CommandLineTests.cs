/*
 * Checks how options are parsed, from the command line and from a script's options line.
 * RunProgram starts the built program as a child process, so the exit code and the split between
 * stdout and stderr are the real ones. The last two tests stay in this process and call the runner
 * and the parser directly. The expected lists come from RunOptions.Known, so a new option is
 * covered without a change here.
 */
using System.Diagnostics;
using VeriMark.Platform.Headless;
using Xunit;
using VeriMark.Tests.Support;

namespace VeriMark.Tests.Scripts;

/// <summary>The program's command line: a typo stops the run with the list of what is valid.</summary>
[Collection(Sdl.Name)]
public class CommandLineTests
{
    private static (int code, string stdout, string stderr) RunProgram(params string[] args)
    {
        var host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        // Without a usable host path in the environment, dotnet is looked up on the PATH.
        if (string.IsNullOrEmpty(host) || !File.Exists(host)) host = "dotnet";
        var psi = new ProcessStartInfo(host) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "VeriMark.dll"));
        foreach (var a in args) psi.ArgumentList.Add(a);
        // With SDL's dummy video driver the child needs no display, even for arguments that do not
        // include --headless.
        psi.Environment["SDL_VIDEO_DRIVER"] = "dummy";
        using var p = Process.Start(psi)!;
        // Both streams are read before the wait. A child that fills one pipe blocks until someone
        // reads it, and WaitForExit would then never return.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        p.WaitForExit();
        return (p.ExitCode, stdout.GetAwaiter().GetResult(), stderr.GetAwaiter().GetResult());
    }

    /// <summary>
    /// Each message names the first thing wrong: after --frobnicate the 7 is not reported. Choices
    /// are matched by case, so Granted is refused although granted is valid.
    /// </summary>
    [Theory]
    [InlineData("unknown option '--frobnicate'", "--frobnicate", "7")]
    [InlineData("unknown option '--frobnicate'", "--headless", "--frobnicate")]
    [InlineData("--audio takes sdl, disk, none; got 'nonsense'", "--headless", "--audio", "nonsense")]
    [InlineData("--camera takes sdl, virtual, none; got 'webcam'", "--camera", "webcam")]
    [InlineData("--permissions takes system, ask, granted, denied; got 'Granted'", "--permissions", "Granted")]
    [InlineData("--script needs a value: FILE", "--headless", "--script")]
    [InlineData("unexpected argument 'stray'", "--headless", "stray")]
    [InlineData("--fps needs a whole number, got 'fast'", "--headless", "--fps", "fast")]
    public void ATypoExitsTwoWithTheListOfOptions(string message, params string[] args)
    {
        var (code, stdout, stderr) = RunProgram(args);
        Assert.Equal(2, code);
        Assert.Contains(message, stderr);
        foreach (var o in RunOptions.Known) Assert.Contains("--" + o.Name, stderr);
        // The list goes to stderr only, so a caller that reads stdout gets nothing from a failed
        // start.
        Assert.Equal("", stdout);
    }

    [Fact]
    public void HelpListsEveryOptionAndExitsZero()
    {
        var (code, stdout, _) = RunProgram("--help");
        Assert.Equal(0, code);
        foreach (var o in RunOptions.Known)
            Assert.Contains("--" + o.Name + (o.IsFlag ? "" : " " + o.Value), stdout);
        // Every meaning starts in the same column, at least two blanks clear of the longest option.
        var lines = stdout.Split('\n').Where(l => l.StartsWith("  --", StringComparison.Ordinal)).ToList();
        Assert.Equal(RunOptions.Known.Length, lines.Count);
        // Line i is matched with option i, so the help has to keep the order of Known. A help text
        // missing from its line gives -1, which would show up as a second column.
        var columns = RunOptions.Known.Select((o, i) => lines[i].IndexOf(o.Help, StringComparison.Ordinal)).Distinct().ToList();
        Assert.Single(columns);
        foreach (var l in lines) Assert.Equal("  ", l.Substring(columns[0] - 2, 2));
    }

    [Fact]
    public void AScriptsOptionsLineIsCheckedTheSameWay()
    {
        var runner = new ScriptRunner(VeriMark.Program.AppScriptSetup(useRenderer: false));
        // The first option is valid and the second is not, so the check has to go on past the
        // first. The runner hands back exit code 2 as a result instead of ending the process.
        var r = runner.Run("# options: --permissions granted --mic nonsense\nframes 1\n", "typo.script");
        Assert.Equal(2, r.ExitCode);
        Assert.Contains("--mic takes sdl, none; got 'nonsense'", r.Output);
    }

    [Fact]
    public void EveryKnownOptionWithAValidValueIsAccepted()
    {
        var args = new List<string>();
        foreach (var o in RunOptions.Known)
        {
            if (o.Name == "help") continue;
            args.Add("--" + o.Name);
            // The first choice wins where there is a list, which makes --audio sdl, as asserted
            // below. Otherwise the placeholder decides: N gets 30, WxH gets 1920x1080 and the rest
            // get x.
            if (!o.IsFlag) args.Add(o.Choices?[0] ?? o.Value switch { "N" => "30", "WxH" => "1920x1080", _ => "x" });
        }
        var options = RunOptions.Parse(args);
        Assert.Equal("sdl", options.ToPlatformOptions().Device("audio"));
        // The seed was passed too, but it must not turn up among the device settings.
        Assert.False(options.ToPlatformOptions().Devices.ContainsKey("seed"));
    }
}
