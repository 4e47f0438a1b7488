/*
 * Checks how the in-memory log limits what it keeps while still answering questions about lines it
 * has dropped. The first tests log straight to a provider, bounded by a small window or not at
 * all. The last one goes through the script runner, whose expect-log command has to find a line
 * from the first frame long after the window has passed it.
 */
using Microsoft.Extensions.Logging;
using VeriMark.Platform;
using VeriMark.Platform.Headless;
using Xunit;
using VeriMark.Tests.Support;

namespace VeriMark.Tests.Scripts;

/// <summary>A long scripted run keeps a window of its log, not every line, and still finds early ones.</summary>
[Collection(Sdl.Name)]
public class BoundedLogTests
{
    [Fact]
    public void TheWindowKeepsTheNewestLinesTheFirstProblemsAndEveryDistinctMessage()
    {
        var log = new InMemoryLoggerProvider(window: 100);
        var logger = log.CreateLogger("Test");
        logger.LogError("first error");
        logger.LogInformation("early marker");
        // Only 50 distinct messages come out of these 5,000 lines, yet they push both early lines
        // out of the window of 100. What is found of those below was therefore kept outside the
        // window.
        for (int i = 0; i < 5000; i++) logger.LogInformation("line {N}", i % 50);
        logger.LogWarning("late warning");

        // Total counts what was logged, not what is held: 2 early lines, 5,000 in the loop and 1
        // warning.
        Assert.Equal(5003, log.Total);
        Assert.Equal(100, log.Lines.Count);
        Assert.Equal("late warning", log.Lines[^1].Message);
        Assert.True(log.Contains("early marker"));
        Assert.True(log.Contains("first err"));
        Assert.False(log.Contains("never logged"));
        Assert.True(log.Has(LogLevel.Error, "first error"));
        Assert.Equal(new[] { "first error", "late warning" }, log.Problems.Select(l => l.Message));
    }

    [Fact]
    public void ProblemsAndDistinctMessagesAreCappedToo()
    {
        var log = new InMemoryLoggerProvider(window: 10);
        var logger = log.CreateLogger("Test");
        for (int i = 0; i < InMemoryLoggerProvider.KeptDistinct + 5000; i++) logger.LogWarning("warning {N}", i);
        Assert.Equal(10, log.Lines.Count);
        // The first KeptProblems warnings stay for good, and the 10 still in the window follow
        // them.
        Assert.Equal(InMemoryLoggerProvider.KeptProblems + 10, log.Problems.Count);
        Assert.True(log.Contains("warning 0"));
        // This warning came too late for the distinct messages and too early for the window, so it
        // is gone. The last one, checked next, is still in the window.
        Assert.False(log.Contains("warning " + (InMemoryLoggerProvider.KeptDistinct + 10)));
        Assert.True(log.Contains("warning " + (InMemoryLoggerProvider.KeptDistinct + 4999)));
    }

    [Fact]
    public void UnboundedByDefault()
    {
        var log = new InMemoryLoggerProvider();
        var logger = log.CreateLogger("Test");
        for (int i = 0; i < 20_000; i++) logger.LogInformation("x");
        Assert.Equal(20_000, log.Lines.Count);
    }

    private sealed class Chatty : Component
    {
        public override void Update() => Log.LogInformation(Time.FrameCount == 0 ? "the very first line" : "frame line");
    }

    [Fact]
    public void ARunnerScriptFindsAnEarlyLineAfterTheWindowMovedOn()
    {
        var runner = new ScriptRunner(new ScriptSetup
        {
            BuildScene = scene => scene.CreateRoot("Canvas").AddComponent<Chatty>(),
            UseRenderer = false,
        });
        // Chatty logs one line a frame, so the first line is 2,000 lines behind the window when
        // expect-log looks for it.
        var frames = InMemoryLoggerProvider.RunnerWindow + 2000;
        var r = runner.Run($"frames {frames}\nexpect-log \"the very first line\"\nexpect-log \"frame line\"\n", "chatty.script");
        Assert.True(r.ExitCode == 0, r.Output);

        r = runner.Run($"frames {frames}\nexpect-log \"no such line\"\n", "chatty.script");
        Assert.Equal(1, r.ExitCode);
        // The failure names the number of lines logged, not the number held. It is one run's
        // frames rather than two, so the count starts again with each Run.
        Assert.Contains($"{frames} line(s) were logged", r.Output);
    }
}
