/*
 * Reads the renderer's target texture back through SDL and lends its pixels, converted if needed,
 * to a callback before freeing them.
 */
using SDL;
using VeriMark.Platform.Desktop;
using Xunit;
using static SDL.SDL3;

namespace VeriMark.Tests.Access;

/// <summary>Reads the picture the headless window host's renderer holds, as 32-bit pixels with blue first in memory.</summary>
internal static class CanvasPixels
{
    /// <summary>
    /// The pointer is valid only during the call; rows start stride bytes apart.
    /// </summary>
    public delegate void Reader(IntPtr pixels, int width, int height, int stride);

    public static unsafe void Read(WindowHost host, Reader read)
    {
        var target = host.Renderer.Target;
        var sdl = SDL_GetRendererFromTexture(target);
        var before = SDL_GetRenderTarget(sdl);
        // SDL reads from the current render target, so bind the canvas, then restore the previous
        // target before an assertion can throw.
        SDL_SetRenderTarget(sdl, target);
        var surface = SDL_RenderReadPixels(sdl, null);
        SDL_SetRenderTarget(sdl, before);
        Assert.True(surface != null, "the canvas can be read");
        var argb = surface->format is SDL_PixelFormat.SDL_PIXELFORMAT_ARGB8888 or SDL_PixelFormat.SDL_PIXELFORMAT_XRGB8888
            ? surface
            : SDL_ConvertSurface(surface, SDL_PixelFormat.SDL_PIXELFORMAT_ARGB8888);
        // A conversion makes a second surface, so the first is freed before the assertion can
        // throw.
        if (argb != surface) SDL_DestroySurface(surface);
        Assert.True(argb != null, "the canvas converts to 32-bit pixels");
        try { read((IntPtr)argb->pixels, argb->w, argb->h, argb->pitch); }
        finally { SDL_DestroySurface(argb); }
    }
}
