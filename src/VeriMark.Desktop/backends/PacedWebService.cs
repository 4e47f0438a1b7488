using System.Diagnostics;

namespace VeriMark.Platform.Headless;

/// <summary>
/// Real requests for headless runs, with scene time held back while one is in flight: a
/// fixed-step run can race through frames far faster than the clock, and would otherwise
/// see every download as slower than any wait. A request that takes one real second
/// completes after about one second of scene time, as it would in a live run.
/// </summary>
public sealed class PacedWebService : IWebService, ISceneAttached
{
    private readonly IWebService _inner;
    private readonly List<(Task task, double sceneStart, long realStart)> _inFlight = new();
    private Scene? _scene;

    public PacedWebService(IWebService inner) => _inner = inner;

    public void Attach(Scene scene)
    {
        _scene = scene;
        scene.BeforeFrame += Pace;
    }

    public Task<WebResponse> Get(string url, TimeSpan timeout, long maxBytes)
    {
        var task = _inner.Get(url, timeout, maxBytes);
        lock (_inFlight) _inFlight.Add((task, _scene?.Time.Now ?? 0, Stopwatch.GetTimestamp()));
        return task;
    }

    private void Pace()
    {
        lock (_inFlight)
        {
            if (_inFlight.Count == 0) return;
            double now = _scene?.Time.Now ?? 0;
            foreach (var (task, sceneStart, realStart) in _inFlight)
            {
                if (task.IsCompleted) continue;
                double ahead = (now - sceneStart) - Stopwatch.GetElapsedTime(realStart).TotalSeconds;
                if (ahead > 0) task.Wait(TimeSpan.FromSeconds(ahead));
            }
            _inFlight.RemoveAll(f => f.task.IsCompleted);
        }
    }
}
