namespace VeriMark.Platform.Desktop;

public sealed record WindowOptions(
    string Title = "VeriMark",
    int Width = 450,
    int Height = 800,
    /// <summary>Headless: SDL's dummy video driver, no real window, fixed time step.</summary>
    bool Headless = false);

/// <summary>
/// The SDL3 window (or the dummy-driver stand-in for headless runs), its renderer and its
/// input. Owns SDL's video subsystem for the process.
/// </summary>
public sealed class WindowHost : IDisposable
{
    public static WindowHost Create(WindowOptions options) => throw new NotImplementedException();

    /// <summary>Makes the host draw this scene and feed it input.</summary>
    public void Attach(Scene scene) => throw new NotImplementedException();

    /// <summary>Reads pending OS events into the scene's queues; false once the user asked to quit.</summary>
    public bool PumpEvents() => throw new NotImplementedException();

    /// <summary>Real-time loop until the window closes: pump, frame, present.</summary>
    public void Run(Scene scene) => throw new NotImplementedException();

    /// <summary>Writes the last drawn frame at canvas resolution (1080 × 1920) as PNG.</summary>
    public void SaveScreenshot(string path) => throw new NotImplementedException();

    public void Dispose() { }
}
