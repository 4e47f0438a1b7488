/*
 * Drives the permission panel end to end while SDL's disk audio and dummy camera drivers play the
 * part of the system. Start builds an app on a SystemPermissions that stores in the test's own
 * folder and records settings links instead of opening them; Enter brings up a screen's panel, and
 * a tap on the Allow button asks the device. Writing or deleting one input file decides whether
 * the microphone opens. The tests then read the screen, the panel's notice, the refusal count in
 * the preferences and the log. SDL's hints are process-wide, so they are set before a subsystem
 * starts and reset in Dispose.
 */
using Microsoft.Extensions.Logging;
using SDL;
using VeriMark.App;
using VeriMark.I18n;
using VeriMark.Platform;
using VeriMark.Platform.Backends;
using VeriMark.Platform.Desktop;
using VeriMark.Platform.Headless;
using VeriMark.Tests.Support;
using Xunit;
using static SDL.SDL3;

namespace VeriMark.Tests.App;

/// <summary>
/// The desktop's own permissions: the real system is asked through SDL (its dummy camera driver,
/// its disk audio driver whose recording file may be missing), and no stand-in dialog is drawn.
/// </summary>
[Collection(SdlAlone.Name)]
public sealed class SystemPermissionTests : IDisposable
{
    /// <summary>
    /// The preference that counts microphone refusals. It is absent until one is counted, and the
    /// tests that set it to 2 start at the step after two refusals.
    /// </summary>
    private const string MicKey = "num-android.permission.RECORD_AUDIO-denied";
    private const string Allow = "Canvas/PermissionPanel/RequestPermissionButton";

