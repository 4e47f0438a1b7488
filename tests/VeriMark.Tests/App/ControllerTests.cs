/*
 * Drives the app's game controller through a headless scene and checks the stored settings, the
 * visible panels, the ad flags and the current screen that result. Each test builds its own
 * AppHost, so no stored value carries over. Start-up reads the stored settings, so a test that
 * needs an earlier value writes it between constructing the host and calling Start. After that,
 * time moves only through app.Driver, at 60 frames to the second, which is why delays can be
 * checked to the frame. Rounds are finished by calling RoundComplete directly, without a scan.
 */
using Microsoft.Extensions.Logging;
using VeriMark.Ads;
using VeriMark.App;
using VeriMark.I18n;
using VeriMark.Platform;
using VeriMark.Platform.Headless;
using VeriMark.Tests.Support;
using Xunit;

namespace VeriMark.Tests.App;

public class ControllerTests
{
    /// <summary>
    /// Looks the controller up in the scene, so call it only after Start has built one.
    /// </summary>
    private static GameController Controller(AppHost app) => app.Scene.FindComponent<GameController>();

    /// <summary>
    /// With nothing stored, start-up itself writes 1 for both switches and the counter. It leaves
    /// the language unset, and that missing key is what brings up the first-run panels.
    /// </summary>
    [Fact]
    public void FirstStartWritesTheSwitchesAndCounterAndShowsTheFirstRunScreens()
    {
        using var app = new AppHost().Start();
        var prefs = app.Services.Prefs;
        // The fallback of -5 is a value start-up does not write, so a missing key fails the check
        // instead of passing as a default.
        Assert.Equal(1, prefs.GetInt("VibrationOn", -5));
        Assert.Equal(1, prefs.GetInt("SoundOn", -5));
        Assert.Equal(1, prefs.GetInt("Rate", -5));
        Assert.False(prefs.HasKey("PreferredLanguage"));

        var loading = app.Find("Canvas/InitialLoadingPanel");
        Assert.True(loading.ActiveSelf);
        Assert.True(app.Find("Canvas/TipsPanel").ActiveSelf);
        foreach (var chooser in app.Scene.FindAll("Canvas/ChooseLanguagePanel")) Assert.True(chooser.ActiveSelf);
        Assert.Equal(0.3f, loading.GetChild(0).GetComponent<Animator>().Speed);

        // Hidden 4 s after the first frame, not before.
        app.Driver.Frames(239);
        // 239 frames are about 3.98 s, so the panel is still up; the next frame makes 240, exactly
        // 4 s, and hides it.
        Assert.True(loading.ActiveSelf);
        app.Driver.Frame();
        Assert.False(loading.ActiveSelf);
        // Only the loading panel is on the timer; the tips stay until the user closes them.
        Assert.True(app.Find("Canvas/TipsPanel").ActiveSelf);

        Assert.True(SoundManager.Of(app.Scene).canSound);
        Assert.True(VibrationManager.Of(app.Scene).canVibrate);
    }

    /// <summary>
    /// The stored language alone decides this: no other key is set, so the switches and the counter
    /// still take their first-start path.
    /// </summary>
    [Fact]
    public void AStoredLanguageIsAppliedWithoutTheFirstRunScreens()
    {
        using var app = new AppHost();
        // Must come before Start, since start-up decides there whether to show the first-run
        // panels.
        app.Services.Prefs.SetString("PreferredLanguage", "fr");
        app.Start();
        Assert.False(app.Find("Canvas/InitialLoadingPanel").ActiveSelf);
        Assert.False(app.Find("Canvas/TipsPanel").ActiveSelf);
        foreach (var chooser in app.Scene.FindAll("Canvas/ChooseLanguagePanel")) Assert.False(chooser.ActiveSelf);
        Assert.True(app.Log.Has(LogLevel.Information, "Setting language inside GameController"));
        Assert.Equal("fr", app.Services.Prefs.GetString("PreferredLanguage"));
    }

