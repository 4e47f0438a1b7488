/*
 * Runs the real install.sh through a shell and judges it by its exit code, its output and the
 * files it leaves. The constructor builds a home folder and a small package in a temporary folder
 * of the test's own. Most tests then take a snapshot of World, run the installer or uninstaller
 * with an environment from Env, and compare World with that snapshot. AssertInstalled checks the
 * state between install and uninstall, and uses ExecArgs to read the menu entry's command as a
 * desktop would. Whatever a test prepares inside World must be there before the snapshot, or the
 * comparison fails.
 */
using System.Text;
using VeriMark.Tests.Support;
using Xunit;

namespace VeriMark.Tests.Release;

/// <summary>
/// install.sh on a small stand-in for the unpacked Linux archive (a shell script as the program),
/// in temporary folders with a made-up HOME: it installs, and uninstalling takes away exactly
/// what it put there and nothing of the user's.
/// </summary>
[Collection(nameof(InstallerTests))]
public class InstallerTests : IDisposable
{
    private const string Id = "com.tessaline.verimark";
    /// <summary>
    /// Used both to make the package's icons and to check the installed ones, so the two lists
    /// cannot drift apart.
    /// </summary>
    private static readonly int[] Sizes = { 16, 24, 32, 48, 64, 128, 256, 512 };

    private readonly TempDir _tmp = new("verimark-install");
    private string Root => _tmp.Path;
    /// <summary>Everything the installer may change; the package lies outside it.</summary>
    private string World => Path.Combine(Root, "world");
    /// <summary>
    /// Inside World, so that an install under the default prefix shows up in the snapshots.
    /// </summary>
    private string Home => Path.Combine(World, "home");
    /// <summary>
    /// Beside World, so a test can change the package between two installs without disturbing the
    /// comparison. The CDPATH setup reuses this folder name for its decoy.
    /// </summary>
    private string Pkg => Path.Combine(Root, "VeriMark-1.0.0-linux-x64");

    /// <summary>
    /// xUnit makes a new instance for each test case, so each one starts with an empty home and an
    /// untouched package.
    /// </summary>
    public InstallerTests()
    {
        Directory.CreateDirectory(Home);
        MakePackage(Pkg);
    }

    public void Dispose() => _tmp.Dispose();

    /// <summary>The unpacked archive's layout, as release.sh makes it.</summary>
    private static void MakePackage(string dir)
    {
        Directory.CreateDirectory(Path.Combine(dir, "assets", "art"));
        File.WriteAllText(Path.Combine(dir, "VeriMark"), "#!/bin/sh\necho \"VeriMark 1.0.0\"\n");
        File.WriteAllText(Path.Combine(dir, "libSDL3.so"), "not really a library");
        File.WriteAllText(Path.Combine(dir, "assets", "art", "pad.svg"), "<svg/>");
        File.WriteAllText(Path.Combine(dir, "README.txt"), "words for the host\n");
        // The script under test is the one from the release folder; most of the files around it
        // are dummies.
        File.Copy(Path.Combine(Shell.ReleaseDir, "install.sh"), Path.Combine(dir, "install.sh"));
        // Files written from .NET are not executable by default. The folder goes in as $1, so its
        // characters need no quoting in the command.
        var chmod = Shell.Run("chmod 755 \"$1/VeriMark\" \"$1/install.sh\"", args: dir);
        Assert.True(chmod.Exit == 0, chmod.ToString());
        File.Copy(Path.Combine(Shell.ReleaseDir, Id + ".desktop"), Path.Combine(dir, Id + ".desktop"));
        foreach (var s in Sizes)
        {
            var d = Path.Combine(dir, "icons", "hicolor", $"{s}x{s}", "apps");
            Directory.CreateDirectory(d);
            // The text differs by size, which keeps the icons distinguishable by content.
            File.WriteAllText(Path.Combine(d, Id + ".png"), "png " + s);
        }
        Directory.CreateDirectory(Path.Combine(dir, "icons", "hicolor", "scalable", "apps"));
        File.WriteAllText(Path.Combine(dir, "icons", "hicolor", "scalable", "apps", Id + ".svg"), "<svg/>");
    }

