using Microsoft.Extensions.Logging;
using VeriMark.Platform.Desktop;

namespace VeriMark.Platform.Backends;

/// <summary>Chooses the permission system for a run.</summary>
public static class PermissionBackends
{
    public static IPermissionService Create(PlatformOptions options, IAssets assets, ILoggerFactory log)
    {
        // --permissions ask|granted|denied sets the start; without it the stored answers count,
        // and a first run asks on the desktop and grants in headless runs.
        var start = options.Device("permissions");
        var files = options.DataDir != null ? new FolderData(options.DataDir) : null;
        return new PermissionSystem(files, log, start, options.Headless ? "granted" : "ask");
    }
}
