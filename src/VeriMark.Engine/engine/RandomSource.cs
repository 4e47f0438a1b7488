namespace VeriMark.Platform;

public interface IRandom
{
    /// <summary>A uniform integer in the closed range [min, max].</summary>
    int Range(int min, int max);

    /// <summary>A uniform real in the closed range [min, max].</summary>
    float Range(float min, float max);
}

/// <summary>Seeded uniform source, so a headless run with --seed is repeatable.</summary>
public sealed class RandomSource : IRandom
{
    private readonly Random _rng;

    public RandomSource(int? seed = null) => _rng = seed is int s ? new Random(s) : new Random();

    public int Range(int min, int max)
    {
        if (max < min) (min, max) = (max, min);
        return (int)_rng.NextInt64(min, (long)max + 1);
    }

    public float Range(float min, float max)
    {
        if (max < min) (min, max) = (max, min);
        // Inclusive of max: draw on 2^24 + 1 steps.
        const int steps = 1 << 24;
        int k = _rng.Next(steps + 1);
        return min + (max - min) * (k / (float)steps);
    }
}
