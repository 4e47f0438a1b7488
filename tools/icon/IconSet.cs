using System.Buffers.Binary;
using SkiaSharp;
using Svg.Skia;

namespace VeriMark.IconTool;

/// <summary>
/// Draws one SVG at every size a desktop platform asks for and packs the results: a PNG a size,
/// a Windows .ico and a macOS .icns, both holding PNG-compressed entries.
/// </summary>
public static class IconSet
{
    /// <summary>Every size drawn as a PNG (Linux's hicolor theme takes all of them).</summary>
    public static readonly int[] PngSizes = { 16, 24, 32, 48, 64, 128, 256, 512, 1024 };

    /// <summary>Entries of the .ico: Explorer, the task bar and the title bar pick from these.</summary>
    public static readonly int[] IcoSizes = { 16, 24, 32, 48, 64, 128, 256 };

    /// <summary>Entries of the .icns as (type, pixel size); the "@2x" types repeat a size at double density.</summary>
    public static readonly (string Type, int Size)[] IcnsEntries =
    {
        ("icp4", 16), ("icp5", 32), ("icp6", 64), ("ic07", 128), ("ic08", 256), ("ic09", 512), ("ic10", 1024),
        ("ic11", 32), ("ic12", 64), ("ic13", 256), ("ic14", 512),
    };

    public const string IcoName = "icon.ico";
    public const string IcnsName = "icon.icns";
    public static string PngName(int size) => Path.Combine("png", $"icon-{size}.png");

    /// <summary>Writes the whole set into <paramref name="outDir"/>; returns the files written.</summary>
    public static IReadOnlyList<string> Write(string svgPath, string outDir)
    {
        var pngs = Render(svgPath, PngSizes);
        Directory.CreateDirectory(Path.Combine(outDir, "png"));
        var written = new List<string>();
        foreach (var (size, png) in pngs)
        {
            var path = Path.Combine(outDir, PngName(size));
            File.WriteAllBytes(path, png);
            written.Add(path);
        }
        var ico = Path.Combine(outDir, IcoName);
        File.WriteAllBytes(ico, Ico(IcoSizes.Select(s => (s, pngs[s])).ToList()));
        written.Add(ico);
        var icns = Path.Combine(outDir, IcnsName);
        File.WriteAllBytes(icns, Icns(IcnsEntries.Select(e => (e.Type, pngs[e.Size])).ToList()));
        written.Add(icns);
        return written;
    }

    /// <summary>The SVG drawn once per size, each as PNG bytes.</summary>
    public static Dictionary<int, byte[]> Render(string svgPath, IEnumerable<int> sizes)
    {
        using var svg = new SKSvg();
        svg.Load(svgPath);
        var picture = svg.Picture ?? throw new InvalidDataException($"{svgPath} holds no picture");
        var bounds = picture.CullRect;
        if (bounds.Width <= 0 || bounds.Height <= 0) throw new InvalidDataException($"{svgPath} has no size");
        var result = new Dictionary<int, byte[]>();
        foreach (var size in sizes)
        {
            using var bitmap = new SKBitmap(new SKImageInfo(size, size, SKColorType.Rgba8888, SKAlphaType.Premul));
            using (var canvas = new SKCanvas(bitmap))
            {
                canvas.Clear(SKColors.Transparent);
                canvas.Scale(size / bounds.Width, size / bounds.Height);
                canvas.Translate(-bounds.Left, -bounds.Top);
                canvas.DrawPicture(picture);
            }
            using var image = SKImage.FromBitmap(bitmap);
            using var data = image.Encode(SKEncodedImageFormat.Png, 100);
            result[size] = data.ToArray();
        }
        return result;
    }

    /// <summary>
    /// A Windows icon file: a 6-byte header, a 16-byte directory entry per image, then the images.
    /// A width or height of 256 is written as 0, as the format has one byte for it.
    /// </summary>
    public static byte[] Ico(IReadOnlyList<(int Size, byte[] Png)> images)
    {
        int offset = 6 + 16 * images.Count;
        using var ms = new MemoryStream();
        Span<byte> header = stackalloc byte[6];
        BinaryPrimitives.WriteUInt16LittleEndian(header, 0);
        BinaryPrimitives.WriteUInt16LittleEndian(header[2..], 1);
        BinaryPrimitives.WriteUInt16LittleEndian(header[4..], checked((ushort)images.Count));
        ms.Write(header);
        Span<byte> entry = stackalloc byte[16];
        foreach (var (size, png) in images)
        {
            if (size is < 1 or > 256) throw new ArgumentOutOfRangeException(nameof(images), size, "an .ico entry is 1 to 256 pixels");
            entry.Clear();
            entry[0] = (byte)(size == 256 ? 0 : size);
            entry[1] = (byte)(size == 256 ? 0 : size);
            BinaryPrimitives.WriteUInt16LittleEndian(entry[4..], 1);  // colour planes
            BinaryPrimitives.WriteUInt16LittleEndian(entry[6..], 32); // bits a pixel
            BinaryPrimitives.WriteUInt32LittleEndian(entry[8..], (uint)png.Length);
            BinaryPrimitives.WriteUInt32LittleEndian(entry[12..], (uint)offset);
            ms.Write(entry);
            offset += png.Length;
        }
        foreach (var (_, png) in images) ms.Write(png);
        return ms.ToArray();
    }

    /// <summary>
    /// A macOS icon file: "icns" and the file length, then per image its four-letter type, the
    /// entry length (8 header bytes included) and the PNG; all lengths big-endian.
    /// </summary>
    public static byte[] Icns(IReadOnlyList<(string Type, byte[] Png)> images)
    {
        using var ms = new MemoryStream();
        Span<byte> head = stackalloc byte[8];
        ms.Write(head); // filled in at the end
        foreach (var (type, png) in images)
        {
            if (type.Length != 4) throw new ArgumentException($"icns type \"{type}\" is not four letters", nameof(images));
            for (int i = 0; i < 4; i++) head[i] = (byte)type[i];
            BinaryPrimitives.WriteUInt32BigEndian(head[4..], checked((uint)(8 + png.Length)));
            ms.Write(head);
            ms.Write(png);
        }
        var bytes = ms.ToArray();
        "icns"u8.CopyTo(bytes);
        BinaryPrimitives.WriteUInt32BigEndian(bytes.AsSpan(4), (uint)bytes.Length);
        return bytes;
    }
}
