namespace VeriMark.Platform;

/// <summary>
/// The system's own "less motion" wish, for apps whose default follows it. Null when the
/// system says nothing (no such setting, or it could not be read).
/// </summary>
public interface IMotionSetting
{
    bool? PrefersReducedMotion { get; }
}

/// <summary>A fixed answer: null for "the system says nothing" (headless runs, tests).</summary>
public sealed class FixedMotionSetting(bool? prefersReducedMotion = null) : IMotionSetting
{
    public bool? PrefersReducedMotion { get; } = prefersReducedMotion;
}
