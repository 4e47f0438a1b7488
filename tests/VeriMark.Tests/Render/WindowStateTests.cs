using Microsoft.Extensions.Logging;
using VeriMark.Platform;
using VeriMark.Platform.Desktop;
using VeriMark.Tests.Support;
using Xunit;

namespace VeriMark.Tests.Render;

/// <summary>window.json: kept and read back, placed only where a display still is, and a damaged file costs nothing.</summary>
public class WindowStateTests
{
    private static readonly DisplayArea Primary = new(0, 0, 1920, 1040);
    private static readonly DisplayArea Right = new(1920, 0, 2560, 1400);

    [Fact]
    public void TheStateComesBackAsItWasWritten()
    {
        using var dir = new TempDir();
        var state = new WindowState(2100, 120, 600, 1000, Maximized: true, Fullscreen: false);
        state.Save(dir.Path);
        Assert.Equal(state, WindowState.Load(dir.Path));
        Assert.False(File.Exists(dir.File(WindowState.FileName + ".tmp")));

        var full = state with { Fullscreen = true, Maximized = false };
        full.Save(dir.Path);
        Assert.Equal(full, WindowState.Load(dir.Path));
    }

    [Theory]
    // On the second display, which is still there: the kept place.
    [InlineData(2100, 120, 600, 1000, true, 2100, 120, 600, 1000)]
    // On the primary: the kept place.
    [InlineData(100, 50, 450, 800, false, 100, 50, 450, 800)]
    // On the second display, now unplugged: centred on the primary, the size kept.
    [InlineData(2100, 120, 600, 1000, false, null, null, 600, 1000)]
    // Half off every display: centred.
    [InlineData(1700, 100, 450, 800, true, null, null, 450, 800)]
    // Larger than the primary, whose place is gone: shrunk to fit it.
    [InlineData(1920, 0, 2400, 1300, false, null, null, 1920, 1040)]
    public void TheKeptPlaceIsUsedOnlyWhereADisplayStillIs(int x, int y, int w, int h, bool secondDisplay,
        int? px, int? py, int pw, int ph)
    {
        var displays = secondDisplay ? new[] { Primary, Right } : new[] { Primary };
        var placed = WindowState.Place(new WindowState(x, y, w, h, false, false), displays, Primary);
        Assert.Equal((px, py, pw, ph), placed);
    }

    [Theory]
    [InlineData("{ \"x\": 1, \"y\": 2, \"width\": 450")]
    [InlineData("[1, 2, 3]")]
    [InlineData("{ \"x\": \"left\", \"y\": 2, \"width\": 450, \"height\": 800, \"maximized\": false, \"fullscreen\": false }")]
    [InlineData("{ \"x\": 1, \"y\": 2, \"width\": 450, \"height\": 800, \"maximized\": false }")]
    [InlineData("{ \"x\": 1, \"y\": 2, \"width\": 3, \"height\": 4, \"maximized\": false, \"fullscreen\": false }")]
    [InlineData("")]
    public void ADamagedFileIsSetAsideLoggedAndTheWindowStartsAsNew(string content)
    {
        using var dir = new TempDir();
        File.WriteAllText(dir.File(WindowState.FileName), content);
        var log = new InMemoryLoggerProvider();
        using var factory = Microsoft.Extensions.Logging.LoggerFactory.Create(b => b.AddProvider(log));
        Assert.Null(WindowState.Load(dir.Path, factory.CreateLogger("Window")));
        Assert.Contains(log.Lines, l => l.Message.StartsWith("Window state file is damaged, starting with a new window", StringComparison.Ordinal));
        Assert.False(File.Exists(dir.File(WindowState.FileName)));
        Assert.Equal(content, File.ReadAllText(dir.File(WindowState.FileName + ".damaged")));

        // The next close writes a good file again.
        new WindowState(10, 10, 450, 800, false, false).Save(dir.Path);
        Assert.NotNull(WindowState.Load(dir.Path));
    }

    [Fact]
    public void NoFileMeansANewWindow()
    {
        using var dir = new TempDir();
        Assert.Null(WindowState.Load(dir.Path));
    }
}
