using Microsoft.Extensions.Logging;
using SDL;
using static SDL.SDL3;

namespace VeriMark.Platform.Desktop;

/// <summary>
/// Sound through SDL3: one player whose audio stream is bound to the default playback device.
/// Clips are decoded once and converted to the device's rate and channel layout on load, so
/// playing is a plain copy. Without a device the player runs silent but keeps its state.
/// </summary>
public sealed unsafe class SdlAudioService : IAudioService, IDisposable
{
    private readonly IAssets _assets;
    private readonly ILogger _log;
    private readonly SdlAudioPlayer _player;
    private bool _subsystem;
    private readonly bool _hintsSet;

    /// <param name="driver">SDL audio driver to force ("disk", "dummy"); null lets SDL choose.</param>
    /// <param name="diskOutputFile">Output file of the disk driver.</param>
    public SdlAudioService(IAssets assets, ILoggerFactory log, string? driver = null, string? diskOutputFile = null)
    {
        _assets = assets;
        _log = log.CreateLogger("Audio");
        // An explicit choice must win over the environment, which normal-priority hints do not.
        if (driver != null) SDL_SetHintWithPriority(SDL_HINT_AUDIO_DRIVER, driver, SDL_HintPriority.SDL_HINT_OVERRIDE);
        if (diskOutputFile != null) SDL_SetHintWithPriority(SDL_HINT_AUDIO_DISK_OUTPUT_FILE, diskOutputFile, SDL_HintPriority.SDL_HINT_OVERRIDE);
        _hintsSet = driver != null || diskOutputFile != null;

        SDL_AudioStream* stream = null;
        if (!SdlGate.InitSubSystem(SDL_InitFlags.SDL_INIT_AUDIO))
        {
            _log.LogWarning("Audio unavailable, running silent: {Error}", SDL_GetError());
        }
        else
        {
            _subsystem = true;
            stream = SdlAudioPlayer.Open(out var error);
            if (stream == null) _log.LogWarning("Audio device unavailable, running silent: {Error}", error);
        }
        _player = new SdlAudioPlayer(stream);
    }

    public IAudioPlayer Player => _player;

    /// <summary>The format clips are converted to and the stream is fed with; null when silent.</summary>
    public SDL_AudioSpec? DeviceSpec => _player.HasDevice ? _player.DeviceFormat : null;

    public AudioClip? LoadClip(string assetPath)
    {
        string name = Path.GetFileNameWithoutExtension(assetPath);
        WavReader.Pcm pcm;
        try
        {
            pcm = WavReader.Decode(_assets.ReadAllBytes(assetPath));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            _log.LogWarning(ex, "Sound clip could not be read: {Path}", assetPath);
            return null;
        }
        if (!_player.HasDevice) return new AudioClip(name, pcm.Samples, pcm.Channels, pcm.SampleRate);
        var converted = Convert(pcm, _player.DeviceFormat);
        if (converted == null)
        {
            _log.LogWarning("Sound clip could not be converted: {Path}", assetPath);
            return null;
        }
        return new AudioClip(name, converted, _player.DeviceFormat.channels, _player.DeviceFormat.freq);
    }

    private static float[]? Convert(WavReader.Pcm pcm, SDL_AudioSpec dst)
    {
        if (pcm.Channels == dst.channels && pcm.SampleRate == dst.freq) return pcm.Samples;
        var src = new SDL_AudioSpec { format = SDL_AudioFormat.SDL_AUDIO_F32LE, channels = pcm.Channels, freq = pcm.SampleRate };
        byte* outData = null;
        int outLen = 0;
        fixed (float* p = pcm.Samples)
        {
            if (!SDL_ConvertAudioSamples(&src, (byte*)p, pcm.Samples.Length * sizeof(float), &dst, &outData, &outLen)) return null;
        }
        try
        {
            var result = new float[outLen / sizeof(float)];
            new ReadOnlySpan<float>(outData, result.Length).CopyTo(result);
            return result;
        }
        finally { SDL_free(outData); }
    }

    public void Dispose()
    {
        _player.Close();
        if (_subsystem) SdlGate.QuitSubSystem(SDL_InitFlags.SDL_INIT_AUDIO);
        _subsystem = false;
        // Hints are process-wide: leave the next user of SDL audio the environment's choice.
        if (_hintsSet)
        {
            SDL_ResetHint(SDL_HINT_AUDIO_DRIVER);
            SDL_ResetHint(SDL_HINT_AUDIO_DISK_OUTPUT_FILE);
        }
    }
}
