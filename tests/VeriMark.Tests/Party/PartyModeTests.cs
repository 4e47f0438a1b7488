using VeriMark.Party;
using VeriMark.Platform;
using VeriMark.Tests.Support;
using Xunit;

namespace VeriMark.Tests.Party;

public class PartyModeTests
{
    private static AppHost Start(string run = null, int? stored = null)
    {
        var options = new PlatformOptions();
        if (run != null) options.Devices["party"] = run;
        options.Devices["party-port"] = "0";
        var app = new AppHost(options: options);
        app.Offline();
        if (stored is { } v) app.Services.Prefs.SetInt(PartyMode.PrefKey, v);
        app.Build();
        app.Services.Prefs.SetString("PreferredLanguage", "en");
        app.Driver.Frame();
        app.Driver.Wait(0.5);
        return app;
    }

    public static TheoryData<string, int?, bool> Starts => new()
    {
        { null, null, false },   // off at first
        { null, 1, true },       // as the switch was left
        { "on", null, true },    // for this run
        { "off", 1, false },
        { "on", 0, true },
    };

    /// <summary>The run's --party wins for the run and is not remembered; the switch is.</summary>
    [Theory]
    [MemberData(nameof(Starts))]
    public void PartyModeStartsAsTheRunOrTheSwitchSays(string run, int? stored, bool on)
    {
        using var app = Start(run, stored);
        var mode = app.Scene.FindComponent<PartyMode>();
        Assert.Equal(on, mode.IsOn);
        // One switch: the guests' room is open exactly while party mode is on.
        Assert.Equal(on, app.Scene.FindComponent<PartyGuests>().PartyMode);
        Assert.Equal(stored, app.Services.Prefs.HasKey(PartyMode.PrefKey) ? app.Services.Prefs.GetInt(PartyMode.PrefKey) : null);

        mode.Set(!on);
        Assert.Equal(!on, app.Scene.FindComponent<PartyGuests>().PartyMode);
        Assert.Equal(on ? 0 : 1, app.Services.Prefs.GetInt(PartyMode.PrefKey));
    }

    /// <summary>Off with nothing owed shows nothing; a prompt owed is shown once, not at the next switch-off.</summary>
    [Fact]
    public void WhatIsOwedIsShownOnceAtSwitchOff()
    {
        using var app = Start();
        var mode = app.Scene.FindComponent<PartyMode>();
        mode.Set(true);
        mode.Set(false);
        Assert.False(app.Find("Canvas/RatePanel").ActiveSelf);
        mode.Set(true);
        Assert.True(mode.HoldRating());
        Assert.False(app.Find("Canvas/RatePanel").ActiveSelf);
        mode.Set(false);
        Assert.True(app.Find("Canvas/RatePanel").ActiveSelf);
        app.Find("Canvas/RatePanel").Hide();
        mode.Set(true);
        mode.Set(false);
        Assert.False(app.Find("Canvas/RatePanel").ActiveSelf);
        Assert.False(mode.HoldRating());
    }
}
