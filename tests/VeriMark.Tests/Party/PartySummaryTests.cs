/*
 * Checks the end-of-night summary from its numbers to its saved picture, and where the pictures
 * folder is found. Night builds a record from (subject, verdict) pairs, PartySummary.Of works out
 * the winners, and Draw turns that summary into PNG bytes, which PartySummaryPicture.Save writes
 * to a folder. The folder lookup is tested apart from this, with the environment and the file
 * reader passed in as functions so that no real user settings are touched.
 */
using Microsoft.Extensions.Logging;
using SkiaSharp;
using VeriMark.Party;
using VeriMark.Platform;
using VeriMark.Platform.Pictures;
using VeriMark.Scan;
using Xunit;

namespace VeriMark.Tests.Party;

public class PartySummaryTests
{
    /// <summary>
    /// The clock is fixed, so the record's times do not depend on the run. SetSubject comes before
    /// Add because a round belongs to the subject set at that moment; repeating a name gives that
    /// person another round.
    /// </summary>
    private static PartyRecord Night(params (string subject, Verdict verdict)[] rounds)
    {
        var r = new PartyRecord(() => new DateTimeOffset(2027, 1, 2, 21, 30, 0, TimeSpan.Zero));
        foreach (var (s, v) in rounds) { r.SetSubject(s); r.Add(ScanMode.Fingerprint, v); }
        return r;
    }

    /// <summary>The summary as the game says it and the desktop host's maker draws it.</summary>
    private static byte[] Draw(PartySummary s, Func<string, string> translate, FontAsset font, bool guests = false, PartyGuest bestGuesser = null) =>
        new SkiaPictureMaker(_ => font).Summary(PartySummaryPicture.Describe(s, translate, font.Name, guests, bestGuesser));

