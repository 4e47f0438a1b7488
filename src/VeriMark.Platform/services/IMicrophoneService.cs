namespace VeriMark.Platform;

/// <summary>A looping capture buffer filled in the background and read on the main loop.</summary>
public interface IMicrophoneClip
{
    /// <summary>Samples per channel in the loop.</summary>
    int Samples { get; }
    int Channels { get; }
    int Frequency { get; }
    /// <summary>Copies samples starting at <paramref name="offsetSamples"/>, wrapping around the loop.</summary>
    bool GetData(float[] data, int offsetSamples);
}

public interface IMicrophoneService
{
    /// <summary>Names of the recording devices; empty when there is none.</summary>
    IReadOnlyList<string> Devices { get; }
    /// <summary>Starts capturing into a looping clip of the given length; null when the device cannot open.</summary>
    IMicrophoneClip Start(string deviceName, bool loop, int lengthSeconds, int frequency);
    /// <summary>The write position in samples within the loop.</summary>
    int GetPosition(string deviceName);
    bool IsRecording(string deviceName);
    void End(string deviceName);
}
