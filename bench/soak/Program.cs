using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Numerics;
using Microsoft.Extensions.Logging;
using VeriMark.Platform;
using VeriMark.Platform.Desktop;
using VeriMark.Platform.Headless;
using VeriMark.SceneSetup;

namespace VeriMark.Soak;

/// <summary>
/// Runs the app in its real window (SDL, GPU or software renderer, real sound device) with a
/// seeded random player: taps anywhere, holds of the pad and the voice button, screen keys,
/// volume keys, Escape. Once a minute it prints the resident memory, the managed heap and the
/// sizes of the caches that could grow. Links are recorded, never opened; the promotion host is
/// a loopback server of the demo site.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        double minutes = 10;
        int seed = 1;
        string site = null;
        bool fast = false;
        for (int i = 0; i < args.Length; i += 2)
        {
            if (args[i] == "--fast") { fast = true; i--; continue; }
            if (i + 1 >= args.Length) { Console.Error.WriteLine("usage: --minutes M --seed N --site DIR [--fast]"); return 2; }
            switch (args[i])
            {
                case "--minutes": minutes = double.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
                case "--seed": seed = int.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
                case "--site": site = args[i + 1]; break;
                default: Console.Error.WriteLine("usage: --minutes M --seed N --site DIR [--fast]"); return 2;
            }
        }

        var dataDir = Path.Combine(Path.GetTempPath(), "verimark-soak-" + Guid.NewGuid().ToString("N"));
        using var server = site != null ? new SiteServer(site) : null;
        // --fast: the headless platform at a fixed step as fast as it goes, with the live heap
        // measured after a full collection each minute of scene time (finds what is kept, not
        // what the collector has not got round to).
        var platform = new PlatformOptions { Headless = fast, DataDir = dataDir, Seed = seed };
        platform.Devices["promo-host"] = server?.Url ?? "http://127.0.0.1:9/";
        platform.Devices["permissions"] = "ask";
        using var loggerFactory = LoggerFactory.Create(b =>
        {
            b.SetMinimumLevel(LogLevel.Information);
            if (LineLoggerProvider.ForFile(dataDir) is { } file) b.AddProvider(file);
        });
        var services = VeriMark.Platform.Backends.PlatformFactory.Create(platform, loggerFactory);
        services.Links = new RecordingLinks();
        using var host = WindowHost.Create(new WindowOptions(Headless: fast));
        var scene = new Scene(services);
        AppScene.Build(scene);
        services.AttachAll(scene);
        host.Attach(scene);

        var player = new RandomPlayer(seed);
        var clock = Stopwatch.StartNew();
        var proc = Process.GetCurrentProcess();
        Console.WriteLine($"soak: {minutes} min{(fast ? " of scene time, headless" : "")}, seed {seed}, renderer {host.RendererName}, data {dataDir}");
        Console.WriteLine("minute  rss_MB  managed_MB  " + (fast ? "live_MB" : "gen2") + "  skia  textures/svgs  sequences  frames  actions");
        int nextReport = 0;
        long frames = 0;
        double Now() => fast ? scene.Time.Now : clock.Elapsed.TotalSeconds;
        void Report(double minute)
        {
            long live = fast ? GC.GetTotalMemory(true) : 0;
            proc.Refresh();
            Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "{0,6:0}  {1,6:0.0}  {2,10:0.0}  {3,7}  {4,4}  {5,13}  {6,9}  {7,6}  {8,7}",
                minute, proc.WorkingSet64 / 1048576.0, GC.GetTotalMemory(false) / 1048576.0,
                fast ? (live / 1048576.0).ToString("0.0", CultureInfo.InvariantCulture) : GC.CollectionCount(2).ToString(CultureInfo.InvariantCulture),
                Diagnostics.SkiaObjects(), host.Renderer.CachedTextures + "/" + host.Renderer.CachedSvgs, scene.RunningSequenceCount, frames, player.Actions));
        }
        try
        {
            while (Now() / 60 < minutes)
            {
                if (Now() / 60 >= nextReport) Report(nextReport++);
                player.Step(scene, Now());
                if (fast) host.Step(scene, 1 / 60.0);
                else if (!host.RunFrame(scene)) break;
                frames++;
            }
            Report(Now() / 60);
        }
        finally
        {
            scene.Dispose();
            try { Directory.Delete(dataDir, true); } catch (IOException) { }
        }
        return 0;
    }
}

