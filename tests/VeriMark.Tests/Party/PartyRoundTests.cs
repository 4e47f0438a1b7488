/*
 * Drives the app frame by frame through fingerprint scans and checks what lands in the night's
 * record, both in memory and in the JSON file on disk. One test plays a scan through
 * FingerprintRig, changes the question during the reveal and steps frames until the verdict shows.
 * The other starts the app on a broken record file and then plays a full round. Changes go in
 * through night.Record, while the assertions read night.View.
 */
using System.Text.Json;
using VeriMark.Party;
using VeriMark.Platform;
using VeriMark.Scan;
using VeriMark.Tests.Scan;
using VeriMark.Tests.Support;
using Xunit;

namespace VeriMark.Tests.Party;

/// <summary>Rounds of the real scene end up in tonight's record as the room saw them.</summary>
public class PartyRoundTests
{
    [Theory]
    // the die, the key held during the scan, the verdict shown
    [InlineData(5, null, Verdict.Truth)]
    [InlineData(6, null, Verdict.Maybe)]
    [InlineData(7, null, Verdict.Lie)]
    [InlineData(5, "down", Verdict.Lie)]
    [InlineData(7, "up", Verdict.Truth)]
    public void ARoundIsRecordedInTheFrameItsVerdictShowsWithTheCaseOfThatMoment(int d, string key, Verdict shown)
    {
        using var rig = new FingerprintRig(d, 9);
        var night = rig.App.Scene.FindComponent<PartyNight>();
        var record = night.View;
        night.Record.SetSubject("Ann");
        night.Record.SetQuestion("Did you eat the last slice?");
        // Taken after the subject and the first question are set, so only later changes count: the
        // new question is one, and the finished round with its move to case 2 is the other, hence
        // version + 2 and two Changed events.
        int version = record.Version;
        int changes = 0;
        record.Changed += () => changes++;

        rig.Hold(2.5, key == null ? null : () => rig.App.Scene.Keys.Queue(key == "up" ? Key.VolumeUp : Key.VolumeDown, true));
        // The question is changed during the reveal: the round is the one asked when the verdict shows.
        night.Record.SetQuestion("Are you sure?");
        var moment = rig.Fe.verdictMoment;
        // At most 600 frames. The check before each step proves that no round is recorded ahead of
        // the frame that shows the verdict.
        for (int i = 0; i < 600 && !moment.IsShown; i++)
        {
            Assert.Empty(record.Rounds);
            rig.App.Driver.Frame();
        }

        var row = Assert.Single(record.Rounds);
        Assert.Equal(moment.Verdict, row.Verdict);
        Assert.Equal(shown, row.Verdict);
        Assert.Equal(new PartyRound(1, "Ann", "Are you sure?", ScanMode.Fingerprint, shown, row.Time), row);
        Assert.Equal(new PartyCase("Ann", "Are you sure?", 2), record.Case);
        Assert.Equal(version + 2, record.Version);
        Assert.Equal(2, changes);

        // On disk by the end of the next frame; the rest of the round adds nothing.
        rig.App.Driver.Wait(3);
        using var doc = JsonDocument.Parse(File.ReadAllBytes(night.File.FilePath));
        var stored = Assert.Single(doc.RootElement.GetProperty("rounds").EnumerateArray().ToList());
        Assert.Equal(shown.Key(), stored.GetProperty("verdict").GetString());
        Assert.Single(record.Rounds);
    }

    [Fact]
    public void ADamagedRecordFileIsSetAsideAndPlayGoesOnWithAFreshNight()
    {
        using var app = new AppHost();
        var folder = app.Services.Files.Root;
        // JSON cut off in the middle of a property name, so it cannot parse. It has to be on disk
        // before Start, because the log is checked for the damage right after it.
        File.WriteAllText(Path.Combine(folder, PartyRecordFile.FileName), "{\"rounds\": [{\"round\": 1, \"mo");
        app.Services.Prefs.SetString("PreferredLanguage", "en");
        app.Services.Random = new QueuedRandom(5, 9);
        app.Start();

        Assert.Contains(app.Log.Lines, l => l.Message.StartsWith("Party record file was damaged (", StringComparison.Ordinal)
                                            && l.Message.EndsWith(", starting a fresh record", StringComparison.Ordinal));
        Assert.Single(Directory.GetFiles(folder, PartyRecordFile.FileName + ".damaged-*"));
        var night = app.Scene.FindComponent<PartyNight>();
        night.Record.SetSubject("Ann");
        app.Driver.Press(FingerprintRig.Pad);
        app.Driver.Wait(2.5);
        app.Driver.Release(FingerprintRig.Pad);
        app.Driver.Wait(6);

        var row = Assert.Single(night.View.Rounds);
        Assert.Equal(("Ann", Verdict.Truth), (row.Subject, row.Verdict));
        Assert.Contains("\"Ann\"", File.ReadAllText(night.File.FilePath));
    }
}
