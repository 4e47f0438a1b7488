using System.Buffers.Binary;
using System.Text;
using SkiaSharp;
using Svg.Skia;
using VeriMark.IconTool;
using VeriMark.Platform.Desktop;
using VeriMark.Tests.Support;
using Xunit;

namespace VeriMark.Tests.Release;

/// <summary>The icon files the release packs: every entry decodes, at the size its header claims.</summary>
public class IconSetTests : IClassFixture<IconSetTests.Made>
{
    public static string Svg => Path.Combine(RepoPaths.Root, "src", "VeriMark", "assets", "icon", "verimark.svg");

    /// <summary>The set, made once into a temporary folder for all tests of the class.</summary>
    public sealed class Made : IDisposable
    {
        public TempDir Dir { get; } = new("verimark-icons");
        public IReadOnlyList<string> Files { get; }
        public Made() => Files = IconSet.Write(Svg, Dir.Path);
        public void Dispose() => Dir.Dispose();
    }

    private readonly Made _made;
    public IconSetTests(Made made) => _made = made;

    private static SKBitmap Decode(ReadOnlySpan<byte> png)
    {
        Assert.True(png.Length > 8 && png[..8].SequenceEqual(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A }), "not a PNG");
        var bitmap = SKBitmap.Decode(png.ToArray());
        Assert.NotNull(bitmap);
        return bitmap;
    }

    /// <summary>Drawn, not blank: the middle is covered and the far corner (outside the rounded plate) is clear.</summary>
    private static void AssertDrawn(SKBitmap b)
    {
        Assert.True(b.GetPixel(b.Width / 2, b.Height / 2).Alpha > 200, "the middle of the icon is empty");
        Assert.Equal(0, b.GetPixel(0, 0).Alpha);
    }

    [Theory]
    [InlineData(16)] [InlineData(24)] [InlineData(32)] [InlineData(48)] [InlineData(64)]
    [InlineData(128)] [InlineData(256)] [InlineData(512)] [InlineData(1024)]
    public void Each_png_has_its_size(int size)
    {
        var path = Path.Combine(_made.Dir.Path, IconSet.PngName(size));
        Assert.Contains(path, _made.Files);
        using var b = Decode(File.ReadAllBytes(path));
        Assert.Equal((size, size), (b.Width, b.Height));
        AssertDrawn(b);
    }

    [Fact]
    public void Every_ico_entry_decodes_at_its_claimed_size()
    {
        var bytes = File.ReadAllBytes(Path.Combine(_made.Dir.Path, IconSet.IcoName));
        Assert.Equal(0, BinaryPrimitives.ReadUInt16LittleEndian(bytes));
        Assert.Equal(1, BinaryPrimitives.ReadUInt16LittleEndian(bytes.AsSpan(2))); // 1: icon, 2: cursor
        int count = BinaryPrimitives.ReadUInt16LittleEndian(bytes.AsSpan(4));
        var sizes = new List<int>();
        for (int i = 0; i < count; i++)
        {
            var e = bytes.AsSpan(6 + 16 * i, 16);
            int w = e[0] == 0 ? 256 : e[0], h = e[1] == 0 ? 256 : e[1];
            int length = (int)BinaryPrimitives.ReadUInt32LittleEndian(e[8..]);
            int offset = (int)BinaryPrimitives.ReadUInt32LittleEndian(e[12..]);
            Assert.True(offset >= 6 + 16 * count && offset + length <= bytes.Length, $"entry {i} lies outside the file");
            using var b = Decode(bytes.AsSpan(offset, length));
            Assert.Equal((w, h), (b.Width, b.Height));
            AssertDrawn(b);
            sizes.Add(w);
        }
        // Windows picks from these for the title bar, task bar and Explorer's views.
        Assert.Equal(new[] { 16, 24, 32, 48, 64, 128, 256 }, sizes);
    }

    /// <summary>The pixel size Apple gives each icns type.</summary>
    private static readonly Dictionary<string, int> IcnsTypeSizes = new()
    {
        ["icp4"] = 16, ["icp5"] = 32, ["icp6"] = 64, ["ic07"] = 128, ["ic08"] = 256, ["ic09"] = 512, ["ic10"] = 1024,
        ["ic11"] = 32, ["ic12"] = 64, ["ic13"] = 256, ["ic14"] = 512,
    };

    [Fact]
    public void Every_icns_entry_decodes_at_the_size_of_its_type()
    {
        var bytes = File.ReadAllBytes(Path.Combine(_made.Dir.Path, IconSet.IcnsName));
        Assert.Equal("icns", Encoding.ASCII.GetString(bytes, 0, 4));
        Assert.Equal(bytes.Length, (int)BinaryPrimitives.ReadUInt32BigEndian(bytes.AsSpan(4)));
        var types = new List<string>();
        for (int at = 8; at < bytes.Length;)
        {
            var type = Encoding.ASCII.GetString(bytes, at, 4);
            int length = (int)BinaryPrimitives.ReadUInt32BigEndian(bytes.AsSpan(at + 4));
            Assert.True(length > 8 && at + length <= bytes.Length, $"entry {type} lies outside the file");
            Assert.True(IcnsTypeSizes.TryGetValue(type, out var size), $"unknown icns type {type}");
            using var b = Decode(bytes.AsSpan(at + 8, length - 8));
            Assert.Equal((size, size), (b.Width, b.Height));
            AssertDrawn(b);
            types.Add(type);
            at += length;
        }
        // Finder and the Dock need the 16 to 1024 pixel set, at both densities.
        Assert.Equal(IcnsTypeSizes.Keys.Order(), types.Order());
    }

    [Theory]
    [InlineData(16)] [InlineData(256)]
    public void The_window_icon_is_straight_alpha_rgba(int size)
    {
        using var svg = new SKSvg();
        svg.Load(Svg);
        var px = WindowIcon.Rasterize(svg.Picture, size);
        Assert.Equal(size * size * 4, px.Length);
        Assert.Equal(0, px[3]); // the corner is clear
        int mid = ((size / 2) * size + size / 2) * 4;
        Assert.True(px[mid + 3] > 200);
        // SDL wants straight alpha: on the anti-aliased rim some partly covered pixel keeps a colour
        // channel above its alpha, which premultiplied pixels never do.
        bool straight = false;
        for (int i = 0; i < px.Length; i += 4)
            if (px[i + 3] is > 0 and < 128 && Math.Max(px[i], Math.Max(px[i + 1], px[i + 2])) > px[i + 3]) { straight = true; break; }
        Assert.True(straight, "the pixels look premultiplied");
    }
}
