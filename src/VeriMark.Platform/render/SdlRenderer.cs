using System.Numerics;
using SDL;
using static SDL.SDL3;

namespace VeriMark.Platform.Rendering;

/// <summary>
/// Draws the scene with an SDL renderer into a canvas-shaped target texture, in hierarchy
/// order. Every quad goes through SDL_RenderGeometry so rotation, scale and tint share one
/// path. Textures (sprites, text, camera pictures) are cached and refreshed only on change.
/// </summary>
public sealed unsafe partial class SdlRenderer : IRenderer, IDisposable
{
    private readonly SDL_Renderer* _r;
    private Microsoft.Extensions.Logging.ILogger _log;
    private SDL_Texture* _target;
    private int _targetW, _targetH;
    private float _scale = 1f;
    private Vector2 _canvas = new(1080, 1920);

    private int _lastVisualVersion = -1;
    private bool _forceRedraw = true;

    // Quad scratch space: one quad per draw call.
    private readonly SDL_Vertex[] _verts = new SDL_Vertex[4];
    private readonly int[] _indices = new int[6];

    // Clip rects pushed by masks, in target pixels.
    private readonly SDL_Rect[] _clipStack = new SDL_Rect[64];
    private int _clipDepth;

    // External pixel sources drawn in the last frame and the version each had; a change in
    // any of them forces a redraw even when the scene itself did not change.
    private readonly List<TextureSource> _drawnSources = new();
    private readonly List<int> _drawnVersions = new();

    private readonly List<CacheEntry> _entries = new();
    private readonly Dictionary<TextureSource, PixelsEntry> _pixels = new(ReferenceEqualityComparer.Instance);
    private int _frame;

    internal SdlRenderer(SDL_Renderer* renderer)
    {
        _r = renderer;
        _indices[0] = 0; _indices[1] = 1; _indices[2] = 2;
        _indices[3] = 0; _indices[4] = 2; _indices[5] = 3;
        string name = SDL_GetRendererName(renderer);
        _options = RenderOptions.For(name);
        _cutCopiesDiffer = name == "software";
    }

    private readonly bool _cutCopiesDiffer;

    private RenderOptions _options;

    /// <summary>How the next frames are drawn.</summary>
    public RenderOptions Options { get => _options; set => _options = value; }

    internal SDL_Renderer* Handle => _r;
    internal SDL_Texture* Target => _target;
    public int TargetWidth => _targetW;
    public int TargetHeight => _targetH;
    /// <summary>Target pixels per canvas unit.</summary>
    public float PixelScale => _scale;

    /// <summary>Colour of the canvas before anything is drawn.</summary>
    public Color ClearColor { get; set; } = Color.Black;

    /// <summary>The last drawn frame went into the window, not the target (which is out of date).</summary>
    internal bool DrewToWindow { get; private set; }

    private bool _targetStale;

    // Counters the tests read to check that caches hold.
    internal int TextRasterizations;
    internal int SvgRasterizations;
    internal int PixelUploads;
    internal int MissingGlyphs;
    internal int FramesDrawn;

    /// <summary>Sizes the target to the canvas drawn at <paramref name="pixelWidth"/> × <paramref name="pixelHeight"/>.</summary>
    public void SetOutputSize(int pixelWidth, int pixelHeight, Vector2 canvas)
    {
        pixelWidth = Math.Max(1, pixelWidth); pixelHeight = Math.Max(1, pixelHeight);
        if (_target != null && pixelWidth == _targetW && pixelHeight == _targetH && canvas == _canvas) return;
        if (_target != null) SDL_DestroyTexture(_target);
        ReleaseUnderlay();
        _target = SDL_CreateTexture(_r, SDL_PixelFormat.SDL_PIXELFORMAT_ARGB8888, SDL_TextureAccess.SDL_TEXTUREACCESS_TARGET, pixelWidth, pixelHeight);
        if (_target == null) throw new InvalidOperationException("Render target could not be made: " + SDL_GetError());
        SDL_SetTextureBlendMode(_target, SDL_BlendMode.SDL_BLENDMODE_NONE);
        SDL_SetTextureScaleMode(_target, SDL_ScaleMode.SDL_SCALEMODE_LINEAR);
        _targetW = pixelWidth; _targetH = pixelHeight;
        _canvas = canvas;
        _scale = pixelWidth / canvas.X;
        _forceRedraw = true;
        _lastCmdsValid = false;
        _rasterizeAhead = true;
    }

