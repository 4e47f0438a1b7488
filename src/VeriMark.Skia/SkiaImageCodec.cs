using SkiaSharp;

namespace VeriMark.Platform.Desktop;

/// <summary>PNG/JPEG decoding into RGBA and PNG encoding with SkiaSharp, with a cap on picture size.</summary>
public sealed class SkiaImageCodec : IImageCodec
{
    /// <summary>Pictures wider or taller than this are refused before decoding (a 4000 × 4000 picture alone takes 64 MB).</summary>
    public int MaxDimension { get; init; } = 2048;

    public bool TryReadSize(byte[] data, out int width, out int height)
    {
        width = height = 0;
        if (data == null || data.Length == 0) return false;
        using var stream = new SKMemoryStream(data);
        // Creating the codec reads the header only; no pixel is decoded here.
        using var codec = SKCodec.Create(stream, out var result);
        if (codec == null || result != SKCodecResult.Success) return false;
        width = codec.Info.Width;
        height = codec.Info.Height;
        return true;
    }

    public RgbaImage? Decode(byte[] data)
    {
        if (data == null || data.Length == 0) return null;
        using var stream = new SKMemoryStream(data);
        using var codec = SKCodec.Create(stream, out var result);
        if (codec == null || result != SKCodecResult.Success) return null;
        var info = codec.Info;
        if (info.Width <= 0 || info.Height <= 0 || info.Width > MaxDimension || info.Height > MaxDimension) return null;
        var target = new SKImageInfo(info.Width, info.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        var pixels = new byte[target.BytesSize];
        unsafe
        {
            fixed (byte* p = pixels)
            {
                // A truncated file decodes partly (IncompleteInput): that is not a whole picture.
                var r = codec.GetPixels(target, (IntPtr)p);
                if (r != SKCodecResult.Success) return null;
            }
        }
        return new RgbaImage(info.Width, info.Height, pixels);
    }

    public byte[] EncodePng(RgbaImage image)
    {
        var info = new SKImageInfo(image.Width, image.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        using var bmp = new SKBitmap();
        unsafe
        {
            fixed (byte* p = image.Pixels)
            {
                bmp.InstallPixels(info, (IntPtr)p, info.RowBytes);
                using var img = SKImage.FromBitmap(bmp);
                using var png = img.Encode(SKEncodedImageFormat.Png, 100);
                return png.ToArray();
            }
        }
    }
}
