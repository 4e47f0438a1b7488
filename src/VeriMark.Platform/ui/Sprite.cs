using System.Numerics;

namespace VeriMark.Platform;

/// <summary>
/// A picture by name: an SVG rasterised at the window's pixel scale, or decoded pixels.
/// </summary>
public sealed class Sprite
{
    private Sprite(string name) => Name = name;

    public string Name { get; }
    /// <summary>Full path of the SVG file, when the sprite is vector art.</summary>
    public string? SvgPath { get; private init; }
    /// <summary>Pixels, when the sprite is a raster picture.</summary>
    public TextureSource? Pixels { get; private init; }
    /// <summary>Natural size in canvas units.</summary>
    public Vector2 Size { get; private init; }
    /// <summary>9-slice borders in canvas units: left, bottom, right, top.</summary>
    public Vector4 Border { get; init; }

    public static Sprite FromSvg(string name, string path, Vector2 size, Vector4 border = default) =>
        new(name) { SvgPath = path, Size = size, Border = border };

    public static Sprite FromPixels(string name, RgbaImage image) =>
        new(name) { Pixels = new TextureSource(image), Size = new Vector2(image.Width, image.Height) };

    public override string ToString() => Name;
}

/// <summary>
/// Image resources by name ("Flags/en" → assets/art/Flags/en.svg). Loaded once, cached.
/// A name may carry 9-slice borders from a side file NAME.slice ("left bottom right top").
/// </summary>
public sealed class SpriteLibrary
{
    private readonly IAssets _assets;
    private readonly Dictionary<string, Sprite?> _cache = new();

    public SpriteLibrary(IAssets assets) => _assets = assets;

    /// <summary>The folder below the assets that holds the art.</summary>
    public const string Folder = "art";

    /// <summary>The sprite of that name, or null when there is no such file.</summary>
    public Sprite? Load(string name)
    {
        if (_cache.TryGetValue(name, out var s)) return s;
        s = LoadUncached(name);
        _cache[name] = s;
        return s;
    }

    private Sprite? LoadUncached(string name)
    {
        if (_assets == null) return null;
        var svg = $"{Folder}/{name}.svg";
        if (_assets.Exists(svg))
        {
            var path = _assets.FullPath(svg);
            var size = SvgSize.Read(path);
            Vector4 border = default;
            var slice = $"{Folder}/{name}.slice";
            if (_assets.Exists(slice))
            {
                var p = _assets.ReadAllText(slice).Split(' ', StringSplitOptions.RemoveEmptyEntries);
                if (p.Length == 4)
                    border = new Vector4(float.Parse(p[0], System.Globalization.CultureInfo.InvariantCulture), float.Parse(p[1], System.Globalization.CultureInfo.InvariantCulture),
                        float.Parse(p[2], System.Globalization.CultureInfo.InvariantCulture), float.Parse(p[3], System.Globalization.CultureInfo.InvariantCulture));
            }
            return Sprite.FromSvg(name, path, size, border);
        }
        return null;
    }
}

internal static class SvgSize
{
    // Only the root element is read: scenes load dozens of sprites while they are built, some
    // of them on the first frame, and the paths below the root can be most of a file.
    private static System.Xml.XmlReaderSettings RootOnly() => new()
    {
        DtdProcessing = System.Xml.DtdProcessing.Ignore,
        XmlResolver = null,
        IgnoreComments = true,
        IgnoreProcessingInstructions = true,
        IgnoreWhitespace = true,
    };

    /// <summary>Reads width/height (or the viewBox) of an SVG without rendering it.</summary>
    public static Vector2 Read(string path)
    {
        try
        {
            using var root = System.Xml.XmlReader.Create(path, RootOnly());
            if (root.MoveToContent() != System.Xml.XmlNodeType.Element) return new Vector2(100, 100);
            float Parse(string v) => float.Parse(new string(v.TakeWhile(ch => char.IsDigit(ch) || ch == '.' || ch == '-').ToArray()), System.Globalization.CultureInfo.InvariantCulture);
            var w = root.GetAttribute("width");
            var h = root.GetAttribute("height");
            if (w != null && h != null) return new Vector2(Parse(w), Parse(h));
            var vb = root.GetAttribute("viewBox")?.Split(new[] { ' ', ',' }, StringSplitOptions.RemoveEmptyEntries);
            if (vb is { Length: 4 }) return new Vector2(Parse(vb[2]), Parse(vb[3]));
        }
        catch (Exception) { }
        return new Vector2(100, 100);
    }
}
