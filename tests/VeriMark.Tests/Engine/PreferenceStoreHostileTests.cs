/*
 * Runs JsonPreferenceStore on real files in a temporary folder, first with odd contents and then
 * with saves that cannot succeed. The reading tests write the file by hand, open a store on it and
 * check both the values and what was logged. The saving tests block the path with a directory and
 * let a scene's frames drive the store, so the pauses between tries follow scene time and not the
 * clock. Opening a second store on the same folder stands for a restart of the app.
 */
using System.Text;
using Microsoft.Extensions.Logging;
using VeriMark.Platform;
using VeriMark.Platform.Desktop;
using VeriMark.Tests.Support;
using Xunit;

namespace VeriMark.Tests.Engine;

/// <summary>The preference file against odd contents and a disk that refuses writes.</summary>
public class PreferenceStoreHostileTests
{
    /// <summary>
    /// Each call makes a new log as well, so a reopened store's log holds only what that reading
    /// gave.
    /// </summary>
    private static (JsonPreferenceStore store, InMemoryLoggerProvider log) Open(string dir)
    {
        var log = new InMemoryLoggerProvider();
        return (new JsonPreferenceStore(dir, log.CreateLogger("PreferenceStore")), log);
    }

    /// <summary>
    /// Has no braces, so that each test can add its own entries before closing the object.
    /// </summary>
    private const string Good = "\"PreferredLanguage\": \"de\", \"Rate\": 3, \"SoundOn\": 0, \"InterstitialGame-0\": \"com.tessaline.alpha\"";

    private static void AssertGoodValues(IPreferenceStore store)
    {
        Assert.Equal("de", store.GetString("PreferredLanguage"));
        Assert.Equal(3, store.GetInt("Rate"));
        // The stored value is 0, so the test asks for the key itself, which a default of 0 could
        // not imitate.
        Assert.True(store.HasKey("SoundOn"));
        Assert.Equal("com.tessaline.alpha", store.GetString("InterstitialGame-0"));
    }

    /// <summary>
    /// The accepted numbers are 32-bit integers: 2147483648 is one above the largest and
    /// -2147483649 one below the smallest. "3.0" and "1e3" are whole in value but are dropped too,
    /// because of how they are written.
    /// </summary>
    [Theory]
    [InlineData("true")]
    [InlineData("false")]
    [InlineData("null")]
    [InlineData("2147483648")]
    [InlineData("-2147483649")]
    [InlineData("99999999999")]
    [InlineData("1.5")]
    [InlineData("3.0")]
    [InlineData("1e3")]
    [InlineData("{\"nested\": 1}")]
    [InlineData("[1, 2]")]
    public void OneBadValueIsDroppedAndLoggedAndEveryOtherKeyStays(string bad)
    {
        using var dir = new TempDir();
        // The bad value stands before "Tail", so the test also shows that reading goes on after
        // it.
        File.WriteAllText(dir.File(JsonPreferenceStore.FileName), "{" + Good + ", \"VibrationOn\": " + bad + ", \"Tail\": \"kept\"}");

        var (store, log) = Open(dir.Path);

        AssertGoodValues(store);
        Assert.Equal("kept", store.GetString("Tail"));
        Assert.False(store.HasKey("VibrationOn"));
        var warning = Assert.Single(log.Lines);
        Assert.Equal(LogLevel.Warning, warning.Level);
        Assert.Contains("\"VibrationOn\"", warning.Message);
        Assert.Empty(Directory.GetFiles(dir.Path, "*.damaged-*"));

        // Across a restart after the next save: everything that read is still there.
        store.SetInt("Rate", 4);
        store.FlushIfChanged();
        var (again, log2) = Open(dir.Path);
        Assert.Equal(4, again.GetInt("Rate"));
        Assert.Equal("de", again.GetString("PreferredLanguage"));
        Assert.Equal("kept", again.GetString("Tail"));
        Assert.False(again.HasKey("VibrationOn"));
        // The save wrote the file without the bad entry, so the second reading has nothing to warn
        // about.
        Assert.Empty(log2.Lines);
    }

    [Fact]
    public void AKeyIsLoggedEscapedSoItCannotForgeALine()
    {
        using var dir = new TempDir();
        // The doubled backslashes put JSON escapes in the file, so the parsed key holds a real
        // line break and a NUL. The value true is not storable, which is what gets the key logged.
        File.WriteAllText(dir.File(JsonPreferenceStore.FileName), "{" + Good + ", \"Evil\\n2026-12-25T00:00:00Z ERROR forged\\u0000\": true}");

        var (store, log) = Open(dir.Path);

        AssertGoodValues(store);
        var warning = Assert.Single(log.Lines);
        Assert.DoesNotContain('\n', warning.Message);
        Assert.DoesNotContain('\0', warning.Message);
        Assert.Contains("Evil\\n2026", warning.Message);
    }

