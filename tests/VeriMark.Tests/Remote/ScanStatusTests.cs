/*
 * Drives a whole app through simulated presses, keys and waits, and checks what the remote control
 * reports back. Start builds an app whose remote begins switched off; the scan tests then compare
 * the status after each step, so the order of the steps is itself under test. The panel test
 * switches the remote on and off from inside the app. The last test builds its own host with the
 * remote enabled, because it needs a live HTTP connection.
 */
using VeriMark.Platform;
using VeriMark.Remote;
using VeriMark.Tests.Support;
using Xunit;

namespace VeriMark.Tests.Remote;

/// <summary>What the phone page is told while the real app scans, with the remote switched off (no server needed).</summary>
public class ScanStatusTests
{
    /// <summary>
    /// Sets the remote on the services before Build, and the language before the first frame. The
    /// caller owns both results; declared as app, then remote, they are disposed in reverse, so the
    /// remote goes first.
    /// </summary>
    private static (AppHost app, RemoteControl remote) Start(PlatformOptions options = null)
    {
        var app = new AppHost(options: options);
        var remote = new RemoteControl(new RemoteOptions { DataDir = app.Services.Options.DataDir, EnabledOverride = false, PortOverride = 0, LoopbackOnly = true }, null);
        app.Services.Remote = remote;
        app.Build();
        app.Services.Prefs.SetString("PreferredLanguage", "en");
        app.Driver.Frame();
        app.Driver.Wait(0.5);
        return (app, remote);
    }

    [Theory]
    [InlineData("**/FingerprintScreen/buttonRefInGame", null)]
    [InlineData("**/VoiceScreen/buttonRefInGame", "**/VoiceMenuItem")]
    public void TheScanOpensTheWindowTheDrawClosesItAndTheRevealEndsOnTheVerdict(string pad, string menuItem)
    {
        var options = new PlatformOptions();
        options.Devices["permissions"] = "granted";
        options.Devices["mic"] = "none";
        var (app, remote) = Start(options);
        using var _ = app;
        using var __ = remote;
        // The fingerprint row has no menu item, since its screen is already showing after Start.
        if (menuItem != null) { app.Driver.Tap(menuItem); app.Driver.Wait(2); }
        Assert.Equal(new RemoteStatus(RemotePhase.Idle), remote.Status);

        app.Driver.Press(pad);
        Assert.Equal(new RemoteStatus(RemotePhase.Scanning), remote.Status);
        app.Driver.Key(Key.VolumeDown);
        Assert.Equal(new RemoteStatus(RemotePhase.Scanning, Armed: "lie"), remote.Status);
        // The later key replaces the earlier one: "lie" becomes "truth", and "truth" is what the
        // verdict shows at the end.
        app.Driver.Key(Key.VolumeUp);
        Assert.Equal(new RemoteStatus(RemotePhase.Scanning, Armed: "truth"), remote.Status);
        app.Driver.Wait(2.2);
        app.Driver.Release(pad);
        // The expected status names no armed answer, so the reveal must not give it away.
        Assert.Equal(new RemoteStatus(RemotePhase.Revealing), remote.Status);
        app.Driver.Wait(6);
        Assert.Equal(new RemoteStatus(RemotePhase.Verdict, "truth"), remote.Status);
    }

    [Fact]
    public void AShortHoldIsIdleAgainAndAKeyBeforeTheScanArmsNothing()
    {
        var (app, remote) = Start();
        using var _ = app;
        using var __ = remote;
        const string pad = "**/FingerprintScreen/buttonRefInGame";
        // Pressed before any scan, the key must not carry over: the scan that follows starts with
        // nothing armed.
        app.Driver.Key(Key.VolumeUp);
        Assert.Equal(new RemoteStatus(RemotePhase.Idle), remote.Status);
        app.Driver.Press(pad);
        Assert.Equal(new RemoteStatus(RemotePhase.Scanning), remote.Status);
        // One second is too short for a verdict, while the 2.2 seconds of the test above are
        // enough.
        app.Driver.Wait(1);
        app.Driver.Release(pad);
        Assert.Equal(new RemoteStatus(RemotePhase.Idle), remote.Status);
    }

    [Fact]
    public void TheOperatorPanelOpensOnlyAfterTwoSecondsOnTheLogo()
    {
        var (app, remote) = Start();
        using var _ = app;
        using var __ = remote;
        var panel = app.Find("Canvas/OperatorPanel");
        app.Driver.Press("Canvas/TopBar/Logo");
        app.Driver.Wait(1.9);
        Assert.False(panel.ActiveSelf);
        // 1.9 + 0.1 reaches exactly two seconds, so the limit itself must already open the panel.
        app.Driver.Wait(0.1);
        Assert.True(panel.ActiveSelf);
        app.Driver.Release("Canvas/TopBar/Logo");
        Assert.True(panel.ActiveSelf);
        // Switched on from the panel, the remote listens; off, it does not, and the choice is kept.
        app.Driver.Tap("Canvas/OperatorPanel/**/ToggleRemoteButton");
        Assert.True(remote.IsListening);
        Assert.True(app.Find("Canvas/OperatorPanel/**/remoteCode").ActiveInHierarchy);
        app.Driver.Tap("Canvas/OperatorPanel/**/ToggleRemoteButton");
        Assert.False(remote.IsListening);
        Assert.False(app.Find("Canvas/OperatorPanel/**/remoteCode").ActiveInHierarchy);
    }
    [Fact]
    public async Task APhoneConnectedBeforeThePanelFirstOpensIsListed()
    {
        var app = new AppHost();
        using var _ = app;
        using var remote = new RemoteControl(new RemoteOptions { DataDir = app.Services.Options.DataDir, EnabledOverride = true, PortOverride = 0, LoopbackOnly = true }, null);
        app.Services.Remote = remote;
        app.Build();
        app.Services.Prefs.SetString("PreferredLanguage", "en");
        app.Driver.Frame();
        using var http = new HttpClient(new SocketsHttpHandler { UseProxy = false }) { Timeout = TimeSpan.FromSeconds(20) };
        // Returns once the headers are in; waiting for the whole body would hang on an event
        // stream that stays open. The response is kept until the test ends, which keeps the phone
        // connected.
        using var stream = await http.GetAsync(remote.PairingUrl + "/events", HttpCompletionOption.ResponseHeadersRead);
        // Polls for up to 200 rounds of at least 5 ms, running a frame in each so the app keeps
        // moving while the connection arrives.
        for (int i = 0; i < 200 && remote.Phones.Count == 0; i++) { app.Driver.Frame(); await Task.Delay(5); }
        Assert.Single(remote.Phones);

        // The panel's texts are translated when it first shows: the list must survive that.
        app.Driver.Key(Key.OperatorPanel);
        app.Driver.Frames(2);
        Assert.True(app.Find("Canvas/OperatorPanel").ActiveSelf);
        Assert.Equal(remote.Phones[0], app.Get<Text>("Canvas/OperatorPanel/**/remotePhones").Value);
    }
}
