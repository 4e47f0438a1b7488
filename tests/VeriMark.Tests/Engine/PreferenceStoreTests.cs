/*
 * Checks that preferences written to disk come back whole and with their types after a kill, a
 * damaged file, a leftover temp file or a normal restart. Each test works in its own temporary
 * folder and plays a restart by calling Open again on that folder, so what it reads comes from
 * disk and not from the first store's memory. A value reaches the file only at a flush, so tests
 * call FlushIfChanged, or let the scene flush at a frame's end or on Dispose, before they reopen.
 */
using System.Diagnostics;
using Microsoft.Extensions.Logging;
using VeriMark.Platform;
using VeriMark.Platform.Desktop;
using VeriMark.Tests.Support;
using Xunit;

namespace VeriMark.Tests.Engine;

[Collection(nameof(PreferenceStoreTests))] // shares no process-wide state
public class PreferenceStoreTests
{
    /// <summary>
    /// The log provider is new for each call, so its lines come from this one opening and an empty
    /// log means the load raised nothing.
    /// </summary>
    private static (JsonPreferenceStore store, InMemoryLoggerProvider log) Open(string dir)
    {
        var log = new InMemoryLoggerProvider();
        return (new JsonPreferenceStore(dir, log.CreateLogger("PreferenceStore")), log);
    }

