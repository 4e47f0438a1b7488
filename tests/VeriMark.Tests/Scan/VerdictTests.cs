/*
 * Tests how a fingerprint round reaches its verdict: the draw itself, the volume-key override, and
 * the timed reveal that follows a long enough hold. FingerprintRig starts a whole headless app
 * with queued dice, and its Hold method presses the pad, runs frames and releases. The tests then
 * let frame time pass and read the highlights, the descriptor's translation keys and the stored
 * Rate. The key override lives in the app's Round, so a key must arrive between the press, which
 * clears it, and the release, which reads it.
 */
using VeriMark.App;
using VeriMark.I18n;
using VeriMark.Platform;
using VeriMark.Scan;
using VeriMark.Tests.Support;
using Xunit;

namespace VeriMark.Tests.Scan;

/// <summary>Drives the fingerprint pad and watches the reveal frame by frame.</summary>
internal sealed class FingerprintRig : IDisposable
{
    public readonly AppHost App;
    public readonly FingerprintEvents Fe;
    public const string Pad = "Canvas/FingerprintScreen/buttonRefInGame";

    /// <summary>
    /// The dice are used in draw order, a verdict die and then a blink die for each accepted hold,
    /// so two reveals need four numbers. The language and the dice are set before Start so that the
    /// app already has them when it comes up. Tests that never complete a hold can pass no numbers.
    /// </summary>
    public FingerprintRig(params int[] randoms)
    {
        App = new AppHost();
        App.Services.Prefs.SetString("PreferredLanguage", "en");
        App.Services.Random = new QueuedRandom(randoms);
        App.Start();
        Fe = App.Scene.FindComponent<FingerprintEvents>();
    }

    public QueuedRandom Random => (QueuedRandom)App.Services.Random;
    public double Now => App.Scene.Time.Now;
    public LocalizeText Descriptor => Fe.descriptorText.GetComponent<LocalizeText>();
    /// <summary>
    /// Serves as the counter of completed rounds: the tests compare it with its value before the
    /// hold, not with a fixed number.
    /// </summary>
    public int Rate => App.Services.Prefs.GetInt("Rate");
    /// <summary>
    /// Ordered truth, maybe, lie, so that an index here equals the integer value of the Verdict;
    /// the reveal test depends on that match.
    /// </summary>
    public SceneObject[] Switches => new[] { Fe.truthOn, Fe.maybeOn, Fe.lieOn };

    public void Press() => App.Driver.Press(Pad);
    public void Release() => App.Driver.Release(Pad);

    /// <summary>Press, hold for exactly <paramref name="seconds"/> of frame time, release.</summary>
    public void Hold(double seconds, Action during = null)
    {
        // The loops below run one frame fewer than the hold's length, since the press and release
        // account for the rest. For 100 frames without a callback that is 49 and then 50. The
        // callback runs about halfway, which leaves frames after it for queued keys to be handled
        // before the release.
        Press();
        int frames = (int)Math.Round(seconds * App.Driver.Fps);
        int half = frames / 2;
        App.Driver.Frames(half - 1);
        during?.Invoke();
        App.Driver.Frames(frames - half - (during != null ? 1 : 0));
        Release();
    }

    /// <summary>
    /// The length is checked first because the descriptor holds a single key before the result, and
    /// index 1 would then be out of range.
    /// </summary>
    public bool ResultShown => Descriptor.translationKeys.Length == 2 && Descriptor.translationKeys[1] == "fingerprint_instruction_play_again";

    public void Dispose() => App.Dispose();
}

public class VerdictTests
{
    /// <summary>
    /// With -1 for no key, a die of 1 to 5 gives Truth, 6 gives Maybe and 7 to 10 gives Lie. An
    /// override of 1 or 0 gives Truth or Lie whatever the die, which is why the rows repeat 6 and
    /// 10 with a key set.
    /// </summary>
    [Theory]
    [InlineData(-1, 1, Verdict.Truth)]
    [InlineData(-1, 5, Verdict.Truth)]
    [InlineData(-1, 6, Verdict.Maybe)]
    [InlineData(-1, 7, Verdict.Lie)]
    [InlineData(-1, 10, Verdict.Lie)]
    [InlineData(1, 6, Verdict.Truth)]
    [InlineData(1, 10, Verdict.Truth)]
    [InlineData(0, 1, Verdict.Lie)]
    [InlineData(0, 6, Verdict.Lie)]
    public void TheDrawFollowsTheOverrideThenTheDie(int c, int d, Verdict expected) =>
        Assert.Equal(expected, VerdictInfo.Decide(c, d));