    private readonly string _dir = Path.Combine(Path.GetTempPath(), "verimark-sysperm-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Links the app asked to open, in order. Start's callback fills it, so no settings window
    /// appears during a run.
    /// </summary>
    private readonly List<string> _opened = new();
    private SdlMicrophone _mic;

    /// <summary>
    /// xUnit builds a new instance for each test case, so each one gets its own folder, link list
    /// and devices.
    /// </summary>
    public SystemPermissionTests() => Directory.CreateDirectory(_dir);

    /// <summary>
    /// The microphone goes first, before the hints and the folder it records from. The camera
    /// subsystem is quit only if DummyCameras ran, since SDL counts starts and quits and an
    /// unmatched quit could end someone else's use. A folder that cannot be deleted because of an
    /// IOException does not fail the test.
    /// </summary>
    public void Dispose()
    {
        _mic?.Dispose();
        if (_cameras)
        {
            SDL_QuitSubSystem(SDL_InitFlags.SDL_INIT_CAMERA);
            SDL_ResetHint(SDL_HINT_CAMERA_DRIVER);
        }
        SDL_ResetHint(SDL_HINT_AUDIO_DRIVER);
        SDL_ResetHint(SDL_HINT_AUDIO_DISK_INPUT_FILE);
        SDL_ResetHint(SDL_HINT_AUDIO_DISK_OUTPUT_FILE);
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// Whether this file exists is the switch between a microphone that opens and one that fails.
    /// </summary>
    private string InputFile => Path.Combine(_dir, "mic-in.raw");

    /// <summary>SDL's disk driver records from a file: while the file is missing, the device does not open.</summary>
    private SdlMicrophone DiskMicrophone()
    {
        // SDL picks its audio driver when the subsystem starts, so hints set after that would have
        // no effect and the test would reach a real device.
        Assert.True(SDL_WasInit(SDL_InitFlags.SDL_INIT_AUDIO) == 0, "audio already initialised by another test; the driver cannot be chosen");
        // Override priority makes the hint win over an environment variable of the same name.
        SDL_SetHintWithPriority(SDL_HINT_AUDIO_DRIVER, "disk", SDL_HintPriority.SDL_HINT_OVERRIDE);
        SDL_SetHintWithPriority(SDL_HINT_AUDIO_DISK_INPUT_FILE, InputFile, SDL_HintPriority.SDL_HINT_OVERRIDE);
        SDL_SetHintWithPriority(SDL_HINT_AUDIO_DISK_OUTPUT_FILE, Path.Combine(_dir, "out.raw"), SDL_HintPriority.SDL_HINT_OVERRIDE);
        return _mic = new SdlMicrophone(LoggerFactory.Create(_ => { }));
    }

    /// <summary>
    /// Set once the camera hint is in place, and tells Dispose that there is a camera subsystem to
    /// quit and a hint to reset.
    /// </summary>
    private bool _cameras;

    /// <summary>SDL's cameras through its dummy driver, which has none.</summary>
    private SdlCameraService DummyCameras()
    {
        Assert.True(SDL_WasInit(SDL_InitFlags.SDL_INIT_CAMERA) == 0, "camera already initialised by another test; the driver cannot be chosen");
        SDL_SetHintWithPriority(SDL_HINT_CAMERA_DRIVER, "dummy", SDL_HintPriority.SDL_HINT_OVERRIDE);
        _cameras = true;
        return new SdlCameraService(LoggerFactory.Create(_ => { }));
    }

    /// <summary>
    /// Writes 176,400 zero bytes. The tests depend on the file being there, not on what is heard.
    /// </summary>
    private void MicrophoneNowOpens() => File.WriteAllBytes(InputFile, new byte[44100 * 4]);

    /// <summary>
    /// A null microphone or camera leaves the fixture's own in place. The os string, not the
    /// machine running the test, decides which system's rules apply, so the macOS and Windows cases
    /// run anywhere. Two apps started in one test share the folder and therefore the stored
    /// answers.
    /// </summary>
    private AppHost Start(string os, IMicrophoneService mic = null, ICameraService camera = null) =>
        MenuFixture.Start(setup: app =>
        {
            if (mic != null) app.Services.Microphone = mic;
            if (camera != null) app.Services.Camera = camera;
            // The data folder of one user, kept across the runs of a test.
            app.Services.Permissions = new SystemPermissions(new FolderData(_dir), app.Services.LoggerFactory, os,
                url => { _opened.Add(url); return true; });
        });

    /// <summary>
    /// Screen 1 asks for the microphone and any other number for the camera. When choosing the menu
    /// item has not left the panel active, the check is made directly, so that the caller can tap
    /// Allow next.
    /// </summary>
    private static void Enter(AppHost app, int screen)
    {
        app.Menu().OnMenuItemSelected(screen);
        app.Settle();
        if (!app.Panel().Object.ActiveSelf)
            GameController.Of(app.Scene).CheckForPermission(screen == 1 ? "microphone" : "camera");
        app.Driver.Frame();
    }

    /// <summary>
    /// True only for exactly one object at the path, active along with its parents. A missing
    /// object also gives false, so a false answer does not prove that the object exists.
    /// </summary>
    private static bool Shown(AppHost app, string path) => app.Scene.FindAll(path) is [var o] && o.ActiveInHierarchy;
    private static bool Exists(AppHost app, string path) => app.Scene.FindAll(path).Count > 0;
    private static string Key(Text t) => t.GetComponent<LocalizeText>().translationKeys[0];
    /// <summary>
    /// Gives the translation key instead of the wording, so the checks hold in any language, and
    /// null while the notice is hidden.
    /// </summary>
    private static string Notice(AppHost app) => app.Panel().refusalNotice.Object.ActiveSelf ? Key(app.Panel().refusalNotice) : null;

    /// <summary>
    /// SDL_PushEvent calls the event watchers before it returns, so they have seen the event by the
    /// time the queue is flushed. The id is written through the camera member of the event union; a
    /// window event keeps its window id in the same place, which is why the focus event can pass 0
    /// here.
    /// </summary>
    private static unsafe void PushSdlEvent(SDL_EventType type, uint which)
    {
        var e = new SDL_Event();
        e.type = (uint)type;
        e.cdevice.which = (SDL_CameraID)which;
        Assert.True(SDL_PushEvent(&e), SDL_GetError());
        // Only the watchers were meant to see it; a window loop elsewhere in the process must not.
        SDL_FlushEvent(type);
    }

    /// <summary>
    /// A system without a settings page gives a null link, and HasSettingsPage must agree with
    /// that. The last two rows hold this for a system name outside the three main ones and for an
    /// empty name.
    /// </summary>
    [Theory]
    [InlineData("Windows", "android.permission.RECORD_AUDIO", "ms-settings:privacy-microphone")]
    [InlineData("Windows", "android.permission.CAMERA", "ms-settings:privacy-webcam")]
    [InlineData("macOS", "android.permission.RECORD_AUDIO", "x-apple.systempreferences:com.apple.preference.security?Privacy_Microphone")]
    [InlineData("macOS", "android.permission.CAMERA", "x-apple.systempreferences:com.apple.preference.security?Privacy_Camera")]
    [InlineData("Linux", "android.permission.RECORD_AUDIO", null)]
    [InlineData("Linux", "android.permission.CAMERA", null)]
    [InlineData("FreeBSD", "android.permission.CAMERA", null)]
    [InlineData("", "android.permission.RECORD_AUDIO", null)]
    public void TheRefusalLeadsToTheSystemsOwnPrivacySettingsWhereThereAreAny(string os, string permission, string url)
    {
        Assert.Equal(url, SystemPermissions.PrivacySettingsUrl(os, permission));
        Assert.Equal(url != null, new SystemPermissions(null, LoggerFactory.Create(_ => { }), os).HasSettingsPage);
    }

    /// <summary>
    /// With no choice given, the headless flag decides: false gives SystemPermissions and true
    /// gives PermissionSystem. A given choice wins over the flag, as in the last row, where a
    /// headless run still gets SystemPermissions.
    /// </summary>
    [Theory]
    [InlineData(false, null, typeof(SystemPermissions))]
    [InlineData(false, "system", typeof(SystemPermissions))]
    [InlineData(false, "ask", typeof(PermissionSystem))]
    [InlineData(true, null, typeof(PermissionSystem))]
    [InlineData(true, "system", typeof(SystemPermissions))]
    public void TheDesktopAsksTheSystemAndTheStandInIsForAskingRuns(bool headless, string choice, Type expected)
    {
        var options = new PlatformOptions { Headless = headless, DataDir = _dir };
        if (choice != null) options.Devices["permissions"] = choice;
        Assert.IsType(expected, PermissionBackends.Create(options, null, LoggerFactory.Create(_ => { })));
    }

    [Fact]
    public void TheDesktopDefaultShowsNoStandInDialog()
    {
        // The options leave Headless and the permissions device unset, so this takes the desktop
        // default, while the app around it still runs on the fixture's headless devices.
        using var app = MenuFixture.Start(setup: a => a.Services.Permissions =
            PermissionBackends.Create(new PlatformOptions { DataDir = _dir }, null, a.Services.LoggerFactory));
        Enter(app, 2);
        Assert.True(Shown(app, "Canvas/PermissionPanel"));
        app.Driver.Tap(Allow);
        app.Driver.Frame();

        // The headless camera draws its picture: nobody's to refuse, so it is simply allowed.
        Assert.False(Exists(app, "SystemPermissionDialog"));
        Assert.False(Exists(app, "AppSettingsPage"));
        Assert.Equal(2, GameController.Of(app.Scene).currentScreen);
        Assert.False(Shown(app, "Canvas/PermissionPanel"));
    }

    [Fact]
    public void AMicrophoneThatDoesNotOpenOnLinuxIsAFaultOfTheDeviceAndNoRefusal()
    {
        // A machine without a sound card still lists SDL's default recording device; it fails to open.
        var mic = DiskMicrophone();
        using var app = Start("Linux", mic);
        // Three rounds show that a fault is never counted: if it were, the count would reach 2
        // after the second round and the third would show the settings step instead of the fault
        // line.
        for (int round = 1; round <= 3; round++)
        {
            Enter(app, 1);
            app.Driver.Tap(Allow);
            app.Driver.Wait(1);
            Assert.False(app.Services.Prefs.HasKey(MicKey));
            Assert.True(Shown(app, "Canvas/PermissionPanel"));
            Assert.False(Exists(app, "SystemPermissionDialog"));
            Assert.Equal("permission_microphone_fault", Notice(app));
            Assert.Equal("No microphone could be opened. Connect one or free it, then tap Allow again.", app.Panel().refusalNotice.Value);
            Assert.Equal(SystemAnswer.DeviceFault, app.Services.Permissions.LastAnswer(PermissionNames.RecordAudio));
        }
        // The log must tell the same story as the panel, naming a device to connect and no
        // refusal.
        Assert.True(app.Log.Contains("No microphone could be opened: connect one or free it; nothing was refused"));
        Assert.False(app.Log.Contains("The system refuses"));
        Assert.Empty(_opened);

        // Freed, the microphone is allowed at the next Allow and the voice screen starts.
        MicrophoneNowOpens();
        // The panel is still open from the third round, so Allow is tapped again without entering
        // the screen anew.
        app.Driver.Tap(Allow);
        app.Driver.Frame();
        Assert.True(app.Services.Permissions.HasPermission(PermissionNames.RecordAudio));
        Assert.Equal(1, GameController.Of(app.Scene).currentScreen);
        Assert.False(Shown(app, "Canvas/PermissionPanel"));
    }

    /// <summary>
    /// On these systems a microphone that fails to open may have been blocked by the user, so each
    /// failure counts. Round 1 leaves the count at 1 and the toast says in use; round 2 leaves it
    /// at 2 and the toast points to the settings. Both close the panel and return to screen 0,
    /// unlike the fault on Linux, which keeps the panel open.
    /// </summary>
    [Theory]
    [InlineData("Windows", "permission_refused_settings")]
    [InlineData("macOS", "permission_refused_settings")]
    public void AMicrophoneThatDoesNotOpenWhereTheSystemHasAPermissionCountsAsRefused(string os, string secondLine)
    {
        var mic = DiskMicrophone();
        using var app = Start(os, mic);
        for (int round = 1; round <= 2; round++)
        {
            Enter(app, 1);
            app.Driver.Tap(Allow);
            app.Driver.Frame();
            Assert.Equal(round, app.Services.Prefs.GetInt(MicKey));
            Assert.Equal(0, GameController.Of(app.Scene).currentScreen);
            Assert.False(Shown(app, "Canvas/PermissionPanel"));
            Assert.False(Exists(app, "SystemPermissionDialog"));
            // Not a plain "not allowed": the device would not open, and the line says it may be held or blocked.
            Assert.Equal(round == 1 ? "permission_microphone_in_use" : secondLine, Key(app.Panel().refusalToastText));
            app.Settle();
        }
        // The last answer stays InUse even though the second toast spoke of settings: the wording
        // follows the count, the answer follows the device.
        Assert.Equal(SystemAnswer.InUse, app.Services.Permissions.LastAnswer(PermissionNames.RecordAudio));
        Assert.True(app.Log.Contains("The microphone could not be opened"));
    }

    [Fact]
    public void LinuxHasNoSettingsToOpenAndTheLogSaysSo()
    {
        // Refusals counted by an older run lead to the settings step.
        var mic = DiskMicrophone();
        using var app = Start("Linux", mic);
        // Set before the screen is entered, because the panel picks its notice from the count when
        // it opens.
        app.Services.Prefs.SetInt(MicKey, 2);
        Enter(app, 1);
        Assert.Equal("permission_where_microphone", Notice(app));
        // With a count of 2, Allow takes the settings route. There is no page to open here, so the
        // request goes on to the device, which fails, and the notice changes from where to look to
        // the fault line.
        app.Driver.Tap(Allow);
        app.Driver.Wait(1);
        Assert.Empty(_opened);
        Assert.True(Shown(app, "Canvas/PermissionPanel"));
        Assert.True(app.Panel().hasRequestedPermission);
        // Asked again on the way, the device itself is at fault, and the line says so.
        Assert.Equal("permission_microphone_fault", Notice(app));
        // The fault on the settings route must not raise the count either.
        Assert.Equal(2, app.Services.Prefs.GetInt(MicKey));
        Assert.True(app.Log.Contains("This system has no privacy settings to open for the microphone"));
        Assert.True(app.Log.Contains("No app settings to open on this system"));
        Assert.False(app.Log.Contains("Opened app settings"));

        MicrophoneNowOpens();
        app.Driver.Tap(Allow);
        app.Driver.Frame();
        Assert.True(app.Services.Permissions.HasPermission(PermissionNames.RecordAudio));
        Assert.Equal(1, GameController.Of(app.Scene).currentScreen);
        Assert.False(Shown(app, "Canvas/PermissionPanel"));
        Assert.Empty(_opened);
    }

    [Theory]
    [InlineData("Windows", "ms-settings:privacy-microphone")]
    [InlineData("macOS", "x-apple.systempreferences:com.apple.preference.security?Privacy_Microphone")]
    public void AfterTwoRefusalsTheSystemsPrivacySettingsOpenAndTheReturnAsksAgain(string os, string url)
    {
        var mic = DiskMicrophone();
        using var app = Start(os, mic);
        app.Services.Prefs.SetInt(MicKey, 2);
        Enter(app, 1);
        Assert.Equal("permission_refused_settings", Notice(app));
        app.Driver.Tap(Allow);
        app.Driver.Frame();
        // Compares the whole list, so a second opening of the same page would fail too.
        Assert.Equal(new[] { url }, _opened);
        Assert.True(app.Log.Contains("Opened the system's privacy settings: " + url));
        Assert.True(app.Panel().hasRequestedPermission);

        // The user allows it there and comes back: the window's focus returns through SDL.
        MicrophoneNowOpens();
        // The return is played on both paths: the SDL event reaches the watchers, then the driver
        // tells the app that it has focus. Allow is not tapped again, so the permission can come
        // only from the new request made on return.
        PushSdlEvent(SDL_EventType.SDL_EVENT_WINDOW_FOCUS_GAINED, 0);
        app.Driver.Focus(true);
        Assert.True(app.Services.Permissions.HasPermission(PermissionNames.RecordAudio));
        Assert.Equal(1, GameController.Of(app.Scene).currentScreen);
        Assert.False(Shown(app, "Canvas/PermissionPanel"));
        // Being allowed does not clear the earlier refusals; the count stays where it was.
        Assert.Equal(2, app.Services.Prefs.GetInt(MicKey));
    }

    /// <summary>
    /// Having no device is a third outcome beside refusal and fault. Nothing is counted, the panel
    /// stays open with its own line, and LastAnswer reports NoDevice.
    /// </summary>
    [Fact]
    public void NoMicrophoneIsNotARefusalAndThePanelSaysSo()
    {
        using var app = Start("Linux", new NoMicrophone());
        Enter(app, 1);
        app.Driver.Tap(Allow);
        app.Driver.Wait(1);

        Assert.False(app.Services.Prefs.HasKey(MicKey));
        Assert.True(Shown(app, "Canvas/PermissionPanel"));
        Assert.True(app.Panel().hasRequestedPermission);
        Assert.Equal("permission_no_microphone", Notice(app));
        Assert.Equal(SystemAnswer.NoDevice, app.Services.Permissions.LastAnswer(PermissionNames.RecordAudio));
    }

    [Fact]
    public void ACameraThatDoesNotExistLeavesTheEyeScanItsVirtualCamera()
    {
        using var app = Start("macOS", camera: DummyCameras());
        Enter(app, 2);
        app.Driver.Tap(Allow);
        app.Driver.Frame();
        // Confirms that the dummy driver is really in use, since a machine with a real camera
        // would otherwise make the rest of the test meaningless.
        Assert.Equal("dummy", SDL_GetCurrentCameraDriver());
        Assert.True(app.Services.Permissions.HasPermission(PermissionNames.Camera));
        Assert.Equal(2, GameController.Of(app.Scene).currentScreen);
        Assert.True(app.Scene.FindComponent<VeriMark.Scan.CameraEyeScanner>().loadCamera);
        Assert.Empty(_opened);
        // Allowed for this run, but nothing is stored: a camera plugged in later is asked for.
        var stored = Path.Combine(_dir, SystemPermissions.FileName);
        // The file may be absent or may hold other answers; only the camera's name must not be in
        // it. The file's text is the failure message.
        Assert.False(File.Exists(stored) && File.ReadAllText(stored).Contains(PermissionNames.Camera), File.Exists(stored) ? File.ReadAllText(stored) : "");
        // A new SystemPermissions on the same folder knows only what was stored, so it stands for
        // the next run.
        Assert.False(new SystemPermissions(new FolderData(_dir), LoggerFactory.Create(_ => { }), "macOS").HasPermission(PermissionNames.Camera));
    }

    /// <summary>
    /// Both answers take the same path up to the final event. Approved ends on screen 2 with a
    /// count of 0; denied ends on screen 0 with a count of 1.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public unsafe void ASystemThatAsksTheUserIsAnsweredBySdlsCameraEvent(bool approved)
    {
        // Events can be pushed only while this subsystem runs. The start is paired with the quit
        // in the finally block, and the app, declared inside the try, is disposed before that
        // quit.
        Assert.True(SDL_InitSubSystem(SDL_InitFlags.SDL_INIT_EVENTS), SDL_GetError());
        try
        {
            var camera = DummyCameras();
            using var app = Start("macOS", camera: camera);
            // The system's own prompt is up for camera 9001, as SDL reports it on a system that asks.
            camera.WaitForApproval((SDL_CameraID)9001, null);
            Enter(app, 2);
            app.Driver.Tap(Allow);
            app.Driver.Wait(1);
            // Pending holds the name of the permission still awaiting an answer. While it is set,
            // the panel must stay open and nothing may be counted.
            Assert.Equal(PermissionNames.Camera, ((SystemPermissions)app.Services.Permissions).Pending);
            Assert.True(Shown(app, "Canvas/PermissionPanel"));

            // Another camera's answer is not this one's.
            PushSdlEvent(SDL_EventType.SDL_EVENT_CAMERA_DEVICE_DENIED, 9002);
            app.Driver.Wait(0.5);
            Assert.NotNull(((SystemPermissions)app.Services.Permissions).Pending);
            // The window has its focus back before SDL has the answer: that is no refusal yet.
            app.Driver.Focus(true);
            Assert.True(Shown(app, "Canvas/PermissionPanel"));
            Assert.False(app.Services.Prefs.HasKey("num-android.permission.CAMERA-denied"));

            PushSdlEvent(approved ? SDL_EventType.SDL_EVENT_CAMERA_DEVICE_APPROVED : SDL_EventType.SDL_EVENT_CAMERA_DEVICE_DENIED, 9001);
            // The event only delivers the answer; the frames that follow let the app act on it,
            // clear Pending and close the panel.
            app.Driver.Frames(2);
            Assert.Null(((SystemPermissions)app.Services.Permissions).Pending);
            Assert.Equal(approved, app.Services.Permissions.HasPermission(PermissionNames.Camera));
            Assert.Equal(approved ? 2 : 0, GameController.Of(app.Scene).currentScreen);
            Assert.Equal(approved ? 0 : 1, app.Services.Prefs.GetInt("num-android.permission.CAMERA-denied"));
            Assert.False(Shown(app, "Canvas/PermissionPanel"));
        }
        finally { SDL_QuitSubSystem(SDL_InitFlags.SDL_INIT_EVENTS); }
    }

    /// <summary>
    /// Follows one stored answer through two runs: not yet allowed, allowed, remembered, then
    /// withdrawn. The two apps share a folder and a microphone, and the first is disposed before
    /// the second starts.
    /// </summary>
    [Fact]
    public void AnAllowedMicrophoneIsKeptUntilTheSystemTakesItAway()
    {
        var mic = DiskMicrophone();
        MicrophoneNowOpens();
        using (var app = Start("Linux", mic))
        {
            // Before it is allowed, nothing records: no device opens behind the panel (nor a system prompt).
            Enter(app, 1);
            // The input file exists by now, so a null here comes from the missing permission and
            // not from a device that cannot open.
            Assert.Null(mic.Start(mic.Devices[0], true, 10, 44100));
            app.Driver.Tap(Allow);
            app.Driver.Frame();
            Assert.NotNull(mic.Start(mic.Devices[0], true, 10, 44100));
            Assert.True(mic.IsRecording(mic.Devices[0]));
            // Ends the recording, so that the Start in the next run has to open the device again
            // and can meet the missing file.
            mic.End(mic.Devices[0]);
        }

        // A later run trusts the earlier answer: no panel.
        using (var again = Start("Linux", mic))
        {
            // True with no tap on Allow, so the answer can come only from what the first run
            // stored.
            Assert.True(GameController.Of(again.Scene).CheckForPermission("microphone"));
            // Until the device fails as refused: then it is asked for again.
            File.Delete(InputFile);
            // The failed opening itself withdraws the permission: Start returns null, and
            // HasPermission is false straight afterwards without a new request.
            Assert.Null(mic.Start(mic.Devices[0], true, 10, 44100));
            Assert.False(again.Services.Permissions.HasPermission(PermissionNames.RecordAudio));
            Assert.True(again.Log.Contains("The system no longer lets the app use the microphone"));
        }
        // A third instance on the same folder shows that the withdrawal reached the stored data
        // and not just the running app.
        Assert.False(new SystemPermissions(new FolderData(_dir), LoggerFactory.Create(_ => { }), "Linux").HasPermission(PermissionNames.RecordAudio));
    }

    /// <summary>Every line the panel can say of a refusal, in every language, fits the panel's line and the toast.</summary>
    [Fact]
    public void EveryRefusalLineFitsInEveryLanguage()
    {
        string[] keys =
        {
            "permission_refused", "permission_refused_settings", "permission_no_microphone", "permission_no_camera",
            "permission_microphone_in_use", "permission_camera_in_use", "permission_where_microphone", "permission_where_camera",
            "permission_microphone_fault", "permission_camera_fault",
        };
        using var app = MenuFixture.Start();
        var chooser = app.Context.Get<LanguageManager>();
        // Problems are gathered and reported together, so one run lists each line that needs a
        // shorter translation.
        var problems = new List<string>();
        foreach (var code in TranslationManager.LanguageCodes)
        {
            // The font is switched with the language because glyph widths decide the fit;
            // measuring Russian in the default font would give the wrong sizes.
            TranslationManager.Of(app.Scene).SetLanguage(code, code == "ru" ? chooser.russianFont : chooser.defaultFont);
            foreach (var text in new[] { app.Panel().refusalNotice, app.Panel().refusalToastText })
                foreach (var key in keys)
                {
                    text.GetComponent<LocalizeText>().SetTranslationKey(key);
                    // A text equal to its own key is taken as a missing translation. Without this
                    // check a short key could fit the box and pass.
                    if (text.Value == key) problems.Add($"{code} {key}: no translation");
                    var box = new System.Numerics.Vector2(text.Object.Width, text.Object.Height);
                    var r = TextLayout.LayoutIn(text, box);
                    // One unit of slack in each direction absorbs rounding in the layout: in a box
                    // 300 wide, 301 passes and 301.5 is reported.
                    if (r.Size.X > box.X + 1 || r.Size.Y > box.Y + 1)
                        problems.Add($"{code} {text.Object.Path} {key}: needs {r.Size.X:0}x{r.Size.Y:0} in {box.X:0}x{box.Y:0}");
                }
        }
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }
}
