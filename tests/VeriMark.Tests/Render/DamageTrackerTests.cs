using SDL;
using VeriMark.Platform.Rendering;
using Xunit;

namespace VeriMark.Tests.Render;

/// <summary>Two command lists in, the rect whose pixels can differ out: no renderer, no pixels.</summary>
public class DamageTrackerTests
{
    private static SDL_Rect R(int x, int y, int w, int h) => new() { x = x, y = y, w = w, h = h };

    /// <summary>A fill of <paramref name="colour"/> over <paramref name="at"/>, as the walk writes one down.</summary>
    private static void Fill(DrawList list, SDL_Rect at, float colour = 1, CmdKind kind = CmdKind.Fill, float srcW = 0)
    {
        ref var c = ref list.Add();
        c.Kind = kind;
        c.Dst = new SDL_FRect { x = at.x, y = at.y, w = at.w, h = at.h };
        c.Src = new SDL_FRect { w = srcW == 0 ? at.w : srcW, h = srcW == 0 ? at.h : srcW };
        c.Color = new SDL_FColor { r = colour, g = colour, b = colour, a = 1 };
        c.Clip = R(0, 0, -1, -1);
        c.Bounds = at;
    }

    private static (DrawList Last, DrawList Now) Lists(Action<DrawList> both)
    {
        var last = new DrawList();
        var now = new DrawList();
        both(last);
        both(now);
        return (last, now);
    }

    private static void Scene(DrawList l)
    {
        Fill(l, R(0, 0, 100, 100));
        Fill(l, R(10, 10, 20, 20));
        Fill(l, R(50, 50, 10, 10));
    }

    [Fact]
    public void TheSameFrameChangesNothing()
    {
        var (last, now) = Lists(Scene);
        var changed = DamageTracker.Changed(now, last, out int first);
        Assert.True(Rects.IsEmpty(changed));
        Assert.Equal(3, first);
    }

    [Fact]
    public void ACommandDrawnOtherwiseChangesWhereItWasAndWhereItIs()
    {
        var (last, now) = Lists(Scene);
        now[1].Dst.x = 40;
        now[1].Bounds = R(40, 10, 20, 20);
        var changed = DamageTracker.Changed(now, last, out int first);
        Assert.Equal(1, first);
        Assert.Equal(R(10, 10, 50, 20), changed);
    }

    [Fact]
    public void BoundsAloneAreNoChange()
    {
        // Two commands that draw the same are the same whatever their bounds say.
        var (last, now) = Lists(Scene);
        now[2].Bounds = R(0, 0, 100, 100);
        Assert.True(Rects.IsEmpty(DamageTracker.Changed(now, last, out _)));
    }

    [Theory]
    [InlineData(true)]  // one more in the middle
    [InlineData(false)] // one fewer
    public void CommandsThatCameOrWentChangeOnlyTheirOwnPixels(bool added)
    {
        var (last, now) = Lists(Scene);
        var more = added ? now : last;
        var fewer = added ? last : now;
        more.Clear();
        Fill(more, R(0, 0, 100, 100));
        Fill(more, R(10, 10, 20, 20));
        Fill(more, R(70, 5, 8, 8), 0.5f);
        Fill(more, R(50, 50, 10, 10));
        var changed = DamageTracker.Changed(now, last, out int first);
        Assert.Equal(2, first);
        Assert.Equal(R(70, 5, 8, 8), changed);
        Assert.Equal(3, fewer.Count);
    }

    [Fact]
    public void AScaledCopyTheChangedRectCutsIsTakenInWhole()
    {
        var (last, now) = Lists(l =>
        {
            Fill(l, R(0, 0, 100, 100));
            Fill(l, R(20, 20, 40, 40), kind: CmdKind.Texture, srcW: 7);  // scaled: cut, it samples otherwise
            Fill(l, R(70, 70, 20, 20), kind: CmdKind.Texture);           // copied texel for pixel
            Fill(l, R(0, 90, 100, 10), kind: CmdKind.Flipped);           // mirrored: a cut one is drawn otherwise too
        });
        var changed = DamageTracker.UncutCopies(now, R(50, 50, 30, 30));
        Assert.Equal(R(20, 20, 60, 60), changed);
        // A mirrored copy it cuts is taken in whole as well.
        Assert.Equal(R(0, 88, 100, 12), DamageTracker.UncutCopies(now, R(30, 88, 5, 5)));
        Assert.True(Rects.IsEmpty(DamageTracker.UncutCopies(now, default)));
    }
}
