using VeriMark.Platform;

namespace VeriMark.SceneSetup;

/// <summary>
/// Builds the app's one scene, whole, before the first frame. Children are added in draw
/// order: the three screens, the bars, then the panels that cover them.
/// </summary>
public static class AppScene
{
    public const string CanvasName = "Canvas";

    /// <param name="openGuestRoom">Makes the run's guests' room from its options; without it the run has no guests.</param>
    public static SceneContext Build(Scene scene, Func<PlatformOptions, Microsoft.Extensions.Logging.ILogger, IGuestRoom>? openGuestRoom = null)
    {
        var canvas = scene.CreateRoot(CanvasName);
        canvas.SetRect(System.Numerics.Vector2.Zero, System.Numerics.Vector2.Zero, System.Numerics.Vector2.Zero,
            System.Numerics.Vector2.Zero, scene.CanvasSize);
        var ctx = new SceneContext(scene, canvas) { OpenGuestRoom = openGuestRoom };
        ctx.Kit.RegisterFonts();

        // Services with a single instance come first so that every later Awake finds them.
        ManagersBuilder.Build(ctx);

        // Screens, swiped by the bottom menu.
        FingerprintScreenBuilder.Build(ctx);
        VoiceScreenBuilder.Build(ctx);
        EyeScreenBuilder.Build(ctx);
        PartyBuilder.Build(ctx);

        // Bars over the screens.
        ShellBuilder.BuildTopBar(ctx);
        MenuBuilder.Build(ctx);
        ShellBuilder.BuildCaptions(ctx);

        // Panels, lowest first.
        ShellBuilder.BuildSettingsAndTips(ctx);
        PromoBuilder.Build(ctx);
        ShellBuilder.BuildRatePanel(ctx);
        PermissionBuilder.Build(ctx);
        LanguageBuilder.Build(ctx);
        ShellBuilder.BuildInitialLoadingPanel(ctx);
        AdsBuilder.Build(ctx);
        OperatorBuilder.Build(ctx);

        // Cross-references between the builders' components.
        ShellBuilder.WireController(ctx);
        PartyBuilder.Wire(ctx);
        AddSpaceKey(ctx);
        ctx.Canvas.CreateChild("BackKey").AddComponent<App.BackKey>().canvas = ctx.Canvas;
        var gear = ctx.Canvas.FindAll("**/ShowSettingsScreenButton");
        if (gear.Count == 1) ctx.Canvas.CreateChild("SettingsKey").AddComponent<App.SettingsKey>().settingsButton = gear[0].GetComponent<Button>();
        FocusBuilder.Build(ctx);
        return ctx;
    }

    private static void AddSpaceKey(SceneContext ctx)
    {
        SceneObject[] At(params string[] paths) =>
            paths.Select(p => ctx.Canvas.FindAll(p)).Where(l => l.Count == 1).Select(l => l[0]).ToArray();
        var hold = ctx.Canvas.CreateChild("SpaceKeyHold").AddComponent<App.SpaceKeyHold>();
        hold.controls = new[]
        {
            At("FingerprintScreen/buttonRefInGame"),
            At("VoiceScreen/buttonRefInGame"),
            At("EyeScreen/scanButton", "EyeScreen/retryButton"),
        };
    }
}
