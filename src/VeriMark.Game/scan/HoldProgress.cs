using System.Numerics;
using VeriMark.Platform;

namespace VeriMark.Scan;

/// <summary>
/// What the fingerprint pad shows while it is held: a ring of ticks that fills over the
/// shortest hold that counts, turning to the "safe" colour when releasing would be accepted,
/// and then a slow polygraph trace across the pad for as long as the finger stays down.
/// </summary>
public class HoldProgress : Component
{
    /// <summary>The hold that fills the ring; the pad's own shortest accepted hold.</summary>
    public double fillSeconds = FingerprintEvents.MinHoldSeconds;
    /// <summary>The ring's ticks in clockwise order from the top.</summary>
    public Image[] ticks = Array.Empty<Image>();
    /// <summary>The trace's segments from left to right; they join the samples between them.</summary>
    public Image[] trace = Array.Empty<Image>();
    /// <summary>Width of the trace in canvas units, centred on this object.</summary>
    public float traceWidth = 900;
    public float traceAmplitude = 100;
    /// <summary>How fast the paper runs under the needle, canvas units a second.</summary>
    public float traceSpeed = 120;

    public Color tickIdle = new(1, 1, 1, 0.14f);
    public Color tickFilling = Color.Hex("#22D3EE");
    public Color tickSafe = Color.Hex("#34E06F");
    public Color traceColor = new(0.85f, 0.97f, 1f, 0.9f);
    /// <summary>The player's options: with reduced motion the trace is a calm wave without sudden swings.</summary>
    public VeriMark.App.AccessOptions? access;

    private bool _holding;
    private double _start;
    private int _lit = -1;
    private bool _safe;

    public bool IsHolding => _holding;
    /// <summary>Whether a release now would count as a full hold.</summary>
    public bool IsSafe => _safe;
    /// <summary>Ticks lit so far.</summary>
    public int LitTicks => Math.Max(0, _lit);

    public override void Start() => Apply();

    /// <summary>The finger is down: the ring starts empty.</summary>
    public void Begin()
    {
        _holding = true;
        _start = Time?.Now ?? 0;
        _lit = -1;
        _safe = false;
        Object.Show();
        Apply();
    }

    /// <summary>The finger is up: ring and trace go.</summary>
    public void End()
    {
        _holding = false;
        Object.Hide();
    }

    public override void Update()
    {
        if (_holding) Apply();
    }

    private void Apply()
    {
        if (!_holding) return;
        double held = (Time?.Now ?? 0) - _start;
        bool safe = held >= fillSeconds - FrameTime.Epsilon;
        int lit = safe ? ticks.Length : (int)Math.Floor(held / fillSeconds * ticks.Length);
        if (lit != _lit || safe != _safe)
        {
            for (int i = 0; i < ticks.Length; i++)
                if (ticks[i] != null) ticks[i].Color = safe ? tickSafe : i < lit ? tickFilling : tickIdle;
            _lit = lit;
            _safe = safe;
        }
        ShowTrace(safe, (float)(held - fillSeconds));
    }

    private void ShowTrace(bool shown, float t)
    {
        int n = trace.Length;
        if (n == 0) return;
        if (!shown)
        {
            foreach (var s in trace) if (s != null && s.Object.ActiveSelf) s.Object.Hide();
            return;
        }
        float step = traceWidth / n;
        float x0 = -traceWidth / 2;
        // The needle draws at the right edge; what it drew runs off to the left.
        float paper = t * traceSpeed;
        float drawn = MathF.Min(traceWidth, paper);
        var prev = new Vector2(x0, Needle(x0 + paper));
        for (int i = 0; i < n; i++)
        {
            var seg = trace[i];
            float x = x0 + (i + 1) * step;
            var next = new Vector2(x, Needle(x + paper));
            if (seg != null)
            {
                // Only the part of the paper the needle has already passed carries ink.
                bool inked = x >= traceWidth / 2 - drawn;
                if (inked != seg.Object.ActiveSelf) seg.Object.SetActive(inked);
                var d = next - prev;
                seg.Object.AnchoredPosition = (prev + next) / 2;
                seg.Object.SizeDelta = new Vector2(d.Length() + 3, seg.Object.SizeDelta.Y);
                seg.Object.LocalRotation = new Vector3(0, 0, MathF.Atan2(d.Y, d.X) * 180 / MathF.PI);
                // The ink fades towards the left edge, where the paper leaves.
                float age = (float)i / n;
                seg.Alpha = traceColor.A * MathF.Min(1, 0.15f + age * 1.6f);
            }
            prev = next;
        }
    }

    /// <summary>The needle's height at paper position <paramref name="u"/>: a calm wave with a quiver.</summary>
    private float Needle(float u)
    {
        float v = 0.6f * MathF.Sin(u * 0.011f) + 0.28f * MathF.Sin(u * 0.027f + 1.3f);
        if (access != null && access.ReduceMotion) return v * traceAmplitude * 0.75f;
        v += 0.12f * MathF.Sin(u * 0.066f + 0.4f);
        // Now and then a sharper swing, as when the subject tenses.
        float burst = MathF.Max(0, MathF.Sin(u * 0.0043f + 2.1f));
        v += 0.4f * burst * burst * burst * MathF.Sin(u * 0.085f);
        return v * traceAmplitude * 0.75f;
    }
}
