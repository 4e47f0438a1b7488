using System.Buffers.Binary;

namespace VeriMark.Platform.Desktop;

/// <summary>
/// Reads RIFF/WAVE files into interleaved float samples: integer PCM of 8, 16, 24 or 32 bits
/// and float of 32 or 64 bits, plain or in the extensible header. The one WAV decoder of the
/// program: the sound clips and the file microphone both read through it.
/// </summary>
public static class WavReader
{
    public sealed record Pcm(float[] Samples, int Channels, int SampleRate)
    {
        /// <summary>The channels averaged into one.</summary>
        public float[] ToMono()
        {
            if (Channels == 1) return Samples;
            var mono = new float[Samples.Length / Channels];
            for (int f = 0; f < mono.Length; f++)
            {
                float sum = 0;
                for (int c = 0; c < Channels; c++) sum += Samples[f * Channels + c];
                mono[f] = sum / Channels;
            }
            return mono;
        }
    }

    private const int FormatPcm = 1, FormatFloat = 3, FormatExtensible = 0xFFFE;

    /// <summary>Reads and decodes a file; false with the reason when it cannot be read or is not a playable WAV.</summary>
    public static bool TryRead(string path, out Pcm pcm, out string error)
    {
        pcm = new Pcm(Array.Empty<float>(), 1, 0);
        byte[] bytes;
        try { bytes = File.ReadAllBytes(path); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            error = ex.Message;
            return false;
        }
        try { pcm = Decode(bytes); }
        catch (InvalidDataException ex)
        {
            error = ex.Message;
            return false;
        }
        error = "";
        return true;
    }

    /// <summary>Decodes a whole file; throws <see cref="InvalidDataException"/> with the reason when it is not one.</summary>
    public static Pcm Decode(ReadOnlySpan<byte> file)
    {
        var layout = Locate(new SpanSource(file));
        var data = file.Slice((int)layout.DataStart, (int)layout.DataLength);
        var samples = new float[layout.Frames * layout.Channels];
        for (int i = 0; i < samples.Length; i++) samples[i] = layout.Sample(data.Slice(i * layout.SampleBytes));
        return new Pcm(samples, layout.Channels, layout.SampleRate);
    }

    /// <summary>Where a file's samples lie and how they are written.</summary>
    public readonly record struct Layout(int Format, int Channels, int SampleRate, int Bits, long DataStart, long DataLength)
    {
        public int SampleBytes => Bits / 8;
        public int FrameBytes => SampleBytes * Channels;
        /// <summary>Whole frames in the data (a truncated file keeps the samples it has).</summary>
        public long Frames => DataLength / FrameBytes;

        /// <summary>The sample whose bytes start <paramref name="s"/>, as a float.</summary>
        public float Sample(ReadOnlySpan<byte> s) => (Format, Bits) switch
        {
            (FormatFloat, 32) => BinaryPrimitives.ReadSingleLittleEndian(s),
            (FormatFloat, _) => (float)BinaryPrimitives.ReadDoubleLittleEndian(s),
            (_, 8) => (s[0] - 128) / 128f,
            (_, 16) => BinaryPrimitives.ReadInt16LittleEndian(s) / 32768f,
            (_, 24) => ((s[0] | s[1] << 8 | (sbyte)s[2] << 16)) / 8388608f,
            _ => BinaryPrimitives.ReadInt32LittleEndian(s) / 2147483648f,
        };
    }

    /// <summary>
    /// Reads only the headers of an open file: where its samples are, to be read as they are
    /// needed. Throws <see cref="InvalidDataException"/> as <see cref="Decode"/> does.
    /// </summary>
    public static Layout Locate(Microsoft.Win32.SafeHandles.SafeFileHandle file) => Locate(new FileSource(file, RandomAccess.GetLength(file)));

    private interface ISource
    {
        long Length { get; }
        /// <summary>Up to into.Length bytes from <paramref name="at"/>; fewer at the end.</summary>
        int Read(long at, scoped Span<byte> into);
    }

    private readonly ref struct SpanSource : ISource
    {
        private readonly ReadOnlySpan<byte> _bytes;
        public SpanSource(ReadOnlySpan<byte> bytes) => _bytes = bytes;
        public long Length => _bytes.Length;
        public int Read(long at, scoped Span<byte> into)
        {
            var part = _bytes.Slice((int)at, (int)Math.Min(into.Length, _bytes.Length - at));
            part.CopyTo(into);
            return part.Length;
        }
    }

    private readonly struct FileSource(Microsoft.Win32.SafeHandles.SafeFileHandle file, long length) : ISource
    {
        public long Length => length;
        public int Read(long at, scoped Span<byte> into)
        {
            int done = 0, n;
            while (done < into.Length && (n = RandomAccess.Read(file, into[done..], at + done)) > 0) done += n;
            return done;
        }
    }

    private static Layout Locate<T>(T file) where T : ISource, allows ref struct
    {
        long length = file.Length;
        Span<byte> head = stackalloc byte[26];
        if (length < 12 || file.Read(0, head[..12]) < 12 || !Tag(head, 0, "RIFF") || !Tag(head, 8, "WAVE"))
            throw new InvalidDataException("not a RIFF/WAVE file");

        int format = 0, channels = 0, rate = 0, bits = 0;
        bool haveFmt = false;
        long pos = 12;
        while (pos + 8 <= length)
        {
            file.Read(pos, head[..8]);
            uint size = BinaryPrimitives.ReadUInt32LittleEndian(head[4..]);
            long body = pos + 8;
            if (Tag(head, 0, "fmt "))
            {
                if (size < 16 || body + 16 > length) throw new InvalidDataException("format chunk too short");
                int got = file.Read(body, head);
                format = BinaryPrimitives.ReadUInt16LittleEndian(head);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(head[2..]);
                rate = BinaryPrimitives.ReadInt32LittleEndian(head[4..]);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(head[14..]);
                // Extensible: the real format code is the first two bytes of the sub-format GUID,
                // after the extension's size, valid bits and channel mask.
                if (format == FormatExtensible)
                {
                    if (size < 40 || got < 26) throw new InvalidDataException("extensible format chunk too short");
                    format = BinaryPrimitives.ReadUInt16LittleEndian(head[24..]);
                }
                haveFmt = true;
            }
            else if (Tag(head, 0, "data"))
            {
                if (!haveFmt) throw new InvalidDataException("data before format chunk");
                Check(format, channels, rate, bits);
                // A truncated file keeps the samples it has.
                long available = Math.Min(size, length - body);
                return new Layout(format, channels, rate, bits, body, available);
            }
            // Chunks are padded to an even length.
            pos = body + Math.Min(size + (size & 1), int.MaxValue - body);
        }
        throw new InvalidDataException(haveFmt ? "no data chunk" : "no format chunk");
    }

    private static void Check(int format, int channels, int rate, int bits)
    {
        if (channels < 1 || channels > 8) throw new InvalidDataException($"unsupported channel count {channels}");
        if (rate < 1000 || rate > 384000) throw new InvalidDataException($"unsupported sample rate {rate}");
        bool ok = format == FormatPcm && bits is 8 or 16 or 24 or 32 || format == FormatFloat && bits is 32 or 64;
        if (!ok) throw new InvalidDataException($"unsupported sample format {format}/{bits} bits");
    }

    private static bool Tag(ReadOnlySpan<byte> b, int at, string tag) =>
        at + 4 <= b.Length && b[at] == tag[0] && b[at + 1] == tag[1] && b[at + 2] == tag[2] && b[at + 3] == tag[3];
}
