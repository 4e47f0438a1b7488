/*
 * Tests the voice screen as a user meets it, from the press through the recording and the release
 * to the reveal. StartApp builds the app with an optional microphone file and permission setting,
 * brings the screen into view and hands back the host. Each test then presses the button, advances
 * frames and compares sprites, colours, bar lengths, sounds and translation keys with the fields
 * of VoiceEvents. Bar lengths depend on scene time, so the order of frames and reads matters: the
 * time must be read after the last frame that moved the bars.
 */
using Microsoft.Extensions.Logging;
using VeriMark.I18n;
using VeriMark.Platform;
using VeriMark.Platform.Headless;
using VeriMark.Scan;
using VeriMark.Tests.Support;
using Xunit;

namespace VeriMark.Tests.Scan;

/// <summary>The voice screen in the real app scene, on the headless platform.</summary>
public class VoiceScanTests
{
    private const string Screen = "Canvas/VoiceScreen";
    private const string Button = Screen + "/**/buttonRefInGame";
    /// <summary>
    /// Resolved from the folder of the test binaries, so the fixture is found whatever the working
    /// directory is.
    /// </summary>
    private static readonly string Speech = Path.Combine(AppContext.BaseDirectory, "fixtures", "voice", "speech.wav");

    /// <summary>
    /// Leaving micFile null sets no microphone file, which is how a test gets an app without a
    /// recording device; leaving permissions null keeps the platform's default. The options must be
    /// complete before the host is created, and the language before Start.
    /// </summary>
    private static AppHost StartApp(string micFile = null, string permissions = null)
    {
        var options = new PlatformOptions();
        if (micFile != null) options.Devices["mic-file"] = micFile;
        if (permissions != null) options.Devices["permissions"] = permissions;
        var app = new AppHost(options: options);
        app.Services.Prefs.SetString("PreferredLanguage", "en"); // past the first-run screens
        app.Start();
        app.Driver.Wait(1);
        // The menu is optional: with exactly one voice item the screen is reached by a tap and a
        // wait for the swipe, otherwise the layout is moved by hand.
        if (app.Scene.FindAll("Canvas/**/VoiceMenuItem").Count == 1)
        {
            app.Driver.Tap("Canvas/**/VoiceMenuItem");
            app.Driver.Wait(1.5);
        }
        else
        {
            // No menu to swipe the screens: put the voice screen in view, the others out of the way.
            app.Find(Screen).AnchoredPosition = System.Numerics.Vector2.Zero;
            app.Find("Canvas/FingerprintScreen").Hide();
            app.Find("Canvas/EyeScreen").Hide();
        }
        return app;
    }

    private static VoiceEvents Voice(AppHost app) => app.Find(Screen).GetComponent<VoiceEvents>();
    /// <summary>
    /// Compares translation keys and not shown text, so the tests do not depend on the wording of a
    /// language. Several keys are joined in order, as in
    /// "truth|fingerprint_instruction_play_again". Text written straight to the component does not
    /// show up here.
    /// </summary>
    private static string KeyOf(Text t) => string.Join("|", t.GetComponent<LocalizeText>().translationKeys);

