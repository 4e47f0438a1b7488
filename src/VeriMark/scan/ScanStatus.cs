using VeriMark.Platform;

namespace VeriMark.Scan;

/// <summary>
/// Tells the operator's remote where the scan is, at the points where that changes: the scan
/// window opens at a scan's start and closes at the draw; the reveal ends on a verdict.
/// </summary>
public static class ScanStatus
{
    private static bool _windowOpen;

    private static IRemoteControl Remote => VolumeController.Instance?.Services?.Remote;

    public static void ResetStatics() => _windowOpen = false;

    /// <summary>A scan started: a verdict key or tap counts from now until the draw.</summary>
    public static void Scanning()
    {
        _windowOpen = true;
        Remote?.Publish(new RemoteStatus(RemotePhase.Scanning));
    }

    /// <summary>The override changed while the window is open.</summary>
    public static void Armed(string verdictKey)
    {
        if (_windowOpen) Remote?.Publish(new RemoteStatus(RemotePhase.Scanning, Armed: verdictKey));
    }

    /// <summary>The verdict was drawn; the reveal runs.</summary>
    public static void Revealing()
    {
        _windowOpen = false;
        Remote?.Publish(new RemoteStatus(RemotePhase.Revealing));
    }

    /// <summary>The reveal ended on <paramref name="v"/>, unless a newer scan is already running.</summary>
    public static void Finished(Verdict v)
    {
        if (!_windowOpen) Remote?.Publish(new RemoteStatus(RemotePhase.Verdict, v.Key()));
    }

    /// <summary>No scan: the screen was reset or a hold was too short.</summary>
    public static void Idle()
    {
        _windowOpen = false;
        Remote?.Publish(new RemoteStatus(RemotePhase.Idle));
    }
}
