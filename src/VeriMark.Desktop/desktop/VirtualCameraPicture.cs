using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using SkiaSharp;

namespace VeriMark.Platform.Desktop;

/// <summary>
/// The drawing itself; every Skia object is made once, so a frame allocates nothing. Painting
/// is kept cheap (about a millisecond): the parts that only move (the glow, the head, the light
/// band) are painted once into layers laid over at whole pixels, and the turning gradient is
/// read from a ramp Skia painted once. Only the eyes and strokes are drawn by Skia each picture.
/// </summary>
internal sealed unsafe class TestPicture : IDisposable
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

    /// <summary>Paints the picture of time <paramref name="t"/> and copies it into <paramref name="target"/>.</summary>
    public void Draw(float t, byte[] target)
    {
        Paint(t);
        CopyTo(target);
    }

    /// <summary>The last painted picture into <paramref name="target"/> (RGBA, premultiplied).</summary>
    public void CopyTo(byte[] target) => Marshal.Copy(_bitmap.GetPixels(), target, 0, Math.Min(target.Length, _w * _h * 4));

    /// <summary>Paints the picture of time <paramref name="t"/> into the painter's own bitmap.</summary>
    public void Paint(float t)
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

    public void Dispose()
    {
        _canvas.Dispose();
        _bitmap.Dispose();
        _fill.Dispose();
        _stroke.Dispose();
        _iris.Dispose();
        _eye.Dispose();
        _brow.Dispose();
        _smile.Dispose();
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