    [Theory]
    // hold in frames at 100 frames a second → rejected?
    [InlineData(199, true)]
    [InlineData(200, false)]
    [InlineData(350, false)]
    public void HoldOfTwoSecondsStartsTheRevealAShorterOneIsRejected(int frames, bool rejected)
    {
        using var app = StartApp(Speech);
        // A driver of its own at 100 frames a second makes the two-second limit fall on a whole
        // frame: 200 frames are exactly 2.0 s, and 199 are 1.99 s.
        var driver = new SceneDriver(app.Scene, 100);
        var voice = Voice(app);
        driver.Press(Button);
        Assert.Equal("fingerprint_instruction_ask_question", KeyOf(voice.descriptorText));
        Assert.Equal("", voice.voiceResultText.Value);
        Assert.True(voice.scanner.ActiveSelf);
        // While the button is held all three highlights are lit together, unlike the reveal, which
        // lights one at a time.
        Assert.All(new[] { voice.truthOn, voice.maybeOn, voice.lieOn }, o => Assert.True(o.ActiveSelf));
        // One frame fewer than the row names, because the press and release account for the
        // remaining one; running all of them would let the 199 row reach the limit.
        driver.Frames(frames - 1);
        driver.Release(Button);

        // From here to the branch the checks hold for both outcomes: any release turns off the
        // scanner, raises the button and darkens the labels and lines.
        Assert.False(voice.scanner.ActiveSelf);
        Assert.Equal(voice.buttonUp, voice.buttonRefInGame.Sprite);
        Assert.Equal(voice.grayText, voice.truthText.Color);
        Assert.Equal(voice.blackLine, voice.lieLine2.Color);
        if (rejected)
        {
            Assert.Equal("fingerprint_instruction_released_quickly", KeyOf(voice.descriptorText));
            Assert.Equal("???", voice.voiceResultText.Value);
            // written directly: the localised key is still the one of the last reset
            Assert.Equal("empty", KeyOf(voice.voiceResultText));
            // The app has just started, so null shows that the short hold began no reveal at all.
            Assert.Null(voice.LastReveal);
        }
        else
        {
            Assert.Equal("fingerprint_instruction_analyzing", KeyOf(voice.descriptorText));
            Assert.Equal("", voice.voiceResultText.Value);
            Assert.NotNull(voice.LastReveal);
            // the first highlight step runs inside the release
            Assert.True(voice.truthOn.ActiveSelf);
        }
        // Recording stops and the idle wave starts after either outcome, so a rejected hold leaves
        // moving bars too.
        Assert.True(voice.audioVisualizerScript.isWave);
        Assert.False(voice.audioVisualizerScript.isActive);
    }

    [Fact]
    public void BarsFollowTheVoiceWhileHeldAndWaveAfterTheRelease()
    {
        using var app = StartApp(Speech);
        var voice = Voice(app);
        var bars = voice.audioVisualizerScript;
        app.Driver.Press(Button);
        Assert.Equal(voice.buttonDown, voice.buttonRefInGame.Sprite);
        Assert.Equal(voice.graphPanelBlack, voice.graphPanelImage.Sprite);
        Assert.All(bars.bars, b => Assert.Equal(Color.White, b.GetComponent<Image>().Color));
        Assert.True(app.Log.Has(LogLevel.Information, "Starting to record!"));

        // Gathers the lengths of all bars over 60 frames. One length of 5 or more shows that the
        // speech drives the bars well above their floor, and more than 20 distinct values rule out
        // bars that freeze or switch between a few levels.
        var seen = new HashSet<float>();
        for (int i = 0; i < 60; i++)
        {
            app.Driver.Frame();
            foreach (var b in bars.bars) seen.Add(b.LocalScale.X);
        }
        Assert.Contains(seen, x => x >= 5f);
        Assert.True(seen.Count > 20, "the bars should change with the voice");

        app.Driver.Wait(1.2);
        app.Driver.Release(Button);
        Assert.False(app.Services.Microphone.IsRecording(bars.microphoneDevice));
        // The colour changes within the release itself, but the lengths move to the wave only in
        // the next frame, hence the single frame that follows.
        Assert.All(bars.bars, b => Assert.Equal(new Color(0, 0, 0, 0.5f), b.GetComponent<Image>().Color));
        app.Driver.Frame();
        // The time is read after the frame, so it is the same time the bars were drawn with. Bar i
        // shows three times the sine of i - t, at least 0.1: at t = 2, bar 4 is about 2.73 long,
        // while bar 0 would be negative and stays at 0.1.
        float t = (float)app.Scene.Time.Now;
        for (int i = 0; i < bars.bars.Length; i++)
            Assert.Equal(MathF.Max(3 * MathF.Sin(i - t), 0.1f), bars.bars[i].LocalScale.X, 5);
    }

