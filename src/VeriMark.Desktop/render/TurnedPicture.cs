using System.Runtime.CompilerServices;
using SDL;
using static SDL.SDL3;

namespace VeriMark.Platform.Rendering;

/// <summary>
/// Turns a picture by hand for SDL's software renderer, for only the pixels a frame draws
/// again: SDL's own turn (and its triangle fill) works over the whole turned picture every
/// time, and a held pad's ring is turned every frame at the window's scale. Each pixel is
/// sampled nearest (as the software renderer samples triangles) from where its centre falls
/// in the quad, computed from the pixel's own place, so a region drawn again gets exactly the
/// pixels a full redraw gets; the result is blended in with SDL's plain copy.
/// </summary>
internal sealed unsafe class TurnedPicture
{
    private readonly SDL_Renderer* _r;
    private SDL_Texture* _scratch;
    private int _scratchW, _scratchH;

    public TurnedPicture(SDL_Renderer* renderer) => _r = renderer;

    /// <summary>Quads turned by hand so far (tests read it).</summary>
    internal int Drawn;

    /// <summary>
    /// Draws the quad <paramref name="v"/> (four corners: top-left, top-right, bottom-right,
    /// bottom-left, with texture coordinates) of <paramref name="pixels"/> times
    /// <paramref name="tint"/> within <paramref name="area"/> (target pixels), blended. False when the quad is not a
    /// parallelogram mapped affinely, or nothing could be drawn.
    /// </summary>
    public bool Draw(SDL_Surface* pixels, ReadOnlySpan<SDL_Vertex> v, SDL_Rect area, SDL_BlendMode blend, SDL_FColor tint)
    {
        if (area.w <= 0 || area.h <= 0) return true;
        // Target point p = v0 + s·a + t·b, the quad for s and t in [0, 1).
        float ax = v[1].position.x - v[0].position.x, ay = v[1].position.y - v[0].position.y;
        float bx = v[3].position.x - v[0].position.x, by = v[3].position.y - v[0].position.y;
        if (MathF.Abs(v[2].position.x - (v[1].position.x + bx)) > 0.01f || MathF.Abs(v[2].position.y - (v[1].position.y + by)) > 0.01f) return false;
        float det = ax * by - ay * bx;
        if (MathF.Abs(det) < 1f) return false;
        int tw = pixels->w, th = pixels->h;
        // Texel = texel at v0 + s·(texels along a) + t·(texels along b).
        float u0 = v[0].tex_coord.x * tw, t0 = v[0].tex_coord.y * th;
        float dus = (v[1].tex_coord.x - v[0].tex_coord.x) * tw, dvs = (v[1].tex_coord.y - v[0].tex_coord.y) * th;
        float dut = (v[3].tex_coord.x - v[0].tex_coord.x) * tw, dvt = (v[3].tex_coord.y - v[0].tex_coord.y) * th;
        if (MathF.Abs(v[2].tex_coord.x * tw - (u0 + dus + dut)) > 0.01f || MathF.Abs(v[2].tex_coord.y * th - (t0 + dvs + dvt)) > 0.01f) return false;
        if (!Scratch(area.w, area.h)) return false;

        // The texel under pixel (x, y)'s centre is affine in x and y: in fixed point each
        // coordinate is k0 + x·kx + y·ky exactly, so stepping along a row gives every pixel the
        // value it has however much of the row is drawn.
        double sx = by / det, sy = -bx / det, tx = -ay / det, ty = ax / det;
        double cx = 0.5 - v[0].position.x, cy = 0.5 - v[0].position.y;
        // Which pixels the quad covers: its four edges as exact integer functions over corners
        // snapped to 1/256 pixel, a pixel on an edge going to one side only, so quads that share
        // an edge (a sliced picture's pieces) leave no gap and cover no pixel twice.
        Span<Affine> edges = stackalloc Affine[4];
        Span<int> order = det > 0 ? [0, 1, 2, 3] : [0, 3, 2, 1];
        for (int i = 0; i < 4; i++)
            edges[i] = Edge(v[order[i]].position, v[order[(i + 1) % 4]].position);
        var tu = Affine.Of(u0 + (cx * sx + cy * sy) * dus + (cx * tx + cy * ty) * dut, sx * dus + tx * dut, sy * dus + ty * dut);
        var tv = Affine.Of(t0 + (cx * sx + cy * sy) * dvs + (cx * tx + cy * ty) * dvt, sx * dvs + tx * dvt, sy * dvs + ty * dvt);
        var rect = new SDL_Rect { x = 0, y = 0, w = area.w, h = area.h };
        IntPtr dstPixels;
        int dstPitch;
        if (!SDL_LockTexture(_scratch, &rect, &dstPixels, &dstPitch)) return false;
        uint* src = (uint*)pixels->pixels;
        // The tint multiplied into each texel taken (colour and alpha), in 1/256 steps.
        uint mr = Step(tint.r), mg = Step(tint.g), mb = Step(tint.b), ma = Step(tint.a);
        bool tinted = mr != 256 || mg != 256 || mb != 256 || ma != 256;
        int srcStride = pixels->pitch / 4, maxU = tw - 1, maxV = th - 1;
        for (int row = 0; row < area.h; row++)
        {
            uint* d = (uint*)((byte*)dstPixels + (long)row * dstPitch);
            int y = area.y + row;
            // The run of the row inside all four edges, found exactly from each edge's value at
            // the row's first pixel and its step: the pixels the per-pixel test would take.
            int first = 0, end = area.w;
            for (int i = 0; i < 4 && first < end; i++)
            {
                long e = edges[i].At(area.x, y), step = edges[i].X;
                if (step == 0) { if (e <= 0) end = 0; continue; }
                // Columns k with e + k·step > 0.
                if (step > 0) first = (int)Math.Max(first, Math.Min(area.w, FloorDiv(-e, step) + 1));
                else end = (int)Math.Min(end, Math.Max(0, CeilDiv(e, -step)));
            }
            if (first >= end) { new Span<uint>(d, area.w).Clear(); continue; }
            new Span<uint>(d, first).Clear();
            new Span<uint>(d + end, area.w - end).Clear();
            long uu = tu.At(area.x + first, y), vv = tv.At(area.x + first, y);
            for (int col = first; col < end; col++)
            {
                int u = (int)(uu >> Affine.Bits), w = (int)(vv >> Affine.Bits);
                u = u < 0 ? 0 : u > maxU ? maxU : u;
                w = w < 0 ? 0 : w > maxV ? maxV : w;
                uint p = src[w * srcStride + u];
                if (tinted)
                    p = ((p >> 24) * ma >> 8) << 24 | (((p >> 16) & 0xFF) * mr >> 8) << 16
                        | (((p >> 8) & 0xFF) * mg >> 8) << 8 | ((p & 0xFF) * mb >> 8);
                d[col] = p;
                uu += tu.X; vv += tv.X;
            }
        }
        SDL_UnlockTexture(_scratch);
        SDL_SetTextureBlendMode(_scratch, blend);
        var from = new SDL_FRect { x = 0, y = 0, w = area.w, h = area.h };
        var to = new SDL_FRect { x = area.x, y = area.y, w = area.w, h = area.h };
        SDL_RenderTexture(_r, _scratch, &from, &to);
        Drawn++;
        return true;
    }

