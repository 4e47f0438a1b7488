using VeriMark.Platform.Desktop;

namespace VeriMark.Platform.Headless;

/// <summary>
/// The runner's gamepad, hover and focus commands. Pad presses go through a real SDL virtual
/// gamepad and the desktop's gamepad mapping, so a script tests the path a player's pad takes.
/// </summary>
internal static class ScriptInputCommands
{
    public static string? PadName(string name) =>
        VirtualGamepad.IsName(name) ? null : $"unknown pad button '{name}' (one of {string.Join(", ", VirtualGamepad.Names)})";

    /// <summary>A press and release in one frame, as "key" does; down or up alone with <paramref name="down"/>.</summary>
    public static void Pad(ScriptSession run, string name, bool? down)
    {
        var rig = run.PadRig();
        if (down != false) { rig.Pad.Set(name, true); rig.Input.PumpOwnEvents(); }
        if (down != true) { rig.Pad.Set(name, false); rig.Input.PumpOwnEvents(); }
        run.Driver.Frame();
    }

    /// <summary>The virtual pad is pulled out: SDL reports it gone and whatever it held is let go.</summary>
    public static void Unplug(ScriptSession run)
    {
        run.UnplugPad();
        run.Driver.Frame();
    }

    public static void PointerMove(ScriptSession run, string path)
    {
        var target = run.Find(path);
        run.Scene.Input.QueueMove(target.WorldCenter);
        run.Driver.Frame();
    }

    public static void ExpectFocus(ScriptSession run, string path)
    {
        var current = run.Scene.Focus.Current?.Object;
        if (path == "none")
        {
            if (current != null) throw new ScriptStop(1, $"focus: expected none, found {current.Path}");
            return;
        }
        var o = run.Find(path);
        if (current != o) throw new ScriptStop(1, $"focus: expected {o.Path}, found {current?.Path ?? "none"}");
    }

    public static void ExpectRing(ScriptSession run, bool shown)
    {
        if (run.Scene.Focus.RingVisible != shown)
            throw new ScriptStop(1, $"focus ring: expected {(shown ? "shown" : "hidden")}, found {(shown ? "hidden" : "shown")}");
    }

    public static void ExpectHover(ScriptSession run, string path)
    {
        var hovered = run.Scene.Input.Hovered?.Object;
        if (path == "none")
        {
            if (hovered != null) throw new ScriptStop(1, $"hover: expected none, found {hovered.Path}");
            return;
        }
        var o = run.Find(path);
        if (hovered != o) throw new ScriptStop(1, $"hover: expected {o.Path}, found {hovered?.Path ?? "none"}");
    }
}

/// <summary>The virtual pad of a run and the desktop mapping that reads it.</summary>
internal sealed class PadRig : IDisposable
{
    public PadRig(Scene scene)
    {
        // A headless run has no focused window, and SDL drops pad input without one unless told.
        SDL.SDL3.SDL_SetHint(SDL.SDL3.SDL_HINT_JOYSTICK_ALLOW_BACKGROUND_EVENTS, "1");
        Input = new GamepadInput();
        Input.Attach(scene.Keys);
        Pad = VirtualGamepad.Plug();
        Input.PumpOwnEvents();
    }

    public GamepadInput Input { get; }
    public VirtualGamepad Pad { get; }

    public void Unplug()
    {
        // Pulled out: the rig is thrown away after this (its Dispose leaves an unplugged pad alone).
        Pad.Dispose();
        Input.PumpOwnEvents();
    }

    public void Dispose()
    {
        Pad.Dispose();
        Input.Dispose();
    }
}
