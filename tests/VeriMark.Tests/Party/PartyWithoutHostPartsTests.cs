using VeriMark.Party;
using VeriMark.Platform;
using VeriMark.Scan;
using VeriMark.Tests.Remote;
using VeriMark.Tests.Support;
using Xunit;

namespace VeriMark.Tests.Party;

/// <summary>
/// The game gets its guests' room and its pictures from the run: the votes follow the scan
/// whether or not the operator's remote is there, and a run that has no room or draws no
/// pictures says so and plays on.
/// </summary>
public class PartyWithoutHostPartsTests
{
    [Fact]
    public void TheVotesFollowTheScanWithoutTheOperatorsRemote()
    {
        using var rig = new GuestRig(remote: false);
        Assert.Null(rig.App.Services.Remote);
        var ann = rig.Phone(2);
        rig.Post(ann, "/join", "name", "Ann").Dispose();
        rig.App.Driver.Press(GuestRig.Pad);
        rig.App.Driver.Wait(0.3);
        Assert.Equal("{\"vote\":\"lie\"}", GuestRig.Body(rig.Post(ann, "/vote", "vote", "lie")));
        Assert.Equal(1, rig.Guests.View.Voted);
        rig.App.Driver.Wait(2.3);
        rig.App.Driver.Release(GuestRig.Pad);
        var moment = rig.App.Scene.FindComponent<FingerprintEvents>().verdictMoment;
        for (int i = 0; i < 600 && !moment.IsShown; i++) rig.App.Driver.Frame();
        Assert.Equal(moment.Verdict == Verdict.Lie ? 1 : 0, rig.Guests.View.Guests[0].Score);
        Assert.NotNull(rig.Room.State.Card);
    }

    [Fact]
    public void ARunWithoutAGuestsRoomOrPicturesSaysSoAndPlaysOn()
    {
        using var app = new AppHost { GuestRooms = null };
        app.Offline();
        app.Services.Pictures = null;
        app.Build();
        app.Services.Prefs.SetString("PreferredLanguage", "en");
        app.Driver.Frame();
        var guests = app.Scene.FindComponent<PartyGuests>();
        Assert.Null(guests.Room);
        guests.SetPartyMode(true);
        Assert.False(guests.PartyMode);
        Assert.Null(guests.View.JoinUrl);
        Assert.True(app.Log.Contains("The guests' room could not open: this run has none"));

        app.Scene.FindComponent<PartyNight>().Record.Add(ScanMode.Fingerprint, Verdict.Truth);
        Assert.Null(app.Scene.FindComponent<StageView>().ShowTheSummary());
        Assert.True(app.Log.Contains("Party summary not saved: this run draws no pictures"));
        app.Driver.Frame();
        Assert.Equal(0, app.Scene.FaultCount);
    }
}
