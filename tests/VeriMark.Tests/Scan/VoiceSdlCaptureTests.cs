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

            // What reached the clip is the fixture, sample for sample.
            var got = new float[speech.Length];
            s.Visualizer.micClip.GetData(got, 0);
            for (int i = 0; i < speech.Length; i += 97) Assert.Equal(speech[i], got[i], 3);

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
