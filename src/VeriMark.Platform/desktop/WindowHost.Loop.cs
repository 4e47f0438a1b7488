using SDL;
using VeriMark.Platform.Rendering;
using static SDL.SDL3;

namespace VeriMark.Platform.Desktop;

// The real-time loop and presenting a drawn frame.
public sealed unsafe partial class WindowHost
{
    /// <summary>Shows the last drawn canvas in the window, letterboxed.</summary>
    public void Present()
    {
        if (_options.Headless || _renderer.Target == null) return;
        SDL_SetRenderTarget(_sdlRenderer, null);
        SDL_SetRenderClipRect(_sdlRenderer, null);
        SDL_SetRenderDrawColor(_sdlRenderer, SdlRenderer.ToByte(BarColor.R), SdlRenderer.ToByte(BarColor.G), SdlRenderer.ToByte(BarColor.B), 255);
        SDL_RenderClear(_sdlRenderer);
        var dst = new SDL_FRect { x = _viewX, y = _viewY, w = _renderer.TargetWidth, h = _renderer.TargetHeight };
        SDL_RenderTexture(_sdlRenderer, _renderer.Target, null, &dst);
        SDL_RenderPresent(_sdlRenderer);
    }

    /// <summary>Real-time loop until the window closes: pump, frame, present.</summary>
    public void Run(Scene scene)
    {
        if (_scene != scene) Attach(scene);
        // Ctrl+C or a polite kill ends the loop like closing the window: the store is flushed.
        using var sigint = System.Runtime.InteropServices.PosixSignalRegistration.Create(
            System.Runtime.InteropServices.PosixSignal.SIGINT, c => { c.Cancel = true; _quitRequested = true; });
        using var sigterm = System.Runtime.InteropServices.PosixSignalRegistration.Create(
            System.Runtime.InteropServices.PosixSignal.SIGTERM, c => { c.Cancel = true; _quitRequested = true; });
        ulong freq = SDL_GetPerformanceFrequency();
        ulong last = SDL_GetPerformanceCounter();
        double delta = 1.0 / 60;
        try
        {
            while (PumpEvents())
            {
                scene.Frame(delta);
                Present();
                if (!_vsync || _minimized)
                {
                    // No vsync to pace us (software renderer, hidden window): about 60 frames a second.
                    double spent = (SDL_GetPerformanceCounter() - last) / (double)freq;
                    if (spent < 1.0 / 60) SDL_DelayNS((ulong)((1.0 / 60 - spent) * 1e9));
                }
                ulong now = SDL_GetPerformanceCounter();
                delta = Math.Clamp((now - last) / (double)freq, 0, 0.1);
                last = now;
            }
        }
        finally
        {
            scene.Dispose();
            Dispose();
            SDL_Quit();
        }
    }
}