    /// <summary>
    /// Returns a new dictionary on each call, so a test may change its own. A pair passed in
    /// replaces an earlier value of the same key, HOME included.
    /// </summary>
    private Dictionary<string, string> Env(params (string Key, string Value)[] more)
    {
        var env = new Dictionary<string, string> { ["HOME"] = Home };
        foreach (var (k, v) in more) env[k] = v;
        return env;
    }

    /// <summary>
    /// Here script is shell text put into the command, not a path: the default "$1" expands to the
    /// package's install.sh, and a setup may put a relative path in its place. Without a cwd the
    /// command runs in Root.
    /// </summary>
    private Shell.Result Install(Dictionary<string, string> env, string cwd = null, string umask = "022", string script = "\"$1\"") =>
        Shell.Run($"sh {script}", env, cwd ?? Root, umask, Path.Combine(Pkg, "install.sh"));

    /// <summary>
    /// Unlike in Install, script is a path here and is passed as $1; null means the package's copy.
    /// The umask stays 022 whatever the install used.
    /// </summary>
    private Shell.Result Uninstall(Dictionary<string, string> env, string cwd = null, string script = null) =>
        Shell.Run("sh \"$1\" --uninstall", env, cwd ?? Root, "022", script ?? Path.Combine(Pkg, "install.sh"));

