namespace VeriMark.Platform;

/// <summary>
/// The scene's clock. Kept per scene rather than static so that tests can step it by hand.
/// </summary>
public sealed class FrameTime
{
    /// <summary>Tolerance for comparing times, so a 0.5 s wait at 60 fps lands on frame 30.</summary>
    public const double Epsilon = 1e-6;

    /// <summary>Seconds since start, taken at the beginning of the current frame.</summary>
    public double Now { get; internal set; }

    /// <summary>Length of the last frame in seconds.</summary>
    public double Delta { get; internal set; }

    /// <summary>Frames started so far (the first frame is 0).</summary>
    public long FrameCount { get; internal set; } = -1;

    public float DeltaF => (float)Delta;
}
