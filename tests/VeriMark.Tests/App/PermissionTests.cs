/*
 * Follows a permission request through the running app: entering a scan screen opens the
 * permission panel, its button leads to the system dialog or, after two counted denials, to the
 * settings page, and the outcome either restarts the scan screen or returns to screen 0. The
 * pending request is held in the panel's hasRequestedPermission, and denials are counted per
 * permission in the preferences. A grant is picked up on a frame, while a denial is counted when
 * focus comes back without one. Most tests use Enter to reach the panel, then tap through the
 * driver and compare those states.
 */
using Microsoft.Extensions.Logging;
using VeriMark.App;
using VeriMark.Platform;
using VeriMark.Platform.Desktop;
using VeriMark.Tests.Support;
using Xunit;

namespace VeriMark.Tests.App;

public class PermissionTests
{
    /// <summary>
    /// The counters' preference keys carry the full permission name, one key per permission. Tests
    /// use HasKey to show that nothing was written and GetInt to check a count.
    /// </summary>
    private const string MicKey = "num-android.permission.RECORD_AUDIO-denied";
    private const string CamKey = "num-android.permission.CAMERA-denied";

    /// <summary>Enters a scan screen through the menu; asks directly where the scan mode is not there to ask.</summary>
    private static void Enter(AppHost app, int screen)
    {
        // The menu has to settle before the panel is looked at, because selecting a screen starts
        // a move that takes time to finish.
        app.Menu().OnMenuItemSelected(screen);
        app.Settle();
        // Screen 1 asks for the microphone and any other number for the camera, so callers pass 1
        // or 2. The check is skipped when the menu has already opened the panel.
        if (!app.Panel().Object.ActiveSelf)
            GameController.Of(app.Scene).CheckForPermission(screen == 1 ? "microphone" : "camera");
        app.Driver.Frame();
    }

    /// <summary>
    /// Looks at the parents too: an object that is active itself but sits under a hidden one counts
    /// as not shown.
    /// </summary>
    private static bool Shown(AppHost app, string path) => app.Scene.Find(path).ActiveInHierarchy;

    [Fact]
    public void GrantedMicrophoneShowsNoPanel()
    {
        using var app = MenuFixture.Start(permissions: "granted");
        // True means the caller may go on; the panel must then stay hidden, which is checked after
        // a frame.
        Assert.True(GameController.Of(app.Scene).CheckForPermission("microphone"));
        Assert.True(GameController.Of(app.Scene).CheckForPermission("camera"));
        app.Driver.Frame();
        Assert.False(Shown(app, "Canvas/PermissionPanel"));
    }

    [Fact]
    public void UnknownPermissionNamesCountAsGranted()
    {
        using var app = MenuFixture.Start(permissions: "ask");
        // Even in the "ask" state a name the controller does not know returns true and opens
        // nothing, so a misspelt name would pass as granted.
        Assert.True(GameController.Of(app.Scene).CheckForPermission("location"));
        Assert.False(Shown(app, "Canvas/PermissionPanel"));
    }

    [Theory]
    [InlineData(1, "microphone", "Permission/voiceIcon", "voice_permission_description", "allow_voice", "android.permission.RECORD_AUDIO")]
    [InlineData(2, "camera", "Permission/cameraIcon", "camera_permission_description", "allow_camera", "android.permission.CAMERA")]
    public void MissingPermissionOpensThePanelSetUpForIt(int screen, string name, string sprite, string description, string allow, string permission)
    {
        using var app = MenuFixture.Start(permissions: "ask");
        app.Menu().OnMenuItemSelected(screen);
        app.Settle();
        // The call both answers and opens the panel. It is made here by hand, so the checks below
        // hold whether or not the menu selection had already made it.
        Assert.False(GameController.Of(app.Scene).CheckForPermission(name));
        var panel = app.Panel();
        Assert.True(panel.Object.ActiveSelf);
        Assert.Equal(sprite, panel.iconBig.Sprite?.Name);
        Assert.Equal(sprite, panel.iconSmall.Sprite?.Name);
        // The translation key is compared and not the text, which keeps the test independent of
        // the language in use.
        Assert.Equal(description, panel.description.GetComponent<VeriMark.I18n.LocalizeText>().translationKeys[0]);
        Assert.Equal(allow, panel.allowAccess.GetComponent<VeriMark.I18n.LocalizeText>().translationKeys[0]);
        Assert.Equal(permission, panel.currentPermission);
    }

    [Fact]
    public void OneDenialCountsAndSwipesBackToTheFingerprintScreen()
    {
        using var app = MenuFixture.Start(permissions: "ask");
        Enter(app, 2);
        app.Driver.Tap("Canvas/PermissionPanel/RequestPermissionButton");
        Assert.True(Shown(app, "SystemPermissionDialog"));
        Assert.Equal("Allow VeriMark to take pictures and record video?", app.Get<Text>("SystemPermissionDialog/Card/Question").Value);
        Assert.True(app.Panel().hasRequestedPermission);

        app.Driver.Tap("SystemPermissionDialog/Card/DenyButton");

        Assert.Equal(1, app.Services.Prefs.GetInt(CamKey));
        // Only the permission that was asked for gets a count; the microphone's key must not even
        // exist.
        Assert.False(app.Services.Prefs.HasKey(MicKey));
        Assert.False(app.Panel().hasRequestedPermission);
        Assert.False(Shown(app, "Canvas/PermissionPanel"));
        Assert.False(Shown(app, "SystemPermissionDialog"));
        // The screen number changes at once, but the menu's index follows only when the swipe has
        // run, hence the Settle before the last check.
        Assert.Equal(0, GameController.Of(app.Scene).currentScreen);
        app.Settle();
        Assert.Equal(0, app.Menu().currentButtonIndex);
    }

