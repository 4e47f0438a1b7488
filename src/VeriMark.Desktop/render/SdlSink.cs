using SDL;
using static SDL.SDL3;

namespace VeriMark.Platform.Rendering;

/// <summary>
/// Sends written-down commands to an SDL renderer, into whatever target is set: whole, or
/// clipped to a rect. Keeps the clip it last set, so runs of commands under one clip set it once.
/// </summary>
internal sealed unsafe class SdlSink
{
    private readonly SDL_Renderer* _r;
    private readonly int[] _indices = [0, 1, 2, 0, 2, 3];
    private bool _clipped;
    private SDL_Rect _clip;

    private readonly TexturePixels _texels;
    private SDL_Texture* _target;

    public SdlSink(SDL_Renderer* renderer)
    {
        _r = renderer;
        _texels = new TexturePixels(renderer);
        _turned = new TurnedPicture(renderer);
    }

    private readonly TurnedPicture _turned;

    /// <summary>Quads turned by hand so far (tests read it).</summary>
    internal int HandTurned => _turned.Drawn;

    /// <summary>The texture pixels read and the scratch picture are freed.</summary>
    public void Release()
    {
        _texels.Clear();
        _turned.Release();
    }

    /// <summary>The texture pixels turned pictures are drawn from.</summary>
    internal TexturePixels TextureReads => _texels;

    /// <summary>Draws into <paramref name="target"/> (null: the window) from here on, unclipped.</summary>
    public void SetTarget(SDL_Texture* target)
    {
        _target = target;
        SDL_SetRenderTarget(_r, target);
        // Each target has a clip of its own.
        Unclip();
    }

    /// <summary>Sets the clip (none when <paramref name="on"/> is false) unless it is set already.</summary>
    public void Clip(bool on, in SDL_Rect clip)
    {
        if (on == _clipped && (!on || Rects.Same(clip, _clip))) return;
        fixed (SDL_Rect* c = &clip) SDL_SetRenderClipRect(_r, on ? c : null);
        _clipped = on;
        _clip = clip;
    }

    /// <summary>No clip, whatever was set before (SDL may have been told otherwise behind the sink's back).</summary>
    public void Unclip()
    {
        SDL_SetRenderClipRect(_r, null);
        _clipped = false;
    }

    /// <summary>The whole target in <paramref name="color"/>, opaque or not, blending nothing.</summary>
    public void Clear(Color color)
    {
        Unclip();
        SDL_SetRenderDrawBlendMode(_r, SDL_BlendMode.SDL_BLENDMODE_NONE);
        SDL_SetRenderDrawColor(_r, ToByte(color.R), ToByte(color.G), ToByte(color.B), ToByte(color.A));
        SDL_RenderClear(_r);
    }

    /// <summary><paramref name="rect"/> in <paramref name="color"/>, blending nothing; the clip is left at the rect.</summary>
    public void Clear(in SDL_Rect rect, Color color)
    {
        Clip(true, rect);
        SDL_SetRenderDrawBlendMode(_r, SDL_BlendMode.SDL_BLENDMODE_NONE);
        SDL_SetRenderDrawColor(_r, ToByte(color.R), ToByte(color.G), ToByte(color.B), ToByte(color.A));
        var all = new SDL_FRect { x = rect.x, y = rect.y, w = rect.w, h = rect.h };
        SDL_RenderFillRect(_r, &all);
    }

    /// <summary>Copies <paramref name="rect"/> of <paramref name="source"/> (a picture the target's size) into the same pixels.</summary>
    public void Copy(SDL_Texture* source, in SDL_Rect rect)
    {
        if (Rects.IsEmpty(rect)) return;
        var f = new SDL_FRect { x = rect.x, y = rect.y, w = rect.w, h = rect.h };
        Clip(true, rect);
        SDL_RenderTexture(_r, source, &f, &f);
    }

    /// <summary>Commands <paramref name="from"/> to <paramref name="to"/>, each with its own clip: a full redraw.</summary>
    public void SendAll(DrawList list, int from, int to)
    {
        for (int i = from; i < to; i++)
        {
            ref var c = ref list[i];
            Clip(c.HasClip, c.Clip);
            Send(ref c);
        }
        Unclip();
    }

    /// <summary>Commands <paramref name="from"/> to <paramref name="to"/> where they meet <paramref name="within"/>.</summary>
    public void SendWithin(DrawList list, int from, int to, in SDL_Rect within)
    {
        if (Rects.IsEmpty(within)) return;
        for (int i = from; i < to; i++)
        {
            ref var c = ref list[i];
            if (!ClipWithin(ref c, within, out var clip)) continue;
            Clip(true, clip);
            Send(ref c);
        }
    }

    /// <summary>The command's clip cut to <paramref name="within"/>; false when it draws nothing there.</summary>
    private static bool ClipWithin(ref DrawCmd c, in SDL_Rect within, out SDL_Rect clip)
    {
        clip = within;
        if (!Rects.Meets(c.Bounds, within)) return false;
        return !c.HasClip || Rects.Intersect(c.Clip, within, out clip);
    }

