using Xunit;

// Test classes run side by side (each its own collection): the game keeps its state in the
// scene, so two scenes never meet. What stays process-wide is SDL: its video, event queue and
// joysticks, and its sound devices with their driver hints. The classes that reach either part
// join that part's collection, whose classes run one at a time (the two parts run beside each
// other; SdlGate orders their subsystem starts); a class that needs all of SDL to itself and
// the allocation counters run alone.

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
    /// Classes that reach SDL's video or input: a window host (a renderer, a script run that
    /// draws), its event queue, the gamepad subsystem or a virtual joystick. These run one at a
    /// time; classes that keep off SDL run beside them.
    /// </summary>
    [CollectionDefinition(Name)]
    public sealed class Sdl
    {
        public const string Name = "SDL";
    }
}

namespace VeriMark.Tests.Support
{
    /// <summary>
    /// Classes that open SDL sound devices (playback, capture, the disk driver): the audio driver
    /// and its files are hints for the whole process, so these run one at a time.
    /// </summary>
    [CollectionDefinition(Name)]
    public sealed class SdlAudio
    {
        public const string Name = "SDL audio";
    }
}

namespace VeriMark.Tests.Support
{
    /// <summary>
    /// Classes that drive SDL's sound, camera and event queue together and need them untouched
    /// by any other test (they check that nothing else has started them): these run alone.
    /// </summary>
    [CollectionDefinition(Name, DisableParallelization = true)]
    public sealed class SdlAlone
    {
        public const string Name = "SDL alone";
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
