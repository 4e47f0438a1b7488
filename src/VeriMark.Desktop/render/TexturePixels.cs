using SDL;
using static SDL.SDL3;

namespace VeriMark.Platform.Rendering;

/// <summary>
/// The pixels of textures, read back once, for turning pictures by hand on SDL's software
/// renderer (see <see cref="TurnedPicture"/>): a texture keeps its pixels where only the
/// renderer reaches them. A held pad turns the same few pictures every frame.
/// </summary>
internal sealed unsafe class TexturePixels
{
    private struct Entry
    {
        public SDL_PropertiesID Source;
        public int Version;
        public SDL_Surface* Pixels;
        public int LastUsed;
    }

    // Pixels not used for this many frames are freed.
    private const int KeepFrames = 120;
    private const int MaxEntries = 16;

    private readonly SDL_Renderer* _r;
    private readonly List<Entry> _entries = new();
    private int _frame;

    public TexturePixels(SDL_Renderer* renderer) => _r = renderer;

    /// <summary>Textures read (or tried: the render target was changed) so far; tests read it.</summary>
    internal int Read;

    /// <summary>
    /// The pixels (ARGB8888, straight alpha) of <paramref name="source"/> as of its upload
    /// <paramref name="version"/>, or null when they could not be read.
    /// </summary>
    public SDL_Surface* Get(SDL_Texture* source, int version)
    {
        // A texture's properties are made with it and never reused: a freed texture's address
        // taken by a new one does not find the old pixels.
        var id = SDL_GetTextureProperties(source);
        if (id == 0) return null;
        for (int i = 0; i < _entries.Count; i++)
        {
            var e = _entries[i];
            if (e.Source != id || e.Version != version) continue;
            e.LastUsed = _frame;
            _entries[i] = e;
            return e.Pixels;
        }
        // Older pixels of the same texture are drawn no more.
        for (int i = _entries.Count - 1; i >= 0; i--)
            if (_entries[i].Source == id) { SDL_DestroySurface(_entries[i].Pixels); _entries.RemoveAt(i); }
        if (_entries.Count >= MaxEntries) DropOldest();
        Read++;
        var read = ReadBack(source);
        if (read == null) return null;
        _entries.Add(new Entry { Source = id, Version = version, Pixels = read, LastUsed = _frame });
        return read;
    }

    private SDL_Surface* ReadBack(SDL_Texture* source)
    {
        float w, h;
        if (!SDL_GetTextureSize(source, &w, &h)) return null;
        var t = SDL_CreateTexture(_r, SDL_PixelFormat.SDL_PIXELFORMAT_ARGB8888, SDL_TextureAccess.SDL_TEXTUREACCESS_TARGET, (int)w, (int)h);
        if (t == null) return null;
        SDL_BlendMode blend;
        SDL_GetTextureBlendMode(source, &blend);
        SDL_SetRenderTarget(_r, t);
        SDL_SetRenderClipRect(_r, null);
        // Copied, not blended: colour and alpha land as they are.
        SDL_SetTextureBlendMode(source, SDL_BlendMode.SDL_BLENDMODE_NONE);
        SDL_RenderTexture(_r, source, null, null);
        SDL_SetTextureBlendMode(source, blend);
        var read = SDL_RenderReadPixels(_r, null);
        SDL_DestroyTexture(t);
        if (read == null || read->format == SDL_PixelFormat.SDL_PIXELFORMAT_ARGB8888) return read;
        var argb = SDL_ConvertSurface(read, SDL_PixelFormat.SDL_PIXELFORMAT_ARGB8888);
        SDL_DestroySurface(read);
        return argb;
    }

    /// <summary>After each frame: pixels unused for a while are freed.</summary>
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
