using System.Runtime.InteropServices;
using SDL;
using static SDL.SDL3;

namespace VeriMark.Platform.Rendering;

/// <summary>Whether an SDL renderer's GL is drawn by the CPU (Mesa's llvmpipe, softpipe or swrast).</summary>
internal static unsafe class SoftwareGl
{
    /// <summary>True for an "opengl" renderer on X11 whose current context names a software rasteriser.</summary>
    public static bool Draws(SDL_Renderer* renderer)
    {
        if (renderer == null || SDL_GetRendererName(renderer) != "opengl") return false;
        if (SDL_GetCurrentVideoDriver() != "x11" || SDL_GL_GetCurrentContext() == null) return false;
        var getString = (delegate* unmanaged<int, byte*>)SDL_GL_GetProcAddress("glGetString");
        if (getString == null) return false;
        const int GlRenderer = 0x1F01;
        string gl = Marshal.PtrToStringUTF8((IntPtr)getString(GlRenderer)) ?? "";
        return gl.Contains("llvmpipe", StringComparison.Ordinal) || gl.Contains("softpipe", StringComparison.Ordinal)
            || gl.Contains("swrast", StringComparison.Ordinal);
    }
}
