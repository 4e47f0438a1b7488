/*
 * Drives a coroutine made of Wait values, one step at a time. Step runs the iterator on top of the
 * stack until it yields a wait, then records that wait in Kind and its companion fields, which
 * IsDue reads to say whether the next Step may come. Step does not consult IsDue itself, so its
 * caller must. The first Step has to be made without asking, because Kind is still None then and
 * IsDue answers false.
 */
namespace VeriMark.Platform;

/// <summary>
/// A running timed sequence: a stack of iterators so a step can yield <see cref="Wait.Run"/>
/// and continue when the inner one finishes.
/// </summary>
public sealed class Sequence
{
    private readonly Stack<IEnumerator<Wait>> _stack = new();
    internal readonly Component Owner;
    internal WaitKind Kind;
    internal double ResumeAt;
    /// <summary>
    /// The earliest frame in which IsDue can answer true, whatever the kind of wait.
    /// </summary>
    internal long ReadyFrame;
    internal Func<bool>? Condition;

    internal enum WaitKind { None, Time, Frame, EndOfFrame, Until }

    internal Sequence(Component owner, IEnumerator<Wait> routine)
    {
        Owner = owner;
        _stack.Push(routine);
    }

    public bool IsFinished { get; private set; }

    public void Stop()
    {
        if (IsFinished) return;
        IsFinished = true;
        _stack.Clear();
    }

    /// <summary>Advances until the sequence yields a wait that is not yet due, or ends.</summary>
    internal void Step(Scene scene)
    {
        while (!IsFinished)
        {
            var top = _stack.Peek();
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception ex)
            {
                scene.ReportError(Owner, "sequence", ex);
                Stop();
                return;
            }
            // Stop has emptied the stack by now, so going on to Pop would throw.
            if (IsFinished) return; // stopped from inside its own step
            if (!moved)
            {
                // The outer iterator resumes in this same Step, so a finished inner one costs no
                // extra frame.
                _stack.Pop();
                if (_stack.Count == 0) { IsFinished = true; return; }
                continue;
            }
            var w = top.Current;
            switch (w)
            {
                case null:
                case Wait.NextFrameWait:
                    Kind = WaitKind.Frame;
                    ReadyFrame = scene.Time.FrameCount + 1;
                    return;
                case Wait.SecondsWait s:
                    Kind = WaitKind.Time;
                    // With Now at 10.0, a wait of 2 seconds gives 12.0. ReadyFrame still holds a
                    // wait of zero seconds until the next frame.
                    ResumeAt = scene.Time.Now + s.Duration;
                    ReadyFrame = scene.Time.FrameCount + 1;
                    return;
                case Wait.EndOfFrameWait:
                    Kind = WaitKind.EndOfFrame;
                    // Yielded in frame 40 before the end-of-frame phase, this is due in frame 40;
                    // yielded during that phase or later, in frame 41.
                    ReadyFrame = scene.Phase >= FramePhase.EndOfFrame ? scene.Time.FrameCount + 1 : scene.Time.FrameCount;
                    return;
                case Wait.UntilWait u:
                    Kind = WaitKind.Until;
                    Condition = u.Condition;
                    ReadyFrame = scene.Time.FrameCount + 1;
                    return;
                case Wait.NestedWait n:
                    _stack.Push(n.Inner);
                    continue;
            }
        }
    }

    internal bool IsDue(Scene scene, bool endOfFrame)
    {
        if (IsFinished) return false;
        var t = scene.Time;
        if (t.FrameCount < ReadyFrame) return false;
        switch (Kind)
        {
            case WaitKind.EndOfFrame: return endOfFrame;
            case WaitKind.Frame: return !endOfFrame;
            case WaitKind.Time: return !endOfFrame && t.Now >= ResumeAt - FrameTime.Epsilon;
            case WaitKind.Until:
                if (endOfFrame) return false;
                // A condition that throws ends the whole sequence, outer iterators included.
                try { return Condition!(); }
                catch (Exception ex) { scene.ReportError(Owner, "sequence condition", ex); Stop(); return false; }
            default: return false;
        }
    }
}
