using System.Numerics;
using SDL;
using SkiaSharp;
using Svg.Skia;
using static SDL.SDL3;

namespace VeriMark.Platform.Rendering;

// Texture caches: one texture per text element and per vector image (rasterised again only
// when what it shows or its pixel size changes), one per pixel source (uploaded again only
// when its version moves on).
public sealed unsafe partial class SdlRenderer
{
    internal abstract class CacheEntry
    {
        public SDL_Texture* Texture;
        public int W, H;
        public int LastUsed;
        public bool Tracked;
        public void Release()
        {
            if (Texture != null) SDL_DestroyTexture(Texture);
            Texture = null;
            W = H = 0;
        }
    }

    private sealed class SvgEntry : CacheEntry
    {
        public Sprite Sprite;
        public float PixelScale;
    }

    private sealed class TextEntry : CacheEntry
    {
        public int ContentVersion = -1;
        public Vector2 Box;
        public float PixelScale;
        public bool Empty;
        // The bitmap's place in the text's box: left and top offsets and size, canvas units.
        public float Left, Top, Width, Height;
    }

    internal sealed class PixelsEntry : CacheEntry
    {
        public int Version = int.MinValue;
    }

    private readonly Dictionary<string, SKSvg> _svgs = new();
    // SVG files being read on worker threads: the first frame that needs one waits for it.
    private readonly Dictionary<string, Task<(SKSvg Svg, string Error)>> _svgReads = new();

    /// <summary>Textures held by the caches (texts, vector art, pixel sources): for soak runs watching growth.</summary>
    public int CachedTextures => _entries.Count + _pixels.Count;

    /// <summary>Parsed vector pictures kept.</summary>
    public int CachedSvgs => _svgs.Count;

    private SDL_Texture* _roundCorner;

    /// <summary>Re-rasterise vector art when its pixel size drifts by more than this share.</summary>
    private const float SvgTolerance = 0.10f;
    private const int MaxTextureSide = 4096;

    private void Track(CacheEntry e)
    {
        e.LastUsed = _frame;
        if (!e.Tracked) { e.Tracked = true; _entries.Add(e); }
    }

    /// <summary>Frees textures not drawn for a while (hidden screens, destroyed objects).</summary>
    private void SweepUnused()
    {
        for (int i = _entries.Count - 1; i >= 0; i--)
        {
            var e = _entries[i];
            if (_frame - e.LastUsed < 300) continue;
            e.Release();
            e.Tracked = false;
            if (e is TextEntry te) te.ContentVersion = -1;
            _entries[i] = _entries[^1];
            _entries.RemoveAt(_entries.Count - 1);
        }
        foreach (var (src, e) in _pixels)
        {
            if (_frame - e.LastUsed < 300) continue;
            e.Release();
            _pixels.Remove(src); // removing while enumerating is allowed for Dictionary
        }
    }

    /// <summary>After the graphics device was reset every texture is gone: make them all again on demand.</summary>
    public void RecreateTextures()
    {
        foreach (var e in _entries)
        {
            e.Release(); // the handles stay valid, their contents do not
            e.Tracked = false;
            if (e is TextEntry te) te.ContentVersion = -1;
        }
        _entries.Clear();
        foreach (var p in _pixels.Values) p.Release();
        _pixels.Clear();
        if (_roundCorner != null) SDL_DestroyTexture(_roundCorner);
        _roundCorner = null;
        ReleaseRing();
        if (_target != null) SDL_DestroyTexture(_target);
        _target = null;
        ReleaseUnderlay();
        int w = _targetW, h = _targetH;
        _targetW = _targetH = 0;
        SetOutputSize(w, h, _canvas);
    }

    // ---- textures from pixels ----

