using System.Diagnostics;
using Microsoft.Extensions.Logging;
using SDL;
using VeriMark.Platform.Desktop;
using Xunit;
using static SDL.SDL3;
using static VeriMark.Tests.Scan.VoiceTestKit;
using VeriMark.Tests.Support;

namespace VeriMark.Tests.Scan;

/// <summary>
/// The real capture path: SDL's disk audio driver plays the speech fixture into its recording
/// device, SDL's stream carries it to the microphone service, the bars read it on the main loop.
/// </summary>
[Collection(SdlAudio.Name)]
public class VoiceSdlCaptureTests : IDisposable
{
    private readonly string _dir = TempDir();

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    [Fact]
    public unsafe void BarsFollowTheSpeechThroughSdlsDiskDriver()
    {
        var fixture = Path.Combine(AppContext.BaseDirectory, "fixtures", "voice", "speech.wav");
        var speech = ReadSpeech(fixture);

        // The disk driver reads raw samples in the device's format: 32-bit float mono at 44.1 kHz,
        // which is what the service asks for. Half a second of silence follows the voice.
        var raw = Path.Combine(_dir, "in.raw");
        using (var w = new BinaryWriter(File.Create(raw)))
        {
            foreach (var x in speech) w.Write(x);
            for (int i = 0; i < Rate / 2; i++) w.Write(0f);
        }

        Assert.True(SDL_WasInit(SDL_InitFlags.SDL_INIT_AUDIO) == 0, "audio already initialised by another test; the driver cannot be chosen");
        // Override priority: the CI environment names the dummy driver.
        SDL_SetHintWithPriority(SDL_HINT_AUDIO_DRIVER, "disk", SDL_HintPriority.SDL_HINT_OVERRIDE);
        SDL_SetHintWithPriority(SDL_HINT_AUDIO_DISK_INPUT_FILE, raw, SDL_HintPriority.SDL_HINT_OVERRIDE);
        SDL_SetHintWithPriority(SDL_HINT_AUDIO_DISK_OUTPUT_FILE, Path.Combine(_dir, "out.raw"), SDL_HintPriority.SDL_HINT_OVERRIDE);
        var mic = new SdlMicrophone(LoggerFactory.Create(_ => { }));
        try
        {
            using var s = new BarScene(mic);
            s.Visualizer.StartRecording();
            Assert.Equal("disk", SDL_GetCurrentAudioDriver());
            Assert.NotNull(s.Visualizer.micClip);

            // Frames run on the main loop while SDL captures in real time; collect the loudest
            // bar of every frame until the voice and the silence after it have come through.
            int wanted = speech.Length + Rate / 4;
            var loudest = new List<float>();
            var watch = Stopwatch.StartNew();
            while (mic.GetPosition(s.Visualizer.microphoneDevice) < wanted && watch.Elapsed < TimeSpan.FromSeconds(20))
            {
                s.Frame();
                loudest.Add(s.Lengths().Max());
                Thread.Sleep(5);
            }
            int captured = mic.GetPosition(s.Visualizer.microphoneDevice);
            Assert.True(captured >= wanted, $"captured only {captured} samples");

            // What reached the clip is the fixture, sample for sample, from wherever the device
            // started: on a loaded machine SDL may hand over a few ms more or less of its start
            // (a device's start latency); nothing after that may be lost, doubled or changed.
            var got = new float[speech.Length + Rate / 4];
            s.Visualizer.micClip.GetData(got, 0);
            int shift = StartShift(speech, got);
            Assert.True(shift != int.MinValue, "the clip does not hold the fixture at any start within 0.1 s");
            int from = Math.Max(0, -shift), to = Math.Min(speech.Length, got.Length - shift);
            Assert.True(to - from > speech.Length * 9 / 10, $"only {to - from} of {speech.Length} samples came through");
            for (int i = from; i < to; i += 97) Assert.Equal(speech[i], got[i + shift], 3);

            // The bars rose with the voice and fell back to the floor in the silence after it.
            Assert.Contains(loudest, x => x >= 5f);
            Assert.Equal(0.01f, s.Lengths().Max(), 4);

            s.Visualizer.StopRecording(false);
            Assert.False(mic.IsRecording(s.Visualizer.microphoneDevice));
        }
        finally
        {
            mic.Dispose();
            SDL_ResetHint(SDL_HINT_AUDIO_DRIVER);
            SDL_ResetHint(SDL_HINT_AUDIO_DISK_INPUT_FILE);
            SDL_ResetHint(SDL_HINT_AUDIO_DISK_OUTPUT_FILE);
        }
    }

    /// <summary>The fixture is 16-bit mono PCM at 44.1 kHz with a plain 44-byte header.</summary>
    // The offset d with got[i + d] == speech[i] over the voice, searched within 0.1 s either way.
    private static int StartShift(float[] speech, float[] got)
    {
        int limit = Rate / 10;
        for (int a = 0; a <= limit; a++)
            foreach (int d in a == 0 ? [0] : new[] { a, -a })
            {
                bool all = true;
                int checkedSamples = 0;
                for (int i = Math.Max(0, -d); i < speech.Length && i + d < got.Length && all; i += 31)
                {
                    if (Math.Abs(speech[i]) < 0.01f) continue; // silence matches any silence
                    all = Math.Abs(speech[i] - got[i + d]) < 0.0005f;
                    checkedSamples++;
                }
                if (all && checkedSamples > 100) return d;
            }
        return int.MinValue;
    }

    private static float[] ReadSpeech(string path)
    {
        var b = File.ReadAllBytes(path);
        int data = 12;
        while (System.Text.Encoding.ASCII.GetString(b, data, 4) != "data") data += 8 + BitConverter.ToInt32(b, data + 4);
        int len = BitConverter.ToInt32(b, data + 4) / 2;
        var r = new float[len];
        for (int i = 0; i < len; i++) r[i] = BitConverter.ToInt16(b, data + 8 + 2 * i) / 32768f;
        return r;
    }
}
