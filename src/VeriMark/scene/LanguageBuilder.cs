using VeriMark.Platform;

namespace VeriMark.SceneSetup;

internal static class LanguageBuilder
{
    public static void Build(SceneContext ctx)
    {
    }
}
