/*
 * Plays clips through SdlAudioService on SDL's disk driver and compares the raw file it writes
 * with the samples of the loaded clip. Open creates the service, WaitFor polls until playback has
 * got far enough, and ReadOutput and FirstChannel reduce both sides to one channel of floats.
 * FirstSound then lines them up, since silence may come before the clip. The playback tests
 * dispose the service before they read the file. The remaining tests cover conversion on load,
 * unreadable clips, the silent player without a device, and the service chosen for given options.
 */
using Microsoft.Extensions.Logging;
using SDL;
using VeriMark.Platform;
using VeriMark.Platform.Desktop;
using VeriMark.Platform.Headless;
using Xunit;
using VeriMark.Tests.Support;

namespace VeriMark.Tests.Sound;

/// <summary>
/// The real SDL path on SDL's disk driver, which writes what the device plays to a file in
/// the device's format.
/// </summary>
[Collection(SdlAudio.Name)]
public sealed class SdlAudioDiskTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("verimark-audio-").FullName;
    private readonly InMemoryLoggerProvider _log = new();
    private readonly ILoggerFactory _factory;

    public SdlAudioDiskTests() => _factory = LoggerFactory.Create(b => b.AddProvider(_log));

    public void Dispose()
    {
        _factory.Dispose();
        // A file still held open must not turn a passed test into a failure; the folder is then
        // left behind.
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    private string OutFile => Path.Combine(_dir, "out.raw");

    private SdlAudioService Open() => new(FolderAssets.BesideProgram(), _factory, "disk", OutFile);

    private static void WaitFor(Func<bool> condition)
    {
        // The disk driver plays in real time; the limit only keeps a broken run from hanging.
        var limit = DateTime.UtcNow.AddSeconds(20);
        // The condition is tested before the clock, so one that already holds returns at once, and
        // running out of time fails the test instead of returning.
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < limit, "timed out waiting for the audio device");
            Thread.Sleep(5);
        }
    }

    /// <summary>First channel of the raw output, as floats.</summary>
    private static float[] ReadOutput(string file, SDL_AudioSpec format)
    {
        var bytes = File.ReadAllBytes(file);
        int ch = format.channels;
        switch (format.format)
        {
            case SDL_AudioFormat.SDL_AUDIO_F32LE:
            {
                var all = System.Runtime.InteropServices.MemoryMarshal.Cast<byte, float>(bytes);
                // Samples are interleaved by channel, so frame i starts at i * ch: in stereo,
                // frame 3 is at index 6. The integer division drops an incomplete last frame.
                var r = new float[all.Length / ch];
                for (int i = 0; i < r.Length; i++) r[i] = all[i * ch];
                return r;
            }
            case SDL_AudioFormat.SDL_AUDIO_S16LE:
            {
                var all = System.Runtime.InteropServices.MemoryMarshal.Cast<byte, short>(bytes);
                var r = new float[all.Length / ch];
                // Brings 16-bit values into the range of the clip's floats: -32768 becomes -1 and
                // 16384 becomes 0.5.
                for (int i = 0; i < r.Length; i++) r[i] = all[i * ch] / 32768f;
                return r;
            }
            default:
                throw new InvalidOperationException("unexpected device format " + format.format);
        }
    }

    private static float[] FirstChannel(AudioClip clip)
    {
        var r = new float[clip.Samples.Length / clip.Channels];
        for (int i = 0; i < r.Length; i++) r[i] = clip.Samples[i * clip.Channels];
        return r;
    }

    /// <summary>
    /// Gives the index of the first sample louder than 0.001, or -1 when there is none. The
    /// threshold is well above one 16-bit step (about 0.00003), so rounding does not count as
    /// sound.
    /// </summary>
    private static int FirstSound(float[] s, int from = 0)
    {
        for (int i = from; i < s.Length; i++) if (Math.Abs(s[i]) > 1e-3f) return i;
        return -1;
    }

    [Theory]
    [InlineData(null, null)]       // the disk device takes the stream's own format
    [InlineData(null, "2")]        // a stereo device: the mono clip is spread to both channels on load
    public void APlayedClipReachesTheDeviceSampleForSample(string frequency, string channels)
    {
        SDL_AudioSpec format;
        float[] expected;
        // Hints must be set before Open, as SDL reads them when it opens the device. Override
        // priority makes them win over environment variables.
        if (frequency != null) SDL3.SDL_SetHintWithPriority(SDL3.SDL_HINT_AUDIO_FREQUENCY, frequency, SDL_HintPriority.SDL_HINT_OVERRIDE);
        if (channels != null) SDL3.SDL_SetHintWithPriority(SDL3.SDL_HINT_AUDIO_CHANNELS, channels, SDL_HintPriority.SDL_HINT_OVERRIDE);
        try
        {
        using (var audio = Open())
        {
            Assert.NotNull(audio.DeviceSpec);
            format = audio.DeviceSpec.Value;
            var clip = audio.LoadClip("sounds/blinking.wav");
            Assert.NotNull(clip);
            Assert.Equal(format.freq, clip.SampleRate);
            Assert.Equal(format.channels, clip.Channels);
            expected = FirstChannel(clip);

            var player = audio.Player;
            player.Clip = clip;
            player.Play();
            Assert.True(player.IsPlaying);
            WaitFor(() => !player.IsPlaying);
            Thread.Sleep(100); // let the device write out what is queued
        }
        }
        finally
        {
            // Hints hold for the whole process, so leaving them set would change the device format
            // in later tests.
            SDL3.SDL_ResetHint(SDL3.SDL_HINT_AUDIO_FREQUENCY);
            SDL3.SDL_ResetHint(SDL3.SDL_HINT_AUDIO_CHANNELS);
        }
        if (frequency != null) Assert.Equal(int.Parse(frequency), format.freq);
        if (channels != null) Assert.Equal(int.Parse(channels), format.channels);

        var output = ReadOutput(OutFile, format);
        // Offset of the clip within the output: if the output first sounds at 5000 and the clip
        // itself at 40, the clip began at 4960. A silent output gives -1, which the subtraction
        // keeps negative, so the next check catches it.
        int start = FirstSound(output) - FirstSound(expected);
        Assert.True(start >= 0, "the clip never reached the output");
        Assert.True(output.Length >= start + expected.Length, "the clip was cut short");
        // 16-bit output may be off by two rounding steps, about 0.00006; float output has to match
        // almost exactly.
        float tolerance = format.format == SDL_AudioFormat.SDL_AUDIO_S16LE ? 2f / 32768 : 1e-5f;
        for (int i = 0; i < expected.Length; i++)
            Assert.True(Math.Abs(output[start + i] - expected[i]) <= tolerance, $"sample {i}: {output[start + i]} vs {expected[i]}");
        // A one-shot does not repeat.
        Assert.Equal(-1, FirstSound(output, start + expected.Length));
        // The service logs this text when it has no device, so its absence shows that the real
        // path was tested.
        Assert.False(_log.Contains("running silent"));
    }

    [Fact]
    public void TheScanLoopWrapsWithoutAGapAndStopsWhenStopped()
    {
        SDL_AudioSpec format;
        float[] loop;
        using (var audio = Open())
        {
            format = audio.DeviceSpec!.Value;
            var clip = audio.LoadClip("sounds/scan_loop.wav");
            loop = FirstChannel(clip);
            var player = audio.Player;
            player.Clip = clip;
            player.Play();
            // Set after Play, so the flag has to take effect on a clip that is already playing.
            player.Loop = true;
            // Well past one pass of the loop.
            WaitFor(() => File.Exists(OutFile) && new FileInfo(OutFile).Length > (long)loop.Length * 7 / 4 * format.channels * (format.format == SDL_AudioFormat.SDL_AUDIO_S16LE ? 2 : 4));
            // The file now holds over 1.75 loop lengths, leading silence included. The comparison
            // below needs 1.5 from the start of the sound, which leaves a quarter length for that
            // silence.
            Assert.True(player.IsPlaying);
            player.Stop();
            Assert.False(player.IsPlaying);
            // Gives the device time to write silence after the stop; at 44100 Hz, 100 ms is 4410
            // frames, far more than the 256 checked at the end.
            Thread.Sleep(100);
        }

        var output = ReadOutput(OutFile, format);
        int start = FirstSound(output) - FirstSound(loop);
        Assert.True(start >= 0);
        float tolerance = format.format == SDL_AudioFormat.SDL_AUDIO_S16LE ? 2f / 32768 : 1e-5f;
        // The second pass starts right where the first ended, sample for sample.
        for (int i = 0; i < loop.Length / 2; i++)
            Assert.True(Math.Abs(output[start + loop.Length + i] - loop[i]) <= tolerance, $"second pass sample {i}");
        // After the stop the device plays silence.
        var tail = output.AsSpan(output.Length - 256);
        foreach (var s in tail) Assert.Equal(0f, s);
    }

    [Fact]
    public void AClipInAnotherFormatIsConvertedToTheDeviceFormatOnLoad()
    {
        Directory.CreateDirectory(Path.Combine(_dir, "assets"));
        // 0.5 s of a 441 Hz tone, 22050 Hz stereo 16-bit.
        const int rate = 22050, frames = rate / 2;
        // Four bytes a frame: two channels of two bytes each, both given the same value below.
        var data = new byte[frames * 4];
        for (int i = 0; i < frames; i++)
        {
            short v = (short)(12000 * Math.Sin(2 * Math.PI * 441 * i / rate));
            BitConverter.TryWriteBytes(data.AsSpan(i * 4), v);
            BitConverter.TryWriteBytes(data.AsSpan(i * 4 + 2), v);
        }
        File.WriteAllBytes(Path.Combine(_dir, "assets", "tone.wav"), WavFixtures.Wav(1, 2, rate, 16, data));
        using var audio = new SdlAudioService(new FolderAssets(Path.Combine(_dir, "assets")), _factory, "disk", OutFile);
        var format = audio.DeviceSpec!.Value;
        var clip = audio.LoadClip("tone.wav");
        Assert.Equal((format.freq, format.channels), (clip.SampleRate, clip.Channels));
        // 11025 frames at 22050 Hz last 0.5 s, and conversion to the device's rate must keep that
        // to within 10 ms.
        Assert.InRange(clip.Length, 0.49, 0.51);
        // The peak of 12000 / 32768 is about 0.366. The range allows for resampling but would
        // catch a level that was halved or doubled, for instance by the channel mix.
        Assert.InRange(clip.Samples.Max(), 0.33f, 0.39f);
    }

    [Fact]
    public void ADamagedClipIsLoggedAndGivesNoClip()
    {
        Directory.CreateDirectory(Path.Combine(_dir, "assets", "sounds"));
        // The header is recognisable, but what follows has neither a format nor sample data.
        File.WriteAllBytes(Path.Combine(_dir, "assets", "sounds", "bad.wav"), "RIFF\0\0\0\0WAVEjunk"u8.ToArray());
        using var audio = new SdlAudioService(new FolderAssets(Path.Combine(_dir, "assets")), _factory, "disk", OutFile);
        Assert.Null(audio.LoadClip("sounds/bad.wav"));
        // A missing file is treated like a damaged one: null and a warning with the path, not an
        // exception.
        Assert.Null(audio.LoadClip("sounds/missing.wav"));
        Assert.True(_log.Has(LogLevel.Warning, "Sound clip could not be read: sounds/bad.wav"));
        Assert.True(_log.Has(LogLevel.Warning, "Sound clip could not be read: sounds/missing.wav"));
    }
}