    [Theory]
    [InlineData(null, -1)]
    [InlineData(Verdict.Lie, 0)]
    [InlineData(Verdict.Truth, 1)]
    [InlineData(Verdict.Maybe, -1)] // no key forces Maybe: read as no key
    public void OnlyATruthOrLieOverrideIsAKey(Verdict? stored, int read)
    {
        using var rig = new FingerprintRig();
        rig.App.Round.Override = stored;
        Assert.Equal(read, rig.Fe.getVolumePressed());
        rig.Fe.resetVolumeButton();
        Assert.Null(rig.App.Round.Override);
    }

    /// <summary>
    /// Each die is picked so that the key has to change the outcome: 7 alone is Lie, yet with "up"
    /// it must become Truth. When two keys arrive in one hold the later one wins, so "up,down" ends
    /// as Lie.
    /// </summary>
    [Theory]
    [InlineData(5, null, Verdict.Truth)]
    [InlineData(6, null, Verdict.Maybe)]
    [InlineData(7, null, Verdict.Lie)]
    [InlineData(7, "up", Verdict.Truth)]
    [InlineData(5, "down", Verdict.Lie)]
    [InlineData(6, "up,down", Verdict.Lie)]
    [InlineData(6, "down,up", Verdict.Truth)]
    [InlineData(6, "page-up", Verdict.Truth)]
    [InlineData(6, "keypad-minus", Verdict.Lie)]
    public void AKeyPressedDuringTheHoldDecides(int d, string keys, Verdict expected)
    {
        // The 9 is the blink die; a value other than 1 keeps the fake blink out of the reveal.
        using var rig = new FingerprintRig(d, 9);
        rig.Hold(2.5, keys == null ? null : () =>
        {
            foreach (var k in keys.Split(','))
                rig.App.Driver.Scene.Keys.Queue(k switch { "up" => Key.VolumeUp, "down" => Key.VolumeDown, _ => KeyInput.Parse(k) }, true);
        });
        Assert.Null(rig.App.Round.Override); // read and cleared at the release
        Assert.Equal((1, 10), rig.Random.Calls[0]); // the die is thrown also when a key decides
        // Six seconds outlast the slowest reveal in the timetable test, where a Lie without a fake
        // blink completes its round after 5.35 s.
        rig.App.Driver.Wait(6);
        Assert.True(rig.ResultShown);
        Assert.Equal(expected.Key(), rig.Descriptor.translationKeys[0]);
        Assert.Equal(expected == Verdict.Maybe ? "{0}..{1}" : "{0}!{1}", rig.Descriptor.format);
    }

    [Fact]
    public void AKeyPressedBeforeThePressOrDuringARevealIsForgotten()
    {
        // Both verdict dice are 7, a Lie without a key. If either early volume-up survived until a
        // release, the result would read "truth" instead.
        using var rig = new FingerprintRig(7, 9, 7, 9);
        rig.App.Driver.Key(Key.VolumeUp);
        // Proves that the key was really stored, so the later "lie" shows that the press cleared
        // it and not that the key went unheard.
        Assert.Equal(Verdict.Truth, rig.App.Round.Override);
        rig.Hold(2.5);
        rig.App.Driver.Wait(1);
        rig.App.Driver.Key(Key.VolumeUp); // during the reveal
        rig.App.Driver.Wait(6);
        Assert.Equal("lie", rig.Descriptor.translationKeys[0]);
        rig.Hold(2.5);
        rig.App.Driver.Wait(6);
        Assert.Equal("lie", rig.Descriptor.translationKeys[0]);
    }

    [Fact]
    public void AKeyDuringARejectedHoldStaysSetUntilTheNextPress()
    {
        using var rig = new FingerprintRig(7, 9);
        // One second is too short for a reveal, so this release does not read the override and it
        // stays set; only the next press clears it.
        rig.Hold(1.0, () => rig.App.Driver.Scene.Keys.Queue(Key.VolumeUp, true));
        Assert.Equal(Verdict.Truth, rig.App.Round.Override);
        rig.App.Driver.Wait(1.5);
        rig.Press();
        Assert.Null(rig.App.Round.Override);
    }

