using VeriMark.Platform;

namespace VeriMark.SceneSetup;

internal static class MenuBuilder
{
    public static void Build(SceneContext ctx)
    {
        // Until the menu lands: only the fingerprint screen is in view.
        float x = ctx.Canvas.Width + 25;
        foreach (var name in new[] { "VoiceScreen", "EyeScreen" })
        {
            var screen = ctx.Canvas.Child(name);
            if (screen != null) screen.AnchoredPosition = new System.Numerics.Vector2(x, 0);
        }
    }
}
