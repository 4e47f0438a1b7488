/*
 * Opens one SDL window, draws a line of text once with Skia on the CPU, uploads it as a texture
 * and presents that texture in a loop. Main does the work on one thread and calls
 * ResidentMegabytes for its memory samples. One stopwatch serves two phases in turn: a settling
 * phase, then a measured phase that starts when the stopwatch is restarted and the CPU baseline is
 * taken. The result line is printed after the loop, before the SDL objects it asks about are
 * destroyed.
 */
using System.Diagnostics;
using SDL;
using SkiaSharp;
using static SDL.SDL3;

namespace VeriMark.BareWindow;

/// <summary>
/// A bare SDL3 + SkiaSharp program: a 450 × 800 window with the renderer and vsync choice of
/// the app, one text drawn by Skia into a texture, presented every frame.
/// "start" exits after the first present; "run SECONDS [--fullscreen]" prints CPU seconds per second
/// and the resident memory (VmRSS, the median of one sample a second), full screen on request.
/// </summary>
public static unsafe class Program
{
    public static int Main(string[] args)
    {
        bool start = args.Length > 0 && args[0] == "start";
        // After any first word but "start", the second must be a number with a dot as its decimal
        // point, whatever the locale; without a second word the run lasts 10 seconds.
        double seconds = !start && args.Length > 1 ? double.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 10;

        if (!SDL_Init(SDL_InitFlags.SDL_INIT_VIDEO | SDL_InitFlags.SDL_INIT_EVENTS)) return 1;
        var window = SDL_CreateWindow("Bare", 450, 800, SDL_WindowFlags.SDL_WINDOW_RESIZABLE | SDL_WindowFlags.SDL_WINDOW_HIGH_PIXEL_DENSITY);
        if (args.Contains("--fullscreen")) SDL_SetWindowFullscreen(window, true);
        var renderer = SDL_CreateRenderer(window, (byte*)null);
        if (renderer == null) renderer = SDL_CreateRenderer(window, "software");
        // The result picks the pacing: if SDL refuses vsync, the loop below has to sleep by itself
        // or it would spin at full speed.
        bool vsync = SDL_SetRenderVSync(renderer, 1);

        using var bmp = new SKBitmap(new SKImageInfo(400, 120, SKColorType.Rgba8888, SKAlphaType.Premul));
        using (var canvas = new SKCanvas(bmp))
        using (var font = new SKFont(SKTypeface.Default, 64))
        using (var paint = new SKPaint { Color = SKColors.White, IsAntialias = true })
        {
            canvas.Clear(SKColors.Transparent);
            canvas.DrawText("VeriMark", 20, 84, SKTextAlign.Left, font, paint);
        }
        // ABGR8888 names a packed 32-bit value, which on a little-endian machine lies in memory as
        // R, G, B, A, the byte order of the Rgba8888 bitmap.
        var texture = SDL_CreateTexture(renderer, SDL_PixelFormat.SDL_PIXELFORMAT_ABGR8888, SDL_TextureAccess.SDL_TEXTUREACCESS_STATIC, 400, 120);
        SDL_UpdateTexture(texture, null, bmp.GetPixels(), bmp.RowBytes);
        SDL_SetTextureBlendMode(texture, SDL_BlendMode.SDL_BLENDMODE_BLEND);

        var cpu = Process.GetCurrentProcess();
        var wall = Stopwatch.StartNew();
        TimeSpan cpuStart = TimeSpan.Zero;
        bool measuring = false;
        ulong freq = SDL_GetPerformanceFrequency();
        bool running = true;
        var rss = new List<double>();
        double sampledAt = 0;
        while (running)
        {
            ulong frameStart = SDL_GetPerformanceCounter();
            SDL_Event ev;
            while (SDL_PollEvent(&ev))
                if ((SDL_EventType)ev.type == SDL_EventType.SDL_EVENT_QUIT) running = false;
            SDL_SetRenderDrawColor(renderer, 12, 14, 20, 255);
            SDL_RenderClear(renderer);
            // Centred in an output of 450 × 800 pixels: 25 + 400 + 25 and 340 + 120 + 340. The
            // offset is fixed, so it does not follow a larger output.
            var dst = new SDL_FRect { x = 25, y = 340, w = 400, h = 120 };
            SDL_RenderTexture(renderer, texture, null, &dst);
            SDL_RenderPresent(renderer);
            if (start) break;
            if (!vsync)
            {
                double spent = (SDL_GetPerformanceCounter() - frameStart) / (double)freq;
                // Sleeps for the rest of the 16.67 ms frame: after 4 ms of work, about 12.67 ms.
                if (spent < 1.0 / 60) SDL_DelayNS((ulong)((1.0 / 60 - spent) * 1e9));
            }
            // Two seconds to settle, then the measured run.
            if (!measuring && wall.Elapsed.TotalSeconds >= 2)
            {
                measuring = true;
                cpu.Refresh();
                cpuStart = cpu.TotalProcessorTime;
                // From here the stopwatch counts measured time, which is why sampledAt can start
                // at 0 and the first sample falls a second later.
                wall.Restart();
            }
            if (measuring && wall.Elapsed.TotalSeconds - sampledAt >= 1)
            {
                sampledAt = wall.Elapsed.TotalSeconds;
                rss.Add(ResidentMegabytes());
            }
            if (measuring && wall.Elapsed.TotalSeconds >= seconds) break;
        }
        if (!start)
        {
            cpu.Refresh();
            // Processor time sums all threads, so 0.250 is a quarter of one core and values above
            // 1 are possible.
            double perSecond = (cpu.TotalProcessorTime - cpuStart).TotalSeconds / wall.Elapsed.TotalSeconds;
            rss.Sort();
            int w = 0, h = 0;
            SDL_GetWindowSizeInPixels(window, &w, &h);
            Console.WriteLine(FormattableString.Invariant(
                $"cpu_per_s {perSecond:0.000} renderer {SDL_GetRendererName(renderer)} vsync {vsync} rss_mb {(rss.Count > 0 ? rss[rss.Count / 2] : ResidentMegabytes()):0.0} size {w}x{h}"));
        }
        // The texture goes first, because destroying the renderer also frees its textures.
        SDL_DestroyTexture(texture);
        SDL_DestroyRenderer(renderer);
        SDL_DestroyWindow(window);
        SDL_Quit();
        return 0;
    }

    private static double ResidentMegabytes()
    {
        // The kernel gives the value in kB, so "VmRSS: 51200 kB" becomes 50.0; 0 means no such
        // line was found.
        foreach (var line in File.ReadLines("/proc/self/status"))
            if (line.StartsWith("VmRSS:", StringComparison.Ordinal))
                return long.Parse(line.AsSpan(6).Trim().TrimEnd("kB").Trim(), System.Globalization.CultureInfo.InvariantCulture) / 1024.0;
        return 0;
    }
}
