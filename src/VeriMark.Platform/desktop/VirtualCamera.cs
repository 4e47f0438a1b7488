using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using SkiaSharp;

namespace VeriMark.Platform.Desktop;

/// <summary>
/// A camera that films a drawn face: a slowly turning gradient behind a stylised face whose
/// eyes look around and blink. It stands in where the machine has no camera, and in headless
/// runs, so the eye scan always has a picture. Time is the scene's, so scripted runs repeat.
/// </summary>
/// <remarks>
/// A picture costs milliseconds to paint, so the main loop never pays for it on every frame.
/// By default a due picture is painted only when someone reads its pixels (a headless run paints
/// only the pictures its shots show, and each is the one drawing every frame would have shown).
/// A live window paints ahead instead: a worker thread paints the due picture and the next frame
/// swaps it in, one frame late, as a real camera's pictures are.
/// </remarks>
public sealed class VirtualCameraService : ICameraService, ISceneAttached
{
    public const string DeviceName = "VeriMark Virtual Camera";

    private readonly List<VirtualCameraTexture> _playing = new();
    private Scene _scene;
    private PictureWorker _worker;

    /// <param name="paintAhead">Paint on a worker thread (live windows) rather than when read.</param>
    public VirtualCameraService(bool paintAhead = false) => PaintsAhead = paintAhead;

    public bool PaintsAhead { get; }

    public IReadOnlyList<CameraDevice> Devices { get; } = new[] { new CameraDevice(DeviceName, true) };

    private readonly List<VirtualCameraTexture> _made = new();

    /// <summary>
    /// A texture that is not in use: one made earlier and stopped since, or a new one. The app
    /// asks for a new texture at every visit of the eye screen and drops the stopped one; handing
    /// that one out again spares two picture buffers (1.2 MB each) and a painter per visit.
    /// </summary>
    public ICameraTexture CreateTexture(string deviceName)
    {
        foreach (var t in _made)
            if (t.IsStopped) { t.Reuse(); return t; }
        var made = new VirtualCameraTexture(this);
        _made.Add(made);
        return made;
    }

    public void Attach(Scene scene)
    {
        if (_scene != null) return;
        _scene = scene;
        scene.BeforeFrame += () => Advance(scene.Time.Now);
    }

    /// <summary>Brings the playing textures up to this scene time.</summary>
    public void Advance(double now)
    {
        for (int i = 0; i < _playing.Count; i++) _playing[i].Advance(now);
    }

    internal void SetPlaying(VirtualCameraTexture t, bool playing)
    {
        if (playing) { if (!_playing.Contains(t)) _playing.Add(t); }
        else _playing.Remove(t);
    }

    internal double SceneNow => _scene?.Time.Now ?? 0;

    internal PictureWorker Worker => _worker ??= new PictureWorker();

    // Painters (a bitmap, a canvas, shaders: native memory the collector does not see) are lent
    // to the textures that play and taken back when they stop. The app makes a new texture at
    // every visit of the eye screen; without this each visit left a painter for the finaliser.
    private readonly Stack<TestPicture> _spare = new();

    /// <summary>Painters made so far: one for each texture playing at the same time, however many were made.</summary>
    public int PaintersMade { get; private set; }

    internal TestPicture LendPicture()
    {
        lock (_spare)
        {
            if (_spare.Count > 0) return _spare.Pop();
            PaintersMade++;
            return new TestPicture(VirtualCameraTexture.PictureWidth, VirtualCameraTexture.PictureHeight);
        }
    }

    internal void ReturnPicture(TestPicture picture)
    {
        lock (_spare) _spare.Push(picture);
    }
}

/// <summary>One live picture of the virtual camera, 640 × 480 at about 30 frames a second.</summary>
public sealed class VirtualCameraTexture : ICameraTexture
{
    public const int PictureWidth = 640, PictureHeight = 480;
    private const double FrameInterval = 1.0 / 30;

