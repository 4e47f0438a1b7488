using Microsoft.Extensions.Logging;
using VeriMark.Platform;
using VeriMark.Platform.Desktop;
using VeriMark.Platform.Headless;
using VeriMark.SceneSetup;

namespace VeriMark;

public static class Program
{
    public const string Maker = App.BuildSettings.Maker;
    public const string AppName = App.BuildSettings.AppName;

    /// <summary>The game as the desktop host starts it.</summary>
    public static DesktopGame Desktop { get; } = new(AppName, App.AppVersion.Current, App.BuildSettings.PackageId,
        App.AppVersion.StartLine, scene => AppScene.Build(scene, Remote.Guests.GuestRoom.Create), (platform, loggerFactory) => Remote.RemoteSetup.Create(platform, loggerFactory));

    public static int Main(string[] args)
    {
        App.WindowsConsole.AttachToParent();
        if (args.Length == 1 && args[0] == "--version")
        {
            Console.WriteLine(App.AppVersion.Line);
            return 0;
        }

        RunOptions options;
        try { options = RunOptions.Parse(args); }
        catch (FormatException ex)
        {
            Console.Error.WriteLine(ex.Message);
            Console.Error.Write(RunOptions.Usage());
            return 2;
        }
        if (options.Help)
        {
            Console.Out.Write(RunOptions.Usage());
            return 0;
        }
        return options.Headless ? RunHeadless(options) : RunDesktop(options);
    }

    /// <summary>The scene factory of the app, for the runner and the tests that run scripts.</summary>
    public static ScriptSetup AppScriptSetup(TextWriter? echo = null, bool consoleLog = false, bool useRenderer = true) =>
        // The app's own script lines: keys and formats of localised texts, screens, camera, log
        // file, waiting for a verdict, the phone remote, the night's record.
        Party.GuestScripting.AddTo(Party.PartyScripting.AddTo(Remote.RemoteScripting.AddTo(Scan.VerdictMomentScripting.AddTo(App.AppScripting.AddTo(I18n.LocalizeTextScripting.AddTo(NewScriptSetup(echo, consoleLog, useRenderer)))))));

    private static ScriptSetup NewScriptSetup(TextWriter? echo, bool consoleLog, bool useRenderer) => new()
    {
        BuildScene = scene =>
        {
            // A headless run with the remote on tells its pairing URL once, so a test can reach it.
            bool told = false;
            Remote.RemoteSetup.Create(scene.Services, url =>
            {
                if (told || echo == null) return;
                told = true;
                echo.WriteLine("Pairing URL: " + url);
                echo.Flush();
            });
            if (scene.Services.Options.Device("realtime") != null) RealtimePacer.Attach(scene);
            AppScene.Build(scene, Remote.Guests.GuestRoom.Create);
            // And its guests' join URL, once guests can use it.
            var guests = scene.FindComponent<Party.PartyGuests>();
            if (guests != null && echo != null)
                guests.JoinUrlShown += url =>
                {
                    echo.WriteLine("Join URL: " + url);
                    echo.Flush();
                };
            scene.Services.AttachAll(scene);
        },
        ConfigureLogging = (b, platform) =>
        {
            if (consoleLog) DesktopLogging.AddConsoleAndFile(b, platform.DataDir, consoleToStdErr: true);
            // Scripts see the log file as a user's data folder would hold it.
            else DesktopLogging.AddFile(b, platform.DataDir);
        },
        UseRenderer = useRenderer,
        Echo = echo,
    };

    private static int RunHeadless(RunOptions options)
    {
        var runner = new ScriptRunner(AppScriptSetup(Console.Out, consoleLog: true));
        var result = options.ScriptPath != null
            ? runner.RunFile(options.ScriptPath, options)
            : runner.Run("frames 1", "(no script)", options);
        Console.Out.Flush();
        return result.ExitCode;
    }

    private static int RunDesktop(RunOptions commandLine)
    {
        var platform = commandLine.ToPlatformOptions();
        if (platform.DataDir == null)
        {
            platform.DataDir = DesktopDataDir();
            if (platform.DataDir == null)
            {
                Console.Error.WriteLine("No data folder: neither XDG_DATA_HOME nor HOME names an absolute folder, and the account has no home. "
                    + "Set one of them, or start with --data-dir DIR.");
                return 1;
            }
        }
        DesktopApp app;
        try { app = DesktopApp.Open(platform, platform.DataDir, Desktop); }
        catch (Exception)
        {
            return 1; // logged by Open
        }
        using (app)
        {
            var log = app.LoggerFactory.CreateLogger("Program");
            try
            {
                // A kill that comes as soon as the start is logged still ends the run cleanly.
                app.Host.CatchStopSignals();
                log.LogInformation("Started; data folder {DataDir}", app.Services.Options.DataDir);
                app.Host.Run(app.Scene);
                return 0;
            }
            catch (Exception ex)
            {
                log.LogError(ex, "The app stopped: {Message}", ex.Message);
                return 1;
            }
        }
    }

    /// <summary>
    /// The per-user folder for the maker and the app: ~/.local/share/Tessaline/VeriMark/ (or
    /// under XDG_DATA_HOME) where the XDG rules hold, SDL's answer from the system elsewhere.
    /// Null when no absolute folder can be found.
    /// </summary>
    internal static string? DesktopDataDir() => DesktopDataDir(UserFolders.ProcessEnvironment);

    internal static string? DesktopDataDir(Func<string, string?> environment)
    {
        // SDL would take an empty or relative XDG_DATA_HOME as it stands (an empty one puts the
        // folder at the root of the file system), so these rules are read here.
        if (UserFolders.FollowsXdg) return UserFolders.XdgDataFolder(Maker, AppName, environment);
        string? path = null;
        try { path = SDL.SDL3.SDL_GetPrefPath(Maker, AppName); }
        catch (DllNotFoundException) { }
        if (string.IsNullOrEmpty(path))
            path = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create), Maker, AppName);
        return path;
    }
}
