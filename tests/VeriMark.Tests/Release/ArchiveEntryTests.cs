/*
 * Runs the release scripts through a shell and inspects the tarballs and zips they produce. Stage
 * builds a small release folder under a chosen umask, pack.sh or a plain tar or zip command packs
 * it, and the entries are then read in C# or judged by check-archive.sh. Good packs must have
 * fixed order, modes, times and, for tar, owners; badly staged folders packed plainly must be
 * refused with a message that names the fault.
 */
using System.Formats.Tar;
using System.IO.Compression;
using VeriMark.Tests.Support;
using Xunit;

namespace VeriMark.Tests.Release;

/// <summary>
/// The release's packing (tools/release/pack.sh, what release.sh packs with) on a small staged
/// folder made under a careless umask, and check-archive.sh's look at the entries.
/// </summary>
[Collection(nameof(ArchiveEntryTests))]
public class ArchiveEntryTests : IDisposable
{
    /// <summary>
    /// Passed to pack.sh as the time for the entries. Keep it even and later than 1980: zip stores
    /// time in two-second steps from that year, and the zip test compares it exactly.
    /// </summary>
    private const long Epoch = 1767225600; // 2026-01-01T00:00:00Z
    /// <summary>
    /// The staged folder's name and so the top folder in each archive; the entry names the tests
    /// expect are built from it.
    /// </summary>
    private const string Name = "VeriMark-1.0.0-linux-x64";
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so each has its own folder and fixed
    /// names such as "stage" do not collide.
    /// </summary>
    private readonly TempDir _tmp = new("verimark-pack");

    public void Dispose() => _tmp.Dispose();

    private static string Pack => Path.Combine(Shell.ReleaseDir, "pack.sh");
    private static string Check => Path.Combine(Shell.ReleaseDir, "check-archive.sh");

    /// <summary>A staged release folder: a program, a library, text files, a nested folder, made under the umask given.</summary>
    private string Stage(string parent, string umask, string extra = "")
    {
        // The parent is made by the test process and stays outside the archive; the umask given
        // applies to what the shell creates inside it.
        Directory.CreateDirectory(parent);
        // In the script $1 is the parent, $2 the folder name and $3 the real install.sh. The extra
        // text is joined to the end of the command chain, so it must start with "&&" and may use
        // the same arguments, as in && rm "$2/README.txt". Under umask 000 new folders get 777 and
        // new files 666; under 022 they get 755 and 644.
        var r = Shell.Run(
            "cd \"$1\" && mkdir -p \"$2/assets/art\" \"$2/icons/hicolor/16x16/apps\" && " +
            "printf '#!/bin/sh\\n' >\"$2/VeriMark\" && chmod +x \"$2/VeriMark\" && printf lib >\"$2/libSDL3.so\" && " +
            "printf svg >\"$2/assets/art/pad.svg\" && printf png >\"$2/icons/hicolor/16x16/apps/a.png\" && " +
            "printf host >\"$2/README.txt\" && cp \"$3\" \"$2/install.sh\" " + extra,
            umask: umask, args: new[] { parent, Name, Path.Combine(Shell.ReleaseDir, "install.sh") });
        Assert.True(r.Exit == 0, r.ToString());
        return Path.Combine(parent, Name);
    }

    /// <summary>
    /// Returns the entries in archive order, which the sorting check relies on. The reader is
    /// closed on return, so use only header fields such as name, mode and owner.
    /// </summary>
    private static List<TarEntry> TarEntries(string path)
    {
        using var gz = new GZipStream(File.OpenRead(path), CompressionMode.Decompress);
        using var tar = new TarReader(gz);
        var list = new List<TarEntry>();
        while (tar.GetNextEntry() is { } e) list.Add(e);
        return list;
    }

    /// <summary>
    /// The setuid, setgid and sticky bits show up as a fourth digit, as in 4755, so a match with
    /// "755" also proves that they are gone.
    /// </summary>
    private static string Octal(UnixFileMode m) => Convert.ToString((int)m, 8);

