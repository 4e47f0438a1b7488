using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using SDL;
using static SDL.SDL3;

namespace VeriMark.Platform.Rendering;

// Drawing only what changed. A frame's drawing is first written down as a list of commands;
// comparing it with the last frame's list tells which pixels can differ. Only those are drawn
// again, clipped, into the target that still holds the last picture: the same commands in the
// same order over the same pixels, so the picture is the one a full redraw makes. On
// llvmpipe (GL drawn by the CPU) a frame costs about what its drawn pixels cost, and most
// moving screens change a small part of the canvas.
public sealed unsafe partial class SdlRenderer
{
    private enum CmdKind : int { Fill, Texture, Flipped, Geometry }

    [InlineArray(4)]
    private struct QuadVerts { private SDL_Vertex _v; }

    // Compared byte by byte: every field is 4 or 8 bytes wide, so there is no padding.
    [StructLayout(LayoutKind.Sequential)]
    private struct DrawCmd
    {
        public nint Texture;
        public CmdKind Kind;
        public int TextureVersion;
        public SDL_BlendMode Blend;
        public SDL_FlipMode Flip;
        public SDL_ScaleMode Scale;
        public SDL_FRect Src, Dst;
        public SDL_FColor Color;
        public SDL_Rect Clip;      // w < 0: no clip
        public QuadVerts Verts;
        // Pixels the command may touch (clipped); not part of the comparison.
        public SDL_Rect Bounds;
        // Pixels it covers whole with opaque colour (w = 0: none); not compared either.
        public SDL_Rect Covers;
    }

    private static readonly int CompareBytes = (int)Marshal.OffsetOf<DrawCmd>(nameof(DrawCmd.Bounds));

    private DrawCmd[] _cmds = new DrawCmd[256], _lastCmds = new DrawCmd[256];
    private int _cmdCount, _lastCmdCount;
    private bool _lastCmdsValid;

    // Every upload of pixels into a texture gets a new number, so a command drawing the same
    // texture handle with new contents (or a new texture at a freed handle's address) differs.
    private readonly Dictionary<nint, int> _textureVersions = new();
    private int _uploads;

    /// <summary>Share of the target redrawn by the last drawn frame (1 for a full redraw); benches and tests read it.</summary>
    internal float LastDrawnShare = 1f;

    /// <summary>Frames drawn as a clipped region rather than in full.</summary>
    internal int RegionFrames;

    /// <summary>Above this share of the target a full redraw is as cheap.</summary>
    private const float FullRedrawShare = 0.6f;

    private void NoteUpload(SDL_Texture* tex)
    {
        if (tex != null) _textureVersions[(nint)tex] = ++_uploads;
    }

    private readonly HashSet<nint> _liveTextures = new();

    /// <summary>Drops the upload numbers of textures that are gone (after a sweep).</summary>
    private void ForgetFreedTextures()
    {
        _liveTextures.Clear();
        foreach (var e in _entries) if (e.Texture != null) _liveTextures.Add((nint)e.Texture);
        foreach (var e in _pixels.Values) if (e.Texture != null) _liveTextures.Add((nint)e.Texture);
        if (_roundCorner != null) _liveTextures.Add((nint)_roundCorner);
        if (_ring != null) _liveTextures.Add((nint)_ring);
        foreach (var k in _textureVersions.Keys)
            if (!_liveTextures.Contains(k)) _textureVersions.Remove(k);
        foreach (var k in _reach.Keys)
            if (!_liveTextures.Contains(k)) _reach.Remove(k);
    }

    private ref DrawCmd NewCmd(CmdKind kind, SDL_Texture* tex)
    {
        if (_cmdCount == _cmds.Length) Array.Resize(ref _cmds, _cmds.Length * 2);
        ref var c = ref _cmds[_cmdCount++];
        c = default;
        c.Kind = kind;
        c.Texture = (nint)tex;
        c.TextureVersion = tex != null && _textureVersions.TryGetValue((nint)tex, out var v) ? v : 0;
        if (_clipDepth > 0) c.Clip = _clipStack[_clipDepth];
        else c.Clip = new SDL_Rect { w = -1, h = -1 };
        return ref c;
    }

