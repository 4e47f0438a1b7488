using System.Collections.Immutable;
using System.Runtime.InteropServices;
using Microsoft.Extensions.Logging;
using SDL;
using SkiaSharp;
using Svg.Skia;
using static SDL.SDL3;

namespace VeriMark.Platform.Desktop;

/// <summary>
/// The window's icon, drawn from the app's SVG at start: one large picture and smaller
/// alternates, so the title bar and the task switcher each get a sharp one.
/// </summary>
public static unsafe class WindowIcon
{
    /// <summary>The main size first; SDL picks among the alternates by the size it needs.</summary>
    public static readonly ImmutableArray<int> Sizes = [ 256, 16, 24, 32, 48, 64, 128 ];

    /// <summary>
    /// The icon at every size of <see cref="Sizes"/>, drawn from the SVG file; null (and a warning)
    /// when it cannot be read. Needs no display, so any thread may draw it.
    /// </summary>
    public static byte[][]? Draw(string svgPath, ILogger? log)
    {
        try
        {
            using var svg = new SKSvg();
            svg.Load(svgPath);
            if (svg.Picture == null) throw new InvalidDataException("no picture");
            var pictures = new byte[Sizes.Length][];
            for (int i = 0; i < Sizes.Length; i++) pictures[i] = Rasterize(svg.Picture, Sizes[i]);
            return pictures;
        }
        catch (Exception ex) when (ex is IOException or InvalidDataException or InvalidOperationException or UnauthorizedAccessException or System.Xml.XmlException)
        {
            log?.LogWarning("The window icon could not be set: {Message}", ex.Message);
            return null;
        }
    }

    /// <summary>Sets pictures drawn by <see cref="Draw"/> as the icon; false (and a warning) when SDL refuses.</summary>
    public static bool Apply(SDL_Window* window, byte[][]? pictures, ILogger? log)
    {
        if (window == null || pictures == null) return false;
        var surfaces = new List<IntPtr>();
        var pinned = new List<GCHandle>();
        try
        {
            SDL_Surface* main = null;
            for (int i = 0; i < Sizes.Length; i++)
            {
                int size = Sizes[i];
                var handle = GCHandle.Alloc(pictures[i], GCHandleType.Pinned);
                pinned.Add(handle);
                var s = SDL_CreateSurfaceFrom(size, size, SDL_PixelFormat.SDL_PIXELFORMAT_ABGR8888, handle.AddrOfPinnedObject(), size * 4);
                if (s == null) throw new InvalidOperationException(SDL_GetError());
                surfaces.Add((IntPtr)s);
                if (main == null) main = s;
                else SDL_AddSurfaceAlternateImage(main, s);
            }
            if (!SDL_SetWindowIcon(window, main)) throw new InvalidOperationException(SDL_GetError());
            return true;
        }
        catch (InvalidOperationException ex)
        {
            log?.LogWarning("The window icon could not be set: {Message}", ex.Message);
            return false;
        }
        finally
        {
            // SDL copies the pictures into the window; ours can go at once.
            foreach (var s in surfaces) SDL_DestroySurface((SDL_Surface*)s);
            foreach (var h in pinned) h.Free();
        }
    }

    /// <summary>The picture scaled to size × size, as straight-alpha RGBA bytes (the byte order of SDL's ABGR8888).</summary>
    public static byte[] Rasterize(SKPicture picture, int size)
    {
        var bounds = picture.CullRect;
        using var surface = SKSurface.Create(new SKImageInfo(size, size, SKColorType.Rgba8888, SKAlphaType.Premul));
        var canvas = surface.Canvas;
        canvas.Clear(SKColors.Transparent);
        canvas.Scale(size / bounds.Width, size / bounds.Height);
        canvas.Translate(-bounds.Left, -bounds.Top);
        canvas.DrawPicture(picture);
        canvas.Flush();
        using var image = surface.Snapshot();
        var pixels = new byte[size * size * 4];
        fixed (byte* p = pixels)
        {
            if (!image.ReadPixels(new SKImageInfo(size, size, SKColorType.Rgba8888, SKAlphaType.Unpremul), (IntPtr)p, size * 4, 0, 0))
                throw new InvalidOperationException("the icon could not be read back");
        }
        return pixels;
    }
}
