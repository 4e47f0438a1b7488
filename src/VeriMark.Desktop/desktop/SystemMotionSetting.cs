using System.Diagnostics;
using System.Runtime.InteropServices;
using Microsoft.Extensions.Logging;

namespace VeriMark.Platform.Desktop;

/// <summary>
/// The desktop's "less motion" setting: on Linux GNOME's enable-animations, asked of the desktop
/// settings portal over D-Bus (through gdbus, so no D-Bus library is needed) and, where no portal
/// answers, of gsettings; on Windows the client-area animation setting; on macOS the
/// reduce-motion preference. Read once on a worker as the run starts; the first reader waits for
/// it a short while at most, and a setting that cannot be read counts as not given.
/// </summary>
public sealed partial class SystemMotionSetting : IMotionSetting
{
    /// <summary>Longest a helper program may take before it is stopped and counted as silent.</summary>
    public static readonly TimeSpan ProgramLimit = TimeSpan.FromSeconds(2);
    /// <summary>Longest the first frame waits for the reading as a whole.</summary>
    public static readonly TimeSpan ReaderLimit = TimeSpan.FromSeconds(2.5);

    private readonly Task<bool?> _reading;
    private readonly ILogger? _log;
    private readonly string? _programs;
    private bool? _answer;
    private bool _known;
    private readonly TimeSpan _readerLimit;

    public SystemMotionSetting(ILogger? log) : this(log, null) { }

    /// <param name="programs">A folder to take the helper programs from instead of the search path (tests).</param>
    /// <param name="readerLimit">How long the answer is waited for (tests on a busy machine wait longer).</param>
    internal SystemMotionSetting(ILogger? log, string? programs, TimeSpan? readerLimit = null)
    {
        _log = log;
        _readerLimit = readerLimit ?? ReaderLimit;
        _programs = programs;
        _reading = Task.Run(Read);
    }

    public bool? PrefersReducedMotion
    {
        get
        {
            if (_known) return _answer;
            try
            {
                _answer = _reading.Wait(_readerLimit) ? _reading.Result : null;
                if (!_reading.IsCompleted) _log?.LogWarning("The system's motion setting did not come in time; motion stays as the app's own setting says");
            }
            catch (AggregateException e)
            {
                _log?.LogWarning("The system's motion setting could not be read: {Reason}", e.InnerException?.Message);
                _answer = null;
            }
            _known = true;
            return _answer;
        }
    }

    private bool? Read()
    {
        bool? reduce = null;
        string source = "none";
        if (OperatingSystem.IsWindows()) { reduce = ReadWindows(); source = "client-area animation"; }
        else if (OperatingSystem.IsMacOS())
        {
            reduce = ParseMacReduceMotion(Run("defaults", "read", "com.apple.universalaccess", "reduceMotion"));
            source = "reduce motion";
        }
        else if (OperatingSystem.IsLinux())
        {
            bool? animations = ParseGnomeAnimations(Run("gdbus", "call", "--session", "--timeout", "1",
                "--dest", "org.freedesktop.portal.Desktop", "--object-path", "/org/freedesktop/portal/desktop",
                "--method", "org.freedesktop.portal.Settings.Read", "org.gnome.desktop.interface", "enable-animations"));
            source = "settings portal";
            if (animations == null)
            {
                animations = ParseGnomeAnimations(Run("gsettings", "get", "org.gnome.desktop.interface", "enable-animations"));
                source = "gsettings";
            }
            reduce = animations == null ? null : !animations.Value;
        }
        if (reduce == null) _log?.LogInformation("The system gives no motion setting; reduced motion is off unless chosen");
        else _log?.LogInformation("The system's motion setting ({Source}): reduced motion {State}", source, reduce.Value ? "on" : "off");
        return reduce;
    }

    /// <summary>
    /// GNOME's enable-animations from what gdbus prints for the portal's Read ("(&lt;&lt;false&gt;&gt;,)")
    /// or ReadOne ("(&lt;false&gt;,)"), or what gsettings prints ("false"); null for anything else.
    /// </summary>
    public static bool? ParseGnomeAnimations(string? output)
    {
        if (output == null) return null;
        var s = output.Trim();
        while (s.StartsWith('(') && s.EndsWith(')')) s = s[1..^1].Trim().TrimEnd(',').Trim();
        while (s.StartsWith('<') && s.EndsWith('>')) s = s[1..^1].Trim();
        return s switch { "true" => true, "false" => false, _ => null };
    }

    /// <summary>macOS's reduceMotion as `defaults read` prints it ("1" or "0"); null for anything else.</summary>
    public static bool? ParseMacReduceMotion(string? output) => output?.Trim() switch
    {
        "1" or "true" => true,
        "0" or "false" => false,
        _ => null,
    };

    /// <summary>A helper program's standard output, or null when it is missing, fails or takes too long.</summary>
    private string? Run(string program, params string[] args)
    {
        try
        {
            var start = new ProcessStartInfo(_programs != null ? Path.Combine(_programs, program) : program)
            {
                UseShellExecute = false,
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                RedirectStandardInput = true,
                CreateNoWindow = true,
            };
            foreach (var a in args) start.ArgumentList.Add(a);
            using var p = Process.Start(start);
            if (p == null) return null;
            p.StandardInput.Close();
            var output = p.StandardOutput.ReadToEndAsync();
            var errors = p.StandardError.ReadToEndAsync();
            if (!p.WaitForExit(ProgramLimit))
            {
                try { p.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
                _log?.LogInformation("{Program} gave no answer within {Seconds} s", program, ProgramLimit.TotalSeconds);
                return null;
            }
            p.WaitForExit();
            return p.ExitCode == 0 && output.Wait(ProgramLimit) ? output.Result : null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            // Not installed, or not allowed to run: the system simply says nothing.
            return null;
        }
    }

    private const uint SPI_GETCLIENTAREAANIMATION = 0x1042;

    private static bool? ReadWindows()
    {
        if (!OperatingSystem.IsWindows()) return null;
        int enabled = 1;
        return SystemParametersInfoW(SPI_GETCLIENTAREAANIMATION, 0, ref enabled, 0) ? enabled == 0 : null;
    }

    [LibraryImport("user32.dll", EntryPoint = "SystemParametersInfoW")]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool SystemParametersInfoW(uint action, uint param, ref int value, uint winIni);
}
