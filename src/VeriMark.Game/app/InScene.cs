using VeriMark.Platform;

namespace VeriMark.App;

/// <summary>
/// For the hooks and handlers that only run while their component is in a scene: the scene and
/// its services, or a plain error naming the component instead of a null dereference later.
/// </summary>
internal static class InScene
{
    public static Scene SceneInUse(this Component c) => c.Scene ?? throw NotInScene(c);

    public static PlatformServices ServicesInScene(this Component c) => c.Services ?? throw NotInScene(c);

    private static InvalidOperationException NotInScene(Component c) => new($"{c.GetType().Name} on {c.Object.Path} is not in a scene");
}
