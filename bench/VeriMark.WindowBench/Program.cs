using System.Diagnostics;
using System.Globalization;
using VeriMark.Platform;
using VeriMark.Platform.Headless;
using static SDL.SDL3;

namespace VeriMark.WindowBench;

/// <summary>
/// The app in its real window, for the start-up and frame benches (bench/window-bench.sh).
/// "start [DATA_DIR]" exits after the first presented frame; the bench script gives it a fresh
/// copy of a returning player's folder, so that making and removing one is not counted. "STATE SECONDS [--option value ...]"
/// plays the state's commands in real time (the runner's words: set-pref-string, wait, tap, press, release,
/// plus hide, show and full, full screen, for the window), then measures CPU seconds per second for SECONDS.
/// "--whole-window" draws every frame whole, as for a driver that keeps nothing between presents;
/// "--fullscreen" opens the window full screen (as a returning player's window.json would), on a TV
/// the size of the X screen; "--data-from DIR" starts from a copy of the files in DIR (a returning
/// player's folder). Resident memory (VmRSS) is sampled once a second while measuring.
/// </summary>
public static unsafe class Program
{
    // A fingerprint scan held past its minimum, then its reveal to the end.
    private static readonly string[] Scan =
        ["press Canvas/FingerprintScreen/buttonRefInGame", "wait 2.5", "release Canvas/FingerprintScreen/buttonRefInGame", "wait 7"];

    private static readonly Dictionary<string, string[]> States = new()
    {
        ["idle"] = ["wait 3"],
        // The phone-sized window put full screen once the first screen has settled (F11 on a TV).
        ["tofull"] = ["wait 6", "full", "wait 3"],
        ["pad"] = ["wait 3", "press Canvas/FingerprintScreen/buttonRefInGame", "wait 1"],
        ["voice"] = ["wait 3", "tap **/VoiceMenuItem", "wait 2", "press **/VoiceScreen/buttonRefInGame", "wait 1"],
        ["eye"] = ["wait 3", "tap **/EyeMenuItem", "wait 3"],
        // Two completed scans owe an interstitial; with no fill (every offline player) it is retried each frame.
        ["eye-owed"] = ["wait 3", .. Scan, .. Scan, "tap **/EyeMenuItem", "wait 3"],
        ["idle-owed"] = ["wait 3", .. Scan, .. Scan, "wait 3"],
        ["hidden"] = ["wait 3", "press Canvas/FingerprintScreen/buttonRefInGame", "hide", "wait 1"],
    };

    public static int Main(string[] args)
    {
        string state = args.Length > 0 ? args[0] : "start";
        bool start = state == "start";
        double seconds = !start && args.Length > 1 ? double.Parse(args[1], CultureInfo.InvariantCulture) : 10;
        bool ownDir = !start || args.Length < 2;
        var dataDir = ownDir ? Path.Combine(Path.GetTempPath(), "verimark-bench-" + Guid.NewGuid().ToString("N")) : args[1];
        if (ownDir) Directory.CreateDirectory(dataDir);
        List<string> extra = start ? [] : args.Skip(2).ToList();
        bool whole = extra.Remove("--whole-window");
        int from = extra.IndexOf("--data-from");
        if (from >= 0 && from + 1 < extra.Count)
        {
            // A returning player's folder, as one earlier start left it.
            foreach (var f in Directory.GetFiles(extra[from + 1])) File.Copy(f, Path.Combine(dataDir, Path.GetFileName(f)));
            extra.RemoveRange(from, 2);
        }
        if (extra.Remove("--fullscreen"))
            File.WriteAllText(Path.Combine(dataDir, "window.json"),
                """{"x":0,"y":0,"width":450,"height":800,"maximized":false,"fullscreen":true}""");
        if (state == "voice" && !extra.Contains("--mic-file"))
        {
            // The speech fixture is over in a second; the bench wants a voice all along.
            var wav = Path.Combine(dataDir, "voice.wav");
            WriteVoice(wav, seconds + 15);
            extra.AddRange(["--mic-file", wav]);
        }
        var options = RunOptions.Parse(extra);
        var platform = options.ToPlatformOptions();
        platform.DataDir = dataDir;
        try
        {
            using var app = DesktopApp.Open(platform, dataDir, VeriMark.Program.Desktop);
            app.Services.Prefs.SetString("PreferredLanguage", "en");
            // Drawn as for a driver that hands back any old buffer: the whole window each frame.
            if (whole) app.Host.Renderer.Options = app.Host.Renderer.Options with { KeepsWindow = false };
            if (start)
            {
                while (app.Host.FramesPresented == 0 && app.Host.RunFrame(app.Scene)) { }
                return 0;
            }
            foreach (var line in States[state]) Play(app, line);
            var process = Process.GetCurrentProcess();
            int drawn = app.Host.Renderer.FramesDrawn, presented = app.Host.FramesPresented;
            process.Refresh();
            var cpu = process.TotalProcessorTime;
            long sentBefore = app.Host.SurfacePresenter?.PixelsSent ?? 0;
            var wall = Stopwatch.StartNew();
            var rss = new List<double>();
            while (wall.Elapsed.TotalSeconds < seconds)
            {
                RunFor(app, Math.Min(1, seconds - wall.Elapsed.TotalSeconds));
                rss.Add(ResidentMegabytes());
            }
            process.Refresh();
            rss.Sort();
            int w = 0, h = 0;
            SDL_GetWindowSizeInPixels(app.Host.Window, &w, &h);
            var gc = GC.GetGCMemoryInfo();
            var full = GC.GetGCMemoryInfo(GCKind.FullBlocking);
            double perSecond = (process.TotalProcessorTime - cpu).TotalSeconds / wall.Elapsed.TotalSeconds;
            Console.WriteLine(FormattableString.Invariant(
                $"cpu_per_s {perSecond:0.000} rss_mb {rss[rss.Count / 2]:0.0} size {w}x{h} managed_mb {gc.HeapSizeBytes / 1048576.0:0.0} loh_mb {(gc.GenerationInfo.Length > 3 ? gc.GenerationInfo[3].SizeAfterBytes : 0) / 1048576.0:0.0} gc_committed_mb {gc.TotalCommittedBytes / 1048576.0:0.0} threads {process.Threads.Count} full_gc_pause_ms {full.PauseDurations[0].TotalMilliseconds:0.0} skia_cache_kb {SkiaSharp.SKGraphics.GetResourceCacheTotalBytesUsed() / 1024} skia_fonts_kb {SkiaSharp.SKGraphics.GetFontCacheUsed() / 1024} drawn_per_s {(app.Host.Renderer.FramesDrawn - drawn) / wall.Elapsed.TotalSeconds:0.0} presented_per_s {(app.Host.FramesPresented - presented) / wall.Elapsed.TotalSeconds:0.0} renderer {app.Host.RendererName} underlay_builds {app.Host.Renderer.UnderlayBuilds} underlay_cmds {app.Host.Renderer.UnderlayCommands} underlay_open {app.Host.Renderer.UnderlayOpenShare:0.00} kept {app.Host.Renderer.KeptWindowFrames} refused {app.Host.Renderer.KeptWindowRefused} drawn_share {app.Host.Renderer.LastDrawnShare:0.000} sent_px_per_frame {((app.Host.SurfacePresenter?.PixelsSent ?? 0) - sentBefore) / Math.Max(1.0, app.Host.FramesPresented - presented):0}"));
            return 0;
        }
        finally
        {
            if (ownDir) try { Directory.Delete(dataDir, true); } catch (IOException) { }
        }
    }