    private readonly VirtualCameraService _owner;
    // Lent by the service while the texture is in use; null once it is stopped.
    private TestPicture _picture;
    private readonly Action<byte[]> _paintDue, _noteShown;
    // Painting ahead: the last picture put up has been read (drawn), so the next one is wanted.
    private bool _shown;
    private double _nextFrameAt = double.NegativeInfinity;
    private double _dueAt;
    // Painting ahead: the worker fills _back for _backAt; set _backReady when done.
    private byte[] _back;
    private double _backAt;
    private bool _backPending;
    private volatile bool _backReady;

    internal VirtualCameraTexture(VirtualCameraService owner)
    {
        _owner = owner;
        Texture = new TextureSource(PictureWidth, PictureHeight) { Opaque = true };
        _paintDue = PaintDue;
        _noteShown = _ => _shown = true;
    }

    public string DeviceName => VirtualCameraService.DeviceName;
    public int Width => PictureWidth;
    public int Height => PictureHeight;
    public int VideoRotationAngle => 0;
    public bool IsPlaying { get; private set; }
    public TextureSource Texture { get; }
    /// <summary>Pictures really painted so far (pictures nobody looked at are never painted).</summary>
    public int FramesDrawn { get; private set; }

    public void Play()
    {
        if (IsPlaying) return;
        IsPlaying = true;
        IsStopped = false;
        _picture ??= _owner.LendPicture();
        _nextFrameAt = double.NegativeInfinity;
        _owner.SetPlaying(this, true);
        Advance(_owner.SceneNow);
    }

    public void Pause()
    {
        IsPlaying = false;
        _owner.SetPlaying(this, false);
    }

    /// <summary>Stopped (not merely paused): free to be handed out again as a new texture.</summary>
    internal bool IsStopped { get; private set; }

    internal void Reuse() => IsStopped = false;

    /// <summary>Stops and gives the painter back; a later Play borrows one again.</summary>
    public void Stop()
    {
        Pause();
        IsStopped = true;
        if (_picture == null) return;
        WaitForWorker();
        _owner.ReturnPicture(_picture);
        _picture = null;
    }

    internal void Advance(double now)
    {
        if (_backReady)
        {
            _backReady = false;
            _backPending = false;
            _shown = false;
            _back = Texture.SwapPixels(_back, _noteShown);
        }
        if (!IsPlaying || now < _nextFrameAt - FrameTime.Epsilon) return;
        bool first = double.IsNegativeInfinity(_nextFrameAt);
        // Keep the cadence on a 30 Hz grid; after a long gap, start the grid again from now.
        _nextFrameAt = now - _nextFrameAt > FrameInterval * 2 ? now + FrameInterval : _nextFrameAt + FrameInterval;

        if (!_owner.PaintsAhead)
        {
            _dueAt = now;
            Texture.MarkChanged(_paintDue);
            return;
        }
        if (first)
        {
            // The first picture is there at once, so the preview never shows an empty frame.
            WaitForWorker();
            _picture.Draw((float)now, Texture.Pixels);
            FramesDrawn++;
            _shown = false;
            Texture.MarkChanged(_noteShown);
            return;
        }
        // A worker still busy with the last picture skips this one, as a slow camera drops frames;
        // so does a picture nobody has drawn yet (a hidden window, a covered preview).
        if (_backPending || !_shown) return;
        _back ??= new byte[Texture.Pixels.Length];
        _backAt = now;
        _backPending = true;
        _owner.Worker.Paint(this);
    }

    private void PaintDue(byte[] pixels)
    {
        // A picture asked for just before a stop keeps what it showed.
        if (_picture == null) return;
        _picture.Draw((float)_dueAt, pixels);
        FramesDrawn++;
    }

    /// <summary>Worker thread: paints the picture asked for into the back buffer.</summary>
    internal void PaintBack()
    {
        _picture.Draw((float)_backAt, _back);
        FramesDrawn++;
        _backReady = true;
    }

    /// <summary>Waits for a picture the worker is painting (it goes up with the next frame).</summary>
    internal void FinishPainting()
    {
        if (!_backPending) return;
        var spin = new SpinWait();
        while (!_backReady) spin.SpinOnce();
    }

    private void WaitForWorker()
    {
        if (!_backPending) return;
        var spin = new SpinWait();
        while (!_backReady) spin.SpinOnce();
        _backReady = false;
        _backPending = false;
    }
}

