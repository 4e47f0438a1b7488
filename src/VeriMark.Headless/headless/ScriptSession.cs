using System.Text;
using Microsoft.Extensions.Logging;
using VeriMark.Platform.Desktop;

namespace VeriMark.Platform.Headless;

/// <summary>One run of a script: options, data folder, logging, services, scene, renderer, the lines, teardown.</summary>
internal sealed class ScriptSession : IScriptRun
{
    private readonly ScriptSetup _setup;
    private readonly string _name;
    private readonly IReadOnlyDictionary<string, ScriptCommand> _extensions;
    // Set in Execute before any line runs; Teardown also sees a run that stopped before they were made.
    private string _shotsDir = null!;
    private ILoggerFactory _loggerFactory = null!;
    private string? _tempData;
    private WindowHost? _host;
    // The run's drawing options, kept so that a restart draws its new scene the same way.
    private RunOptions? _renderOptions;
    private IRenderer? _drawer;
    private bool _renderLast, _lastFrameDrawn;
    private string? _noRenderer;
    private int _shots, _commands;

    /// <summary>"1 shot", "2 shots": the summary line counts in words that agree.</summary>
    internal static string Count(long n, string word) => n == 1 ? $"1 {word}" : $"{n} {word}s";
    private PadRig? _pad;

    public ScriptSession(ScriptSetup setup, string name)
    {
        _setup = setup;
        _name = name;
        _extensions = setup.CommandsSnapshot();
        foreach (var added in _extensions.Keys)
            if (ScriptCommands.IsBuiltin(added)) throw new ArgumentException($"'{added}' is a built-in command", nameof(setup));
        Printer = new ScriptPrinter(setup.PrintExtensionsSnapshot());
    }

    public StringBuilder Output { get; } = new();
    public ScriptPrinter Printer { get; }
    // Made in Execute before any line runs (see the fields above).
    public Scene Scene { get; private set; } = null!;
    public SceneDriver Driver { get; private set; } = null!;
    public InMemoryLoggerProvider Log { get; private set; } = null!;
    public PlatformOptions Platform { get; private set; } = null!;
    /// <summary>The line running, or null before the first.</summary>
    public ScriptLine? Current { get; private set; }

    public void Write(string line)
    {
        Output.Append(line).Append('\n');
        _setup.Echo?.WriteLine(line);
    }

    private string Where(int line) => $"{_name}:{line}";

    // The signal that asked a real-time run to end (set on the signal's thread), or null.
    private volatile string? _stopSignal;

    /// <summary>Ends the run at the next frame, as a closed window ends: the scene torn down, the store and the log flushed.</summary>
    private sealed class StopRequested(string signal) : Exception(signal)
    {
        public string Signal { get; } = signal;
    }

    public int Execute(string text, RunOptions commandLine, string? baseDir)
    {
        var raw = text.Replace("\r\n", "\n").Split('\n');
        if (!TryReadOptions(raw, commandLine, baseDir, out var options, out int optionsError)) return optionsError;
        var (lines, malformed) = SplitLines(raw);
        PreparePlatform(options);
        // A run paced by the wall clock serves outside clients until it is told to stop, as the
        // window does: Ctrl+C or a polite kill ends it cleanly instead of killing it mid-frame.
        using var sigterm = Platform.Device("realtime") != null ? OnSignal(System.Runtime.InteropServices.PosixSignal.SIGTERM, "SIGTERM") : null;
        using var sigint = Platform.Device("realtime") != null ? OnSignal(System.Runtime.InteropServices.PosixSignal.SIGINT, "SIGINT") : null;
        try
        {
            CreateLogging();
            BuildScene();
            if (_setup.UseRenderer) StartRenderer(options);
            var drawing = Driver.BeforeFrame;
            Driver.BeforeFrame = remaining =>
            {
                if (_stopSignal is { } signal) throw new StopRequested(signal);
                drawing?.Invoke(remaining);
            };
            if (!CheckLines(lines, malformed)) return 2;
            return RunLines(lines, PlanDrawnFrames(lines), options);
        }
        catch (Exception ex) when (ex is not ScriptStop)
        {
            ReportLoggedErrors();
            var at = Current != null ? $"{Where(Current.Number)}: " : $"{_name}: ";
            return Stop(2, $"{at}the run broke down: {ex}", Current?.Text);
        }
        finally
        {
            Teardown();
        }
    }