    /// <summary>
    /// Start-up moves a stored counter to the nearest multiple of 3: remainder 1 goes down (4 to 3,
    /// 13 to 12), remainder 2 goes up (5 to 6, 14 to 15) and remainder 0 stays. A missing counter
    /// is written as 1 and not moved in the same start. Negative values have negative remainders,
    /// match neither case and stay as they are.
    /// </summary>
    [Theory]
    [InlineData(null, 1)]
    [InlineData(0, 0)]
    [InlineData(1, 0)]
    [InlineData(2, 3)]
    [InlineData(4, 3)]
    [InlineData(5, 6)]
    [InlineData(12, 12)]
    [InlineData(13, 12)]
    [InlineData(14, 15)]
    [InlineData(-1, -1)]
    [InlineData(-2, -2)] // the remainder truncates toward zero: -2, which is neither 1 nor 2
    public void StartUpMovesTheRatingCounter(int? stored, int expected)
    {
        using var app = new AppHost();
        if (stored is int s) app.Services.Prefs.SetInt("Rate", s);
        app.Start();
        // The fallback is -99 because -1 and -2 are expected results here and could not be told
        // from a missing key.
        Assert.Equal(expected, app.Services.Prefs.GetInt("Rate", -99));
    }

    /// <summary>
    /// Only a stored 1 means on. Other values, such as 7 or 2, are treated as off and written back
    /// as 0, so the store, the look and the service agree after start-up. One key is stored per
    /// case; the other is missing and must come up on.
    /// </summary>
    [Theory]
    [InlineData("SoundOn", 0)]
    [InlineData("SoundOn", 7)]
    [InlineData("VibrationOn", 0)]
    [InlineData("VibrationOn", 2)]
    public void AStoredSwitchOtherThanOneStartsInItsOffLook(string key, int stored)
    {
        using var app = new AppHost();
        app.Services.Prefs.SetInt(key, stored);
        app.Start();
        var gc = Controller(app);
        bool sound = key == "SoundOn";
        string prefix = sound ? "volume" : "vibrate";
        var icon = app.Get<Image>($"Canvas/**/{prefix}Icon");
        var button = app.Get<Image>($"Canvas/**/{prefix}ButtonImage");
        var caption = app.Get<LocalizeText>($"Canvas/**/{prefix}Text");

        // For the stored 7 and 2 this shows that start-up rewrites the value; -1 would reveal a
        // key that had been removed.
        Assert.Equal(0, app.Services.Prefs.GetInt(key, -1));
        Assert.Equal(sound ? "Shell/sound_off" : "Shell/vibrate_off", icon.Sprite.Name);
        Assert.Equal("Shell/roundButtonNoShadow", button.Sprite.Name);
        Assert.Equal(new Color(0.15f, 0.15f, 0.15f, 1f), button.Color);
        Assert.Equal(new[] { sound ? "sound_off" : "vibrate_off" }, caption.translationKeys);
        // The controller's own flag and the manager's flag are separate copies of the same state,
        // so both are checked, for the stored switch and for the untouched one.
        Assert.False(sound ? gc.volumeOn : gc.vibrateOn);
        Assert.True(sound ? gc.vibrateOn : gc.volumeOn);
        Assert.False(sound ? SoundManager.Of(app.Scene).canSound : VibrationManager.Of(app.Scene).canVibrate);
        Assert.True(sound ? VibrationManager.Of(app.Scene).canVibrate : SoundManager.Of(app.Scene).canSound);

        // The other switch keeps the look the scene built: on.
        string other = sound ? "vibrate" : "volume";
        Assert.Equal("Shell/roundButton", app.Get<Image>($"Canvas/**/{other}ButtonImage").Sprite.Name);
        Assert.Equal(new Color(0.1037736f, 0.1037736f, 0.1037736f, 0.61f), app.Get<Image>($"Canvas/**/{other}ButtonImage").Color);
    }

