using Microsoft.Extensions.Logging;

namespace VeriMark.Platform.Headless;

/// <summary>A script command added from outside the runner (the app's own expectations).</summary>
public delegate void ScriptCommand(IReadOnlyList<string> args, ScriptContext context);

/// <summary>How the runner builds the run it drives, and the commands and print hooks it adds.</summary>
public sealed class ScriptSetup
{
    private readonly Dictionary<string, ScriptCommand> _commands = new(StringComparer.Ordinal);
    private readonly List<(string id, Func<SceneObject, string> suffix)> _printExtensions = new();

    /// <summary>Builds the scene whole (objects, components, services attached); no frame may run here.</summary>
    public Action<Scene>? BuildScene { get; init; }

    /// <summary>Changes services after they are made and before the scene is built (tests).</summary>
    public Action<PlatformServices>? ConfigureServices { get; init; }

    /// <summary>Adds log sinks beside the in-memory one the runner always keeps (console, file).</summary>
    public Action<ILoggingBuilder, PlatformOptions>? ConfigureLogging { get; init; }

    /// <summary>Draw with the real renderer (SDL dummy video driver) so that "shot" works.</summary>
    public bool UseRenderer { get; init; } = true;

    /// <summary>Draw every frame rather than only those a shot shows (to check that both give the same picture).</summary>
    public bool DrawEveryFrame { get; init; }

    /// <summary>Receives the output as it is written (the console), besides the returned copy.</summary>
    public TextWriter? Echo { get; init; }

    /// <summary>Adds (or replaces) a command; names of the runner's built-in commands cannot be taken (a run refuses them).</summary>
    public ScriptSetup AddCommand(string name, ScriptCommand handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        ArgumentException.ThrowIfNullOrEmpty(name);
        lock (_commands) _commands[name] = handler;
        return this;
    }

    /// <summary>
    /// Adds (or replaces, by id) a hook whose text is appended to the "print" and "dump" line of
    /// an object; it returns null when it has nothing to say about the object.
    /// </summary>
    public ScriptSetup AddPrintExtension(string id, Func<SceneObject, string> suffix)
    {
        ArgumentNullException.ThrowIfNull(suffix);
        lock (_printExtensions)
        {
            _printExtensions.RemoveAll(p => p.id == id);
            _printExtensions.Add((id, suffix));
        }
        return this;
    }

    /// <summary>The added commands as they stand when a run starts (a run never sees later changes).</summary>
    internal IReadOnlyDictionary<string, ScriptCommand> CommandsSnapshot()
    {
        lock (_commands) return new Dictionary<string, ScriptCommand>(_commands, StringComparer.Ordinal);
    }

    internal IReadOnlyList<Func<SceneObject, string>> PrintExtensionsSnapshot()
    {
        lock (_printExtensions) return _printExtensions.Select(p => p.suffix).ToList();
    }
}
