namespace VeriMark.Platform.Headless;

public sealed record ScriptResult(int ExitCode, string Output);

/// <summary>
/// Runs a script against a scene headlessly at a fixed time step, as a user would drive the
/// app: one command a line, input through the real hit testing, expectations on what is shown,
/// stored, logged and opened. Exit code 0 when every expectation held, 1 when one failed, 2
/// when the script could not run (malformed line, path naming no object or several).
/// </summary>
public sealed class ScriptRunner
{
    private readonly ScriptSetup _setup;

    public ScriptRunner(ScriptSetup setup)
    {
        _setup = setup ?? throw new ArgumentNullException(nameof(setup));
        if (setup.BuildScene == null) throw new ArgumentException("BuildScene is required", nameof(setup));
    }

    public ScriptResult RunFile(string path, RunOptions? commandLine = null)
    {
        string text;
        try { text = File.ReadAllText(path); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            var msg = $"cannot read script '{path}': {ex.Message}";
            _setup.Echo?.WriteLine(msg);
            return new ScriptResult(2, msg + "\n");
        }
        return Run(text, Path.GetFileName(path), commandLine, Path.GetDirectoryName(Path.GetFullPath(path)));
    }

    /// <summary>Runs script text; <paramref name="baseDir"/> is where paths of its options line are resolved.</summary>
    public ScriptResult Run(string text, string? name, RunOptions? commandLine = null, string? baseDir = null)
    {
        var run = new ScriptSession(_setup, name ?? "script");
        int code = run.Execute(text ?? "", commandLine ?? new RunOptions(), baseDir);
        return new ScriptResult(code, run.Output.ToString());
    }
}