    /// <summary>
    /// Goes through real taps, so it also needs the buttons to be reachable: whatever covers a
    /// button has to be closed first, and the order of the taps matters.
    /// </summary>
    [Fact]
    public void TappingTheSwitchesFlipsLookServiceAndStore()
    {
        using var app = new AppHost().Start();
        // Waits past the 4 s after which the loading panel hides.
        app.Driver.Wait(4.1);
        // The chooser lies over the tips on a first run.
        foreach (var chooser in app.Scene.FindAll("Canvas/ChooseLanguagePanel")) chooser.Hide();
        app.Driver.Tap("Canvas/TipsPanel/HideTipsScreenButton");
        app.Driver.Tap("Canvas/TopBar/ShowSettingsScreenButton");
        Assert.True(app.Find("Canvas/SettingsPanel").ActiveSelf);

        app.Driver.Tap("Canvas/**/ToggleVolumeButton");
        Assert.Equal(0, app.Services.Prefs.GetInt("SoundOn", -1));
        Assert.False(SoundManager.Of(app.Scene).canSound);
        Assert.Equal("Shell/sound_off", app.Get<Image>("Canvas/**/volumeIcon").Sprite.Name);
        Assert.Equal(new[] { "sound_off" }, app.Get<LocalizeText>("Canvas/**/volumeText").translationKeys);

        // The second tap must restore the very sprite, colour and caption the scene was built
        // with, not just the stored 1.
        app.Driver.Tap("Canvas/**/ToggleVolumeButton");
        Assert.Equal(1, app.Services.Prefs.GetInt("SoundOn", -1));
        Assert.True(SoundManager.Of(app.Scene).canSound);
        var on = app.Get<Image>("Canvas/**/volumeButtonImage");
        Assert.Equal("Shell/roundButton", on.Sprite.Name);
        Assert.Equal(new Color(0.1037736f, 0.1037736f, 0.1037736f, 0.61f), on.Color);
        Assert.Equal(new[] { "sound_on" }, app.Get<LocalizeText>("Canvas/**/volumeText").translationKeys);

        app.Driver.Tap("Canvas/**/ToggleVibrateButton");
        Assert.Equal(0, app.Services.Prefs.GetInt("VibrationOn", -1));
        Assert.False(VibrationManager.Of(app.Scene).canVibrate);
        Assert.Equal("Shell/vibrate_off", app.Get<Image>("Canvas/**/vibrateIcon").Sprite.Name);

        // Tips replace the settings; closing the settings hides them.
        app.Driver.Tap("Canvas/**/ShowTipsScreenButton");
        Assert.True(app.Find("Canvas/TipsPanel").ActiveSelf);
        Assert.False(app.Find("Canvas/SettingsPanel").ActiveSelf);
        app.Driver.Tap("Canvas/TipsPanel/HideTipsScreenButton");
        Assert.False(app.Find("Canvas/TipsPanel").ActiveSelf);
        // Opening the tips closed the settings, so they have to be opened again before their own
        // close button can be tried.
        app.Driver.Tap("Canvas/TopBar/ShowSettingsScreenButton");
        app.Driver.Tap("Canvas/**/HideSettingsScreenButton");
        Assert.False(app.Find("Canvas/SettingsPanel").ActiveSelf);
    }

    // Round outcomes of a fresh install's first run, every armed interstitial shown before the next round.
    public static TheoryData<int, int, string> Rounds => new()
    {
        { 0, 2, "nothing" }, { 1, 3, "ad" }, { 2, 4, "nothing" }, { 3, 5, "nothing" }, { 4, 6, "ad" },
        { 5, 7, "promo" }, { 6, 8, "nothing" }, { 7, 9, "ad" }, { 8, 10, "promo" }, { 9, 11, "nothing" },
        { 10, 12, "ad" }, { 11, 13, "rate" }, { 12, 14, "nothing" }, { 13, 15, "ad" }, { 14, 16, "promo" },
        { 17, 19, "rate" },
    };

