using VeriMark.Platform;

namespace VeriMark.SceneSetup;

internal static class ShellBuilder
{
    public static void BuildTopBar(SceneContext ctx) { }
    public static void BuildSettingsAndTips(SceneContext ctx) { }
    public static void BuildRatePanel(SceneContext ctx) { }
    public static void BuildInitialLoadingPanel(SceneContext ctx) { }
    public static void WireController(SceneContext ctx) { }
}