    // One division each (the remainder from it), inlined: every drawn row of every quad takes four.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static long FloorDiv(long a, long b) { long q = a / b; return (a - q * b != 0 && (a < 0) != (b < 0)) ? q - 1 : q; }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static long CeilDiv(long a, long b) { long q = a / b; return (a - q * b != 0 && (a < 0) == (b < 0)) ? q + 1 : q; }

    private static uint Step(float f) => (uint)Math.Clamp((int)MathF.Round(f * 256), 0, 256);

    /// <summary>k0 + x·kx + y·ky, exact in integers (texels in fixed point, 16 fraction bits).</summary>
    private readonly record struct Affine(long K, long X, long Y)
    {
        public const int Bits = 16;
        public const long One = 1L << Bits;

        public static Affine Of(double k, double kx, double ky) =>
            new((long)Math.Round(k * One), (long)Math.Round(kx * One), (long)Math.Round(ky * One));

        public long At(int x, int y) => K + x * X + y * Y;
    }

    /// <summary>
    /// Edge p→q as a function of pixel (x, y)'s centre, positive on its inner side (the quad's
    /// corners going clockwise on screen); zero on the edge counts as inside only for an edge
    /// going up or left, so that of two quads sharing it exactly one takes the pixel.
    /// </summary>
    private static Affine Edge(SDL_FPoint p, SDL_FPoint q)
    {
        long px = (long)MathF.Round(p.x * 256), py = (long)MathF.Round(p.y * 256);
        long qx = (long)MathF.Round(q.x * 256), qy = (long)MathF.Round(q.y * 256);
        long dx = qx - px, dy = qy - py;
        long onEdge = dy < 0 || (dy == 0 && dx < 0) ? 1 : 0;
        return new Affine(dx * (128 - py) - dy * (128 - px) + onEdge, -256 * dy, 256 * dx);
    }

    private bool Scratch(int w, int h)
    {
        if (_scratch != null && w <= _scratchW && h <= _scratchH) return true;
        if (_scratch != null) SDL_DestroyTexture(_scratch);
        _scratchW = Math.Max(w, _scratchW); _scratchH = Math.Max(h, _scratchH);
        _scratch = SDL_CreateTexture(_r, SDL_PixelFormat.SDL_PIXELFORMAT_ARGB8888, SDL_TextureAccess.SDL_TEXTUREACCESS_STREAMING, _scratchW, _scratchH);
        if (_scratch == null) { _scratchW = _scratchH = 0; return false; }
        SDL_SetTextureScaleMode(_scratch, SDL_ScaleMode.SDL_SCALEMODE_NEAREST);
        return true;
    }

    public void Release()
    {
        if (_scratch != null) SDL_DestroyTexture(_scratch);
        _scratch = null;
        _scratchW = _scratchH = 0;
    }
}
