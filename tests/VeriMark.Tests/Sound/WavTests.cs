/*
 * Checks WavReader on WAV files built byte by byte, on damaged ones and on the clips shipped with
 * the app. WavFixtures.Wav writes a header from its arguments and puts the given sample bytes
 * behind it; tests decode the result, or cut or patch it first to get a broken file. The
 * microphone tests pass such files through WavFileMicrophone, and the last two measure the shipped
 * clips for level, silent ends and a smooth loop.
 */
using System.Buffers.Binary;
using Microsoft.Extensions.Logging;
using VeriMark.App;
using VeriMark.Platform;
using VeriMark.Platform.Desktop;
using Xunit;

namespace VeriMark.Tests.Sound;

internal static class WavFixtures
{
    /// <summary>
    /// Writes the arguments into the header unchecked, so zero channels or an unsupported format
    /// can be built on purpose. An extensible header moves the real format code into the
    /// sub-format, and an odd chunk puts something to skip before the format.
    /// </summary>
    public static byte[] Wav(int format, int channels, int rate, int bits, byte[] data, bool extensible = false, bool oddChunk = false)
    {
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        // The size after RIFF is written as 0 and filled in at the end, when the length is known.
        w.Write("RIFF"u8); w.Write(0); w.Write("WAVE"u8);
        // The chunk declares 3 bytes but takes up 4, so a reader that skips only the declared size
        // lands one byte early and misses the format.
        if (oddChunk) { w.Write("LIST"u8); w.Write(3); w.Write(new byte[] { 1, 2, 3, 0 }); } // padded to even
        w.Write("fmt "u8); w.Write(extensible ? 40 : 16);
        w.Write((short)(extensible ? 0xFFFE : format)); w.Write((short)channels); w.Write(rate);
        // Bytes per second, then bytes per frame: 16-bit stereo at 48000 Hz gives 192000 and 4.
        w.Write(rate * channels * bits / 8); w.Write((short)(channels * bits / 8)); w.Write((short)bits);
        // The 22 counts what follows it: 2 + 4 + 2 + 14 bytes. With its own 2 bytes and the plain
        // 16 that makes the 40 declared above.
        if (extensible) { w.Write((short)22); w.Write((short)bits); w.Write(0); w.Write((short)format); w.Write(new byte[14]); }
        w.Write("data"u8); w.Write(data.Length); w.Write(data);
        w.Flush();
        var b = ms.ToArray();
        // The RIFF size leaves out the 8 bytes of the tag and of the size itself.
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(4), b.Length - 8);
        return b;
    }
}

public class WavTests
{
    // Each case holds the encodings of -0.5 and +0.25 in one format.
    public static TheoryData<int, int, byte[], bool, bool> Formats => new()
    {
        { 1, 8, new byte[] { 64, 160 }, false, false },
        { 1, 16, new byte[] { 0x00, 0xC0, 0x00, 0x20 }, false, true },
        { 1, 24, new byte[] { 0, 0, 0xC0, 0, 0, 0x20 }, false, false },
        { 1, 32, new byte[] { 0, 0, 0, 0xC0, 0, 0, 0, 0x20 }, true, false },
        { 3, 32, [.. BitConverter.GetBytes(-0.5f), .. BitConverter.GetBytes(0.25f)], true, true },
        { 3, 32, [.. BitConverter.GetBytes(-0.5f), .. BitConverter.GetBytes(0.25f)], false, false },
        { 3, 64, [.. BitConverter.GetBytes(-0.5), .. BitConverter.GetBytes(0.25)], false, true },
        { 3, 64, [.. BitConverter.GetBytes(-0.5), .. BitConverter.GetBytes(0.25)], true, false },
        { 1, 24, new byte[] { 0, 0, 0xC0, 0, 0, 0x20 }, true, true },
    };

    [Theory, MemberData(nameof(Formats))]
    public void DecodesEverySampleFormat(int format, int bits, byte[] data, bool extensible, bool oddChunk)
    {
        var pcm = WavReader.Decode(WavFixtures.Wav(format, 1, 22050, bits, data, extensible, oddChunk));
        Assert.Equal((1, 22050), (pcm.Channels, pcm.SampleRate));
        // Equality can be exact because both values are exact in every format used. Unsigned 8-bit
        // is centred on 128: (64 - 128) / 128 is -0.5 and (160 - 128) / 128 is 0.25.
        Assert.Equal(new[] { -0.5f, 0.25f }, pcm.Samples);
    }