    /// <summary>
    /// The staging adds a setuid program and a sticky folder to the open modes, so the packing has
    /// to set whole modes and not just clear write bits.
    /// </summary>
    [Fact]
    public void A_tarball_staged_under_umask_000_has_755_and_644_entries_owned_by_root_at_the_given_time()
    {
        var staged = Stage(_tmp.File("stage"), "000", "&& chmod u+s \"$2/VeriMark\" && chmod +t \"$2/assets\"");
        Assert.Equal("777", Octal(Shell.Mode(Path.Combine(staged, "assets", "art")))); // the fault the packing must undo
        var tgz = _tmp.File("out.tar.gz");
        // Packing runs under umask 000 as well, so the right modes cannot come from the shell's
        // own setting.
        var r = Shell.Run("bash \"$1\" tar \"$2\" \"$3\" \"$4\" \"$5\"", umask: "000", args: new[] { Pack, _tmp.File("stage"), Name, tgz, Epoch.ToString() });
        Assert.True(r.Exit == 0, r.ToString());

        var entries = TarEntries(tgz);
        Assert.Equal(entries.Select(e => e.Name).Order(StringComparer.Ordinal), entries.Select(e => e.Name));
        // The added slash lets the entry for the top folder itself pass, while a sibling whose
        // name merely starts the same would fail.
        Assert.All(entries, e => Assert.StartsWith(Name + "/", e.Name + "/"));
        foreach (var e in entries)
        {
            // Folders, the program and the installer must be executable; the rest, including the
            // library, gets 644.
            string want = e.EntryType == TarEntryType.Directory || e.Name.EndsWith("/VeriMark", StringComparison.Ordinal) || e.Name.EndsWith("/install.sh", StringComparison.Ordinal) ? "755" : "644";
            Assert.True(want == Octal(e.Mode), $"{e.Name}: {Octal(e.Mode)}");
            Assert.Equal((0, 0), (e.Uid, e.Gid));
            Assert.Equal(DateTimeOffset.FromUnixTimeSeconds(Epoch), e.ModificationTime);
        }
        Assert.Contains(entries, e => e.Name == Name + "/assets/art/");

        var c = Shell.Run("bash \"$1\" --entries \"$2\"", args: new[] { Check, tgz });
        Assert.True(c.Exit == 0, c.ToString());
    }

    [Fact]
    public void Two_packs_of_the_same_files_staged_differently_are_byte_identical()
    {
        // Staged at other times, under other umasks, in other orders of creation.
        var a = Stage(_tmp.File("a"), "000");
        // More than a second, so that file times differ even where only whole seconds are kept.
        Thread.Sleep(1100);
        var b = Stage(_tmp.File("b"), "022", "&& touch -d @1000000000 \"$2/README.txt\"");
        foreach (var (kind, ext) in new[] { ("tar", ".tar.gz"), ("zip", ".zip") })
        {
            var outs = new List<byte[]>();
            foreach (var stage in new[] { a, b })
            {
                var parent = Path.GetDirectoryName(stage)!;
                var file = Path.Combine(parent, "out" + ext);
                // The argument order differs: tar takes parent, folder name, output and time,
                // while zip takes parent, output, time and then the folder name. Zip runs in a
                // zone far from UTC because its entries store local time.
                var r = kind == "tar"
                    ? Shell.Run("bash \"$1\" tar \"$2\" \"$3\" \"$4\" \"$5\"", args: new[] { Pack, parent, Name, file, Epoch.ToString() })
                    : Shell.Run("TZ=Pacific/Auckland bash \"$1\" zip \"$2\" \"$3\" \"$4\" \"$5\"", args: new[] { Pack, parent, file, Epoch.ToString(), Name });
                Assert.True(r.Exit == 0, r.ToString());
                outs.Add(File.ReadAllBytes(file));
            }
            Assert.True(outs[0].AsSpan().SequenceEqual(outs[1]), kind + ": the two packs differ");
        }
    }

