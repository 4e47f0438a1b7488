/*
 * Starts the app once per language code and measures the settings panel's rows against the first
 * entry of the row table. Each row is looked up by name in the live scene, its icon and caption
 * are taken from below it, and then sprite, colour, place and font size are compared. The caption
 * is also laid out again in its own box to count its lines.
 */
using VeriMark.Platform;
using VeriMark.Tests.Support;
using Xunit;

namespace VeriMark.Tests.App;

/// <summary>The settings panel's rows read as one list: the same round icon, the caption from the same place, on one line.</summary>
public class SettingsRowsTests
{
    public static TheoryData<string> Languages => new() { "en", "es", "fr", "it", "de", "ru", "cn", "pt", "jp", "kr", "pl" };

    /// <summary>
    /// The first two rows name their icon and caption objects differently from the rest, so each
    /// entry carries its own names. The first entry is the reference for the others.
    /// </summary>
    private static readonly (string Row, string Icon, string Caption)[] Rows =
    {
        ("ToggleVolumeButton", "volumeButtonImage", "volumeText"),
        ("ToggleVibrateButton", "vibrateButtonImage", "vibrateText"),
        ("ToggleReduceMotionButton", "IconDisc", "Caption"),
        ("ToggleVerdictPaletteButton", "IconDisc", "Caption"),
        ("ToggleTapToHoldButton", "IconDisc", "Caption"),
        ("ToggleCaptionsButton", "IconDisc", "Caption"),
        ("ShowChooseLanguagePanelButton", "IconDisc", "Caption"),
        ("ShowTipsScreenButton", "IconDisc", "Caption"),
        ("OnPrivacyPolicyClickButton", "IconDisc", "Caption"),
    };

    [Theory]
    [MemberData(nameof(Languages))]
    public void EveryRowHasTheSameIconAndACaptionOnOneLineFromTheSamePlace(string code)
    {
        using var app = new AppHost().Build();
        app.Services.Prefs.SetString("PreferredLanguage", code);
        app.Driver.Frame();
        app.Driver.Wait(0.5);
        var rows = Rows.Select(r =>
        {
            // Single throws when a row is missing or doubled, and the path prefix keeps out
            // namesakes elsewhere in the scene.
            var row = app.Scene.AllObjects().Single(o => o.Name == r.Row && o.Path.StartsWith("Canvas/SettingsPanel/", StringComparison.Ordinal));
            var icon = row.Descendants().Single(o => o.Name == r.Icon).GetComponent<Image>();
            var caption = row.Descendants().Single(o => o.Name == r.Caption).GetComponent<Text>();
            return (r.Row, icon, caption);
        }).ToList();
        var first = rows[0];
        foreach (var (name, icon, caption) in rows)
        {
            Assert.Equal(first.icon.Sprite?.Name, icon.Sprite?.Name);
            Assert.Equal(first.icon.Color, icon.Color);
            // The reference's Y is put in before comparing, so only X, width and height must
            // match.
            Assert.Equal(first.icon.Object.WorldRect, icon.Object.WorldRect with { Y = first.icon.Object.WorldRect.Y });
            Assert.True(Math.Abs(first.caption.Object.WorldRect.X - caption.Object.WorldRect.X) < 0.5f, $"{code}: {name}'s caption starts elsewhere");
            Assert.Equal(first.caption.FontSize, caption.FontSize);
            // A translation too wide for the caption's box wraps and counts as two lines or more.
            var layout = TextLayout.LayoutIn(caption, caption.Object.LocalRect.Size);
            Assert.True(layout.Lines.Count == 1, $"{code}: {name}'s caption \"{caption.Value}\" takes {layout.Lines.Count} lines");
        }
    }
}
