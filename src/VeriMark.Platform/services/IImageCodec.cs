#nullable enable
namespace VeriMark.Platform;

/// <summary>A decoded 32-bit RGBA picture.</summary>
public sealed record RgbaImage(int Width, int Height, byte[] Pixels);

public interface IImageCodec
{
    /// <summary>Decodes PNG or JPEG bytes; null when the data is not a whole picture.</summary>
    RgbaImage Decode(byte[] data);
    byte[] EncodePng(RgbaImage image);
}
