using System.Diagnostics;

namespace VeriMark.Platform.Headless;

/// <summary>
/// Paces a headless run by the wall clock: each frame starts no earlier than its time on the
/// frame clock, so an outside client (a phone page, a test) can act while a script waits.
/// </summary>
public sealed class RealtimePacer
{
    private readonly Scene _scene;
    private readonly Stopwatch _clock = new();

    private RealtimePacer(Scene scene) => _scene = scene;

    public static void Attach(Scene scene)
    {
        var p = new RealtimePacer(scene);
        scene.BeforeFrame += p.Pace;
    }

    private void Pace()
    {
        if (!_clock.IsRunning) { _clock.Start(); return; }
        // Time.Now is already this frame's time on the frame clock.
        var ahead = _scene.Time.Now - _clock.Elapsed.TotalSeconds;
        if (ahead > 0.0005) Thread.Sleep(TimeSpan.FromSeconds(ahead));
    }
}
