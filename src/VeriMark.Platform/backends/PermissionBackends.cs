using Microsoft.Extensions.Logging;
using VeriMark.Platform.Headless;

namespace VeriMark.Platform.Backends;

/// <summary>Chooses the permission system for a run.</summary>
public static class PermissionBackends
{
    public static IPermissionService Create(PlatformOptions options, IAssets assets, ILoggerFactory log)
    {
        return new GrantAllPermissions();
    }
}
