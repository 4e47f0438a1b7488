namespace VeriMark.Platform.Headless;

/// <summary>One command of a script with its 1-based line number.</summary>
public sealed record ScriptLine(int Number, string Text, string Command, IReadOnlyList<string> Args);

/// <summary>Ends a run: exit code 1 for a failed expectation, 2 for a script that cannot run.</summary>
public sealed class ScriptStop : Exception
{
    public ScriptStop(int exitCode, string message) : base(message) => ExitCode = exitCode;
    public int ExitCode { get; }
}

/// <summary>The run an extension command acts on, as the runner that drives it shows it.</summary>
internal interface IScriptRun
{
    Scene Scene { get; }
    SceneDriver Driver { get; }
    PlatformOptions Platform { get; }
    ScriptPrinter Printer { get; }
    SceneObject Find(string path);
    void Write(string line);
}
