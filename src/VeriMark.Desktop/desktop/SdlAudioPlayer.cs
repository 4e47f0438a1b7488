using System.Diagnostics;
using System.Runtime.InteropServices;
using SDL;
using static SDL.SDL3;

namespace VeriMark.Platform.Desktop;

/// <summary>
/// The one player. SDL's audio thread asks for samples through the stream's callback; the
/// player copies them from the current clip, wrapping round for a loop, so the seam is exact.
/// The main thread changes the clip, the position and the flags under the stream's own lock,
/// which SDL also holds while it runs the callback, so a change and the clearing of what was
/// queued for the old clip happen as one step.
/// </summary>
public sealed unsafe class SdlAudioPlayer : IAudioPlayer
{
    private const int BufferFrames = 4096;

    private SDL_AudioStream* _stream;
    private GCHandle _self;
    private readonly float[] _buffer = [];
    private readonly Stopwatch _silentClock = new();

    private AudioClip? _clip;
    private long _position; // in samples (not frames) into _clip.Samples
    private volatile bool _playing;
    private volatile bool _loop;

    internal SdlAudioPlayer(SDL_AudioStream* stream)
    {
        if (stream != null)
        {
            var dev = SDL_GetAudioStreamDevice(stream);
            SDL_AudioSpec format;
            int frames;
            if (SDL_GetAudioDeviceFormat(dev, &format, &frames))
            {
                // Feed the stream in the device's own layout; the clips are converted to it on load.
                format.format = SDL_AudioFormat.SDL_AUDIO_F32LE;
                SDL_SetAudioStreamFormat(stream, &format, null);
            }
            else SDL_GetAudioStreamFormat(stream, &format, null);
            DeviceFormat = format;
            _stream = stream;
            _buffer = new float[BufferFrames * Math.Max(1, format.channels)];
            _self = GCHandle.Alloc(this);
            SDL_SetAudioStreamGetCallback(stream, &OnNeedData, GCHandle.ToIntPtr(_self));
            SDL_ResumeAudioStreamDevice(stream);
        }
    }

    internal static SDL_AudioStream* Open(out string? error)
    {
        var format = new SDL_AudioSpec { format = SDL_AudioFormat.SDL_AUDIO_F32LE, channels = 1, freq = 44100 };
        var s = SDL_OpenAudioDeviceStream(SDL_AUDIO_DEVICE_DEFAULT_PLAYBACK, &format, null, IntPtr.Zero);
        error = s == null ? SDL_GetError() : null;
        return s;
    }

    public bool HasDevice => _stream != null;
    public SDL_AudioSpec DeviceFormat { get; }

    public AudioClip? Clip
    {
        get => _clip;
        set
        {
            if (ReferenceEquals(_clip, value)) return;
            Lock();
            // A new clip stops the old one, as on the phone's player.
            _clip = value;
            _playing = false;
            _position = 0;
            Clear();
            Unlock();
        }
    }

    public bool Loop { get => _loop; set => _loop = value; }

    public bool IsPlaying
    {
        get
        {
            if (!_playing) return false;
            if (_stream != null || _loop) return true;
            // Silent: a one-shot ends when its length has passed.
            var clip = _clip;
            if (clip == null || _silentClock.Elapsed.TotalSeconds >= clip.Length) { _playing = false; return false; }
            return true;
        }
    }

    public void Play()
    {
        Lock();
        _position = 0;
        _playing = _clip is { Samples.Length: > 0 };
        _silentClock.Restart();
        // Whatever is queued belongs to the clip being replaced.
        Clear();
        Unlock();
    }

    public void Stop()
    {
        Lock();
        _playing = false;
        Clear();
        Unlock();
    }

    private void Lock() { if (_stream != null) SDL_LockAudioStream(_stream); }
    private void Unlock() { if (_stream != null) SDL_UnlockAudioStream(_stream); }
    private void Clear() { if (_stream != null) SDL_ClearAudioStream(_stream); }

    internal void Close()
    {
        if (_stream != null)
        {
            SDL_DestroyAudioStream(_stream);
            _stream = null;
        }
        if (_self.IsAllocated) _self.Free();
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(System.Runtime.CompilerServices.CallConvCdecl) })]
    private static void OnNeedData(IntPtr userdata, SDL_AudioStream* stream, int additionalAmount, int totalAmount)
    {
        if (GCHandle.FromIntPtr(userdata).Target is SdlAudioPlayer p) p.Fill(stream, additionalAmount);
    }

    // Runs on SDL's audio thread with the stream locked; allocates nothing.
    private void Fill(SDL_AudioStream* stream, int bytesWanted)
    {
        int wanted = bytesWanted / sizeof(float);
        while (wanted > 0)
        {
            int n = 0;
            var clip = _clip;
            if (!_playing || clip == null) return; // an empty stream plays silence
            var src = clip.Samples;
            int room = Math.Min(wanted, _buffer.Length);
            while (n < room)
            {
                if (_position >= src.Length)
                {
                    if (!_loop) { _playing = false; break; }
                    _position = 0;
                }
                int take = (int)Math.Min(room - n, src.Length - _position);
                Array.Copy(src, _position, _buffer, n, take);
                _position += take;
                n += take;
            }
            // A one-shot that reached its end stops now rather than a callback later.
            if (!_loop && _position >= src.Length) _playing = false;
            if (n == 0) return;
            fixed (float* b = _buffer) SDL_PutAudioStreamData(stream, (IntPtr)b, n * sizeof(float));
            wanted -= n;
        }
    }
}
