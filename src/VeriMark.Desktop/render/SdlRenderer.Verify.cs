using SDL;
using static SDL.SDL3;

namespace VeriMark.Platform.Rendering;

// Checking the changed-regions redraw: a frame drawn as a region is drawn once more in full into
// a second target from the same commands, and the two pictures must be the same to the byte.
public sealed unsafe partial class SdlRenderer
{
    private SDL_Texture* _check;

    /// <summary>Frames drawn as a region (into the target or the window) compared with a full redraw so far.</summary>
    internal int FramesVerified;

    /// <summary>The first frame whose region redraw differed from a full redraw (null: none yet); checking stops there.</summary>
    public string? RedrawMismatch { get; private set; }

    /// <summary>The rect the last drawn frame drew again (the whole target for a full redraw).</summary>
    private SDL_Rect _redrawn;

    /// <summary>The rect of the target the last frame drew again, in target pixels (tests).</summary>
    internal (int X, int Y, int Width, int Height) LastRedrawn => (_redrawn.x, _redrawn.y, _redrawn.w, _redrawn.h);

    /// <summary>The last drawn frame was drawn whole, from a cleared picture.</summary>
    private bool _drawnWhole;

    /// <summary>After a region frame went into the target or the window: draws it in full beside it and compares.</summary>
    private void VerifyRedraw(long frame)
    {
        if (RedrawMismatch != null || _drawnWhole) return;
        if (_check == null || _checkW != _targetW || _checkH != _targetH)
        {
            if (_check != null) SDL_DestroyTexture(_check);
            _check = SDL_CreateTexture(_r, SDL_PixelFormat.SDL_PIXELFORMAT_ARGB8888, SDL_TextureAccess.SDL_TEXTUREACCESS_TARGET, _targetW, _targetH);
            if (_check == null) { RedrawMismatch = "the redraw could not be checked: " + SDL_GetError(); return; }
            _checkW = _targetW; _checkH = _targetH;
        }
        _sink.SetTarget(_check);
        _sink.Clear(ClearColor);
        _sink.SendAll(_lastCmds, 0, _lastCmds.Count);
        FramesVerified++;
        var full = SDL_RenderReadPixels(_r, null);
        _sink.SetTarget(_options.ToWindow ? null : _target);
        var all = new SDL_Rect { x = 0, y = 0, w = _targetW, h = _targetH };
        var region = SDL_RenderReadPixels(_r, &all);
        _sink.SetTarget(null);
        try
        {
            if (full == null || region == null) { RedrawMismatch = "the redraw could not be checked: " + SDL_GetError(); return; }
            RedrawMismatch = Compare(full, region, frame);
        }
        finally
        {
            if (full != null) SDL_DestroySurface(full);
            if (region != null) SDL_DestroySurface(region);
        }
    }

    private int _checkW, _checkH;

    private string? Compare(SDL_Surface* full, SDL_Surface* region, long frame)
    {
        int w = Math.Min(full->w, region->w), h = Math.Min(full->h, region->h);
        for (int y = 0; y < h; y++)
        {
            var a = new ReadOnlySpan<uint>((byte*)full->pixels + (long)y * full->pitch, w);
            var b = new ReadOnlySpan<uint>((byte*)region->pixels + (long)y * region->pitch, w);
            if (a.SequenceEqual(b)) continue;
            // A window has no alpha to keep.
            uint mask = _options.ToWindow ? 0x00FFFFFFu : 0xFFFFFFFFu;
            int x = 0;
            while (x < w && ((a[x] ^ b[x]) & mask) == 0) x++;
            if (x == w) continue;
            var r = _redrawn;
            return $"frame {frame}: the changed-regions redraw differs from a full redraw at pixel ({x}, {y}): " +
                   $"{b[x]:X8} against {a[x]:X8} (ARGB); the frame drew again the rect at ({r.x}, {r.y}), {r.w} × {r.h}";
        }
        return null;
    }

    private void ReleaseCheck()
    {
        if (_check != null) SDL_DestroyTexture(_check);
        _check = null;
    }
}