    private void SetBounds(ref DrawCmd c, float x0, float y0, float x1, float y1)
    {
        // A pixel of margin: linear filtering and edge coverage never reach further.
        int l = (int)MathF.Floor(x0) - 1, t = (int)MathF.Floor(y0) - 1;
        int r = (int)MathF.Ceiling(x1) + 1, b = (int)MathF.Ceiling(y1) + 1;
        l = Math.Max(l, 0); t = Math.Max(t, 0); r = Math.Min(r, _targetW); b = Math.Min(b, _targetH);
        if (c.Clip.w >= 0)
        {
            l = Math.Max(l, c.Clip.x); t = Math.Max(t, c.Clip.y);
            r = Math.Min(r, c.Clip.x + c.Clip.w); b = Math.Min(b, c.Clip.y + c.Clip.h);
        }
        c.Bounds = r > l && b > t ? new SDL_Rect { x = l, y = t, w = r - l, h = b - t } : default;
    }

    private void RecordFill(in SDL_FRect dst, SDL_BlendMode blend, Color color)
    {
        ref var c = ref NewCmd(CmdKind.Fill, null);
        c.Dst = dst;
        c.Blend = blend;
        c.Color = new SDL_FColor { r = color.R, g = color.G, b = color.B, a = color.A };
        SetBounds(ref c, dst.x, dst.y, dst.x + dst.w, dst.y + dst.h);
    }

    private void RecordTexture(SDL_Texture* tex, in SDL_FRect src, in SDL_FRect dst, SDL_FlipMode flip, Color color)
    {
        ref var c = ref NewCmd(flip == SDL_FlipMode.SDL_FLIP_NONE ? CmdKind.Texture : CmdKind.Flipped, tex);
        c.Src = src; c.Dst = dst; c.Flip = flip;
        // Copied texel for pixel (texts, art rasterised at its size): the nearest texel is the
        // filtered one, and llvmpipe samples it for a fraction of the cost.
        bool exact = src.w == dst.w && src.h == dst.h && IsWhole(src.x) && IsWhole(src.y) && IsWhole(dst.x) && IsWhole(dst.y);
        c.Scale = exact ? SDL_ScaleMode.SDL_SCALEMODE_NEAREST : SDL_ScaleMode.SDL_SCALEMODE_LINEAR;
        c.Blend = _additive ? SDL_BlendMode.SDL_BLENDMODE_ADD : SDL_BlendMode.SDL_BLENDMODE_BLEND;
        c.Color = new SDL_FColor { r = color.R, g = color.G, b = color.B, a = color.A };
        SetBounds(ref c, dst.x, dst.y, dst.x + dst.w, dst.y + dst.h);
        // An opaque picture at full alpha on whole pixels decides every pixel it covers.
        if (_opaqueSource && !_additive && color.A >= 1f && IsWhole(dst.x) && IsWhole(dst.y) && IsWhole(dst.w) && IsWhole(dst.h))
        {
            var covers = new SDL_Rect { x = (int)dst.x, y = (int)dst.y, w = (int)dst.w, h = (int)dst.h };
            if (c.Clip.w >= 0 && !Intersect(covers, c.Clip, out covers)) covers = default;
            c.Covers = covers;
        }
    }

    private bool _opaqueSource;

