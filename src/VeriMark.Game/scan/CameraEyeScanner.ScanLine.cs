using System.Numerics;
using VeriMark.Platform;

namespace VeriMark.Scan;

/// <summary>Sweeps the scanning line of the eye scan up and down its parent while shown.</summary>
public sealed class EyeScanLine : Component
{
    /// <summary>Seconds for one pass down and back up.</summary>
    public float period = 1.6f;
    private float _phase;

    public override void Update()
    {
        var parent = Object.Parent;
        if (parent == null) return;
        _phase = (_phase + (Time?.DeltaF ?? 0) / period) % 1f;
        // Eased ping-pong, so the line lingers at the edges as a scanner head would.
        float tri = _phase < 0.5f ? _phase * 2 : 2 - _phase * 2;
        float eased = tri * tri * (3 - 2 * tri);
        float span = parent.Height - Object.Height;
        var p = Object.AnchoredPosition;
        Object.AnchoredPosition = new Vector2(p.X, span / 2 - eased * span);
    }
}