    /// <summary>The process's resident set, from /proc (the bench runs on Linux).</summary>
    public static double ResidentMegabytes()
    {
        foreach (var line in File.ReadLines("/proc/self/status"))
            if (line.StartsWith("VmRSS:", StringComparison.Ordinal))
                return long.Parse(line.AsSpan(6).Trim().TrimEnd("kB").Trim(), CultureInfo.InvariantCulture) / 1024.0;
        return 0;
    }

    /// <summary>A voice-like test signal: a buzzing tone in syllables, 16-bit mono at 44.1 kHz.</summary>
    private static void WriteVoice(string path, double seconds)
    {
        const int rate = 44100;
        int n = (int)(seconds * rate);
        using var w = new BinaryWriter(File.Create(path));
        w.Write("RIFF"u8); w.Write(36 + n * 2); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)1); w.Write(rate); w.Write(rate * 2); w.Write((short)2); w.Write((short)16);
        w.Write("data"u8); w.Write(n * 2);
        for (int i = 0; i < n; i++)
        {
            double t = i / (double)rate;
            double pitch = 140 + 30 * Math.Sin(t * 1.7);
            double syllable = Math.Max(0, Math.Sin(t * Math.PI * 4.3));
            double v = syllable * (0.5 * Math.Sin(2 * Math.PI * pitch * t) + 0.25 * Math.Sin(4 * Math.PI * pitch * t) + 0.12 * Math.Sin(6 * Math.PI * pitch * t));
            w.Write((short)(v * 20000));
        }
    }

    private static void RunFor(DesktopApp app, double seconds)
    {
        var wall = Stopwatch.StartNew();
        while (wall.Elapsed.TotalSeconds < seconds && app.Host.RunFrame(app.Scene)) { }
    }

    private static void Play(DesktopApp app, string line)
    {
        var words = line.Split(' ', 2);
        var scene = app.Scene;
        switch (words[0])
        {
            case "wait":
                RunFor(app, double.Parse(words[1], CultureInfo.InvariantCulture));
                break;
            case "tap":
            case "press":
            case "release":
                var found = scene.FindAll(words[1]);
                if (found.Count != 1) throw new InvalidOperationException($"{found.Count} objects at {words[1]}");
                var p = found[0].WorldCenter;
                if (words[0] != "release") scene.Input.QueueDown(p);
                if (words[0] != "press") scene.Input.QueueUp(p);
                app.Host.RunFrame(scene);
                break;
            case "hide":
                SDL_HideWindow(app.Host.Window);
                app.Host.RunFrame(scene);
                break;
            case "full":
                SDL_SetWindowFullscreen(app.Host.Window, true);
                app.Host.RunFrame(scene);
                break;
            case "show":
                SDL_ShowWindow(app.Host.Window);
                app.Host.RunFrame(scene);
                break;
            default:
                throw new InvalidOperationException("unknown command: " + line);
        }
    }
}
