using System.Numerics;
using SDL;
using SkiaSharp;
using Svg.Skia;
using static SDL.SDL3;

namespace VeriMark.Platform.Rendering;

// The texture caches: one texture per text element and per vector image (rasterised again only
// when what it shows or its pixel size changes), one per pixel source (uploaded again only when
// its version moves on); textures not drawn for a while are freed.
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
        public Sprite? Sprite;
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

    /// <summary>Textures held by the caches (texts, vector art, pixel sources): for soak runs watching growth.</summary>
    public int CachedTextures => _entries.Count + _pixels.Count;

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
        MakeTarget(w, h, _canvas, _scale);
    }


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


    /// <summary>
    /// Copies a premultiplied Skia bitmap into a texture as straight alpha (the blending the
    /// tint expects). Reuses <paramref name="reuse"/> when given (same size).
    /// </summary>
    private SDL_Texture* Upload(SKBitmap bmp, SDL_Texture* reuse, bool measureReach = false)
    {
        int w = bmp.Width, h = bmp.Height;
        // Native and freed after the upload, not pooled: a pool keeps the largest picture's buffer for good.
        var buf = (byte*)System.Runtime.InteropServices.NativeMemory.Alloc((nuint)w * (nuint)h * 4);
        try
        {
            ToTexturePixels(bmp, buf);
            return UploadBgra(buf, w, h, reuse, measureReach);
        }
        finally { System.Runtime.InteropServices.NativeMemory.Free(buf); }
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
}