/// <summary>One background thread that paints virtual camera pictures, one at a time.</summary>
internal sealed class PictureWorker
{
    private readonly SemaphoreSlim _go = new(0);
    private readonly Queue<VirtualCameraTexture> _jobs = new();

    public PictureWorker()
    {
        var thread = new Thread(Run) { IsBackground = true, Name = "Virtual camera" };
        thread.Start();
    }

    public void Paint(VirtualCameraTexture texture)
    {
        lock (_jobs) _jobs.Enqueue(texture);
        _go.Release();
    }

    private void Run()
    {
        while (true)
        {
            _go.Wait();
            VirtualCameraTexture job;
            lock (_jobs) job = _jobs.Dequeue();
            job.PaintBack();
        }
    }
}

/// <summary>
/// The drawing itself; every Skia object is made once, so a frame allocates nothing. Painting
/// is kept cheap (about a millisecond): the parts that only move (the glow, the head, the light
/// band) are painted once into layers laid over at whole pixels, and the turning gradient is
/// read from a ramp Skia painted once. Only the eyes and strokes are drawn by Skia each picture.
/// </summary>
internal sealed unsafe class TestPicture
{
    // Entries in the background's ramp (one mirrored period of the gradient).
    private const int RampSteps = 2048;
    private const float GlowRadius = 260;
    // Layer extents: the glow's disk, and the head's hair and face about its centre.
    private const int GlowHalf = 262, HeadLeft = 202, HeadTop = 292, HeadBottom = 237, BandHeight = 60;

    private readonly int _w, _h;
    private readonly float _diagonal;
    private readonly SKBitmap _bitmap;
    private readonly SKCanvas _canvas;
    private readonly SKPaint _fill = new() { IsAntialias = true, Style = SKPaintStyle.Fill };
    private readonly SKPaint _stroke = new() { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeCap = SKStrokeCap.Round };
    private readonly SKShader _iris;
    private readonly SKPath _eye, _brow, _smile;
    private readonly uint[] _ramp = new uint[RampSteps];
    private readonly PictureLayer _glow, _head, _band;

    public TestPicture(int w, int h)
    {
        _w = w; _h = h;
        _bitmap = new SKBitmap(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Premul));
        _canvas = new SKCanvas(_bitmap);
        float r = _diagonal = MathF.Sqrt(w * w + h * h);

        // The background gradient runs from -r to r along x and mirrors beyond; its ramp holds
        // one period at RampSteps / 2r entries per unit.
        using (var background = SKShader.CreateLinearGradient(new SKPoint(-r, 0), new SKPoint(r, 0),
            new[] { new SKColor(0x0B, 0x3D, 0x4F), new SKColor(0x1D, 0x2B, 0x6B), new SKColor(0x4A, 0x1F, 0x5C), new SKColor(0x0B, 0x3D, 0x4F) },
            new[] { 0f, 0.35f, 0.7f, 1f }, SKShaderTileMode.Mirror))
        using (var ramp = new SKBitmap(new SKImageInfo(RampSteps, 1, SKColorType.Rgba8888, SKAlphaType.Premul)))
        {
            using (var rc = new SKCanvas(ramp))
            using (var paint = new SKPaint { Shader = background })
            {
                rc.Scale(RampSteps / (2 * r), 1);
                rc.Translate(r, 0);
                rc.DrawPaint(paint);
            }
            fixed (uint* d = _ramp) Buffer.MemoryCopy((void*)ramp.GetPixels(), d, RampSteps * 4L, RampSteps * 4L);
        }

