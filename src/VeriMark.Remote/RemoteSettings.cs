using System.Text.Json;
using Microsoft.Extensions.Logging;

namespace VeriMark.Remote;

/// <summary>
/// The remote's own file in the data folder, "remote.json": the switch, the port and the pairing
/// secret. Only the owner may read or write it, since the secret lets a phone decide verdicts.
/// </summary>
public sealed class RemoteSettings
{
    public const string FileName = "remote.json";
    public const int DefaultPort = 8470;

    public bool Enabled { get; set; }
    public int Port { get; set; } = DefaultPort;
    public string Secret { get; set; }

    /// <summary>Reads the file; a missing or damaged one gives defaults (a damaged one is logged and set aside).</summary>
    public static RemoteSettings Load(string dataDir, ILogger log)
    {
        var s = new RemoteSettings();
        var path = Path.Combine(dataDir, FileName);
        if (File.Exists(path))
        {
            try
            {
                using var doc = JsonDocument.Parse(File.ReadAllBytes(path));
                var root = doc.RootElement;
                if (root.ValueKind != JsonValueKind.Object) throw new JsonException("not an object");
                if (root.TryGetProperty("enabled", out var e) && e.ValueKind is JsonValueKind.True or JsonValueKind.False)
                    s.Enabled = e.GetBoolean();
                if (root.TryGetProperty("port", out var p) && p.ValueKind == JsonValueKind.Number && p.TryGetInt32(out var port) && port is > 0 and <= 65535)
                    s.Port = port;
                if (root.TryGetProperty("secret", out var sec) && sec.ValueKind == JsonValueKind.String && Remote.Secret.IsWellFormed(sec.GetString()))
                    s.Secret = sec.GetString();
            }
            catch (Exception ex) when (ex is JsonException or IOException or UnauthorizedAccessException)
            {
                log?.LogWarning("The remote's settings could not be read, starting from defaults: {Message}", ex.Message);
                try { File.Move(path, path + ".damaged-" + DateTime.UtcNow.ToString("yyyyMMddHHmmss"), overwrite: true); }
                catch (Exception moveEx) when (moveEx is IOException or UnauthorizedAccessException) { }
                s = new RemoteSettings();
            }
        }
        return s;
    }

    /// <summary>Writes the file atomically (a temporary file, then a rename), readable by the owner only.</summary>
    public void Save(string dataDir)
    {
        Directory.CreateDirectory(dataDir);
        var path = Path.Combine(dataDir, FileName);
        var tmp = path + ".tmp";
        var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write, Share = FileShare.None };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        using (var fs = new FileStream(tmp, options))
        {
            // An older temporary file keeps its mode; make sure it is the owner's alone.
            if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(tmp, UnixFileMode.UserRead | UnixFileMode.UserWrite);
            using (var w = new Utf8JsonWriter(fs, new JsonWriterOptions { Indented = true }))
            {
                w.WriteStartObject();
                w.WriteBoolean("enabled", Enabled);
                w.WriteNumber("port", Port);
                if (Secret != null) w.WriteString("secret", Secret);
                w.WriteEndObject();
            }
            fs.Flush(flushToDisk: true);
        }
        File.Move(tmp, path, overwrite: true);
    }
}