    /// <summary>
    /// Plays rounds 0 to 17 on a fresh install. The counter starts at 1 and gains one per round, so
    /// it reads round + 2 afterwards. In the table an ad falls on rounds 1, 4, 7, 10 and 13, a
    /// promotion on 5, 8 and 14, and the rating prompt on 11 and 17, where the counter reaches 13
    /// and 19. Rounds 15 and 16 have no row and are checked only for the counter step and the
    /// loaded flag.
    /// </summary>
    [Fact]
    public void TheFirstRunFollowsTheWorkedExample()
    {
        using var app = new AppHost().Start();
        var gc = Controller(app);
        var prefs = app.Services.Prefs;
        var ratePanel = app.Find("Canvas/RatePanel");
        var promoPanel = app.Find("Canvas/PromoInterstitialPanel");
        var expected = new Dictionary<int, (int rate, string outcome)>();
        // Rows come out as object arrays, hence the casts; keying them by round lets the loop skip
        // rounds that have no row.
        foreach (var row in Rounds) expected[(int)row[0]] = ((int)row[1], (string)row[2]);

        for (int round = 0; round <= 17; round++)
        {
            Assert.Equal(round, gc.gameNumber);
            int before = prefs.GetInt("Rate");
            gc.RoundComplete();
            Assert.Equal(before + 1, prefs.GetInt("Rate"));
            // The ad is recognised by its flag, not by a panel, so a flag left over from an
            // earlier round would be read as a new ad.
            string outcome = ratePanel.ActiveSelf ? "rate" : promoPanel.ActiveSelf ? "promo" : app.Round.canShowFullscreenAd ? "ad" : "nothing";
            if (expected.TryGetValue(round, out var e))
            {
                Assert.Equal(e.rate, prefs.GetInt("Rate"));
                Assert.Equal(e.outcome, outcome);
            }
            // An interstitial is loaded in the round that makes it due, and in no other round of
            // this run.
            Assert.Equal(outcome == "ad", app.Round.isFullScreenLoaded);
            // Every prompt answered later and every armed interstitial shown before the next round.
            ratePanel.Hide();
            promoPanel.Hide();
            // RoundComplete does not clear this debt itself; left set, it would be loaded again
            // after later rounds.
            app.Round.canShowFullscreenAd = false;
            app.Round.isFullScreenLoaded = false;
        }
    }

    /// <summary>
    /// Round 5 would bring a promotion, but the counter going from 12 to 13 brings the rating
    /// prompt, and the prompt ends the matter: no promotion opens and the owed ad is not loaded.
    /// </summary>
    [Fact]
    public void TheRatingPromptWinsOverThePromotionInterstitial()
    {
        using var app = new AppHost();
        // 12 is a multiple of 3, so start-up leaves it alone and the next round makes it 13.
        app.Services.Prefs.SetInt("Rate", 12);
        app.Start();
        var gc = Controller(app);
        gc.gameNumber = 5;
        app.Round.canShowFullscreenAd = true; // an interstitial still owed is not touched either
        gc.RoundComplete();
        Assert.True(app.Find("Canvas/RatePanel").ActiveSelf);
        Assert.Equal(13, app.Services.Prefs.GetInt("Rate"));
        Assert.Equal(6, gc.gameNumber);
        Assert.False(app.Round.isFullScreenLoaded);
        foreach (var promo in app.Scene.FindAll("Canvas/PromoInterstitialPanel")) Assert.False(promo.ActiveSelf);
    }

    /// <summary>
    /// canShowFullscreenAd records that an ad is owed, isFullScreenLoaded that it is to be shown
    /// now. Clearing only the second must not lose the first.
    /// </summary>
    [Fact]
    public void AnOwedInterstitialIsLoadedAgainAfterALaterRound()
    {
        using var app = new AppHost().Start();
        var gc = Controller(app);
        // Round 1 is the first round that arms an interstitial.
        gc.gameNumber = 1;
        gc.RoundComplete();
        Assert.True(app.Round.canShowFullscreenAd);
        Assert.True(app.Round.isFullScreenLoaded);

        // A new scan clears the "show now" flag; the debt stays.
        app.Round.isFullScreenLoaded = false;
        gc.RoundComplete(); // gameNumber 2: no promotion (2 < 5), the owed one is loaded again
        Assert.Equal(3, gc.gameNumber);
        Assert.True(app.Round.canShowFullscreenAd);
        Assert.True(app.Round.isFullScreenLoaded);
    }

