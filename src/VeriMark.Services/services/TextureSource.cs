namespace VeriMark.Platform;

/// <summary>
/// Pixels a renderer can upload: RGBA32, rows of Width × 4 bytes. Writers bump
/// <see cref="Version"/> after changing the pixels so the texture is refreshed once.
/// </summary>
public sealed class TextureSource
{
    public TextureSource(int width, int height)
    {
        Width = width; Height = height;
        _pixels = new byte[width * height * 4];
    }

    public TextureSource(RgbaImage image)
    {
        Width = image.Width; Height = image.Height; _pixels = image.Pixels;
    }

    private byte[] _pixels;
    private Action<byte[]>? _painter;

    public int Width { get; private set; }
    public int Height { get; private set; }

    /// <summary>The pixels, RGBA; a picture marked changed with a painter is painted on first read.</summary>
    public byte[] Pixels
    {
        get
        {
            var painter = _painter;
            if (painter != null) { _painter = null; painter(_pixels); }
            return _pixels;
        }
        private set => _pixels = value;
    }

    public int Version { get; private set; }

    /// <summary>Every pixel is opaque (camera pictures): what lies under it need not be drawn.</summary>
    public bool Opaque { get; init; }

    public void MarkChanged() => Version++;

    /// <summary>
    /// A new picture that <paramref name="painter"/> paints into the pixels only when someone reads
    /// them, so pictures that are never drawn cost nothing. A later mark replaces a pending painter.
    /// </summary>
    public void MarkChanged(Action<byte[]> painter)
    {
        _painter = painter;
        Version++;
    }

    /// <summary>
    /// Puts a whole new picture of the same size in place and hands back the old pixels;
    /// <paramref name="onRead"/>, when given, is called with them the first time they are read.
    /// </summary>
    public byte[] SwapPixels(byte[] pixels, Action<byte[]>? onRead = null)
    {
        if (pixels == null || pixels.Length != _pixels.Length) throw new ArgumentException("pixels of another size", nameof(pixels));
        var old = _pixels;
        _pixels = pixels;
        _painter = onRead;
        Version++;
        return old;
    }

    /// <summary>Reallocates for a new size (only when the size really changes).</summary>
    public void Resize(int width, int height)
    {
        if (width == Width && height == Height) return;
        Width = width; Height = height;
        Pixels = new byte[width * height * 4];
        _painter = null;
        Version++;
    }
}
