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

    private const UnixFileMode OwnerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    /// <summary>
    /// Reads the file; a missing or damaged one gives defaults (a damaged one is logged and set
    /// aside). A temporary file left by a killed write goes; a file others may read (a copied data
    /// folder) is made the owner's alone before anything is read from it.
    /// </summary>
    public static RemoteSettings Load(string dataDir, ILogger log)
    {
        var s = new RemoteSettings();
        var path = Path.Combine(dataDir, FileName);
        try { if (File.Exists(path + ".tmp")) File.Delete(path + ".tmp"); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log?.LogWarning("The remote's unfinished settings file could not be removed: {Message}", ex.Message);
        }
        if (File.Exists(path))
        {
            MakeOwnerOnly(path, log);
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

    private static void MakeOwnerOnly(string path, ILogger log)
    {
        if (OperatingSystem.IsWindows()) return;
        try
        {
            var mode = File.GetUnixFileMode(path);
            if ((mode & ~OwnerOnly) == 0) return;
            File.SetUnixFileMode(path, mode & OwnerOnly);
            log?.LogWarning("The remote's settings file {Path} could be read by others; it is the owner's only now", path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log?.LogWarning("The remote's settings file {Path} can be read by others and could not be made the owner's only: {Message}", path, ex.Message);
        }
    }

    /// <summary>Removes the file: what is left of a secret that could not be replaced on disk.</summary>
    public static void Delete(string dataDir) => File.Delete(Path.Combine(dataDir, FileName));

    /// <summary>Writes the file atomically (a temporary file, then a rename), readable by the owner only.</summary>
    public void Save(string dataDir)
    {
        Directory.CreateDirectory(dataDir);
        var path = Path.Combine(dataDir, FileName);
        var tmp = path + ".tmp";
        var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write, Share = FileShare.None };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = OwnerOnly;
        try { WriteTemporary(tmp, options); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // A half-written temporary file only takes room the next try needs.
            try { File.Delete(tmp); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            throw;
        }
        File.Move(tmp, path, overwrite: true);
    }

    private void WriteTemporary(string tmp, FileStreamOptions options)
    {
        using (var fs = new FileStream(tmp, options))
        {
            // An older temporary file keeps its mode; make sure it is the owner's alone.
            if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(tmp, OwnerOnly);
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
    }
}
