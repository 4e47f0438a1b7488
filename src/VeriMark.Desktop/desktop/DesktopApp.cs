using Microsoft.Extensions.Logging;
using VeriMark.Platform;
using VeriMark.Platform.Desktop;
using VeriMark.Platform.Rendering;

namespace VeriMark;

/// <summary>
/// What the desktop host starts: the names the desktop knows the app by, the line its log starts
/// with, its scene and its phone remote (null for none).
/// </summary>
public sealed record DesktopGame(string AppName, string Version, string PackageId, string StartLine,
    Action<Scene> BuildScene, Func<PlatformOptions, ILoggerFactory, IRemoteControl?>? OpenRemote);

/// <summary>
/// The app in its desktop window, built whole and ready for its first frame: logging, the
/// devices, the window (hidden until its first picture is presented) and the scene.
/// </summary>
public sealed partial class DesktopApp : IDisposable
{
    private DesktopApp(ILoggerFactory loggerFactory, PlatformServices services, WindowHost host, Scene scene)
    {
        LoggerFactory = loggerFactory;
        Services = services;
        Host = host;
        Scene = scene;
    }

    public ILoggerFactory LoggerFactory { get; }
    public PlatformServices Services { get; }
    public WindowHost Host { get; }
    public Scene Scene { get; }

    /// <summary>
    /// Opens the app. Making the window and its renderer is slow and must happen on this thread,
    /// while the devices and the scene need no display: they are made on a worker meanwhile, and
    /// the icon is drawn on another (which also readies the vector and raster code the first
    /// frame draws with).
    /// </summary>
    public static DesktopApp Open(PlatformOptions platform, string defaultDataDir, DesktopGame game)
    {
        NativeHeap.KeepLargeBlocksMapped();
        platform.Headless = false;
        platform.DataDir ??= defaultDataDir;
        WindowHost.HoldCollectionsUntilShown();
        // The work that needs no display, on a thread of its own while SDL starts here: the
        // devices and the scene. That thread first starts two more. One draws the icon: the
        // vector code's first use takes tens of milliseconds, which the scene's art would
        // otherwise wait for. One opens the log's sinks, which nothing waits for: lines logged
        // before they are open (here or there) wait for them, after the start line.
        var logging = new TaskCompletionSource<ILoggerFactory>(TaskCreationOptions.RunContinuationsAsynchronously);
        var icon = new TaskCompletionSource<byte[][]?>(TaskCreationOptions.RunContinuationsAsynchronously);
        var built = new TaskCompletionSource<(PlatformServices Services, Scene Scene, SdlRenderer.SvgReads Svgs, SdlRenderer.ArtAhead? Ahead, string[] Later)>(
            TaskCreationOptions.RunContinuationsAsynchronously);
        var log = new LaterLogger(logging.Task, "Program");
        var assetsRoot = platform.AssetsRoot ?? Path.Combine(AppContext.BaseDirectory, "assets");
        var videoStarted = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var canvasWidth = new TaskCompletionSource<int>(TaskCreationOptions.RunContinuationsAsynchronously);
        // The audio and gamepad set-up call into SDL, so the scene's making waits until SDL has started here.
        OwnThread("Start: scene", () =>
        {
            OwnThread("Start: icon", () => Complete(icon, () =>
            {
                var pictures = WindowIcon.Draw(Path.Combine(assetsRoot, "icon", "verimark.svg"), log);
                WindowHost.WarmUpRaster();
                return pictures;
            }));
            OwnThread("Start: log", () => Complete(logging, () =>
            {
                var factory = DesktopLogging.CreateFactory(platform.DataDir, consoleToStdErr: false);
                factory.CreateLogger("Program").LogInformation("{StartLine}", game.StartLine);
                return factory;
            }));
            Complete(built, () => BuildScene(game, platform, new LaterLoggerFactory(logging.Task), videoStarted.Task,
                Path.Combine(assetsRoot, "art"), canvasWidth.Task));
        });
        WindowHost? host = null;
        try
        {
            // The identifier names the window to the desktop (X11 class, Wayland app id), so the
            // menu entry's icon and name go with it. SDL's first call, on this thread, before it starts.
            SDL.SDL3.SDL_SetAppMetadata(game.AppName, game.Version, game.PackageId);
            host = WindowHost.Create(new WindowOptions(DataDir: platform.DataDir, Log: new LaterLogger(logging.Task, "Window"),
                VideoStarted: () => videoStarted.TrySetResult(), WindowMade: w => canvasWidth.TrySetResult(w)));
            host.SetIconSoon(icon.Task, log);
            var (services, scene, svgs, ahead, later) = built.Task.GetAwaiter().GetResult();
            // A log that could not be opened stops the start, as it always did.
            logging.Task.GetAwaiter().GetResult();
            host.Renderer.PreloadSvgs(svgs);
            if (ahead != null) host.Renderer.AdoptArtAhead(ahead);
            host.WhenSettled(() =>
            {
                host.Renderer.PreloadSvgs(later);
                ReleaseStartGarbage(host, scene);
            });
            host.Attach(scene);
            return new DesktopApp(services.LoggerFactory, services, host, scene);
        }
        catch (Exception ex)
        {
            log.LogError(ex, "The app stopped: {Message}", ex.Message);
            videoStarted.TrySetCanceled();
            CloseWorker(built.Task, ex, log);
            host?.Dispose();
            if (logging.Task.IsCompletedSuccessfully) logging.Task.Result.Dispose();
            WindowHost.ReleaseCollections();
            throw;
        }
    }

