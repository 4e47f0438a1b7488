using Microsoft.Extensions.Logging;
using VeriMark.Platform;
using VeriMark.Platform.Desktop;
using VeriMark.Platform.Headless;
using VeriMark.Platform.Rendering;
using VeriMark.SceneSetup;

namespace VeriMark;

/// <summary>
/// The app in its desktop window, built whole and ready for its first frame: logging, the
/// devices, the window (hidden until its first picture is presented) and the scene.
/// </summary>
public sealed class DesktopApp : IDisposable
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
    public static DesktopApp Open(PlatformOptions platform, string defaultDataDir)
    {
        platform.Headless = false;
        platform.DataDir ??= defaultDataDir;
        WindowHost.HoldCollectionsUntilShown();
        // The log's sinks are opened on a worker while SDL starts here; the few lines this thread
        // may log before then wait for them, after the start line.
        var logging = OwnThread(() =>
        {
            var factory = DesktopLogging.CreateFactory(platform.DataDir, consoleToStdErr: false);
            factory.CreateLogger("Program").LogInformation("{StartLine}", App.AppVersion.StartLine);
            return factory;
        });
        var log = new LaterLogger(logging, "Program");
        var assetsRoot = platform.AssetsRoot ?? Path.Combine(AppContext.BaseDirectory, "assets");
        var icon = OwnThread(() =>
        {
            var pictures = WindowIcon.Draw(Path.Combine(assetsRoot, "icon", "verimark.svg"), log);
            WindowHost.WarmUpRaster();
            return pictures;
        });
        var art = OwnThread(() => ArtFiles(Path.Combine(assetsRoot, "art")));

        var videoStarted = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var canvasWidth = new TaskCompletionSource<int>(TaskCreationOptions.RunContinuationsAsynchronously);
        Task<(PlatformServices Services, Scene Scene, SdlRenderer.SvgReads Svgs, SdlRenderer.ArtAhead Ahead)> built = null;
        WindowHost host = null;
        try
        {
            // The identifier names the window to the desktop (X11 class, Wayland app id), so the
            // menu entry's icon and name go with it. SDL's first call, on this thread, before it starts.
            SDL.SDL3.SDL_SetAppMetadata(Program.AppName, App.AppVersion.Current, App.BuildSettings.PackageId);
            // The audio and gamepad set-up call into SDL, so the worker waits until SDL has started here.
            built = Task.Factory.StartNew(() => BuildScene(platform, logging.GetAwaiter().GetResult(), videoStarted.Task, art, canvasWidth.Task),
                CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);
            host = WindowHost.Create(new WindowOptions(DataDir: platform.DataDir, Log: new LaterLogger(logging, "Window"),
                VideoStarted: () => videoStarted.TrySetResult(), WindowMade: w => canvasWidth.TrySetResult(w)));
            host.SetIconSoon(icon, log);
            var (services, scene, svgs, ahead) = built.GetAwaiter().GetResult();
            host.Renderer.PreloadSvgs(svgs);
            if (ahead != null) host.Renderer.AdoptArtAhead(ahead);
            host.Attach(scene);
            return new DesktopApp(services.LoggerFactory, services, host, scene);
        }
        catch (Exception ex)
        {
            log.LogError(ex, "The app stopped: {Message}", ex.Message);
            videoStarted.TrySetCanceled();
            CloseWorker(built, ex, log);
            host?.Dispose();
            if (logging.IsCompletedSuccessfully) logging.Result.Dispose();
            WindowHost.ReleaseCollections();
            throw;
        }
    }

    private static (PlatformServices Services, Scene Scene, SdlRenderer.SvgReads Svgs, SdlRenderer.ArtAhead Ahead) BuildScene(PlatformOptions platform, ILoggerFactory loggerFactory,
        Task videoStarted, Task<string[]> art, Task<int> canvasWidth)
    {
        var remote = Task.Run(() => Remote.RemoteSetup.Create(platform, loggerFactory));
        var services = Platform.Backends.PlatformFactory.Create(platform, loggerFactory, videoStarted);
        services.Remote = remote.GetAwaiter().GetResult();
        var scene = new Scene(services);
        AppScene.Build(scene);
        // Beside the services' attaching: the fonts' first use, off the first frame.
        var text = Task.Run(() => WindowHost.WarmUpText(services.Fonts?.Default));
        services.AttachAll(scene);
        text.GetAwaiter().GetResult();
        // The art is read and rasterised on worker threads from here on, while this window's
        // renderer is still being made; read beside the scene's making, its many threads slowed
        // that more than they gained. Its size is known once the window is made (mostly by now).
        var svgs = SdlRenderer.ReadSvgsAhead(art.GetAwaiter().GetResult());
        var ahead = canvasWidth.IsCompletedSuccessfully
            ? SdlRenderer.RasterizeArtAheadOf(scene.Roots, scene.CanvasSize, canvasWidth.Result, svgs) : null;
        return (services, scene, svgs, ahead);
    }

    /// <summary>A logger whose factory is still being made on another thread: it waits for it only when something is logged.</summary>
    private sealed class LaterLogger(Task<ILoggerFactory> factory, string category) : ILogger
    {
        private ILogger _inner;
        private ILogger Inner => _inner ??= factory.GetAwaiter().GetResult().CreateLogger(category);

        public IDisposable BeginScope<TState>(TState state) where TState : notnull => Inner.BeginScope(state);
        public bool IsEnabled(LogLevel logLevel) => Inner.IsEnabled(logLevel);
        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception exception, Func<TState, Exception, string> formatter) =>
            Inner.Log(logLevel, eventId, state, exception, formatter);
    }

    /// <summary>After a failure: lets the worker end and closes the scene it made, logging its own fault when it had another.</summary>
    private static void CloseWorker(Task<(PlatformServices Services, Scene Scene, SdlRenderer.SvgReads Svgs, SdlRenderer.ArtAhead Ahead)> built, Exception cause, ILogger log)
    {
        if (built == null) return;
        try
        {
            if (built.Wait(TimeSpan.FromSeconds(10)))
            {
                built.Result.Scene.Dispose();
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

    // Threads of their own, not the pool's: starting the pool cost this thread 3-4 ms before
    // SDL could start; the workers start it later, when they first need it.
    private static Task<T> OwnThread<T>(Func<T> work) =>
        Task.Factory.StartNew(work, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);

    private static string[] ArtFiles(string folder) =>
        Directory.Exists(folder) ? Directory.GetFiles(folder, "*.svg", SearchOption.AllDirectories) : [];

    public void Dispose()
    {
        Scene.Dispose();
        Host.Dispose();
        LoggerFactory.Dispose();
    }
}
