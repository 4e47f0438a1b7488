using VeriMark.Platform;

namespace VeriMark.SceneSetup;

internal static class PermissionBuilder
{
    public static void Build(SceneContext ctx)
    {
    }
}
