/*
 * Holds the host readme templates against the values the program itself uses, so that a change on
 * one side alone fails. Targets supplies one row per system, with the data folder built from the
 * program's own maker and app names. For each row the theory reads the template, looks up the
 * panel's labels in the translations file and searches the text for them. The Linux test also
 * reads install.sh, to tie the commands in the text to the script.
 */
using System.Text.Json;
using VeriMark.Remote;
using VeriMark.Tests.Support;
using Xunit;

namespace VeriMark.Tests.Release;

/// <summary>The README each archive carries for the host: its facts are those of the program it comes with.</summary>
public class HostReadmeTests
{
    private static string Template(string target) => File.ReadAllText(Path.Combine(Shell.ReleaseDir, "readme", target + ".txt"));

    /// <summary>
    /// Scans the translations in order and returns the English text of the first entry with this
    /// key. An unknown key throws, so a renamed label fails the test instead of going unchecked.
    /// </summary>
    private static string English(string key)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(RepoPaths.Root, "src", "VeriMark", "assets", "translations.json")));
        foreach (var t in doc.RootElement.GetProperty("translations").EnumerateArray())
            if (t.GetProperty("key").GetString() == key) return t.GetProperty("en").GetString()!;
        throw new KeyNotFoundException(key);
    }

    /// <summary>Where SDL's pref path puts the data folder on each system, for the maker and app the program names.</summary>
    public static TheoryData<string, string, string> Targets => new()
    {
        { "linux", $"~/.local/share/{Program.Maker}/{Program.AppName}/", "./VeriMark" },
        { "windows", $"%APPDATA%\\{Program.Maker}\\{Program.AppName}\\", "VeriMark.exe" },
        { "macos", $"~/Library/Application Support/{Program.Maker}/{Program.AppName}/", "VeriMark.app" },
    };

    [Theory]
    [MemberData(nameof(Targets))]
    public void Each_target_tells_how_to_start_play_and_remove_it(string target, string dataFolder, string start)
    {
        var text = Template(target);
        // The line feeds on both sides demand a heading alone on its line; the same words inside a
        // sentence do not count.
        foreach (var section in new[] { "Start", "Full screen", "The operator panel", "The remote", "Where your data is kept", "Uninstall" })
            Assert.Contains("\n" + section + "\n", text);
        Assert.Contains(dataFolder, text);
        Assert.Contains(start, text);
        Assert.Contains("F11", text);
        Assert.Contains(target == "macos" ? "Control+Shift+O" : "Ctrl+Shift+O", text);
        Assert.Contains("2 seconds", text);
        // The panel's own words, as the host will see them on the screen.
        Assert.Contains($"\"{English("operator_remote")}\"", text);
        Assert.Contains($"\"{English("operator_forget_phones")}\"", text);
        // The blank after the number stops a longer one from passing: "port 80 " is not found in
        // "port 8080 ".
        Assert.Contains($"port {RemoteSettings.DefaultPort} ", text);
        // The placeholder must still be in the text, because this is the template and not a
        // filled-in readme.
        Assert.StartsWith("VeriMark @VERSION@ for ", text);
        Assert.All(text.Split('\n'), l => Assert.True(l.Length <= 95, "too long for a plain text window: " + l));
        Assert.DoesNotContain('\t', text);
    }

    [Fact]
    public void The_linux_readme_names_the_installers_own_commands_and_places()
    {
        var text = Template("linux");
        var installer = File.ReadAllText(Path.Combine(Shell.ReleaseDir, "install.sh"));
        Assert.Contains("./install.sh --uninstall", text);
        Assert.Contains("~/.local/lib/verimark/install.sh --uninstall", text);
        // These two look into the script: the option and the program folder that the readme names
        // must be there as well.
        Assert.Contains("--uninstall)", installer);
        Assert.Contains("appdir=$prefix/lib/verimark", installer);
        Assert.Contains("PREFIX=/usr/local", text);
        Assert.Contains("$XDG_DATA_HOME/" + Program.Maker + "/" + Program.AppName + "/", text);
    }
}
