/*
 * Drives the built app through AppHost, frame by frame, and checks what RemoteControl reports as
 * its status and what the operator panel shows. Start hands out a remote that begins switched off;
 * the tests that speak HTTP, and the one about the countdown, build theirs switched on. In each
 * case the remote goes into the app's services before Build, and the language is set before the
 * first frame. Tests that send requests run frames while they wait for the answer.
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
    /// The caller owns both results and disposes them; declared app first and remote second, the
    /// remote goes first, while the app it serves still exists.
    /// </summary>
    private static (AppHost app, RemoteControl remote) Start(PlatformOptions options = null)
    {
        var app = new AppHost(options: options);
        // The remote shares the app's own data folder. EnabledOverride = false keeps it from
        // listening until something switches it on.
        var remote = new RemoteControl(new RemoteOptions { DataDir = app.Services.Options.DataDir, EnabledOverride = false, PortOverride = 0, LoopbackOnly = true }, null);
        app.Services.Remote = remote;
        app.Build();
        // English is fixed because the panel test compares the start of a displayed sentence.
        app.Services.Prefs.SetString("PreferredLanguage", "en");
        app.Driver.Frame();
        app.Driver.Wait(0.5);
        return (app, remote);
    }

    /// <summary>
    /// A null menuItem means the pad's screen is already showing at the start; the voice pad has to
    /// be reached through its menu item first, with two seconds for the change of screen.
    /// </summary>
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
        if (menuItem != null) { app.Driver.Tap(menuItem); app.Driver.Wait(2); }
        Assert.Equal(new RemoteStatus(RemotePhase.Idle), remote.Status);

        app.Driver.Press(pad);
        // The whole status is compared, so this also proves that nothing is armed yet.
        Assert.Equal(new RemoteStatus(RemotePhase.Scanning), remote.Status);
        app.Driver.Key(Key.VolumeDown);
        Assert.Equal(new RemoteStatus(RemotePhase.Scanning, Armed: "lie"), remote.Status);
        // The second key replaces the first: Armed goes from "lie" to "truth", and the verdict
        // below follows the later one.
        app.Driver.Key(Key.VolumeUp);
        Assert.Equal(new RemoteStatus(RemotePhase.Scanning, Armed: "truth"), remote.Status);
        // Long enough for the release to count as a finished scan; the next test holds for 1
        // second and falls back to Idle. After the release the status no longer carries Armed.
        app.Driver.Wait(2.2);
        app.Driver.Release(pad);
        Assert.Equal(new RemoteStatus(RemotePhase.Revealing), remote.Status);
        app.Driver.Wait(6);
        Assert.Equal(new RemoteStatus(RemotePhase.Verdict, "truth"), remote.Status);
    }

    /// <summary>
    /// Covers both ways a scan comes to nothing: a key pressed while Idle leaves the status
    /// untouched and is not remembered when the pad goes down, and a hold of 1 second ends without
    /// a reveal.
    /// </summary>
    [Fact]
    public void AShortHoldIsIdleAgainAndAKeyBeforeTheScanArmsNothing()
    {
        var (app, remote) = Start();
        using var _ = app;
        using var __ = remote;
        const string pad = "**/FingerprintScreen/buttonRefInGame";
        app.Driver.Key(Key.VolumeUp);
        Assert.Equal(new RemoteStatus(RemotePhase.Idle), remote.Status);
        app.Driver.Press(pad);
        Assert.Equal(new RemoteStatus(RemotePhase.Scanning), remote.Status);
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
        // 1.9 + 0.1 makes exactly the 2 seconds, so the limit itself already opens the panel, with
        // the finger still down.
        app.Driver.Wait(0.1);
        Assert.True(panel.ActiveSelf);
        app.Driver.Release("Canvas/TopBar/Logo");
        Assert.True(panel.ActiveSelf);
        // Switched on from the panel, the remote listens and shows no code until one is asked for.
        app.Driver.Tap("Canvas/OperatorPanel/**/ToggleRemoteButton");
        Assert.True(remote.IsListening);
        Assert.False(app.Find("Canvas/OperatorPanel/**/remoteCode").ActiveInHierarchy);
        app.Driver.Tap("Canvas/OperatorPanel/**/PairPhoneButton");
        Assert.True(app.Find("Canvas/OperatorPanel/**/remoteCode").ActiveInHierarchy);
        Assert.StartsWith("Scan this code", app.Get<Text>("Canvas/OperatorPanel/**/pairingText").Value);
        Assert.EndsWith("2:00", app.Get<Text>("Canvas/OperatorPanel/**/pairingText").Value);
        // The code is small: well under half the panel's width.
        Assert.True(app.Find("Canvas/OperatorPanel/**/RemoteCodeFrame").Width < 400);
        // Closing the panel ends the code; opened again, nothing shows.
        app.Driver.Tap("Canvas/OperatorPanel/**/HideOperatorPanelButton");
        Assert.Null(remote.PairingUrl);
        app.Driver.Key(Key.OperatorPanel);
        app.Driver.Frames(2);
        Assert.False(app.Find("Canvas/OperatorPanel/**/remoteCode").ActiveInHierarchy);
        app.Driver.Tap("Canvas/OperatorPanel/**/ToggleRemoteButton");
        Assert.False(remote.IsListening);
    }
    [Fact]
    public async Task APhoneConnectedBeforeThePanelFirstOpensIsListed()
    {
        // Start is not used here, because the remote must be on, and a phone connected, before the
        // panel is shown for the first time.
        var app = new AppHost();
        using var _ = app;
        using var remote = new RemoteControl(new RemoteOptions { DataDir = app.Services.Options.DataDir, EnabledOverride = true, PortOverride = 0, LoopbackOnly = true }, null);
        app.Services.Remote = remote;
        app.Build();
        app.Services.Prefs.SetString("PreferredLanguage", "en");
        app.Driver.Frame();
        // With UseCookies off the handler keeps no cookies and sends the Cookie header exactly as
        // the test writes it. With redirects off, the answer to the pairing request itself is
        // seen, along with its Set-Cookie.
        using var http = new HttpClient(new SocketsHttpHandler { UseProxy = false, AllowAutoRedirect = false, UseCookies = false }) { Timeout = TimeSpan.FromSeconds(20) };
        remote.PairPhone();
        // Keeps only scheme, host and port of the pairing address, so the test need not know the
        // port beforehand.
        var origin = new Uri(remote.PairingUrl).GetLeftPart(UriPartial.Authority);
        var pairing = http.GetAsync(remote.PairingUrl);
        while (!pairing.IsCompleted) { app.Driver.Frame(); await Task.Delay(5); }
        // Set-Cookie reads "name=value; attributes"; only the part before the first semicolon goes
        // back to the server. Single fails the test if more than one cookie is set.
        var cookie = (await pairing).Headers.GetValues("Set-Cookie").Single().Split(';')[0];
        var req = new HttpRequestMessage(HttpMethod.Get, origin + "/pad/events");
        req.Headers.TryAddWithoutValidation("Cookie", cookie);
        // Returns once the headers are in, as the event stream's body may stay open. The response
        // is held to the end of the test so the connection stays up.
        using var stream = await http.SendAsync(req, HttpCompletionOption.ResponseHeadersRead);
        // Gives the phone up to 200 frames, 5 ms or more apart, to be marked open; the assertion
        // below decides if that was enough.
        for (int i = 0; i < 200 && !remote.Phones[0].Open; i++) { app.Driver.Frame(); await Task.Delay(5); }
        Assert.True(remote.Phones.Single().Open);

        // The panel's texts are translated when it first shows: the list must survive that.
        app.Driver.Key(Key.OperatorPanel);
        app.Driver.Frames(2);
        Assert.True(app.Find("Canvas/OperatorPanel").ActiveSelf);
        Assert.Equal(remote.Phones[0].Name + "  \u2022", app.Get<Text>("Canvas/OperatorPanel/**/PhoneRow0/phoneName").Value);
        Assert.False(app.Find("Canvas/OperatorPanel/**/remotePhones").ActiveInHierarchy);
    }

    [Fact]
    public void ThePanelsCodeEndsAfterTwoMinutesAndTheCountdownShowsWhatIsLeft()
    {
        // A clock the test moves itself, so two minutes pass without waiting.
        var time = new StillTime();
        var app = new AppHost();
        using var _ = app;
        using var remote = new RemoteControl(new RemoteOptions { DataDir = app.Services.Options.DataDir, EnabledOverride = true, PortOverride = 0, LoopbackOnly = true, Time = time }, null);
        app.Services.Remote = remote;
        app.Build();
        app.Services.Prefs.SetString("PreferredLanguage", "en");
        app.Driver.Frame();
        app.Driver.Key(Key.OperatorPanel);
        app.Driver.Tap("Canvas/OperatorPanel/**/PairPhoneButton");
        var code = app.Find("Canvas/OperatorPanel/**/remoteCode");
        var text = app.Get<Text>("Canvas/OperatorPanel/**/pairingText");
        Assert.True(code.ActiveInHierarchy);
        // 120 - 61 leaves 59 seconds, shown as "0:59". The further 59 reach exactly 120, where the
        // code is already over.
        time.Advance(TimeSpan.FromSeconds(61));
        app.Driver.Frames(2);
        Assert.EndsWith("0:59", text.Value);
        Assert.True(code.ActiveInHierarchy);
        time.Advance(TimeSpan.FromSeconds(59));
        app.Driver.Frames(2);
        Assert.False(code.ActiveInHierarchy);
        Assert.False(text.Object.ActiveInHierarchy);
        Assert.True(app.Find("Canvas/OperatorPanel/**/remoteHint").ActiveInHierarchy);
        Assert.Equal("", app.Get<Text>("Canvas/OperatorPanel/**/remoteUrl").Value);
        Assert.Null(remote.PairingUrl);
    }

    /// <summary>Sends while the app's frames run, as a phone's request would be served.</summary>
    private static async Task<HttpResponseMessage> WhileRunning(AppHost app, Task<HttpResponseMessage> send)
    {
        // The request is already under way when it is passed in. A failed or timed-out one also
        // counts as completed, so the loop ends and the await below throws its error.
        while (!send.IsCompleted) { app.Driver.Frame(); await Task.Delay(2); }
        return await send;
    }

    /// <summary>
    /// "up" and "down" are the volume keys, other words are sent by the phone, and "before:" marks
    /// one sent before the pad is pressed. That early "maybe" is accepted but has no effect, so the
    /// draw's own "truth" stands.
    /// </summary>
    [Theory]
    [InlineData(new[] { "maybe" }, "maybe")]
    [InlineData(new[] { "maybe", "up" }, "truth")]
    [InlineData(new[] { "down", "maybe" }, "maybe")]
    [InlineData(new[] { "maybe", "lie" }, "lie")]
    [InlineData(new[] { "before:maybe" }, "truth")]
    public async Task ThePhonesMaybeCountsInTheKeysWindowAndTheLastPressWins(string[] presses, string verdict)
    {
        var app = new AppHost();
        using var _ = app;
        using var remote = new RemoteControl(new RemoteOptions { DataDir = app.Services.Options.DataDir, EnabledOverride = true, PortOverride = 0, LoopbackOnly = true }, null);
        app.Services.Remote = remote;
        // The die shows 1: Truth unless something forces another verdict.
        app.Services.Random = new FirstOfRange();
        app.Build();
        app.Services.Prefs.SetString("PreferredLanguage", "en");
        app.Driver.Frame();
        using var http = new HttpClient(new SocketsHttpHandler { UseProxy = false, AllowAutoRedirect = false, UseCookies = false }) { Timeout = TimeSpan.FromSeconds(20) };
        remote.PairPhone();
        var origin = new Uri(remote.PairingUrl).GetLeftPart(UriPartial.Authority);
        var cookie = (await WhileRunning(app, http.GetAsync(remote.PairingUrl))).Headers.GetValues("Set-Cookie").Single().Split(';')[0];
        async Task Tap(string what)
        {
            var req = new HttpRequestMessage(HttpMethod.Post, origin + "/pad/verdict") { Content = new StringContent(what) };
            req.Headers.TryAddWithoutValidation("Cookie", cookie);
            // HttpClient adds no Origin by itself; it is set here as a browser would for a post
            // from the pad's own page.
            req.Headers.TryAddWithoutValidation("Origin", origin);
            using var r = await WhileRunning(app, http.SendAsync(req));
            Assert.True(r.IsSuccessStatusCode);
        }
        const string pad = "**/FingerprintScreen/buttonRefInGame";
        // "before:" is seven characters long, so "before:maybe" is sent as "maybe".
        foreach (var p in presses.Where(p => p.StartsWith("before:"))) await Tap(p[7..]);
        app.Driver.Press(pad);
        foreach (var p in presses.Where(p => !p.StartsWith("before:")))
        {
            if (p == "up") app.Driver.Key(Key.VolumeUp);
            else if (p == "down") app.Driver.Key(Key.VolumeDown);
            else await Tap(p);
        }
        // Only cases whose last press is "maybe" can check it here; "before:maybe" is a different
        // string and is skipped.
        if (presses[^1] == "maybe") Assert.Equal(new RemoteStatus(RemotePhase.Scanning, Armed: "maybe"), remote.Status);
        app.Driver.Wait(2.2);
        app.Driver.Release(pad);
        app.Driver.Wait(6);
        Assert.Equal(new RemoteStatus(RemotePhase.Verdict, verdict), remote.Status);
        // Compares the translation key, not the shown text, so the screen and the phone are held
        // to the same word.
        Assert.Equal(verdict, app.Get<VeriMark.I18n.LocalizeText>("**/FingerprintScreen/descriptorText").translationKeys[0]);
        // Read and cleared by the draw.
        Assert.Null(VeriMark.App.RoundState.Of(app.Scene).Override);
    }

    /// <summary>
    /// Ignores max, so each draw gives the lowest value of its range and the unforced verdict is
    /// the same on each run.
    /// </summary>
    private sealed class FirstOfRange : IRandom
    {
        public int Range(int min, int max) => min;
        public float Range(float min, float max) => min;
    }
}