    /// <summary>
    /// The cuts follow the layout: 12 bytes of RIFF header, 8 of chunk header and 16 of format make
    /// 36, so cutting there removes the data chunk, and cutting at 30 leaves 10 of the 16 format
    /// bytes. The random case has a fixed seed and so repeats.
    /// </summary>
    public static TheoryData<string, byte[]> Damaged => new()
    {
        { "empty", Array.Empty<byte>() },
        { "not RIFF", "RIFX\0\0\0\0WAVEfmt "u8.ToArray() },
        { "no data", WavFixtures.Wav(1, 1, 44100, 16, new byte[4])[..36] },
        { "ADPCM", WavFixtures.Wav(2, 1, 44100, 4, new byte[4]) },
        { "zero channels", WavFixtures.Wav(1, 0, 44100, 16, new byte[4]) },
        { "16-bit float", WavFixtures.Wav(3, 1, 44100, 16, new byte[4]) },
        { "zero sample rate", WavFixtures.Wav(1, 1, 0, 16, new byte[4]) },
        { "format chunk cut short", WavFixtures.Wav(1, 1, 44100, 16, new byte[4])[..30] },
        { "extensible header cut short", ShortExtensible() },
        { "random bytes", new Random(7).GetItems<byte>(Enumerable.Range(0, 256).Select(i => (byte)i).ToArray(), 300) },
    };

