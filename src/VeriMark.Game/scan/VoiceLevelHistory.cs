using System.Numerics;
using VeriMark.Platform;

namespace VeriMark.Scan;

/// <summary>
/// Keeps the voice level of the whole hold, read from the level bars while they follow the
/// microphone, and shows it at the verdict as a strip of columns along the graph panel's
/// foot: what was said, at a glance. The bars themselves keep their own rules (they wave
/// after the release); the strip is drawn beside them. Without a recorded level (no
/// microphone) it stays hidden.
/// </summary>
public class VoiceLevelHistory : Component
{
    /// <summary>Samples kept; a longer hold is folded in half (loudest of each pair) to fit.</summary>
    public const int Capacity = 1024;
    private const float MaxLevel = 9f;

    public AudioVisualizer? source;
    /// <summary>The object holding the columns, shown at the verdict (this object stays shown to keep sampling).</summary>
    public SceneObject? strip;
    /// <summary>The columns, left to right; each grows up from its own foot.</summary>
    public Image[] columns = Array.Empty<Image>();
    public float maxHeight = 110;
    public float minHeight = 6;

    private readonly float[] _levels = new float[Capacity];
    private int _count;
    // Frames per kept sample: doubles each time the buffer folds.
    private int _every = 1;
    private int _skip;

    /// <summary>Samples held for the current hold.</summary>
    public int Count => _count;

    /// <summary>A new hold: forget the last one and hide the strip.</summary>
    public void Begin()
    {
        _count = 0;
        _every = 1;
        _skip = 0;
        strip?.Hide();
    }

    public void Hide() => strip?.Hide();

    public override void Update() => Sample();

    /// <summary>Reads the bars' mean level when they show the microphone this frame.</summary>
    public void Sample()
    {
        var mic = Services?.Microphone;
        if (source == null || !source.isActive || mic == null || source.microphoneDevice == null || !mic.IsRecording(source.microphoneDevice)) return;
        if (++_skip < _every) return;
        _skip = 0;
        float sum = 0;
        int n = 0;
        foreach (var bar in source.bars)
        {
            if (bar == null) continue;
            sum += bar.LocalScale.X;
            n++;
        }
        if (n == 0) return;
        if (_count == Capacity)
        {
            for (int i = 0; i < Capacity / 2; i++) _levels[i] = MathF.Max(_levels[2 * i], _levels[2 * i + 1]);
            _count = Capacity / 2;
            _every *= 2;
        }
        _levels[_count++] = Math.Clamp(sum / n / MaxLevel, 0, 1);
    }

    /// <summary>Shows the hold's levels in <paramref name="color"/>; nothing when none were recorded.</summary>
    public bool Reveal(Color color)
    {
        if (_count == 0 || columns.Length == 0) { strip?.Hide(); return false; }
        for (int c = 0; c < columns.Length; c++)
        {
            int from = c * _count / columns.Length;
            int to = Math.Max(from + 1, (c + 1) * _count / columns.Length);
            float level = 0;
            for (int i = from; i < to && i < _count; i++) level = MathF.Max(level, _levels[i]);
            var col = columns[c];
            if (col == null) continue;
            // A square-root scale, so quiet speech still shows.
            float h = minHeight + (maxHeight - minHeight) * MathF.Sqrt(level);
            col.Object.SizeDelta = new Vector2(col.Object.SizeDelta.X, h);
            col.Color = color;
        }
        strip?.Show();
        return true;
    }
}
