using SkiaSharp;

namespace VeriMark.Tests.Access;

/// <summary>
/// Counts flashes in a run of frames the way WCAG 2.3.1 defines them. Each frame is reduced to
/// the mean colour of a grid of tiles; every area of a ninth of the canvas (a third of its width
/// by a third of its height, and a square of the same size; the canvas counted as the screen, as
/// 341 × 256 is on a 1024 × 768 one) and the whole canvas are followed on their own, and the worst one counts.
/// A general flash is a pair of opposing changes of relative luminance of at least 0.1 whose
/// darker state is below 0.8; a red flash a pair of opposing changes of (R − G − B) × 320 of more
/// than 20 where one state is saturated red (R / (R + G + B) ≥ 0.8).
/// </summary>
internal sealed class FlashMeter
{
    public const int Cols = 9, Rows = 12;
    public const double Fps = 60;

    private static readonly double[] Linear = Enumerable.Range(0, 256).Select(i =>
    {
        double c = i / 255.0;
        return c <= 0.04045 ? c / 12.92 : Math.Pow((c + 0.055) / 1.055, 2.4);
    }).ToArray();

    /// <summary>Areas as tile rectangles (column, row, width, height).</summary>
    private readonly List<(int X, int Y, int W, int H)> _areas = new();
    private readonly List<double[]> _lum = new();
    private readonly List<double[]> _r = new(), _g = new(), _b = new();

    public FlashMeter()
    {
        foreach (var (w, h) in new[] { (3, 4), (4, 3) })
            for (int y = 0; y + h <= Rows; y++)
                for (int x = 0; x + w <= Cols; x++)
                    _areas.Add((x, y, w, h));
        _areas.Add((0, 0, Cols, Rows));
    }

    public int Frames => _lum.Count;

    /// <summary>Adds a frame of the canvas (top row first).</summary>
    public unsafe void Add(SKBitmap bmp) =>
        Add((byte*)bmp.GetPixels(), bmp.Width, bmp.Height, bmp.RowBytes, bmp.ColorType == SKColorType.Bgra8888);

    /// <summary>The frame is the one before, unchanged.</summary>
    public void Repeat()
    {
        _lum.Add(_lum[^1]); _r.Add(_r[^1]); _g.Add(_g[^1]); _b.Add(_b[^1]);
    }

    /// <summary>Adds a frame of 32-bit pixels, top row first: blue first in memory when <paramref name="bgra"/>, else red.</summary>
    public unsafe void Add(byte* p, int w, int h, int stride, bool bgra, int step = 1)
    {
        var lum = new double[Cols * Rows];
        var r = new double[Cols * Rows];
        var g = new double[Cols * Rows];
        var b = new double[Cols * Rows];
        var n = new int[Cols * Rows];
        for (int y = 0; y < h; y += step)
        {
            int ty = Math.Min(Rows - 1, y * Rows / h);
            byte* row = p + (long)y * stride;
            for (int x = 0; x < w; x += step)
            {
                int tx = Math.Min(Cols - 1, x * Cols / w);
                byte* px = row + x * 4;
                int R = bgra ? px[2] : px[0], G = px[1], B = bgra ? px[0] : px[2];
                int t = ty * Cols + tx;
                lum[t] += 0.2126 * Linear[R] + 0.7152 * Linear[G] + 0.0722 * Linear[B];
                r[t] += R / 255.0; g[t] += G / 255.0; b[t] += B / 255.0;
                n[t]++;
            }
        }
        for (int t = 0; t < lum.Length; t++)
        {
            lum[t] /= n[t]; r[t] /= n[t]; g[t] /= n[t]; b[t] /= n[t];
        }
        _lum.Add(lum); _r.Add(r); _g.Add(g); _b.Add(b);
    }

    /// <param name="LargestChange">The largest change of relative luminance from one frame to the next in any area.</param>
    public sealed record Result(int GeneralFlashes, int RedFlashes, string Where, double AtSeconds, double LargestChange);