    [Fact]
    public void AfterTwoDenialsAllowOpensTheSettingsPageAndNoDialog()
    {
        using var app = MenuFixture.Start(permissions: "ask");
        for (int i = 0; i < 2; i++)
        {
            // The screen is entered anew each time, since a denial closes the panel and goes back
            // to screen 0.
            Enter(app, 1);
            app.Driver.Tap("Canvas/PermissionPanel/RequestPermissionButton");
            app.Driver.Tap("SystemPermissionDialog/Card/DenyButton");
            app.Settle();
        }
        Assert.Equal(2, app.Services.Prefs.GetInt(MicKey));
        Assert.Equal(2, app.System().DialogsShown);

        Enter(app, 1);
        app.Driver.Tap("Canvas/PermissionPanel/RequestPermissionButton");

        // Still 2: the third request went to the settings page without opening a dialog first.
        Assert.Equal(2, app.System().DialogsShown);
        Assert.False(Shown(app, "SystemPermissionDialog"));
        Assert.True(Shown(app, "AppSettingsPage"));
        Assert.True(app.Log.Has(LogLevel.Information, "Opened app settings"));
        // The request stays pending while the page is open, so that the return from it can still
        // be judged as a grant or a denial.
        Assert.True(app.Panel().hasRequestedPermission);

        // Coming back without a grant is a further denial.
        app.Driver.Tap("AppSettingsPage/Header/BackButton");
        Assert.Equal(3, app.Services.Prefs.GetInt(MicKey));
        Assert.Equal(0, GameController.Of(app.Scene).currentScreen);
        Assert.False(Shown(app, "Canvas/PermissionPanel"));
    }

    [Fact]
    public void GrantOnTheSettingsPageRestartsTheScreen()
    {
        using var app = MenuFixture.Start(permissions: "ask");
        // Writes the count of two denials directly, which sends the next request to the settings
        // page without playing the refusals.
        app.Services.Prefs.SetInt(MicKey, 2);
        Enter(app, 1);
        app.Driver.Tap("Canvas/PermissionPanel/RequestPermissionButton");
        GameController.Of(app.Scene).currentScreen = -1; // only a restart sets it back to 1

        app.Driver.Tap("AppSettingsPage/**/MicrophonePermissionSwitch");
        app.Driver.Frame();
        // The restart comes from the frame after the switch, while the settings page is still open
        // and before Back is tapped.
        Assert.Equal(1, GameController.Of(app.Scene).currentScreen);
        Assert.False(app.Panel().hasRequestedPermission);
        Assert.False(Shown(app, "Canvas/PermissionPanel"));

        app.Driver.Tap("AppSettingsPage/Header/BackButton");
        Assert.False(Shown(app, "AppSettingsPage"));
        Assert.Equal(1, GameController.Of(app.Scene).currentScreen);
        // The count stays at 2: returning with a grant adds no denial, and the grant does not
        // clear the earlier ones.
        Assert.Equal(2, app.Services.Prefs.GetInt(MicKey));
        Assert.True(app.Services.Permissions.HasPermission("android.permission.RECORD_AUDIO"));
        Assert.False(app.Services.Permissions.HasPermission("android.permission.CAMERA"));
    }

    [Fact]
    public void AllowingTheCameraRestartsTheEyeScreen()
    {
        using var app = MenuFixture.Start(permissions: "ask");
        Enter(app, 2);
        var eye = app.Scene.FindComponent<VeriMark.Scan.CameraEyeScanner>();
        // False before the grant, so the true further down can only come from the restart that the
        // Allow tap sets off.
        Assert.False(eye.loadCamera);
        app.Driver.Tap("Canvas/PermissionPanel/RequestPermissionButton");
        app.Driver.Tap("SystemPermissionDialog/Card/AllowButton");
        Assert.True(eye.loadCamera);
        Assert.Equal(2, GameController.Of(app.Scene).currentScreen);
        Assert.False(Shown(app, "Canvas/PermissionPanel"));
        Assert.False(app.Services.Prefs.HasKey(CamKey));
    }

