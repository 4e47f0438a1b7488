using VeriMark.Platform;
using VeriMark.Tests.Support;
using Xunit;

namespace VeriMark.Tests.App;

/// <summary>Keyboard focus on the real scene: where each panel starts and the order Tab walks.</summary>
public class FocusTests
{
    private static string[] Names(AppHost app) => app.Scene.Focus.Order().Select(b => b.Object.Name).ToArray();

    /// <summary>
    /// Starts the app and opens one panel by activating it directly. Names beginning with "System"
    /// or "App" are looked up from the scene root, the others below Canvas. The caller owns the
    /// returned host and disposes of it.
    /// </summary>
    private static AppHost Open(string panel)
    {
        var app = AppHost.Returning();
        if (panel.StartsWith("System", StringComparison.Ordinal) || panel.StartsWith("App", StringComparison.Ordinal))
            app.Find(panel).SetActive(true);
        else
            app.Find("Canvas/" + panel).SetActive(true);
        // One frame runs before the caller looks at the focus, so the newly opened panel has been
        // taken into account.
        app.Driver.Frame();
        return app;
    }

    [Theory]
    [InlineData("SettingsPanel", "ToggleVolumeButton", "HideSettingsScreenButton,ToggleVolumeButton,ToggleVibrateButton,ToggleReduceMotionButton,ToggleVerdictPaletteButton,ToggleTapToHoldButton,ToggleCaptionsButton,ShowChooseLanguagePanelButton,ShowTipsScreenButton,OnPrivacyPolicyClickButton")]
    [InlineData("TipsPanel", "HideTipsScreenButton", "HideTipsScreenButton")]
    [InlineData("RatePanel", "LaterButton", "RateUsButton,LaterButton,NeverButton")]
    [InlineData("PermissionPanel", "RequestPermissionButton", "RequestPermissionButton,PermissionDeniedButton")]
    [InlineData("SystemPermissionDialog", "AllowButton", "AllowButton,DenyButton")]
    [InlineData("AppSettingsPage", "BackButton", "BackButton,CameraPermissionSwitch,MicrophonePermissionSwitch")]
    [InlineData("MoreGamesPanel", "SimilarGameSlot0", "CloseSimilarGamesPanelButton,SimilarGameSlot0,SimilarGameSlot1,SimilarGameSlot2,SimilarGameSlot3")]
    [InlineData("PromoInterstitialPanel", "CloseInterstitialButton", "CloseInterstitialButton,ClickInterstitialButton,InterstitialActionButton")]
    [InlineData("ChooseLanguagePanel", "OnApplyButton", "LanguageButton-en,LanguageButton-es,LanguageButton-fr,LanguageButton-de,LanguageButton-it,LanguageButton-pt,LanguageButton-ru,LanguageButton-cn,LanguageButton-jp,LanguageButton-kr,LanguageButton-pl,OnApplyButton")]
    public void EachPanelOpensOnItsDefaultAndTabWalksItInReadingOrder(string panel, string first, string order)
    {
        using var app = Open(panel);
        Assert.Equal(first, app.Scene.Focus.Current?.Object.Name);
        Assert.Equal(order.Split(','), Names(app));

        // Tab shows the ring first, then walks the order and wraps; Shift+Tab walks back.
        var names = order.Split(',');
        // This first Tab only reveals the ring and leaves the focus where it was, so the loop
        // below counts from the starting control.
        app.Driver.Key(Key.Tab);
        Assert.True(app.Scene.Focus.RingVisible);
        int start = Array.IndexOf(names, first);
        for (int i = 1; i <= names.Length; i++)
        {
            app.Driver.Key(Key.Tab);
            // With RatePanel the start is index 1 of 3, so the steps land on 2, 0 and 1: past the
            // end, around, and back to LaterButton.
            Assert.Equal(names[(start + i) % names.Length], app.Scene.Focus.Current?.Object.Name);
        }
        app.Driver.Key(Key.BackTab);
        // Adding the length before subtracting one keeps the index from going negative when the
        // start is 0.
        Assert.Equal(names[(start + names.Length - 1) % names.Length], app.Scene.Focus.Current?.Object.Name);
    }

    [Fact]
    public void TheScreenOffersItsOwnControlsAndTheBarsButNothingSwipedAwayOrCovered()
    {
        using var app = AppHost.Returning();
        var names = Names(app);
        Assert.Equal("buttonRefInGame", app.Scene.Focus.Current?.Object.Name);
        Assert.Contains("ShowSettingsScreenButton", names);
        Assert.Contains("FingerprintMenuItem", names);
        // One pad only: the voice screen's button is swiped out of view.
        Assert.Single(names, n => n == "buttonRefInGame");
        // The first path segment is the root object, so this rules out anything under the ad
        // banner's root.
        Assert.DoesNotContain("AdBanner", app.Scene.Focus.Order().Select(b => b.Object.Path.Split('/')[0]));
    }

