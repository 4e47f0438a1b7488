using VeriMark.Platform;

namespace VeriMark.Tests.Scan;

/// <summary>Integers handed out in order; reals from the middle of the range. Records every call.</summary>
internal sealed class QueuedRandom : IRandom
{
    private readonly Queue<int> _ints;
    public QueuedRandom(params int[] ints) => _ints = new Queue<int>(ints);
    public List<(int min, int max)> Calls { get; } = new();
    public int Range(int min, int max)
    {
        Calls.Add((min, max));
        return _ints.Count > 0 ? _ints.Dequeue() : max; // past the script: no blink (max of 1..9 is 9)
    }
    public float Range(float min, float max) => (min + max) / 2;
}
