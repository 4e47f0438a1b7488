/*
 * Builds the app through AppHost and checks for a Canvas and a frame count of 60 after Wait(1).
 */
using VeriMark.Tests.Support;
using Xunit;

namespace VeriMark.Tests.Engine;

public class SmokeTests
{
    [Fact]
    public void AppSceneBuildsAndRunsFrames()
    {
        using var app = new AppHost().Start();
        app.Driver.Wait(1);
        Assert.NotNull(app.Find("Canvas"));
        Assert.Equal(60, app.Scene.Time.FrameCount);
    }
}
