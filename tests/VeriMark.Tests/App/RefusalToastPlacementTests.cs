/*
 * Measures whether the refusal toast covers anything the user needs on the fingerprint screen. One
 * test shows the toast and the hold ring, runs a frame and compares the toast's rectangle with the
 * pad, the ring's ticks and the menu. It then goes through the languages, laying out the hint and
 * the toast's own line in each, since their size depends on the text.
 */
using VeriMark.I18n;
using VeriMark.Platform;
using Xunit;

namespace VeriMark.Tests.App;

/// <summary>The refusal toast over the fingerprint screen, where a refusal sends the user back.</summary>
public class RefusalToastPlacementTests
{
    /// <summary>
    /// Touching edges do not count: spans 0 to 10 and 10 to 20 fail the test 10 &lt; 10 and are
    /// apart.
    /// </summary>
    private static bool Overlap(RectF a, RectF b) => a.X < b.XMax && b.X < a.XMax && a.Y < b.YMax && b.Y < a.YMax;

    [Fact]
    public void TheToastKeepsClearOfThePadItsHoldRingAndTheHintInEveryLanguage()
    {
        using var app = MenuFixture.Start();
        var toast = app.Panel().refusalToast;
        var toastText = app.Panel().refusalToastText;
        var pad = app.Find("Canvas/FingerprintScreen/buttonRefInGame");
        var hint = app.Get<Text>("Canvas/FingerprintScreen/PadHint");
        var menu = app.Find("Canvas/BottomMenu");
        // The hold ring's ticks stand around the pad's centre, 30 long.
        var ring = app.Find("Canvas/FingerprintScreen/holdProgress");
        var ticks = Enumerable.Range(0, ring.ChildCount).Select(ring.GetChild).Where(c => c.Name.StartsWith("holdTick", StringComparison.Ordinal)).ToList();
        // Without this, renamed ticks would leave the loop below empty and it would pass
        // unchecked.
        Assert.NotEmpty(ticks);
        toast.SetActive(true);
        // The ring shows while a hold runs; its place is what counts here.
        ring.SetActive(true);
        // The objects were only just activated; the frame comes before their rectangles are read.
        app.Driver.Frame();
        var box = toast.WorldRect;
        Assert.False(Overlap(box, pad.WorldRect), $"toast {box} over the pad {pad.WorldRect}");
        foreach (var t in ticks)
            Assert.False(Overlap(box, t.WorldRect), $"toast {box} over the hold ring's {t.Name} {t.WorldRect}");
        Assert.False(Overlap(box, menu.WorldRect), $"toast {box} over the menu {menu.WorldRect}");

        var chooser = app.Context.Get<LanguageManager>();
        // Collected instead of asserted one by one, so a single run names each language that
        // fails.
        var problems = new List<string>();
        foreach (var code in TranslationManager.LanguageCodes)
        {
            TranslationManager.Of(app.Scene).SetLanguage(code, code == "ru" ? chooser.russianFont : chooser.defaultFont);
            // The hint as drawn: its lines, centred in its box.
            var size = TextLayout.LayoutIn(hint, new System.Numerics.Vector2(hint.Object.Width, hint.Object.Height)).Size;
            var r = hint.Object.WorldRect;
            var drawn = new RectF(r.Center.X - size.X / 2, r.Center.Y - size.Y / 2, size.X, size.Y);
            if (Overlap(box, drawn)) problems.Add($"{code}: toast {box} over the hint \"{hint.Value}\" {drawn}");
            toastText.GetComponent<LocalizeText>().SetTranslationKey("permission_microphone_in_use");
            var need = TextLayout.LayoutIn(toastText, new System.Numerics.Vector2(toastText.Object.Width, toastText.Object.Height)).Size;
            // One unit of slack for rounding: in a box 40 high, a line needing 41 passes and one
            // needing 42 is reported.
            if (need.Y > toastText.Object.Height + 1) problems.Add($"{code}: the toast's line needs {need.Y:0} of {toastText.Object.Height:0}");
        }
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }
}