    [Fact]
    public void A_zip_has_sorted_entries_with_unix_modes_and_no_write_bits_for_others()
    {
        Stage(_tmp.File("stage"), "000");
        var zip = _tmp.File("out.zip");
        var r = Shell.Run("bash \"$1\" zip \"$2\" \"$3\" \"$4\" \"$5\"", umask: "000", args: new[] { Pack, _tmp.File("stage"), zip, Epoch.ToString(), Name });
        Assert.True(r.Exit == 0, r.ToString());
        using (var archive = ZipFile.OpenRead(zip))
        {
            var names = archive.Entries.Select(e => e.FullName).ToList();
            Assert.Equal(names.Order(StringComparer.Ordinal), names);
            Assert.Contains(Name + "/assets/art/", names);
            foreach (var e in archive.Entries)
            {
                // The upper 16 bits hold the Unix mode, and the mask keeps its twelve permission
                // bits without the file type. For a plain file 0x81A4 becomes 0x1A4, which is 644
                // in octal.
                int mode = (e.ExternalAttributes >> 16) & 0xFFF;
                bool dir = e.FullName.EndsWith('/');
                string want = dir || e.FullName.EndsWith("/VeriMark", StringComparison.Ordinal) || e.FullName.EndsWith("/install.sh", StringComparison.Ordinal) ? "755" : "644";
                Assert.True(want == Convert.ToString(mode, 8), $"{e.FullName}: {Convert.ToString(mode, 8)}");
                // Zip keeps local time; packed in UTC it reads back as the commit's time in UTC.
                Assert.Equal(DateTimeOffset.FromUnixTimeSeconds(Epoch).UtcDateTime, DateTime.SpecifyKind(e.LastWriteTime.DateTime, DateTimeKind.Utc));
            }
        }
        var c = Shell.Run("bash \"$1\" \"$2\"", args: new[] { Check, zip });
        Assert.True(c.Exit == 0, c.ToString());
    }

    /// <summary>
    /// The setup text is appended to Stage's command, and the message must occur in the checker's
    /// error output. The first row has no setup because its fault comes from the umask alone.
    /// </summary>
    public static TheoryData<string, string, string> BadArchives => new()
    {
        // what is wrong, how the staged folder gets it, what check-archive says
        { "world-writable folders", "", "world-writable" },
        { "group-writable file", "&& chmod 775 \"$2/assets\" && chmod 664 \"$2/README.txt\"", "group-writable" },
        { "setuid program", "&& chmod 4755 \"$2/VeriMark\"", "setuid" },
        { "setgid folder", "&& chmod 2755 \"$2/assets\"", "setgid" },
        { "no README", "&& rm \"$2/README.txt\"", "no README.txt" },
        { "owned by a user", "&& chown -R 1234:1234 \"$2\"", "owned by 1234/1234" },
    };

    /// <summary>Archives packed the plain way (as the release did before) from a careless staging: check-archive names the fault.</summary>
    [Theory]
    [MemberData(nameof(BadArchives))]
    public void Check_archive_fails_on_bad_entries(string what, string setup, string message)
    {
        // The other rows start from clean 755 and 644 modes, so that the fault added by the setup
        // is the one reported.
        string umask = what == "world-writable folders" ? "000" : "022";
        var parent = _tmp.File("stage");
        Stage(parent, umask, setup);
        if (what == "owned by a user" && Environment.UserName != "root") return; // only root can give files away
        foreach (var ext in new[] { ".tar.gz", ".zip" })
        {
            if (what == "owned by a user" && ext == ".zip") continue; // zip keeps no owner
            var file = _tmp.File("bad" + ext);
            // Plain zip and tar copy the staged modes as they are, which carries the fault into
            // the archive; pack.sh would remove it.
            var pack = ext == ".zip"
                ? Shell.Run("cd \"$1\" && zip -q -r -X \"$2\" \"$3\"", args: new[] { parent, file, Name })
                : Shell.Run("tar -C \"$1\" -czf \"$2\" \"$3\"", args: new[] { parent, file, Name });
            Assert.True(pack.Exit == 0, pack.ToString());
            var c = Shell.Run("bash \"$1\" --entries \"$2\"", args: new[] { Check, file });
            // A failing exit is not enough: the next check ties it to the expected fault, so a
            // checker that stops for another reason does not pass.
            Assert.True(c.Exit != 0, $"{what} ({ext}) passed:\n{c}");
            Assert.Contains(message, c.Err);
        }
    }
}
