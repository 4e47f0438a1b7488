using System.Reflection;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace VeriMark.App;

/// <summary>The version this build was made with (set by the build from the git tag) and the target it runs on.</summary>
public static class AppVersion
{
    public static string Current { get; } =
        typeof(AppVersion).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "0.0.0-dev";

    /// <summary>"VeriMark 1.2.3": the line shown in the settings panel and printed by --version.</summary>
    public static string Line => BuildSettings.AppName + " " + Current;

    /// <summary>The log's first line: version, runtime target and whether the code was compiled ahead of time.</summary>
    public static string StartLine =>
        Line + " on " + RuntimeInformation.RuntimeIdentifier + (RuntimeFeature.IsDynamicCodeSupported ? "" : " (native)");
}
