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
        if (file.Length < 12 || !Tag(file, 0, "RIFF") || !Tag(file, 8, "WAVE"))
            throw new InvalidDataException("not a RIFF/WAVE file");

        int format = 0, channels = 0, rate = 0, bits = 0;
        bool haveFmt = false;
        int pos = 12;
        while (pos + 8 <= file.Length)
        {
            uint size = BinaryPrimitives.ReadUInt32LittleEndian(file.Slice(pos + 4));
            int body = pos + 8;
            if (Tag(file, pos, "fmt "))
            {
                if (size < 16 || body + 16 > file.Length) throw new InvalidDataException("format chunk too short");
                format = BinaryPrimitives.ReadUInt16LittleEndian(file.Slice(body));
                channels = BinaryPrimitives.ReadUInt16LittleEndian(file.Slice(body + 2));
                rate = BinaryPrimitives.ReadInt32LittleEndian(file.Slice(body + 4));
                bits = BinaryPrimitives.ReadUInt16LittleEndian(file.Slice(body + 14));
                // Extensible: the real format code is the first two bytes of the sub-format GUID,
                // after the extension's size, valid bits and channel mask.
                if (format == FormatExtensible)
                {
                    if (size < 40 || body + 26 > file.Length) throw new InvalidDataException("extensible format chunk too short");
                    format = BinaryPrimitives.ReadUInt16LittleEndian(file.Slice(body + 24));
                }
                haveFmt = true;
            }
            else if (Tag(file, pos, "data"))
            {
                if (!haveFmt) throw new InvalidDataException("data before format chunk");
                // A truncated file keeps the samples it has.
                long available = Math.Min(size, (long)file.Length - body);
                return Convert(file.Slice(body, (int)available), format, channels, rate, bits);
            }
            // Chunks are padded to an even length.
            pos = body + (int)Math.Min(size + (size & 1), int.MaxValue - body);
        }
        throw new InvalidDataException(haveFmt ? "no data chunk" : "no format chunk");
    }

    private static Pcm Convert(ReadOnlySpan<byte> data, int format, int channels, int rate, int bits)
    {
        if (channels < 1 || channels > 8) throw new InvalidDataException($"unsupported channel count {channels}");
        if (rate < 1000 || rate > 384000) throw new InvalidDataException($"unsupported sample rate {rate}");
        bool ok = format == FormatPcm && bits is 8 or 16 or 24 or 32 || format == FormatFloat && bits is 32 or 64;
        if (!ok) throw new InvalidDataException($"unsupported sample format {format}/{bits} bits");
        int bytes = bits / 8;
        int frames = data.Length / (bytes * channels);
        var samples = new float[frames * channels];
        for (int i = 0; i < samples.Length; i++)
        {
            var s = data.Slice(i * bytes, bytes);
            samples[i] = (format, bits) switch
            {
                (FormatFloat, 32) => BinaryPrimitives.ReadSingleLittleEndian(s),
                (FormatFloat, _) => (float)BinaryPrimitives.ReadDoubleLittleEndian(s),
                (_, 8) => (s[0] - 128) / 128f,
                (_, 16) => BinaryPrimitives.ReadInt16LittleEndian(s) / 32768f,
                (_, 24) => ((s[0] | s[1] << 8 | (sbyte)s[2] << 16)) / 8388608f,
                _ => BinaryPrimitives.ReadInt32LittleEndian(s) / 2147483648f,
            };
        }
        return new Pcm(samples, channels, rate);
    }

    private static bool Tag(ReadOnlySpan<byte> b, int at, string tag) =>
        at + 4 <= b.Length && b[at] == tag[0] && b[at + 1] == tag[1] && b[at + 2] == tag[2] && b[at + 3] == tag[3];
}