    private System.Runtime.InteropServices.PosixSignalRegistration? OnSignal(System.Runtime.InteropServices.PosixSignal signal, string name)
    {
        try
        {
            return System.Runtime.InteropServices.PosixSignalRegistration.Create(signal, c =>
            {
                c.Cancel = true;
                _stopSignal ??= name;
            });
        }
        catch (PlatformNotSupportedException) { return null; }
    }

    /// <summary>Options: the script's first line, then the command line on top.</summary>
    private bool TryReadOptions(string[] raw, RunOptions commandLine, string? baseDir, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out RunOptions? options, out int exitCode)
    {
        options = null;
        exitCode = 0;
        var scriptOptions = new RunOptions();
        if (raw.Length > 0 && ScriptTokenizer.OptionsLine(raw[0]) is { } words)
        {
            try { scriptOptions.Add(words); }
            catch (FormatException ex) { exitCode = Stop(2, $"{Where(1)}: malformed options line: {ex.Message}", raw[0]); return false; }
            scriptOptions.ResolvePathsAgainst(baseDir);
        }
        try { options = scriptOptions.With(commandLine); }
        catch (FormatException ex) { exitCode = Stop(2, $"{_name}: {ex.Message}", null); return false; }
        return true;
    }

    /// <summary>Words of every line; a line that cannot be split is reported before anything runs.</summary>
    private (List<ScriptLine> lines, List<(int line, string text)> malformed) SplitLines(string[] raw)
    {
        var lines = new List<ScriptLine>();
        var malformed = new List<(int line, string text)>();
        for (int i = 0; i < raw.Length; i++)
        {
            List<string> w;
            try { w = ScriptTokenizer.Split(raw[i]); }
            catch (FormatException ex) { malformed.Add((i + 1, $"{Where(i + 1)}: malformed line ({ex.Message}): {raw[i].Trim()}")); continue; }
            if (w.Count == 0) continue;
            lines.Add(new ScriptLine(i + 1, raw[i].Trim(), w[0], w.Skip(1).ToList()));
        }
        return (lines, malformed);
    }

    /// <summary>Headless platform options with the run's defaults; a temporary data folder unless one is given.</summary>
    private void PreparePlatform(RunOptions options)
    {
        Platform = options.ToPlatformOptions();
        Platform.Headless = true;
        Platform.Seed ??= 1;
        Platform.Locale ??= "en-US";
        if (Platform.DataDir == null)
        {
            _tempData = Path.Combine(UserFolders.Temp(), "verimark-run-" + Guid.NewGuid().ToString("N"));
            Platform.DataDir = _tempData;
        }
        else Platform.DataDir = Path.GetFullPath(Platform.DataDir);
        _shotsDir = Path.GetFullPath(options.ShotsDir ?? Directory.GetCurrentDirectory());
    }

    /// <summary>The in-memory log the expectations read, plus whatever sinks the setup adds.</summary>
    private void CreateLogging()
    {
        // A bounded window: a run of millions of frames must not keep every line it logged.
        Log = new InMemoryLoggerProvider(InMemoryLoggerProvider.RunnerWindow);
        var memory = Log;
        _loggerFactory = LoggerFactory.Create(b =>
        {
            b.SetMinimumLevel(LogLevel.Information);
            b.AddProvider(memory);
            _setup.ConfigureLogging?.Invoke(b, Platform);
        });
    }

    private void BuildScene()
    {
        var services = Backends.PlatformFactory.Create(Platform, _loggerFactory);
        _setup.ConfigureServices?.Invoke(services);
        Scene = new Scene(services);
        (_setup.BuildScene ?? throw new InvalidOperationException("BuildScene is required"))(Scene);
        Driver = new SceneDriver(Scene, Platform.Fps);
    }

