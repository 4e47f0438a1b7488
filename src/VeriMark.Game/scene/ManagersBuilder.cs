using VeriMark.App;
using VeriMark.I18n;
using VeriMark.Platform;
using VeriMark.Scan;

namespace VeriMark.SceneSetup;

/// <summary>
/// The one-object classes, each on its own object under the canvas. Built first so that every
/// later creation hook already finds their instances.
/// </summary>
internal static class ManagersBuilder
{
    public static void Build(SceneContext ctx)
    {
        var managers = ctx.Canvas.CreateChild("Managers");
        ctx.Objects["Managers"] = managers;
        Add<TranslationManager>(ctx, managers, "TranslationManager");
        Add<SoundManager>(ctx, managers, "SoundManager");
        Add<VibrationManager>(ctx, managers, "VibrationManager");
        Add<VolumeController>(ctx, managers, "VolumeController");
        Add<GameController>(ctx, managers, "GameController");
        Add<AccessOptions>(ctx, managers, "AccessOptions");
        Add<RemotePageTexts>(ctx, managers, "RemotePageTexts");
    }

    private static T Add<T>(SceneContext ctx, SceneObject parent, string name) where T : Component, new()
    {
        var o = parent.CreateChild(name);
        var c = o.AddComponent<T>();
        ctx.Register(c);
        return c;
    }
}
