namespace VeriMark.Platform;

/// <summary>
/// The single-instance rule, per scene: the first live component of a type wins, a later one
/// destroys its own object. Each scene has its own instances, so two scenes never meet.
/// </summary>
public static class SingleInstance
{
    private sealed class Table
    {
        public readonly Dictionary<Type, Component> ByType = new();
    }

    /// <summary>
    /// Returns true when <paramref name="candidate"/> became its scene's instance of
    /// <typeparamref name="T"/>. A component not in a scene claims nothing and is let be.
    /// </summary>
    public static bool Claim<T>(T candidate) where T : Component
    {
        var scene = candidate.Scene;
        if (scene == null) return true;
        var table = scene.Shared<Table>().ByType;
        if (table.TryGetValue(typeof(T), out var live) && IsLive(live) && !ReferenceEquals(live, candidate))
        {
            scene.Destroy(candidate.Object);
            return false;
        }
        table[typeof(T)] = candidate;
        return true;
    }

    /// <summary>The scene's live instance of <typeparamref name="T"/>, or null.</summary>
    public static T? Of<T>(Scene? scene) where T : Component =>
        scene != null && scene.Shared<Table>().ByType.TryGetValue(typeof(T), out var c) && IsLive(c) ? (T)c : null;

    public static bool IsLive(Component? c) => c is { IsDestroyed: false } && c.Scene is { IsShutDown: false };
}