    [Fact]
    public void WithoutAMicrophoneThePressStillLightsTheLabelsAndEveryPressLogs()
    {
        using var app = StartApp();
        var voice = Voice(app);
        for (int round = 1; round <= 2; round++)
        {
            app.Driver.Press(Button);
            // The count is a running total, so the second press must log again; a warning given
            // only once would fail in round 2.
            Assert.Equal(round, app.Log.Count("No microphone devices found."));
            Assert.True(voice.truthOn.ActiveSelf && voice.maybeOn.ActiveSelf && voice.lieOn.ActiveSelf);
            Assert.Equal(voice.greenText, voice.truthText.Color);
            Assert.True(voice.scanner.ActiveSelf);
            app.Driver.Wait(0.5);
            // no level is shown: the bars stay as the layout left them on the first press and
            // keep the idle wave of the previous release on the second
            var bars = voice.audioVisualizerScript.bars;
            // Read after the half second of holding, because in round 2 the wave keeps moving
            // under the pressed button; a failed start does not stop it.
            float t = (float)app.Scene.Time.Now;
            for (int i = 0; i < bars.Length; i++)
                Assert.Equal(round == 1 ? 0f : MathF.Max(3 * MathF.Sin(i - t), 0.1f), bars[i].LocalScale.X, 5);
            app.Driver.Release(Button);
            // Half a second is below the two-second limit, so the release is rejected here as it
            // would be with a microphone.
            Assert.Equal("???", voice.voiceResultText.Value);
            Assert.True(voice.audioVisualizerScript.isWave);
        }
        Assert.True(app.Log.Lines.Where(l => l.Message == "No microphone devices found.").All(l => l.Level == LogLevel.Error));
    }

    [Fact]
    public void ResetWhileTheButtonIsHeldStopsTheRecordingAndFlattensTheBars()
    {
        using var app = StartApp(Speech);
        var voice = Voice(app);
        var bars = voice.audioVisualizerScript;
        app.Driver.Press(Button);
        app.Driver.Wait(0.5);
        Assert.True(app.Services.Microphone.IsRecording(bars.microphoneDevice));
        // 0.01 is the shortest length a recording bar takes, so a longer one proves that sound was
        // being shown before the reset.
        Assert.Contains(bars.bars, b => b.LocalScale.X > 0.01f);

        // the controller resets the screen when it is shown again
        VeriMark.App.GameController.Of(app.Scene).SetCurrentScreen(1);
        // Both flags must be off: with isActive the bars would follow the microphone, and with
        // isWave they would start the idle wave. With neither they go to length 0.
        Assert.False(bars.isActive);
        Assert.False(bars.isWave);
        Assert.False(app.Services.Microphone.IsRecording(bars.microphoneDevice));
        Assert.All(new[] { voice.truthOn, voice.maybeOn, voice.lieOn }, o => Assert.False(o.ActiveSelf));
        Assert.Equal(voice.whiteText, voice.maybeText.Color);
        Assert.Equal(voice.blackLine, voice.truthLine2.Color);
        Assert.Equal(voice.graphPanelBlack, voice.graphPanelImage.Sprite);
        Assert.Equal("voice_instruction_press_speak", KeyOf(voice.descriptorText));
        Assert.Equal("empty", KeyOf(voice.voiceResultText));

        // the finger is still down: the bars stay flat and still, frame after frame
        app.Driver.Wait(0.5);
        // The zero is checked only after more frames, which also shows that the held button does
        // not start the recording again.
        Assert.All(bars.bars, b => Assert.Equal(0f, b.LocalScale.X));
        Assert.All(bars.bars, b => Assert.Equal(new Color(0, 0, 0, 0.5f), b.GetComponent<Image>().Color));
    }

    [Fact]
    public void WithoutThePermissionTheResetOpensThePanelAndSetsTheScreenUpAllTheSame()
    {
        // A microphone file is supplied, so the denied permission alone is what opens the panel.
        // The remaining checks are those of a normal reset, which must not be cut short by it.
        using var app = StartApp(Speech, permissions: "denied");
        var voice = Voice(app);
        Assert.True(app.Find("Canvas/PermissionPanel").ActiveSelf);
        Assert.Equal("voice_instruction_press_speak", KeyOf(voice.descriptorText));
        Assert.Equal("empty", KeyOf(voice.voiceResultText));
        Assert.Equal(voice.graphPanelBlack, voice.graphPanelImage.Sprite);
        Assert.All(new[] { voice.truthOn, voice.maybeOn, voice.lieOn }, o => Assert.False(o.ActiveSelf));
        Assert.Equal(voice.whiteText, voice.lieText.Color);
    }

