/*
 * Checks the fingerprint pad's hold: what a press lights up, how long it must last, what a release
 * does and what Reset leaves alone. A FingerprintRig presses and releases the pad in a running
 * app, and its numbers are the scripted draws. Time advances at 60 frames a second, so the one and
 * two second limits can be tested to the frame.
 */
using VeriMark.Tests.Support;
using VeriMark.Ads;
using VeriMark.Scan;
using Xunit;

namespace VeriMark.Tests.Scan;

public class FingerprintTests
{
    /// <summary>
    /// The instruction is compared by translation key, which keeps the checks independent of the
    /// language and wording shown.
    /// </summary>
    private static string[] Keys(FingerprintRig rig) => rig.Descriptor.translationKeys;

    [Fact]
    public void APressLightsTheLabelsAndPromptsTheQuestionAfterOneSecond()
    {
        // The first number draws truth and the second, 9, means no blink.
        using var rig = new FingerprintRig(1, 9);
        // Both values are left over on purpose: the press has to clear them, or an old key could
        // decide the new scan.
        rig.App.Round.isFullScreenLoaded = true;
        rig.App.Round.Override = AppHost.KeyOverride(1);
        rig.Press();
        var fe = rig.Fe;
        Assert.Null(rig.App.Round.Override);
        Assert.False(rig.App.Round.isFullScreenLoaded);
        Assert.All(rig.Switches, s => Assert.True(s.ActiveSelf));
        Assert.Equal(fe.greenText, fe.truthText.Color);
        Assert.Equal(fe.blueLine, fe.maybeLine.Color);
        Assert.Equal(fe.redText, fe.lieText.Color);
        Assert.Same(fe.buttonDown, fe.buttonRefInGame.Sprite);
        Assert.True(fe.scanner.ActiveSelf);
        Assert.Equal(new[] { "fingerprint_instruction_keep_pressing" }, Keys(rig));
        // 59 frames stop just short of the one second mark, and the single frame below reaches it.
        rig.App.Driver.Frames(59);
        Assert.Equal(new[] { "fingerprint_instruction_keep_pressing" }, Keys(rig));
        rig.App.Driver.Frame();
        Assert.Equal(new[] { "fingerprint_instruction_ask_question" }, Keys(rig));
    }

    [Theory]
    [InlineData(120, true)]  // exactly 2.0 s
    [InlineData(119, false)] // 1.983 s
    [InlineData(90, false)]
    [InlineData(150, true)]
    public void TheHoldMustLastTwoSeconds(int frames, bool accepted)
    {
        using var rig = new FingerprintRig(1, 9);
        rig.Press();
        // The release adds the last frame: 119 frames here and one there make 120, or 2.0 s. The
        // measured hold is checked below, so an error in this count shows up by itself.
        rig.App.Driver.Frames(frames - 1);
        rig.Release();
        Assert.Equal(frames / 60.0, rig.Fe.buttonReleaseEvent - rig.Fe.buttonPressEvent, 3);
        var fe = rig.Fe;
        // A long hold's reveal lights Truth, its first position, within the release.
        Assert.Equal(new[] { accepted, false, false }, rig.Switches.Select(s => s.ActiveSelf));
        Assert.Same(fe.buttonUp, fe.buttonRefInGame.Sprite);
        Assert.False(fe.scanner.ActiveSelf);
        Assert.Equal(fe.grayText, fe.truthText.Color);
        Assert.Equal(fe.blackLine, fe.lieLine.Color);
        Assert.Equal(accepted ? "fingerprint_instruction_analyzing" : "fingerprint_instruction_released_quickly", Keys(rig)[0]);
        Assert.Equal(!accepted, fe.releasedTooQuickly);
        Assert.Equal(accepted ? 1 : 0, rig.Random.Calls.Count); // the draw happens at the release
    }

    [Fact]
    public void AHoldUnderOneSecondKeepsTheRejectionPastTheOneSecondMark()
    {
        using var rig = new FingerprintRig();
        rig.Hold(0.5);
        Assert.Equal(new[] { "fingerprint_instruction_released_quickly" }, Keys(rig));
        // The press was at 0, the release at 0.5 s, and this ends at 1.5 s. The question due at
        // 1.0 s must not replace the rejection.
        rig.App.Driver.Wait(1.0); // past the press's 1 s mark
        Assert.Equal(new[] { "fingerprint_instruction_released_quickly" }, Keys(rig));
        Assert.False(rig.Fe.releasedTooQuickly); // cleared 1 s after the release
    }

    [Fact]
    public void AHoldBetweenOneAndTwoSecondsReplacesTheQuestionWithTheRejection()
    {
        using var rig = new FingerprintRig();
        rig.Press();
        rig.App.Driver.Wait(1.2);
        Assert.Equal(new[] { "fingerprint_instruction_ask_question" }, Keys(rig));
        // Makes the hold 1.5 s: late enough for the question to be showing, too short to be
        // accepted.
        rig.App.Driver.Wait(0.3);
        rig.Release();
        Assert.Equal(new[] { "fingerprint_instruction_released_quickly" }, Keys(rig));
        rig.App.Driver.Wait(2);
        Assert.Equal(new[] { "fingerprint_instruction_released_quickly" }, Keys(rig));
    }

    [Fact]
    public void EveryReleaseCancelsTheVibrationEvenWithVibrationOff()
    {
        using var rig = new FingerprintRig();
        VeriMark.App.VibrationManager.Of(rig.App.Scene).SetCanVibrate(false);
        var vib = (VeriMark.Platform.Headless.RecordingVibrator)rig.App.Services.Vibrator;
        int before = vib.Calls.Count;
        rig.Hold(0.5);
        // Entries before the press are skipped. The cancel is recorded as -1 and must be there
        // even though the 50000 call of a hold is held back.
        Assert.Contains(-1L, vib.Calls.Skip(before));
        Assert.DoesNotContain(50000L, vib.Calls.Skip(before));
    }

    [Fact]
    public void ResetRestoresLabelsAndInstructionOnly()
    {
        using var rig = new FingerprintRig(1, 9);
        // The short hold sets releasedTooQuickly, and the press follows before the second that
        // clears it is over. Reset therefore meets a raised flag, a running scanner and a pressed
        // button, and must leave all three as they are.
        rig.Hold(0.5);
        rig.Press();
        var fe = rig.Fe;
        fe.Reset();
        Assert.All(rig.Switches, s => Assert.False(s.ActiveSelf));
        Assert.Equal(fe.whiteText, fe.maybeText.Color);
        Assert.Equal(fe.blackLine, fe.truthLine.Color);
        Assert.Equal(new[] { "fingerprint_instruction_press_fingerprint" }, Keys(rig));
        Assert.True(fe.releasedTooQuickly);
        Assert.True(fe.scanner.ActiveSelf);
        Assert.Same(fe.buttonDown, fe.buttonRefInGame.Sprite);
    }
}
