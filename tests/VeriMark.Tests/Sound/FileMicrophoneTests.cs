using VeriMark.Platform;
using VeriMark.Platform.Desktop;
using VeriMark.Platform.Headless;
using VeriMark.Tests.Support;
using Xunit;

namespace VeriMark.Tests.Sound;

/// <summary>The file microphone reads its file as it is heard: the same samples as the file decoded whole, at no cost per frame.</summary>
[Collection(AllocationCounting.Name)]
public class FileMicrophoneTests
{
    // Seconds long enough for several of the microphone's read blocks.
    private static string Voice(TempDir dir, int format, int channels, int rate, int bits, double seconds)
    {
        int frames = (int)(seconds * rate), bytes = bits / 8;
        var data = new byte[frames * channels * bytes];
        for (int f = 0; f < frames; f++)
            for (int c = 0; c < channels; c++)
            {
                double v = 0.6 * Math.Sin(2 * Math.PI * (150 + 40 * c) * f / rate) * Math.Sin(f * 3.1 / rate);
                var s = data.AsSpan((f * channels + c) * bytes, bytes);
                if (format == 3) BitConverter.TryWriteBytes(s, (float)v);
                else if (bits == 16) BitConverter.TryWriteBytes(s, (short)(v * 32767));
                else BitConverter.GetBytes((int)(v * 8388607)).AsSpan(0, 3).CopyTo(s);
            }
        var path = dir.File("voice.wav");
        File.WriteAllBytes(path, WavFixtures.Wav(format, channels, rate, bits, data, oddChunk: true));
        return path;
    }

    // The file decoded whole, one channel, linearly resampled: what the microphone must hear.
    private static float[] Expected(string path, int frequency)
    {
        var pcm = WavReader.Decode(File.ReadAllBytes(path));
        var src = pcm.ToMono();
        if (frequency == pcm.SampleRate) return src;
        var dst = new float[(long)src.Length * frequency / pcm.SampleRate];
        double step = (double)pcm.SampleRate / frequency;
        for (long i = 0; i < dst.Length; i++)
        {
            double x = i * step;
            int i0 = (int)x, i1 = Math.Min(i0 + 1, src.Length - 1);
            dst[i] = src[i0] + (src[i1] - src[i0]) * (float)(x - i0);
        }
        return dst;
    }

    [Theory]
    [InlineData(1, 1, 8000, 16, 8000)]
    [InlineData(1, 2, 11025, 24, 44100)] // stereo mixed down, resampled up
    [InlineData(3, 1, 48000, 32, 44100)] // float, resampled down
    public void HearsTheFileAsDecodedWholeThroughEveryReadThenSilence(int format, int channels, int rate, int bits, int frequency)
    {
        using var dir = new TempDir();
        var path = Voice(dir, format, channels, rate, bits, 1.7);
        var expected = Expected(path, frequency);
        var mic = new WavFileMicrophone(path, Microsoft.Extensions.Logging.Abstractions.NullLoggerFactory.Instance);
        var device = Assert.Single(mic.Devices);
        var clip = mic.Start(device, loop: false, lengthSeconds: 3, frequency: frequency);
        // Frames of a sixtieth, with a long one now and then (a stall), as a window's are.
        for (int i = 0; mic.IsRecording(device); i++) mic.Advance(i % 25 == 24 ? 0.3 : 1.0 / 60);
        var heard = new float[clip.Samples];
        Assert.True(clip.GetData(heard, 0));
        Assert.Equal(expected, heard[..expected.Length]);
        Assert.All(heard[expected.Length..], v => Assert.Equal(0f, v));
        // A new start plays the file from its beginning again.
        clip = mic.Start(device, loop: false, lengthSeconds: 1, frequency: frequency);
        mic.Advance(0.5);
        var again = new float[frequency / 2];
        Assert.True(clip.GetData(again, 0));
        Assert.Equal(expected[..again.Length], again);
    }

    [Fact]
    public void HearingAllocatesNothingOnceStarted()
    {
        using var dir = new TempDir();
        var path = Voice(dir, 1, 2, 44100, 16, 12);
        var mic = new WavFileMicrophone(path, Microsoft.Extensions.Logging.Abstractions.NullLoggerFactory.Instance);
        var device = Assert.Single(mic.Devices);
        mic.Start(device, loop: true, lengthSeconds: 2, frequency: 48000);
        mic.Advance(0.5);
        long allocated = Allocations.InQuietestRun(() => { for (int i = 0; i < 60; i++) mic.Advance(1.0 / 60); });
        Assert.Equal(0, allocated);
        Assert.True(mic.IsRecording(device));
    }
}
