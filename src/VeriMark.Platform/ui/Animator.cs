namespace VeriMark.Platform;

/// <summary>One key of a procedural clip: at a time, the values it sets (null leaves a channel alone).</summary>
public readonly record struct AnimationKey(float Time, float? RotationZ = null, float? Scale = null, float? Alpha = null);

/// <summary>A looping procedural clip of rotation, uniform scale and alpha keys, linearly interpolated.</summary>
public sealed class AnimationClip
{
    public AnimationClip(string name, float length, bool loop, params AnimationKey[] keys)
    {
        Name = name; Length = length; Loop = loop; Keys = keys.OrderBy(k => k.Time).ToArray();
    }
    public string Name { get; }
    public float Length { get; }
    public bool Loop { get; }
    public AnimationKey[] Keys { get; }

    internal float? Sample(float t, Func<AnimationKey, float?> channel)
    {
        AnimationKey? prev = null, next = null;
        foreach (var k in Keys)
        {
            if (channel(k) == null) continue;
            if (k.Time <= t) prev = k;
            if (k.Time >= t) { next = k; break; }
        }
        if (prev == null && next == null) return null;
        if (prev == null) return channel(next!.Value);
        if (next == null || next.Value.Time == prev.Value.Time) return channel(prev.Value);
        float u = (t - prev.Value.Time) / (next.Value.Time - prev.Value.Time);
        // Only keys that carry the channel were kept above.
        float a = channel(prev.Value)!.Value, b = channel(next.Value)!.Value;
        return a + (b - a) * u;
    }
}

/// <summary>Plays a clip on its object: enabled switch, playback speed, stop.</summary>
public sealed class Animator : Component
{
    private float _time;
    private bool _stopped;
    private AlphaGroup? _group;

    public AnimationClip? Clip { get; set; }
    /// <summary>Playback speed, 1 is normal.</summary>
    public float Speed { get; set; } = 1f;

    /// <summary>
    /// When set, the clip's time runs on every frame but its pose is put on the object only on
    /// frames this answers true (art that moves in step with something else, such as a camera's
    /// pictures). Null: every frame.
    /// </summary>
    public Func<bool>? PoseWhen { get; set; }

    public void Play(AnimationClip? clip = null)
    {
        if (clip != null) Clip = clip;
        _time = 0;
        _stopped = false;
        Enabled = true;
    }

    /// <summary>Stops playing; the object keeps its last pose.</summary>
    public void Stop() => _stopped = true;

    public override void Update()
    {
        if (Clip == null || _stopped || Time is not { } time) return;
        _time += (float)time.Delta * Speed;
        float t = _time;
        if (Clip.Loop && Clip.Length > 0) t %= Clip.Length;
        else if (t > Clip.Length) t = Clip.Length;
        if (PoseWhen != null && !PoseWhen()) return;
        Apply(t);
    }

    private void Apply(float t)
    {
        if (Clip == null) return;
        var o = Object;
        var rot = Clip.Sample(t, k => k.RotationZ);
        if (rot != null) o.LocalRotation = new System.Numerics.Vector3(o.LocalRotation.X, o.LocalRotation.Y, rot.Value);
        var sc = Clip.Sample(t, k => k.Scale);
        if (sc != null) o.LocalScale = new System.Numerics.Vector3(sc.Value, sc.Value, 1);
        var al = Clip.Sample(t, k => k.Alpha);
        if (al != null)
        {
            _group ??= o.GetComponent<AlphaGroup>() ?? o.AddComponent<AlphaGroup>();
            _group.Alpha = al.Value;
        }
    }
}