    private static (PlatformServices Services, Scene Scene, SdlRenderer.SvgReads Svgs, SdlRenderer.ArtAhead? Ahead, string[] Later) BuildScene(DesktopGame game, PlatformOptions platform, ILoggerFactory loggerFactory,
        Task videoStarted, string artFolder, Task<int> canvasWidth)
    {
        var remote = Task.Run(() => game.OpenRemote?.Invoke(platform, loggerFactory));
        var services = Platform.Backends.PlatformFactory.Create(platform, loggerFactory, videoStarted);
        services.Remote = remote.GetAwaiter().GetResult();
        var scene = new Scene(services);
        game.BuildScene(scene);
        // Beside the services' attaching: the fonts' first use, off the first frame.
        var text = Task.Run(() => WindowHost.WarmUpText(services.Fonts?.Default));
        services.AttachAll(scene);
        text.GetAwaiter().GetResult();
        // The art is read and rasterised on worker threads from here on, while this window's
        // renderer is still being made; read beside the scene's making, its many threads slowed
        // that more than they gained. Its size is known once the window is made (mostly by now).
        // Only the art shown first is read now; the rest once the first screen has settled.
        var shown = SdlRenderer.ArtShownBy(scene.Roots);
        var svgs = SdlRenderer.ReadSvgsAhead(shown);
        var later = ArtFiles(artFolder).Where(f => !shown.Contains(Path.GetFullPath(f))).ToArray();
        var ahead = canvasWidth.IsCompletedSuccessfully
            ? SdlRenderer.RasterizeArtAheadOf(scene.Roots, scene.CanvasSize, canvasWidth.Result, svgs) : null;
        return (services, scene, svgs, ahead, later);
    }