    private void RecordGeometry(SDL_Texture* tex)
    {
        ref var c = ref NewCmd(CmdKind.Geometry, tex);
        c.Blend = _additive ? SDL_BlendMode.SDL_BLENDMODE_ADD : SDL_BlendMode.SDL_BLENDMODE_BLEND;
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        for (int i = 0; i < 4; i++)
        {
            var v = _verts[i];
            c.Verts[i] = v;
            x0 = MathF.Min(x0, v.position.x); x1 = MathF.Max(x1, v.position.x);
            y0 = MathF.Min(y0, v.position.y); y1 = MathF.Max(y1, v.position.y);
        }
        // A turned picture whose paint lies within a circle (a ring, a dial) reaches no further
        // than that circle, whatever its corners do: a frame's changed rect stays that small.
        if (tex != null && _reach.TryGetValue((nint)tex, out var reach) && reach.Version == c.TextureVersion)
        {
            ref var a = ref c.Verts[0]; ref var b = ref c.Verts[1]; ref var d = ref c.Verts[3];
            bool whole = a.tex_coord is { x: 0, y: 0 } && b.tex_coord is { x: 1, y: 0 } && d.tex_coord is { x: 0, y: 1 }
                && c.Verts[2].tex_coord is { x: 1, y: 1 };
            float sx = MathF.Sqrt(Sq(b.position.x - a.position.x) + Sq(b.position.y - a.position.y)) / reach.W;
            float sy = MathF.Sqrt(Sq(d.position.x - a.position.x) + Sq(d.position.y - a.position.y)) / reach.H;
            if (whole && sx > 0 && MathF.Abs(sx - sy) <= 0.01f * sx)
            {
                // Linear filtering reaches half a texel further; a pixel more for the edge.
                float r = (reach.Radius + 1f) * sx + 1f;
                float cx = (a.position.x + c.Verts[2].position.x) / 2, cy = (a.position.y + c.Verts[2].position.y) / 2;
                x0 = MathF.Max(x0, cx - r); x1 = MathF.Min(x1, cx + r);
                y0 = MathF.Max(y0, cy - r); y1 = MathF.Min(y1, cy + r);
            }
        }
        SetBounds(ref c, x0, y0, x1, y1);
    }

    private static float Sq(float v) => v * v;

    // For art textures: how far from the centre any painted texel lies (texels), at which upload.
    private readonly Dictionary<nint, (int Version, int W, int H, float Radius)> _reach = new();

    /// <summary>Notes the farthest painted texel from the texture's centre; <paramref name="px"/> is BGRA, rows of <paramref name="w"/>.</summary>
    private void NoteReach(SDL_Texture* tex, byte* px, int w, int h)
    {
        float cx = w / 2f, cy = h / 2f, far = 0;
        for (int y = 0; y < h; y++)
        {
            byte* row = px + (long)y * w * 4;
            int l = 0, r = w - 1;
            while (l < w && row[l * 4 + 3] == 0) l++;
            if (l == w) continue;
            while (row[r * 4 + 3] == 0) r--;
            // The texel's far corner, from the row's outermost painted texels.
            float dy = MathF.Max(MathF.Abs(y - cy), MathF.Abs(y + 1 - cy));
            float dx = MathF.Max(MathF.Max(MathF.Abs(l - cx), MathF.Abs(l + 1 - cx)), MathF.Max(MathF.Abs(r - cx), MathF.Abs(r + 1 - cx)));
            far = MathF.Max(far, dx * dx + dy * dy);
        }
        _reach[(nint)tex] = (_textureVersions.TryGetValue((nint)tex, out var v) ? v : 0, w, h, MathF.Sqrt(far));
    }

    private static bool SameCmd(ref DrawCmd a, ref DrawCmd b) =>
        MemoryMarshal.CreateReadOnlySpan(ref Unsafe.As<DrawCmd, byte>(ref a), CompareBytes)
            .SequenceEqual(MemoryMarshal.CreateReadOnlySpan(ref Unsafe.As<DrawCmd, byte>(ref b), CompareBytes));

    private static void Grow(ref int l, ref int t, ref int r, ref int b, in SDL_Rect x)
    {
        if (x.w <= 0 || x.h <= 0) return;
        l = Math.Min(l, x.x); t = Math.Min(t, x.y);
        r = Math.Max(r, x.x + x.w); b = Math.Max(b, x.y + x.h);
    }

