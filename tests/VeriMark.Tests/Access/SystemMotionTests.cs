using VeriMark.Platform.Desktop;
using VeriMark.Tests.Support;
using Xunit;

namespace VeriMark.Tests.Access;

/// <summary>
/// The desktop's motion setting read through real helper programs (small shell scripts standing
/// in for gdbus and gsettings): the portal first, gsettings where it gives no answer, and nothing
/// where neither does, also when one hangs.
/// </summary>
[Collection(nameof(SystemMotionTests))]
public class SystemMotionTests
{
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    private static void Program(string dir, string name, string body)
    {
        var path = Path.Combine(dir, name);
        File.WriteAllText(path, "#!/bin/sh\n" + body + "\n");
        File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
    }

    public static TheoryData<string, string, bool?> Cases() => new()
    {
        // gdbus's script, gsettings's script (null: not there), reduced motion
        { "echo '(<<false>>,)'", "echo true", true },
        { "echo '(<<true>>,)'", "echo false", false },
        { "echo 'Error: no such interface' >&2; exit 1", "echo false", true },
        { "echo 'Error: no such interface' >&2; exit 1", "echo true", false },
        { null, "echo false", true },
        { null, null, null },
        { "exit 1", "echo 'No such schema'; exit 1", null },
        // A portal that never answers is stopped, and gsettings asked.
        { "sleep 30", "echo false", true },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void TheSettingComesFromThePortalOrGsettings(string gdbus, string gsettings, bool? reduce)
    {
        if (!OperatingSystem.IsLinux()) return; // the reading asks these programs on Linux only
        using var dir = new TempDir("verimark-motion");
        if (gdbus != null) Program(dir.Path, "gdbus", gdbus);
        if (gsettings != null) Program(dir.Path, "gsettings", gsettings);
        // The answer is waited for as long as a busy machine needs: what is checked is which
        // program answers, not how fast (the hung portal is still stopped at its own limit).
        var setting = new SystemMotionSetting(null, dir.Path, TimeSpan.FromSeconds(60));
        Assert.Equal(reduce, setting.PrefersReducedMotion);
        // Asked again, the answer is the one already read.
        Assert.Equal(reduce, setting.PrefersReducedMotion);
    }
}
