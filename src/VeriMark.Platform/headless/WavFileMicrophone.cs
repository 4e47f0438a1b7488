/*
 * Decodes a WAV file to mono floats once, in the constructor, and feeds them into a LoopingClip in
 * step with scene time. Start makes the clip and gets the samples at the requested rate. Advance,
 * run by the attached scene's BeforeFrame event or called directly, then writes as many samples as
 * the elapsed time calls for, with silence after the file's end. If decoding fails, the device
 * list stays empty and Start returns null.
 */
using System.Buffers.Binary;
using Microsoft.Extensions.Logging;

namespace VeriMark.Platform.Headless;

/// <summary>
/// A microphone that "hears" a WAV file: every start plays the file from its beginning into
/// the clip, as fast as the scene's clock runs (frame delta × sample rate per frame), then
/// silence. Gives scripted runs and tests a voice without audio hardware.
/// </summary>
public sealed class WavFileMicrophone : IMicrophoneService, ISceneAttached
{
    private readonly ILogger _log;
    private readonly float[] _samples;
    private readonly int _sampleRate;
    private readonly string[] _devices;

    private LoopingClip _clip;
    private bool _recording;
    private double _elapsed;
    /// <summary>
    /// Counts silence as well as file samples, so it can grow past the length of _resampled.
    /// </summary>
    private long _written;
    private Scene _scene;
    /// <summary>
    /// The same array as _samples when the rates match, so it must not be changed in place.
    /// </summary>
    private float[] _resampled;

    public WavFileMicrophone(string path, ILoggerFactory log)
    {
        _log = log.CreateLogger("Microphone");
        Path = path;
        if (WavMonoReader.TryRead(path, out _samples, out _sampleRate, out var error))
        {
            _devices = new[] { "WAV file " + System.IO.Path.GetFileName(path) };
        }
        else
        {
            _log.LogError("Could not read the microphone file {Path}: {Error}", path, error);
            _devices = Array.Empty<string>();
        }
    }

    public string Path { get; }

    public IReadOnlyList<string> Devices => _devices;

    public IMicrophoneClip Start(string deviceName, bool loop, int lengthSeconds, int frequency)
    {
        // The name must match exactly; null does not pick a default device.
        if (_devices.Length == 0 || deviceName != _devices[0]) return null;
        _clip = new LoopingClip(lengthSeconds, frequency, loop);
        _recording = true;
        _elapsed = 0;
        _written = 0;
        // Converted once per start; the frames then only copy.
        _resampled = frequency == _sampleRate ? _samples : WavMonoReader.Resample(_samples, _sampleRate, frequency);
        return _clip;
    }

    public int GetPosition(string deviceName) => IsRecording(deviceName) ? _clip.Position : 0;

    /// <summary>
    /// The order matters: _recording is true only after a successful Start, which guarantees both a
    /// clip and a first device name.
    /// </summary>
    public bool IsRecording(string deviceName) => _recording && _clip.IsFilling && deviceName == _devices[0];

    public void End(string deviceName)
    {
        if (!_recording || deviceName != _devices[0]) return;
        _recording = false;
        _clip = null;
    }

    /// <summary>Lets <paramref name="seconds"/> of the file flow into the clip.</summary>
    public void Advance(double seconds)
    {
        if (!_recording) return;
        _elapsed += seconds;
        // Computed from the total time so fractions of a sample carry over: at 16000 Hz and 1/60 s
        // per frame, three frames write 266, 267 and 267, together 800. The small addend keeps a
        // product rounded to just under 800 from losing a sample.
        long target = (long)Math.Floor(_elapsed * _clip.Frequency + 1e-6);
        int count = (int)Math.Min(target - _written, int.MaxValue);
        if (count <= 0) return;
        // With 1000 samples, 900 written and a count of 266, 100 come from the file and 166 are
        // silence. Past the end this is 0, so the narrowing cast of _written below is not reached.
        int fromFile = (int)Math.Clamp(_resampled.Length - _written, 0, count);
        if (fromFile > 0) _clip.Write(_resampled.AsSpan((int)_written, fromFile));
        if (count > fromFile) _clip.WriteSilence(count - fromFile);
        _written += count;
    }

    private void OnBeforeFrame() => Advance(_scene.Time.Delta);

    public void Attach(Scene scene)
    {
        // Without this, attaching again would advance the clip from two subscriptions.
        if (_scene != null) _scene.BeforeFrame -= OnBeforeFrame;
        _scene = scene;
        scene.BeforeFrame += OnBeforeFrame;
    }
}

/// <summary>Reads a RIFF WAV file (PCM 8/16/24/32-bit or 32-bit float) into mono floats.</summary>
internal static class WavMonoReader
{
    public static bool TryRead(string path, out float[] samples, out int sampleRate, out string error)
    {
        samples = Array.Empty<float>();
        sampleRate = 0;
        byte[] bytes;
        try { bytes = File.ReadAllBytes(path); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            error = ex.Message;
            return false;
        }
        return TryParse(bytes, out samples, out sampleRate, out error);
    }

