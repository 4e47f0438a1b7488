/*
 * Plays the app frame by frame through its test driver and compares what moves with the
 * reduced-motion preference stored as on and as off. The first class covers where the option's
 * value comes from, its switch, the verdict, the swipe between screens and the parsing of the
 * system tools' output; the second covers the eye's rings, the pad's sweep line and the trace.
 * Services are replaced before Build and preferences written after it, but before the first Frame,
 * so the app's first frame already sees them. Most motion checks record a position per frame and
 * judge the differences, which are speeds in units per frame.
 */
using System.Numerics;
using VeriMark.App;
using VeriMark.Platform;
using VeriMark.Platform.Desktop;
using VeriMark.Scan;
using VeriMark.Tests.Support;
using Xunit;

namespace VeriMark.Tests.Access;

/// <summary>The reduced-motion option: where its default comes from, its switch, and what it calms.</summary>
public class ReduceMotionTests
{
    /// <summary>
    /// A null system means the desktop gives no answer, and a null stored leaves the key absent,
    /// which differs from storing 0. The optional before action runs once the preferences are in
    /// place and ahead of the first frame.
    /// </summary>
    private static AppHost Started(bool? system, int? stored, Action<AppHost> before = null)
    {
        var app = new AppHost();
        app.Services.Motion = new FixedMotionSetting(system);
        app.Build();
        app.Services.Prefs.SetString("PreferredLanguage", "en");
        if (stored != null) app.Services.Prefs.SetInt(AccessOptions.ReduceMotionKey, stored.Value);
        before?.Invoke(app);
        app.Driver.Frame();
        app.Driver.Wait(0.5);
        return app;
    }

    private static AccessOptions Options(AppHost app) => app.Scene.FindComponent<AccessOptions>();

    /// <summary>
    /// A stored value beats the system's wish, and only 1 means on: with the system at true and 7
    /// stored, the option is off. With nothing stored, a null system answer counts as no wish for
    /// reduced motion.
    /// </summary>
    [Theory]
    // the system's wish, the stored preference, what the app does
    [InlineData(null, null, false)]
    [InlineData(false, null, false)]
    [InlineData(true, null, true)]
    [InlineData(true, 0, false)]
    [InlineData(false, 1, true)]
    [InlineData(null, 1, true)]
    [InlineData(true, 7, false)]
    public void TheDefaultFollowsTheSystemUntilTheUserChooses(bool? system, int? stored, bool expected)
    {
        using var app = Started(system, stored);
        Assert.Equal(expected, Options(app).ReduceMotion);
        // Following the system writes nothing: a later change of the system setting is followed too.
        Assert.Equal(stored != null, app.Services.Prefs.HasKey(AccessOptions.ReduceMotionKey));
    }

    [Theory]
    [InlineData("ToggleReduceMotionButton", AccessOptions.ReduceMotionKey)]
    [InlineData("ToggleVerdictPaletteButton", AccessOptions.VerdictPaletteKey)]
    [InlineData("ToggleTapToHoldButton", AccessOptions.TapToHoldKey)]
    [InlineData("ToggleCaptionsButton", AccessOptions.CaptionsKey)]
    public void EachSwitchFlipsItsOptionStoresItAndShowsItByItsKnob(string button, string key)
    {
        // The system asks for reduced motion here, so that option starts on and its first tap must
        // store 0. The other options start at their own defaults, which is why the state is read
        // and not assumed.
        using var app = Started(true, null);
        var options = Options(app);
        bool before = options.IsOn(key);
        app.Driver.Tap("Canvas/TopBar/ShowSettingsScreenButton");
        var knob = app.Find($"Canvas/SettingsPanel/**/{button}/switchTrack/switchKnob");
        float x0 = knob.AnchoredPosition.X;
        // The knob's position is measured from the middle of its track: positive is on, negative
        // is off. Flipping the switch therefore only changes the sign, and the exact comparisons
        // below need the knob to have arrived when Tap returns.
        Assert.Equal(before ? 1 : -1, Math.Sign(x0));

        app.Driver.Tap($"Canvas/SettingsPanel/**/{button}");
        Assert.Equal(!before, options.IsOn(key));
        Assert.Equal(before ? 0 : 1, app.Services.Prefs.GetInt(key));
        Assert.Equal(-x0, knob.AnchoredPosition.X);

        app.Driver.Tap($"Canvas/SettingsPanel/**/{button}");
        Assert.Equal(before, options.IsOn(key));
        Assert.Equal(before ? 1 : 0, app.Services.Prefs.GetInt(key));
        Assert.Equal(x0, knob.AnchoredPosition.X);
    }

