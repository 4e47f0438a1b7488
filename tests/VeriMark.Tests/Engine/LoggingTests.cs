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
}
