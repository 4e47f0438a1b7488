using SDL;
using VeriMark.Platform.Rendering;
using Xunit;

namespace VeriMark.Tests.Render;

/// <summary>The underlay's decisions, fed first changed commands and changed rects: no renderer, no pixels.</summary>
public class UnderlayPolicyTests
{
    private static SDL_Rect R(int x, int y, int w, int h) => new() { x = x, y = y, w = w, h = h };

    private static UnderlayPolicy Policy()
    {
        var p = new UnderlayPolicy();
        p.SetTarget(1000, 1000);
        return p;
    }

    /// <summary>Feeds one frame; a step that asks for an underlay is taken as drawn.</summary>
    private static UnderlayStep Frame(UnderlayPolicy p, int first, SDL_Rect changed, bool toWindow = false, bool enabled = true)
    {
        var step = p.Next(enabled, first, changed, toWindow);
        if (step.Build) p.Built(step, toWindow);
        return step;
    }

    private static UnderlayPolicy WithUnderlay(bool toWindow = false)
    {
        var p = Policy();
        Frame(p, 9, R(500, 500, 20, 20), toWindow);
        Frame(p, 8, R(510, 500, 20, 20), toWindow);
        var step = Frame(p, 10, R(505, 505, 20, 20), toWindow);
        Assert.True(step.Build);
        return p;
    }

    [Fact]
    public void AFewFramesChangingAboveTheSameCommandsDrawOneOfTheFewestSeen()
    {
        var p = Policy();
        Assert.Equal(UnderlayStep.None, Frame(p, 9, R(500, 500, 20, 20)));
        Assert.Equal(UnderlayStep.None, Frame(p, 8, R(510, 500, 20, 20)));
        var step = Frame(p, 10, R(505, 505, 20, 20));
        Assert.Equal(new UnderlayStep(8, true, R(484, 484, 62, 57)), step);
        // For the target it holds those commands everywhere.
        Assert.Equal(8, p.Commands);
        Assert.Equal(R(0, 0, 1000, 1000), p.Open);
    }

    [Theory]
    [InlineData(3, true)]   // changes low down: not worth a second target
    [InlineData(9, false)]  // a frame that changed nothing says nothing
    public void FramesThatSayNothingAboutWhereChangesHappenStartNone(int first, bool changes)
    {
        var p = Policy();
        for (int i = 0; i < 10; i++) Assert.Equal(UnderlayStep.None, Frame(p, first, changes ? R(500, 500, 20, 20) : default));
        Assert.Equal(0, p.Commands);
    }

    [Fact]
    public void ChangesAboveItKeepItAndAChangeUnderItDropsIt()
    {
        var p = WithUnderlay();
        Assert.Equal(new UnderlayStep(8, false, R(0, 0, 1000, 1000)), Frame(p, 12, R(0, 0, 50, 50)));
        Assert.Equal(8, Frame(p, 8, default).Commands);
        Assert.Equal(UnderlayStep.None, Frame(p, 5, R(0, 0, 50, 50)));
        Assert.Equal(0, p.Commands);
        // It did not last: the next one waits for a run twice as long (the dropping frame begins it).
        for (int i = 0; i < 4; i++) Assert.False(Frame(p, 9, R(500, 500, 20, 20)).Build);
        Assert.True(Frame(p, 9, R(500, 500, 20, 20)).Build);
    }

    [Fact]
    public void ChangesThatKeepWellAboveItForAWhileDrawADeeperOne()
    {
        var p = WithUnderlay();
        UnderlayStep step = default;
        for (int i = 0; i < UnderlayPolicy.DeeperStreak && !step.Build; i++) step = Frame(p, 20 + i % 3, R(500, 500, 20, 20));
        Assert.True(step.Build);
        Assert.Equal(20, step.Commands);
        Assert.Equal(20, p.Commands);
    }

    [Fact]
    public void ForTheWindowItHoldsEverythingOutsideWhereChangesHaveBeen()
    {
        var p = WithUnderlay(toWindow: true);
        Assert.Equal(R(484, 484, 62, 57), p.Open);
        // A change outside the open rect, once the underlay lasted, draws it again leaving room for it.
        for (int i = 0; i < UnderlayPolicy.Streak; i++) Frame(p, 9, R(500, 500, 20, 20), toWindow: true);
        var step = Frame(p, 9, R(600, 500, 20, 20), toWindow: true);
        Assert.Equal(new UnderlayStep(8, true, R(468, 468, 168, 89)), step);
        Assert.Equal(step.Area, p.Open);
        // Drawn for the window, it is no underlay for the target.
        Assert.Equal(UnderlayStep.None, Frame(p, 9, R(500, 500, 20, 20), toWindow: false));
    }

    [Fact]
    public void AWindowUnderlayWithChangesInAMuchSmallerRectBecomesTighter()
    {
        var p = Policy();
        Frame(p, 9, R(100, 100, 300, 300), toWindow: true);
        Frame(p, 9, R(100, 100, 300, 300), toWindow: true);
        Frame(p, 9, R(100, 100, 300, 300), toWindow: true);
        Assert.Equal(R(84, 84, 332, 332), p.Open);
        UnderlayStep step = default;
        for (int i = 0; i < UnderlayPolicy.DeeperStreak && !step.Build; i++) step = Frame(p, 9, R(200, 200, 20, 20), toWindow: true);
        Assert.Equal(new UnderlayStep(9, true, R(184, 184, 52, 52)), step);
    }

    [Fact]
    public void ABigAreaIsNotBakedAndSwitchingOffDropsIt()
    {
        var p = Policy();
        var big = R(0, 0, 900, 900);
        Frame(p, 9, big, toWindow: true);
        Frame(p, 9, big, toWindow: true);
        var step = Frame(p, 9, big, toWindow: true);
        Assert.False(p.Bakes(step, toWindow: true));
        Assert.Equal(R(0, 0, 1000, 1000), p.Open);
        Assert.Equal(UnderlayStep.None, Frame(p, 9, big, toWindow: true, enabled: false));
        Assert.Equal(0, p.Commands);
    }
}
