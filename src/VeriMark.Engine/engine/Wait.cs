/*
 * Describes what a sequence yields; the values only carry data, and Sequence.Step tells them apart
 * by type and does the waiting. The constructor keeps subclasses inside this assembly, so a new
 * kind needs its own case in Step.
 */
namespace VeriMark.Platform;

/// <summary>What a timed sequence waits for before its next step.</summary>
public abstract class Wait
{
    private protected Wait() { }

    public static Wait Seconds(double seconds) => new SecondsWait(seconds);
    public static readonly Wait NextFrame = new NextFrameWait();
    public static readonly Wait EndOfFrame = new EndOfFrameWait();
    public static Wait Until(Func<bool> condition) => new UntilWait(condition);
    /// <summary>
    /// Polled like any condition. A faulted or cancelled task also counts as completed, and its
    /// exception is not rethrown here.
    /// </summary>
    public static Wait For(Task task) => new UntilWait(() => task.IsCompleted);

    /// <summary>Runs another sequence to its end before this one continues.</summary>
    public static Wait Run(IEnumerator<Wait> inner) => new NestedWait(inner);

    internal sealed class SecondsWait(double s) : Wait { public readonly double Duration = s; }
    internal sealed class NextFrameWait : Wait { }
    internal sealed class EndOfFrameWait : Wait { }
    internal sealed class UntilWait(Func<bool> c) : Wait { public readonly Func<bool> Condition = c; }
    internal sealed class NestedWait(IEnumerator<Wait> inner) : Wait { public readonly IEnumerator<Wait> Inner = inner; }
}