    private SDL_Texture* PixelsTexture(TextureSource src)
    {
        if (!_pixels.TryGetValue(src, out var e))
        {
            e = new PixelsEntry();
            _pixels[src] = e;
        }
        e.LastUsed = _frame;
        if (e.Texture != null && e.Version == src.Version && e.W == src.Width && e.H == src.Height) return e.Texture;
        if (e.Texture == null || e.W != src.Width || e.H != src.Height)
        {
            e.Release();
            e.Texture = SDL_CreateTexture(_r, SDL_PixelFormat.SDL_PIXELFORMAT_ABGR8888, SDL_TextureAccess.SDL_TEXTUREACCESS_STREAMING, src.Width, src.Height);
            if (e.Texture == null) return null;
            e.W = src.Width; e.H = src.Height;
            SDL_SetTextureBlendMode(e.Texture, SDL_BlendMode.SDL_BLENDMODE_BLEND);
            SDL_SetTextureScaleMode(e.Texture, SDL_ScaleMode.SDL_SCALEMODE_LINEAR);
        }
        var px = src.Pixels;
        if (px != null && px.Length >= src.Width * src.Height * 4)
            fixed (byte* p = px) SDL_UpdateTexture(e.Texture, null, (IntPtr)p, src.Width * 4);
        NoteUpload(e.Texture);
        e.Version = src.Version;
        PixelUploads++;
        return e.Texture;
    }

    /// <summary>A white disk drawn as nine slices: the corners of rounded rectangles.</summary>
    private SDL_Texture* RoundCorner()
    {
        if (_roundCorner != null) return _roundCorner;
        const int size = 256;
        using var bmp = new SKBitmap(new SKImageInfo(size, size, SKColorType.Rgba8888, SKAlphaType.Premul));
        using (var canvas = new SKCanvas(bmp))
        using (var paint = new SKPaint { Color = SKColors.White, IsAntialias = true })
        {
            canvas.Clear(SKColors.Transparent);
            canvas.DrawCircle(size / 2f, size / 2f, size / 2f, paint);
        }
        _roundCorner = Upload(bmp, null);
        return _roundCorner;
    }

    // ---- vector art ----

    private SDL_Texture* SvgTexture(Image img, Sprite sprite, Vector2 pixelSize)
    {
        var e = img.RenderCache as SvgEntry;
        if (e == null) { e = new SvgEntry(); img.RenderCache = e; }
        Track(e);
        int w = Math.Clamp((int)MathF.Ceiling(pixelSize.X), 1, MaxTextureSide);
        int h = Math.Clamp((int)MathF.Ceiling(pixelSize.Y), 1, MaxTextureSide);
        if (e.Texture != null && e.Sprite == sprite && e.PixelScale == _scale
            && MathF.Abs(w - e.W) <= e.W * SvgTolerance && MathF.Abs(h - e.H) <= e.H * SvgTolerance)
            return e.Texture;

        SDL_Texture* tex;
        var reuse = e.W == w && e.H == h ? e.Texture : null;
        if (_ahead.Remove(img, out var ready) && ready.Sprite == sprite && ready.Art.W == w && ready.Art.H == h)
        {
            using (ready.Art) fixed (byte* p = ready.Art.Bgra) tex = UploadBgra(p, w, h, reuse, measureReach: true);
        }
        else
        {
            if (ready.Art != null) { ready.Art.Dispose(); ArtRasterizedAheadUnused++; }
            var pic = SvgPicture(sprite.SvgPath);
            if (pic == null) return null;
            using var bmp = RasterizeSvg(pic, sprite, w, h);
            tex = Upload(bmp, reuse, measureReach: true);
        }
        if (tex != e.Texture) e.Release();
        e.Texture = tex;
        e.W = w; e.H = h;
        e.Sprite = sprite;
        e.PixelScale = _scale;
        SvgRasterizations++;
        return tex;
    }

