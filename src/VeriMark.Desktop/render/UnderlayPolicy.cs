using SDL;

namespace VeriMark.Platform.Rendering;

/// <summary>What a frame does with the underlay.</summary>
internal readonly record struct UnderlayStep(int Commands, bool Build, SDL_Rect Area)
{
    /// <summary>No underlay: the frame draws from its first command.</summary>
    public static UnderlayStep None => default;
}

/// <summary>
/// When to keep an underlay (a second target holding the picture of the frame's first commands,
/// the backgrounds and panels under what moves) and of how many commands. Fed each frame's
/// first changed command and changed rect; it decides, the renderer draws. While changes keep
/// above the same commands, a frame copies its region from the underlay instead of blending
/// every layer under the change again.
/// </summary>
internal sealed class UnderlayPolicy
{
    // Fewer first commands than this are not worth a second target; a few changing frames in a
    // row show that the changes stay above them before one is drawn.
    public const int MinCommands = 4, Streak = 3;
    public const int DeeperStreak = 30, GrowMargin = 16;
    /// <summary>Above this share of the target a full redraw is as cheap as a region.</summary>
    public const float FullRedrawShare = 0.6f;

    private int _w, _h;
    private int _streak, _candidate = int.MaxValue;
    private int _uses, _needed = Streak;
    private int _deeperStreak, _deeperCandidate = int.MaxValue;
    private SDL_Rect _streakArea, _grownArea, _deeperArea;

    /// <summary>Commands the underlay holds (0: none).</summary>
    public int Commands { get; private set; }

    /// <summary>Where frames still draw over the underlay; outside it the underlay holds the later commands too (the whole target: none).</summary>
    public SDL_Rect Open { get; private set; }

    /// <summary>The underlay was drawn for the window (every frame drawn whole) rather than the target.</summary>
    public bool ForWindow { get; private set; }

    /// <summary>Sizes the target the rects lie in.</summary>
    public void SetTarget(int w, int h) { _w = w; _h = h; }

    private bool Small(in SDL_Rect r) => (float)Rects.Area(r) < FullRedrawShare * _w * _h;

    /// <summary>
    /// This frame's step: whether <paramref name="enabled"/> drawing over an underlay goes on,
    /// given the frame's <paramref name="first"/> changed command and <paramref name="changed"/> rect.
    /// </summary>
    public UnderlayStep Next(bool enabled, int first, in SDL_Rect changed, bool toWindow)
    {
        if (!enabled)
        {
            Commands = 0;
            ResetStreak();
            return UnderlayStep.None;
        }
        if (Commands > 0 && ForWindow != toWindow) Commands = 0;
        if (Commands > 0)
        {
            if (first >= Commands && Rects.Contains(Open, changed)) return Kept(first, changed, toWindow);
            if (Outgrown(first, changed) is { } grown) return grown;
            // One that did not last asks for a longer run of frames before the next.
            _needed = _uses < Streak * 4 ? Math.Min(_needed * 2, 240) : Streak;
            Commands = 0;
        }
        return Started(first, changed);
    }

    /// <summary>The changes kept above the underlay and within its open rect.</summary>
    private UnderlayStep Kept(int first, in SDL_Rect changed, bool toWindow)
    {
        _uses++;
        var keep = new UnderlayStep(Commands, false, Open);
        if (Rects.IsEmpty(changed)) return keep;
        // Changes that keep well above it, or within a much smaller rect, for a while: a deeper
        // or tighter underlay spares more.
        _deeperCandidate = Math.Min(_deeperCandidate, first);
        _deeperArea = Rects.Union(_deeperArea, changed);
        if (++_deeperStreak < DeeperStreak) return keep;
        int deeper = _deeperCandidate;
        var tighter = Rects.Inflate(_deeperArea, GrowMargin, _w, _h);
        ResetDeeper();
        bool isDeeper = deeper > Commands;
        bool isTighter = toWindow && 2f * Rects.Area(tighter) < (float)Rects.Area(Open);
        if (!isDeeper && !isTighter) return keep;
        return new UnderlayStep(isDeeper ? deeper : Commands, true, isTighter ? tighter : Open);
    }

    /// <summary>
    /// Changes above the underlay but outside the rect it left open (a turning picture's corners):
    /// one that lasted is drawn again at once leaving room for them, and a margin for what grows slowly.
    /// </summary>
    private UnderlayStep? Outgrown(int first, in SDL_Rect changed)
    {
        if (first < Commands) return null;
        var grown = Rects.Inflate(Rects.Union(Open, changed), GrowMargin, _w, _h);
        if (_uses >= Streak && Small(grown)) return new UnderlayStep(Commands, true, grown);
        _grownArea = grown;
        return null;
    }

    /// <summary>No underlay: a run of frames changing above the same commands starts one.</summary>
    private UnderlayStep Started(int first, in SDL_Rect changed)
    {
        // A frame that changed nothing says nothing about where changes happen.
        if (Rects.IsEmpty(changed)) return UnderlayStep.None;
        if (first < MinCommands) { ResetStreak(); return UnderlayStep.None; }
        _candidate = Math.Min(_candidate, first);
        _streakArea = Rects.Union(_streakArea, changed);
        if (++_streak < _needed) return UnderlayStep.None;
        var area = Rects.Inflate(Rects.Union(_streakArea, _grownArea), GrowMargin, _w, _h);
        var step = new UnderlayStep(_candidate, true, area);
        ResetStreak();
        _grownArea = default;
        return step;
    }

    /// <summary>
    /// Whether an underlay drawn for this step holds the later commands outside its area too:
    /// only for the window, where every frame is drawn whole, and only for an area small enough.
    /// </summary>
    public bool Bakes(in UnderlayStep step, bool toWindow) => toWindow && !Rects.IsEmpty(step.Area) && Small(step.Area);

    /// <summary>The renderer drew the underlay of <paramref name="step"/>.</summary>
    public void Built(in UnderlayStep step, bool toWindow)
    {
        Commands = step.Commands;
        Open = Bakes(step, toWindow) ? step.Area : Rects.Whole(_w, _h);
        ForWindow = toWindow;
        _uses = 0;
        ResetDeeper();
    }

    /// <summary>The underlay is gone (or could not be drawn).</summary>
    public void Drop()
    {
        Commands = 0;
        ResetStreak();
        _grownArea = default;
    }

    private void ResetStreak()
    {
        _streak = 0;
        _candidate = int.MaxValue;
        _streakArea = default;
    }

    private void ResetDeeper()
    {
        _deeperStreak = 0;
        _deeperCandidate = int.MaxValue;
        _deeperArea = default;
    }
}