    /// <summary>
    /// An override of 1 gives Truth, index 0 in the arrays below, and 0 gives Lie, index 2.
    /// StartApp queues no dice, so the override is what makes the verdict predictable.
    /// </summary>
    [Theory]
    // override during the hold → verdict index
    [InlineData(1L, 0)]
    [InlineData(0L, 2)]
    public void RevealShowsTheVerdictOnThePanelTheBarsAndTheResultLine(long key, int verdict)
    {
        using var app = StartApp(Speech);
        var voice = Voice(app);
        var played = ((RecordingAudioPlayer)app.Services.Audio.Player).Played;
        var vibrations = ((RecordingVibrator)app.Services.Vibrator).Calls;
        // Drops pulses recorded while the app started and the menu was tapped, so that the list
        // checked at the end belongs to this round only.
        vibrations.Clear();
        app.Driver.Press(Button);
        Assert.Equal("recording", played[^1]);
        app.Driver.Wait(1);
        // Set one second into a hold of 2.5 s, long enough to be accepted. The release reads and
        // clears it, as the null check right after the release shows.
        app.Round.Override = AppHost.KeyOverride(key);
        app.Driver.Wait(1.5);
        app.Driver.Release(Button);
        Assert.Null(app.Round.Override);
        // The panel becomes half transparent at the release, well before the verdict is known to
        // the user, and it keeps that opacity to the end.
        Assert.Equal(new Color(1, 1, 1, 0.5f), voice.graphPanelImage.Color);
        app.Driver.Wait(6);

        // These arrays all run truth, maybe, lie, so one verdict index picks the matching entry in
        // each. A new array must keep that order or the loop below compares the wrong fields.
        var panels = new[] { voice.graphPanelGreen, voice.graphPanelBlue, voice.graphPanelRed };
        var lineColors = new[] { voice.greenLine, voice.blueLine, voice.redLine };
        var textColors = new[] { voice.greenText, voice.blueText, voice.redText };
        var keys = new[] { "truth", "maybe", "lie" };
        var switches = new[] { voice.truthOn, voice.maybeOn, voice.lieOn };
        var texts = new[] { voice.truthText, voice.maybeText, voice.lieText };
        var lines = new[] { voice.truthLine, voice.maybeLine, voice.lieLine };
        var lines2 = new[] { voice.truthLine2, voice.maybeLine2, voice.lieLine2 };

        Assert.Equal(keys[verdict], played[^1]);
        Assert.Equal(new long[] { 200 }, vibrations); // none while held, one pulse at the finish
        Assert.Equal(panels[verdict], voice.graphPanelImage.Sprite);
        Assert.Equal(new Color(1, 1, 1, 0.5f), voice.graphPanelImage.Color);
        Assert.Equal(keys[verdict], KeyOf(voice.voiceResultText));
        Assert.Equal(keys[verdict] + "|fingerprint_instruction_play_again", KeyOf(voice.descriptorText));
        Assert.Equal("{0}!{1}", voice.descriptorText.GetComponent<LocalizeText>().format);
        Assert.All(voice.audioVisualizerScript.bars, b => Assert.Equal(lineColors[verdict], b.GetComponent<Image>().Color));
        Assert.True(voice.audioVisualizerScript.isWave);
        // The two positions that lost are checked as well: a highlight or colour left over from
        // the cycling would show up here.
        for (int i = 0; i < 3; i++)
        {
            Assert.Equal(i == verdict, switches[i].ActiveSelf);
            Assert.Equal(i == verdict ? textColors[i] : voice.grayText, texts[i].Color);
            Assert.Equal(i == verdict ? lineColors[i] : voice.blackLine, lines[i].Color);
            Assert.Equal(i == verdict ? lineColors[i] : voice.blackLine, lines2[i].Color);
        }

        // A new press brings back the black panel but not the opacity.
        app.Driver.Press(Button);
        Assert.Equal(voice.graphPanelBlack, voice.graphPanelImage.Sprite);
        Assert.Equal(new Color(1, 1, 1, 0.5f), voice.graphPanelImage.Color);
        Assert.Equal("", voice.voiceResultText.Value);
        app.Driver.Release(Button);
    }

