using VeriMark.Platform;

namespace VeriMark.Tests.Scan;

/// <summary>A camera of a chosen size and rotation; no camera exists on a test machine.</summary>
public sealed class FakeCameraTexture : ICameraTexture
{
    public FakeCameraTexture(string deviceName, int width, int height, int angle)
    {
        DeviceName = deviceName; Width = width; Height = height; VideoRotationAngle = angle;
        // The picture is 4 by 4 whatever size is reported; layout tests rely on Width and Height,
        // not on the pixels.
        Texture = new TextureSource(4, 4);
    }

    public string DeviceName { get; }
    public int Width { get; set; }
    public int Height { get; set; }
    public int VideoRotationAngle { get; set; }
    public bool IsPlaying { get; private set; }
    /// <summary>
    /// Set by Stop alone and never cleared, even by a later Play, so it tells a stop from a mere
    /// pause.
    /// </summary>
    public bool WasStopped { get; private set; }
    public int Pauses { get; private set; }
    public TextureSource Texture { get; }
    public void Play() => IsPlaying = true;
    public void Pause() { IsPlaying = false; Pauses++; }
    public void Stop() { IsPlaying = false; WasStopped = true; }
}

public sealed class FakeCameraService : ICameraService
{
    public FakeCameraService(params CameraDevice[] devices) => Devices = devices;

    public IReadOnlyList<CameraDevice> Devices { get; }
    /// <summary>
    /// Size and angle are copied when a texture is created; changing them later affects only the
    /// textures that follow.
    /// </summary>
    public int Width { get; set; } = 640;
    public int Height { get; set; } = 480;
    public int Angle { get; set; }
    /// <summary>The names asked for, null for the default device.</summary>
    public List<string> Requested { get; } = new();
    public List<FakeCameraTexture> Created { get; } = new();

    public ICameraTexture CreateTexture(string deviceName)
    {
        // Recorded before null becomes "default", so a test can tell the default device from a
        // named one.
        Requested.Add(deviceName);
        var t = new FakeCameraTexture(deviceName ?? "default", Width, Height, Angle);
        Created.Add(t);
        return t;
    }
}

/// <summary>Refuses every permission, as a user who taps Deny would.</summary>
public sealed class RefusingPermissions : IPermissionService
{
    public List<string> Requested { get; } = new();
    public bool HasPermission(string permission) => false;
    public void RequestPermission(string permission) => Requested.Add(permission);
    public void OpenAppSettings() { }
}

/// <summary>A seeded source that records every real-number draw with its range.</summary>
public sealed class RecordingRandom : IRandom
{
    /// <summary>
    /// The fixed seed makes each run draw the same values.
    /// </summary>
    private readonly RandomSource _inner = new(7);
    public List<(float Min, float Max, float Value)> Reals { get; } = new();
    public Queue<int> ForcedInts { get; } = new();
    /// <summary>
    /// Queued integers come first and are returned unchecked against min and max. They do not
    /// advance the seeded source, and integer draws are not recorded.
    /// </summary>
    public int Range(int min, int max) => ForcedInts.Count > 0 ? ForcedInts.Dequeue() : _inner.Range(min, max);
    public float Range(float min, float max)
    {
        float v = _inner.Range(min, max);
        Reals.Add((min, max, v));
        return v;
    }
}
