#nullable enable
namespace VeriMark.Platform;

/// <summary>
/// The single-instance rule: the first live object wins, a later one destroys its own object.
/// </summary>
public static class SingleInstance
{
    /// <summary>
    /// Returns true when <paramref name="candidate"/> became the instance. A stored instance
    /// counts as live while it is not destroyed and its scene has not been shut down.
    /// </summary>
    public static bool Claim<T>(ref T? instance, T candidate) where T : Component
    {
        if (IsLive(instance) && !ReferenceEquals(instance, candidate))
        {
            candidate.Scene?.Destroy(candidate.Object);
            return false;
        }
        instance = candidate;
        return true;
    }

    public static bool IsLive(Component? c) => c is { IsDestroyed: false } && c.Scene is { IsShutDown: false };
}