    /// <summary>A logger whose factory is still being made on another thread: it waits for it only when something is logged.</summary>
    private sealed class LaterLogger(Task<ILoggerFactory> factory, string category) : ILogger
    {
        private ILogger? _inner;
        private ILogger Inner => _inner ??= factory.GetAwaiter().GetResult().CreateLogger(category);

        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => Inner.BeginScope(state);
        public bool IsEnabled(LogLevel logLevel) => Inner.IsEnabled(logLevel);
        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter) =>
            Inner.Log(logLevel, eventId, state, exception, formatter);
    }

    /// <summary>A logger factory still being made on another thread: its loggers wait for it only when something is logged.</summary>
    private sealed class LaterLoggerFactory(Task<ILoggerFactory> factory) : ILoggerFactory
    {
        public ILogger CreateLogger(string categoryName) => new LaterLogger(factory, categoryName);
        public void AddProvider(ILoggerProvider provider) => factory.GetAwaiter().GetResult().AddProvider(provider);

        public void Dispose()
        {
            // One that never opened has nothing to close; the start reported why.
            try { factory.Wait(TimeSpan.FromSeconds(10)); }
            catch (AggregateException) { return; }
            if (factory.IsCompletedSuccessfully) factory.Result.Dispose();
        }
    }

    /// <summary>After a failure: lets the worker end and closes the scene it made, logging its own fault when it had another.</summary>
    private static void CloseWorker(Task<(PlatformServices Services, Scene Scene, SdlRenderer.SvgReads Svgs, SdlRenderer.ArtAhead? Ahead, string[] Later)> built, Exception cause, ILogger log)
    {
        if (built == null) return;
        try
        {
            if (built.Wait(TimeSpan.FromSeconds(10)))
            {
                built.Result.Scene.Dispose();
                built.Result.Ahead?.WaitDone();
                built.Result.Svgs.Drop();
                built.Result.Ahead?.Drop();
            }
        }
        catch (AggregateException worker) when (worker.InnerException is not TaskCanceledException)
        {
            if (worker.InnerException != cause) log.LogError(worker.InnerException, "The app stopped: {Message}", worker.InnerException?.Message);
        }
        catch (AggregateException) { } // stopped waiting for SDL, which never started
    }

    /// <summary>Seconds after the first screen has settled by which the rest of the art has been read.</summary>
    private const double StartGarbageAfter = 5;

    /// <summary>Seconds after that by which it is collected even on a screen that presents every frame.</summary>
    private const double StartGarbageLatest = 5;

    /// <summary>
    /// The start leaves tens of megabytes behind (parsed art, rasterised pictures, the libraries'
    /// first use) that no collection has looked at, since collections waited for the window: on
    /// the first frame with nothing to present once the rest of the art has been read, one
    /// compacting collection that gives its memory back, and glibc's free blocks with it. About
    /// 10 MB less resident for the rest of the run. The collection takes the frame it runs in
    /// about 10-20 ms, on a frame that draws nothing, or once 5 s later on a screen that never rests
    /// (held, a pad keeps the start's garbage resident until then: 15-20 MB).
    /// </summary>
    private static void ReleaseStartGarbage(WindowHost host, Scene scene)
    {
        double due = scene.Time.Now + StartGarbageAfter;
        int presented = -1;
        void Check()
        {
            bool idle = host.FramesPresented == presented;
            presented = host.FramesPresented;
            // A screen that never rests (a pad held throughout) gets it all the same, a while later.
            if (scene.Time.Now < due || (!idle && scene.Time.Now < due + StartGarbageLatest)) return;
            scene.BeforeFrame -= Check;
            GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
            if (OperatingSystem.IsLinux())
            {
                // 1 when memory went back to the system, 0 when there was none to give: neither is a fault.
                try { _ = MallocTrim(0); }
                catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException) { }
            }
        }
        scene.BeforeFrame += Check;
    }

    [System.Runtime.InteropServices.LibraryImport("libc.so.6", EntryPoint = "malloc_trim")]
    private static partial int MallocTrim(nuint pad);

    // Threads of their own, not the pool's: starting the pool takes a thread several ms, which
    // the scene's worker pays when it first needs it, not this thread before SDL starts.
    private static void OwnThread(string name, Action work) => new Thread(() => work()) { IsBackground = true, Name = name }.Start();

    private static void Complete<T>(TaskCompletionSource<T> result, Func<T> work)
    {
        try { result.SetResult(work()); }
        catch (Exception ex) { result.SetException(ex); }
    }

    private static string[] ArtFiles(string folder) =>
        Directory.Exists(folder) ? Directory.GetFiles(folder, "*.svg", SearchOption.AllDirectories) : [];

    public void Dispose()
    {
        Scene.Dispose();
        Host.Dispose();
        LoggerFactory.Dispose();
    }
}
