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
    // Frames read from the file at a time: the file is read as it is heard, never held whole
    // (a minute of voice is 10 MB of samples).
    private const int BlockFrames = 4096;

    private readonly ILogger _log;
    private readonly Microsoft.Win32.SafeHandles.SafeFileHandle? _file;
    private readonly WavReader.Layout _layout;
    private readonly long _frames;
    private readonly string[] _devices;
    private readonly byte[] _block = Array.Empty<byte>();
    private readonly float[] _heard = new float[BlockFrames];
    // The file's frames in _block, one channel each: from _blockStart, _blockFrames of them.
    private readonly float[] _mono = new float[BlockFrames];
    private long _blockStart = -1;
    private int _blockFrames;
    private bool _readFailed;

    private LoopingClip? _clip;
    private bool _recording;
    private double _elapsed;
    private long _written;
    private Scene? _scene;
    // This start's length in samples at the clip's rate, and the file's frames per clip sample.
    private long _length;
    private double _step;

    public WavFileMicrophone(string path, ILoggerFactory log)
    {
        _log = log.CreateLogger("Microphone");
        Path = path;
        string error;
        try
        {
            _file = File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.Read | FileShare.Delete);
            _layout = WavReader.Locate(_file);
            _frames = _layout.Frames;
            _block = new byte[BlockFrames * _layout.FrameBytes];
            _devices = new[] { "WAV file " + System.IO.Path.GetFileName(path) };
            return;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException or InvalidDataException)
        {
            error = ex.Message;
        }
        _file?.Dispose();
        _file = null;
        _log.LogError("Could not read the microphone file {Path}: {Error}", path, error);
        _devices = Array.Empty<string>();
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
        int rate = _layout.SampleRate;
        _length = frequency == rate || _frames == 0 ? _frames : _frames * frequency / rate;
        _step = (double)rate / frequency;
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
        int fromFile = (int)Math.Clamp(_length - _written, 0, count);
        for (int done = 0; done < fromFile;)
        {
            int n = Math.Min(fromFile - done, _heard.Length);
            Hear(_written + done, _clip.Frequency, _heard.AsSpan(0, n));
            _clip.Write(_heard.AsSpan(0, n));
            done += n;
        }
        if (count > fromFile) _clip.WriteSilence(count - fromFile);
        _written += count;
    }

    /// <summary>The clip's samples from <paramref name="first"/> on: the file's, linearly resampled to the clip's rate.</summary>
    private void Hear(long first, int frequency, Span<float> into)
    {
        bool same = frequency == _layout.SampleRate;
        for (int k = 0; k < into.Length; k++)
        {
            long i = first + k;
            if (same) { into[k] = Frame(i); continue; }
            double x = i * _step;
            int i0 = (int)x;
            int i1 = (int)Math.Min(i0 + 1, _frames - 1);
            float t = (float)(x - i0);
            float s0 = Frame(i0);
            into[k] = s0 + (Frame(i1) - s0) * t;
        }
    }

    /// <summary>One frame of the file, its channels averaged into one; silence past what can be read.</summary>
    private float Frame(long f)
    {
        if (f < _blockStart || f >= _blockStart + _blockFrames)
        {
            if (!ReadBlock(f)) return 0;
        }
        return _mono[f - _blockStart];
    }

    private bool ReadBlock(long f)
    {
        _blockStart = f;
        _blockFrames = 0;
        if (_file == null || _readFailed || f >= _frames) return false;
        int frameBytes = _layout.FrameBytes, channels = _layout.Channels, sampleBytes = _layout.SampleBytes;
        int want = (int)Math.Min(BlockFrames, _frames - f), got = 0, n;
        try
        {
            var span = _block.AsSpan(0, want * frameBytes);
            while (got < span.Length && (n = RandomAccess.Read(_file, span[got..], _layout.DataStart + f * frameBytes + got)) > 0) got += n;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ObjectDisposedException)
        {
            _readFailed = true;
            _log.LogError("Could not read the microphone file {Path}: {Error}", Path, ex.Message);
            return false;
        }
        _blockFrames = got / frameBytes;
        for (int j = 0; j < _blockFrames; j++)
        {
            var frame = _block.AsSpan(j * frameBytes, frameBytes);
            if (channels == 1) { _mono[j] = _layout.Sample(frame); continue; }
            float sum = 0;
            for (int c = 0; c < channels; c++) sum += _layout.Sample(frame[(c * sampleBytes)..]);
            _mono[j] = sum / channels;
        }
        return _blockFrames > 0;
    }

    private void OnBeforeFrame() => Advance(_scene?.Time.Delta ?? 0);

    public void Attach(Scene scene)
    {
        if (_scene != null) _scene.BeforeFrame -= OnBeforeFrame;
        _scene = scene;
        scene.BeforeFrame += OnBeforeFrame;
    }
}
