using Microsoft.Extensions.Logging;
using VeriMark.Platform.Desktop;

namespace VeriMark.Platform.Backends;

/// <summary>
/// Where a run learns whether the user asked the system for less motion: the desktop's own
/// setting, read once in the background; nothing in headless runs, so every machine plays them alike.
/// </summary>
public static class MotionBackends
{
    public static IMotionSetting Create(PlatformOptions options, IAssets assets, ILoggerFactory log) =>
        options.Headless ? new FixedMotionSetting() : new SystemMotionSetting(log?.CreateLogger("Motion"));
}