    /// <summary>The pixels this frame's commands may change against the last frame's; empty when none.</summary>
    /// <param name="first">The first command that differs (the count of commands when none does).</param>
    private SDL_Rect ChangedRegion(out int first)
    {
        int l = int.MaxValue, t = int.MaxValue, r = int.MinValue, b = int.MinValue;
        int n = _cmdCount, m = _lastCmdCount;
        first = n;
        if (n == m)
        {
            for (int i = 0; i < n; i++)
            {
                if (SameCmd(ref _cmds[i], ref _lastCmds[i])) continue;
                if (first == n) first = i;
                Grow(ref l, ref t, ref r, ref b, _cmds[i].Bounds);
                Grow(ref l, ref t, ref r, ref b, _lastCmds[i].Bounds);
            }
        }
        else
        {
            int p = 0, s = 0, k = Math.Min(n, m);
            while (p < k && SameCmd(ref _cmds[p], ref _lastCmds[p])) p++;
            first = p;
            while (s < k - p && SameCmd(ref _cmds[n - 1 - s], ref _lastCmds[m - 1 - s])) s++;
            for (int i = p; i < n - s; i++) Grow(ref l, ref t, ref r, ref b, _cmds[i].Bounds);
            for (int i = p; i < m - s; i++) Grow(ref l, ref t, ref r, ref b, _lastCmds[i].Bounds);
        }
        return r > l && b > t ? new SDL_Rect { x = l, y = t, w = r - l, h = b - t } : default;
    }