        using (var glow = SKShader.CreateRadialGradient(new SKPoint(GlowHalf, GlowHalf), GlowRadius,
            new[] { new SKColor(0x22, 0xD3, 0xEE, 0x50), new SKColor(0x22, 0xD3, 0xEE, 0) }, SKShaderTileMode.Clamp))
            _glow = PictureLayer.Paint(2 * GlowHalf, 2 * GlowHalf, (c, p) =>
            {
                p.Shader = glow;
                c.DrawCircle(GlowHalf, GlowHalf, GlowRadius, p);
            });
        using (var skin = SKShader.CreateRadialGradient(new SKPoint(-40, -70), 300, new[] { new SKColor(0xF2, 0xC9, 0xA6), new SKColor(0xC9, 0x8F, 0x6B) }, SKShaderTileMode.Clamp))
            _head = PictureLayer.Paint(2 * HeadLeft, HeadTop + HeadBottom, (c, p) =>
            {
                c.Translate(HeadLeft, HeadTop);
                p.Color = new SKColor(0x2B, 0x1D, 0x16);
                c.DrawOval(0, -120, 200, 170, p); // hair
                p.Shader = skin;
                c.DrawOval(0, 0, 185, 235, p);
            });
        using (var band = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(0, BandHeight),
            new[] { new SKColor(255, 255, 255, 0), new SKColor(255, 255, 255, 0x22), new SKColor(255, 255, 255, 0) }, SKShaderTileMode.Clamp))
            _band = PictureLayer.Paint(w, BandHeight, (c, p) =>
            {
                p.Shader = band;
                c.DrawRect(0, 0, w, BandHeight, p);
            });
        _iris = SKShader.CreateRadialGradient(SKPoint.Empty, 24, new[] { new SKColor(0x7D, 0xD8, 0xC8), new SKColor(0x2A, 0x7A, 0x8C), new SKColor(0x15, 0x3A, 0x48) }, new[] { 0f, 0.7f, 1f }, SKShaderTileMode.Clamp);

        // An almond eye 100 wide, centred on the origin.
        using (var eye = new SKPathBuilder())
        {
            eye.MoveTo(-50, 0);
            eye.QuadTo(0, -38, 50, 0);
            eye.QuadTo(0, 38, -50, 0);
            eye.Close();
            _eye = eye.Detach();
        }
        _brow = Stroke(-48, 0, 0, -16, 48, 4);
        _smile = Stroke(-52, 0, 0, 30, 52, 0);
    }

    private static SKPath Stroke(float x0, float y0, float cx, float cy, float x1, float y1)
    {
        using var b = new SKPathBuilder();
        b.MoveTo(x0, y0);
        b.QuadTo(cx, cy, x1, y1);
        return b.Detach();
    }

    public void Draw(float t, byte[] target)
    {
        var c = _canvas;
        float cx = _w / 2f, cy = _h / 2f;
        // Every pixel is written by the background first, so a picture depends on its time alone.
        Background(t);

        // A soft glow drifting behind the head.
        _glow.Over(_bitmap, (int)MathF.Round(cx + MathF.Cos(t * 0.6f) * 140f) - GlowHalf,
            (int)MathF.Round(cy + MathF.Sin(t * 0.9f) * 80f) - GlowHalf);

        // The head bobs a little, as a person holding still does; at whole pixels, so the face
        // drawn on it stays where the layer is.
        float hx = MathF.Round(cx + MathF.Sin(t * 0.8f) * 6f), hy = MathF.Round(cy + 30 + MathF.Sin(t * 1.3f) * 4f);
        _head.Over(_bitmap, (int)hx - HeadLeft, (int)hy - HeadTop);
        c.Save();
        c.Translate(hx, hy);

        // Eyes: look around and blink every four seconds.
        float lookX = MathF.Sin(t * 0.7f) * 14f, lookY = MathF.Cos(t * 0.5f) * 6f;
        float phase = t % 4f;
        float open = phase < 0.18f ? MathF.Abs(1f - phase / 0.09f) : 1f;
        for (int side = -1; side <= 1; side += 2)
        {
            float ex = side * 104f, ey = -52f;
            c.Save();
            c.Translate(ex, ey);
            c.Scale(1, MathF.Max(0.05f, open));
            _fill.Shader = null;
            _fill.Color = new SKColor(0xF7, 0xF4, 0xEE);
            c.DrawPath(_eye, _fill);
            c.Save();
            c.ClipPath(_eye, SKClipOperation.Intersect, true);
            c.Translate(lookX, lookY);
            _fill.Shader = _iris;
            c.DrawCircle(0, 0, 24, _fill);
            _fill.Shader = null;
            _fill.Color = new SKColor(0x0B, 0x10, 0x14);
            c.DrawCircle(0, 0, 10, _fill);
            _fill.Color = new SKColor(255, 255, 255, 0xDD);
            c.DrawCircle(-7, -8, 4, _fill);
            c.Restore();
            _stroke.Color = new SKColor(0x5A, 0x3A, 0x2C);
            _stroke.StrokeWidth = 3;
            c.DrawPath(_eye, _stroke);
            c.Restore();

            c.Save();
            c.Translate(ex, ey - 48 - MathF.Max(0, MathF.Sin(t * 0.9f)) * 4f);
            if (side > 0) c.Scale(-1, 1);
            _stroke.Color = new SKColor(0x3A, 0x26, 0x1C);
            _stroke.StrokeWidth = 9;
            c.DrawPath(_brow, _stroke);
            c.Restore();
        }

        // Nose and mouth.
        _stroke.Color = new SKColor(0xA8, 0x70, 0x52);
        _stroke.StrokeWidth = 5;
        c.DrawLine(0, -20, -8, 40, _stroke);
        c.DrawLine(-8, 40, 6, 46, _stroke);
        c.Save();
        c.Translate(0, 100);
        _stroke.Color = new SKColor(0x9C, 0x3F, 0x3F);
        _stroke.StrokeWidth = 7;
        c.DrawPath(_smile, _stroke);
        c.Restore();
        c.Restore();
        c.Flush();

        // A faint light band rolling down the picture, as on a live feed.
        _band.Over(_bitmap, 0, (int)MathF.Round((t * 90f) % (_h + 120) - 60) - BandHeight / 2);

        Marshal.Copy(_bitmap.GetPixels(), target, 0, Math.Min(target.Length, _w * _h * 4));
    }

    /// <summary>A gradient turning slowly about the centre and swaying along itself, from the ramp.</summary>
    private void Background(float t)
    {
        // A pixel centre's place along the gradient undoes the canvas moves that turned it:
        // translate(centre), rotate(12° a second), translate(sway along x).
        float turn = t * 12f * MathF.PI / 180f;
        float cos = MathF.Cos(turn), sin = MathF.Sin(turn);
        float sway = MathF.Sin(t * 0.4f) * 120f;
        float perUnit = RampSteps / (2 * _diagonal);
        const float Fixed = 65536f; // ramp positions in 16.16 fixed point
        int step = (int)MathF.Round(cos * perUnit * Fixed);
        var pixels = (uint*)_bitmap.GetPixels();
        fixed (uint* ramp = _ramp)
        {
            for (int y = 0; y < _h; y++)
            {
                float u = cos * (0.5f - _w / 2f) + sin * (y + 0.5f - _h / 2f) - sway;
                int f = (int)MathF.Round((u + _diagonal) * perUnit * Fixed);
                uint* row = pixels + y * _w;
                for (int x = 0; x < _w; x++, f += step)
                {
                    // Mirrored: positions run up one period and back down the next.
                    int i = (f >> 16) & (2 * RampSteps - 1);
                    row[x] = ramp[i < RampSteps ? i : 2 * RampSteps - 1 - i];
                }
            }
        }
    }
}

