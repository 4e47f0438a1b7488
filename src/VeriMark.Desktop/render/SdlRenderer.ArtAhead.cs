using System.Numerics;
using SDL;
using SkiaSharp;
using Svg.Skia;
using static SDL.SDL3;

namespace VeriMark.Platform.Rendering;

// Art rasterised ahead: the first frame at a scale (the first picture of all, a new window size)
// rasterises all of its art. Each picture is independent, so they are rasterised side by side on
// workers before the walk, which then only uploads them.
public sealed unsafe partial class SdlRenderer
{
    private bool _rasterizeAhead = true;

    private readonly Dictionary<Image, (Sprite Sprite, ReadyArt Art)> _ahead = new(ReferenceEqualityComparer.Instance);

    /// <summary>
    /// Art rasterised and turned into the texture's pixels (BGRA, straight alpha) on a worker:
    /// that conversion cost the first frame about as much as rasterising did.
    /// </summary>
    internal sealed class ReadyArt : IDisposable
    {
        public int W, H;
        // Native, freed at once after the upload: pooled arrays of a TV's art stayed on the
        // managed heap for good, tens of MB of it.
        public byte* Bgra;

        public static ReadyArt From(SKBitmap bmp)
        {
            using (bmp)
            {
                var art = new ReadyArt { W = bmp.Width, H = bmp.Height, Bgra = (byte*)System.Runtime.InteropServices.NativeMemory.Alloc((nuint)bmp.Width * (nuint)bmp.Height * 4) };
                ToTexturePixels(bmp, art.Bgra);
                return art;
            }
        }

        public void Dispose()
        {
            System.Runtime.InteropServices.NativeMemory.Free(Bgra);
            Bgra = null;
            GC.SuppressFinalize(this);
        }

        // Art that no one took and no one dropped.
        ~ReadyArt() => System.Runtime.InteropServices.NativeMemory.Free(Bgra);
    }
    private readonly List<(Image Img, Sprite Sprite, SKPicture Pic, int W, int H)> _aheadJobs = new();
    private readonly List<(Image Img, Sprite Sprite, string Svg, int W, int H)> _aheadFound = new();
    private ArtAhead? _adopted;
    // Art for another scale, maybe still being drawn from pictures this renderer frees.
    private ArtAhead? _droppedAhead;

    /// <summary>Art rasterised ahead but not drawn in the end (tests read it).</summary>
    internal int ArtRasterizedAheadUnused;

    private void RasterizeArtAhead(IReadOnlyList<SceneObject> roots)
    {
        _aheadJobs.Clear();
        TakeAdoptedArt();
        _aheadFound.Clear();
        for (int i = 0; i < roots.Count; i++) CollectArt(roots[i], 1f, _scale, _aheadFound);
        _aheadFound.RemoveAll(f =>
        {
            var e = f.Img.RenderCache as SvgEntry;
            bool cached = e != null && e.Texture != null && e.Sprite == f.Sprite && e.PixelScale == _scale
                && MathF.Abs(f.W - e.W) <= e.W * SvgTolerance && MathF.Abs(f.H - e.H) <= e.H * SvgTolerance;
            // Or rasterised before this renderer was made, while the scene was as it is now.
            return cached || (_ahead.TryGetValue(f.Img, out var ready) && ready.Sprite == f.Sprite && ready.Art.W == f.W && ready.Art.H == f.H);
        });
        // Files that no read has been started for (art the first frame's starts put up) are read
        // side by side, not one after another here.
        if (_aheadFound.Count >= 4)
            foreach (var f in _aheadFound) ReadSoon(Path.GetFullPath(f.Svg));
        foreach (var (img, sprite, svg, w, h) in _aheadFound)
        {
            var pic = SvgPicture(svg);
            if (pic != null) _aheadJobs.Add((img, sprite, pic, w, h));
        }
        _aheadFound.Clear();
        if (_aheadJobs.Count < 4) { _aheadJobs.Clear(); return; }
        var done = new ReadyArt[_aheadJobs.Count];
        Parallel.For(0, _aheadJobs.Count, k =>
        {
            var j = _aheadJobs[k];
            done[k] = ReadyArt.From(RasterizeSvg(j.Pic, j.Sprite, j.W, j.H));
        });
        for (int k = 0; k < done.Length; k++)
        {
            var j = _aheadJobs[k];
            if (_ahead.Remove(j.Img, out var old)) { old.Art.Dispose(); ArtRasterizedAheadUnused++; }
            _ahead[j.Img] = (j.Sprite, done[k]);
        }
        _aheadJobs.Clear();
    }

    /// <summary>Drops what was rasterised ahead and not drawn (art that was hidden in the end).</summary>
    private void DropArtAhead()
    {
        if (_ahead.Count == 0) return;
        ArtRasterizedAheadUnused += _ahead.Count;
        foreach (var a in _ahead.Values) a.Art.Dispose();
        _ahead.Clear();
    }

    /// <summary>Art being rasterised for a renderer still to come, at the scale of its first frame.</summary>
    public sealed class ArtAhead
    {
        internal ArtAhead(float scale, Task<List<(Image Img, Sprite Sprite, ReadyArt Art)>> done)
        {
            Scale = scale;
            Done = done;
        }

        internal readonly float Scale;
        internal readonly Task<List<(Image Img, Sprite Sprite, ReadyArt Art)>> Done;