    /// <summary>Reports every malformed line at once; false when there was any (nothing runs then).</summary>
    private bool CheckLines(List<ScriptLine> lines, List<(int line, string text)> malformed)
    {
        foreach (var l in lines)
        {
            var problem = ScriptCommands.Check(l, _extensions);
            if (problem != null) malformed.Add((l.Number, $"{Where(l.Number)}: {problem}: {l.Text}"));
        }
        if (malformed.Count == 0) return true;
        foreach (var m in malformed.OrderBy(m => m.line)) Write(m.text);
        Write($"ERROR {_name}: {malformed.Count} malformed line(s), nothing run");
        return false;
    }

    /// <summary>
    /// Drawing a frame costs far more than running it, so only the frames a shot shows are drawn:
    /// the last frame of the command that advances time before each shot.
    /// </summary>
    private static bool[] PlanDrawnFrames(List<ScriptLine> lines)
    {
        var drawLast = new bool[lines.Count];
        for (int i = 0; i < lines.Count; i++)
        {
            if (lines[i].Command != "shot") continue;
            for (int j = i - 1; j >= 0; j--)
                if (ScriptCommands.AdvancesTime(lines[j].Command)) { drawLast[j] = true; break; }
        }
        return drawLast;
    }

    private int RunLines(List<ScriptLine> lines, bool[] drawLast, RunOptions options)
    {
        var context = new ScriptContext(this);
        for (int i = 0; i < lines.Count; i++)
        {
            var l = lines[i];
            Current = l;
            _commands++;
            _renderLast = drawLast[i];
            try
            {
                if (!ScriptCommands.TryExecute(this, l)) _extensions[l.Command](l.Args, context);
                // An exception the scene caught and carried on from is a failure of the run, never a pass.
                if (Scene.FaultCount > 0)
                    throw new ScriptStop(1, $"the scene caught {Scene.FaultCount} exception(s), the first: {Scene.FirstFault}");
                if (_host?.Renderer.RedrawMismatch is { } mismatch) throw new ScriptStop(1, mismatch);
            }
            catch (ScriptStop stop)
            {
                ReportLoggedErrors();
                var kind = stop.ExitCode == 1 ? "expectation failed" : "cannot run";
                return Stop(stop.ExitCode, $"{Where(l.Number)}: {kind}: {stop.Message}", l.Text);
            }
            catch (StopRequested stop)
            {
                ReportLoggedErrors();
                _loggerFactory.CreateLogger("Program").LogInformation("Stopped by {Signal}", stop.Signal);
                Write($"STOPPED {_name} by {stop.Signal} at line {l.Number}: {Count(_commands, "command")}, {Count(_framesBefore + Scene.Time.FrameCount + 1, "frame")}, {ScriptPrinter.F(_timeBefore + Scene.Time.Now)} s, {Count(_shots, "shot")}");
                return 0;
            }
        }

        if (options.DumpScene) { if (Scene.Time.FrameCount < 0) Driver.Frame(); Dump(); }
        ReportLoggedErrors();
        if (_host != null && _host.Renderer.Options.Regions)
            Write($"redraw: {_host.Renderer.RegionFrames} of {_host.Renderer.FramesDrawn} frames drawn as changed regions");
        if (options.VerifyRedraw && _host != null)
            Write($"redraw verified: {_host.Renderer.FramesVerified} frames drawn as changed regions are the frames a full redraw draws");
        Write($"OK {_name}: {Count(_commands, "command")}, {Count(_framesBefore + Scene.Time.FrameCount + 1, "frame")}, {ScriptPrinter.F(_timeBefore + Scene.Time.Now)} s, {Count(_shots, "shot")}");
        return 0;
    }

    private long _framesBefore;
    private double _timeBefore;

    /// <summary>The run's virtual gamepad, plugged in at its first use.</summary>
    public PadRig PadRig() => _pad ??= new PadRig(Scene);

    public void UnplugPad()
    {
        _pad?.Unplug();
        _pad?.Dispose();
        _pad = null;
    }

    /// <summary>
    /// Ends the run's scene as the program's exit does and builds it again on the same data
    /// folder and log, as a user who quits and starts the program again; the clock starts over.
    /// </summary>
    public void Restart()
    {
        UnplugPad();
        // The summary counts the whole run, not the last scene's part of it.
        _framesBefore += Scene.Time.FrameCount + 1;
        _timeBefore += Scene.Time.Now;
        Scene.Dispose();
        if (Scene.FaultCount > 0)
            throw new ScriptStop(1, $"the scene caught {Scene.FaultCount} exception(s) while ending, the first: {Scene.FirstFault}");
        bool renderer = _host != null;
        _host?.Dispose();
        _host = null;
        BuildScene();
        if (renderer && _renderOptions != null) StartRenderer(_renderOptions);
    }

