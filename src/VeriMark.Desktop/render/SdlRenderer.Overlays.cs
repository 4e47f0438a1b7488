using System.Numerics;
using SDL;
using SkiaSharp;
using static SDL.SDL3;

namespace VeriMark.Platform.Rendering;

// What the UI layer draws over the app's own pictures: the hover glow and the focus ring.
// Neither writes a colour of the app; both are extra drawing on top.
public sealed unsafe partial class SdlRenderer
{
    /// <summary>How much of its own colour a hovered button adds to itself.</summary>
    private static readonly Color HoverGlow = new(0.16f, 0.16f, 0.16f, 1f);
    /// <summary>A faint light over hovered buttons that draw nothing themselves.</summary>
    private static readonly Color HoverVeil = new(1f, 1f, 1f, 0.07f);

    private const float RingGap = 10f, RingLine = 6f, RingHalo = 10f;

    private Button? _hovered;
    private bool _additive;
    private SDL_Texture* _ring;
    private int _ringRadiusPx;

    // Internal so tests can tell the overlays were drawn.
    internal int RingsDrawn;
    internal int HoverGlowsDrawn;

    /// <summary>The hovered button's own picture once more, added onto itself: it lights up in its own shape.</summary>
    private void DrawHoverGlow(SceneObject o, Graphic? graphic, Color tint)
    {
        HoverGlowsDrawn++;
        if (graphic is Image { Color.A: > 0.05f } img)
        {
            _additive = true;
            DrawImage(img, img.Color * tint * HoverGlow);
            _additive = false;
            return;
        }
        var rect = o.LocalRect;
        if (rect.Width <= 0 || rect.Height <= 0) return;
        float radius = MathF.Min(28f, MathF.Min(rect.Width, rect.Height) / 2);
        DrawRounded(rect, radius, o.WorldMatrix, HoverVeil * tint);
    }

    private void DrawFocusRing(FocusNavigator focus)
    {
        if (focus == null || !focus.RingVisible) return;
        var b = focus.Current;
        var o = b?.Object;
        if (o == null || !o.ActiveInHierarchy) return;
        var r = o.WorldRect;
        if (r.Width <= 0 || r.Height <= 0) return;
        float pad = RingGap + RingLine + RingHalo;
        var ring = focus.RingBounds(r, pad);

        // Round controls get a round ring; others follow their corners.
        var img = o.GetComponent<Image>();
        float inner;
        if (img is { Sprite: not null } && MathF.Abs(r.Width - r.Height) < 0.1f * MathF.Max(r.Width, r.Height)) inner = MathF.Min(r.Width, r.Height) / 2;
        else inner = MathF.Max(img?.CornerRadius ?? 0, 18f);
        float radius = MathF.Min(inner + pad, MathF.Min(ring.Width, ring.Height) / 2);
        int radiusPx = Math.Max(4, (int)MathF.Round(radius * _scale));
        var tex = RingTexture(radiusPx);
        if (tex == null) return;
        float border = radiusPx / _scale;
        float uv = radiusPx / (float)(2 * radiusPx + 2);
        DrawSliced(tex, ring, new Vector4(border), new Vector4(uv), Matrix3x2.Identity, focus.RingColor);
        RingsDrawn++;
    }

    /// <summary>A white ring with a soft halo, as nine slices around a stretchable middle; made again only when the radius changes.</summary>
    private SDL_Texture* RingTexture(int radiusPx)
    {
        if (_ring != null && radiusPx == _ringRadiusPx) return _ring;
        ReleaseRing();
        int size = 2 * radiusPx + 2;
        float line = MathF.Max(2f, RingLine * _scale), halo = MathF.Max(2f, RingHalo * _scale);
        using var bmp = new SKBitmap(new SKImageInfo(size, size, SKColorType.Rgba8888, SKAlphaType.Premul));
        using (var canvas = new SKCanvas(bmp))
        {
            canvas.Clear(SKColors.Transparent);
            using var haloPaint = new SKPaint { Color = new SKColor(255, 255, 255, 70), IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = halo };
            float h = halo / 2;
            canvas.DrawRoundRect(new SKRect(h, h, size - h, size - h), radiusPx - h, radiusPx - h, haloPaint);
            using var linePaint = new SKPaint { Color = SKColors.White, IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = line };
            float l = halo + line / 2;
            float rr = MathF.Max(1, radiusPx - l);
            canvas.DrawRoundRect(new SKRect(l, l, size - l, size - l), rr, rr, linePaint);
        }
        _ring = Upload(bmp, null);
        _ringRadiusPx = radiusPx;
        return _ring;
    }

    private void ReleaseRing()
    {
        if (_ring != null) SDL_DestroyTexture(_ring);
        _ring = null;
    }
}
