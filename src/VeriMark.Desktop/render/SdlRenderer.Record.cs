using SDL;

namespace VeriMark.Platform.Rendering;

// Writing a frame's drawing down as commands: each with its clip, the pixels it may touch and
// those it covers whole, so that two frames' lists tell which pixels can differ.
public sealed unsafe partial class SdlRenderer
{
    private DrawList _cmds = new(), _lastCmds = new();

    /// <summary>The commands of the last frame sent to SDL, in drawing order (tests read the walk's output).</summary>
    internal DrawList LastCommands => _lastCmds;
    // The last list was sent and the target still holds its picture.
    private bool _lastCmdsValid;

    // Every upload of pixels into a texture gets a new number, so a command drawing the same
    // texture handle with new contents (or a new texture at a freed handle's address) differs.
    private readonly Dictionary<nint, int> _textureVersions = new();
    private int _uploads;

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
        ref var c = ref _cmds.Add();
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
        if (c.HasClip)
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
            if (c.HasClip && !Rects.Intersect(covers, c.Clip, out covers)) covers = default;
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

    private static bool IsWhole(float f) => f == MathF.Floor(f);
}