    /// <summary>
    /// The button that opened a panel must get the focus back when the panel closes, as the same
    /// object and not merely one of the same name.
    /// </summary>
    [Fact]
    public void ClosingAPanelGivesTheFocusBackAndACoveredControlIsNeverPressed()
    {
        using var app = AppHost.Returning();
        var gear = app.Find("Canvas/TopBar/ShowSettingsScreenButton").GetComponent<Button>();
        Assert.True(app.Scene.Focus.Focus(gear));
        app.Driver.Key(Key.Enter);
        Assert.True(app.Find("Canvas/SettingsPanel").ActiveSelf);
        Assert.Equal("ToggleVolumeButton", app.Scene.Focus.Current?.Object.Name);

        // The gear is covered now: it can take no focus, and Enter presses the panel's control.
        Assert.False(app.Scene.Focus.Focus(gear));
        app.Driver.Key(Key.Escape);
        Assert.False(app.Find("Canvas/SettingsPanel").ActiveSelf);
        Assert.Same(gear, app.Scene.Focus.Current);
    }

    [Theory]
    [InlineData("en-US", "ask")]
    [InlineData("ja-JP", "ask")]
    // A system that allows at once: the last two presses of Enter come while the camera starts.
    [InlineData("en-US", "granted")]
    public void AfterThePermissionDialogClosesOverTheEyeScreenTheFocusIsOnItsScanButton(string locale, string permissions)
    {
        var options = new PlatformOptions();
        options.Devices["camera"] = "virtual";
        options.Devices["permissions"] = permissions;
        using var app = new AppHost(locale, options: options).Build();
        // A window draws the ring every frame, so the focus is worked out every frame.
        app.Driver.BeforeFrame = framesLeft => GC.KeepAlive(app.Scene.Focus.Current);
        app.Driver.Frame();
        app.Driver.Wait(4.1);
        // Apply the language, "Got it!", the eye screen, the permission panel, the dialog's Allow.
        foreach (var key in new[] { Key.Enter, Key.Enter, Key.D3, Key.Enter, Key.Enter })
        {
            app.Driver.Key(key);
            app.Driver.Wait(0.4);
            // Nothing the focus only fell on is pressed meanwhile.
            Assert.False(app.Find("Canvas/MoreGamesPanel").ActiveSelf);
        }
        Assert.False(app.Find("SystemPermissionDialog").ActiveInHierarchy);
        app.Driver.Wait(3.5);
        Assert.Equal("Canvas/EyeScreen/scanButton", app.Scene.Focus.Current?.Object.Path);
        app.Driver.Key(Key.Enter);
        app.Driver.Wait(0.2);
        Assert.False(app.Find("Canvas/MoreGamesPanel").ActiveSelf);
        Assert.False(app.Find("Canvas/EyeScreen/scanButton").ActiveInHierarchy);
        Assert.Equal(0, app.Scene.FaultCount);
    }

    [Fact]
    public void ARoundStartedByAnyMeansEndsTheRingAndTheFocusStaysOnTheScreensControl()
    {
        using var app = AppHost.Returning();
        var item = app.Get<Button>("Canvas/BottomMenu/FingerprintMenuItem");
        Assert.True(app.Scene.Focus.Focus(item));
        Assert.True(app.Scene.Focus.RingVisible);

        // Space holds the pad through the pointer path: the round starts, the ring goes.
        app.Driver.KeyDown(Key.Space);
        app.Driver.Frame();
        Assert.True(app.Get<Button>("Canvas/FingerprintScreen/buttonRefInGame").IsPressed);
        Assert.False(app.Scene.Focus.RingVisible);
        app.Driver.Wait(2.5);
        app.Driver.KeyUp(Key.Space);
        app.Driver.Wait(8);
        Assert.False(app.Scene.Focus.RingVisible);
        Assert.Equal("buttonRefInGame", app.Scene.Focus.Current?.Object.Name);

        // A key shows the ring again where the focus is; Enter pressing the pad ends it again.
        app.Driver.Key(Key.Tab);
        Assert.True(app.Scene.Focus.RingVisible);
        Assert.Equal("buttonRefInGame", app.Scene.Focus.Current?.Object.Name);
        app.Driver.KeyDown(Key.Enter);
        Assert.False(app.Scene.Focus.RingVisible);
        app.Driver.KeyUp(Key.Enter);
        Assert.Equal(0, app.Scene.FaultCount);
    }

    [Fact]
    public void TheRingShowsOnAKeyAndHidesWhenThePointerMoves()
    {
        using var app = AppHost.Returning();
        Assert.False(app.Scene.Focus.RingVisible);
        app.Driver.Key(Key.Tab);
        Assert.True(app.Scene.Focus.RingVisible);
        // The move is only queued here, and the next frame delivers it.
        app.Scene.Input.QueueMove(new System.Numerics.Vector2(540, 960));
        app.Driver.Frame();
        Assert.False(app.Scene.Focus.RingVisible);
    }
}