/// <summary>
/// Sharing the collection with the disk tests keeps xunit from running them in parallel, which
/// matters because SDL's audio state belongs to the whole process.
/// </summary>
[Collection(SdlAudio.Name)]
public sealed class AudioFallbackTests
{
    [Fact]
    public void WithoutADeviceTheAppRunsSilentButThePlayerKeepsItsState()
    {
        var log = new InMemoryLoggerProvider();
        using var factory = LoggerFactory.Create(b => b.AddProvider(log));
        using var audio = new SdlAudioService(FolderAssets.BesideProgram(), factory, "no-such-driver");
        Assert.Null(audio.DeviceSpec);
        Assert.Single(log.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("running silent"));

        // Clips still load, at their own format, so the clip table is complete.
        var clip = audio.LoadClip("sounds/scan_loop.wav");
        // With no device there is no format to convert to, so the clip keeps the one in its file.
        Assert.Equal((44100, 1), (clip.SampleRate, clip.Channels));

        var player = audio.Player;
        player.Clip = clip;
        player.Loop = true;
        player.Play();
        Assert.True(player.IsPlaying);
        player.Stop();
        Assert.False(player.IsPlaying);
        // Stop ends playback but leaves Loop alone, so a caller that wants a one-shot next must
        // clear it.
        Assert.True(player.Loop);

        // Play without a clip must do nothing, not throw or report that it is playing.
        player.Clip = null;
        player.Play();
        Assert.False(player.IsPlaying);
    }