    private static SKBitmap RasterizeSvg(SKPicture pic, Sprite sprite, int w, int h)
    {
        var bounds = pic.CullRect;
        var natural = sprite.Size;
        if (natural.X <= 0 || natural.Y <= 0) natural = new Vector2(bounds.Width, bounds.Height);
        var bmp = new SKBitmap(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Premul));
        using var canvas = new SKCanvas(bmp);
        canvas.Clear(SKColors.Transparent);
        canvas.Scale(w / natural.X, h / natural.Y);
        canvas.DrawPicture(pic);
        return bmp;
    }

    // ---- art rasterised ahead ----
    // The first frame at a scale (the first picture of all, a new window size) rasterises all
    // of its art. Each picture is independent, so they are rasterised side by side on workers
    // before the walk, which then only uploads them.

    private bool _rasterizeAhead = true;

    private readonly Dictionary<Image, (Sprite Sprite, ReadyArt Art)> _ahead = new(ReferenceEqualityComparer.Instance);

    /// <summary>
    /// Art rasterised and turned into the texture's pixels (BGRA, straight alpha) on a worker:
    /// that conversion cost the first frame about as much as rasterising did.
    /// </summary>
    internal sealed class ReadyArt : IDisposable
    {
        public int W, H;
        public byte[] Bgra;

        public static ReadyArt From(SKBitmap bmp)
        {
            using (bmp)
            {
                var art = new ReadyArt { W = bmp.Width, H = bmp.Height, Bgra = System.Buffers.ArrayPool<byte>.Shared.Rent(bmp.Width * bmp.Height * 4) };
                fixed (byte* p = art.Bgra) ToTexturePixels(bmp, p);
                return art;
            }
        }

        public void Dispose()
        {
            if (Bgra != null) System.Buffers.ArrayPool<byte>.Shared.Return(Bgra);
            Bgra = null;
        }
    }
    private readonly List<(Image Img, Sprite Sprite, SKPicture Pic, int W, int H)> _aheadJobs = new();
    private readonly List<(Image Img, Sprite Sprite, int W, int H)> _aheadFound = new();
    private ArtAhead _adopted;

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
            foreach (var f in _aheadFound) ReadSoon(Path.GetFullPath(f.Sprite.SvgPath));
        foreach (var (img, sprite, w, h) in _aheadFound)
        {
            var pic = SvgPicture(sprite.SvgPath);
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
        internal float Scale;
        internal Task<List<(Image Img, Sprite Sprite, ReadyArt Art)>> Done;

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
        var found = new List<(Image Img, Sprite Sprite, int W, int H)>();
        for (int i = 0; i < roots.Count; i++) CollectArt(roots[i], 1f, scale, found);
        var jobs = new List<(Image Img, Sprite Sprite, Task<(SKSvg Svg, string Error)> Read, int W, int H)>();
        foreach (var (img, sprite, w, h) in found)
            if (reads.Pending.TryGetValue(Path.GetFullPath(sprite.SvgPath), out var read)) jobs.Add((img, sprite, read, w, h));
        return new ArtAhead
        {
            Scale = scale,
            Done = Task.Run(() =>
            {
                var done = new (Image, Sprite, ReadyArt)[jobs.Count];
                Parallel.For(0, jobs.Count, k =>
                {
                    var j = jobs[k];
                    var pic = j.Read.GetAwaiter().GetResult().Svg?.Picture;
                    done[k] = (j.Img, j.Sprite, pic == null ? null : ReadyArt.From(RasterizeSvg(pic, j.Sprite, j.W, j.H)));
                });
                return done.Where(d => d.Item3 != null).ToList();
            }),
        };
    }

    /// <summary>Full paths of the SVG files of the art the scene shows now, as its next frame would draw it.</summary>
    public static HashSet<string> ArtShownBy(IReadOnlyList<SceneObject> roots)
    {
        var found = new List<(Image Img, Sprite Sprite, int W, int H)>();
        for (int i = 0; i < roots.Count; i++) CollectArt(roots[i], 1f, 1f, found);
        var paths = new HashSet<string>();
        foreach (var f in found) paths.Add(Path.GetFullPath(f.Sprite.SvgPath));
        return paths;
    }

    /// <summary>Takes over art rasterised by <see cref="RasterizeArtAheadOf"/>, for this renderer's first frame.</summary>
    public void AdoptArtAhead(ArtAhead ahead)
    {
        _adopted?.Drop();
        _adopted = ahead;
    }

    private void TakeAdoptedArt()
    {
        var a = _adopted;
        _adopted = null;
        if (a == null) return;
        if (a.Scale != _scale) { a.Drop(); return; }
        foreach (var (img, sprite, art) in a.Done.GetAwaiter().GetResult())
        {
            if (_ahead.Remove(img, out var old)) old.Art.Dispose();
            _ahead[img] = (sprite, art);
        }
    }

    // The same choices the walk makes: visible objects, their first graphic, at the size drawn.
    private static void CollectArt(SceneObject o, float alpha, float scale, List<(Image Img, Sprite Sprite, int W, int H)> found)
    {
        if (!o.ActiveInHierarchy || o.IsDestroyed) return;
        var comps = o.Components;
        Graphic graphic = null;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.IsDestroyed || !c.Enabled) continue;
            if (c is Graphic g) graphic ??= g;
            else if (c is AlphaGroup a) alpha *= a.Alpha;
        }
        if (alpha <= 0.001f) return;
        if (graphic is Image img && img.Color.A * alpha > 0.001f && img.Sprite is { Pixels: null, SvgPath: not null } sprite)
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
                found.Add((img, sprite, w, h));
            }
        }
        for (int i = 0; i < o.ChildCount; i++) CollectArt(o.GetChild(i), alpha, scale, found);
    }

    /// <summary>
    /// Starts reading these SVG files on worker threads, so that the first frame finds its art
    /// parsed and only rasterises it. Reading needs no display; drawing stays on this thread.
    /// </summary>
    public void PreloadSvgs(IEnumerable<string> paths)
    {
        foreach (var p in paths)
            if (p != null) ReadSoon(Path.GetFullPath(p));
    }

    // Starts reading a file on a worker unless it has been read or is being read.
    private void ReadSoon(string fullPath)
    {
        if (_svgs.ContainsKey(fullPath) || _svgReads.ContainsKey(fullPath)) return;
        _svgReads[fullPath] = Task.Run(() => ReadSvg(fullPath));
    }

    /// <summary>Takes over reads started by <see cref="ReadSvgsAhead"/> before this renderer was made.</summary>
    public void PreloadSvgs(SvgReads reads)
    {
        foreach (var (path, read) in reads.Pending)
            if (_svgs.ContainsKey(path) || !_svgReads.TryAdd(path, read)) SvgReads.Drop(read);
        reads.Pending.Clear();
    }

    /// <summary>Starts reading these SVG files on worker threads; no renderer or display needed yet.</summary>
    public static SvgReads ReadSvgsAhead(IEnumerable<string> paths)
    {
        var reads = new SvgReads();
        foreach (var p in paths)
        {
            if (p == null) continue;
            var path = Path.GetFullPath(p);
            if (!reads.Pending.ContainsKey(path)) reads.Pending[path] = Task.Run(() => ReadSvg(path));
        }
        return reads;
    }

    /// <summary>SVG files being read for a renderer still to come.</summary>
    public sealed class SvgReads
    {
        internal readonly Dictionary<string, Task<(SKSvg Svg, string Error)>> Pending = new();

        /// <summary>Frees what the reads give, once they are done (no renderer took them).</summary>
        public void Drop()
        {
            foreach (var read in Pending.Values) Drop(read);
            Pending.Clear();
        }

        internal static void Drop(Task<(SKSvg Svg, string Error)> read) =>
            read.ContinueWith(static t => t.Result.Svg?.Dispose(), CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }

    private static (SKSvg Svg, string Error) ReadSvg(string path)
    {
        var svg = new SKSvg();
        try
        {
            svg.Load(path);
            if (svg.Picture == null) throw new InvalidDataException("no picture");
            return (svg, null);
        }
        catch (Exception ex)
        {
            svg.Dispose();
            return (null, ex.Message);
        }
    }

    /// <summary>SVG files read on the drawing thread because no read had been started for them.</summary>
    public int SvgsReadWhileDrawing { get; private set; }

    /// <summary>SVG files this renderer has read or is reading.</summary>
    public int SvgFilesTaken => _svgs.Count + _svgReads.Count;

    private SKPicture SvgPicture(string path)
    {
        if (path == null) return null;
        if (!_svgs.TryGetValue(path, out var svg))
        {
            (SKSvg Svg, string Error) read;
            if (_svgReads.Remove(Path.GetFullPath(path), out var pending)) read = pending.GetAwaiter().GetResult();
            else { read = ReadSvg(path); SvgsReadWhileDrawing++; }
            svg = read.Svg;
            if (svg == null && _log != null)
                Microsoft.Extensions.Logging.LoggerExtensions.LogWarning(_log, "SVG picture could not be read: {Path} ({Message})", path, read.Error);
            _svgs[path] = svg; // a bad file is tried once, not every frame
        }
        return svg?.Picture;
    }

    // ---- text ----

    private void DrawText(Text t, Color color)
    {
        var o = t.Object;
        var rect = o.LocalRect;
        if (string.IsNullOrEmpty(t.Value) || rect.Width <= 0 || rect.Height <= 0) return;
        var e = t.RenderCache as TextEntry;
        if (e == null) { e = new TextEntry(); t.RenderCache = e; }
        Track(e);
        var box = rect.Size;
        if (e.ContentVersion != t.ContentVersion || e.PixelScale != _scale
            || MathF.Abs(e.Box.X - box.X) > 0.01f || MathF.Abs(e.Box.Y - box.Y) > 0.01f || (e.Texture == null && !e.Empty))
            RasterizeText(t, e, box);
        if (e.Empty || e.Texture == null) return;
        float x0 = rect.X + e.Left, yTop = rect.YMax - e.Top;
        Quad(e.Texture, x0, yTop - e.Height, x0 + e.Width, yTop, 0, 0, 1, 1, o.WorldMatrix, color);
    }

    private void RasterizeText(Text t, TextEntry e, Vector2 box)
    {
        TextRasterizations++;
        e.ContentVersion = t.ContentVersion;
        e.Box = box;
        e.PixelScale = _scale;
        var layout = TextLayout.LayoutIn(t, box);
        int a = (int)t.Alignment;
        float hAlign = (a % 3) * 0.5f, vAlign = (a / 3) * 0.5f;
        float blockTop = (box.Y - layout.Size.Y) * vAlign;
        // The bitmap covers the glyphs only (text may overflow its box, and a short label in a
        // wide box needs few pixels), with a margin for overhangs and antialiasing.
        float left = float.MaxValue, right = float.MinValue;
        foreach (var line in layout.Lines)
        {
            if (line.Width <= 0) continue;
            float lx = (box.X - line.Width) * hAlign;
            left = MathF.Min(left, lx);
            right = MathF.Max(right, lx + line.Width);
        }
        if (left > right) { e.Empty = true; e.Release(); return; }
        float pad = layout.FontSize * 0.15f + 1f / _scale;
        left -= pad; right += pad;
        float top = blockTop - pad * 0.5f, bottom = blockTop + layout.Size.Y + pad * 0.5f;
        int w = Math.Clamp((int)MathF.Ceiling((right - left) * _scale), 1, MaxTextureSide);
        int h = Math.Clamp((int)MathF.Ceiling((bottom - top) * _scale), 1, MaxTextureSide);
        e.Left = left; e.Top = top; e.Width = w / _scale; e.Height = h / _scale;

        bool any = false;
        foreach (var line in layout.Lines)
            foreach (var run in line.Runs)
            {
                if (run.Text.Length == 0) continue;
                CountMissing(run);
                any = true;
            }
        e.Empty = !any;
        if (!any) { e.Release(); return; }
        // The texture is there (and counted as changed) for the frame's commands now; its
        // pixels are drawn once the walk is over, side by side when there are many.
        var tex = e.W == w && e.H == h ? e.Texture : CreateArtTexture(w, h);
        if (tex != e.Texture) e.Release();
        e.Texture = tex;
        if (tex == null) return;
        e.W = w; e.H = h;
        NoteUpload(tex);
        _textJobs.Add(new TextJob((nint)tex, layout, box.X, hAlign, blockTop, left, top, _scale, t.Bold, w, h));
        // A frame with many texts draws them on workers from here on, beside the rest of the walk.
        if (_textJobs.Count >= TextsSideBySide && _options.TextsSideBySide)
            for (int k = _textsStarted; k < _textJobs.Count; k++) StartDrawing(k);
    }

    private const int TextsSideBySide = 3;
    private int _textsStarted;

    private void StartDrawing(int k)
    {
        var job = _textJobs[k];
        job.Drawing = Task.Run(() => DrawTextPixels(job));
        _textsStarted = k + 1;
    }

    // A text's pixels to draw: everything the drawing needs, none of it shared with the scene.
    private sealed record TextJob(nint Texture, TextLayout.Result Layout, float BoxWidth, float HAlign, float BlockTop,
        float Left, float Top, float Scale, bool Bold, int W, int H)
    {
        public Task<ReadyArt> Drawing;
    }

    private readonly List<TextJob> _textJobs = new();

    /// <summary>Draws the pixels of the texts the walk laid out (or waits for them), and sends them to their textures.</summary>
    private void FinishTexts()
    {
        for (int k = 0; k < _textJobs.Count; k++)
        {
            var job = _textJobs[k];
            using var art = job.Drawing?.GetAwaiter().GetResult() ?? DrawTextPixels(job);
            fixed (byte* p = art.Bgra) SDL_UpdateTexture((SDL_Texture*)job.Texture, null, (IntPtr)p, art.W * 4);
        }
        _textJobs.Clear();
        _textsStarted = 0;
    }

    private static ReadyArt DrawTextPixels(TextJob j)
    {
        var layout = j.Layout;
        var bmp = new SKBitmap(new SKImageInfo(j.W, j.H, SKColorType.Rgba8888, SKAlphaType.Premul));
        using (var canvas = new SKCanvas(bmp))
        using (var paint = new SKPaint { Color = SKColors.White, IsAntialias = true })
        {
            canvas.Clear(SKColors.Transparent);
            canvas.Scale(j.Scale);
            canvas.Translate(-j.Left, -j.Top);
            for (int li = 0; li < layout.Lines.Count; li++)
            {
                var line = layout.Lines[li];
                float lx = (j.BoxWidth - line.Width) * j.HAlign;
                float baseline = j.BlockTop + li * layout.LineHeight + layout.Ascent;
                foreach (var run in line.Runs)
                {
                    if (run.Text.Length == 0) continue;
                    using var font = TextLayout.MakeFont(run.Face, layout.FontSize, j.Bold);
                    canvas.DrawText(run.Text, lx + run.X, baseline, SKTextAlign.Left, font, paint);
                }
            }
        }
        return ReadyArt.From(bmp);
    }

    private void CountMissing(in TextLayout.Run run)
    {
        var s = run.Text;
        for (int i = 0; i < s.Length; i++)
        {
            int cp = char.IsSurrogatePair(s, i) ? char.ConvertToUtf32(s, i) : s[i];
            if (cp > 0xFFFF) i++;
            if (cp <= 0x20 || char.IsControl((char)Math.Min(cp, 0xFFFF)) || cp == 0x200B || cp == 0xFEFF) continue;
            if (!run.Face.HasGlyph(cp)) MissingGlyphs++;
        }
    }

    // ---- upload ----

    /// <summary>
    /// Copies a premultiplied Skia bitmap into a texture as straight alpha (the blending the
    /// tint expects). Reuses <paramref name="reuse"/> when given (same size).
    /// </summary>
    private SDL_Texture* Upload(SKBitmap bmp, SDL_Texture* reuse, bool measureReach = false)
    {
        int w = bmp.Width, h = bmp.Height;
        var buf = System.Buffers.ArrayPool<byte>.Shared.Rent(w * h * 4);
        try
        {
            fixed (byte* p = buf)
            {
                ToTexturePixels(bmp, p);
                return UploadBgra(p, w, h, reuse, measureReach);
            }
        }
        finally { System.Buffers.ArrayPool<byte>.Shared.Return(buf); }
    }

    /// <summary>Skia's premultiplied pixels as the textures take them: BGRA, straight alpha.</summary>
    private static void ToTexturePixels(SKBitmap bmp, byte* dst)
    {
        var info = new SKImageInfo(bmp.Width, bmp.Height, SKColorType.Bgra8888, SKAlphaType.Unpremul);
        using var pm = bmp.PeekPixels();
        pm.ReadPixels(info, (IntPtr)dst, bmp.Width * 4, 0, 0);
    }

    private SDL_Texture* CreateArtTexture(int w, int h)
    {
        var tex = SDL_CreateTexture(_r, SDL_PixelFormat.SDL_PIXELFORMAT_ARGB8888, SDL_TextureAccess.SDL_TEXTUREACCESS_STATIC, w, h);
        if (tex == null) return null;
        SDL_SetTextureBlendMode(tex, SDL_BlendMode.SDL_BLENDMODE_BLEND);
        SDL_SetTextureScaleMode(tex, SDL_ScaleMode.SDL_SCALEMODE_LINEAR);
        return tex;
    }

    private SDL_Texture* UploadBgra(byte* p, int w, int h, SDL_Texture* reuse, bool measureReach)
    {
        var tex = reuse != null ? reuse : CreateArtTexture(w, h);
        if (tex == null) return null;
        SDL_UpdateTexture(tex, null, (IntPtr)p, w * 4);
        NoteUpload(tex);
        if (measureReach) NoteReach(tex, p, w, h);
        return tex;
    }

    private void DisposeRasterizers()
    {
        foreach (var s in _svgs.Values) s?.Dispose();
        _svgs.Clear();
        // Reads still running are not waited for: each frees its picture when it ends.
        foreach (var read in _svgReads.Values) SvgReads.Drop(read);
        _svgReads.Clear();
    }
}
