namespace VeriMark.Platform;

/// <summary>A decoded 32-bit RGBA picture.</summary>
public sealed record RgbaImage(int Width, int Height, byte[] Pixels);

public interface IImageCodec
{
    /// <summary>Decodes PNG or JPEG bytes; null when the data is not a whole picture.</summary>
    RgbaImage? Decode(byte[] data);

    /// <summary>The picture's size from its header alone, without decoding it; false when the header does not read.</summary>
    bool TryReadSize(byte[] data, out int width, out int height);
    byte[] EncodePng(RgbaImage image);
}