    public static bool TryParse(ReadOnlySpan<byte> b, out float[] samples, out int sampleRate, out string error)
    {
        samples = Array.Empty<float>();
        sampleRate = 0;
        if (b.Length < 12 || !b[..4].SequenceEqual("RIFF"u8) || !b.Slice(8, 4).SequenceEqual("WAVE"u8))
        {
            error = "not a RIFF WAVE file";
            return false;
        }
        int format = 0, channels = 0, bits = 0;
        bool haveFmt = false;
        int pos = 12;
        while (pos + 8 <= b.Length)
        {
            var id = b.Slice(pos, 4);
            long size = BinaryPrimitives.ReadUInt32LittleEndian(b.Slice(pos + 4, 4));
            int body = pos + 8;
            // A chunk claiming more bytes than remain is cut to what is there, so a truncated data
            // chunk still yields its samples.
            int avail = (int)Math.Min(size, b.Length - body);
            if (id.SequenceEqual("fmt "u8))
            {
                if (avail < 16) break;
                format = BinaryPrimitives.ReadUInt16LittleEndian(b.Slice(body, 2));
                channels = BinaryPrimitives.ReadUInt16LittleEndian(b.Slice(body + 2, 2));
                sampleRate = (int)BinaryPrimitives.ReadUInt32LittleEndian(b.Slice(body + 4, 4));
                bits = BinaryPrimitives.ReadUInt16LittleEndian(b.Slice(body + 14, 2));
                // WAVE_FORMAT_EXTENSIBLE keeps the real format in the first two bytes of its sub-format.
                if (format == 0xFFFE && avail >= 26) format = BinaryPrimitives.ReadUInt16LittleEndian(b.Slice(body + 24, 2));
                haveFmt = true;
            }
            else if (id.SequenceEqual("data"u8))
            {
                // Decoding needs the format fields, so they must come first; the first data chunk
                // ends the walk.
                if (!haveFmt) { error = "data before the format chunk"; return false; }
                return Decode(b.Slice(body, avail), format, channels, bits, sampleRate, out samples, out error);
            }
            // Chunks are padded to even length: a 5-byte body at 20 puts the next header at 26.
            pos = body + (int)Math.Min(size + (size & 1), int.MaxValue - body);
        }
        error = haveFmt ? "no data chunk" : "no format chunk";
        return false;
    }

    private static bool Decode(ReadOnlySpan<byte> data, int format, int channels, int bits, int rate, out float[] samples, out string error)
    {
        samples = Array.Empty<float>();
        bool pcm = format == 1 && (bits is 8 or 16 or 24 or 32);
        bool flt = format == 3 && bits == 32;
        if (!pcm && !flt) { error = $"unsupported sample format {format}/{bits} bit"; return false; }
        // Also catches a header rate too large for int, which the cast turned negative.
        if (channels < 1 || rate < 1) { error = "bad channel count or sample rate"; return false; }
        int bytesPerSample = bits / 8;
        int frame = bytesPerSample * channels;
        // Drops an incomplete last frame: 10 bytes of 16-bit stereo give 2 frames.
        int frames = data.Length / frame;
        samples = new float[frames];
        for (int f = 0; f < frames; f++)
        {
            float sum = 0;
            for (int c = 0; c < channels; c++)
            {
                var s = data.Slice(f * frame + c * bytesPerSample, bytesPerSample);
                // Integers scale to -1 up to just under 1. 8-bit data is unsigned around 128; for
                // 24-bit, shifting up and back down extends the sign, so FF FF FF becomes -1
                // before the division.
                sum += flt ? BinaryPrimitives.ReadSingleLittleEndian(s) : bits switch
                {
                    8 => (s[0] - 128) / 128f,
                    16 => BinaryPrimitives.ReadInt16LittleEndian(s) / 32768f,
                    24 => ((s[0] | (s[1] << 8) | (s[2] << 16)) << 8 >> 8) / 8388608f,
                    _ => BinaryPrimitives.ReadInt32LittleEndian(s) / 2147483648f,
                };
            }
            // Averaging keeps the mix within the range of its channels.
            samples[f] = sum / channels;
        }
        error = null;
        return true;
    }

    /// <summary>Linear resampling; enough for a test voice.</summary>
    public static float[] Resample(float[] src, int from, int to)
    {
        if (src.Length == 0) return src;
        // Multiplied as long because three minutes at 48000 Hz times 16000 overflows int.
        long n = (long)src.Length * to / from;
        var dst = new float[n];
        // Source samples per output sample: from 8000 to 16000 Hz it is 0.5, so output 3 lies
        // halfway between samples 1 and 2.
        double step = (double)from / to;
        for (long i = 0; i < n; i++)
        {
            double x = i * step;
            int i0 = (int)x;
            // Past the last sample there is no neighbour, so that sample is held.
            int i1 = Math.Min(i0 + 1, src.Length - 1);
            float t = (float)(x - i0);
            dst[i] = src[i0] + (src[i1] - src[i0]) * t;
        }
        return dst;
    }
}
