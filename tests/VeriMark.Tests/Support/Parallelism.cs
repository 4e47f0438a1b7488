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
