/*
 * Checks permission handling at two levels. Some tests start a whole app through MenuFixture, ask
 * for a permission or open the settings page, run a frame and then inspect or tap the scene.
 * Others build PermissionSystem objects directly over a temporary folder, where a second object on
 * the same folder plays the next program run and knows only what the file holds. The folder path
 * and the log provider are instance fields, and xUnit makes a new instance for each test case, so
 * cases share neither.
 */
using VeriMark.App;
using Microsoft.Extensions.Logging;
using VeriMark.Platform;
using VeriMark.Platform.Desktop;
using Xunit;

namespace VeriMark.Tests.App;

public class PermissionSystemTests : IDisposable
{
    /// <summary>
    /// Names a folder but does not create it; a test that needs a file there beforehand has to
    /// create the directory itself.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "verimark-perm-" + Guid.NewGuid().ToString("N"));
    private readonly InMemoryLoggerProvider _log = new();
    /// <summary>
    /// Each read builds a new factory, yet all of them write to the same _log, so a message can be
    /// found there whichever factory carried it.
    /// </summary>
    private ILoggerFactory Factory => LoggerFactory.Create(b => b.AddProvider(_log));

    /// <summary>
    /// A test that never wrote to the folder leaves nothing to delete; the
    /// DirectoryNotFoundException that follows is an IOException and is swallowed here.
    /// </summary>
    public void Dispose() { try { Directory.Delete(_dir, true); } catch (IOException) { } }

    [Theory]
    [InlineData("de-DE", "VeriMark erlauben, Audioaufnahmen zu machen?", "Nicht zulassen")]
    [InlineData("pt-BR", "Permitir que o VeriMark grave áudio?", "Não permitir")]
    [InlineData("zh-Hans-CN", "要允许 VeriMark 录制音频吗？", "不允许")]
    [InlineData("ja-JP", "VeriMark に音声の録音を許可しますか？", "許可しない")]
    [InlineData("sv-SE", "Allow VeriMark to record audio?", "Don't allow")]
    public void TheDialogSpeaksTheDeviceLanguageWhereTheAppHasOne(string locale, string question, string deny)
    {
        // Full locale tags go in, region and script included, so the lookup has to get from
        // "zh-Hans-CN" to the Chinese text by itself; "sv-SE" is the row that falls back to
        // English.
        using var app = MenuFixture.Start(permissions: "ask", locale: locale);
        app.Services.Permissions.RequestPermission(PermissionNames.RecordAudio);
        app.Driver.Frame();
        Assert.Equal(question, app.Get<Text>("SystemPermissionDialog/Card/Question").Value);
        Assert.Equal(deny, app.Get<Text>("SystemPermissionDialog/Card/DenyButton/Text").Value);
    }

    [Theory]
    [InlineData("dialog")]
    [InlineData("settings")]
    public void TheSystemFontWithTheMachinesCjkFacesIsTakenOnlyWhenAPageIsFirstShown(string page)
    {
        using var app = MenuFixture.Start(permissions: "ask", locale: "ja-JP");
        app.Driver.Wait(1);
        // Nothing asked yet: the machine's faces (megabytes resident) are not opened.
        Assert.NotEqual("systemFont", app.Get<Text>("SystemPermissionDialog/Card/Question").Font?.Name);
        // The lookup answers under this key even before loading, with a font of another name, so
        // names are compared instead of testing for null.
        Assert.NotEqual("systemFont", app.Scene.Services.Fonts.Get("systemFont").Name);

        if (page == "dialog") app.Services.Permissions.RequestPermission(PermissionNames.Camera);
        else app.Services.Permissions.OpenAppSettings();
        app.Driver.Frame();
        Assert.Equal("systemFont", app.Get<Text>("SystemPermissionDialog/Card/Question").Font?.Name);
        // Both pages are checked in both cases: whichever is shown first brings the font to the
        // other as well, though that one is still closed.
        Assert.Equal("systemFont", app.Get<Text>("AppSettingsPage/MicrophonePermissionRow/Label").Font?.Name);
    }

    [Fact]
    public void AnswersOutliveTheRunInTheirOwnFile()
    {
        // Null as the third argument means no start state from the command line, which leaves the
        // saved answers in charge.
        var first = new PermissionSystem(new FolderData(_dir), Factory, null, "ask");
        first.RequestPermission(PermissionNames.Camera);
        first.Answer(true);
        first.RequestPermission(PermissionNames.RecordAudio);
        first.Answer(false);
        Assert.True(File.Exists(Path.Combine(_dir, PermissionSystem.FileName)));

        var second = new PermissionSystem(new FolderData(_dir), Factory, null, "ask");
        Assert.True(second.HasPermission(PermissionNames.Camera));
        Assert.False(second.HasPermission(PermissionNames.RecordAudio));
        // One refusal: the system still asks.
        second.RequestPermission(PermissionNames.RecordAudio);
        // The refusal count has to survive the restart too: one refusal came from the first
        // object, the next comes from this one, and together they make the two that stop the
        // asking.
        Assert.Equal(PermissionNames.RecordAudio, second.Asking);
        second.Answer(false);
        // Two: it stops asking.
        second.RequestPermission(PermissionNames.RecordAudio);
        Assert.Null(second.Asking);

        // A start state given on the command line wins over the file.
        var third = new PermissionSystem(new FolderData(_dir), Factory, "ask", "granted");
        // The file holds a grant for the camera, so false can only come from the "ask" given as
        // start state.
        Assert.False(third.HasPermission(PermissionNames.Camera));
    }

