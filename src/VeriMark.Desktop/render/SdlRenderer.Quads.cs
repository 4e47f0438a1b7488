using System.Numerics;
using SDL;
using static SDL.SDL3;

namespace VeriMark.Platform.Rendering;

// Quads: a local rect with texture coordinates turned into target pixels, and written down as
// the command that draws it (a fill, a copy, or geometry when turned).
public sealed unsafe partial class SdlRenderer
{
    private void DrawQuad(SDL_Texture* tex, RectF r, RectF uv, in Matrix3x2 m, Color color) =>
        Quad(tex, r.X, r.Y, r.XMax, r.YMax, uv.X, uv.Y, uv.XMax, uv.YMax, m, color);

    /// <summary>
    /// Draws the local rect (y up) with texture coordinates (v down). Quads that stay upright
    /// go through SDL's rect calls, which the software renderer blits many times faster than
    /// it fills triangles; turned ones through SDL_RenderGeometry.
    /// </summary>
    private void Quad(SDL_Texture* tex, float x0, float y0, float x1, float y1, float u0, float v0, float u1, float v1,
        in Matrix3x2 m, Color color)
    {
        if (_options.DryRun) return;
        if (_options.GeometryOnly || !IsUpright(m))
        {
            DrawQuadUv(tex, x0, y0, x1, y1, u0, v0, u1, v1, m, color, 0);
            RecordGeometry(tex);
            return;
        }
        float left = _offX + (x0 * m.M11 + m.M31) * _scale, right = _offX + (x1 * m.M11 + m.M31) * _scale;
        float top = _offY + (_spaceH - (y1 * m.M22 + m.M32)) * _scale, bottom = _offY + (_spaceH - (y0 * m.M22 + m.M32)) * _scale;
        // Whole-pixel edges: neighbouring quads (slices, strips) meet without gaps or overlaps.
        left = MathF.Round(left); right = MathF.Round(right); top = MathF.Round(top); bottom = MathF.Round(bottom);
        var dst = new SDL_FRect { x = left, y = top, w = right - left, h = bottom - top };
        if (dst.w <= 0 || dst.h <= 0) return;
        if (tex == null)
        {
            // Opaque fills need no blending: the software renderer then fills memory directly.
            RecordFill(dst, _additive ? SDL_BlendMode.SDL_BLENDMODE_ADD
                : color.A >= 1f ? SDL_BlendMode.SDL_BLENDMODE_NONE : SDL_BlendMode.SDL_BLENDMODE_BLEND, color);
            return;
        }
        float tw, th;
        SDL_GetTextureSize(tex, &tw, &th);
        var flip = SDL_FlipMode.SDL_FLIP_NONE;
        if (u0 > u1) { (u0, u1) = (u1, u0); flip |= SDL_FlipMode.SDL_FLIP_HORIZONTAL; }
        if (v0 > v1) { (v0, v1) = (v1, v0); flip |= SDL_FlipMode.SDL_FLIP_VERTICAL; }
        var src = new SDL_FRect { x = u0 * tw, y = v0 * th, w = (u1 - u0) * tw, h = (v1 - v0) * th };
        // A stretched middle of zero texels (rounded-corner disks) samples the centre texel.
        if (src.w < 1) { src.x = Math.Clamp(src.x - 0.5f, 0, tw - 1); src.w = 1; }
        if (src.h < 1) { src.y = Math.Clamp(src.y - 0.5f, 0, th - 1); src.h = 1; }
        // Drawn at its own size (text): the software renderer then copies instead of scaling.
        if (MathF.Abs(dst.w - src.w) <= 1f && MathF.Abs(dst.h - src.h) <= 1f && flip == SDL_FlipMode.SDL_FLIP_NONE
            && src.w == MathF.Floor(src.w) && src.h == MathF.Floor(src.h))
        {
            dst.w = src.w; dst.h = src.h;
        }
        RecordTexture(tex, src, dst, flip, color);
    }

    /// <summary>
    /// Nine quads: corners keep their size (<paramref name="border"/>, canvas units: left,
    /// bottom, right, top), edges and middle stretch. <paramref name="uvBorder"/> is the same
    /// border as a fraction of the texture.
    /// </summary>
    private void DrawSliced(SDL_Texture* tex, RectF r, Vector4 border, Vector4 uvBorder, in Matrix3x2 m, Color color)
    {
        float l = border.X, b = border.Y, rt = border.Z, t = border.W;
        if (l + rt > r.Width && l + rt > 0) { float k = r.Width / (l + rt); l *= k; rt *= k; }
        if (b + t > r.Height && b + t > 0) { float k = r.Height / (b + t); b *= k; t *= k; }
        Span<float> xs = stackalloc float[4] { r.X, r.X + l, r.XMax - rt, r.XMax };
        Span<float> ys = stackalloc float[4] { r.YMax, r.YMax - t, r.Y + b, r.Y }; // top-down
        Span<float> us = stackalloc float[4] { 0, uvBorder.X, 1 - uvBorder.Z, 1 };
        Span<float> vs = stackalloc float[4] { 0, uvBorder.W, 1 - uvBorder.Y, 1 };
        for (int row = 0; row < 3; row++)
        {
            if (ys[row] - ys[row + 1] <= 0) continue;
            for (int col = 0; col < 3; col++)
            {
                if (xs[col + 1] - xs[col] <= 0) continue;
                Quad(tex, xs[col], ys[row + 1], xs[col + 1], ys[row], us[col], vs[row], us[col + 1], vs[row + 1], m, color);
            }
        }
    }

    /// <summary>Writes quad <paramref name="q"/>: local rect (y up) and texture coordinates (v down).</summary>
    private void DrawQuadUv(SDL_Texture* tex, float x0, float y0, float x1, float y1, float u0, float v0, float u1, float v1,
        in Matrix3x2 m, Color color, int q)
    {
        var fc = new SDL_FColor { r = color.R, g = color.G, b = color.B, a = color.A };
        int i = q * 4;
        SetVertex(ref _verts[i], x0, y1, u0, v0, m, fc);     // top-left
        SetVertex(ref _verts[i + 1], x1, y1, u1, v0, m, fc); // top-right
        SetVertex(ref _verts[i + 2], x1, y0, u1, v1, m, fc); // bottom-right
        SetVertex(ref _verts[i + 3], x0, y0, u0, v1, m, fc); // bottom-left
    }

    private void SetVertex(ref SDL_Vertex v, float x, float y, float u, float tv, in Matrix3x2 m, SDL_FColor c)
    {
        float wx = x * m.M11 + y * m.M21 + m.M31;
        float wy = x * m.M12 + y * m.M22 + m.M32;
        v.position.x = _offX + wx * _scale;
        v.position.y = _offY + (_spaceH - wy) * _scale;
        v.color = c;
        v.tex_coord.x = u;
        v.tex_coord.y = tv;
    }
}
