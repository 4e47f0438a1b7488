using Xunit;

// Test classes run side by side (each its own collection): the game keeps its state in the
// scene, so two scenes never meet. What stays process-wide is SDL (its subsystems, hints,
// event queue, virtual joysticks), so every class that reaches SDL joins the one SDL
// collection, whose classes run one at a time; and the allocation counters run alone.

namespace VeriMark.Tests.Support
{
    /// <summary>
    /// Tests that count the bytes their thread allocates: a collection started by another test's
    /// thread can retire this thread's allocation buffer mid-count, so these run with nothing beside them.
    /// </summary>
    [CollectionDefinition(Name, DisableParallelization = true)]
    public sealed class AllocationCounting
    {
        public const string Name = "Allocation counting";
    }
}

namespace VeriMark.Tests.Support
{
    /// <summary>
    /// Classes that reach SDL: a window host (a renderer, a script run that draws), an audio,
    /// capture or camera device, a hint, the gamepad subsystem or a virtual joystick. SDL's
    /// start-up, hints and event queue are process-wide, so these run one at a time; classes
    /// that keep off SDL run beside them.
    /// </summary>
    [CollectionDefinition(Name)]
    public sealed class Sdl
    {
        public const string Name = "SDL";
    }
}

namespace VeriMark.Tests.Support
{
    public static class Allocations
    {
        /// <summary>
        /// The bytes this thread allocates in the quietest of a few runs of the same steady work.
        /// An allocation made every frame shows in every run; a one-off that the runtime or another
        /// test's leftovers make on this thread at an unlucky moment shows in one run only.
        /// </summary>
        public static long InQuietestRun(Action work, int runs = 3)
        {
            long least = long.MaxValue;
            for (int i = 0; i < runs && least > 0; i++)
            {
                long before = GC.GetAllocatedBytesForCurrentThread();
                work();
                least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
            }
            return least;
        }
    }
}