    /// <summary>Sends this frame's commands to SDL: all of them, or those meeting the changed region.</summary>
    private void Execute()
    {
        bool region = false;
        SDL_Rect dirty = default;
        int first = 0;
        if ((_options.Regions || _options.ToWindow) && _lastCmdsValid)
        {
            dirty = ChangedRegion(out first);
            if (_cutCopiesDiffer) dirty = UncutCopies(dirty);
            // The window keeps no last picture: it is drawn whole.
            region = !_options.ToWindow && (float)dirty.w * dirty.h < FullRedrawShare * _targetW * _targetH;
        }
        var recent = RecentChanges((_options.Regions || _options.ToWindow) && _lastCmdsValid ? dirty : new SDL_Rect { x = 0, y = 0, w = _targetW, h = _targetH });
        int from = PrepareUnderlay(first, dirty);
        SDL_Rect copy = default;
        if (from > 0)
        {
            // Over the underlay: the window is drawn whole, from a copy of all of it and the
            // later commands over the rect they change in; the target only where it changed.
            if (_options.ToWindow || !region) dirty = _underV;
            // A window that kept its picture needs drawing again only where the last frames changed it.
            bool kept = _options.ToWindow && WindowKept();
            if (kept && recent.w > 0 && Intersect(recent, _underV, out var within)) dirty = within;
            copy = _options.ToWindow && !kept ? new SDL_Rect { x = 0, y = 0, w = _targetW, h = _targetH } : dirty;
            region = true;
        }
        else WindowDrawnWhole();
        _redrawn = region ? dirty : new SDL_Rect { x = 0, y = 0, w = _targetW, h = _targetH };
        _drawnWhole = !region;
        var c0 = ClearColor;
        if (!region)
        {
            SDL_SetRenderClipRect(_r, null);
            SDL_SetRenderDrawBlendMode(_r, SDL_BlendMode.SDL_BLENDMODE_NONE);
            SDL_SetRenderDrawColor(_r, ToByte(c0.R), ToByte(c0.G), ToByte(c0.B), ToByte(c0.A));
            SDL_RenderClear(_r);
            LastDrawnShare = 1f;
        }
        else
        {
            RegionFrames++;
            LastDrawnShare = (float)dirty.w * dirty.h / ((float)_targetW * _targetH);
            if (from > 0 && copy.w > 0)
            {
                // Not under an opaque picture drawn over it anyway (a camera's): that is a copy for nothing.
                var covered = Covered(from, dirty);
                if (covered.w > 0 && Intersect(covered, copy, out covered))
                {
                    int cx1 = covered.x + covered.w, cy1 = covered.y + covered.h, x1 = copy.x + copy.w, y1 = copy.y + copy.h;
                    CopyUnder(new SDL_Rect { x = copy.x, y = copy.y, w = copy.w, h = covered.y - copy.y });
                    CopyUnder(new SDL_Rect { x = copy.x, y = cy1, w = copy.w, h = y1 - cy1 });
                    CopyUnder(new SDL_Rect { x = copy.x, y = covered.y, w = covered.x - copy.x, h = covered.h });
                    CopyUnder(new SDL_Rect { x = cx1, y = covered.y, w = x1 - cx1, h = covered.h });
                    CopiesSparedUnderOpaque++;
                }
                else CopyUnder(copy);
                if (dirty.w > 0) SDL_SetRenderClipRect(_r, &dirty);
            }
            else if (dirty.w > 0)
            {
                SDL_SetRenderClipRect(_r, &dirty);
                SDL_SetRenderDrawBlendMode(_r, SDL_BlendMode.SDL_BLENDMODE_NONE);
                SDL_SetRenderDrawColor(_r, ToByte(c0.R), ToByte(c0.G), ToByte(c0.B), ToByte(c0.A));
                var all = new SDL_FRect { x = dirty.x, y = dirty.y, w = dirty.w, h = dirty.h };
                SDL_RenderFillRect(_r, &all);
            }
        }

        bool clipped = region;
        SDL_Rect current = dirty;
        for (int i = from; i < _cmdCount && (!region || dirty.w > 0); i++)
        {
            ref var c = ref _cmds[i];
            SDL_Rect clip;
            bool hasClip;
            if (region)
            {
                if (!Intersect(c.Bounds, dirty, out _)) continue;
                hasClip = true;
                if (c.Clip.w >= 0) { if (!Intersect(c.Clip, dirty, out clip)) continue; }
                else clip = dirty;
            }
            else
            {
                hasClip = c.Clip.w >= 0;
                clip = c.Clip;
            }
            if (hasClip != clipped || (hasClip && !SameRect(clip, current)))
            {
                if (hasClip) SDL_SetRenderClipRect(_r, &clip); else SDL_SetRenderClipRect(_r, null);
                clipped = hasClip; current = clip;
            }
            Send(ref c);
        }
        SDL_SetRenderClipRect(_r, null);

        (_cmds, _lastCmds) = (_lastCmds, _cmds);
        _lastCmdCount = _cmdCount;
        _cmdCount = 0;
        _lastCmdsValid = true;
    }

    /// <summary>
    /// SDL's software renderer scales a copy that the clip cuts from a source rect cut to match,
    /// which samples other texels than the whole copy does; so does a flipped copy. The changed
    /// rect grows over every such copy it cuts, and those are drawn whole within their own clip.
    /// </summary>
    private SDL_Rect UncutCopies(SDL_Rect dirty)
    {
        for (bool grew = dirty.w > 0; grew;)
        {
            grew = false;
            for (int i = 0; i < _cmdCount; i++)
            {
                ref var c = ref _cmds[i];
                if (c.Kind == CmdKind.Fill || c.Kind == CmdKind.Texture && c.Src.w == c.Dst.w && c.Src.h == c.Dst.h) continue;
                if (!Intersect(c.Bounds, dirty, out _) || Contains(dirty, c.Bounds)) continue;
                dirty = Union(dirty, c.Bounds);
                grew = true;
            }
        }
        return dirty;
    }

    /// <summary>Region frames whose copy from the underlay left out what an opaque picture covers; tests read it.</summary>
    internal int CopiesSparedUnderOpaque;

    private void CopyUnder(SDL_Rect r)
    {
        if (r.w <= 0 || r.h <= 0) return;
        var f = new SDL_FRect { x = r.x, y = r.y, w = r.w, h = r.h };
        SDL_SetRenderClipRect(_r, &r);
        SDL_RenderTexture(_r, _under, &f, &f);
    }

