using System.Collections.Immutable;
namespace VeriMark.Platform.Desktop;

/// <summary>The font of the platform's own windows.</summary>
internal static class SystemFonts
{
    /// <summary>
    /// The app's font files, then whatever the machine has for Chinese, Japanese and Korean:
    /// the app's fonts hold only the app's own characters, and a system window speaks for the system.
    /// </summary>
    public static FontAsset For(PlatformServices services)
    {
        var faces = new List<IFontFace>();
        var assets = services.Assets;
        foreach (var file in new[] { "fonts/VeriMark-Latin.otf", "fonts/VeriMark-Cyrillic.otf", "fonts/VeriMark-CJK.otf", "fonts/VeriMark-CJK-SC.otf" })
            if (assets.Exists(file) && SkiaFontFace.FromFile(assets.FullPath(file)) is { } f) faces.Add(f);
        foreach (var (probe, language) in new[] { ('录', "zh-Hans"), ('録', "ja"), ('녹', "ko") })
        {
            var face = SkiaSharp.SKFontManager.Default.MatchCharacter(null, SkiaSharp.SKFontStyle.Normal, new[] { language }, probe);
            face ??= KnownSystemFace(probe);
            if (face != null) faces.Add(new SkiaFontFace(face));
        }
        if (faces.Count == 0) return services.Fonts.Default;
        var font = new FontAsset("systemFont", faces);
        services.Fonts.Add(font);
        return font;
    }

    // Where desktops keep CJK fonts, with the face of a collection for each script; used when
    // the font manager cannot search the system (builds of Skia without fontconfig).
    private static readonly ImmutableArray<(string path, int sc, int jp, int kr)> CjkFiles =
    [
        ("/usr/share/fonts/opentype/noto/NotoSansCJK-Regular.ttc", 2, 0, 1),
        ("/usr/share/fonts/noto-cjk/NotoSansCJK-Regular.ttc", 2, 0, 1),
        ("/usr/share/fonts/google-noto-cjk/NotoSansCJK-Regular.ttc", 2, 0, 1),
        ("/System/Library/Fonts/PingFang.ttc", 0, 0, 0),
        (@"C:\Windows\Fonts\msyh.ttc", 0, 0, 0),
        (@"C:\Windows\Fonts\YuGothM.ttc", 0, 0, 0),
        (@"C:\Windows\Fonts\malgun.ttf", 0, 0, 0),
    ];

    private static SkiaSharp.SKTypeface? KnownSystemFace(char probe)
    {
        foreach (var (path, sc, jp, kr) in CjkFiles)
        {
            if (!File.Exists(path)) continue;
            int index = probe == '録' ? jp : probe == '녹' ? kr : sc;
            var face = SkiaSharp.SKTypeface.FromFile(path, index);
            if (face != null && face.HasGlyph(probe)) return face;
        }
        return null;
    }
}
