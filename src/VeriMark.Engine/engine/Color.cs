/*
 * An immutable colour value, parsed from hex text, tinted by multiplication and printed as text;
 * no step clamps its channels.
 */
namespace VeriMark.Platform;

/// <summary>Four floats in 0..1, straight (not premultiplied) alpha.</summary>
public readonly record struct Color(float R, float G, float B, float A = 1f)
{
    public static readonly Color White = new(1, 1, 1, 1);
    public static readonly Color Black = new(0, 0, 0, 1);
    public static readonly Color Clear = new(0, 0, 0, 0);

    public Color WithAlpha(float a) => new(R, G, B, a);

    /// <summary>From 0xRRGGBB or 0xRRGGBBAA written as a hex string ("#1E90FF", "#1E90FF80").</summary>
    public static Color Hex(string hex)
    {
        var s = hex.TrimStart('#');
        uint v = Convert.ToUInt32(s, 16);
        // Six digits carry no alpha, so they shift up a byte and gain an opaque one: 1E90FF
        // becomes 1E90FFFF.
        if (s.Length == 6) v = (v << 8) | 0xFF;
        return new Color(((v >> 24) & 0xFF) / 255f, ((v >> 16) & 0xFF) / 255f, ((v >> 8) & 0xFF) / 255f, (v & 0xFF) / 255f);
    }

    /// <summary>
    /// Alpha multiplies too: two colours at alpha 0.5 give 0.25, and White changes nothing.
    /// </summary>
    public static Color operator *(Color a, Color b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);

    /// <summary>
    /// The invariant culture keeps decimal commas from blending with the separators.
    /// </summary>
    public override string ToString() => FormattableString.Invariant($"{R:0.###},{G:0.###},{B:0.###},{A:0.###}");
}
