using VeriMark.Platform;

namespace VeriMark.SceneSetup;

internal static class PromoBuilder
{
    public static void Build(SceneContext ctx)
    {
    }
}