    /// <summary>Draws the next frame even if nothing seems to have changed.</summary>
    public void Invalidate()
    {
        _forceRedraw = true;
        _lastCmdsValid = false;
    }

    public void Render(Scene scene)
    {
        _log ??= scene.Services?.LoggerFactory?.CreateLogger("Renderer");
        if (_target == null) SetOutputSize((int)scene.CanvasSize.X, (int)scene.CanvasSize.Y, scene.CanvasSize);
        if (!_forceRedraw && scene.VisualVersion == _lastVisualVersion && !SourcesChanged()) return;
        _forceRedraw = false;
        _lastVisualVersion = scene.VisualVersion;
        _frame++;
        FramesDrawn++;
        _drawnSources.Clear();
        _drawnVersions.Clear();

        // Walking the scene writes the frame down as commands (rasterising what it needs);
        // they are sent to SDL afterwards, in full or for the changed region only.
        _cmdCount = 0;
        _clipDepth = 0;
        _clipStack[0] = new SDL_Rect { x = 0, y = 0, w = _targetW, h = _targetH };

        _hovered = scene.Input.Hovered;
        var roots = scene.Roots;
        if (_rasterizeAhead)
        {
            _rasterizeAhead = false;
            if (_options.RasterizeAhead) RasterizeArtAhead(roots);
        }
        for (int i = 0; i < roots.Count; i++) DrawTree(roots[i], Color.White);
        DrawFocusRing(scene.Focus);
        FinishTexts();
        DropArtAhead();

        if (!_options.DryRun)
        {
            // Straight into the window: the target is left behind, so drawing into it again
            // later starts from a full redraw.
            DrewToWindow = _options.ToWindow;
            if (_options.ToWindow) _targetStale = true;
            else if (_targetStale) { _targetStale = false; _lastCmdsValid = false; }
            SDL_SetRenderTarget(_r, _options.ToWindow ? null : _target);
            Execute();
            SDL_SetRenderTarget(_r, null);
            if (_options.VerifyRedraw) VerifyRedraw(scene.Time.FrameCount);
        }
        if (_frame % 300 == 0) { SweepUnused(); ForgetFreedTextures(); }
    }

    private bool SourcesChanged()
    {
        for (int i = 0; i < _drawnSources.Count; i++)
            if (_drawnSources[i].Version != _drawnVersions[i]) return true;
        return false;
    }

    private void NoteSource(TextureSource s)
    {
        for (int i = 0; i < _drawnSources.Count; i++) if (ReferenceEquals(_drawnSources[i], s)) return;
        _drawnSources.Add(s);
        _drawnVersions.Add(s.Version);
    }

    // ---- traversal ----

    private void DrawTree(SceneObject o, Color tint)
    {
        if (!o.ActiveInHierarchy || o.IsDestroyed) return;
        Graphic graphic = null;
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
        int x0 = (int)MathF.Floor(wr.X * _scale);
        int x1 = (int)MathF.Ceiling(wr.XMax * _scale);
        int y0 = (int)MathF.Floor((_canvas.Y - wr.YMax) * _scale);
        int y1 = (int)MathF.Ceiling((_canvas.Y - wr.Y) * _scale);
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

    // ---- quads ----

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
            Submit(tex);
            return;
        }
        float left = (x0 * m.M11 + m.M31) * _scale, right = (x1 * m.M11 + m.M31) * _scale;
        float top = (_canvas.Y - (y1 * m.M22 + m.M32)) * _scale, bottom = (_canvas.Y - (y0 * m.M22 + m.M32)) * _scale;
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
        v.position.x = wx * _scale;
        v.position.y = (_canvas.Y - wy) * _scale;
        v.color = c;
        v.tex_coord.x = u;
        v.tex_coord.y = tv;
    }

    private void Submit(SDL_Texture* tex) => RecordGeometry(tex);

    internal static byte ToByte(float f) => (byte)Math.Clamp((int)MathF.Round(f * 255f), 0, 255);

    public void Dispose()
    {
        foreach (var e in _entries) e.Release();
        _entries.Clear();
        foreach (var p in _pixels.Values) p.Release();
        _pixels.Clear();
        if (_roundCorner != null) { SDL_DestroyTexture(_roundCorner); _roundCorner = null; }
        ReleaseRing();
        if (_target != null) { SDL_DestroyTexture(_target); _target = null; }
        ReleaseUnderlay();
        ReleaseCheck();
        DropArtAhead();
        _adopted?.Drop();
        _adopted = null;
        DisposeRasterizers();
    }
}
