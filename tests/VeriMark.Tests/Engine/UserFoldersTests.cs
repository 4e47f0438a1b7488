using VeriMark.Platform;
using VeriMark.Tests.Support;
using Xunit;

namespace VeriMark.Tests.Engine;

/// <summary>
/// Folders named by environment variables count only when they name an absolute folder: an
/// empty or relative value is as good as unset, so the user's files never land at the root of
/// the file system or beside wherever the program was started.
/// </summary>
public class UserFoldersTests
{
    private const string Account = "/home/account";

    private static Func<string, string> Env(string xdg, string home, string tmp = null) => name => name switch
    {
        "XDG_DATA_HOME" => xdg,
        "HOME" => home,
        "TMPDIR" => tmp,
        _ => null,
    };

    [Theory]
    // XDG_DATA_HOME naming a folder wins.
    [InlineData("/data/xdg", "/home/u", "/data/xdg/Tessaline/VeriMark")]
    // Unset, empty, relative or "~"-relative (no shell expands it): ~/.local/share.
    [InlineData(null, "/home/u", "/home/u/.local/share/Tessaline/VeriMark")]
    [InlineData("", "/home/u", "/home/u/.local/share/Tessaline/VeriMark")]
    [InlineData("data", "/home/u", "/home/u/.local/share/Tessaline/VeriMark")]
    [InlineData("./data", "/home/u", "/home/u/.local/share/Tessaline/VeriMark")]
    [InlineData("~/data", "/home/u", "/home/u/.local/share/Tessaline/VeriMark")]
    // HOME unset, empty or relative too: the account's own home.
    [InlineData("", "", Account + "/.local/share/Tessaline/VeriMark")]
    [InlineData(null, null, Account + "/.local/share/Tessaline/VeriMark")]
    [InlineData("", "home/u", Account + "/.local/share/Tessaline/VeriMark")]
    // A good XDG_DATA_HOME needs no home.
    [InlineData("/data/xdg", "", "/data/xdg/Tessaline/VeriMark")]
    public void TheDataFolderFollowsOnlyVariablesThatNameAFolder(string xdg, string home, string expected)
    {
        Assert.Equal(expected, UserFolders.XdgDataFolder("Tessaline", "VeriMark", Env(xdg, home), () => Account));
    }

    [Theory]
    [InlineData("")]
    [InlineData("relative")]
    [InlineData(null)]
    public void NoAbsoluteFolderAnywhereMeansNoDataFolder(string home)
    {
        Assert.Null(UserFolders.XdgDataFolder("Tessaline", "VeriMark", Env("", home), () => null));
        Assert.Null(UserFolders.XdgDataFolder("Tessaline", "VeriMark", Env("", home), () => "relative/home"));
    }

    [Theory]
    [InlineData("/var/tmp/me", "/var/tmp/me")]
    [InlineData("", "/tmp")]
    [InlineData(null, "/tmp")]
    [InlineData("tmp", "/tmp")]
    public void TheTemporaryFolderFollowsTmpdirOnlyWhenItNamesAFolder(string tmpdir, string expected)
    {
        Assert.Equal(expected, UserFolders.Temp(Env(null, null, tmpdir)));
    }

    [Fact]
    public void TheAccountsHomeIsReadFromTheSystemNotFromHome()
    {
        // With HOME empty, the password database still knows where this account lives.
        var psi = new System.Diagnostics.ProcessStartInfo("sh", ["-c", "getent passwd \"$(id -u)\" | cut -d: -f6"]) { RedirectStandardOutput = true };
        using var getent = System.Diagnostics.Process.Start(psi)!;
        var account = getent.StandardOutput.ReadToEnd().Trim();
        getent.WaitForExit();
        var home = UserFolders.Home(Env(null, ""));
        Assert.Equal(account.StartsWith('/') ? account : null, home);
    }

    /// <summary>The desktop program started with a stray XDG_DATA_HOME keeps its files in the user's home.</summary>
    [Theory]
    [InlineData("")]
    [InlineData("relative/data")]
    public void TheDesktopProgramKeepsItsFilesInTheHomeWhateverXdgDataHomeHolds(string xdg)
    {
        using var dir = new TempDir();
        var home = Path.Combine(dir.Path, "home");
        var cwd = Path.Combine(dir.Path, "cwd");
        Directory.CreateDirectory(home);
        Directory.CreateDirectory(cwd);
        var expected = Path.Combine(home, ".local", "share", "Tessaline", "VeriMark");
        var log = Path.Combine(expected, "verimark.log");
        using var app = new ChildProgram(
            ["--audio", "none", "--vibrator", "none", "--remote", "off", "--camera", "none", "--mic", "none", "--promo-host", "http://127.0.0.1:9/"],
            new Dictionary<string, string> { ["XDG_DATA_HOME"] = xdg, ["HOME"] = home },
            cwd);
        bool started = app.WaitUntil(() => File.Exists(log) && ReadShared(log).Contains("Started; data folder " + expected));
        Assert.True(started, $"no start line in {log}\n{app.Output}");
        app.Signal(ChildProgram.SIGTERM);
        Assert.True(app.WaitForExit(), "still running after SIGTERM\n" + app.Output);
        Assert.Equal(0, app.ExitCode);
        Assert.Empty(Directory.GetFileSystemEntries(cwd));
        // The window's state, kept beside the log.
        Assert.True(File.Exists(Path.Combine(expected, "prefs.json")) || File.Exists(Path.Combine(expected, "window.json")), app.Output);
    }

    private static string ReadShared(string path)
    {
        using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        using var reader = new StreamReader(fs);
        return reader.ReadToEnd();
    }
}
