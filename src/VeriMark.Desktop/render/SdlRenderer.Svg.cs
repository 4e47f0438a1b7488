using System.Numerics;
using SDL;
using SkiaSharp;
using Svg.Skia;
using static SDL.SDL3;

namespace VeriMark.Platform.Rendering;

// Vector art: SVG files read (on workers when asked ahead) and rasterised at the size drawn.
public sealed unsafe partial class SdlRenderer
{
    // Of each file only Skia's own recording of its drawing is kept: the parsed document and its
    // model were most of the managed heap, and every size is rasterised from the recording alone.
    private readonly Dictionary<string, SKPicture?> _svgs = new();
    // SVG files being read on worker threads: the first frame that needs one waits for it.
    private readonly Dictionary<string, Task<(SKPicture? Pic, string? Error)>> _svgReads = new();

    /// <summary>Parsed vector pictures kept.</summary>
    public int CachedSvgs => _svgs.Count;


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
            using (ready.Art) tex = UploadBgra(ready.Art.Bgra, w, h, reuse, measureReach: true);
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
        internal readonly Dictionary<string, Task<(SKPicture? Pic, string? Error)>> Pending = new();

        /// <summary>Frees what the reads give, once they are done (no renderer took them).</summary>
        public void Drop()
        {
            foreach (var read in Pending.Values) Drop(read);
            Pending.Clear();
        }

        internal static void Drop(Task<(SKPicture? Pic, string? Error)> read) =>
            read.ContinueWith(static t => t.Result.Pic?.Dispose(), CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }

    private static (SKPicture? Pic, string? Error) ReadSvg(string path)
    {
        using var svg = new SKSvg();
        try
        {
            svg.Load(path);
            var pic = svg.Picture ?? throw new InvalidDataException("no picture");
            // A recording of its own that refers to the file's drawing, so that the document can go.
            using var recorder = new SKPictureRecorder();
            recorder.BeginRecording(pic.CullRect).DrawPicture(pic);
            return (recorder.EndRecording(), null);
        }
        catch (Exception ex)
        {
            return (null, ex.Message);
        }
    }

    /// <summary>SVG files read on the drawing thread because no read had been started for them.</summary>
    public int SvgsReadWhileDrawing { get; private set; }

    /// <summary>SVG files this renderer has read or is reading.</summary>
    public int SvgFilesTaken => _svgs.Count + _svgReads.Count;

    private SKPicture? SvgPicture(string? path)
    {
        if (path == null) return null;
        if (!_svgs.TryGetValue(path, out var pic))
        {
            (SKPicture? Pic, string? Error) read;
            if (_svgReads.Remove(Path.GetFullPath(path), out var pending)) read = pending.GetAwaiter().GetResult();
            else { read = ReadSvg(path); SvgsReadWhileDrawing++; }
            pic = read.Pic;
            if (pic == null && _log != null)
                Microsoft.Extensions.Logging.LoggerExtensions.LogWarning(_log, "SVG picture could not be read: {Path} ({Message})", path, read.Error);
            _svgs[path] = pic; // a bad file is tried once, not every frame
        }
        return pic;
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