    public void Send(ref DrawCmd c)
    {
        var tex = (SDL_Texture*)c.Texture;
        switch (c.Kind)
        {
            case CmdKind.Fill:
                SDL_SetRenderDrawBlendMode(_r, c.Blend);
                SDL_SetRenderDrawColorFloat(_r, c.Color.r, c.Color.g, c.Color.b, c.Color.a);
                fixed (SDL_FRect* d = &c.Dst) SDL_RenderFillRect(_r, d);
                break;
            case CmdKind.Texture:
            case CmdKind.Flipped:
                SendCopy(ref c, tex);
                break;
            case CmdKind.Geometry:
                if (tex != null && TurnedByHand && SendTurned(ref c, tex)) break;
                if (tex == null) SDL_SetRenderDrawBlendMode(_r, c.Blend);
                else if (c.Blend == SDL_BlendMode.SDL_BLENDMODE_ADD) SDL_SetTextureBlendMode(tex, c.Blend);
                fixed (SDL_Vertex* v = &c.Verts[0])
                fixed (int* idx = _indices)
                    SDL_RenderGeometry(_r, tex, v, 4, idx, 6);
                if (tex != null && c.Blend == SDL_BlendMode.SDL_BLENDMODE_ADD) SDL_SetTextureBlendMode(tex, SDL_BlendMode.SDL_BLENDMODE_BLEND);
                break;
        }
    }

    private const long MaxTurnedArea = 1536 * 1024;

    /// <summary>Turned textured quads are turned by hand (see <see cref="RenderOptions.TurnedByHand"/>).</summary>
    public bool TurnedByHand;

    /// <summary>
    /// A textured quad of one colour turned by hand within the pixels it may touch here (see
    /// <see cref="TurnedPicture"/>); false (nothing sent) for shaded or huge ones, which stay triangles.
    /// </summary>
    private bool SendTurned(ref DrawCmd c, SDL_Texture* tex)
    {
        var area = c.Bounds;
        if (_clipped && !Rects.Intersect(area, _clip, out area)) return true;
        long pixels = Rects.Area(area);
        // A huge one would need a huge scratch picture: SDL fills its triangles.
        if (pixels > MaxTurnedArea) return false;
        var c0 = c.Verts[0].color;
        if (!SameColor(c0, c.Verts[1].color) || !SameColor(c0, c.Verts[2].color) || !SameColor(c0, c.Verts[3].color)) return false;
        var texels = Texels(tex, c.TextureVersion);
        if (texels == null) return false;
        ReadOnlySpan<SDL_Vertex> v = c.Verts;
        return _turned.Draw(texels, v, area, c.Blend == SDL_BlendMode.SDL_BLENDMODE_ADD ? c.Blend : SDL_BlendMode.SDL_BLENDMODE_BLEND, c0);
    }

    /// <summary>The pixels of a texture, the target and clip set again after reading them; null when they could not be read.</summary>
    private SDL_Surface* Texels(SDL_Texture* tex, int version)
    {
        int read = _texels.Read;
        var texels = _texels.Get(tex, version);
        if (read == _texels.Read) return texels;
        // Reading them drew elsewhere: back to this target and its clip.
        SDL_SetRenderTarget(_r, _target);
        fixed (SDL_Rect* clip = &_clip) SDL_SetRenderClipRect(_r, _clipped ? clip : null);
        return texels;
    }

    private static bool SameColor(in SDL_FColor a, in SDL_FColor b) => a.r == b.r && a.g == b.g && a.b == b.b && a.a == b.a;

    private void SendCopy(ref DrawCmd c, SDL_Texture* tex)
    {
        SDL_SetTextureColorModFloat(tex, c.Color.r, c.Color.g, c.Color.b);
        SDL_SetTextureAlphaModFloat(tex, c.Color.a);
        if (c.Blend == SDL_BlendMode.SDL_BLENDMODE_ADD) SDL_SetTextureBlendMode(tex, c.Blend);
        if (c.Scale != SDL_ScaleMode.SDL_SCALEMODE_LINEAR) SDL_SetTextureScaleMode(tex, c.Scale);
        fixed (SDL_FRect* s = &c.Src)
        fixed (SDL_FRect* d = &c.Dst)
        {
            if (c.Kind == CmdKind.Texture) SDL_RenderTexture(_r, tex, s, d);
            else SDL_RenderTextureRotated(_r, tex, s, d, 0, null, c.Flip);
        }
        if (c.Blend == SDL_BlendMode.SDL_BLENDMODE_ADD) SDL_SetTextureBlendMode(tex, SDL_BlendMode.SDL_BLENDMODE_BLEND);
        if (c.Scale != SDL_ScaleMode.SDL_SCALEMODE_LINEAR) SDL_SetTextureScaleMode(tex, SDL_ScaleMode.SDL_SCALEMODE_LINEAR);
        SDL_SetTextureColorModFloat(tex, 1, 1, 1);
        SDL_SetTextureAlphaModFloat(tex, 1);
    }

    internal static byte ToByte(float f) => (byte)Math.Clamp((int)MathF.Round(f * 255f), 0, 255);
}
