using VeriMark.Platform;
using VeriMark.Tests.Support;
using Xunit;
using Xunit.Abstractions;

namespace VeriMark.Tests.App;

/// <summary>The real app scene, left alone on each screen, allocates nothing frame after frame.</summary>
[Collection(AllocationCounting.Name)]
public class SteadyFrameTests(ITestOutputHelper output)
{
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void AnIdleScreenAllocatesNothingPerFrame(int screen)
    {
        using var app = AppHost.Returning(offline: true);
        if (screen > 0) app.Driver.Key(screen == 1 ? Key.D2 : Key.D3);
        app.Driver.Wait(8); // past every start-up sequence, the swipe and the eye scanner's set-up
        long allocated = Allocations.InQuietestRun(() => app.Driver.Frames(600));
        output.WriteLine($"screen {screen}: {allocated} bytes over 600 frames");
        Assert.Equal(0, allocated);
    }
}
