using VeriMark.Platform;

namespace VeriMark.SceneSetup;

internal static class MenuBuilder
{
    public static void Build(SceneContext ctx)
    {
    }
}