    [Fact]
    public void WithReducedMotionTheVerdictHasASteadyTintAndAStampWithoutSpring()
    {
        using var app = Started(null, 1);
        var fe = app.Scene.FindComponent<FingerprintEvents>();
        var m = fe.verdictMoment;
        app.Driver.Press("Canvas/FingerprintScreen/buttonRefInGame");
        // Longer than the two seconds a hold needs, so the release leads to a verdict.
        app.Driver.Wait(2.2);
        app.Driver.Release("Canvas/FingerprintScreen/buttonRefInGame");
        // At 60 frames a second 900 frames are 15 seconds. The bound keeps a verdict that never
        // comes from looping forever, and the assertion after the loop then reports it.
        int guard = 0;
        while (!m.IsShown && guard++ < 900) app.Driver.Frame();
        Assert.True(m.IsShown);

        float previous = m.flash.Alpha;
        // Follows the verdict for 90 frames, 1.5 seconds, from the first frame it is shown. The
        // scale and tilt must match their final values exactly from that frame on, while the tint
        // gets a tiny allowance for rounding.
        for (int i = 0; i < 90; i++)
        {
            // Never larger than it settles: no spring; the tint only rises and stays.
            Assert.Equal(m.stampScale, m.stamp.Object.LocalScale.X);
            Assert.Equal(m.stampTilt, m.stamp.Object.LocalRotation.Z);
            Assert.True(m.flash.Alpha >= previous - 1e-6f, "the tint never falls while the verdict is up");
            Assert.True(m.flash.Alpha <= VerdictMoment.SteadyTintAlpha + 1e-6f);
            previous = m.flash.Alpha;
            app.Driver.Frame();
        }
        // The tint must have reached its steady level, not merely stayed below it, and its object
        // must still be active: it is not a flash that fades away.
        Assert.Equal(VerdictMoment.SteadyTintAlpha, m.flash.Alpha, 4);
        Assert.True(m.flash.Object.ActiveInHierarchy);
        Assert.Equal(1f, m.stamp.Alpha);
    }

    [Fact]
    public void WithReducedMotionASwipeStartsAndEndsGently()
    {
        // Gives the distance the voice screen moves in each frame after the tap: 30 recorded
        // positions make 29 steps. Movement during Tap itself is not in the list.
        float[] Steps(int reduce)
        {
            using var app = Started(null, reduce);
            var screen = app.Find("Canvas/VoiceScreen");
            var xs = new List<float>();
            app.Driver.Tap("Canvas/BottomMenu/**/VoiceMenuItem");
            for (int i = 0; i < 30; i++) { xs.Add(screen.AnchoredPosition.X); app.Driver.Frame(); }
            return xs.Zip(xs.Skip(1), (a, b) => Math.Abs(b - a)).ToArray();
        }
        var linear = Steps(0);
        var eased = Steps(1);
        // The same way in the end, but the first and the last step of the eased swipe are small.
        float fullStep = linear.Where(s => s > 0).Max();
        // Drops the frames in which the screen stands still, so that the first and last entries
        // are the real start and end of the swipe. The minimum of ten steps keeps a near-instant
        // jump from passing.
        var moving = eased.Where(s => s > 0.01f).ToArray();
        Assert.True(moving.Length >= 10);
        Assert.True(moving[0] < fullStep * 0.5f, $"first step {moving[0]} of {fullStep}");
        Assert.True(moving[^1] < fullStep * 0.5f, $"last step {moving[^1]} of {fullStep}");
        // Faster in the middle to arrive in the same time, but never a jump.
        Assert.InRange(moving.Max(), fullStep * 1.2f, fullStep * 1.6f);
    }