    private static ProcessStartInfo TortureChild(string dir)
    {
        // The dotnet command sets this variable to its own path for processes it starts; otherwise
        // "dotnet" is looked up through PATH.
        var host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (string.IsNullOrEmpty(host) || !File.Exists(host)) host = "dotnet";
        var psi = new ProcessStartInfo(host)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "VeriMark.StoreTorture.dll"));
        psi.ArgumentList.Add(dir);
        return psi;
    }

    /// <summary>
    /// A child process writes increasing values, flushing each and reporting it, and is killed at
    /// a random moment, again and again: every value it reported flushed survives, and the file
    /// always reads back whole.
    /// </summary>
    [Fact]
    public async Task ValuesFlushedBeforeAKillSurviveIt()
    {
        using var dir = new TempDir();
        // The fixed seed repeats the same kill counts in every run, though the child's own timing
        // still varies.
        var rng = new Random(20261223);
        int lastSeen = 0;
        for (int round = 0; round < 20; round++)
        {
            using var child = Process.Start(TortureChild(dir.Path))!;
            // Read in the background, so a child that writes many errors can't block on a full
            // pipe while the loop below waits on its standard output.
            var stderr = child.StandardError.ReadToEndAsync();
            int reported = 0;
            // The upper bound is exclusive, so the child is killed after 1 to 399 reported lines.
            int killAfter = rng.Next(1, 400);
            string line;
            while ((line = child.StandardOutput.ReadLine()) != null)
            {
                reported = int.Parse(line);
                if (--killAfter <= 0) break;
            }
            // The loop leaves line non-null when it breaks for the kill; null means the output
            // ended first, so the child died on its own and its error text explains why.
            if (line == null) Assert.Fail($"round {round}: the child ended by itself: {await stderr}");
            // A little more time so the kill also lands inside a write, not only between them.
            if (rng.Next(2) == 0) Thread.SpinWait(rng.Next(1, 200_000));
            child.Kill(entireProcessTree: true);
            // Lines already written before the kill were flushed before they were written.
            while ((line = child.StandardOutput.ReadLine()) != null)
                if (int.TryParse(line, out var v)) reported = v;
            // The child must be gone before the store opens its folder, or both could touch the
            // file at once.
            child.WaitForExit();

            var (store, log) = Open(dir.Path);
            Assert.Empty(log.Lines);
            int stored = store.GetInt("counter");
            // The file may be ahead of the report but not behind it: a kill between the flush of
            // 58 and its line leaves 57 reported and 58 stored, which passes.
            Assert.True(stored >= reported, $"round {round}: the child reported {reported} flushed, the file holds {stored}");
            Assert.True(stored >= lastSeen, $"round {round}: the file went back from {lastSeen} to {stored}");
            // Both keys must carry the same number; a mismatch would mean the file mixes two
            // writes.
            Assert.Equal("value " + stored, store.GetString("text"));
            lastSeen = stored;
        }
        Assert.Empty(Directory.GetFiles(dir.Path, "*.damaged-*"));
    }

    /// <summary>
    /// Well-formed JSON such as [1, 2, 3], null or 42 counts as damage too, because the root has to
    /// be one object; two objects in a row are refused as well.
    /// </summary>
    [Theory]
    [InlineData("{\"Rate\": 3, \"PreferredLanguage\": \"de")]
    [InlineData("")]
    [InlineData("[1, 2, 3]")]
    [InlineData("null")]
    [InlineData("\"Rate\"")]
    [InlineData("42")]
    [InlineData("{\"Rate\": 3} {\"Rate\": 4}")]
    [InlineData("\u0000\u0001garbage")]
    public void AFileThatIsNotAJsonObjectIsSetAsideLoggedAndTheStoreStartsFromDefaults(string content)
    {
        using var dir = new TempDir();
        File.WriteAllText(dir.File(JsonPreferenceStore.FileName), content);

        var (store, log) = Open(dir.Path);

        // Nothing is salvaged: the first case holds a complete Rate of 3 before its torn end, yet
        // the key is absent and reads as the default 0.
        Assert.False(store.HasKey("Rate"));
        Assert.Equal(0, store.GetInt("Rate"));
        // The bad content is kept under a new name, unchanged, and the warning has to name that
        // file so that a user can find it.
        var aside = Assert.Single(Directory.GetFiles(dir.Path, JsonPreferenceStore.FileName + ".damaged-*"));
        Assert.Equal(content, File.ReadAllText(aside));
        var warning = Assert.Single(log.Lines);
        Assert.Equal(LogLevel.Warning, warning.Level);
        Assert.Contains("Preferences file was damaged", warning.Message);
        Assert.Contains(Path.GetFileName(aside), warning.Message);

        // The store works on: the next flush writes a sound file that a restart reads.
        store.SetInt("Rate", 2);
        store.FlushIfChanged();
        var (again, log2) = Open(dir.Path);
        Assert.Equal(2, again.GetInt("Rate"));
        Assert.Empty(log2.Lines);
    }

    [Fact]
    public void ValuesKeepTheirTypeAcrossARestart()
    {
        using var dir = new TempDir();
        var (store, _) = Open(dir.Path);
        // The smallest int tests the range. The 0 and the empty string equal what a getter returns
        // for a missing key, so only the snapshot below proves that they were stored.
        store.SetInt("int", -2147483648);
        store.SetInt("zero", 0);
        store.SetString("digits", "42");
        store.SetString("text", "Grüße \"quoted\" \\ 日本語\n");
        store.SetString("empty", "");
        store.FlushIfChanged();

        var (again, _) = Open(dir.Path);
        Assert.Equal(new Dictionary<string, object>
        {
            ["int"] = -2147483648, ["zero"] = 0, ["digits"] = "42", ["text"] = "Grüße \"quoted\" \\ 日本語\n", ["empty"] = "",
        }, again.Snapshot());
        // A getter of the other type gives its default and doesn't convert: the string "42" reads
        // as 0, and the int reads as "".
        Assert.Equal(0, again.GetInt("digits"));
        Assert.Equal("", again.GetString("int"));
    }

    [Fact]
    public void ATempFileLeftByAKilledWriteIsIgnored()
    {
        using var dir = new TempDir();
        var (store, _) = Open(dir.Path);
        store.SetInt("Rate", 4);
        store.FlushIfChanged();
        // The torn file holds 5 where the real one holds 4, so reading the wrong file would show
        // in the value.
        File.WriteAllText(dir.File(JsonPreferenceStore.FileName + ".tmp"), "{\"Rate\": 5, \"torn");

        var (again, log) = Open(dir.Path);
        Assert.Equal(4, again.GetInt("Rate"));
        Assert.Empty(log.Lines);
        // Opening the store also clears the leftover away.
        Assert.False(File.Exists(dir.File(JsonPreferenceStore.FileName + ".tmp")));
    }

    /// <summary>
    /// Changes one preference during the Update of a chosen frame and doesn't flush, which leaves
    /// the write to the scene.
    /// </summary>
    private sealed class WritesOnFrame : Component
    {
        public long Frame;
        public override void Update()
        {
            if (Time.FrameCount == Frame) Services.Prefs.SetInt("written", (int)Frame);
        }
    }

    [Fact]
    public void TheSceneWritesTheFileAtTheEndOfTheFrameThatChangedIt()
    {
        using var dir = new TempDir();
        var (store, _) = Open(dir.Path);
        var scene = new Scene(VeriMark.Platform.Headless.StandIns.Fill(new PlatformServices { Prefs = store }));
        scene.CreateRoot("Canvas").AddComponent<WritesOnFrame>().Frame = 3;
        var path = dir.File(JsonPreferenceStore.FileName);

        // Frames count from 0, so these three calls run frames 0 to 2 and the fourth call runs
        // frame 3, where the value is set. Until then nothing has changed and no file appears.
        for (int i = 0; i < 3; i++) scene.Frame(1 / 60.0);
        Assert.False(File.Exists(path));
        scene.Frame(1 / 60.0);
        Assert.Equal(3, Open(dir.Path).store.GetInt("written"));

        // And at exit, for a change made outside any frame.
        store.SetString("late", "yes");
        scene.Dispose();
        Assert.Equal("yes", Open(dir.Path).store.GetString("late"));
    }
}