    /// <summary>The largest rect inside <paramref name="area"/> that one opaque command drawn from <paramref name="from"/> on covers whole.</summary>
    private SDL_Rect Covered(int from, in SDL_Rect area)
    {
        SDL_Rect best = default;
        long bestArea = 0;
        for (int i = from; i < _cmdCount; i++)
        {
            ref var c = ref _cmds[i];
            if (c.Covers.w <= 0 || !Intersect(c.Covers, area, out var r)) continue;
            long a = (long)r.w * r.h;
            if (a > bestArea) { best = r; bestArea = a; }
        }
        return best;
    }

    // ---- the underlay ----
    // A second target holds the picture of the frame's first commands alone: the backgrounds
    // and panels under what moves. While those commands stay as they were, a frame copies its
    // region from there (one opaque copy) instead of blending every layer under the change again.
    // On llvmpipe the layers under a moving pad cost twice what the moving part does.

    // No second target could be made: none is tried again.
    private bool _underlayFailed;

    /// <summary>Times the underlay was drawn anew; tests read it.</summary>
    internal int UnderlayBuilds;

    /// <summary>Commands the underlay holds now (0: none).</summary>
    internal int UnderlayCommands => _underCount;

    /// <summary>Share of the target where frames still draw over the underlay (1: everywhere); tests read it.</summary>
    internal float UnderlayOpenShare => _underCount == 0 ? 1f : (float)_underV.w * _underV.h / ((float)_targetW * _targetH);

    private SDL_Texture* _under;
    private int _underCount;
    private int _underStreak, _underCandidate = int.MaxValue;
    private int _underUses, _underNeeded = UnderlayStreak;
    private int _deeperStreak, _deeperCandidate = int.MaxValue;
    // Outside _underV the underlay holds the later commands too (the whole target: none).
    private SDL_Rect _underV, _streakArea, _grownArea, _deeperArea;
    private bool _underForWindow;
    private const int DeeperStreak = 30, GrowMargin = 16;

    // Fewer first commands than this are not worth a second target; a few changing frames in a
    // row show that the changes stay above them before one is drawn.
    private const int MinUnderlayCommands = 4, UnderlayStreak = 3;

    /// <summary>
    /// Checks the underlay against this frame's first change and changed rect, and draws it anew
    /// when changes have kept above the same commands for a few frames. Returns the commands it
    /// stands for (0: none).
    /// </summary>
    private int PrepareUnderlay(int first, in SDL_Rect dirty)
    {
        if (!(_options.Regions || _options.ToWindow) || !_options.Underlay || _underlayFailed || !_lastCmdsValid)
        {
            _underCount = 0;
            ResetStreak();
            return 0;
        }
        bool changed = dirty.w > 0;
        if (_underCount > 0 && _underForWindow != _options.ToWindow) _underCount = 0;
        if (_underCount > 0)
        {
            if (first >= _underCount && Contains(_underV, dirty))
            {
                _underUses++;
                if (!changed) return _underCount;
                // Changes that keep well above it, or within a much smaller rect, for a while:
                // a deeper or tighter underlay spares more.
                _deeperCandidate = Math.Min(_deeperCandidate, first);
                _deeperArea = Union(_deeperArea, dirty);
                if (++_deeperStreak < DeeperStreak) return _underCount;
                int deeper = _deeperCandidate;
                var tighter = Inflate(_deeperArea, GrowMargin);
                _deeperStreak = 0; _deeperCandidate = int.MaxValue; _deeperArea = default;
                bool isDeeper = deeper > _underCount;
                bool isTighter = _options.ToWindow && 2f * tighter.w * tighter.h < (float)_underV.w * _underV.h;
                if (!isDeeper && !isTighter) return _underCount;
                return DrawUnderlay(isDeeper ? deeper : _underCount, isTighter ? tighter : _underV) ? _underCount : 0;
            }
            // Changes outside the rect it left open (a turning picture's corners): one that lasted
            // is drawn again at once leaving room for them, and a margin for what grows slowly.
            if (first >= _underCount)
            {
                var grown = Inflate(Union(_underV, dirty), GrowMargin);
                if (_underUses >= UnderlayStreak && (float)grown.w * grown.h < FullRedrawShare * _targetW * _targetH)
                    return DrawUnderlay(_underCount, grown) ? _underCount : 0;
                _grownArea = grown;
            }
            // One that did not last asks for a longer run of frames before the next.
            _underNeeded = _underUses < UnderlayStreak * 4 ? Math.Min(_underNeeded * 2, 240) : UnderlayStreak;
            _underCount = 0;
        }
        // A frame that changed nothing says nothing about where changes happen.
        if (!changed) return 0;
        if (first < MinUnderlayCommands) { ResetStreak(); return 0; }
        _underCandidate = Math.Min(_underCandidate, first);
        _streakArea = Union(_streakArea, dirty);
        if (++_underStreak < _underNeeded) return 0;
        int count = _underCandidate;
        var area = Inflate(Union(_streakArea, _grownArea), GrowMargin);
        ResetStreak();
        _grownArea = default;
        return DrawUnderlay(count, area) ? _underCount : 0;
    }

