using VeriMark.Platform;

namespace VeriMark.SceneSetup;

internal static class VoiceScreenBuilder
{
    public static void Build(SceneContext ctx)
    {
    }
}
