using System.Diagnostics.CodeAnalysis;

namespace VeriMark.Platform;

/// <summary>How a run is set up: desktop or headless, and the device options of the command line.</summary>
public sealed class PlatformOptions
{
    public bool Headless { get; set; }
    public string? DataDir { get; set; }
    public int? Seed { get; set; }
    /// <summary>Device language for headless runs ("pt-BR"); desktop runs ask SDL.</summary>
    public string? Locale { get; set; }
    public int Fps { get; set; } = 60;
    /// <summary>Assets folder; the one beside the program when null.</summary>
    public string? AssetsRoot { get; set; }

    /// <summary>Device options by name without dashes ("mic", "mic-file", "camera", "permissions", "ads").</summary>
    public Dictionary<string, string> Devices { get; } = new(StringComparer.Ordinal);

    [return: NotNullIfNotNull(nameof(fallback))]
    public string? Device(string name, string? fallback = null) => Devices.TryGetValue(name, out var v) ? v : fallback;
}
