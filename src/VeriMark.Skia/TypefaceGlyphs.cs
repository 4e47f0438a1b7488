using System.Runtime.CompilerServices;
using SkiaSharp;

namespace VeriMark.Platform;

public static class TypefaceGlyphs
{
    // Skia answers glyph questions through a font; one per face, made once, so that asking
    // about every character of a text allocates nothing.
    private static readonly ConditionalWeakTable<SKTypeface, SKFont> Fonts = new();

    /// <summary>Whether the face draws the code point.</summary>
    public static bool HasGlyph(this SKTypeface face, int codePoint) =>
        Fonts.GetValue(face, static f => f.ToFont()).ContainsGlyph(codePoint);
}
