using System.Globalization;

namespace VeriMark.Platform.Headless;

/// <summary>
/// The command line of a run (and a script's "# options:" line): runner settings plus the
/// platform options. Any "--name value" pair the runner does not know becomes a device option.
/// </summary>
public sealed class RunOptions
{
    /// <summary>Options that take no value.</summary>
    private static readonly HashSet<string> Flags = new(StringComparer.Ordinal) { "headless", "dump-scene", "realtime" };

    private readonly Dictionary<string, string> _values = new(StringComparer.Ordinal);

    public bool Headless => _values.ContainsKey("headless");
    public bool DumpScene => _values.ContainsKey("dump-scene");
    public string ScriptPath => Get("script");
    public string ShotsDir => Get("shots-dir");
    public string DataDir => Get("data-dir");
    public string Locale => Get("locale");
    public string AssetsRoot => Get("assets");

    public int? Seed => Get("seed") is { } s ? ParseInt("seed", s) : null;
    public int Fps => Get("fps") is { } s ? ParseFps(s) : 60;

    public IReadOnlyDictionary<string, string> Values => _values;

    public string Get(string name) => _values.TryGetValue(name, out var v) ? v : null;

    /// <summary>Reads "--name value" pairs; throws <see cref="FormatException"/> on a stray word.</summary>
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
            if (Flags.Contains(name) || i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
            {
                _values[name] = "true";
                continue;
            }
            _values[name] = args[++i];
        }
        // Check the numbers at once so a typo is reported before anything runs.
        _ = Seed;
        _ = Fps;
    }

    /// <summary>These options with <paramref name="overrides"/> on top (the command line wins over the script).</summary>
    public RunOptions With(RunOptions overrides)
    {
        var o = new RunOptions();
        foreach (var (k, v) in _values) o._values[k] = v;
        if (overrides != null) foreach (var (k, v) in overrides._values) o._values[k] = v;
        return o;
    }

    /// <summary>Runner-level names; everything else is a device option.</summary>
    private static readonly HashSet<string> RunnerNames = new(StringComparer.Ordinal)
    {
        "headless", "dump-scene", "script", "shots-dir", "data-dir", "locale", "seed", "fps", "assets",
    };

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
            if (!RunnerNames.Contains(k)) p.Devices[k] = v;
        return p;
    }

    /// <summary>
    /// Paths written in a script's options line are relative to the script's folder, so a script
    /// runs the same from any working directory: values of "-file" and "-dir" options are resolved
    /// there when the named file or folder exists there.
    /// </summary>
    internal void ResolvePathsAgainst(string folder)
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
