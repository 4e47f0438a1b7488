using Microsoft.Extensions.Logging;
using VeriMark.Platform;
using VeriMark.Platform.Desktop;
using VeriMark.Platform.Headless;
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

    public static DesktopApp Open(PlatformOptions platform, string defaultDataDir)
    {
        platform.Headless = false;
        platform.DataDir ??= defaultDataDir;
        var loggerFactory = Microsoft.Extensions.Logging.LoggerFactory.Create(b =>
        {
            b.SetMinimumLevel(LogLevel.Information);
            DesktopLogging.AddConsoleAndFile(b, platform.DataDir, consoleToStdErr: false);
        });
        var log = loggerFactory.CreateLogger("Program");
        log.LogInformation("{StartLine}", App.AppVersion.StartLine);
        WindowHost host = null;
        try
        {
            // The identifier names the window to the desktop (X11 class, Wayland app id), so the
            // menu entry's icon and name go with it.
            SDL.SDL3.SDL_SetAppMetadata(Program.AppName, App.AppVersion.Current, App.BuildSettings.PackageId);
            // The window first (hidden until its first picture), so its renderer can read the art
            // on worker threads while the devices and the scene are made.
            host = WindowHost.Create(new WindowOptions(DataDir: platform.DataDir, Log: loggerFactory.CreateLogger("Window")));
            var art = Path.Combine(platform.AssetsRoot ?? Path.Combine(AppContext.BaseDirectory, "assets"), "art");
            if (Directory.Exists(art)) host.Renderer.PreloadSvgs(Directory.EnumerateFiles(art, "*.svg", SearchOption.AllDirectories));
            var services = Platform.Backends.PlatformFactory.Create(platform, loggerFactory);
            Remote.RemoteSetup.Create(services);
            host.SetIconSoon(Path.Combine(services.Assets?.Root ?? AppContext.BaseDirectory, "icon", "verimark.svg"), log);
            var scene = new Scene(services);
            AppScene.Build(scene);
            services.AttachAll(scene);
            host.Attach(scene);
            return new DesktopApp(loggerFactory, services, host, scene);
        }
        catch (Exception ex)
        {
            log.LogError(ex, "The app stopped: {Message}", ex.Message);
            host?.Dispose();
            loggerFactory.Dispose();
            throw;
        }
    }

    public void Dispose()
    {
        Scene.Dispose();
        Host.Dispose();
        LoggerFactory.Dispose();
    }
}
