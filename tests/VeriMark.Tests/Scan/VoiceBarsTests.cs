using VeriMark.Tests.Support;
using Microsoft.Extensions.Logging;
using VeriMark.Platform;
using VeriMark.Platform.Headless;
using Xunit;
using static VeriMark.Tests.Scan.VoiceTestKit;

namespace VeriMark.Tests.Scan;

[Collection(AllocationCounting.Name)]
public class VoiceBarsTests : IDisposable
{
    private readonly string _dir = TempDir();

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    private WavFileMicrophone Mic(string wav) => new(wav, LoggerFactory.Create(_ => { }));

    [Theory]
    // amplitude of a square wave → bar length: the 0.01 floor, a level in between, the 9.0 cap
    [InlineData(0f, 0.01f)]
    [InlineData(0.00005f, 0.01f)]
    [InlineData(0.03f, 3.0f)]
    [InlineData(0.5f, 9.0f)]
    [InlineData(1f, 9.0f)]
    public void BarLengthIsTheAverageLevelBetweenFloorAndCap(float amplitude, float expected)
    {
        // ±amplitude, so the average of |x| is the amplitude whatever the sign
        var wav = WriteWav(_dir, "level.wav", Rate, i => (i & 1) == 0 ? amplitude : -amplitude);
        using var s = new BarScene(Mic(wav));
        s.Visualizer.StartRecording();
        s.Frames(3);
        foreach (var x in s.Lengths()) Assert.Equal(expected, x, 2);
        Assert.All(s.Visualizer.bars, b => Assert.Equal(new System.Numerics.Vector3(b.LocalScale.X, 1.5f, 1.5f), b.LocalScale));
    }

    [Fact]
    public void EachBarAveragesItsOwnShareOfTheNewestWindow()
    {
        // 8 bars over 512 samples: bar i sees samples 64i..64i+63 of the window ending at the
        // write position. A ramp that restarts every 512 samples lines the bars up by level.
        var wav = WriteWav(_dir, "ramp.wav", 10 * Rate, i => (i % 512) / 64 * 0.01f);
        using var s = new BarScene(Mic(wav), bars: 8, fps: 60);
        s.Visualizer.StartRecording();
        // 735 samples a frame at 60 fps: after 512 frames the write position is 735 × 512, so
        // the window ends on a ramp boundary.
        s.Frames(512);
        var got = s.Lengths();
        for (int i = 0; i < 8; i++) Assert.Equal(Math.Max(i * 1.0f, 0.01f), got[i], 2);
    }

    [Fact]
    public void BarsKeepTheirLengthsUntilAWholeWindowIsCaptured()
    {
        // At 200 frames a second each frame brings 220.5 samples: the first two frames after the
        // start leave fewer than 512 behind the write position.
        var wav = WriteWav(_dir, "loud.wav", Rate, _ => 0.5f);
        using var s = new BarScene(Mic(wav), fps: 200);
        s.SetLengths(2f);
        s.Visualizer.StartRecording();
        s.Frame();
        s.Frame();
        Assert.All(s.Lengths(), x => Assert.Equal(2f, x));
        s.Frame();
        Assert.All(s.Lengths(), x => Assert.Equal(9f, x));
    }

