using SDL;

namespace VeriMark.Platform.Rendering;

/// <summary>
/// Which pixels can differ between two frames, from their command lists alone: the bounds of
/// every command that is not drawn the same, where it is now and where it was.
/// </summary>
internal static class DamageTracker
{
    /// <summary>The rect holding every pixel <paramref name="now"/> may draw otherwise than <paramref name="last"/>; empty when none.</summary>
    /// <param name="first">The first command that differs (the count of commands when none does).</param>
    public static SDL_Rect Changed(DrawList now, DrawList last, out int first)
    {
        var changed = default(SDL_Rect);
        int n = now.Count, m = last.Count;
        first = n;
        if (n == m)
        {
            // The same number of commands: compared in place, one by one.
            for (int i = 0; i < n; i++)
            {
                if (DrawCmd.Same(ref now[i], ref last[i])) continue;
                if (first == n) first = i;
                changed = Rects.Union(changed, now[i].Bounds);
                changed = Rects.Union(changed, last[i].Bounds);
            }
            return changed;
        }
        // Some came or went: what the lists share at either end is the same; the rest changed.
        int k = Math.Min(n, m), p = 0, s = 0;
        while (p < k && DrawCmd.Same(ref now[p], ref last[p])) p++;
        first = p;
        while (s < k - p && DrawCmd.Same(ref now[n - 1 - s], ref last[m - 1 - s])) s++;
        for (int i = p; i < n - s; i++) changed = Rects.Union(changed, now[i].Bounds);
        for (int i = p; i < m - s; i++) changed = Rects.Union(changed, last[i].Bounds);
        return changed;
    }

    /// <summary>
    /// SDL's software renderer scales a copy that the clip cuts from a source rect cut to match,
    /// which samples other texels than the whole copy does; so does a flipped copy. There the
    /// changed rect grows over every such copy it cuts, so those are drawn whole within their own clip.
    /// </summary>
    public static SDL_Rect UncutCopies(DrawList now, SDL_Rect changed)
    {
        for (bool grew = !Rects.IsEmpty(changed); grew;)
        {
            grew = false;
            for (int i = 0; i < now.Count; i++)
            {
                ref var c = ref now[i];
                if (!CutChangesIt(ref c)) continue;
                if (!Rects.Meets(c.Bounds, changed) || Rects.Contains(changed, c.Bounds)) continue;
                changed = Rects.Union(changed, c.Bounds);
                grew = true;
            }
        }
        return changed;
    }

    private static bool CutChangesIt(ref DrawCmd c) =>
        c.Kind != CmdKind.Fill && !(c.Kind == CmdKind.Texture && c.Src.w == c.Dst.w && c.Src.h == c.Dst.h);

    /// <summary>The largest rect inside <paramref name="area"/> that one opaque command from <paramref name="from"/> on covers whole.</summary>
    public static SDL_Rect Covered(DrawList now, int from, in SDL_Rect area)
    {
        SDL_Rect best = default;
        long bestArea = 0;
        for (int i = from; i < now.Count; i++)
        {
            ref var c = ref now[i];
            if (c.Covers.w <= 0 || !Rects.Intersect(c.Covers, area, out var r)) continue;
            long a = (long)r.w * r.h;
            if (a > bestArea) { best = r; bestArea = a; }
        }
        return best;
    }
}
