using Microsoft.Extensions.Logging;
using VeriMark.Platform.Desktop;

namespace VeriMark.Platform.Backends;

/// <summary>
/// Chooses the preference store for a run. Desktop and headless runs both keep a JSON file in
/// the run's data folder (for headless runs the folder given with --data-dir, else a temporary
/// one), so scripts and tests exercise the same store that users have, restarts included.
/// </summary>
public static class PreferenceBackends
{
    public static IPreferenceStore Create(PlatformOptions options, IAssets assets, ILoggerFactory log)
    {
        var folder = options.DataDir ?? throw new InvalidOperationException("the data folder is chosen before the preference store");
        return new JsonPreferenceStore(folder, log.CreateLogger("PreferenceStore"));
    }
}
