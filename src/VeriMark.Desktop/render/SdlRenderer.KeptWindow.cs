using SDL;
using static SDL.SDL3;

namespace VeriMark.Platform.Rendering;

// ---- a window that keeps its picture ----
// Where a present copies the back buffer out and leaves it as it was (SDL's software renderer
// draws into the window's own surface; Mesa's software GL on X11 copies its one back buffer into
// the window), the pixels outside the underlay's open rect are still the underlay's at the next
// frame, and that frame need copy only the open rect. On a software GL the full-window copy is
// about a bare program's whole frame. Other drivers may hand back any old buffer, so there the
// window is drawn whole as before; and where it is assumed kept, a row of it is checked against
// the underlay each frame, so a window that lost its picture is found and drawn whole again.
public sealed unsafe partial class SdlRenderer
{
    // What the driver said when asked (options that name no answer ask once).
    private bool? _probedKeepsWindow;

    private bool KeepsWindow => !KeptWindowRefused && (_options.KeepsWindow ?? (_probedKeepsWindow ??= ProbeKeepsWindow()));

    /// <summary>Frames that copied only the underlay's open rect into a window that kept the rest; tests read it.</summary>
    internal int KeptWindowFrames;

    /// <summary>A check found the window's picture not kept; frames are drawn whole since.</summary>
    internal bool KeptWindowRefused { get; private set; }

    // Frames drawn whole over a new underlay before the window is trusted to hold it: a driver
    // that cycles a few buffers has then drawn it into each.
    private const int WholeFramesFirst = 3;
    private int _wholeFramesOwed = WholeFramesFirst;
    // A hash of each row of the underlay outside its open rect: all the row check needs to know
    // of it (a whole copy would be a window's size of managed memory for one row a frame).
    private ulong[]? _underRowHashes;
    private bool _underPixelsRead;
    private int _checks;

    /// <summary>Before a frame over the underlay: true when the window still holds the last picture outside the open rect.</summary>
    private bool WindowKept()
    {
        if (_wholeFramesOwed > 0) { _wholeFramesOwed--; return false; }
        if (!_underPixelsRead || !KeepsWindow) return false;
        if (WindowRowMatches()) { KeptWindowFrames++; return true; }
        KeptWindowRefused = true;
        if (_log != null)
            Microsoft.Extensions.Logging.LoggerExtensions.LogWarning(_log, "The window did not keep its picture between frames; frames are drawn whole from now on");
        return false;
    }

    // The changed rects of the last frames: a driver that handed back the buffer of a frame
    // before the last (several buffers in turn) would hold pixels that changed since in these.
    private readonly SDL_Rect[] _recent = new SDL_Rect[WholeFramesFirst];
    private int _recentAt;

    /// <summary>Notes this frame's changed rect; returns it joined with the last frames'.</summary>
    private SDL_Rect RecentChanges(SDL_Rect changed)
    {
        _recent[_recentAt] = changed;
        _recentAt = (_recentAt + 1) % _recent.Length;
        var all = default(SDL_Rect);
        foreach (var r in _recent) all = Rects.Union(all, r);
        return all;
    }

    /// <summary>A frame not drawn over the window's underlay: the next ones draw the window whole.</summary>
    private void WindowDrawnWhole() => _wholeFramesOwed = WholeFramesFirst;

    private bool ProbeKeepsWindow()
    {
        string? name = SDL_GetRendererName(_r);
        if (name == "software") return true;
        return SoftwareGl.Draws(_r);
    }

    /// <summary>With the underlay the render target: notes its rows outside <paramref name="open"/> for the checks.</summary>
    private void ReadUnderlayPixels(SDL_Rect open)
    {
        _underPixelsRead = false;
        if (!KeepsWindow) return;
        if (_underRowHashes == null || _underRowHashes.Length != _targetH) _underRowHashes = new ulong[_targetH];
        var c = ReadSurface(null, _targetH);
        if (c == null) return;
        for (int y = 0; y < _targetH; y++)
            _underRowHashes[y] = RowHash((uint*)((byte*)c->pixels + (long)y * c->pitch), y, open);
        SDL_DestroySurface(c);
        _underPixelsRead = true;
    }

    /// <summary>One row of the window, a different one each frame, against the underlay outside the open rect.</summary>
    private bool WindowRowMatches()
    {
        // Rows spread by the golden ratio: every part of the window is looked at within a few frames.
        int y = (int)(_checks++ * 0.6180339887 % 1.0 * _targetH);
        var row = new SDL_Rect { x = 0, y = y, w = _targetW, h = 1 };
        var c = ReadSurface(&row, 1);
        if (c == null) return false;
        ulong got = RowHash((uint*)c->pixels, y, _underlay.Open);
        SDL_DestroySurface(c);
        // Checked only after ReadUnderlayPixels noted the rows.
        return got == _underRowHashes![y];
    }

    /// <summary>FNV-1a over a row's colours (alpha left out), skipping the columns of <paramref name="open"/> when the row crosses it.</summary>
    private ulong RowHash(uint* px, int y, SDL_Rect open)
    {
        bool inOpenRows = y >= open.y && y < open.y + open.h;
        int skipFrom = inOpenRows ? Math.Clamp(open.x, 0, _targetW) : _targetW;
        int skipTo = inOpenRows ? Math.Clamp(open.x + open.w, skipFrom, _targetW) : _targetW;
        ulong h = 14695981039346656037UL;
        for (int x = 0; x < skipFrom; x++) h = (h ^ (px[x] & 0x00FFFFFF)) * 1099511628211UL;
        for (int x = skipTo; x < _targetW; x++) h = (h ^ (px[x] & 0x00FFFFFF)) * 1099511628211UL;
        return h;
    }

    /// <summary>
    /// <paramref name="rows"/> rows of the current render target as ARGB8888, in a surface the
    /// caller destroys; null when they could not be read.
    /// </summary>
    private SDL_Surface* ReadSurface(SDL_Rect* rect, int rows)
    {
        var s = SDL_RenderReadPixels(_r, rect);
        if (s == null) return null;
        var c = s->format == SDL_PixelFormat.SDL_PIXELFORMAT_ARGB8888 || s->format == SDL_PixelFormat.SDL_PIXELFORMAT_XRGB8888
            ? s : SDL_ConvertSurface(s, SDL_PixelFormat.SDL_PIXELFORMAT_ARGB8888);
        if (c != s) SDL_DestroySurface(s);
        if (c != null && (c->w != _targetW || c->h != rows)) { SDL_DestroySurface(c); c = null; }
        return c;
    }
}