    // An extensible format code in a chunk of the plain size, so no sub-format to read.
    private static byte[] ShortExtensible()
    {
        var b = WavFixtures.Wav(1, 1, 44100, 16, new byte[4]);
        // The format code sits at offset 20, after the 12-byte RIFF header and the 8-byte chunk
        // header.
        BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(20), 0xFFFE);
        return b;
    }

    [Fact]
    public void StereoKeepsItsChannelsInterleavedAndMixesDownToTheirAverage()
    {
        // Left -0.5 then 0.5; right 0.25 then -0.25, 16-bit.
        var data = new byte[] { 0x00, 0xC0, 0x00, 0x20, 0x00, 0x40, 0x00, 0xE0 };
        var pcm = WavReader.Decode(WavFixtures.Wav(1, 2, 48000, 16, data, extensible: true, oddChunk: true));
        Assert.Equal((2, 48000), (pcm.Channels, pcm.SampleRate));
        Assert.Equal(new[] { -0.5f, 0.25f, 0.5f, -0.25f }, pcm.Samples);
        // One value a frame: (-0.5 + 0.25) / 2 is -0.125 and (0.5 - 0.25) / 2 is 0.125.
        Assert.Equal(new[] { -0.125f, 0.125f }, pcm.ToMono());
    }

    [Theory]
    [InlineData(1, 16, false)]
    [InlineData(1, 24, true)]
    [InlineData(3, 64, false)]
    public void TheFileMicrophoneHearsAStereoFileAsOneChannel(int format, int bits, bool extensible)
    {
        // 0.5 on the left and -0.25 on the right for a tenth of a second at 8 kHz.
        int frames = 800;
        // One stereo frame, repeated below to fill the file.
        var one = Encode(format, bits, 0.5).Concat(Encode(format, bits, -0.25)).ToArray();
        var data = Enumerable.Repeat(one, frames).SelectMany(x => x).ToArray();
        using var dir = new VeriMark.Tests.Support.TempDir();
        var path = dir.File("voice.wav");
        File.WriteAllBytes(path, WavFixtures.Wav(format, 2, 8000, bits, data, extensible, oddChunk: true));

        var mic = new VeriMark.Platform.Headless.WavFileMicrophone(path, Microsoft.Extensions.Logging.Abstractions.NullLoggerFactory.Instance);
        var device = Assert.Single(mic.Devices);
        var clip = mic.Start(device, loop: false, lengthSeconds: 1, frequency: 8000);
        // The microphone's clock is moved by hand: 0.05 s at 8000 Hz is 400 frames.
        mic.Advance(0.05);
        Assert.Equal(400, mic.GetPosition(device));
        var heard = new float[400];
        Assert.True(clip.GetData(heard, 0));
        // The mean of 0.5 and -0.25, to three decimals.
        Assert.All(heard, v => Assert.Equal(0.125f, v, 3));
    }

    /// <summary>
    /// Turns one sample into little-endian bytes. The last case is 24-bit: the value is scaled by
    /// 2^23 and the low three bytes are kept, so 0.5 becomes 4194304, or 00 00 40.
    /// </summary>
    private static byte[] Encode(int format, int bits, double v) => (format, bits) switch
    {
        (3, 64) => BitConverter.GetBytes(v),
        (3, _) => BitConverter.GetBytes((float)v),
        (_, 16) => BitConverter.GetBytes((short)(v * 32768)),
        _ => BitConverter.GetBytes((int)(v * 8388608))[..3],
    };

    [Theory]
    [InlineData("missing")]
    [InlineData("damaged")]
    [InlineData("empty")]
    public void AnUnreadableMicrophoneFileIsLoggedAndLeavesNoDevice(string kind)
    {
        using var dir = new VeriMark.Tests.Support.TempDir();
        var path = dir.File("voice.wav");
        // Twenty bytes end right after the format chunk's header, with none of its content. The
        // "missing" case writes no file at all.
        if (kind == "damaged") File.WriteAllBytes(path, WavFixtures.Wav(1, 1, 44100, 16, new byte[8])[..20]);
        if (kind == "empty") File.WriteAllBytes(path, Array.Empty<byte>());
        var log = new InMemoryLoggerProvider();
        using var factory = Microsoft.Extensions.Logging.LoggerFactory.Create(b => b.AddProvider(log));
        var mic = new VeriMark.Platform.Headless.WavFileMicrophone(path, factory);
        Assert.Empty(mic.Devices);
        // Starting by name gives null and not an exception, and the single log line below shows
        // that it adds no second message.
        Assert.Null(mic.Start("WAV file voice.wav", false, 1, 44100));
        var line = Assert.Single(log.Lines);
        Assert.Equal(Microsoft.Extensions.Logging.LogLevel.Error, line.Level);
        Assert.StartsWith("Could not read the microphone file " + path + ": ", line.Message);
    }

    [Theory, MemberData(nameof(Damaged))]
    public void RefusesWhatIsNotAPlayableWav(string why, byte[] file)
    {
        Assert.NotNull(why);
        // Throws accepts exactly this exception type, so an index or overflow error escaping from
        // the decoder would fail the test.
        Assert.Throws<InvalidDataException>(() => WavReader.Decode(file));
    }

    [Fact]
    public void ATruncatedDataChunkKeepsTheSamplesItHas()
    {
        var file = WavFixtures.Wav(1, 1, 44100, 16, new byte[] { 0, 0x40, 0, 0x40, 0, 0x40 });
        // Three bytes of data remain although the header still declares six: one whole sample,
        // 0x4000 or 0.5, and half of another, which is dropped.
        var pcm = WavReader.Decode(file.AsSpan(0, file.Length - 3));
        Assert.Equal(new[] { 0.5f }, pcm.Samples);
    }

    /// <summary>
    /// Reads the clip from the assets folder beside the test program, so it checks the file as it
    /// was copied there.
    /// </summary>
    private static float[] Shipped(string name, out WavReader.Pcm pcm)
    {
        pcm = WavReader.Decode(File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "assets", "sounds", name + ".wav")));
        return pcm.Samples;
    }

    [Fact]
    public void TheShippedClipsAreMono44100WithoutClippingOrClicks()
    {
        foreach (var name in SoundManager.ClipNames)
        {
            var s = Shipped(name, out var pcm);
            Assert.Equal((1, 44100), (pcm.Channels, pcm.SampleRate));
            Assert.InRange(s.Length / 44100.0, 0.03, 2.5);
            float peak = s.Max(Math.Abs);
            Assert.InRange(peak, 0.3f, 0.9f); // audible, with headroom
            // The loop is left out because its end has to meet its own start, not silence.
            if (name == "scan_loop") continue;
            // One-shots fade in from and out to silence.
            Assert.True(Math.Abs(s[0]) < 1e-3f && Math.Abs(s[^1]) < 1e-3f, name);
        }
    }

    [Fact]
    public void TheScanLoopJoinsItselfWithoutAStep()
    {
        var s = Shipped("scan_loop", out _);
        float largestStep = 0;
        // The largest step inside the clip is the measure for the seam, so the limit follows the
        // clip's own loudness and pitch.
        for (int i = 1; i < s.Length; i++) largestStep = Math.Max(largestStep, Math.Abs(s[i] - s[i - 1]));
        // The jump from the last sample back to the first is no larger than any step inside.
        Assert.True(Math.Abs(s[0] - s[^1]) <= largestStep, $"{s[^1]} -> {s[0]}");
        // And it continues the slope it was on: the second difference is small, as inside.
        float bend = Math.Abs((s[0] - s[^1]) - (s[^1] - s[^2]));
        // The bend is the step across the seam minus the step just before it. A seam can pass the
        // first check and still click if the slope turns sharply there.
        Assert.True(bend < 0.01f, $"bend {bend}");
    }
}
