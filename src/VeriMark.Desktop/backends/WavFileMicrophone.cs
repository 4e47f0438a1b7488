using Microsoft.Extensions.Logging;
using VeriMark.Platform.Desktop;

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

    private LoopingClip? _clip;
    private bool _recording;
    private double _elapsed;
    private long _written;
    private Scene? _scene;
    private float[] _resampled = [];

    public WavFileMicrophone(string path, ILoggerFactory log)
    {
        _log = log.CreateLogger("Microphone");
        Path = path;
        if (WavReader.TryRead(path, out var pcm, out var error))
        {
            // A microphone hears one channel: a stereo file is mixed down.
            _samples = pcm.ToMono();
            _sampleRate = pcm.SampleRate;
            _devices = new[] { "WAV file " + System.IO.Path.GetFileName(path) };
        }
        else
        {
            _log.LogError("Could not read the microphone file {Path}: {Error}", path, error);
            _samples = Array.Empty<float>();
            _devices = Array.Empty<string>();
        }
    }

    public string Path { get; }

    public IReadOnlyList<string> Devices => _devices;

    public IMicrophoneClip? Start(string deviceName, bool loop, int lengthSeconds, int frequency)
    {
        if (_devices.Length == 0 || deviceName != _devices[0]) return null;
        _clip = new LoopingClip(lengthSeconds, frequency, loop);
        _recording = true;
        _elapsed = 0;
        _written = 0;
        // Converted once per start; the frames then only copy.
        _resampled = frequency == _sampleRate ? _samples : Resample(_samples, _sampleRate, frequency);
        return _clip;
    }

    public int GetPosition(string deviceName) => IsRecording(deviceName) ? _clip.Position : 0;

    [System.Diagnostics.CodeAnalysis.MemberNotNullWhen(true, nameof(_clip))]
    public bool IsRecording(string deviceName) => _recording && _clip is { IsFilling: true } && deviceName == _devices[0];

    public void End(string deviceName)
    {
        if (!_recording || deviceName != _devices[0]) return;
        _recording = false;
        _clip = null;
    }

    /// <summary>Lets <paramref name="seconds"/> of the file flow into the clip.</summary>
    public void Advance(double seconds)
    {
        if (!_recording || _clip == null) return;
        _elapsed += seconds;
        long target = (long)Math.Floor(_elapsed * _clip.Frequency + 1e-6);
        int count = (int)Math.Min(target - _written, int.MaxValue);
        if (count <= 0) return;
        int fromFile = (int)Math.Clamp(_resampled.Length - _written, 0, count);
        if (fromFile > 0) _clip.Write(_resampled.AsSpan((int)_written, fromFile));
        if (count > fromFile) _clip.WriteSilence(count - fromFile);
        _written += count;
    }

    private void OnBeforeFrame() => Advance(_scene?.Time.Delta ?? 0);

    public void Attach(Scene scene)
    {
        if (_scene != null) _scene.BeforeFrame -= OnBeforeFrame;
        _scene = scene;
        scene.BeforeFrame += OnBeforeFrame;
    }

    /// <summary>Linear resampling; enough for a test voice.</summary>
    internal static float[] Resample(float[] src, int from, int to)
    {
        if (src.Length == 0) return src;
        long n = (long)src.Length * to / from;
        var dst = new float[n];
        double step = (double)from / to;
        for (long i = 0; i < n; i++)
        {
            double x = i * step;
            int i0 = (int)x;
            int i1 = Math.Min(i0 + 1, src.Length - 1);
            float t = (float)(x - i0);
            dst[i] = src[i0] + (src[i1] - src[i0]) * t;
        }
        return dst;
    }
}
