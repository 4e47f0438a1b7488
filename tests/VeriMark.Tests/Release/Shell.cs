using System.Diagnostics;
using System.Text;
using VeriMark.Tests.Support;

namespace VeriMark.Tests.Release;

/// <summary>The release's shell scripts, run as a user would: a clean environment of our choosing.</summary>
public static class Shell
{
    public static string ReleaseDir => Path.Combine(RepoPaths.Root, "tools", "release");

    public sealed record Result(int Exit, string Out, string Err)
    {
        public override string ToString() => $"exit {Exit}\n--- stdout\n{Out}--- stderr\n{Err}";
    }

    /// <summary>
    /// Runs a command line through sh -c with only PATH, LANG and the given variables set, under
    /// the given umask. Arguments follow as $1, $2, ...
    /// </summary>
    public static Result Run(string command, IReadOnlyDictionary<string, string> env = null, string cwd = null,
        string umask = "022", params string[] args)
    {
        var psi = new ProcessStartInfo("/bin/sh")
        {
            RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false,
            WorkingDirectory = cwd ?? Path.GetTempPath(),
            StandardOutputEncoding = Encoding.UTF8, StandardErrorEncoding = Encoding.UTF8,
        };
        psi.ArgumentList.Add("-c");
        psi.ArgumentList.Add($"umask {umask}; {command}");
        psi.ArgumentList.Add("sh");
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment.Clear();
        psi.Environment["PATH"] = Environment.GetEnvironmentVariable("PATH") ?? "/usr/bin:/bin";
        psi.Environment["LANG"] = "C.UTF-8";
        if (env != null)
            foreach (var (k, v) in env) psi.Environment[k] = v;
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        p.WaitForExit();
        return new Result(p.ExitCode, stdout.Result, stderr.Result);
    }

    public static bool Has(string program) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Any(d => d.Length > 0 && File.Exists(Path.Combine(d, program)));

    /// <summary>Mode bits of a path itself (a link's own, not its target's).</summary>
    public static UnixFileMode Mode(string path) => new FileInfo(path).UnixFileMode;

    /// <summary>Every file, folder and link under a folder, with its kind and content, for before/after comparisons.</summary>
    public static SortedDictionary<string, string> Snapshot(string root)
    {
        var result = new SortedDictionary<string, string>(StringComparer.Ordinal);
        if (!Directory.Exists(root)) return result;
        foreach (var e in new DirectoryInfo(root).EnumerateFileSystemInfos("*", new EnumerationOptions { RecurseSubdirectories = true, AttributesToSkip = 0 }))
        {
            var rel = Path.GetRelativePath(root, e.FullName);
            result[rel] = e.LinkTarget != null ? "link " + e.LinkTarget
                : e is DirectoryInfo ? "folder"
                : "file " + Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(File.ReadAllBytes(e.FullName)));
        }
        return result;
    }
}