    /// <summary>An Exec value split into arguments by the desktop entry rules: string escapes, then quoting, then %%.</summary>
    public static List<string> ExecArgs(string value)
    {
        // The first pass undoes the string escapes, before any quote is looked at. A backslash at
        // the very end has nothing to escape and is kept, and an unknown escape throws.
        var s = new StringBuilder();
        for (int i = 0; i < value.Length; i++)
        {
            if (value[i] != '\\' || i + 1 == value.Length) { s.Append(value[i]); continue; }
            char c = value[++i];
            s.Append(c switch { 's' => ' ', 'n' => '\n', 't' => '\t', 'r' => '\r', '\\' => '\\', _ => throw new FormatException($"\\{c} in a string") });
        }
        var args = new List<string>();
        var arg = new StringBuilder();
        // The flag any records that an argument has begun, even an empty one: a pair of quotes
        // with nothing between them gives an empty argument, while two blanks in a row give none.
        bool quoted = false, any = false;
        var text = s.ToString();
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            if (quoted)
            {
                if (c == '"') { quoted = false; continue; }
                if (c == '\\')
                {
                    // Inside quotes a backslash may stand only before one of these four
                    // characters. The continue takes the escaped character past the checks below.
                    char n = text[++i];
                    Assert.True(n is '"' or '`' or '$' or '\\', $"\\{n} inside quotes");
                    arg.Append(n);
                    continue;
                }
                Assert.False(c is '`' or '$', $"a bare {c} inside quotes: {value}");
            }
            else if (c == '"') { quoted = any = true; continue; }
            else if (c == ' ') { if (any) args.Add(arg.ToString()); arg.Clear(); any = false; continue; }
            else Assert.False(" \t\n\"'\\><~|&;$*?#()`".Contains(c), $"a reserved {c} outside quotes: {value}");
            // Reached from inside and outside quotes alike, since quoting does not protect a
            // percent sign. Of the pair %% the second is skipped and one % is appended, so "100%%"
            // reads as "100%".
            if (c == '%')
            {
                Assert.True(i + 1 < text.Length && text[i + 1] == '%', $"a lone % is a field code: {value}");
                i++;
            }
            arg.Append(c);
            any = true;
        }
        Assert.False(quoted, "an open quote: " + value);
        // The last argument has no blank after it to close it, so it is added here.
        if (any) args.Add(arg.ToString());
        return args;
    }

    /// <summary>What every good install looks like, wherever it went.</summary>
    private static void AssertInstalled(string prefix, string share)
    {
        var app = Path.Combine(prefix, "lib", "verimark");
        var program = Path.Combine(app, "VeriMark");
        Assert.True(File.Exists(program));
        Assert.True(File.Exists(Path.Combine(app, "assets", "art", "pad.svg")));
        Assert.True(File.Exists(Path.Combine(app, "install.sh")), "the uninstaller goes with the program");
        // The icons belong in the share folder; a copy left beside the program would be a stray.
        Assert.False(Directory.Exists(Path.Combine(app, "icons")));
        // LinkTarget is null for an ordinary file, so a copied program or a wrapper script fails
        // here.
        var link = new FileInfo(Path.Combine(prefix, "bin", "verimark"));
        Assert.NotNull(link.LinkTarget);
        Assert.True(Path.IsPathRooted(link.LinkTarget), "a relative link breaks once the current folder changes: " + link.LinkTarget);
        Assert.Equal(program, link.LinkTarget);
        foreach (var s in Sizes) Assert.True(File.Exists(Path.Combine(share, "icons", "hicolor", $"{s}x{s}", "apps", Id + ".png")));
        Assert.True(File.Exists(Path.Combine(share, "icons", "hicolor", "scalable", "apps", Id + ".svg")));

        var entry = Path.Combine(share, "applications", Id + ".desktop");
        // Single insists on exactly one Exec line, and [5..] cuts off the five characters of
        // "Exec=".
        var exec = File.ReadAllLines(entry).Single(l => l.StartsWith("Exec=", StringComparison.Ordinal))[5..];
        // The whole value must read back as one argument equal to the program's path. A blank left
        // unquoted in the prefix would give two.
        Assert.Equal(new[] { program }, ExecArgs(exec));
        // The validator is an optional tool, so this check is skipped where it is missing. Where
        // it is present, even a warning with exit code 0 fails.
        if (Shell.Has("desktop-file-validate"))
        {
            var v = Shell.Run("desktop-file-validate \"$1\"", args: entry);
            Assert.True(v.Exit == 0 && v.Out.Length == 0 && v.Err.Length == 0, v.ToString());
        }
        // Nothing it made may be changed by another user.
        foreach (var p in new[] { app, Path.Combine(app, "assets"), program, Path.Combine(app, "libSDL3.so"), entry })
            Assert.Equal(0, (int)(Shell.Mode(p) & (UnixFileMode.GroupWrite | UnixFileMode.OtherWrite)));
        // Exact modes, written in octal. They must hold for the umask 000 setup too, where files
        // created without care would come out as 666 and folders as 777.
        Assert.Equal("755", Convert.ToString((int)Shell.Mode(program), 8));
        Assert.Equal("644", Convert.ToString((int)Shell.Mode(Path.Combine(app, "libSDL3.so")), 8));
        Assert.Equal("755", Convert.ToString((int)Shell.Mode(Path.Combine(app, "assets")), 8));
    }

    public static TheoryData<string> Setups => new()
    {
        "default", "xdg data home", "relative prefix", "prefix with blanks and quotes", "prefix with %",
        "prefix with $ ` and backslash", "system prefix that exists", "umask 000", "CDPATH exported",
        "XDG_DATA_HOME changed before uninstall", "installed twice", "uninstalled by the installed copy",
        "run from inside the prefix folder",
    };

    /// <summary>Installs in one setup, checks the result, uninstalls and finds the folders as they were.</summary>
    [Theory]
    [MemberData(nameof(Setups))]
    public void Installs_and_uninstalls_leaving_the_folders_as_they_were(string setup)
    {
        var env = Env();
        string prefix = Path.Combine(Home, ".local"), share = Path.Combine(prefix, "share");
        string cwd = Root, umask = "022", script = "\"$1\"";
        // This is the same dictionary as env, not a copy: a PREFIX set after the switch reaches
        // the uninstall too, unless a case has put a separate dictionary here.
        var uninstallEnv = env;
        string uninstaller = null;
        bool twice = false;
        switch (setup)
        {
            case "default": break;
            case "xdg data home":
                // Only the share part moves; the program and its link stay under ~/.local.
                share = Path.Combine(Home, "xdg data");
                env["XDG_DATA_HOME"] = share;
                break;
            case "relative prefix":
                cwd = Path.Combine(World, "here");
                Directory.CreateDirectory(cwd);
                env["PREFIX"] = "opt/verimark";
                prefix = Path.Combine(cwd, "opt", "verimark");
                share = Path.Combine(prefix, "share");
                // The install gets the relative prefix and the uninstall the absolute one, so both
                // spellings must lead to the same folder.
                uninstallEnv = new(env) { ["PREFIX"] = prefix };
                break;
            case "prefix with blanks and quotes":
                prefix = Path.Combine(World, "Party Games", "it's \"ours\"");
                break;
            case "prefix with %":
                // In an Exec value %f and %u are field codes, so each of these signs has to be
                // written doubled to come back as it is.
                prefix = Path.Combine(World, "100% fun %f %u");
                break;
            case "prefix with $ ` and backslash":
                // As a path this holds $HOME, `id`, one single backslash and one double one. None
                // of them may be expanded or lost, neither by the script nor in the menu entry.
                prefix = Path.Combine(World, "$HOME `id` back\\slash \\\\two");
                break;
            case "system prefix that exists":
                prefix = Path.Combine(World, "usr", "local");
                // These folders and the other app's icon exist before the snapshot, so an
                // uninstall that removes emptied shared folders or clears the icon folder fails.
                foreach (var d in new[] { "bin", "lib", "share/applications", "share/icons/hicolor/48x48/apps" })
                    Directory.CreateDirectory(Path.Combine(prefix, d));
                File.WriteAllText(Path.Combine(prefix, "share", "icons", "hicolor", "48x48", "apps", "other.png"), "another app's");
                break;
            case "umask 000":
                umask = "000";
                break;
            case "CDPATH exported":
                // A folder of the same name on CDPATH: "cd VeriMark-..." must not go there.
                var decoy = Path.Combine(World, "decoy");
                Directory.CreateDirectory(Path.Combine(decoy, Path.GetFileName(Pkg)));
                env["CDPATH"] = decoy;
                // A relative path with no leading "./", run from Root. That is the form for which
                // cd consults CDPATH; the absolute default would not bring the decoy into play.
                script = Path.GetFileName(Pkg) + "/install.sh";
                break;
            case "XDG_DATA_HOME changed before uninstall":
                share = Path.Combine(Home, "data one");
                env["XDG_DATA_HOME"] = share;
                // The uninstall is told of "data two" although the files are in "data one". The
                // snapshots match only if it still finds and removes the latter.
                uninstallEnv = new(env) { ["XDG_DATA_HOME"] = Path.Combine(Home, "data two") };
                break;
            case "installed twice": twice = true; break;
            case "uninstalled by the installed copy":
                prefix = Path.Combine(World, "elsewhere");
                // The script that runs lies in the folder it has to take away.
                uninstaller = Path.Combine(prefix, "lib", "verimark", "install.sh");
                uninstallEnv = Env(); // no PREFIX: the copy knows where it is
                break;
            case "run from inside the prefix folder":
                prefix = Path.Combine(World, "inst");
                Directory.CreateDirectory(prefix);
                // The prefix is the current folder and existed before the install, so it must
                // still be there after the uninstall, though empty.
                cwd = prefix;
                env["PREFIX"] = ".";
                uninstallEnv = new(env);
                break;
            default: throw new ArgumentException(setup);
        }
        // These setups hand over an absolute PREFIX, set here once the switch has chosen it. The
        // relative prefix and "." are left out because the spelling given to the script is what
        // they test.
        if (setup.StartsWith("prefix with", StringComparison.Ordinal) || setup.StartsWith("system", StringComparison.Ordinal) || setup == "uninstalled by the installed copy")
        {
            env["PREFIX"] = prefix;
            share = Path.Combine(prefix, "share");
        }
        if (setup == "run from inside the prefix folder") share = Path.Combine(prefix, "share");
        if (twice) File.WriteAllText(Path.Combine(Pkg, "assets", "old-only.dat"), "a file the new version no longer has");
        // Taken after the switch, so the folders a setup made count as part of the state to return
        // to.
        var before = Shell.Snapshot(World);

        var r = Install(env, cwd, umask, script);
        Assert.True(r.Exit == 0, r.ToString());
        // A plain install has nothing to warn about, so any text on the error stream is a failure.
        Assert.Equal("", r.Err);
        if (twice)
        {
            // Turns the package into a newer version between the two installs: one file grows and
            // one disappears.
            File.AppendAllText(Path.Combine(Pkg, "assets", "art", "pad.svg"), "<!-- a newer one -->");
            // Shows that the first install did bring the file, without which its absence later
            // would prove nothing.
            Assert.True(File.Exists(Path.Combine(prefix, "lib", "verimark", "assets", "old-only.dat")));
            File.Delete(Path.Combine(Pkg, "assets", "old-only.dat"));
            r = Install(env, cwd, umask, script);
            Assert.True(r.Exit == 0, r.ToString());
            Assert.Equal("", r.Err);
            Assert.False(File.Exists(Path.Combine(prefix, "lib", "verimark", "assets", "old-only.dat")), "the old version's file stays");
            Assert.EndsWith("newer one -->", File.ReadAllText(Path.Combine(prefix, "lib", "verimark", "assets", "art", "pad.svg")));
        }
        AssertInstalled(prefix, share);

        // Runs in the same folder as the install, which the "." prefix needs in order to mean the
        // same place.
        var u = Uninstall(uninstallEnv, cwd, uninstaller);
        Assert.True(u.Exit == 0, u.ToString());
        Assert.Equal("", u.Err);
        Assert.Equal(before, Shell.Snapshot(World));
    }

    [Fact]
    public void A_users_own_verimark_command_is_kept_and_named()
    {
        var bin = Path.Combine(Home, ".local", "bin");
        Directory.CreateDirectory(bin);
        var own = Path.Combine(bin, "verimark");
        // An ordinary file stands where the installer would put its link.
        File.WriteAllText(own, "#!/bin/sh\necho my own\n");
        var before = Shell.Snapshot(World);

        var r = Install(Env());
        Assert.True(r.Exit == 0, r.ToString());
        // The conflict is a warning and not a failure: the exit code is 0, the error stream names
        // the path, and the program itself is installed all the same.
        Assert.Contains("left alone, not installed by VeriMark: " + own, r.Err);
        Assert.Equal("#!/bin/sh\necho my own\n", File.ReadAllText(own));
        Assert.True(File.Exists(Path.Combine(Home, ".local", "lib", "verimark", "VeriMark")));

        var u = Uninstall(Env());
        Assert.True(u.Exit == 0, u.ToString());
        // The user's command was in the first snapshot, so the uninstall must leave it alone as
        // well.
        Assert.Equal(before, Shell.Snapshot(World));
    }

    [Fact]
    public void A_users_files_in_the_program_folder_and_changed_icons_survive_the_uninstall()
    {
        Assert.True(Install(Env()).Exit == 0);
        var app = Path.Combine(Home, ".local", "lib", "verimark");
        var notes = Path.Combine(app, "assets", "my notes.txt");
        // A file the installer never put there, in a folder that it did make.
        File.WriteAllText(notes, "guests' names");
        var icon = Path.Combine(Home, ".local", "share", "icons", "hicolor", "48x48", "apps", Id + ".png");
        // The opposite case: a path the installer wrote, but with new content. Going by the name
        // alone would delete the user's work.
        File.WriteAllText(icon, "an icon the user drew");

        var u = Uninstall(Env());
        Assert.True(u.Exit == 0, u.ToString());
        Assert.Equal("guests' names", File.ReadAllText(notes));
        Assert.Equal("an icon the user drew", File.ReadAllText(icon));
        Assert.Contains(icon, u.Err);
        // The program folder has to stay because the notes are in it, and both leftovers are named
        // on the error stream. The checks below make sure the installer's own files went
        // nevertheless.
        Assert.Contains("left " + app, u.Err);
        Assert.False(File.Exists(Path.Combine(app, "VeriMark")));
        Assert.False(File.Exists(Path.Combine(app, "install.manifest")));
        Assert.False(Directory.Exists(Path.Combine(app, "assets", "art")), "the folder it made and that is empty now stays");
        Assert.False(File.Exists(Path.Combine(Home, ".local", "bin", "verimark")));
    }

    [Fact]
    public void A_foreign_program_folder_is_refused_before_anything_changes()
    {
        var app = Path.Combine(Home, ".local", "lib", "verimark");
        Directory.CreateDirectory(app);
        // The name matches the program's file but the content is not from the package, so the name
        // alone must not pass for an earlier install.
        File.WriteAllText(Path.Combine(app, "VeriMark"), "somebody else's");
        var before = Shell.Snapshot(World);

        var r = Install(Env());
        Assert.NotEqual(0, r.Exit);
        // The message has to name the file in the way, and the snapshot shows that the refusal
        // came without leaving anything behind.
        Assert.Contains(Path.Combine(app, "VeriMark"), r.Err);
        Assert.Equal(before, Shell.Snapshot(World));
    }

    [Fact]
    public void Installing_from_inside_the_program_folder_is_refused_and_keeps_it()
    {
        // The archive unpacked right where the program goes.
        var app = Path.Combine(Home, ".local", "lib", "verimark");
        // Directory.Move needs the parent to exist and the target itself not to.
        Directory.CreateDirectory(Path.GetDirectoryName(app)!);
        Directory.Move(Pkg, app);
        var before = Shell.Snapshot(World);

        // Install cannot be used here, because it points at Pkg and the move has taken that folder
        // away.
        var r = Shell.Run("sh ./install.sh", Env(), app);
        Assert.NotEqual(0, r.Exit);
        Assert.Contains("is the program folder", r.Err);
        Assert.Equal(before, Shell.Snapshot(World));
    }

    /// <summary>
    /// A line feed, a tab and the control character U+0007: the refusal must cover control
    /// characters in general, not just line breaks.
    /// </summary>
    [Theory]
    [InlineData("line\nbreak")]
    [InlineData("tab\there")]
    [InlineData("bell\u0007")]
    public void A_prefix_that_a_menu_entry_cannot_hold_is_refused(string name)
    {
        var before = Shell.Snapshot(World);
        var r = Install(Env(("PREFIX", Path.Combine(World, name))));
        Assert.NotEqual(0, r.Exit);
        Assert.Contains("control character", r.Err);
        Assert.Equal(before, Shell.Snapshot(World));
    }

    [Fact]
    public void A_prefix_that_is_not_utf8_is_refused()
    {
        var before = Shell.Snapshot(World);
        // The shell makes the name itself, since .NET would pass a string on as UTF-8. printf
        // turns octal 351 into the single byte 0xE9, which begins a longer UTF-8 sequence that
        // never follows. $1 is the installer and $2 is World.
        var r = Shell.Run("PREFIX=\"$2/caf$(printf '\\351')\" sh \"$1\"", Env(), Root, "022", Path.Combine(Pkg, "install.sh"), World);
        Assert.NotEqual(0, r.Exit);
        Assert.Contains("not UTF-8", r.Err);
        Assert.Equal(before, Shell.Snapshot(World));
    }

    [Fact]
    public void Uninstall_without_an_install_touches_nothing()
    {
        // Someone else's program lies in the usual place. The uninstall must report that nothing
        // is installed, on the normal output and with exit code 0, and leave the file alone.
        Directory.CreateDirectory(Path.Combine(Home, ".local", "lib", "verimark"));
        File.WriteAllText(Path.Combine(Home, ".local", "lib", "verimark", "VeriMark"), "not from us");
        var before = Shell.Snapshot(World);
        var u = Uninstall(Env());
        Assert.True(u.Exit == 0, u.ToString());
        Assert.Contains("not installed", u.Out);
        Assert.Equal(before, Shell.Snapshot(World));
    }

    [Fact]
    public void The_exec_parser_reads_the_rules_examples()
    {
        // Checks the parser that AssertInstalled relies on. The value holds four backslashes
        // before the d: the string pass leaves two and the quote pass one. In the same way \\$
        // becomes \$ and then $, while %% ends as a single %.
        Assert.Equal(new[] { "/a b/c\\d$e\"f`g%h" }, ExecArgs("\"/a b/c\\\\\\\\d\\\\$e\\\\\"f\\\\`g%%h\""));
        Assert.Equal(new[] { "prog", "x" }, ExecArgs("prog x"));
        // The % is followed by a blank, so it is refused even inside quotes. ThrowsAny is needed
        // because the assertion's exception is a subclass, which Throws<Exception> would not
        // accept.
        Assert.ThrowsAny<Exception>(() => ExecArgs("\"/100% sure\""));
    }
}
