using System.Numerics;
using VeriMark.Platform;

namespace VeriMark.App;

/// <summary>
/// Space on the desktop is a finger held on the shown screen's main control: the pad, the
/// speak button, or the eye scan and retry buttons. It goes through the real pointer path, so
/// nothing happens while a panel covers the control.
/// </summary>
public class SpaceKeyHold : KeyListener
{
    /// <summary>Per screen index, the controls Space may hold, first shown one wins.</summary>
    public SceneObject[][]? controls;

    private bool _holding;
    private Vector2 _point;

    protected override void OnKey(Key key, bool down)
    {
        if (key != Key.Space || !IsActiveAndEnabled) return;
        if (!down)
        {
            if (_holding) this.SceneInUse().Input.QueueUp(_point);
            _holding = false;
            return;
        }
        var input = this.SceneInUse().Input;
        if (_holding || input.IsDown) return;
        var target = Current();
        if (target == null) return;
        _point = target.WorldCenter;
        var hit = input.HitTest(_point);
        if (hit == null || !hit.IsDescendantOf(target)) return;
        _holding = true;
        input.QueueDown(_point);
    }

    private SceneObject? Current()
    {
        int screen = GameController.Of(Scene)?.currentScreen ?? 0;
        if (controls == null || screen < 0 || screen >= controls.Length) return null;
        foreach (var c in controls[screen])
            if (c is { ActiveInHierarchy: true }) return c;
        return null;
    }
}