    /// <summary>
    /// A headless run records by default, but a named driver wins over headless, and "none" selects
    /// the recorder even in a run with a window.
    /// </summary>
    public static TheoryData<bool, string, Type> Choices => new()
    {
        { true, null, typeof(RecordingAudioService) },
        { true, "disk", typeof(SdlAudioService) },
        { false, "none", typeof(RecordingAudioService) },
    };

    [Theory, MemberData(nameof(Choices))]
    public void TheBackendFollowsTheRunAndTheAudioOption(bool headless, string audioOption, Type expected)
    {
        var dir = Directory.CreateTempSubdirectory("verimark-audio-").FullName;
        var options = new PlatformOptions { Headless = headless, DataDir = dir };
        // For null the key is left out altogether, which tests the default choice.
        if (audioOption != null) options.Devices["audio"] = audioOption;
        var service = VeriMark.Platform.Backends.AudioBackends.Create(options, FolderAssets.BesideProgram(), Microsoft.Extensions.Logging.Abstractions.NullLoggerFactory.Instance);
        // The service is released even when the type check fails, so an opened device does not
        // linger into later tests.
        try { Assert.IsType(expected, service); }
        finally
        {
            (service as IDisposable)?.Dispose();
            Directory.Delete(dir, true);
        }
    }
}