    private void ResetStreak()
    {
        _underStreak = 0;
        _underCandidate = int.MaxValue;
        _streakArea = default;
    }

    /// <summary>
    /// Draws the first <paramref name="count"/> commands into the underlay. For the window, where
    /// every frame is drawn whole, the later commands go in too wherever they lie outside
    /// <paramref name="area"/> (where the changes have been): outside it the underlay is then the
    /// whole picture, and a frame draws only the commands that meet the area.
    /// </summary>
    private bool DrawUnderlay(int count, SDL_Rect area)
    {
        if (_under == null)
        {
            _under = SDL_CreateTexture(_r, SDL_PixelFormat.SDL_PIXELFORMAT_ARGB8888, SDL_TextureAccess.SDL_TEXTUREACCESS_TARGET, _targetW, _targetH);
            if (_under == null) { _underlayFailed = true; return false; }
            SDL_SetTextureBlendMode(_under, SDL_BlendMode.SDL_BLENDMODE_NONE);
            SDL_SetTextureScaleMode(_under, SDL_ScaleMode.SDL_SCALEMODE_NEAREST);
        }
        var full = new SDL_Rect { x = 0, y = 0, w = _targetW, h = _targetH };
        bool bake = _options.ToWindow && area.w > 0 && (float)area.w * area.h < FullRedrawShare * _targetW * _targetH;
        SDL_SetRenderTarget(_r, _under);
        SDL_SetRenderClipRect(_r, null);
        var c0 = ClearColor;
        SDL_SetRenderDrawBlendMode(_r, SDL_BlendMode.SDL_BLENDMODE_NONE);
        SDL_SetRenderDrawColor(_r, ToByte(c0.R), ToByte(c0.G), ToByte(c0.B), ToByte(c0.A));
        SDL_RenderClear(_r);
        SendClipped(0, count, full);
        if (bake)
        {
            // The bands around the area: above, below, left, right.
            int ax1 = area.x + area.w, ay1 = area.y + area.h;
            SendClipped(count, _cmdCount, new SDL_Rect { x = 0, y = 0, w = _targetW, h = area.y });
            SendClipped(count, _cmdCount, new SDL_Rect { x = 0, y = ay1, w = _targetW, h = _targetH - ay1 });
            SendClipped(count, _cmdCount, new SDL_Rect { x = 0, y = area.y, w = area.x, h = area.h });
            SendClipped(count, _cmdCount, new SDL_Rect { x = ax1, y = area.y, w = _targetW - ax1, h = area.h });
        }
        SDL_SetRenderClipRect(_r, null);
        if (_options.ToWindow && bake) ReadUnderlayPixels(); else _underPixelsRead = false;
        WindowDrawnWhole();
        SDL_SetRenderTarget(_r, _options.ToWindow ? null : _target);
        _underCount = count;
        _underV = bake ? area : full;
        _underForWindow = _options.ToWindow;
        _underUses = 0;
        _deeperStreak = 0; _deeperCandidate = int.MaxValue; _deeperArea = default;
        UnderlayBuilds++;
        return true;
    }