    /// <summary>
    /// The result says whether animations are enabled, the opposite sense of reduced motion. Text
    /// without a clear true or false, an empty text and null give null, so that a failed query is
    /// not taken for an answer.
    /// </summary>
    [Theory]
    // what gdbus or gsettings prints, GNOME's enable-animations
    [InlineData("(<<false>>,)\n", false)]
    [InlineData("(<<true>>,)\n", true)]
    [InlineData("(<false>,)", false)]
    [InlineData("false\n", false)]
    [InlineData("true", true)]
    [InlineData("", null)]
    [InlineData("Error: GDBus.Error:org.freedesktop.portal.Error.NotFound: Requested setting not found", null)]
    [InlineData(null, null)]
    public void GnomesAnimationSettingIsReadFromThePortalOrGsettings(string output, bool? animations) =>
        Assert.Equal(animations, SystemMotionSetting.ParseGnomeAnimations(output));

    /// <summary>
    /// Here 1 means reduced motion is wanted, so the value is not inverted as GNOME's is. The
    /// message for a missing key gives null, not false.
    /// </summary>
    [Theory]
    [InlineData("1\n", true)]
    [InlineData("0\n", false)]
    [InlineData("The domain/default pair of (com.apple.universalaccess, reduceMotion) does not exist", null)]
    public void MacReduceMotionIsReadFromDefaults(string output, bool? reduce) =>
        Assert.Equal(reduce, SystemMotionSetting.ParseMacReduceMotion(output));
}