    [Fact]
    public void BarsKeepTheirLengthsJustAfterTheClipWraps()
    {
        // The 10 s clip wraps at 441000 samples; loud until just past the wrap, then silence.
        int loud = 10 * Rate + 100;
        var wav = WriteWav(_dir, "wrap.wav", 11 * Rate, i => i < loud ? 0.5f : 0f);
        using var s = new BarScene(Mic(wav), fps: 200);
        s.Visualizer.StartRecording();
        // 2000 frames × 220.5 = 441000 samples: the write position is back at 0.
        s.Frames(2000);
        Assert.Equal(0, s.Scene.Services.Microphone.GetPosition(s.Visualizer.microphoneDevice));
        Assert.All(s.Lengths(), x => Assert.Equal(9f, x));
        s.Frames(2); // 441 samples since the wrap: still short of a window
        Assert.All(s.Lengths(), x => Assert.Equal(9f, x));
        s.Frame();  // 661: the window now holds only silence
        Assert.All(s.Lengths(), x => Assert.Equal(0.01f, x));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void StopRecordingOnAComponentThatNeverRecorded(bool wave)
    {
        using var s = new BarScene(new NoMicrophone());
        s.SetLengths(4f);
        s.Visualizer.StopRecording(wave);
        Assert.False(s.Visualizer.isActive);
        Assert.Equal(wave, s.Visualizer.isWave);
        Assert.All(s.Colors(), c => Assert.Equal(new Color(0, 0, 0, 0.5f), c));
        s.Frame();
        if (wave) AssertWave(s);
        else Assert.All(s.Lengths(), x => Assert.Equal(0f, x));
    }

    [Fact]
    public void WaveFollowsThreeTimesTheSineOfIndexMinusTimeWithAFloor()
    {
        using var s = new BarScene(new NoMicrophone(), bars: 12);
        s.Visualizer.StopRecording(true);
        for (int k = 0; k < 5; k++)
        {
            s.Frames(17);
            AssertWave(s);
        }
        // across a run the wave shows both the floor and the crest
        Assert.Contains(0.1f, s.Lengths());
        Assert.Contains(s.Lengths(), x => x > 2f);
    }

    private static void AssertWave(BarScene s)
    {
        float t = (float)s.Scene.Time.Now;
        var got = s.Lengths();
        for (int i = 0; i < got.Length; i++)
            Assert.Equal(MathF.Max(3 * MathF.Sin(i - t), 0.1f), got[i], 5);
    }

    [Fact]
    public void WithoutAMicrophoneEveryStartLogsAndThenStopsLikeANeverRecordedComponent()
    {
        using var s = new BarScene(new NoMicrophone());
        using var fresh = new BarScene(new NoMicrophone());
        for (int round = 1; round <= 3; round++)
        {
            s.Visualizer.StartRecording();
            Assert.Equal(round, s.Log.Lines.Count(l => l.Level == LogLevel.Error && l.Message == "No microphone devices found."));
            Assert.Equal(round, s.Log.Lines.Count(l => l.Level == LogLevel.Information && l.Message == "Starting to record!"));
            Assert.True(s.Visualizer.isActive);
            Assert.Null(s.Visualizer.microphoneDevice);
            Assert.Null(s.Visualizer.micClip);
            s.Frames(5);
            s.Visualizer.StopRecording(true);
            fresh.Visualizer.StopRecording(true);
            s.Frames(3);
            fresh.Frames(3);
            AssertWave(s);
            AssertWave(fresh);
            Assert.Equal(fresh.Colors(), s.Colors());
            Assert.Equal(fresh.Visualizer.isWave, s.Visualizer.isWave);
        }
    }

    [Fact]
    public void ReadingTheMicrophoneAllocatesNothingPerFrame()
    {
        var wav = WriteWav(_dir, "noise.wav", 10 * Rate, i => MathF.Sin(i * 0.05f) * 0.02f);
        using var s = new BarScene(Mic(wav));
        s.Visualizer.StartRecording();
        s.Frames(10);
        long allocated = Allocations.InQuietestRun(() => s.Frames(120));
        Assert.Contains(s.Lengths(), x => x > 0.01f);
        Assert.Equal(0, allocated);
    }

    [Theory]
    [InlineData("missing")]
    [InlineData("empty")]
    [InlineData("not-riff")]
    [InlineData("no-data")]
    [InlineData("adpcm")]
    public void ADamagedMicrophoneFileIsLoggedAndActsAsNoDevice(string damage)
    {
        var path = Path.Combine(_dir, damage + ".wav");
        var good = File.ReadAllBytes(WriteWav(_dir, "good.wav", 1000, _ => 0.5f));
        switch (damage)
        {
            case "empty": File.WriteAllBytes(path, Array.Empty<byte>()); break;
            case "not-riff": File.WriteAllText(path, "this is not a sound file at all"); break;
            case "no-data": File.WriteAllBytes(path, good[..36]); break;
            case "adpcm": good[20] = 2; File.WriteAllBytes(path, good); break;
        }
        var log = new InMemoryLoggerProvider();
        var mic = new WavFileMicrophone(path, LoggerFactory.Create(b => b.AddProvider(log)));
        Assert.Empty(mic.Devices);
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Error && l.Message.StartsWith("Could not read the microphone file " + path + ": "));

        using var s = new BarScene(mic);
        s.Visualizer.StartRecording();
        Assert.True(s.Log.Has(LogLevel.Error, "No microphone devices found."));
    }
}
