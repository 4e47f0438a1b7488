using VeriMark.App;
using VeriMark.Platform;

namespace VeriMark.Scan;

/// <summary>
/// Tells the operator's remote and the guests' room where the scene's scan is, at the points where that changes: the
/// scan window opens at a scan's start and closes at the draw; the reveal ends on a verdict.
/// Whether the window is open is the scene's round state.
/// </summary>
public static class ScanStatus
{
    // Only a scene with its override holder publishes, as the override is what the remote sets.
    // The guests' votes follow the same points.
    private static void Publish(Scene? scene, RemoteStatus status)
    {
        var holder = VolumeController.Of(scene);
        if (holder == null) return;
        holder.Services?.Remote?.Publish(status);
        scene?.FindComponent<Party.PartyGuests>()?.Follow(status);
    }

    /// <summary>A scan started: a verdict key or tap counts from now until the draw.</summary>
    public static void Scanning(Scene? scene)
    {
        if (RoundState.Of(scene) is { } round) round.ScanWindowOpen = true;
        Publish(scene, new RemoteStatus(RemotePhase.Scanning));
    }

    /// <summary>The override changed while the window is open.</summary>
    public static void Armed(Scene? scene, string verdictKey)
    {
        if (RoundState.Of(scene) is { ScanWindowOpen: true }) Publish(scene, new RemoteStatus(RemotePhase.Scanning, Armed: verdictKey));
    }

    /// <summary>The verdict was drawn; the reveal runs.</summary>
    public static void Revealing(Scene? scene)
    {
        if (RoundState.Of(scene) is { } round) round.ScanWindowOpen = false;
        Publish(scene, new RemoteStatus(RemotePhase.Revealing));
    }

    /// <summary>The reveal ended on <paramref name="v"/>, unless a newer scan is already running.</summary>
    public static void Finished(Scene? scene, Verdict v)
    {
        if (RoundState.Of(scene) is { ScanWindowOpen: false }) Publish(scene, new RemoteStatus(RemotePhase.Verdict, v.Key()));
    }

    /// <summary>No scan: the screen was reset or a hold was too short.</summary>
    public static void Idle(Scene? scene)
    {
        if (RoundState.Of(scene) is { } round) round.ScanWindowOpen = false;
        Publish(scene, new RemoteStatus(RemotePhase.Idle));
    }
}
