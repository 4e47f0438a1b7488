using System.Numerics;
using SDL;

namespace VeriMark.Platform.Rendering;

// The walk: the scene's tree, in hierarchy order, written down as draw commands. Masks clip,
// alpha groups and button states tint their subtree, each object draws its first graphic.
public sealed unsafe partial class SdlRenderer
{
    private void DrawTree(SceneObject o, Color tint)
    {
        if (!o.ActiveInHierarchy || o.IsDestroyed) return;
        Graphic? graphic = null;
        bool mask = false, hover = false;
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.IsDestroyed || !c.Enabled) continue;
            switch (c)
            {
                case Graphic g: graphic ??= g; break;
                case AlphaGroup a: tint = tint with { A = tint.A * a.Alpha }; break;
                case Button b:
                    if (!b.Interactable) tint *= b.DisabledTint;
                    else if (b.IsPressed) tint *= b.PressedTint;
                    else if (ReferenceEquals(b, _hovered)) hover = true;
                    break;
                case RectMask: mask = true; break;
            }
        }
        if (tint.A <= 0.001f) return;
        if (graphic != null) DrawGraphic(graphic, tint);
        if (hover) DrawHoverGlow(o, graphic, tint);
        if (o.ChildCount == 0) return;
        if (mask && !PushClip(o)) return;
        for (int i = 0; i < o.ChildCount; i++) DrawTree(o.GetChild(i), tint);
        if (mask) PopClip();
    }

    private bool PushClip(SceneObject o)
    {
        var wr = o.WorldRect;
        int x0 = (int)MathF.Floor(_offX + wr.X * _scale);
        int x1 = (int)MathF.Ceiling(_offX + wr.XMax * _scale);
        int y0 = (int)MathF.Floor(_offY + (_spaceH - wr.YMax) * _scale);
        int y1 = (int)MathF.Ceiling(_offY + (_spaceH - wr.Y) * _scale);
        var cur = _clipStack[_clipDepth];
        x0 = Math.Max(x0, cur.x); y0 = Math.Max(y0, cur.y);
        x1 = Math.Min(x1, cur.x + cur.w); y1 = Math.Min(y1, cur.y + cur.h);
        if (x1 <= x0 || y1 <= y0 || _clipDepth + 1 >= _clipStack.Length) return false;
        _clipStack[++_clipDepth] = new SDL_Rect { x = x0, y = y0, w = x1 - x0, h = y1 - y0 };
        return true;
    }

    // The clip of each command is written down with it (NewCmd).
    private void PopClip() => _clipDepth--;

    private void DrawGraphic(Graphic g, Color tint)
    {
        var color = g.Color * tint;
        if (color.A <= 0.001f) return;
        switch (g)
        {
            case Image img: DrawImage(img, color); break;
            case Text t: DrawText(t, color); break;
            case TextureView tv: DrawTextureView(tv, color); break;
        }
    }

    private void DrawImage(Image img, Color color)
    {
        var o = img.Object;
        var rect = o.LocalRect;
        if (rect.Width <= 0 || rect.Height <= 0) return;
        var m = o.WorldMatrix;
        var sprite = img.Sprite;
        if (sprite == null)
        {
            float radius = MathF.Min(img.CornerRadius, MathF.Min(rect.Width, rect.Height) / 2);
            if (radius * _scale * AxisScale(m) >= 0.5f)
                DrawRounded(rect, radius, m, color);
            else
                DrawQuad(null, rect, new RectF(0, 0, 1, 1), m, color);
            return;
        }

        if (img.PreserveAspect && img.Type == ImageType.Simple && sprite.Size.X > 0 && sprite.Size.Y > 0)
            rect = FitAspect(rect, sprite.Size.X / sprite.Size.Y);

        bool sliced = img.Type == ImageType.Sliced && sprite.Border != Vector4.Zero;
        SDL_Texture* tex;
        if (sprite.Pixels != null)
        {
            tex = PixelsTexture(sprite.Pixels);
        }
        else
        {
            // Vector art: a simple picture is rasterised at its on-screen size; a sliced one at
            // its natural size, so the borders stay crisp and the middle stretches.
            // Shrinking (pop-in animations) reuses the full-size picture; growing beyond it
            // rasterises anew in steps.
            tex = SvgTexture(img, sprite, SvgPixelSize(img, sprite, rect, m, sliced));
        }
        if (tex == null) return;
        if (sliced)
        {
            var b = sprite.Border * img.BorderScale;
            var uvb = new Vector4(sprite.Border.X / sprite.Size.X, sprite.Border.Y / sprite.Size.Y,
                                  sprite.Border.Z / sprite.Size.X, sprite.Border.W / sprite.Size.Y);
            DrawSliced(tex, rect, b, uvb, m, color);
        }
        else DrawQuad(tex, rect, new RectF(0, 0, 1, 1), m, color);
    }

    private Vector2 SvgPixelSize(Image img, Sprite sprite, RectF rect, in Matrix3x2 m, bool sliced) =>
        SvgPixelSize(img, sprite, rect, m, sliced, _scale);

    private static Vector2 SvgPixelSize(Image img, Sprite sprite, RectF rect, in Matrix3x2 m, bool sliced, float scale)
    {
        float s = scale * MathF.Max(1f, AxisScale(m));
        return sliced ? sprite.Size * (s * img.BorderScale) : rect.Size * s;
    }

    /// <summary>
    /// A rounded solid rect: four disk quarters for the corners and three plain strips between
    /// them when upright (plain fills are cheap), nine slices of the disk when turned.
    /// </summary>
    private void DrawRounded(RectF r, float radius, in Matrix3x2 m, Color color)
    {
        var disk = RoundCorner();
        if (_options.GeometryOnly || _options.DryRun || !IsUpright(m))
        {
            DrawSliced(disk, r, new Vector4(radius), new Vector4(0.5f), m, color);
            return;
        }
        float x0 = r.X, x1 = r.X + radius, x2 = r.XMax - radius, x3 = r.XMax;
        float y0 = r.Y, y1 = r.Y + radius, y2 = r.YMax - radius, y3 = r.YMax;
        Quad(disk, x0, y2, x1, y3, 0, 0, 0.5f, 0.5f, m, color);   // top-left
        Quad(disk, x2, y2, x3, y3, 0.5f, 0, 1, 0.5f, m, color);   // top-right
        Quad(disk, x0, y0, x1, y1, 0, 0.5f, 0.5f, 1, m, color);   // bottom-left
        Quad(disk, x2, y0, x3, y1, 0.5f, 0.5f, 1, 1, m, color);   // bottom-right
        if (x2 > x1) Quad(null, x1, y0, x2, y3, 0, 0, 1, 1, m, color);
        if (y2 > y1)
        {
            Quad(null, x0, y1, x1, y2, 0, 0, 1, 1, m, color);
            Quad(null, x2, y1, x3, y2, 0, 0, 1, 1, m, color);
        }
    }

    private static bool IsUpright(in Matrix3x2 m) => m.M12 == 0 && m.M21 == 0 && m.M11 > 0 && m.M22 > 0;

    private static RectF FitAspect(RectF r, float aspect)
    {
        if (r.Width / r.Height > aspect)
        {
            float w = r.Height * aspect;
            return new RectF(r.X + (r.Width - w) / 2, r.Y, w, r.Height);
        }
        float h = r.Width / aspect;
        return new RectF(r.X, r.Y + (r.Height - h) / 2, r.Width, h);
    }

    /// <summary>The larger axis scale of a world matrix (how many canvas units one local unit covers).</summary>
    private static float AxisScale(in Matrix3x2 m) =>
        MathF.Max(MathF.Sqrt(m.M11 * m.M11 + m.M12 * m.M12), MathF.Sqrt(m.M21 * m.M21 + m.M22 * m.M22));

    private void DrawTextureView(TextureView tv, Color color)
    {
        var src = tv.Texture;
        if (src == null || src.Width <= 0 || src.Height <= 0) return;
        var rect = tv.Object.LocalRect;
        if (rect.Width <= 0 || rect.Height <= 0) return;
        var tex = PixelsTexture(src);
        if (tex == null) return;
        NoteSource(src);
        var uv = tv.UvRect;
        // UvRect is y-up like the canvas; texture rows run top-down.
        float u0 = uv.X, u1 = uv.XMax, v0 = 1 - uv.YMax, v1 = 1 - uv.Y;
        if (tv.MirrorX) (u0, u1) = (u1, u0);
        _opaqueSource = src.Opaque;
        Quad(tex, rect.X, rect.Y, rect.XMax, rect.YMax, u0, v0, u1, v1, tv.Object.WorldMatrix, color);
        _opaqueSource = false;
    }
}