    public static TheoryData<(string, Verdict)[], string, string> Cases => new()
    {
        // Most truths wins honesty, most lies the liar's crown.
        { new[] { ("Ann", Verdict.Truth), ("Bob", Verdict.Lie), ("Ann", Verdict.Truth), ("Bob", Verdict.Truth) }, "Ann", "Bob" },
        // A tie on truths goes to fewer lies; a tie on lies to fewer truths.
        { new[] { ("Ann", Verdict.Truth), ("Ann", Verdict.Lie), ("Bob", Verdict.Truth), ("Cleo", Verdict.Lie) }, "Bob", "Cleo" },
        // Equal in every way: whoever was asked first.
        { new[] { ("Ann", Verdict.Truth), ("Bob", Verdict.Truth) }, "Ann", null },
        // Maybes crown nobody.
        { new[] { ("Ann", Verdict.Maybe) }, null, null },
        { Array.Empty<(string, Verdict)>(), null, null },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void TheMostHonestAndTheBiggestLiar((string, Verdict)[] rounds, string honest, string liar)
    {
        var s = PartySummary.Of(Night(rounds));
        Assert.Equal(rounds.Length, s.Rounds);
        // A missing winner becomes null here, as in the table. In the second case Ann and Bob have
        // one truth each, but Ann also has a lie, so Bob is most honest; Ann and Cleo have one lie
        // each, but Cleo has no truth, so Cleo is the biggest liar.
        Assert.Equal(honest, s.MostHonest?.Subject);
        Assert.Equal(liar, s.BiggestLiar?.Subject);
    }

    [Fact]
    public void ThePictureIsAPngOfATvsSizeSavedWithoutReplacingAnother()
    {
        // Neither the random parent nor the folder in it exists yet, so Save has to create the
        // path, and the cleanup can remove the parent with everything in it.
        var folder = Path.Combine(Path.GetTempPath(), "verimark-pictures-" + Guid.NewGuid().ToString("N"), "Pictures");
        try
        {
            var fonts = new FontLibrary(new FolderAssets(Path.Combine(AppContext.BaseDirectory, "assets")), new SkiaFontFaces());
            var font = fonts.Register(VeriMark.SceneSetup.FontNames.Default, VeriMark.SceneSetup.FontNames.DefaultFiles);
            var png = Draw(PartySummary.Of(Night(("Ann", Verdict.Truth), ("Bob", Verdict.Lie))), k => k, font);
            var when = new DateTimeOffset(2027, 1, 2, 23, 5, 0, TimeSpan.Zero);
            var first = PartySummaryPicture.Save(png, folder, when, null);
            // Same moment and same folder: a name built from the time alone would collide, so the
            // second save must pick a different one.
            var second = PartySummaryPicture.Save(png, folder, when, null);
            Assert.NotNull(first);
            Assert.NotEqual(first, second);
            Assert.Equal(2, Directory.GetFiles(folder, "VeriMark-party-*.png").Length);
            Assert.Empty(Directory.GetFiles(folder, "*.tmp"));
            using var bmp = SKBitmap.Decode(first);
            Assert.Equal(PartySummaryPicture.Width, bmp.Width);
            Assert.Equal(PartySummaryPicture.Height, bmp.Height);
        }
        finally
        {
            try { Directory.Delete(Path.GetDirectoryName(folder), true); } catch (IOException) { }
        }
    }

    /// <summary>A night with guests crowns its best guesser on the picture too: a fourth card under a gold edge.</summary>
    [Fact]
    public void ANightWithGuestsCrownsTheBestGuesserOnThePicture()
    {
        var fonts = new FontLibrary(new FolderAssets(Path.Combine(AppContext.BaseDirectory, "assets")), new SkiaFontFaces());
        var font = fonts.Register(VeriMark.SceneSetup.FontNames.Default, VeriMark.SceneSetup.FontNames.DefaultFiles);
        var night = PartySummary.Of(Night(("Ann", Verdict.Truth), ("Bob", Verdict.Lie)));
        // Counts pixels of exactly this gold in rows 300 to 311, over the full width. More than
        // 1000 hits in 12 rows is over 83 per row on average, which takes a drawn edge and not a
        // few stray pixels.
        int Gold(byte[] png)
        {
            using var bmp = SKBitmap.Decode(png);
            int n = 0;
            for (int y = 300; y < 312; y++)
                for (int x = 0; x < bmp.Width; x++)
                    if (bmp.GetPixel(x, y) == SKColor.Parse("#FACC15")) n++;
            return n;
        }
        Assert.Equal(0, Gold(Draw(night, k => k, font)));
        Assert.True(Gold(Draw(night, k => k, font, true, new PartyGuest(1, "Mia", 3))) > 1000, "no gold edge for the best guesser");
        Assert.True(Gold(Draw(night, k => k, font, true, null)) > 1000, "a night with guests and no points keeps the card");
    }

    [Fact]
    public void AFolderThatCannotBeWrittenLosesNothingButThePicture()
    {
        // GetTempFileName creates the file, so the path passed as the folder is already taken and
        // no directory can be made there.
        var file = Path.GetTempFileName();
        try
        {
            var log = new InMemoryLoggerProvider();
            using var factory = LoggerFactory.Create(b => b.AddProvider(log));
            // A file where the folder should be.
            Assert.Null(PartySummaryPicture.Save(new byte[] { 1 }, file, DateTimeOffset.Now, factory.CreateLogger("t")));
            Assert.True(log.Contains("Party summary could not be saved in "));
        }
        finally { File.Delete(file); }
    }

    /// <summary>
    /// Each row holds the environment, the text of the user-dirs file (null when there is none) and
    /// the expected folder. $HOME must be followed by a slash to be replaced, so "$HOMEPictures"
    /// gives null.
    /// </summary>
    public static TheoryData<Dictionary<string, string>, string, string> Folders => new()
    {
        { new() { ["XDG_PICTURES_DIR"] = "/srv/pics", ["HOME"] = "/home/ann" }, "XDG_PICTURES_DIR=\"$HOME/Bilder\"", "/srv/pics" },
        { new() { ["HOME"] = "/home/ann" }, "# made by xdg-user-dirs\nXDG_PICTURES_DIR=\"$HOME/Bilder\"\n", "/home/ann/Bilder" },
        { new() { ["HOME"] = "/home/ann" }, "XDG_PICTURES_DIR=\"/mnt/photos\"", "/mnt/photos" },
        // Empty or relative counts as unset, in the environment and in the file.
        { new() { ["XDG_PICTURES_DIR"] = "", ["HOME"] = "/home/ann" }, "XDG_PICTURES_DIR=\"$HOME/Pictures\"", "/home/ann/Pictures" },
        { new() { ["XDG_PICTURES_DIR"] = "Pictures", ["HOME"] = "/home/ann" }, "XDG_PICTURES_DIR=\"\"", null },
        { new() { ["HOME"] = "/home/ann" }, "XDG_PICTURES_DIR=\"Pictures\"", null },
        { new() { ["HOME"] = "/home/ann" }, "XDG_PICTURES_DIR=\"$HOMEPictures\"", null },
        { new() { ["HOME"] = "/home/ann" }, "XDG_DESKTOP_DIR=\"$HOME/Desktop\"", null },
        { new() { ["HOME"] = "/home/ann" }, null, null },
    };

    [Theory]
    [MemberData(nameof(Folders))]
    public void ThePicturesFolderFollowsXdg(Dictionary<string, string> env, string userDirs, string expected)
    {
        string read = null;
        var found = UserFolders.XdgPicturesFolder(k => env.TryGetValue(k, out var v) ? v : null, () => null,
            p => { read = p; return userDirs; });
        Assert.Equal(expected, found);
        // Without an absolute path in the environment, the lookup must have read the file under
        // HOME, here /home/ann. When the variable is absolute, as in the first row, the test does
        // not check what was read.
        if (!env.ContainsKey("XDG_PICTURES_DIR") || string.IsNullOrEmpty(UserFolders.Absolute(env["XDG_PICTURES_DIR"])))
            Assert.Equal("/home/ann/.config/user-dirs.dirs", read);
    }
}