    [Fact]
    public void TheScreenNamesItsObjectsAfterTheFieldsThatReferenceThem()
    {
        // Build is used without Start, so the checks see the scene as it was laid out, before any
        // press or reset has changed it.
        using var app = new AppHost().Build();
        var screen = app.Find(Screen);
        Assert.Same(app.Find("Canvas"), screen.Parent);
        // full canvas in size; where it sits is the menu's business
        var sb = Bounds(screen);
        Assert.Equal((1080f, 1920f, 0f), (sb.Width, sb.Height, sb.Y));
        var voice = screen.GetComponent<VoiceEvents>();
        Assert.Same(voice, app.Context.Get<VoiceEvents>());
        // Pairs each field's name with the object it refers to. Adding or renaming a field of the
        // screen means changing this list and the scene object together.
        var named = new (string name, SceneObject obj)[]
        {
            ("audioVisualizerScript", voice.audioVisualizerScript.Object), ("graphPanelImage", voice.graphPanelImage.Object),
            ("scanner", voice.scanner), ("buttonRefInGame", voice.buttonRefInGame.Object),
            ("descriptorText", voice.descriptorText.Object), ("voiceResultText", voice.voiceResultText.Object),
            ("truthOn", voice.truthOn), ("maybeOn", voice.maybeOn), ("lieOn", voice.lieOn),
            ("truthLine", voice.truthLine.Object), ("maybeLine", voice.maybeLine.Object), ("lieLine", voice.lieLine.Object),
            ("truthLine2", voice.truthLine2.Object), ("maybeLine2", voice.maybeLine2.Object), ("lieLine2", voice.lieLine2.Object),
            ("truthText", voice.truthText.Object), ("maybeText", voice.maybeText.Object), ("lieText", voice.lieText.Object),
        };
        foreach (var (name, obj) in named)
        {
            Assert.Equal(name, obj.Name);
            // The name must also lead back to the same object by path, so a lookup under the
            // screen and the field cannot drift apart.
            Assert.Same(obj, app.Find(Screen + "/**/" + name));
        }
        foreach (var sprite in new[] { voice.graphPanelBlack, voice.graphPanelGreen, voice.graphPanelBlue, voice.graphPanelRed, voice.buttonDown, voice.buttonUp })
            Assert.NotNull(sprite);
        Assert.Equal(voice.graphPanelBlack, voice.graphPanelImage.Sprite);
        // The bars share numSamples samples between them; with more bars than samples, some would
        // have none to average. At least one bar is needed for the screen to show anything.
        Assert.InRange(voice.audioVisualizerScript.bars.Length, 1, voice.audioVisualizerScript.numSamples);
        var db = Bounds(voice.descriptorText.Object);
        // The same box as the fingerprint screen's instruction line.
        const float w = VeriMark.SceneSetup.ScanLayout.DescriptorWidth, h = VeriMark.SceneSetup.ScanLayout.DescriptorHeight;
        // The layout gives the centre of the box, so half the width and height are taken off to
        // get its corner. X is made relative to the screen, since the menu decides where the
        // screen sits; Y needs no such step because the screen's own Y was checked to be 0.
        Assert.Equal(new RectF(VeriMark.SceneSetup.ScanLayout.CenterX - w / 2, VeriMark.SceneSetup.ScanLayout.DescriptorY - h / 2, w, h),
            db with { X = db.X - sb.X });
    }

    private static RectF Bounds(SceneObject o)
    {
        // Corners 0 and 2 lie diagonally opposite, so their difference gives the width and height.
        // This holds for boxes that are not rotated.
        Span<System.Numerics.Vector2> c = stackalloc System.Numerics.Vector2[4];
        o.GetWorldCorners(c);
        return new RectF(c[0].X, c[0].Y, c[2].X - c[0].X, c[2].Y - c[0].Y);
    }
}
