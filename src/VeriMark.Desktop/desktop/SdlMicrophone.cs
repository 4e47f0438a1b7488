using System.Runtime.InteropServices;
using Microsoft.Extensions.Logging;
using SDL;
using static SDL.SDL3;

namespace VeriMark.Platform.Desktop;

/// <summary>
/// SDL3's recording devices. SDL captures on its own audio thread into an audio stream; the
/// stream is drained into the looping clip at the start of every frame (and whenever the
/// write position is asked for), so the app only ever touches the clip on the main loop.
/// </summary>
public sealed unsafe class SdlMicrophone : IMicrophoneService, ISystemDevice, ISceneAttached, IDisposable
{
    private readonly ILogger _log;
    private bool _initTried, _initOk;
    private readonly Dictionary<string, SDL_AudioDeviceID> _ids = new(StringComparer.Ordinal);

    private SDL_AudioStream* _stream;
    private string? _device;
    private LoopingClip? _clip;
    // Drain buffer, sized once; a frame at 60 fps brings about 735 samples.
    private readonly float[] _scratch = new float[4096];
    private Scene? _scene;

    public SdlMicrophone(ILoggerFactory log) => _log = log.CreateLogger("Microphone");

    private bool EnsureInit()
    {
        if (_initTried) return _initOk;
        _initTried = true;
        _initOk = SdlGate.InitSubSystem(SDL_InitFlags.SDL_INIT_AUDIO);
        if (!_initOk) _log.LogWarning("Audio capture unavailable: {Error}", SDL_GetError());
        return _initOk;
    }

    public IReadOnlyList<string> Devices
    {
        get
        {
            var names = new List<string>();
            if (!EnsureInit()) return names;
            _ids.Clear();
            int count;
            var list = SDL_GetAudioRecordingDevices(&count);
            if (list == null) return names;
            try
            {
                for (int i = 0; i < count; i++)
                {
                    var id = list[i];
                    var name = SDL_GetAudioDeviceName(id) ?? $"Recording device {(uint)id}";
                    // Two devices may share a name; keep the names distinct so each stays addressable.
                    var unique = name;
                    for (int k = 2; _ids.ContainsKey(unique); k++) unique = $"{name} ({k})";
                    _ids[unique] = id;
                    names.Add(unique);
                }
            }
            finally { SDL_free(list); }
            return names;
        }
    }

    public IMicrophoneClip? Start(string deviceName, bool loop, int lengthSeconds, int frequency)
    {
        if (!Allowed)
        {
            _log.LogInformation("Not recording: the microphone is not allowed yet");
            return null;
        }
        if (!EnsureInit() || deviceName == null) return null;
        if (!_ids.ContainsKey(deviceName)) _ = Devices;
        if (!_ids.TryGetValue(deviceName, out var id))
        {
            _log.LogError("Recording device not found: {Device}", deviceName);
            return null;
        }
        End(_device);

        var format = new SDL_AudioSpec { format = SDL_AudioFormat.SDL_AUDIO_F32LE, channels = 1, freq = frequency };
        var stream = SDL_OpenAudioDeviceStream(id, &format, null, IntPtr.Zero);
        if (stream == null)
        {
            _log.LogError("Could not open the recording device {Device}: {Error}", deviceName, SDL_GetError());
            AccessLost?.Invoke(SystemAnswer.InUse);
            return null;
        }
        if (!SDL_ResumeAudioStreamDevice(stream))
        {
            _log.LogError("Could not start the recording device {Device}: {Error}", deviceName, SDL_GetError());
            SDL_DestroyAudioStream(stream);
            return null;
        }
        _stream = stream;
        _device = deviceName;
        _clip = new LoopingClip(lengthSeconds, frequency, loop);
        return _clip;
    }

    // ---- what the system allows ----

    public event Action<SystemAnswer>? AccessLost;

    public bool Allowed { get; set; } = true;

    /// <summary>
    /// The system's answer is whether SDL's first recording device opens: it is closed again at
    /// once. A device that is recording now is allowed, plainly.
    /// </summary>
    public SystemAnswer Check()
    {
        if (_stream != null) return SystemAnswer.Granted;
        var names = Devices;
        if (names.Count == 0) return SystemAnswer.NoDevice;
        var format = new SDL_AudioSpec { format = SDL_AudioFormat.SDL_AUDIO_F32LE, channels = 1, freq = 44100 };
        var device = SDL_OpenAudioDevice(_ids[names[0]], &format);
        if (device == 0)
        {
            _log.LogWarning("The recording device did not open for the system's answer: {Device}: {Error}", names[0], SDL_GetError());
            return SystemAnswer.InUse;
        }
        SDL_CloseAudioDevice(device);
        return SystemAnswer.Granted;
    }

    /// <summary>Opening answers at once; nothing is left to wait for.</summary>
    public SystemAnswer PollCheck() => Check();

    public int GetPosition(string deviceName)
    {
        if (!IsRecording(deviceName)) return 0;
        Pump();
        return _clip.Position;
    }

    [System.Diagnostics.CodeAnalysis.MemberNotNullWhen(true, nameof(_clip))]
    public bool IsRecording(string deviceName) =>
        _stream != null && _clip is { IsFilling: true } && string.Equals(deviceName, _device, StringComparison.Ordinal);

    public void End(string? deviceName)
    {
        if (_stream == null || !string.Equals(deviceName, _device, StringComparison.Ordinal)) return;
        // Destroying the stream opened with SDL_OpenAudioDeviceStream also closes its device.
        SDL_DestroyAudioStream(_stream);
        _stream = null;
        _device = null;
        _clip = null;
    }

    /// <summary>Moves whatever SDL has captured since the last call into the clip.</summary>
    public void Pump()
    {
        if (_stream == null || _clip == null) return;
        fixed (float* buf = _scratch)
        {
            while (_clip.IsFilling)
            {
                int got = SDL_GetAudioStreamData(_stream, (IntPtr)buf, _scratch.Length * sizeof(float));
                if (got <= 0) break;
                _clip.Write(new ReadOnlySpan<float>(buf, got / sizeof(float)));
                if (got < _scratch.Length * sizeof(float)) break;
            }
        }
    }

    public void Attach(Scene scene)
    {
        if (_scene != null) _scene.BeforeFrame -= Pump;
        _scene = scene;
        scene.BeforeFrame += Pump;
    }

    public void Dispose()
    {
        End(_device);
        if (_scene != null) { _scene.BeforeFrame -= Pump; _scene = null; }
        if (_initOk) SdlGate.QuitSubSystem(SDL_InitFlags.SDL_INIT_AUDIO);
        _initOk = false;
        _initTried = false;
    }
}
