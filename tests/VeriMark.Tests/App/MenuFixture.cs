using System.Numerics;
using VeriMark.App;
using VeriMark.Platform;
using VeriMark.Tests.Support;

namespace VeriMark.Tests.App;

/// <summary>
/// The real scene with the menu and the permission panel, made whole where parts built by
/// other subsystems are still missing (an empty screen, a bare controller).
/// </summary>
internal static class MenuFixture
{
    /// <param name="setup">Puts in the services a test needs, before the scene is built.</param>
    public static AppHost Start(string permissions = null, string locale = "en-US", Action<AppHost> setup = null)
    {
        var options = new PlatformOptions();
        if (permissions != null) options.Devices["permissions"] = permissions;
        var app = new AppHost(locale: locale, options: options);
        // A returning user: no first-run panels over the menu.
        app.Services.Prefs.SetString("PreferredLanguage", "en");
        setup?.Invoke(app);
        app.Build();

        var canvas = app.Context.Canvas;
        var menu = app.Context.Get<HorizontalMenuScript>();
        for (int i = 0; i < 3; i++)
        {
            if (menu.screens[i] != null) continue;
            var s = canvas.CreateChild(SceneSetup.MenuBuilder.ScreenNames[i]);
            s.Stretch();
            s.SetSiblingIndex(i);
            s.AnchoredPosition = i == 0 ? Vector2.Zero : new Vector2(s.Width + 25, 0);
            menu.screens[i] = s;
        }
        if (!SingleInstance.IsLive(GameController.Of(app.Scene)))
            app.Scene.CreateRoot("TestController").AddComponent<GameController>();
        GameController.Of(app.Scene).horizontalMenuScript ??= menu;
        GameController.Of(app.Scene).permissionPanelScript ??= app.Context.Get<PermissionPanel>();
        app.Start();
        return app;
    }

    public static HorizontalMenuScript Menu(this AppHost app) => app.Context.Get<HorizontalMenuScript>();
    public static PermissionPanel Panel(this AppHost app) => app.Context.Get<PermissionPanel>();
    public static VeriMark.Platform.Desktop.PermissionSystem System(this AppHost app) =>
        (VeriMark.Platform.Desktop.PermissionSystem)app.Services.Permissions;

    /// <summary>Runs frames until every animation of a selection has ended.</summary>
    public static void Settle(this AppHost app) => app.Driver.Wait(0.6);

    public static SceneObject Icon(this HorizontalMenuScript m, int i) => m.menuItems[i].GetChild(0);
    public static SceneObject Caption(this HorizontalMenuScript m, int i) => m.menuItems[i].GetChild(1);
}
