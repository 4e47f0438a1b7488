using Microsoft.Extensions.Logging;
using VeriMark.Platform.Desktop;
using VeriMark.Tests.Support;
using Xunit;

namespace VeriMark.Tests.Engine;

public class LoggingTests
{
    [Theory]
    [InlineData(LogLevel.Information, "2026-12-23T14:00:00Z INFO GameController: Round started")]
    [InlineData(LogLevel.Warning, "2026-12-23T14:00:00Z WARN GameController: Round started")]
    [InlineData(LogLevel.Error, "2026-12-23T14:00:00Z ERROR GameController: Round started")]
    public void EntriesAreOneLineWithUtcTimeLevelAndCategory(LogLevel level, string expected)
    {
        var writer = new StringWriter();
        var clock = new DateTime(2026, 12, 23, 15, 0, 0, DateTimeKind.Local).ToUniversalTime();
        clock = new DateTime(2026, 12, 23, 14, 0, 0, DateTimeKind.Utc);
        using (var factory = LoggerFactory.Create(b => b.AddProvider(new LineLoggerProvider(writer, clock: () => clock))))
            factory.CreateLogger("GameController").Log(level, "Round {What}", "started");
        Assert.Equal(expected + Environment.NewLine, writer.ToString());
    }

    [Fact]
    public void TheLogFileInTheDataFolderIsAppendedAcrossRuns()
    {
        using var dir = new TempDir();
        for (int run = 1; run <= 2; run++)
        {
            using var factory = LoggerFactory.Create(b => DesktopLogging.AddConsoleAndFile(b, dir.Path, consoleToStdErr: true));
            factory.CreateLogger("Program").LogInformation("Run {Run}", run);
        }
        var lines = File.ReadAllLines(dir.File(LineLoggerProvider.LogFileName));
        Assert.Equal(2, lines.Length);
        Assert.Matches(@"^\d{4}-\d\d-\d\dT\d\d:\d\d:\d\dZ INFO Program: Run 1$", lines[0]);
        Assert.EndsWith("INFO Program: Run 2", lines[1]);
    }

    /// <summary>Feeds messages ("A", "B", …) to a line logger and returns the message part of each line written.</summary>
    private static List<string> Fold(IEnumerable<string> messages, Func<DateTime> clock = null)
    {
        var writer = new StringWriter();
        var provider = new LineLoggerProvider(writer, clock: clock);
        var log = provider.CreateLogger("Ads");
        foreach (var m in messages) log.LogInformation(m);
        provider.Dispose();
        return writer.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries)
            .Select(l => l[(l.IndexOf("Ads: ", StringComparison.Ordinal) + 5)..]).ToList();
    }

    [Theory]
    // one line again and again: written twice, then counted when something else comes
    [InlineData("A A A A A B", "A|A|… repeated 3 times|B")]
    // a pair, as the owed interstitial logs it every frame
    [InlineData("S N S N S N S N S N C", "S|N|S|N|… repeated 3 times (the last 2 lines)|C")]
    // a run that breaks off inside its cycle loses nothing
    [InlineData("S N S N S N S C", "S|N|S|N|… repeated 1 times (the last 2 lines)|S|C")]
    // twice is not yet a run; the count comes at the end of the log too
    [InlineData("A A B B B B", "A|A|B|B|… repeated 2 times")]
    [InlineData("A B C A B C A B C", "A|B|C|A|B|C|… repeated 1 times (the last 3 lines)")]
    [InlineData("A B A C A B", "A|B|A|C|A|B")]
    public void RepeatsAreFoldedIntoACount(string messages, string expected)
    {
        Assert.Equal(expected.Split('|'), Fold(messages.Split(' ')));
    }

    [Fact]
    public void ARunThatGoesOnIsCountedOnceAMinute()
    {
        var now = new DateTime(2026, 12, 23, 14, 0, 0, DateTimeKind.Utc);
        // one line a second for three minutes and a half
        var messages = Enumerable.Repeat("A", 212).ToList();
        int i = 0;
        var lines = Fold(messages.Select(m => { now = now.AddSeconds(i++ == 0 ? 0 : 1); return m; }), () => now);
        Assert.Equal(new[] { "A", "A", "… repeated 60 times", "… repeated 60 times", "… repeated 60 times", "… repeated 30 times" }, lines);
    }

    [Fact]
    public void TheFileIsRotatedBySizeWhileItIsWrittenAndKeepsAFewMegabytes()
    {
        using var dir = new TempDir();
        var provider = LineLoggerProvider.ForFile(dir.Path);
        var log = provider.CreateLogger("Soak");
        var filler = new string('x', 1000);
        // Different lines (nothing folds): about 5 MB in all.
        for (int n = 0; n < 5000; n++) log.LogInformation("{N} {Filler}", n, filler);
        provider.Dispose();

        var files = Directory.GetFiles(dir.Path, LineLoggerProvider.LogFileName + "*").Select(Path.GetFileName).OrderBy(f => f).ToArray();
        Assert.Equal(new[] { "verimark.log", "verimark.log.1", "verimark.log.2" }, files);
        long total = files.Sum(f => new FileInfo(Path.Combine(dir.Path, f)).Length);
        Assert.InRange(total, 2 * LineLoggerProvider.MaxFileBytes, (LineLoggerProvider.KeptFiles + 1) * LineLoggerProvider.MaxFileBytes + 4096);
        // The newest line is in the current file, the one before the rotation in ".1".
        Assert.Contains("4999 ", File.ReadAllLines(dir.File("verimark.log"))[^1]);
        foreach (var f in files)
            Assert.InRange(new FileInfo(Path.Combine(dir.Path, f)).Length, 1, LineLoggerProvider.MaxFileBytes + 4096);
    }
}
