#nullable enable
namespace VeriMark.Platform.Headless;

/// <summary>What an extension command sees of the run.</summary>
public sealed class ScriptContext
{
    internal ScriptContext(ScriptSession run) => _run = run;
    private readonly ScriptSession _run;

    public Scene Scene => _run.Scene;
    public SceneDriver Driver => _run.Driver;
    public PlatformServices Services => _run.Scene.Services;
    public InMemoryLoggerProvider Log => _run.Log;
    public PlatformOptions Options => _run.Platform;
    /// <summary>The line being run: extensions run only as lines of the script.</summary>
    public ScriptLine Line => _run.Current ?? throw new InvalidOperationException("no script line is running");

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
