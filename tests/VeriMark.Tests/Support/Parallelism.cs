using Xunit;

// Most tests share process-wide state (SDL's subsystems, the app's single instances), so they
// run one at a time in one collection. A class that shares nothing (temp folders, its own
// loopback server, pure functions) opts in to running beside them by naming its own
// collection: [Collection(nameof(ThatClass))]. Any named collection runs beside the rest, so a
// collection that only groups classes sharing a device must be defined below with
// DisableParallelization = true.
[assembly: CollectionBehavior(CollectionBehavior.CollectionPerAssembly)]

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
    /// <summary>Classes that open SDL's gamepad subsystem and virtual joysticks: one at a time, alone.</summary>
    [CollectionDefinition(Name, DisableParallelization = true)]
    public sealed class SdlGamepads
    {
        public const string Name = "SDL gamepads";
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
