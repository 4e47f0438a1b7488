using System.Collections.Immutable;
using System.Collections.Frozen;
using System.Globalization;

namespace VeriMark.Platform.Headless;

/// <summary>One option of the command line: its name without dashes, what its value looks like
/// (null for an option that takes none), the values it allows (null for any), whether the runner
/// keeps it (else it goes to the devices), and its line in --help.</summary>
public sealed record OptionSpec(string Name, string? Value, string Help, string[]? Choices = null, bool Runner = false)
{
    public bool IsFlag => Value == null;
}

/// <summary>
/// The command line of a run (and a script's "# options:" line): runner settings plus the
/// device options. Only the options of <see cref="Known"/> are accepted, each value checked.
/// </summary>
public sealed class RunOptions
{
    /// <summary>Every option a run accepts, in the order --help lists them. A new option is one more line here.</summary>
    public static readonly ImmutableArray<OptionSpec> Known =
    [
        new("help", null, "print these options and end", Runner: true),
        new("headless", null, "no window: SDL's dummy video driver, fixed time step, stand-in devices", Runner: true),
        new("script", "FILE", "run a script; without one a headless run draws one frame and ends", Runner: true),
        new("data-dir", "DIR", "the data folder (prefs, log, cache); headless default: a temporary folder", Runner: true),
        new("seed", "N", "seed of the random draws (headless default 1)", Runner: true),
        new("fps", "N", "frames per second of the fixed time step (1..1000, default 60)", Runner: true),
        new("locale", "TAG", "device language of a headless run, e.g. pt-BR (default en-US)", Runner: true),
        new("shots-dir", "DIR", "base folder for relative shot paths (default: the current folder)", Runner: true),
        new("dump-scene", null, "print every object of the scene at the end of the run", Runner: true),
        new("assets", "DIR", "the assets folder (default: the one beside the program)", Runner: true),
        new("redraw", "regions|full|surface", "a headless run draws only the changed regions of a frame, or all of it (default full), or as a window presented through its surface does (regions, turned pictures turned by hand)", ["regions", "full", "surface"], Runner: true),
        new("window", "WxH", "a headless run draws the whole window of this size in pixels, the canvas fitted in it and the stage beside it (default: the canvas alone, 1080x1920)", Runner: true),
        new("verify-redraw", null, "a headless run draws every frame both ways and fails at the first pixel that differs", Runner: true),
        new("mic", "sdl|none", "microphone: SDL's first recording device, or none", ["sdl", "none"]),
        new("mic-file", "FILE", "microphone: a WAV file"),
        new("camera", "sdl|virtual|none", "camera: SDL's cameras, a moving test picture, or none", ["sdl", "virtual", "none"]),
        new("permissions", "system|ask|granted|denied", "the system's own permissions (desktop default), or the stand-in dialog starting as asked", ["system", "ask", "granted", "denied"]),
        new("ads", "fill|nofill|fail-open", "how the advertising stand-in behaves (headless default nofill)", ["fill", "nofill", "fail-open"]),
        new("promo-host", "URL", "base URL of the cross-promotion host (headless runs reach only this machine)"),
        new("audio", "sdl|disk|none", "sound: SDL's device, SDL's disk driver, or none", ["sdl", "disk", "none"]),
        new("audio-out", "FILE", "where the disk driver writes its samples"),
        new("vibrator", "gamepad|none", "vibration: gamepad rumble, or none", ["gamepad", "none"]),
        new("remote", "on|off", "the operator's phone remote (headless default off; headless runs listen on loopback only)", ["on", "off"]),
        new("remote-port", "N", "port of the phone remote (default 8470 or the next free one; 0: any free port)"),
        new("party", "on|off", "party mode for this run: the guests' room is open, and the cadence's ads, promotion and rating prompt wait (default: as the operator panel's switch left it, off at first)", ["on", "off"]),
        new("party-port", "N", "port of the guests' room (default 8471 or the next free one, headless runs any free one; 0: any free port)"),
        new("realtime", null, "pace a headless run by the wall clock, so an outside client can act while a script waits"),
    ];

    private static readonly FrozenDictionary<string, OptionSpec> ByName = Known.ToFrozenDictionary(o => o.Name, StringComparer.Ordinal);

    /// <summary>The --help text: every option with its value and meaning.</summary>
    public static string Usage()
    {
        var sb = new System.Text.StringBuilder("usage: VeriMark [options]\noptions:\n");
        static string Left(OptionSpec o) => "--" + o.Name + (o.IsFlag ? "" : " " + o.Value);
        // The meanings start in one column, two blanks past the longest option.
        int width = Known.Max(o => Left(o).Length) + 2;
        foreach (var o in Known)
            sb.Append("  ").Append(Left(o).PadRight(width)).Append(o.Help).Append('\n');
        return sb.ToString();
    }

    private readonly Dictionary<string, string> _values = new(StringComparer.Ordinal);