/// <summary>Counts the bench can see only from outside the libraries.</summary>
internal static class Diagnostics
{
    private static readonly System.Reflection.FieldInfo Instances = typeof(SkiaSharp.SKObject).Assembly
        .GetType("SkiaSharp.HandleDictionary")?.GetField("instances", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Static);

    /// <summary>Skia wrappers alive (SkiaSharp's own handle table), or -1 where the table is not found.</summary>
    public static int SkiaObjects() => Instances?.GetValue(null) is System.Collections.ICollection c ? c.Count : -1;
}

/// <summary>Seeded play: what a party does to the app, only faster.</summary>
internal sealed class RandomPlayer(int seed)
{
    private readonly Random _rng = new(seed);
    private double _next;
    private Action _release;
    private double _releaseAt;

    public int Actions { get; private set; }

    public void Step(Scene scene, double now)
    {
        if (_release != null)
        {
            if (now < _releaseAt) return;
            _release();
            _release = null;
            _next = now + 0.1 + _rng.NextDouble() * 0.6;
            return;
        }
        if (now < _next) return;
        Actions++;
        var point = new Vector2((float)(_rng.NextDouble() * 1080), (float)(_rng.NextDouble() * 1920));
        int roll = _rng.Next(100);
        if (roll < 45)
        {
            scene.Input.QueueDown(point);
            Hold(now, 0.05 + _rng.NextDouble() * 0.2, () => scene.Input.QueueUp(point));
        }
        else if (roll < 60)
        {
            // A held finger: the pad, the voice button, or whatever is there.
            var at = _rng.Next(2) == 0 ? new Vector2(540, 1100 + (float)_rng.NextDouble() * 300) : point;
            scene.Input.QueueDown(at);
            if (_rng.Next(2) == 0) scene.Keys.Queue(_rng.Next(2) == 0 ? Key.VolumeUp : Key.VolumeDown, true);
            Hold(now, 1.5 + _rng.NextDouble() * 3, () =>
            {
                scene.Keys.Queue(Key.VolumeUp, false);
                scene.Keys.Queue(Key.VolumeDown, false);
                scene.Input.QueueUp(at);
            });
        }
        else if (roll < 70)
        {
            scene.Keys.Queue(Key.Space, true);
            Hold(now, 1 + _rng.NextDouble() * 3, () => scene.Keys.Queue(Key.Space, false));
        }
        else
        {
            Key[] keys = [Key.D1, Key.D2, Key.D3, Key.Left, Key.Right, Key.Escape, Key.VolumeUp, Key.VolumeDown, Key.Up, Key.Down, Key.Enter];
            var key = keys[_rng.Next(keys.Length)];
            scene.Keys.Queue(key, true);
            Hold(now, 0.05, () => scene.Keys.Queue(key, false));
        }
    }

    private void Hold(double now, double seconds, Action release)
    {
        _release = release;
        _releaseAt = now + seconds;
    }
}

/// <summary>The demo promotion host on loopback.</summary>
internal sealed class SiteServer : IDisposable
{
    private readonly HttpListener _listener = new();
    private readonly string _root;

    public SiteServer(string root)
    {
        _root = Path.GetFullPath(root);
        var probe = new System.Net.Sockets.TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        Url = $"http://127.0.0.1:{port}/";
        _listener.Prefixes.Add(Url);
        _listener.Start();
        _ = Task.Run(Serve);
    }

    public string Url { get; }

    private async Task Serve()
    {
        while (_listener.IsListening)
        {
            HttpListenerContext ctx;
            try { ctx = await _listener.GetContextAsync(); } catch (Exception) { return; }
            try
            {
                var rel = Uri.UnescapeDataString(ctx.Request.Url!.AbsolutePath).TrimStart('/');
                var path = Path.GetFullPath(Path.Combine(_root, rel));
                if (path.StartsWith(_root + Path.DirectorySeparatorChar, StringComparison.Ordinal) && File.Exists(path))
                {
                    var body = await File.ReadAllBytesAsync(path);
                    ctx.Response.ContentLength64 = body.Length;
                    await ctx.Response.OutputStream.WriteAsync(body);
                }
                else ctx.Response.StatusCode = 404;
                ctx.Response.Close();
            }
            catch (Exception) { }
        }
    }

    public void Dispose()
    {
        try { _listener.Stop(); _listener.Close(); } catch (Exception) { }
    }
}
