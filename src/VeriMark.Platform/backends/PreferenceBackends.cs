using Microsoft.Extensions.Logging;
using VeriMark.Platform.Headless;

namespace VeriMark.Platform.Backends;

/// <summary>Chooses the preference store for a run.</summary>
public static class PreferenceBackends
{
    public static IPreferenceStore Create(PlatformOptions options, IAssets assets, ILoggerFactory log)
    {
        return new MemoryPreferenceStore();
    }
}