        /// <summary>
        /// Waits until the workers have stopped drawing: they draw from the files' parsed
        /// pictures, which must outlive them (freeing one under a worker crashes the process).
        /// </summary>
        public void WaitDone()
        {
            try { Done?.Wait(); }
            catch (AggregateException) { } // nothing drawn, nothing to free
        }

        /// <summary>Frees the pictures, once they are done (no renderer took them).</summary>
        public void Drop() => Done?.ContinueWith(static t => { foreach (var a in t.Result) a.Art.Dispose(); },
            CancellationToken.None, TaskContinuationOptions.OnlyOnRanToCompletion | TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }

    /// <summary>
    /// Before the window's renderer exists: picks the art the scene shows now, as the first frame
    /// into a target of <paramref name="targetWidth"/> pixels will, and rasterises it on workers
    /// from the files being read. Call it on the thread that owns the scene; the rasterising reads
    /// nothing of the scene.
    /// </summary>
    public static ArtAhead RasterizeArtAheadOf(IReadOnlyList<SceneObject> roots, Vector2 canvas, int targetWidth, SvgReads reads)
    {
        float scale = Math.Max(1, targetWidth) / canvas.X;
        var found = new List<(Image Img, Sprite Sprite, string Svg, int W, int H)>();
        for (int i = 0; i < roots.Count; i++) CollectArt(roots[i], 1f, scale, found);
        var jobs = new List<(Image Img, Sprite Sprite, Task<(SKPicture? Pic, string? Error)> Read, int W, int H)>();
        foreach (var (img, sprite, svg, w, h) in found)
            if (reads.Pending.TryGetValue(Path.GetFullPath(svg), out var read)) jobs.Add((img, sprite, read, w, h));
        return new ArtAhead(scale, Task.Run(() =>
        {
            var done = new (Image, Sprite, ReadyArt?)[jobs.Count];
            Parallel.For(0, jobs.Count, k =>
            {
                var j = jobs[k];
                var pic = j.Read.GetAwaiter().GetResult().Pic;
                done[k] = (j.Img, j.Sprite, pic == null ? null : ReadyArt.From(RasterizeSvg(pic, j.Sprite, j.W, j.H)));
            });
            return done.Where(d => d.Item3 != null).Select(d => (d.Item1, d.Item2, d.Item3!)).ToList();
        }));
    }

    /// <summary>Full paths of the SVG files of the art the scene shows now, as its next frame would draw it.</summary>
    public static HashSet<string> ArtShownBy(IReadOnlyList<SceneObject> roots)
    {
        var found = new List<(Image Img, Sprite Sprite, string Svg, int W, int H)>();
        for (int i = 0; i < roots.Count; i++) CollectArt(roots[i], 1f, 1f, found);
        var paths = new HashSet<string>();
        foreach (var f in found) paths.Add(Path.GetFullPath(f.Svg));
        return paths;
    }

    /// <summary>Takes over art rasterised by <see cref="RasterizeArtAheadOf"/>, for this renderer's first frame.</summary>
    public void AdoptArtAhead(ArtAhead ahead)
    {
        _adopted?.WaitDone();
        _adopted?.Drop();
        _adopted = ahead;
    }

    private void TakeAdoptedArt()
    {
        var a = _adopted;
        _adopted = null;
        if (a == null) return;
        if (a.Scale != _scale) { a.Drop(); _droppedAhead = a; return; }
        foreach (var (img, sprite, art) in a.Done.GetAwaiter().GetResult())
        {
            if (_ahead.Remove(img, out var old)) old.Art.Dispose();
            _ahead[img] = (sprite, art);
        }
    }

    // The same choices the walk makes: visible objects, their first graphic, at the size drawn.
    private static void CollectArt(SceneObject o, float alpha, float scale, List<(Image Img, Sprite Sprite, string Svg, int W, int H)> found)
    {
        if (!o.ActiveInHierarchy || o.IsDestroyed) return;
        var comps = o.Components;
        Graphic? graphic = null;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.IsDestroyed || !c.Enabled) continue;
            if (c is Graphic g) graphic ??= g;
            else if (c is AlphaGroup a) alpha *= a.Alpha;
        }
        if (alpha <= 0.001f) return;
        if (graphic is Image img && img.Color.A * alpha > 0.001f && img.Sprite is { Pixels: null, SvgPath: { } svg } sprite)
        {
            var rect = o.LocalRect;
            if (rect.Width > 0 && rect.Height > 0)
            {
                if (img.PreserveAspect && img.Type == ImageType.Simple && sprite.Size.X > 0 && sprite.Size.Y > 0)
                    rect = FitAspect(rect, sprite.Size.X / sprite.Size.Y);
                bool sliced = img.Type == ImageType.Sliced && sprite.Border != Vector4.Zero;
                var px = SvgPixelSize(img, sprite, rect, o.WorldMatrix, sliced, scale);
                int w = Math.Clamp((int)MathF.Ceiling(px.X), 1, MaxTextureSide);
                int h = Math.Clamp((int)MathF.Ceiling(px.Y), 1, MaxTextureSide);
                found.Add((img, sprite, svg, w, h));
            }
        }
        for (int i = 0; i < o.ChildCount; i++) CollectArt(o.GetChild(i), alpha, scale, found);
    }
}