    private void Teardown()
    {
        try { _pad?.Dispose(); } catch (Exception ex) { Write($"pad shutdown failed: {ex.Message}"); }
        try { Scene?.Dispose(); } catch (Exception ex) { Write($"scene shutdown failed: {ex.Message}"); }
        try { _host?.Dispose(); } catch (Exception ex) { Write($"renderer shutdown failed: {ex.Message}"); }
        _loggerFactory?.Dispose();
        if (_tempData != null)
        {
            try { Directory.Delete(_tempData, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    private int Stop(int code, string message, string? line)
    {
        Write(message);
        if (line != null) Write($"  line: {line}");
        Write($"{(code == 1 ? "FAILED" : "ERROR")} {_name} (exit {code})");
        return code;
    }

    private void StartRenderer(RunOptions options)
    {
        _renderOptions = options;
        try
        {
            _host = WindowHost.Create(new WindowOptions(Headless: true, HeadlessWindow: options.Window));
            // Verifying draws every frame as changed regions and checks each against a full redraw.
            bool verify = options.VerifyRedraw;
            _host.Renderer.Options = _host.Renderer.Options with { Regions = verify || options.RedrawRegions, TurnedByHand = options.RedrawAsSurface, VerifyRedraw = verify };
            _host.Attach(Scene);
            _drawer = _host.Renderer;
            Scene.Renderer = null;
            bool everyFrame = _setup.DrawEveryFrame || verify;
            Driver.BeforeFrame = remaining =>
            {
                _lastFrameDrawn = everyFrame || (_renderLast && remaining == 1);
                Scene.Renderer = _lastFrameDrawn ? _drawer : null;
            };
        }
        catch (Exception ex)
        {
            _noRenderer = ex is NotImplementedException ? "the renderer is not built yet" : ex.Message;
            try { _host?.Dispose(); } catch (Exception) { }
            _host = null;
            Scene.Renderer = null;
            Write($"note: no renderer ({_noRenderer}); running logic only");
        }
    }

    private void ReportLoggedErrors()
    {
        foreach (var line in ScriptPrinter.LoggedErrors(Log.Problems)) Write(line);
    }

    public SceneObject Find(string path)
    {
        var all = Scene.FindAll(path);
        if (all.Count == 1) return all[0];
        if (all.Count == 0) throw new ScriptStop(2, $"no object at '{path}'");
        throw new ScriptStop(2, $"{all.Count} objects at '{path}': {string.Join(", ", all.Take(5).Select(o => o.Path))}{(all.Count > 5 ? ", …" : "")}");
    }

    public void Pointer(string path, SceneDriver.PointerAction action)
    {
        var target = Find(path);
        var hit = Driver.Pointer(target, action);
        // Not an error: a covered or hidden object simply does not get the tap, as for a user.
        if (hit == null || !hit.IsDescendantOf(target))
            Write($"note: line {Current?.Number}: the pointer at the centre of {target.Path} lands on {hit?.Path ?? "nothing"}");
    }

    public void Shot(string file)
    {
        if (_host == null)
            throw new ScriptStop(2, $"cannot take a shot without the renderer ({_noRenderer ?? "switched off"})");
        // A shot before any frame shows the first frame.
        if (Scene.Time.FrameCount < 0) { _renderLast = true; Driver.Frame(); }
        // After a command the runner could not foresee (an extension), draw the state as it is.
        if (!_lastFrameDrawn) { _drawer?.Render(Scene); _lastFrameDrawn = true; }
        var path = Path.IsPathRooted(file) ? file : Path.Combine(_shotsDir, file);
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        _host.SaveScreenshot(path);
        _shots++;
        Write($"shot {path}");
    }

    public void Dump()
    {
        foreach (var o in Scene.AllObjects()) Write(Printer.Describe(o));
    }
}
