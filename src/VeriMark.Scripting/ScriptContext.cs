namespace VeriMark.Platform.Headless;

/// <summary>What an extension command sees of the run.</summary>
public sealed class ScriptContext
{
    internal ScriptContext(IScriptRun run) => _run = run;
    private readonly IScriptRun _run;

    public Scene Scene => _run.Scene;
    public SceneDriver Driver => _run.Driver;
    public PlatformServices Services => _run.Scene.Services;
    public PlatformOptions Options => _run.Platform;

    /// <summary>The one object at the path; stops the run with exit code 2 when none or several match.</summary>
    public SceneObject Find(string path) => _run.Find(path);

    /// <summary>Fails the expectation: prints what was found and the line, exit code 1.</summary>
    public void Fail(string found) => throw new ScriptStop(1, found);

    /// <summary>The command was written wrongly: exit code 2.</summary>
    public void Malformed(string problem) => throw new ScriptStop(2, problem);

    public void WriteLine(string text) => _run.Write(text);

    /// <summary>The line "print" writes for an object.</summary>
    public string Describe(SceneObject o) => _run.Printer.Describe(o);
}
