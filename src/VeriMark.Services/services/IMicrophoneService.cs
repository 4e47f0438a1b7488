namespace VeriMark.Platform;

/// <summary>A looping capture buffer filled by the platform and read on the main loop.</summary>
public interface IMicrophoneClip
{
    /// <summary>Samples per channel in the loop.</summary>
    int Samples { get; }
    int Channels { get; }
    int Frequency { get; }
    /// <summary>Copies data.Length samples starting at <paramref name="offsetSamples"/>, wrapping around the loop.</summary>
    bool GetData(float[] data, int offsetSamples);
}

public interface IMicrophoneService
{
    /// <summary>Names of the recording devices; empty when there is none.</summary>
    IReadOnlyList<string> Devices { get; }
    /// <summary>Starts capturing into a clip of the given length; null when the device cannot open.</summary>
    IMicrophoneClip? Start(string deviceName, bool loop, int lengthSeconds, int frequency);
    /// <summary>The write position in samples within the clip; 0 when the device is not recording.</summary>
    int GetPosition(string deviceName);
    bool IsRecording(string deviceName);
    void End(string deviceName);
}

/// <summary>
/// Mono capture clip shared by the microphone services: a fixed buffer written at a moving
/// position that wraps to 0 at the end (or stops there when not looping).
/// </summary>
public sealed class LoopingClip : IMicrophoneClip
{
    private readonly float[] _data;

    public LoopingClip(int lengthSeconds, int frequency, bool loop)
    {
        Frequency = frequency;
        Loop = loop;
        _data = new float[Math.Max(1, lengthSeconds) * Math.Max(1, frequency)];
    }

    public int Samples => _data.Length;
    public int Channels => 1;
    public int Frequency { get; }
    public bool Loop { get; }

    /// <summary>Where the next sample goes.</summary>
    public int Position { get; private set; }

    /// <summary>False once a non-looping clip is full.</summary>
    public bool IsFilling { get; private set; } = true;

    /// <summary>Appends captured samples at the write position.</summary>
    public void Write(ReadOnlySpan<float> samples)
    {
        while (samples.Length > 0 && IsFilling)
        {
            int n = Math.Min(samples.Length, _data.Length - Position);
            samples[..n].CopyTo(_data.AsSpan(Position, n));
            samples = samples[n..];
            Position += n;
            if (Position == _data.Length)
            {
                if (Loop) Position = 0;
                else IsFilling = false;
            }
        }
    }

    /// <summary>Appends <paramref name="count"/> samples of silence.</summary>
    public void WriteSilence(int count)
    {
        while (count > 0 && IsFilling)
        {
            int n = Math.Min(count, _data.Length - Position);
            Array.Clear(_data, Position, n);
            count -= n;
            Position += n;
            if (Position == _data.Length)
            {
                if (Loop) Position = 0;
                else IsFilling = false;
            }
        }
    }

    public bool GetData(float[] data, int offsetSamples)
    {
        if (data == null) return false;
        int len = _data.Length;
        int start = ((offsetSamples % len) + len) % len;
        int done = 0;
        while (done < data.Length)
        {
            int n = Math.Min(data.Length - done, len - start);
            Array.Copy(_data, start, data, done, n);
            done += n;
            start = 0;
        }
        return true;
    }
}
