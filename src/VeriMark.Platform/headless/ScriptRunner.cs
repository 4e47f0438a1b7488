/*
 * Runs test scripts against a headless scene and returns an exit code with the printed output.
 * ScriptRunner holds the setup plus the process-wide tables of extension commands and print hooks;
 * each call to Run makes a fresh RunState, which owns that run's scene, driver, log and renderer.
 * Execute merges the options, splits the text into lines, builds services and scene, checks the
 * lines, and only then runs them in order. A command ends the run by throwing ScriptStop, which
 * Execute turns into exit code 1 or 2. Extension commands reach the same run through
 * ScriptContext, whose Line follows the command being executed.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using Microsoft.Extensions.Logging;
using VeriMark.Platform.Desktop;

namespace VeriMark.Platform.Headless;

/// <summary>A script command added from outside the runner (the app's own expectations).</summary>
public delegate void ScriptCommand(IReadOnlyList<string> args, ScriptContext context);

/// <summary>How the runner builds the run it drives.</summary>
public sealed class ScriptSetup
{
    /// <summary>Builds the scene whole (objects, components, services attached); no frame may run here.</summary>
    public Action<Scene> BuildScene { get; init; }

    /// <summary>Changes services after they are made and before the scene is built (tests).</summary>
    public Action<PlatformServices> ConfigureServices { get; init; }

    /// <summary>Adds log sinks beside the in-memory one the runner always keeps (console, file).</summary>
    public Action<ILoggingBuilder, PlatformOptions> ConfigureLogging { get; init; }

    /// <summary>Draw with the real renderer (SDL dummy video driver) so that "shot" works.</summary>
    public bool UseRenderer { get; init; } = true;

    /// <summary>Draw every frame rather than only those a shot shows (to check that both give the same picture).</summary>
    public bool DrawEveryFrame { get; init; }

    /// <summary>Receives the output as it is written (the console), besides the returned copy.</summary>
    public TextWriter Echo { get; init; }
}

/// <summary>
/// Output holds the lines given to Echo, joined with "\n" on any platform, so it can be compared as
/// text.
/// </summary>
public sealed record ScriptResult(int ExitCode, string Output);

/// <summary>What an extension command sees of the run.</summary>
public sealed class ScriptContext
{
    internal ScriptContext(ScriptRunner.RunState run) => _run = run;
    private readonly ScriptRunner.RunState _run;

    public Scene Scene => _run.Scene;
    public SceneDriver Driver => _run.Driver;
    public PlatformServices Services => _run.Scene.Services;
    public InMemoryLoggerProvider Log => _run.Log;
    public PlatformOptions Options => _run.Platform;
    /// <summary>
    /// Execute sets this before each command, so it is the extension's own line while its handler
    /// runs; it is null until the first command starts.
    /// </summary>
    public ScriptLine Line => _run.Current;

    /// <summary>The one object at the path; stops the run with exit code 2 when none or several match.</summary>
    public SceneObject Find(string path) => _run.Find(path);

    /// <summary>Fails the expectation: prints what was found and the line, exit code 1.</summary>
    public void Fail(string found) => throw new ScriptStop(1, found);

    /// <summary>The command was written wrongly: exit code 2.</summary>
    public void Malformed(string problem) => throw new ScriptStop(2, problem);

    public void WriteLine(string text) => _run.Write(text);

    /// <summary>The line "print" writes for an object.</summary>
    public string Describe(SceneObject o) => ScriptRunner.Describe(o);
}

/// <summary>
/// Runs a script against a scene headlessly at a fixed time step, as a user would drive the
/// app: one command a line, input through the real hit testing, expectations on what is shown,
/// stored, logged and opened. Exit code 0 when every expectation held, 1 when one failed, 2
/// when the script could not run (malformed line, path naming no object or several).
/// </summary>
public sealed class ScriptRunner
{
    /// <summary>
    /// Shared by all runners in the process and locked on itself wherever it is read or written.
    /// Names are compared ordinally, so "Wait" and "wait" are different commands.
    /// </summary>
    private static readonly Dictionary<string, ScriptCommand> Extensions = new(StringComparer.Ordinal);
    /// <summary>
    /// A list and not a dictionary, because its order is the order in which the hooks' texts appear
    /// on a print line.
    /// </summary>
    private static readonly List<(string id, Func<SceneObject, string> suffix)> PrintExtensions = new();

    /// <summary>Adds (or replaces) a command; names of built-in commands cannot be taken.</summary>
    public static void RegisterCommand(string name, ScriptCommand handler)
    {
        // Execute looks in Builtins first, so an extension under a built-in name would never be
        // reached; refusing it here makes the clash visible at registration.
        if (Builtins.ContainsKey(name)) throw new ArgumentException($"'{name}' is a built-in command", nameof(name));
        lock (Extensions) Extensions[name] = handler;
    }

    /// <summary>
    /// Adds (or replaces, by id) a hook whose text is appended to the "print" and "dump" line of
    /// an object; it returns null when it has nothing to say about the object.
    /// </summary>
    public static void RegisterPrintExtension(string id, Func<SceneObject, string> suffix)
    {
        lock (PrintExtensions)
        {
            // Removing before adding keeps one hook per id, so registering twice does not print
            // the text twice. A replaced hook moves to the end of the line.
            PrintExtensions.RemoveAll(p => p.id == id);
            PrintExtensions.Add((id, suffix));
        }
    }

    private readonly ScriptSetup _setup;

    public ScriptRunner(ScriptSetup setup)
    {
        _setup = setup ?? throw new ArgumentNullException(nameof(setup));
        if (setup.BuildScene == null) throw new ArgumentException("BuildScene is required", nameof(setup));
    }

    /// <summary>
    /// An unreadable file becomes a result with exit code 2 instead of an exception. There is no
    /// RunState yet to write through, so the message is sent to Echo and put in the result by hand.
    /// </summary>
    public ScriptResult RunFile(string path, RunOptions commandLine = null)
    {
        string text;
        try { text = File.ReadAllText(path); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            var msg = $"cannot read script '{path}': {ex.Message}";
            _setup.Echo?.WriteLine(msg);
            return new ScriptResult(2, msg + "\n");
        }
        // The full path is taken first: for a bare "a.txt" the folder name would be empty, and
        // ResolvePathsAgainst does nothing with an empty folder.
        return Run(text, Path.GetFileName(path), commandLine, Path.GetDirectoryName(Path.GetFullPath(path)));
    }

    /// <summary>Runs script text; <paramref name="baseDir"/> is where paths of its options line are resolved.</summary>
    public ScriptResult Run(string text, string name, RunOptions commandLine = null, string baseDir = null)
    {
        // A new state for each run keeps scene, log, output and counters apart, so one runner can
        // run several scripts in turn. Only the static extension tables carry over.
        var run = new RunState(this, name ?? "script");
        int code = run.Execute(text ?? "", commandLine ?? new RunOptions(), baseDir);
        return new ScriptResult(code, run.Output.ToString());
    }

    // ---- the built-in commands: argument count and a check of the words before anything runs ----

    private sealed record Builtin(int MinArgs, int MaxArgs, Action<RunState, IReadOnlyList<string>> Execute, Func<IReadOnlyList<string>, string> Check = null);

    /// <summary>
    /// Each entry gives the allowed argument count, the action and an optional check that returns
    /// null or the problem. Execute runs the checks over the whole script before the first command,
    /// which is why the actions parse numbers without handling errors. A new command that parses
    /// its words needs a matching check, or a typo would only show halfway through a run. One that
    /// runs frames also belongs in AdvancesTime.
    /// </summary>
    private static readonly Dictionary<string, Builtin> Builtins = new(StringComparer.Ordinal)
    {
        ["wait"] = new(1, 1, (r, a) => r.Driver.Wait(Num(a[0])), a => NonNegative(a[0])),
        ["frames"] = new(1, 1, (r, a) => r.Driver.Frames(int.Parse(a[0], CultureInfo.InvariantCulture)), a => Count(a[0])),
        ["tap"] = new(1, 1, (r, a) => r.Pointer(a[0], SceneDriver.PointerAction.Tap)),
        ["press"] = new(1, 1, (r, a) => r.Pointer(a[0], SceneDriver.PointerAction.Press)),
        ["release"] = new(1, 1, (r, a) => r.Pointer(a[0], SceneDriver.PointerAction.Release)),
        ["key"] = new(1, 1, (r, a) => r.Driver.Key(KeyInput.Parse(a[0])), a => KeyName(a[0])),
        ["keydown"] = new(1, 1, (r, a) => r.Driver.KeyDown(KeyInput.Parse(a[0])), a => KeyName(a[0])),
        ["keyup"] = new(1, 1, (r, a) => r.Driver.KeyUp(KeyInput.Parse(a[0])), a => KeyName(a[0])),
        ["focus"] = new(1, 1, (r, a) => r.Driver.Focus(a[0] == "gained"),
            a => a[0] is "lost" or "gained" ? null : $"focus takes 'lost' or 'gained', not '{a[0]}'"),
        ["set-pref-int"] = new(2, 2, (r, a) => r.Scene.Services.Prefs.SetInt(a[0], int.Parse(a[1], CultureInfo.InvariantCulture)),
            a => int.TryParse(a[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out _) ? null : $"'{a[1]}' is not a whole number"),
        ["set-pref-string"] = new(2, 2, (r, a) => r.Scene.Services.Prefs.SetString(a[0], a[1])),
        ["shot"] = new(1, 1, (r, a) => r.Shot(a[0]),
            a => a[0].EndsWith(".png", StringComparison.OrdinalIgnoreCase) ? null : "a shot is written as a .png file"),
        ["print"] = new(1, 1, (r, a) => r.Write(Describe(r.Find(a[0])))),
        ["dump"] = new(0, 0, (r, a) => r.Dump()),
        ["expect-text"] = new(2, 2, (r, a) => r.ExpectText(a[0], a[1])),
        ["expect-color"] = new(5, 5, (r, a) => r.ExpectColor(a[0], new Color(Num(a[1]), Num(a[2]), Num(a[3]), Num(a[4]))),
            a => a.Skip(1).Select(Number).FirstOrDefault(e => e != null)),
        ["expect-shown"] = new(1, 1, (r, a) => r.ExpectShown(a[0], true)),
        ["expect-hidden"] = new(1, 1, (r, a) => r.ExpectShown(a[0], false)),
        ["expect-pref"] = new(2, 2, (r, a) => r.ExpectPref(a[0], a[1])),
        ["expect-no-pref"] = new(1, 1, (r, a) => r.ExpectNoPref(a[0])),
        ["expect-log"] = new(1, 1, (r, a) => r.ExpectLog(a[0])),
        ["expect-link"] = new(1, 1, (r, a) => r.ExpectLink(a[0])),
    };

    /// <summary>
    /// Execute searches backwards from each "shot" for one of these to decide which command's last
    /// frame to draw. Extension commands are not listed; when one runs frames, they go undrawn and
    /// Shot renders the state itself.
    /// </summary>
    private static readonly HashSet<string> AdvancesTime = new(StringComparer.Ordinal)
    {
        "wait", "frames", "tap", "press", "release", "key", "keydown", "keyup", "focus",
    };

    /// <summary>
    /// Throws on a bad word, so call it only after Number has accepted that word. The invariant
    /// culture makes "0.5" mean the same on every machine.
    /// </summary>
    private static float Num(string s) => float.Parse(s, NumberStyles.Float, CultureInfo.InvariantCulture);
    /// <summary>
    /// The finite test is needed because parsing accepts "NaN" and "Infinity", and turns "1e999"
    /// into infinity; none of them is usable as a wait or a colour.
    /// </summary>
    private static string Number(string s) =>
        float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && float.IsFinite(v) ? null : $"'{s}' is not a number";
    /// <summary>
    /// Number goes first so that Num only sees a word that parses. "0" passes, "-0.5" is refused as
    /// negative and "abc" as not a number.
    /// </summary>
    private static string NonNegative(string s) => Number(s) ?? (Num(s) < 0 ? "a wait cannot be negative" : null);
    /// <summary>
    /// Zero is allowed. "2.5" and "3000000000" are both refused, the second because it does not fit
    /// an int, so the later int.Parse cannot fail.
    /// </summary>
    private static string Count(string s) =>
        int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) && n >= 0 ? null : $"'{s}' is not a frame count";
    private static string KeyName(string s) => KeyInput.Parse(s) == Key.None ? $"unknown key '{s}'" : null;

    // ---- the print line ----

    /// <summary>
    /// "PATH shown|hidden rect=X,Y,W,H scale=SX,SY rot=DEG color=R,G,B,A text="…"": the world
    /// rect in canvas units from the top-left, the colour of the object's graphic, the text of a
    /// text element, then whatever the registered print extensions add.
    /// </summary>
    public static string Describe(SceneObject o)
    {
        var sb = new StringBuilder();
        sb.Append(o.Path).Append(o.ActiveInHierarchy ? " shown" : " hidden");
        var r = o.WorldRect;
        // An object outside a scene has no canvas, so 1920 stands in as the height for the flip
        // below.
        float canvasHeight = o.Scene?.CanvasSize.Y ?? 1920f;
        // WorldRect measures Y upwards from the bottom edge, while the line shows the distance
        // from the top to the rect's upper edge. On a canvas 1920 high, Y=100 with height 50
        // prints 1920 - 150 = 1770.
        sb.Append(" rect=").Append(F(r.X)).Append(',').Append(F(canvasHeight - (r.Y + r.Height)))
          .Append(',').Append(F(r.Width)).Append(',').Append(F(r.Height));
        var s = o.LossyScale;
        sb.Append(" scale=").Append(F(s.X)).Append(',').Append(F(s.Y));
        sb.Append(" rot=").Append(F(o.WorldRotation));
        var g = o.GetComponent<Graphic>();
        if (g != null)
        {
            var c = g.Color;
            sb.Append(" color=").Append(F(c.R)).Append(',').Append(F(c.G)).Append(',').Append(F(c.B)).Append(',').Append(F(c.A));
        }
        if (g is Text t) sb.Append(" text=").Append(QuoteAlways(t.Value));
        List<(string id, Func<SceneObject, string> suffix)> hooks;
        // The hooks are copied under the lock and called outside it. A hook that registers another
        // one would otherwise change the list while the loop walks it, and a slow hook would hold
        // up other threads.
        lock (PrintExtensions) hooks = PrintExtensions.ToList();
        foreach (var (_, hook) in hooks)
        {
            var extra = hook(o);
            if (string.IsNullOrEmpty(extra)) continue;
            // A hook may return its text with or without a leading blank; either way it is set
            // apart from what precedes it.
            if (!extra.StartsWith(' ')) sb.Append(' ');
            sb.Append(extra);
        }
        return sb.ToString();
    }

    /// <summary>Invariant, at most three decimals, never "-0".</summary>
    public static string F(double v)
    {
        // Rounding a small negative such as -0.0004 gives negative zero, which formats as "-0";
        // the next line turns that into "0" so that outputs compare equal. 1.23456 becomes
        // "1.235".
        var s = Math.Round(v, 3).ToString("0.###", CultureInfo.InvariantCulture);
        return s == "-0" ? "0" : s;
    }

    /// <summary>A text in double quotes with \" \\ and \n escaped, as the print line shows it.</summary>
    public static string QuoteAlways(string s) =>
        "\"" + (s ?? "").Replace("\\", "\\\\").Replace("\"", "\\\"").Replace("\r", "\\r").Replace("\n", "\\n") + "\"";

    // ---- one run ----

    internal sealed class RunState
    {
        private readonly ScriptRunner _runner;
        private readonly string _name;
        private string _shotsDir;
        /// <summary>
        /// Null when the setup switched the renderer off or it failed to start; Shot uses this to
        /// tell whether a picture can be taken.
        /// </summary>
        private WindowHost _host;
        private IRenderer _drawer;
        /// <summary>
        /// The first is set for each command and asks for its last frame to be drawn. The second
        /// records whether the most recent frame really was drawn, so Shot knows if the picture is
        /// current.
        /// </summary>
        private bool _renderLast, _lastFrameDrawn;
        /// <summary>
        /// Why the renderer failed to start. It stays null when the setup switched it off, and Shot
        /// then says "switched off".
        /// </summary>
        private string _noRenderer;
        private int _shots, _commands;

        public RunState(ScriptRunner runner, string name)
        {
            _runner = runner;
            _name = name;
        }

        public StringBuilder Output { get; } = new();
        public Scene Scene { get; private set; }
        public SceneDriver Driver { get; private set; }
        public InMemoryLoggerProvider Log { get; private set; }
        public PlatformOptions Platform { get; private set; }
        /// <summary>
        /// Keeps the last command after the loop ends, so a failure during the final dump is
        /// reported against that line. Null means that no command has started.
        /// </summary>
        public ScriptLine Current { get; private set; }

        public void Write(string line)
        {
            Output.Append(line).Append('\n');
            _runner._setup.Echo?.WriteLine(line);
        }

        private string Where(int line) => $"{_name}:{line}";

        /// <summary>
        /// Returns the exit code and leaves the text in Output. Once the services are being built,
        /// every way out passes through the finally block, so an early return there needs no
        /// clean-up of its own.
        /// </summary>
        public int Execute(string text, RunOptions commandLine, string baseDir)
        {
            // Windows line ends are reduced first so that no word keeps a "\r". Empty text still
            // gives one empty line, which runs as a script of no commands.
            var raw = text.Replace("\r\n", "\n").Split('\n');

            // Options: the script's first line, then the command line on top.
            var scriptOptions = new RunOptions();
            if (raw.Length > 0 && ScriptTokenizer.OptionsLine(raw[0]) is { } words)
            {
                try { scriptOptions.Add(words); }
                catch (FormatException ex) { return Stop(2, $"{Where(1)}: malformed options line: {ex.Message}", raw[0]); }
                // This must come before the merge: only the script's own paths belong to its
                // folder. "--shots-dir out" in a script in /a/b means /a/b/out, while the same
                // words on the command line are taken from the working directory further down.
                scriptOptions.ResolvePathsAgainst(baseDir);
            }
            RunOptions options;
            try { options = scriptOptions.With(commandLine); }
            catch (FormatException ex) { return Stop(2, $"{_name}: {ex.Message}", null); }

            // Words of every line; a line that cannot be split is reported before anything runs.
            var lines = new List<ScriptLine>();
            // Filled in two passes, first by lines that cannot be split and later by Check, and
            // therefore sorted by line number before printing. One run reports every bad line at
            // once.
            var malformed = new List<(int line, string text)>();
            for (int i = 0; i < raw.Length; i++)
            {
                List<string> w;
                try { w = ScriptTokenizer.Split(raw[i]); }
                catch (FormatException ex) { malformed.Add((i + 1, $"{Where(i + 1)}: malformed line ({ex.Message}): {raw[i].Trim()}")); continue; }
                // Lines without words are dropped from the list, but the others keep their number
                // in the text (i + 1), so messages still point to the right line.
                if (w.Count == 0) continue;
                lines.Add(new ScriptLine(i + 1, raw[i].Trim(), w[0], w.Skip(1).ToList()));
            }

            Platform = options.ToPlatformOptions();
            Platform.Headless = true;
            // Seed and locale get fixed defaults so that a script does not depend on the machine
            // it runs on. Values from the options are kept, a seed of 0 included.
            Platform.Seed ??= 1;
            Platform.Locale ??= "en-US";
            string tempData = null;
            if (Platform.DataDir == null)
            {
                // The random name gives each run its own empty data folder, so preferences stored
                // by one run cannot satisfy or break expectations in the next. Only this folder is
                // deleted at the end; one named in the options is left alone.
                tempData = Path.Combine(Path.GetTempPath(), "verimark-run-" + Guid.NewGuid().ToString("N"));
                Platform.DataDir = tempData;
            }
            else Platform.DataDir = Path.GetFullPath(Platform.DataDir);
            _shotsDir = Path.GetFullPath(options.ShotsDir ?? Directory.GetCurrentDirectory());

            Log = new InMemoryLoggerProvider();
            var memory = Log;
            var setup = _runner._setup;
            ILoggerFactory loggerFactory = null;
            try
            {
                loggerFactory = LoggerFactory.Create(b =>
                {
                    // Lower levels do not reach the in-memory log, so expect-log cannot see them
                    // unless ConfigureLogging, called after this, changes the level.
                    b.SetMinimumLevel(LogLevel.Information);
                    b.AddProvider(memory);
                    setup.ConfigureLogging?.Invoke(b, Platform);
                });
                var services = Backends.PlatformFactory.Create(Platform, loggerFactory);
                setup.ConfigureServices?.Invoke(services);
                Scene = new Scene(services);
                setup.BuildScene(Scene);
                // The driver must exist before StartRenderer, which hooks into its BeforeFrame.
                Driver = new SceneDriver(Scene, Platform.Fps);
                if (setup.UseRenderer) StartRenderer();

                // Extension commands are known once the scene is built (the app registers them).
                foreach (var l in lines)
                {
                    var problem = Check(l);
                    if (problem != null) malformed.Add((l.Number, $"{Where(l.Number)}: {problem}: {l.Text}"));
                }
                if (malformed.Count > 0)
                {
                    foreach (var m in malformed.OrderBy(m => m.line)) Write(m.text);
                    Write($"ERROR {_name}: {malformed.Count} malformed line(s), nothing run");
                    return 2;
                }

                // Drawing a frame costs far more than running it, so only the frames a shot shows
                // are drawn: the last frame of the command that advances time before each shot.
                var drawLast = new bool[lines.Count];
                // For "tap", "print", "shot" this marks the tap. Two shots in a row mark the same
                // command, and a shot with nothing before it that advances time marks none and is
                // handled in Shot.
                for (int i = 0; i < lines.Count; i++)
                {
                    if (lines[i].Command != "shot") continue;
                    for (int j = i - 1; j >= 0; j--)
                        if (AdvancesTime.Contains(lines[j].Command)) { drawLast[j] = true; break; }
                }

                var context = new ScriptContext(this);
                for (int i = 0; i < lines.Count; i++)
                {
                    var l = lines[i];
                    Current = l;
                    _commands++;
                    // Must be set before the command runs, since BeforeFrame reads it during the
                    // command's frames.
                    _renderLast = drawLast[i];
                    try
                    {
                        // ExtensionFor cannot give null here: Check has found every name already,
                        // and extensions can be replaced but not removed.
                        if (Builtins.TryGetValue(l.Command, out var b)) b.Execute(this, l.Args);
                        else ExtensionFor(l.Command)(l.Args, context);
                    }
                    catch (ScriptStop stop)
                    {
                        // Logged errors often explain the failure, so they are printed ahead of it
                        // and before the closing line from Stop.
                        ReportLoggedErrors();
                        var kind = stop.ExitCode == 1 ? "expectation failed" : "cannot run";
                        return Stop(stop.ExitCode, $"{Where(l.Number)}: {kind}: {stop.Message}", l.Text);
                    }
                }

                // A script that never advanced time has not run a frame yet, so one is run first
                // and the dump shows the scene after it.
                if (options.DumpScene) { if (Scene.Time.FrameCount < 0) Driver.Frame(); Dump(); }
                ReportLoggedErrors();
                // FrameCount is below 0 before the first frame and is the index of the latest
                // frame afterwards; adding 1 turns it into a count.
                Write($"OK {_name}: {_commands} commands, {Scene.Time.FrameCount + 1} frames, {F(Scene.Time.Now)} s, {_shots} shots");
                return 0;
            }
            catch (Exception ex) when (ex is not ScriptStop)
            {
                ReportLoggedErrors();
                // A failure while services or scene are being built has no current line, so only
                // the script's name is given.
                var at = Current != null ? $"{Where(Current.Number)}: " : $"{_name}: ";
                return Stop(2, $"{at}the run broke down: {ex}", Current?.Text);
            }
            finally
            {
                // Each shutdown has its own catch so that one failing neither skips the next nor
                // changes the exit code. The logger factory goes after scene and host, which may
                // still log while closing.
                try { Scene?.Dispose(); } catch (Exception ex) { Write($"scene shutdown failed: {ex.Message}"); }
                try { _host?.Dispose(); } catch (Exception ex) { Write($"renderer shutdown failed: {ex.Message}"); }
                loggerFactory?.Dispose();
                if (tempData != null)
                {
                    // Comes last, when the scene and the loggers have let go of their files. The
                    // IOException catch also covers a folder that was never created.
                    try { Directory.Delete(tempData, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
                }
            }
        }

        private int Stop(int code, string message, string line)
        {
            Write(message);
            if (line != null) Write($"  line: {line}");
            Write($"{(code == 1 ? "FAILED" : "ERROR")} {_name} (exit {code})");
            return code;
        }

        private static ScriptCommand ExtensionFor(string name)
        {
            lock (Extensions) return Extensions.TryGetValue(name, out var h) ? h : null;
        }

        /// <summary>
        /// Returns null for a good line. The argument count is tested first because the entry's own
        /// check indexes into the arguments. For an extension only the name is checked; its handler
        /// reports bad arguments through Malformed while running.
        /// </summary>
        private static string Check(ScriptLine l)
        {
            if (Builtins.TryGetValue(l.Command, out var b))
            {
                int n = l.Args.Count;
                if (n < b.MinArgs || n > b.MaxArgs)
                {
                    var want = b.MinArgs == b.MaxArgs ? $"{b.MinArgs}" : $"{b.MinArgs} to {b.MaxArgs}";
                    return $"'{l.Command}' takes {want} argument(s), got {n} (quote an argument that holds blanks)";
                }
                return b.Check?.Invoke(l.Args);
            }
            return ExtensionFor(l.Command) == null ? $"unknown command '{l.Command}'" : null;
        }

        private void StartRenderer()
        {
            try
            {
                _host = WindowHost.Create(new WindowOptions(Headless: true));
                _host.Attach(Scene);
                _drawer = Scene.Renderer;
                // Attach has put the renderer on the scene; it is taken off and kept in _drawer,
                // so that a frame is drawn only when BeforeFrame puts it back.
                Scene.Renderer = null;
                Driver.BeforeFrame = remaining =>
                {
                    // The value 1 marks the command's last frame: with "frames 3" before a shot,
                    // the first two frames run undrawn and the third is drawn.
                    _lastFrameDrawn = _runner._setup.DrawEveryFrame || (_renderLast && remaining == 1);
                    Scene.Renderer = _lastFrameDrawn ? _drawer : null;
                };
            }
            catch (Exception ex)
            {
                // A missing renderer does not end the run, since scripts without shots need none.
                // The reason is kept for Shot, which stops with exit code 2 if a picture is asked
                // for.
                _noRenderer = ex is NotImplementedException ? "the renderer is not built yet" : ex.Message;
                try { _host?.Dispose(); } catch (Exception) { }
                _host = null;
                Scene.Renderer = null;
                Write($"note: no renderer ({_noRenderer}); running logic only");
            }
        }

        /// <summary>
        /// Prints what was logged at Error or above without affecting the exit code: a run whose
        /// expectations held still returns 0.
        /// </summary>
        private void ReportLoggedErrors()
        {
            foreach (var line in Log.Lines)
                if (line.Level >= LogLevel.Error)
                    Write($"logged error: {line.Category}: {line.Message}");
        }

        public SceneObject Find(string path)
        {
            var all = Scene.FindAll(path);
            if (all.Count == 1) return all[0];
            if (all.Count == 0) throw new ScriptStop(2, $"no object at '{path}'");
            // Lists at most five paths: with seven matches the message gives the count 7, five
            // paths and an ellipsis.
            throw new ScriptStop(2, $"{all.Count} objects at '{path}': {string.Join(", ", all.Take(5).Select(o => o.Path))}{(all.Count > 5 ? ", …" : "")}");
        }

        public void Pointer(string path, SceneDriver.PointerAction action)
        {
            var target = Find(path);
            // The driver returns the object the pointer landed on, or null. A hit inside the
            // target counts as reaching it, so a button whose label takes the tap gives no note.
            var hit = Driver.Pointer(target, action);
            // Not an error: a covered or hidden object simply does not get the tap, as for a user.
            if (hit == null || !hit.IsDescendantOf(target))
                Write($"note: line {Current.Number}: the pointer at the centre of {target.Path} lands on {hit?.Path ?? "nothing"}");
        }

        public void Shot(string file)
        {
            if (_host == null)
                throw new ScriptStop(2, $"cannot take a shot without the renderer ({_noRenderer ?? "switched off"})");
            // A shot before any frame shows the first frame.
            if (Scene.Time.FrameCount < 0) { _renderLast = true; Driver.Frame(); }
            // After a command the runner could not foresee (an extension), draw the state as it is.
            if (!_lastFrameDrawn) { _drawer.Render(Scene); _lastFrameDrawn = true; }
            // A rooted name is used as it stands; any other goes under the shots folder, and
            // missing folders on the way are created below.
            var path = Path.IsPathRooted(file) ? file : Path.Combine(_shotsDir, file);
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            _host.SaveScreenshot(path);
            _shots++;
            Write($"shot {path}");
        }

        public void Dump()
        {
            foreach (var o in Scene.AllObjects()) Write(Describe(o));
        }

        /// <summary>
        /// The match is exact, including case and blanks. A missing object stops with exit code 2
        /// through Find, while a wrong or absent text is a failed expectation with exit code 1.
        /// </summary>
        public void ExpectText(string path, string expected)
        {
            var o = Find(path);
            var t = o.GetComponent<Text>();
            if (t == null) throw new ScriptStop(1, $"{o.Path} has no text element; found: {Describe(o)}");
            if (t.Value != expected)
                throw new ScriptStop(1, $"text of {o.Path}: expected {QuoteAlways(expected)}, found {QuoteAlways(t.Value)}");
        }

        public void ExpectColor(string path, Color expected)
        {
            var o = Find(path);
            var g = o.GetComponent<Graphic>();
            if (g == null) throw new ScriptStop(1, $"{o.Path} has no image, text or texture; found: {Describe(o)}");
            var c = g.Color;
            // Applies to each channel separately: an expected 0.5 accepts 0.501 and refuses 0.503.
            // Values copied from a print line pass, as F rounds them by at most 0.0005.
            const float tolerance = 0.002f;
            if (Math.Abs(c.R - expected.R) > tolerance || Math.Abs(c.G - expected.G) > tolerance ||
                Math.Abs(c.B - expected.B) > tolerance || Math.Abs(c.A - expected.A) > tolerance)
                throw new ScriptStop(1, $"colour of {o.Path}: expected {F(expected.R)},{F(expected.G)},{F(expected.B)},{F(expected.A)}, " +
                                        $"found {F(c.R)},{F(c.G)},{F(c.B)},{F(c.A)}");
        }

        /// <summary>
        /// Looks only at ActiveInHierarchy, so an object that is covered or off the canvas still
        /// counts as shown.
        /// </summary>
        public void ExpectShown(string path, bool shown)
        {
            var o = Find(path);
            if (o.ActiveInHierarchy == shown) return;
            var why = "";
            if (shown)
            {
                // Walks from the object towards the root and names the nearest one switched off,
                // which may be a parent while the object itself is active.
                for (var p = o; p != null; p = p.Parent)
                    if (!p.ActiveSelf) { why = $" ({p.Path} is hidden)"; break; }
            }
            throw new ScriptStop(1, $"{o.Path}: expected {(shown ? "shown" : "hidden")}, found {(shown ? "hidden" : "shown")}{why}");
        }

        public void ExpectPref(string key, string expected)
        {
            var snapshot = Scene.Services.Prefs.Snapshot();
            // Asking the snapshot tells a missing key from one that holds 0 or an empty text.
            if (!snapshot.TryGetValue(key, out var v))
                throw new ScriptStop(1, $"preference \"{key}\": expected {expected}, found no such key");
            // The stored type decides the comparison. An integer 5 matches "5" and "05", because
            // the expected word is parsed; a stored string "5" matches only "5". A value of
            // another type fails.
            bool ok = v switch
            {
                int i => int.TryParse(expected, NumberStyles.Integer, CultureInfo.InvariantCulture, out var e) && e == i,
                string s => s == expected,
                _ => false,
            };
            if (!ok) throw new ScriptStop(1, $"preference \"{key}\": expected {expected}, found {DescribeValue(v)}");
        }

        public void ExpectNoPref(string key)
        {
            if (Scene.Services.Prefs.Snapshot().TryGetValue(key, out var v))
                throw new ScriptStop(1, $"preference \"{key}\": expected no such key, found {DescribeValue(v)}");
        }

        /// <summary>
        /// Names the type as well, so a failure shows whether 5 was stored as an integer or as a
        /// string.
        /// </summary>
        private static string DescribeValue(object v) => v switch
        {
            int i => "integer " + i.ToString(CultureInfo.InvariantCulture),
            string s => "string " + QuoteAlways(s),
            _ => v?.ToString() ?? "null",
        };

        /// <summary>
        /// Searches everything logged since the run began, scene building included, for a
        /// case-sensitive part of a message. A failure prints the last ten lines as a hint.
        /// </summary>
        public void ExpectLog(string text)
        {
            var lines = Log.Lines;
            if (lines.Any(l => l.Message.Contains(text, StringComparison.Ordinal))) return;
            var sb = new StringBuilder($"no logged line contains {QuoteAlways(text)}; the log holds {lines.Count} line(s)");
            foreach (var l in lines.TakeLast(10)) sb.Append("\n    ").Append(l.Level).Append(' ').Append(l.Category).Append(": ").Append(l.Message);
            throw new ScriptStop(1, sb.ToString());
        }

        /// <summary>
        /// Any link opened so far in the run can match, not just the latest, and a part of the
        /// address is enough.
        /// </summary>
        public void ExpectLink(string text)
        {
            var links = Scene.Services.Links;
            if (links.Opened.Any(u => u.Contains(text, StringComparison.Ordinal))) return;
            var found = links.Opened.Count == 0 ? "no link was opened" : "opened: " + string.Join(", ", links.Opened);
            throw new ScriptStop(1, $"no opened link contains {QuoteAlways(text)}; {found}");
        }
    }
}