    [Fact]
    public void CameraAndMicrophoneCountersAreIndependent()
    {
        using var app = MenuFixture.Start(permissions: "ask");
        // Two camera denials would send this microphone request to the settings page if the
        // counters were shared.
        app.Services.Prefs.SetInt(CamKey, 2);
        Enter(app, 1);
        app.Driver.Tap("Canvas/PermissionPanel/RequestPermissionButton");
        Assert.True(Shown(app, "SystemPermissionDialog"));
        Assert.False(Shown(app, "AppSettingsPage"));
        Assert.Equal("Allow VeriMark to record audio?", app.Get<Text>("SystemPermissionDialog/Card/Question").Value);
        app.Driver.Tap("SystemPermissionDialog/Card/AllowButton");
        Assert.Equal(1, GameController.Of(app.Scene).currentScreen);
        Assert.False(app.Services.Prefs.HasKey(MicKey));
        // The microphone's grant leaves the camera's count as it was.
        Assert.Equal(2, app.Services.Prefs.GetInt(CamKey));
    }

    [Fact]
    public void AGrantSeenOnAFrameEndsTheRequestAndALaterFocusGainDoesNothing()
    {
        using var app = MenuFixture.Start(permissions: "ask");
        Enter(app, 1);
        app.Driver.Tap("Canvas/PermissionPanel/RequestPermissionButton");
        // A value no screen has, so that the 1 expected below proves a restart and not merely an
        // unchanged number.
        GameController.Of(app.Scene).currentScreen = -1;

        // Granted elsewhere, with no focus change reaching the app.
        app.System().SetFromSettings("android.permission.RECORD_AUDIO", true);
        app.Driver.Frame();
        // The frame alone notices the grant and closes the request; no focus event has been sent
        // yet.
        Assert.False(app.Panel().hasRequestedPermission);
        Assert.Equal(1, GameController.Of(app.Scene).currentScreen);
        Assert.False(Shown(app, "Canvas/PermissionPanel"));

        app.Driver.Focus(true);
        app.Settle();
        Assert.Equal(1, GameController.Of(app.Scene).currentScreen);
        // With the request already ended, the focus gain finds nothing pending and so counts no
        // denial.
        Assert.False(app.Services.Prefs.HasKey(MicKey));
    }

    [Fact]
    public void AnAnswerWithoutAFocusChangeKeepsTheRequestPending()
    {
        // Refused for good: the system answers at once, with no dialog and no focus change.
        using var app = MenuFixture.Start(permissions: "denied");
        Enter(app, 2);
        app.Driver.Tap("Canvas/PermissionPanel/RequestPermissionButton");
        // Lets time pass to show that the request does not run out by itself.
        app.Driver.Wait(2);

        Assert.Equal(0, app.System().DialogsShown);
        // Without a grant, the request ends through returning focus or the panel's own button.
        // Neither has happened, so it is still pending and no denial is counted.
        Assert.True(app.Panel().hasRequestedPermission);
        Assert.True(Shown(app, "Canvas/PermissionPanel"));
        Assert.False(app.Services.Prefs.HasKey(CamKey));

        // The panel's own refusal button ends the request and returns to screen 0, but leaves the
        // counter alone.
        app.Driver.Tap("Canvas/PermissionPanel/PermissionDeniedButton");
        Assert.False(app.Panel().hasRequestedPermission);
        Assert.False(Shown(app, "Canvas/PermissionPanel"));
        Assert.Equal(0, GameController.Of(app.Scene).currentScreen);
        Assert.False(app.Services.Prefs.HasKey(CamKey));
    }

    /// <summary>
    /// A service that grants nothing, ignores requests and throws when the settings page is opened,
    /// so that the app's handling of that failure can be reached.
    /// </summary>
    private sealed class NoSettingsPage : IPermissionService
    {
        public bool HasPermission(string permission) => false;
        public void RequestPermission(string permission) { }
        public void OpenAppSettings() => throw new InvalidOperationException("no settings app");
    }

    [Fact]
    public void AFailedSettingsPageIsLoggedAndTheRequestStaysPending()
    {
        var options = new PlatformOptions();
        // The host is assembled by hand here because the service and the preferences must be in
        // place before Build.
        using var app = new AppHost(options: options);
        app.Services.Permissions = new NoSettingsPage();
        app.Services.Prefs.SetString("PreferredLanguage", "en");
        app.Services.Prefs.SetInt(MicKey, 2);
        app.Build();
        // Adds a controller only if the built scene has no live one, and then fills just those
        // links that are still null, so a complete scene is left as it is.
        if (!SingleInstance.IsLive(GameController.Of(app.Scene))) app.Scene.CreateRoot("TestController").AddComponent<GameController>();
        GameController.Of(app.Scene).permissionPanelScript ??= app.Panel();
        GameController.Of(app.Scene).horizontalMenuScript ??= app.Menu();
        app.Start();

        GameController.Of(app.Scene).CheckForPermission("microphone");
        app.Driver.Frame();
        // Called on the panel directly instead of by a tap. With the count at 2 it takes the
        // settings route, where the service throws; the exception must not reach this test.
        app.Panel().RequestPermission();

        Assert.True(app.Log.Has(LogLevel.Error, "Failed to open settings page: no settings app"));
        Assert.False(app.Log.Contains("Opened app settings"));
        Assert.True(app.Panel().hasRequestedPermission);
        // The page never opened and no focus came back, so there was no return to count as a
        // denial.
        Assert.Equal(2, app.Services.Prefs.GetInt(MicKey));
    }
}