    public bool Help => _values.ContainsKey("help");
    public bool Headless => _values.ContainsKey("headless");
    public bool DumpScene => _values.ContainsKey("dump-scene");
    public string? ScriptPath => Get("script");
    public string? ShotsDir => Get("shots-dir");
    public string? DataDir => Get("data-dir");
    public string? Locale => Get("locale");
    public string? AssetsRoot => Get("assets");
    public bool RedrawRegions => Get("redraw") is "regions" or "surface";
    public bool RedrawAsSurface => Get("redraw") == "surface";
    public bool VerifyRedraw => _values.ContainsKey("verify-redraw");
    /// <summary>The headless window's size (--window WxH), or null for the canvas alone.</summary>
    public (int Width, int Height)? Window => Get("window") is { } w ? ParseWindow(w) : null;

    public int? Seed => Get("seed") is { } s ? ParseInt("seed", s) : null;
    public int Fps => Get("fps") is { } s ? ParseFps(s) : 60;

    public string? Get(string name) => _values.TryGetValue(name, out var v) ? v : null;

    /// <summary>Reads "--name value" pairs; throws <see cref="FormatException"/> on a stray word, an unknown option or a wrong value.</summary>
    public static RunOptions Parse(IReadOnlyList<string> args)
    {
        var o = new RunOptions();
        o.Add(args);
        return o;
    }

    /// <summary>Adds pairs; a later value for the same name replaces the earlier one.</summary>
    public void Add(IReadOnlyList<string> args)
    {
        for (int i = 0; i < args.Count; i++)
        {
            var a = args[i];
            if (!a.StartsWith("--", StringComparison.Ordinal) || a.Length == 2)
                throw new FormatException($"unexpected argument '{a}' (options are written --name value)");
            var name = a[2..];
            if (!ByName.TryGetValue(name, out var definition))
                throw new FormatException($"unknown option '{a}' (--help lists the options)");
            if (definition.IsFlag)
            {
                _values[name] = "true";
                continue;
            }
            if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                throw new FormatException($"{a} needs a value: {definition.Value}");
            var value = args[++i];
            if (definition.Choices != null && !definition.Choices.Contains(value, StringComparer.Ordinal))
                throw new FormatException($"{a} takes {string.Join(", ", definition.Choices)}; got '{value}'");
            _values[name] = value;
        }
        // Check the numbers at once so a typo is reported before anything runs.
        _ = Seed;
        _ = Fps;
        _ = Window;
        if (Get("remote-port") is { } port && !(int.TryParse(port, NumberStyles.None, CultureInfo.InvariantCulture, out var p) && p <= 65535))
            throw new FormatException($"--remote-port needs a port from 0 to 65535, got '{port}'");
        if (Get("party-port") is { } guestPort && !(int.TryParse(guestPort, NumberStyles.None, CultureInfo.InvariantCulture, out var g) && g <= 65535))
            throw new FormatException($"--party-port needs a port from 0 to 65535, got '{guestPort}'");
    }

    private static (int, int) ParseWindow(string s)
    {
        var parts = s.Split('x', 'X');
        if (parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int w)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int h)
            && w is >= 64 and <= 8192 && h is >= 64 and <= 8192)
            return (w, h);
        throw new FormatException($"--window needs a size in pixels, WIDTHxHEIGHT from 64 to 8192 each (e.g. 1920x1080), got '{s}'");
    }

    /// <summary>These options with <paramref name="overrides"/> on top (the command line wins over the script).</summary>
    public RunOptions With(RunOptions? overrides)
    {
        var o = new RunOptions();
        foreach (var (k, v) in _values) o._values[k] = v;
        if (overrides != null) foreach (var (k, v) in overrides._values) o._values[k] = v;
        return o;
    }

    public PlatformOptions ToPlatformOptions()
    {
        var p = new PlatformOptions
        {
            Headless = Headless,
            DataDir = DataDir,
            Seed = Seed,
            Locale = Locale,
            Fps = Fps,
            AssetsRoot = AssetsRoot,
        };
        foreach (var (k, v) in _values)
            if (!ByName[k].Runner) p.Devices[k] = v;
        return p;
    }

    /// <summary>
    /// Paths written in a script's options line are relative to the script's folder, so a script
    /// runs the same from any working directory: values of "-file" and "-dir" options are resolved
    /// there when the named file or folder exists there.
    /// </summary>
    internal void ResolvePathsAgainst(string? folder)
    {
        if (string.IsNullOrEmpty(folder)) return;
        foreach (var k in _values.Keys.ToList())
        {
            if (!(k.EndsWith("-file", StringComparison.Ordinal) || k.EndsWith("-dir", StringComparison.Ordinal))) continue;
            var v = _values[k];
            if (string.IsNullOrEmpty(v) || Path.IsPathRooted(v)) continue;
            var candidate = Path.GetFullPath(Path.Combine(folder, v));
            if (File.Exists(candidate) || Directory.Exists(candidate) || k is "data-dir" or "shots-dir")
                _values[k] = candidate;
        }
    }

    private static int ParseInt(string name, string s) =>
        int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v)
            ? v : throw new FormatException($"--{name} needs a whole number, got '{s}'");

    private static int ParseFps(string s)
    {
        int v = ParseInt("fps", s);
        return v is >= 1 and <= 1000 ? v : throw new FormatException($"--fps must lie between 1 and 1000, got {v}");
    }
}
