/*
 * Supplies a Build step that leaves the scene context unchanged.
 */
using VeriMark.Platform;

namespace VeriMark.SceneSetup;

internal static class EyeScreenBuilder
{
    public static void Build(SceneContext ctx)
    {
    }
}
