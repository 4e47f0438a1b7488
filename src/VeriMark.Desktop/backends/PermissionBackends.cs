using Microsoft.Extensions.Logging;
using VeriMark.Platform.Desktop;
using static SDL.SDL3;

namespace VeriMark.Platform.Backends;

/// <summary>Chooses the permission system for a run.</summary>
public static class PermissionBackends
{
    public static IPermissionService Create(PlatformOptions options, IAssets assets, ILoggerFactory log)
    {
        // A desktop run asks the real system ("--permissions system"). The phone-style stand-in,
        // a dialog and a settings page drawn over the app, is for demos and headless runs:
        // --permissions ask|granted|denied sets its start; without it the stored answers count,
        // and a first headless run grants.
        var start = options.Device("permissions", options.Headless ? null : "system");
        var files = options.DataDir != null ? new FolderData(options.DataDir) : null;
        if (start == "system") return new SystemPermissions(files, log, SDL_GetPlatform());
        return new PermissionSystem(files, log, start, "granted");
    }
}