    [Fact]
    public void AByteOrderMarkIsReadAsUtf8()
    {
        using var dir = new TempDir();
        // The preamble is written by hand as raw bytes, and the non-ASCII name shows that the rest
        // is still decoded as UTF-8.
        var bytes = Encoding.UTF8.GetPreamble().Concat(Encoding.UTF8.GetBytes("{" + Good + ", \"Name\": \"Grüße\"}")).ToArray();
        File.WriteAllBytes(dir.File(JsonPreferenceStore.FileName), bytes);

        var (store, log) = Open(dir.Path);

        AssertGoodValues(store);
        Assert.Equal("Grüße", store.GetString("Name"));
        Assert.Empty(log.Lines);
        Assert.Empty(Directory.GetFiles(dir.Path, "*.damaged-*"));
    }

    private sealed class Changes : Component
    {
        public bool EveryFrame;
        public override void Update()
        {
            // Without EveryFrame only frame 0 makes a change, so later tries come from the
            // back-off alone.
            if (EveryFrame || Time.FrameCount == 0) Services.Prefs.SetInt("frame", (int)Time.FrameCount);
        }
    }

    [Theory]
    [InlineData(JsonPreferenceStore.FileName, false, 4)]
    [InlineData(JsonPreferenceStore.FileName, true, 10)]
    [InlineData(JsonPreferenceStore.FileName + ".tmp", false, 4)]
    [InlineData(JsonPreferenceStore.FileName + ".tmp", true, 10)]
    public void ASaveThatCannotSucceedIsRetriedWithBackOffAndToldOnce(string blocked, bool everyFrame, int maxWrites)
    {
        using var dir = new TempDir();
        var (store, log) = Open(dir.Path);
        // A directory under the name of the preference file or its .tmp file makes the save fail
        // until it is deleted.
        Directory.CreateDirectory(dir.File(blocked));
        var scene = new Scene(VeriMark.Platform.Headless.StandIns.Fill(new PlatformServices { Prefs = store }));
        scene.Services.AttachAll(scene);
        scene.CreateRoot("Canvas").AddComponent<Changes>().EveryFrame = everyFrame;

        // Ten seconds: a try at once, then after 1, 2 and 4 s more; a change brings a try
        // forward, but never closer than a second to the one before.
        for (int i = 0; i < 600; i++) scene.Frame(1 / 60.0);

        // With one change, tries at about 0, 1, 3 and 7 seconds give the limit of 4. With a change
        // in each frame, one try a second for ten seconds gives 10.
        Assert.InRange(store.WriteAttempts, 2, maxWrites);
        var error = Assert.Single(log.Lines);
        Assert.Equal(LogLevel.Error, error.Level);
        Assert.StartsWith("Preferences could not be saved", error.Message);
        // Still working in memory.
        Assert.Equal(everyFrame ? 599 : 0, store.GetInt("frame"));

        // The disk heals: the next try (at most a minute away) saves, and says so.
        Directory.Delete(dir.File(blocked));
        // At most 61 seconds of frames, one more than the longest pause; the loop ends as soon as
        // the file appears.
        for (int i = 0; i < 60 * 61 && File.Exists(dir.File(JsonPreferenceStore.FileName)) == false; i++) scene.Frame(1 / 60.0);
        Assert.True(File.Exists(dir.File(JsonPreferenceStore.FileName)));
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Information && l.Message.StartsWith("Preferences saved again", StringComparison.Ordinal));
        // Must come before the comparison: frames after the last save may have changed the value,
        // and disposing the scene writes it out.
        scene.Dispose();
        Assert.Equal(store.GetInt("frame"), Open(dir.Path).store.GetInt("frame"));
    }

    [Fact]
    public void ExitMakesALastTryWhateverTheBackOff()
    {
        using var dir = new TempDir();
        var (store, log) = Open(dir.Path);
        Directory.CreateDirectory(dir.File(JsonPreferenceStore.FileName));
        var scene = new Scene(VeriMark.Platform.Headless.StandIns.Fill(new PlatformServices { Prefs = store }));
        scene.Services.AttachAll(scene);
        store.SetString("PreferredLanguage", "fr");
        scene.Frame(1 / 60.0);
        // Taken after the first frame's failed try, so the next two checks count only what
        // follows.
        int tries = store.WriteAttempts;

        // The disk heals; a change comes a moment later, well inside the pause; then the app ends.
        Directory.Delete(dir.File(JsonPreferenceStore.FileName));
        store.SetInt("Rate", 2);
        scene.Frame(1 / 60.0);
        // Only a sixtieth of a second has passed, so even a new change does not bring a try
        // forward.
        Assert.Equal(tries, store.WriteAttempts);
        scene.Dispose();

        Assert.Equal(tries + 1, store.WriteAttempts);
        // Both values must be there: "fr" from the save that failed and 2 from the change made
        // during the pause.
        var again = Open(dir.Path).store;
        Assert.Equal("fr", again.GetString("PreferredLanguage"));
        Assert.Equal(2, again.GetInt("Rate"));
    }
}