/// <summary>What reduced motion calms on the scan screens: the eye's rings and the pad's sweep.</summary>
public class CalmMotionTests
{
    /// <summary>
    /// The fake camera must be in place before Build. The app is handed over running, and the
    /// caller has to dispose of it.
    /// </summary>
    private static (AppHost app, CameraEyeScanner eye) Eye(bool reduce)
    {
        var app = new AppHost();
        app.Services.Camera = new VeriMark.Tests.Scan.FakeCameraService();
        app.Build();
        app.Services.Prefs.SetString("PreferredLanguage", "en");
        app.Services.Prefs.SetInt(AccessOptions.ReduceMotionKey, reduce ? 1 : 0);
        app.Driver.Frame();
        var eye = app.Scene.FindComponent<CameraEyeScanner>();
        return (app, eye);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void WithReducedMotionTheRingsEaseInAndOutOfTheirTurnAndTheInnerRingsDoNotBlink(bool reduce)
    {
        var (app, eye) = Eye(reduce);
        using var _ = app;
        var ring = eye.leftEyeMid;
        float last = ring.LocalRotation.Z;
        // Turns the ring at 55 degrees a second for 4 seconds, which is the 240 frames recorded
        // below.
        eye.StartSequence(eye.rotateCircle(ring, 55, true, 4));
        var steps = new List<float>();
        for (int i = 0; i < 240; i++)
        {
            app.Driver.Frame();
            steps.Add(MathF.Abs(ring.LocalRotation.Z - last));
            last = ring.LocalRotation.Z;
        }
        // The full speed per frame: 55 / 60 is about 0.917 degrees. The limits below are shares of
        // it, so a tenth is about 0.092 degrees.
        float full = 55f / 60;
        if (reduce)
        {
            // From standing to full speed and back, never faster, never a jolt.
            Assert.True(steps[0] < full * 0.1f && steps[^2] < full * 0.1f, $"{steps[0]} / {steps[^2]}");
            // Halfway through the turn the eased ring must run at the nominal speed, within two
            // percent.
            Assert.InRange(steps[120], full * 0.98f, full * 1.02f);
            Assert.All(steps.Zip(steps.Skip(1), (a, b) => MathF.Abs(b - a)), d => Assert.True(d < full * 0.1f));
        }
        else Assert.InRange(steps[5], full * 0.98f, full * 1.02f); // at full speed from the start

        eye.StartSequence(eye.blinkObject(eye.leftEyeInner, 2));
        bool hidden = false;
        // Remembers whether the inner ring was inactive in any of 30 frames. Without reduced
        // motion it must vanish at least once in that half second; with it, not at all.
        for (int i = 0; i < 30; i++) { app.Driver.Frame(); hidden |= !eye.leftEyeInner.ActiveSelf; }
        Assert.Equal(!reduce, hidden);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void WithReducedMotionThePadsSweepTurnsWithoutBouncing(bool reduce)
    {
        using var app = new AppHost();
        app.Build();
        app.Services.Prefs.SetString("PreferredLanguage", "en");
        app.Services.Prefs.SetInt(AccessOptions.ReduceMotionKey, reduce ? 1 : 0);
        app.Driver.Frame();
        app.Driver.Press("Canvas/FingerprintScreen/buttonRefInGame");
        var line = app.Find("Canvas/FingerprintScreen/scanner/ScanLine");
        var ys = new List<float>();
        // Records 200 frames, about 3.3 seconds of holding, so that the sweep reaches its turning
        // points.
        for (int i = 0; i < 200; i++) { app.Driver.Frame(); ys.Add(line.AnchoredPosition.Y); }
        app.Driver.Release("Canvas/FingerprintScreen/buttonRefInGame");
        // Turns the heights into signed speeds, so a reversal shows as a change of sign. A line
        // going from +v straight to -v scores 2v / v = 2 below, the highest possible ratio; an
        // eased turn spreads the change over many frames.
        var v = ys.Zip(ys.Skip(1), (a, b) => b - a).ToList();
        // The largest change of speed from one frame to the next, against the top speed.
        float jolt = v.Zip(v.Skip(1), (a, b) => MathF.Abs(b - a)).Max() / v.Max(MathF.Abs);
        if (reduce) Assert.True(jolt < 0.1f, $"jolt {jolt}");
        else Assert.True(jolt > 1.5f, $"jolt {jolt}"); // the bounce: full speed one way, then the other
    }

    [Fact]
    public void WithReducedMotionTheTraceHasNoSuddenSwings()
    {
        // Finds the steepest slope, in degrees from the horizontal, that any visible trace segment
        // takes during a 30-second hold.
        float Steepest(bool reduce)
        {
            using var app = new AppHost();
            app.Build();
            app.Services.Prefs.SetString("PreferredLanguage", "en");
            app.Services.Prefs.SetInt(AccessOptions.ReduceMotionKey, reduce ? 1 : 0);
            app.Driver.Frame();
            var hold = app.Scene.FindComponent<HoldProgress>();
            app.Driver.Press("Canvas/FingerprintScreen/buttonRefInGame");
            float steepest = 0;
            // A long hold: the paper runs past the places where the needle swings hard.
            for (int i = 0; i < 60 * 30; i++)
            {
                app.Driver.Frame();
                foreach (var seg in hold.trace)
                    if (seg.Object.ActiveSelf)
                    {
                        // Folds the angle so that a segment's direction does not matter: 170
                        // becomes 10, -170 becomes -10, and 40 stays 40. The absolute value is
                        // then its slope.
                        float z = seg.Object.LocalRotation.Z;
                        steepest = MathF.Max(steepest, MathF.Abs(z > 90 ? 180 - z : z < -90 ? -180 - z : z));
                    }
            }
            app.Driver.Release("Canvas/FingerprintScreen/buttonRefInGame");
            return steepest;
        }
        float calm = Steepest(true), usual = Steepest(false);
        // The lower bound of 5 degrees keeps a flat trace from passing: the needle must still
        // swing, only at most three quarters as steeply.
        Assert.True(calm < usual * 0.75f && calm > 5, $"steepest segment {calm} degrees with reduced motion, {usual} without");
    }
}
