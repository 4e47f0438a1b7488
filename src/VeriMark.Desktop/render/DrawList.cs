using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using SDL;

namespace VeriMark.Platform.Rendering;

internal enum CmdKind : int { Fill, Texture, Flipped, Geometry }

[InlineArray(4)]
internal struct QuadVerts { private SDL_Vertex _v; }

/// <summary>One drawing call, as the walk wrote it down: what SDL is asked to draw and where it may reach.</summary>
// Compared byte by byte: every field is 4 or 8 bytes wide, so there is no padding.
[StructLayout(LayoutKind.Sequential)]
internal struct DrawCmd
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

    private static readonly int CompareBytes = (int)Marshal.OffsetOf<DrawCmd>(nameof(Bounds));

    /// <summary>The same drawing (bounds aside): drawn again, it paints the same pixels.</summary>
    public static bool Same(ref DrawCmd a, ref DrawCmd b) =>
        MemoryMarshal.CreateReadOnlySpan(ref Unsafe.As<DrawCmd, byte>(ref a), CompareBytes)
            .SequenceEqual(MemoryMarshal.CreateReadOnlySpan(ref Unsafe.As<DrawCmd, byte>(ref b), CompareBytes));

    public readonly bool HasClip => Clip.w >= 0;
}

/// <summary>A frame's commands in drawing order; grows, never shrinks, so steady frames allocate nothing.</summary>
internal sealed class DrawList
{
    private DrawCmd[] _items = new DrawCmd[256];

    public int Count { get; private set; }

    public ref DrawCmd this[int i] => ref _items[i];

    /// <summary>A new command at the end, zeroed.</summary>
    public ref DrawCmd Add()
    {
        if (Count == _items.Length) Array.Resize(ref _items, _items.Length * 2);
        ref var c = ref _items[Count++];
        c = default;
        return ref c;
    }

    public void Clear() => Count = 0;
}

/// <summary>Rect arithmetic on target pixels; an empty rect has no width or height.</summary>
internal static class Rects
{
    public static bool IsEmpty(in SDL_Rect r) => r.w <= 0 || r.h <= 0;

    public static long Area(in SDL_Rect r) => IsEmpty(r) ? 0 : (long)r.w * r.h;

    public static SDL_Rect Whole(int w, int h) => new() { x = 0, y = 0, w = w, h = h };

    public static bool Intersect(in SDL_Rect a, in SDL_Rect b, out SDL_Rect r)
    {
        int l = Math.Max(a.x, b.x), t = Math.Max(a.y, b.y);
        int rr = Math.Min(a.x + a.w, b.x + b.w), bb = Math.Min(a.y + a.h, b.y + b.h);
        r = new SDL_Rect { x = l, y = t, w = rr - l, h = bb - t };
        return rr > l && bb > t;
    }

    public static bool Meets(in SDL_Rect a, in SDL_Rect b) => Intersect(a, b, out _);

    public static bool Contains(in SDL_Rect outer, in SDL_Rect inner) =>
        IsEmpty(inner) ||
        (inner.x >= outer.x && inner.y >= outer.y && inner.x + inner.w <= outer.x + outer.w && inner.y + inner.h <= outer.y + outer.h);

    public static SDL_Rect Union(in SDL_Rect a, in SDL_Rect b)
    {
        if (IsEmpty(a)) return b;
        if (IsEmpty(b)) return a;
        int l = Math.Min(a.x, b.x), t = Math.Min(a.y, b.y);
        int r = Math.Max(a.x + a.w, b.x + b.w), bb = Math.Max(a.y + a.h, b.y + b.h);
        return new SDL_Rect { x = l, y = t, w = r - l, h = bb - t };
    }

    /// <summary><paramref name="r"/> grown by <paramref name="by"/> on every side, within a target of w × h.</summary>
    public static SDL_Rect Inflate(in SDL_Rect r, int by, int w, int h)
    {
        int l = Math.Max(0, r.x - by), t = Math.Max(0, r.y - by);
        int rr = Math.Min(w, r.x + r.w + by), b = Math.Min(h, r.y + r.h + by);
        return new SDL_Rect { x = l, y = t, w = rr - l, h = b - t };
    }

    public static bool Same(in SDL_Rect a, in SDL_Rect b) => a.x == b.x && a.y == b.y && a.w == b.w && a.h == b.h;
}