    /// <summary>
    /// -1 switches the rating prompt off for good: neither start-up nor a finished round changes
    /// it. The 40 rounds go well past 11 and 17, where a fresh install is prompted, while
    /// gameNumber keeps counting.
    /// </summary>
    [Fact]
    public void ARatingCounterOfMinusOneIsNeverWrittenNorPrompts()
    {
        using var app = new AppHost();
        app.Services.Prefs.SetInt("Rate", -1);
        app.Start();
        var gc = Controller(app);
        for (int i = 0; i < 40; i++) gc.RoundComplete();
        Assert.Equal(-1, app.Services.Prefs.GetInt("Rate"));
        Assert.False(app.Find("Canvas/RatePanel").ActiveSelf);
        Assert.Equal(40, gc.gameNumber);
    }

    /// <summary>
    /// Valid screens are 0 to 2. Another index is stored as given, without an exception, but the
    /// instruction text stays as it was.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(3)]
    [InlineData(42)]
    public void AnIndexOutsideTheScreensOnlyMovesTheCurrentScreen(int index)
    {
        using var app = new AppHost().Start();
        var gc = Controller(app);
        var fe = app.Scene.FindComponent<VeriMark.Scan.FingerprintEvents>();
        var descriptor = fe.descriptorText.GetComponent<LocalizeText>();
        // A key that no screen sets, so any write to the text shows up.
        descriptor.SetTranslationKey("marker");
        gc.SetCurrentScreen(index);
        Assert.Equal(index, gc.currentScreen);
        Assert.Equal(new[] { "marker" }, descriptor.translationKeys);
        // Selecting a valid screen does replace the marker, which proves that the check above
        // could have failed.
        gc.SetCurrentScreen(0);
        Assert.Equal(new[] { "fingerprint_instruction_press_fingerprint" }, descriptor.translationKeys);
    }

    /// <summary>
    /// Leaving screen 2 stops the scanner twice: inside the call and again a second later. Coming
    /// back in between cancels the second stop. The retry button serves as the probe: it is shown
    /// by hand, and a stop hides it.
    /// </summary>
    [Fact]
    public void LeavingTheEyeScreenStopsTheScannerAtOnceAndOneSecondLater()
    {
        using var app = new AppHost();
        app.Services.Prefs.SetString("PreferredLanguage", "en");
        app.Start();
        var gc = Controller(app);
        var eye = app.Scene.FindComponent<VeriMark.Scan.CameraEyeScanner>();
        var marker = eye.retryButton.Object; // every stop hides it
        gc.SetCurrentScreen(2);
        app.Driver.Wait(0.5);
        marker.Show();
        gc.SetCurrentScreen(1);
        Assert.False(marker.ActiveSelf);

        // Back on the eye screen within the second: the late stop of the last visit would stop
        // this visit's camera, so it no longer comes.
        app.Driver.Wait(0.5);
        gc.SetCurrentScreen(2);
        marker.Show();
        // 30 frames passed before the return, so these 40 reach frame 70 after leaving, past frame
        // 60 where the late stop was due.
        app.Driver.Frames(40);
        Assert.True(marker.ActiveSelf);

        // Left again and not back: the late stop comes one second later.
        gc.SetCurrentScreen(0);
        // The immediate stop has just hidden the button, so it is shown again to catch the late
        // one.
        marker.Show();
        // 58 frames is just short of the second and 61 just past it, which leaves a little room
        // for the frame on which the delay ends.
        app.Driver.Frames(58);
        Assert.True(marker.ActiveSelf);
        app.Driver.Frames(3);
        Assert.False(marker.ActiveSelf);
        Assert.Equal(0, gc.currentScreen);
    }
}