    /// <summary>Sends commands <paramref name="from"/> to <paramref name="to"/> where they meet <paramref name="within"/>.</summary>
    private void SendClipped(int from, int to, SDL_Rect within)
    {
        if (within.w <= 0 || within.h <= 0) return;
        for (int i = from; i < to; i++)
        {
            ref var c = ref _cmds[i];
            if (!Intersect(c.Bounds, within, out _)) continue;
            SDL_Rect clip;
            if (c.Clip.w >= 0) { if (!Intersect(c.Clip, within, out clip)) continue; }
            else clip = within;
            SDL_SetRenderClipRect(_r, &clip);
            Send(ref c);
        }
    }

    private SDL_Rect Inflate(in SDL_Rect r, int by)
    {
        int l = Math.Max(0, r.x - by), t = Math.Max(0, r.y - by);
        int rr = Math.Min(_targetW, r.x + r.w + by), b = Math.Min(_targetH, r.y + r.h + by);
        return new SDL_Rect { x = l, y = t, w = rr - l, h = b - t };
    }

    private static bool Contains(in SDL_Rect outer, in SDL_Rect inner) =>
        inner.w <= 0 || inner.h <= 0 ||
        (inner.x >= outer.x && inner.y >= outer.y && inner.x + inner.w <= outer.x + outer.w && inner.y + inner.h <= outer.y + outer.h);

    private static SDL_Rect Union(in SDL_Rect a, in SDL_Rect b)
    {
        if (a.w <= 0 || a.h <= 0) return b;
        if (b.w <= 0 || b.h <= 0) return a;
        int l = Math.Min(a.x, b.x), t = Math.Min(a.y, b.y);
        int r = Math.Max(a.x + a.w, b.x + b.w), bb = Math.Max(a.y + a.h, b.y + b.h);
        return new SDL_Rect { x = l, y = t, w = r - l, h = bb - t };
    }

    private void ReleaseUnderlay()
    {
        if (_under != null) SDL_DestroyTexture(_under);
        _under = null;
        _underCount = 0;
        ResetStreak();
        _grownArea = default;
    }

    private void Send(ref DrawCmd c)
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
                break;
            case CmdKind.Geometry:
                if (tex == null) SDL_SetRenderDrawBlendMode(_r, c.Blend);
                else if (c.Blend == SDL_BlendMode.SDL_BLENDMODE_ADD) SDL_SetTextureBlendMode(tex, c.Blend);
                fixed (SDL_Vertex* v = &c.Verts[0])
                fixed (int* idx = _indices)
                    SDL_RenderGeometry(_r, tex, v, 4, idx, 6);
                if (tex != null && c.Blend == SDL_BlendMode.SDL_BLENDMODE_ADD) SDL_SetTextureBlendMode(tex, SDL_BlendMode.SDL_BLENDMODE_BLEND);
                break;
        }
    }

    private static bool IsWhole(float f) => f == MathF.Floor(f);

    private static bool SameRect(in SDL_Rect a, in SDL_Rect b) => a.x == b.x && a.y == b.y && a.w == b.w && a.h == b.h;

    private static bool Intersect(in SDL_Rect a, in SDL_Rect b, out SDL_Rect r)
    {
        int l = Math.Max(a.x, b.x), t = Math.Max(a.y, b.y);
        int rr = Math.Min(a.x + a.w, b.x + b.w), bb = Math.Min(a.y + a.h, b.y + b.h);
        r = new SDL_Rect { x = l, y = t, w = rr - l, h = bb - t };
        return rr > l && bb > t;
    }
}
