using SDL;
using SkiaSharp;
using static SDL.SDL3;

namespace VeriMark.Platform.Desktop;

// Reading the drawn canvas back (screenshots, tests).
public sealed unsafe partial class WindowHost
{
    /// <summary>Writes the last drawn frame at canvas resolution (1080 × 1920) as PNG.</summary>
    public void SaveScreenshot(string path)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        using var bmp = ReadCanvas();
        using var data = bmp.Encode(SKEncodedImageFormat.Png, 100);
        using var fs = File.Create(path);
        data.SaveTo(fs);
    }

    /// <summary>The last drawn canvas as a bitmap of 1080 × 1920 pixels, or the whole window when it is drawn whole.</summary>
    internal SKBitmap ReadCanvas()
    {
        if (_renderer.Target == null && _scene != null) _scene.Renderer?.Render(_scene);
        if (_renderer.DrewToWindow && _scene != null)
        {
            // The last picture went into the window only: draw it into the target to read it.
            var options = _renderer.Options;
            _renderer.Options = options with { ToWindow = false };
            _renderer.Invalidate();
            _renderer.Render(_scene);
            _renderer.Options = options;
        }
        var src = ReadTarget(_renderer.Target, _renderer.TargetWidth, _renderer.TargetHeight);
        // The whole window (canvas and stage) is read as it is.
        if (_renderer.DrawsWindow || (src.Width == (int)Canvas.X && src.Height == (int)Canvas.Y)) return src;
        // A window of another size: scale the picture to canvas resolution.
        using (src)
        {
            var dst = new SKBitmap(new SKImageInfo((int)Canvas.X, (int)Canvas.Y, SKColorType.Rgba8888, SKAlphaType.Unpremul));
            src.ScalePixels(dst, new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.None));
            return dst;
        }
    }

    /// <summary>What the window holds now, all of it (tests).</summary>
    internal SKBitmap ReadWindow() => ReadTarget(null, _pixelW, _pixelH, window: true);

    /// <summary>The renderer's target as it is, at its own size (tests).</summary>
    internal SKBitmap ReadDrawn() => ReadTarget(_renderer.Target, _renderer.TargetWidth, _renderer.TargetHeight);

    /// <summary>Where the canvas's top left lies in the window, in window pixels.</summary>
    internal System.Numerics.Vector2 CanvasOrigin => new(_viewX, _viewY);

    private SKBitmap ReadTarget(SDL_Texture* target, int w, int h, bool window = false)
    {
        var bmp = new SKBitmap(new SKImageInfo(Math.Max(1, w), Math.Max(1, h), SKColorType.Rgba8888, SKAlphaType.Unpremul));
        if (target == null && !window) return bmp;
        SDL_SetRenderTarget(_sdlRenderer, target);
        var surface = SDL_RenderReadPixels(_sdlRenderer, null);
        SDL_SetRenderTarget(_sdlRenderer, null);
        if (surface == null) return bmp;
        var conv = SDL_ConvertSurface(surface, SDL_PixelFormat.SDL_PIXELFORMAT_ABGR8888);
        SDL_DestroySurface(surface);
        if (conv == null) return bmp;
        int rows = Math.Min(h, conv->h), rowBytes = Math.Min(w, conv->w) * 4;
        byte* dst = (byte*)bmp.GetPixels();
        byte* src = (byte*)conv->pixels;
        for (int y = 0; y < rows; y++)
            Buffer.MemoryCopy(src + y * conv->pitch, dst + y * bmp.RowBytes, rowBytes, rowBytes);
        SDL_DestroySurface(conv);
        return bmp;
    }
}
