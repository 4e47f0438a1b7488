namespace VeriMark.Platform;

public sealed record CameraDevice(string Name, bool IsFrontFacing);

/// <summary>A live picture from a camera, read as a texture.</summary>
public interface ICameraTexture
{
    string DeviceName { get; }
    int Width { get; }
    int Height { get; }
    /// <summary>Clockwise rotation, degrees, that makes the picture upright.</summary>
    int VideoRotationAngle { get; }
    bool IsPlaying { get; }
    void Play();
    void Pause();
    void Stop();
    /// <summary>The pixels, for a texture view.</summary>
    TextureSource Texture { get; }
}

public interface ICameraService
{
    IReadOnlyList<CameraDevice> Devices { get; }
    /// <summary>A texture for the named device, or for the default device when name is null; null when there is no camera.</summary>
    ICameraTexture? CreateTexture(string? deviceName);
}