    // Verdict die, blink die, then seconds from the release: final blink start, round complete.
    [Theory]
    [InlineData(1, 2, Verdict.Truth, 3.0, 4.35)]
    [InlineData(6, 2, Verdict.Maybe, 3.5, 4.85)]
    [InlineData(8, 2, Verdict.Lie, 4.0, 5.35)]
    [InlineData(1, 1, Verdict.Truth, 2.1, 3.45)]
    [InlineData(6, 1, Verdict.Maybe, 2.6, 3.95)]
    [InlineData(8, 1, Verdict.Lie, 3.1, 4.45)]
    public void TheRevealKeepsItsTimetable(int d, int blink, Verdict verdict, double blinkStart, double roundComplete)
    {
        // For the verdict dice, each later position adds 0.5 s to the blink start, and a blink die
        // of 1 brings it 0.9 s forward: Lie starts at 4.0 s, or at 3.1 s with the fake blink.
        using var rig = new FingerprintRig(d, blink);
        int rateBefore = rig.Rate;
        rig.Hold(2.5);
        double t0 = rig.Now;
        int v = (int)verdict;
        var sw = rig.Switches;

        // Visits from Truth onward at 0.5 s a position, the verdict at step index + 3.
        var visits = new List<(double t, int index)>();
        int lit = -1;
        double? finished = null, completed = null;
        int? fakeAt = null;
        bool seenFake = false;
        // Sampled once before any frame runs, because the first highlight is already lit when the
        // release returns; that is why the first visit is expected at 0.0 s.
        Record();
        while (rig.Now - t0 < 6.5)
        {
            rig.App.Driver.Frame();
            Record();
        }

        void Record()
        {
            int shown = -1, count = 0;
            for (int i = 0; i < 3; i++) if (sw[i].ActiveSelf) { shown = i; count++; }
            Assert.True(count <= 1, "never two highlights at once");
            if (shown >= 0 && shown != lit) visits.Add((rig.Now - t0, shown));
            // A highlight that goes dark before the result, on a position other than the verdict,
            // is the fake blink. Only the first is kept. The final blink also goes dark, but on
            // the verdict itself, so it is not counted.
            if (shown < 0 && lit >= 0 && finished == null && !seenFake && lit != v) { fakeAt = lit; seenFake = true; }
            lit = shown;
            if (finished == null && rig.ResultShown) finished = rig.Now - t0;
            if (completed == null && rig.Rate != rateBefore) completed = rig.Now - t0;
        }

        Assert.Equal(0, visits[0].index);
        Assert.Equal(0.0, visits[0].t, 3);
        Assert.NotNull(finished);
        Assert.NotNull(completed);
        // The result text comes 0.6 s after the final blink starts and the round counts 0.75 s
        // after that: for Truth without a fake, 3.0, 3.6 and 4.35 s.
        Assert.Equal(blinkStart + 0.6, finished.Value, 3);
        Assert.Equal(roundComplete, completed.Value, 3);
        Assert.Equal(rateBefore + 1, rig.Rate); // exactly once
        Assert.Equal(blink == 1, fakeAt != null);
        // The fake blink falls on the position just before the verdict in the cycle: 2 (Lie) for
        // Truth, 0 for Maybe, 1 for Lie.
        if (fakeAt != null) Assert.Equal((v + 2) % 3, fakeAt.Value);

        // The verdict's label and underline coloured, the others dark; its highlight stays lit.
        var fe = rig.Fe;
        var texts = new[] { fe.truthText, fe.maybeText, fe.lieText };
        var lines = new[] { fe.truthLine, fe.maybeLine, fe.lieLine };
        var textColors = new[] { fe.greenText, fe.blueText, fe.redText };
        var lineColors = new[] { fe.greenLine, fe.blueLine, fe.redLine };
        for (int i = 0; i < 3; i++)
        {
            Assert.Equal(i == v ? textColors[i] : fe.grayText, texts[i].Color);
            Assert.Equal(i == v ? lineColors[i] : fe.blackLine, lines[i].Color);
            Assert.Equal(i == v, sw[i].ActiveSelf);
        }
    }

    [Fact]
    public void TwoOverlappingRevealsCompleteTwoRounds()
    {
        // The first reveal is a Lie, done 5.35 s after its release, and the second a Truth, done
        // after 4.35 s. Both end within the wait below, and starting the second must not cancel
        // the first's round.
        using var rig = new FingerprintRig(8, 9, 1, 9);
        int before = rig.Rate;
        rig.Hold(2.0);
        rig.Hold(2.0); // the second press comes while the first reveal still cycles
        rig.App.Driver.Wait(7);
        Assert.Equal(before + 2, rig.Rate);
    }

    [Fact]
    public void OneVolumeControllerListensAndStopsWhenDestroyed()
    {
        using var rig = new FingerprintRig();
        var first = VolumeController.Of(rig.App.Scene);
        // The duplicate must remove its own object while it is being added, so two controllers
        // never handle the same key.
        var dup = rig.App.Scene.Roots[0].CreateChild("SecondVolumeController");
        dup.AddComponent<VolumeController>();
        Assert.True(dup.IsDestroyed);
        Assert.Same(first, VolumeController.Of(rig.App.Scene));

        rig.App.Driver.Key(Key.VolumeDown);
        Assert.Equal(Verdict.Lie, rig.App.Round.Override);
        rig.App.Scene.Destroy(first.Object);
        // The stored Lie acts as a marker: a controller that still listened would turn it into
        // Truth.
        rig.App.Driver.Key(Key.VolumeUp);
        Assert.Equal(Verdict.Lie, rig.App.Round.Override);
    }
}