/// <summary>
/// A premultiplied RGBA picture painted once and laid over a bitmap of the same format at
/// whole-pixel offsets (clipped to it): the transparent ends of each row are skipped and its
/// opaque run copied, so a layer costs little more than the pixels it covers.
/// </summary>
internal sealed unsafe class PictureLayer
{
    private readonly uint[] _px;
    private readonly int _w, _h;
    // Per row: where its painted pixels start and end, and the opaque run inside them.
    private readonly int[] _start, _end, _opaqueStart, _opaqueEnd;

    private PictureLayer(uint[] px, int w, int h)
    {
        _px = px; _w = w; _h = h;
        _start = new int[h]; _end = new int[h]; _opaqueStart = new int[h]; _opaqueEnd = new int[h];
        for (int y = 0; y < h; y++)
        {
            int row = y * w, s = 0, e = w, os = -1, oe = -1;
            while (s < w && px[row + s] >> 24 == 0) s++;
            while (e > s && px[row + e - 1] >> 24 == 0) e--;
            for (int x = s; x < e; x++)
                if (px[row + x] >> 24 == 255) { if (os < 0) os = x; oe = x + 1; }
            // Only an unbroken run is copied; a row with holes in it is blended whole.
            for (int x = os; x >= 0 && x < oe; x++)
                if (px[row + x] >> 24 != 255) { os = -1; break; }
            if (os < 0) os = oe = e;
            _start[y] = s; _end[y] = e; _opaqueStart[y] = os; _opaqueEnd[y] = oe;
        }
    }