    /// <summary>The most flashes of each kind in any one second, in any area.</summary>
    public Result Worst()
    {
        int worstGeneral = 0, worstRed = 0;
        double largest = 0;
        string where = "nowhere";
        double at = 0;
        int frames = _lum.Count;
        var lum = new double[frames];
        var red = new double[frames];
        var saturated = new bool[frames];
        foreach (var (ax, ay, aw, ah) in _areas)
        {
            for (int f = 0; f < frames; f++)
            {
                double l = 0, r = 0, g = 0, b = 0;
                for (int y = ay; y < ay + ah; y++)
                    for (int x = ax; x < ax + aw; x++)
                    {
                        int t = y * Cols + x;
                        l += _lum[f][t]; r += _r[f][t]; g += _g[f][t]; b += _b[f][t];
                    }
                int count = aw * ah;
                l /= count; r /= count; g /= count; b /= count;
                lum[f] = l;
                red[f] = Math.Max(0, (r - g - b) * 320);
                saturated[f] = r + g + b > 0 && r / (r + g + b) >= 0.8;
                if (f > 0) largest = Math.Max(largest, Math.Abs(lum[f] - lum[f - 1]));
            }
            var general = Transitions(lum, 0.1, (a, z) => Math.Min(lum[a], lum[z]) < 0.8, inclusive: true);
            var reds = Transitions(red, 20, (a, z) => saturated[a] || saturated[z], inclusive: false);
            var (gMax, gAt) = MostInASecond(general);
            var (rMax, rAt) = MostInASecond(reds);
            if (gMax > worstGeneral || rMax > worstRed)
            {
                where = $"tiles x {ax}..{ax + aw - 1}, y {ay}..{ay + ah - 1} (from the top)";
                at = (gMax > worstGeneral ? gAt : rAt) / Fps;
            }
            worstGeneral = Math.Max(worstGeneral, gMax);
            worstRed = Math.Max(worstRed, rMax);
        }
        return new Result(worstGeneral, worstRed, where, at, largest);
    }

    /// <summary>
    /// The swings of a series between its turning points, as the frame each ends in: a turn
    /// counts once the value has come back by at least <paramref name="threshold"/> (more than it,
    /// when not <paramref name="inclusive"/>), so small wobbles on the way are not turns.
    /// </summary>
    internal static List<int> Transitions(double[] v, double threshold, Func<int, int, bool> counts, bool inclusive)
    {
        bool Enough(double d) => inclusive ? d >= threshold - 1e-9 : d > threshold;
        var ends = new List<int>();
        if (v.Length == 0) return ends;
        int pivot = 0, lo = 0, hi = 0, cand = 0, dir = 0;
        for (int i = 1; i < v.Length; i++)
        {
            if (dir == 0)
            {
                if (v[i] < v[lo]) lo = i;
                if (v[i] > v[hi]) hi = i;
                if (Enough(v[i] - v[lo])) { dir = 1; pivot = lo; cand = i; }
                else if (Enough(v[hi] - v[i])) { dir = -1; pivot = hi; cand = i; }
                continue;
            }
            if (dir * (v[i] - v[cand]) > 0) { cand = i; continue; }
            if (Enough(Math.Abs(v[cand] - v[i])))
            {
                if (counts(pivot, cand)) ends.Add(cand);
                pivot = cand;
                cand = i;
                dir = -dir;
            }
        }
        if (dir != 0 && counts(pivot, cand)) ends.Add(cand);
        return ends;
    }

    /// <summary>Most flashes (pairs of opposing transitions) whose transitions end within one second, and where.</summary>
    internal static (int Flashes, int AtFrame) MostInASecond(List<int> ends)
    {
        int best = 0, at = 0;
        int window = (int)Fps;
        for (int i = 0, j = 0; i < ends.Count; i++)
        {
            while (ends[i] - ends[j] >= window) j++;
            int flashes = (i - j + 1) / 2;
            if (flashes > best) { best = flashes; at = ends[j]; }
        }
        return (best, at);
    }
}
