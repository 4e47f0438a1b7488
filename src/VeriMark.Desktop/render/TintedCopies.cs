using SDL;
using static SDL.SDL3;

namespace VeriMark.Platform.Rendering;

/// <summary>
/// The pixels of textures with a colour already multiplied in, for turning pictures by hand on
/// SDL's software renderer (see <see cref="TurnedPicture"/>): its blend of a colour-modulated
/// picture runs through a generic per-pixel routine several times slower than the plain blend
/// it has vector code for. A turned picture of one tint each frame (the scan ring) is tinted and
/// read once, and turned and blended plainly every frame.
/// </summary>
internal sealed unsafe class TintedCopies
{
    private struct Entry
    {
        public SDL_PropertiesID Source;
        public int Version;
        public SDL_FColor Color;
        public SDL_Surface* Pixels;
        public int LastUsed;
    }

    // Copies not used for this many frames are freed.
    private const int KeepFrames = 120;
    private const int MaxEntries = 16;

    private readonly SDL_Renderer* _r;
    private readonly List<Entry> _entries = new();
    private int _frame;

    public TintedCopies(SDL_Renderer* renderer) => _r = renderer;

    /// <summary>Copies made (or tried: the render target was changed) so far; tests read it.</summary>
    internal int Made;

    /// <summary>
    /// The pixels (ARGB8888) of <paramref name="source"/> (its upload <paramref name="version"/>)
    /// with <paramref name="color"/> multiplied in (alpha too), or null when no copy could be made. Changes the render target and its clip: the caller sets both again.
    /// </summary>
    public SDL_Surface* Get(SDL_Texture* source, int version, in SDL_FColor color)
    {
        // A texture's properties are made with it and never reused: a freed texture's address
        // taken by a new one does not find the old copy.
        var id = SDL_GetTextureProperties(source);
        if (id == 0) return null;
        for (int i = 0; i < _entries.Count; i++)
        {
            var e = _entries[i];
            if (e.Source != id || e.Version != version || e.Color.r != color.r || e.Color.g != color.g || e.Color.b != color.b || e.Color.a != color.a) continue;
            e.LastUsed = _frame;
            _entries[i] = e;
            return e.Pixels;
        }
        // Older pixels of the same texture are drawn no more.
        for (int i = _entries.Count - 1; i >= 0; i--)
            if (_entries[i].Source == id && _entries[i].Version != version) { SDL_DestroySurface(_entries[i].Pixels); _entries.RemoveAt(i); }
        if (_entries.Count >= MaxEntries) DropOldest();
        Made++;
        var made = Make(source, color);
        if (made == null) return null;
        _entries.Add(new Entry { Source = id, Version = version, Color = color, Pixels = made, LastUsed = _frame });
        return made;
    }

    private SDL_Surface* Make(SDL_Texture* source, in SDL_FColor color)
    {
        float w, h;
        if (!SDL_GetTextureSize(source, &w, &h)) return null;
        var t = SDL_CreateTexture(_r, SDL_PixelFormat.SDL_PIXELFORMAT_ARGB8888, SDL_TextureAccess.SDL_TEXTUREACCESS_TARGET, (int)w, (int)h);
        if (t == null) return null;
        SDL_BlendMode blend;
        SDL_GetTextureBlendMode(source, &blend);
        SDL_SetRenderTarget(_r, t);
        SDL_SetRenderClipRect(_r, null);
        // Copied, not blended: the tinted colour and alpha land as they are.
        SDL_SetTextureBlendMode(source, SDL_BlendMode.SDL_BLENDMODE_NONE);
        SDL_SetTextureColorModFloat(source, color.r, color.g, color.b);
        SDL_SetTextureAlphaModFloat(source, color.a);
        SDL_RenderTexture(_r, source, null, null);
        SDL_SetTextureColorModFloat(source, 1, 1, 1);
        SDL_SetTextureAlphaModFloat(source, 1);
        SDL_SetTextureBlendMode(source, blend);
        var read = SDL_RenderReadPixels(_r, null);
        SDL_DestroyTexture(t);
        if (read == null || read->format == SDL_PixelFormat.SDL_PIXELFORMAT_ARGB8888) return read;
        var argb = SDL_ConvertSurface(read, SDL_PixelFormat.SDL_PIXELFORMAT_ARGB8888);
        SDL_DestroySurface(read);
        return argb;
    }

    /// <summary>After each frame: copies unused for a while are freed.</summary>
    public void EndFrame()
    {
        _frame++;
        for (int i = _entries.Count - 1; i >= 0; i--)
        {
            if (_frame - _entries[i].LastUsed <= KeepFrames) continue;
            SDL_DestroySurface(_entries[i].Pixels);
            _entries.RemoveAt(i);
        }
    }

    private void DropOldest()
    {
        int oldest = 0;
        for (int i = 1; i < _entries.Count; i++) if (_entries[i].LastUsed < _entries[oldest].LastUsed) oldest = i;
        SDL_DestroySurface(_entries[oldest].Pixels);
        _entries.RemoveAt(oldest);
    }

    public void Clear()
    {
        foreach (var e in _entries) SDL_DestroySurface(e.Pixels);
        _entries.Clear();
    }
}