    public int Width => _w;
    public int Height => _h;

    /// <summary>Paints a w × h layer with Skia (on a transparent start, the paint antialiased).</summary>
    public static PictureLayer Paint(int w, int h, Action<SKCanvas, SKPaint> draw)
    {
        using var bmp = new SKBitmap(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Premul));
        using (var c = new SKCanvas(bmp))
        using (var p = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Fill })
        {
            c.Clear(SKColors.Transparent);
            draw(c, p);
        }
        var px = new uint[w * h];
        fixed (uint* d = px) Buffer.MemoryCopy((void*)bmp.GetPixels(), d, px.Length * 4L, px.Length * 4L);
        return new PictureLayer(px, w, h);
    }

    /// <summary>Lays the layer over <paramref name="target"/> (Rgba8888, premultiplied) with its top left at (x, y).</summary>
    public void Over(SKBitmap target, int x, int y)
    {
        int tw = target.Width, th = target.Height;
        if (target.ColorType != SKColorType.Rgba8888 || target.RowBytes != tw * 4) throw new ArgumentException("an RGBA bitmap without row padding", nameof(target));
        var dst = (uint*)target.GetPixels();
        fixed (uint* src = _px)
        {
            for (int ly = Math.Max(0, -y); ly < _h && ly + y < th; ly++)
            {
                int lo = Math.Max(_start[ly], -x), hi = Math.Min(_end[ly], tw - x);
                if (lo >= hi) continue;
                uint* d = dst + (long)(ly + y) * tw + x, s = src + ly * _w;
                int os = Math.Clamp(_opaqueStart[ly], lo, hi), oe = Math.Clamp(_opaqueEnd[ly], os, hi);
                Blend(d + lo, s + lo, os - lo);
                if (oe > os) Buffer.MemoryCopy(s + os, d + os, (oe - os) * 4L, (oe - os) * 4L);
                Blend(d + oe, s + oe, hi - oe);
            }
        }
    }

    private static readonly Vector128<byte> AlphaOfEach = Vector128.Create((byte)3, 3, 3, 3, 7, 7, 7, 7, 11, 11, 11, 11, 15, 15, 15, 15);

    /// <summary>Source over, premultiplied: d = s + d·(255 − sa)/255 rounded, four pixels at a time.</summary>
    private static void Blend(uint* d, uint* s, int n)
    {
        int i = 0;
        var half = Vector128.Create((ushort)128);
        for (; i + 4 <= n; i += 4)
        {
            var sv = Vector128.Load((byte*)(s + i));
            var (dl, dh) = Vector128.Widen(Vector128.Load((byte*)(d + i)));
            var (il, ih) = Vector128.Widen(~Vector128.Shuffle(sv, AlphaOfEach));
            var pl = dl * il + half;
            var ph = dh * ih + half;
            pl = (pl + (pl >> 8)) >> 8;
            ph = (ph + (ph >> 8)) >> 8;
            (sv + Vector128.Narrow(pl, ph)).Store((byte*)(d + i));
        }
        for (; i < n; i++)
        {
            uint sp = s[i], dp = d[i], keep = 255 - (sp >> 24), r = 0;
            for (int shift = 0; shift < 32; shift += 8)
            {
                uint p = ((dp >> shift) & 255) * keep + 128;
                r |= (((sp >> shift) & 255) + ((p + (p >> 8)) >> 8)) << shift;
            }
            d[i] = r;
        }
    }
}
