namespace VeriMark.Platform;

/// <summary>A decoded clip, loaded once at start-up.</summary>
public sealed class AudioClip
{
    public AudioClip(string name, float[] samples, int channels, int sampleRate)
    {
        Name = name; Samples = samples; Channels = channels; SampleRate = sampleRate;
    }
    public string Name { get; }
    /// <summary>Interleaved float samples in -1..1.</summary>
    public float[] Samples { get; }
    public int Channels { get; }
    public int SampleRate { get; }
    public double Length => Samples.Length / (double)Channels / SampleRate;
}

/// <summary>One player on which a clip is set and played from its start.</summary>
public interface IAudioPlayer
{
    AudioClip? Clip { get; set; }
    bool Loop { get; set; }
    bool IsPlaying { get; }
    void Play();
    void Stop();
}

public interface IAudioService
{
    /// <summary>Loads a WAV from the assets; null (and a warning) when it cannot be read.</summary>
    AudioClip? LoadClip(string assetPath);
    /// <summary>The single player; never null, silent when there is no device.</summary>
    IAudioPlayer Player { get; }
}