    [Fact]
    public void ADamagedFileIsSetAsideAndEveryPermissionIsAskedAgain()
    {
        Directory.CreateDirectory(_dir);
        File.WriteAllText(Path.Combine(_dir, PermissionSystem.FileName), "{ not json");
        // "granted" is passed on purpose: with it, a refusal below shows that a damaged file leads
        // to asking and not to this state.
        var system = new PermissionSystem(new FolderData(_dir), Factory, null, "granted");
        Assert.False(system.HasPermission(PermissionNames.Camera));
        Assert.True(File.Exists(Path.Combine(_dir, PermissionSystem.FileName + ".damaged")));
        Assert.True(_log.Contains("Permission answers unreadable"));
    }

    [Fact]
    public void OpeningAndAnsweringMoveTheAppsFocus()
    {
        using var app = MenuFixture.Start(permissions: "ask");
        var seen = new List<bool>();
        app.Scene.CreateRoot("FocusProbe").AddComponent(new FocusProbe(seen));
        app.Driver.Frame();

        app.Services.Permissions.RequestPermission(PermissionNames.Camera);
        app.Driver.Frame();
        app.Driver.Tap("SystemPermissionDialog/Card/AllowButton");
        app.Services.Permissions.OpenAppSettings();
        app.Driver.Frame();
        app.Driver.Tap("AppSettingsPage/Header/BackButton");

        // The request takes the focus (false), Allow returns it (true), the settings page takes it
        // (false) and Back returns it (true). The whole list is compared, so a focus event at
        // start-up or a repeated one would fail as well.
        Assert.Equal(new[] { false, true, false, true }, seen);
    }

    [Fact]
    public void EscapeRefusesTheDialogAndLeavesTheSettingsPage()
    {
        using var app = MenuFixture.Start(permissions: "ask");
        app.Services.Permissions.RequestPermission(PermissionNames.Camera);
        app.Driver.Frame();
        app.Driver.Key(Key.Escape);
        // Escape must both end the request and leave the permission ungranted; a null Asking alone
        // would also fit a grant.
        Assert.Null(app.System().Asking);
        Assert.False(app.Services.Permissions.HasPermission(PermissionNames.Camera));
        Assert.False(app.Find("SystemPermissionDialog").ActiveSelf);

        app.Services.Permissions.OpenAppSettings();
        app.Driver.Frame();
        app.Driver.Key(Key.Escape);
        Assert.False(app.System().SettingsOpen);
    }

    [Fact]
    public void TheOsGivingFocusBackWhileTheDialogIsOpenIsNotADenial()
    {
        using var app = MenuFixture.Start(permissions: "ask");
        // Goes through the controller so that the app's own panel has a request pending; it is the
        // panel that counts denials when focus returns.
        GameController.Of(app.Scene).CheckForPermission("camera");
        app.Driver.Frame();
        app.Driver.Tap("Canvas/PermissionPanel/RequestPermissionButton");
        // The user switches to another program and back while the dialog waits.
        app.Driver.Focus(false);
        app.Driver.Focus(true);
        Assert.True(app.Panel().hasRequestedPermission);
        // The key is absent until a denial is counted, so this also rules out a stored zero.
        Assert.False(app.Services.Prefs.HasKey("num-android.permission.CAMERA-denied"));
        app.Driver.Tap("SystemPermissionDialog/Card/AllowButton");
        Assert.False(app.Panel().hasRequestedPermission);
        Assert.False(app.Find("Canvas/PermissionPanel").ActiveSelf);
    }

    [Fact]
    public void OnlyTheAppDetailsIntentOpensAPage()
    {
        using var app = MenuFixture.Start(permissions: "ask");
        var ex = Assert.Throws<InvalidOperationException>(() =>
            app.Services.Permissions.StartActivity("android.settings.WIFI_SETTINGS", "package:com.tessaline.verimark"));
        Assert.Contains("No Activity found", ex.Message);
        app.Services.Permissions.StartActivity(PermissionNames.AppDetailsSettings, "package:com.tessaline.verimark");
        Assert.True(app.System().SettingsOpen);
    }

    private sealed class FocusProbe(List<bool> seen) : Component
    {
        /// <summary>
        /// Adds to the list the test passed in, which keeps the events in order and readable after
        /// the app has moved on.
        /// </summary>
        public override void OnApplicationFocus(bool hasFocus) => seen.Add(hasFocus);
    }
}
