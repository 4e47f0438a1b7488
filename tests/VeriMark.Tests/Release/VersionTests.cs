/*
 * Checks that the version text has a fixed shape and that the settings panel and the command line
 * show the same line. The expected text comes from AppVersion in the test process, while the last
 * test starts the built program as a child process and compares its output.
 */
using System.Diagnostics;
using System.Text.RegularExpressions;
using VeriMark.App;
using VeriMark.Platform;
using VeriMark.Tests.Support;
using Xunit;

namespace VeriMark.Tests.Release;

/// <summary>The build's version: one text, from the git tag or the commit, in every place it shows.</summary>
public class VersionTests
{
    // "1.2.3" from a tag, "0.0.0-dev+0123abcdef" between tags, "0.0.0-dev" outside a checkout.
    private static readonly Regex Shape = new(@"^\d+\.\d+\.\d+(-[0-9A-Za-z.-]+)?(\+[0-9A-Za-z.-]+)?$");

    [Fact]
    public void The_version_has_the_shape_the_archives_are_named_with()
    {
        Assert.Matches(Shape, AppVersion.Current);
        Assert.Equal("VeriMark " + AppVersion.Current, AppVersion.Line);
        Assert.StartsWith(AppVersion.Line + " on ", AppVersion.StartLine);
    }

    [Fact]
    public void The_settings_panel_shows_it()
    {
        using var app = AppHost.Returning();
        var text = app.Scene.Find("Canvas/SettingsPanel/**/VersionText").GetComponent<Text>();
        Assert.Equal(AppVersion.Line, text.Value);
    }

    [Fact]
    public void Dash_dash_version_prints_it_and_exits()
    {
        var host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        // The variable is set when the dotnet CLI runs the tests; without a usable path there, the
        // lookup falls back to the search path.
        if (string.IsNullOrEmpty(host) || !File.Exists(host)) host = "dotnet";
        var psi = new ProcessStartInfo(host) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "VeriMark.dll"));
        psi.ArgumentList.Add("--version");
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEnd();
        var stderr = p.StandardError.ReadToEnd();
        // ExitCode can be read only once the process has ended, so the wait comes before the
        // assertions.
        p.WaitForExit();
        Assert.Equal(0, p.ExitCode);
        Assert.Equal(AppVersion.Line, stdout.Trim());
        Assert.Equal("", stderr);
    }
}
