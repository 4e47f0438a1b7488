using System.Numerics;

namespace VeriMark.Platform.Headless;

/// <summary>
/// Drives a scene frame by frame at a fixed step, as a user would: taps go through the same
/// hit testing as a real pointer.
/// </summary>
public sealed class SceneDriver
{
    public SceneDriver(Scene scene, int fps = 60)
    {
        Scene = scene;
        Fps = fps;
    }

    public Scene Scene { get; }
    public int Fps { get; }
    public double Step => 1.0 / Fps;

    /// <summary>Called before each frame with the number of frames the current command still runs, this one included.</summary>
    public Action<int>? BeforeFrame { get; set; }

    public void Frame()
    {
        BeforeFrame?.Invoke(1);
        Scene.Frame(Step);
    }

    public void Frames(int n)
    {
        for (int i = 0; i < n; i++)
        {
            BeforeFrame?.Invoke(n - i);
            Scene.Frame(Step);
        }
    }

    /// <summary>Runs frames until at least <paramref name="seconds"/> of frame time have passed.</summary>
    public void Wait(double seconds)
    {
        int n = (int)Math.Round(seconds * Fps);
        if (n < 1 && seconds > 0) n = 1;
        Frames(n);
    }

    public SceneObject Find(string path) => Scene.Find(path);

    /// <summary>The centre of the object's rect in canvas units.</summary>
    public static Vector2 CenterOf(SceneObject o) =>
        o.WorldCenter;

    public enum PointerAction { Tap, Press, Release }

    public void Press(string path) => Pointer(Find(path), PointerAction.Press);
    public void Release(string path) => Pointer(Find(path), PointerAction.Release);
    public void Tap(string path) => Pointer(Find(path), PointerAction.Tap);

    /// <summary>
    /// Puts the pointer at the centre of the object's rect and runs one frame; returns what the
    /// hit test finds there (the object itself, or whatever covers it, or null).
    /// </summary>
    public SceneObject? Pointer(SceneObject target, PointerAction action)
    {
        var p = CenterOf(target);
        var hit = Scene.Input.HitTest(p);
        if (action != PointerAction.Release) Scene.Input.QueueDown(p);
        if (action != PointerAction.Press) Scene.Input.QueueUp(p);
        Frame();
        return hit;
    }

    public void Key(Key key, RawKey raw = default) { Scene.Keys.Queue(key, true, raw); Scene.Keys.Queue(key, false, raw); Frame(); }
    public void KeyDown(Key key, RawKey raw = default) { Scene.Keys.Queue(key, true, raw); Frame(); }
    public void KeyUp(Key key, RawKey raw = default) { Scene.Keys.Queue(key, false, raw); Frame(); }
    public void Focus(bool gained) { Scene.PostFocus(gained); Frame(); }
}
