/*
 * Checks that the space key works the fingerprint pad like a finger held on it, and that it is
 * ignored while the settings panel covers the pad.
 */
using VeriMark.Platform;
using VeriMark.Tests.Support;
using Xunit;

namespace VeriMark.Tests.App;

public class SpaceKeyTests
{
    [Fact]
    public void HoldingSpaceHoldsThePadAndReleasingItEndsTheScan()
    {
        using var app = AppHost.Returning();
        var pad = app.Get<Button>("Canvas/FingerprintScreen/buttonRefInGame");
        app.Driver.KeyDown(Key.Space);
        app.Driver.Frame();
        Assert.True(pad.IsPressed);
        Assert.True(app.Find("Canvas/FingerprintScreen/scanner").ActiveInHierarchy);
        app.Driver.Wait(2.5);
        app.Driver.KeyUp(Key.Space);
        app.Driver.Frame();
        Assert.False(pad.IsPressed);
        // Leaves time for the scan to run to its end; the stored "Rate" of 2 is the sign that the
        // round was completed.
        app.Driver.Wait(8);
        Assert.Equal(2, app.Services.Prefs.GetInt("Rate"));
    }

    [Fact]
    public void SpaceDoesNothingWhileAPanelCoversThePad()
    {
        using var app = AppHost.Returning();
        app.Driver.Tap("Canvas/**/ShowSettingsScreenButton");
        app.Driver.KeyDown(Key.Space);
        app.Driver.Frame();
        // Checked while the key is still down, so a release cannot be the reason that the pad is
        // not pressed.
        Assert.False(app.Get<Button>("Canvas/FingerprintScreen/buttonRefInGame").IsPressed);
        app.Driver.KeyUp(Key.Space);
    }
}
