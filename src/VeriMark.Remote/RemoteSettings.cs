using System.Text.Json;
using Microsoft.Extensions.Logging;

namespace VeriMark.Remote;

/// <summary>
/// The remote's own file in the data folder, "remote.json": "Start with the app", the port and the
/// paired phones, each with the hash of its device token (never the token). Only the owner may
/// read or write it. A file from before device tokens (a shared "secret") pairs no phone.
/// </summary>
public sealed class RemoteSettings
{
    public const string FileName = "remote.json";
    public const int DefaultPort = 8470;
    /// <summary>Phones paired at once; the operator forgets one to pair another.</summary>
    public const int MaxPhones = 5;

    public bool StartWithApp { get; set; }
    public int Port { get; set; } = DefaultPort;
    public List<PairedPhone> Phones { get; set; } = new();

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
            log.LogWarning("The remote's unfinished settings file could not be removed: {Message}", ex.Message);
        }
        if (File.Exists(path))
        {
            MakeOwnerOnly(path, log);
            try
            {
                using var doc = JsonDocument.Parse(File.ReadAllBytes(path));
                var root = doc.RootElement;
                if (root.ValueKind != JsonValueKind.Object) throw new JsonException("not an object");
                if (root.TryGetProperty("startWithApp", out var e) && e.ValueKind is JsonValueKind.True or JsonValueKind.False)
                    s.StartWithApp = e.GetBoolean();
                if (root.TryGetProperty("port", out var p) && p.ValueKind == JsonValueKind.Number && p.TryGetInt32(out var port) && port is > 0 and <= 65535)
                    s.Port = port;
                if (root.TryGetProperty("phones", out var phones) && phones.ValueKind == JsonValueKind.Array)
                {
                    foreach (var item in phones.EnumerateArray())
                    {
                        // One damaged entry costs that phone only: it pairs again.
                        if (PairedPhone.Read(item) is { } phone && s.Phones.Count < MaxPhones && s.Phones.TrueForAll(x => x.Id != phone.Id)) s.Phones.Add(phone);
                        else log.LogWarning("The remote's settings name a paired phone that cannot be read; it is left out");
                    }
                }
            }
            catch (Exception ex) when (ex is JsonException or IOException or UnauthorizedAccessException)
            {
                log.LogWarning("The remote's settings could not be read, starting from defaults: {Message}", ex.Message);
                try { File.Move(path, path + ".damaged-" + DateTime.UtcNow.ToString("yyyyMMddHHmmss", System.Globalization.CultureInfo.InvariantCulture), overwrite: true); }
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
            log.LogWarning("The remote's settings file {Path} could be read by others; it is the owner's only now", path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log.LogWarning("The remote's settings file {Path} can be read by others and could not be made the owner's only: {Message}", path, ex.Message);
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
                w.WriteBoolean("startWithApp", StartWithApp);
                w.WriteNumber("port", Port);
                w.WriteStartArray("phones");
                foreach (var phone in Phones) phone.Write(w);
                w.WriteEndArray();
                w.WriteEndObject();
            }
            fs.Flush(flushToDisk: true);
        }
    }
}

/// <summary>A phone paired with the remote: an id for the panel, the name its browser gives, the hash of its token.</summary>
public sealed record PairedPhone(string Id, string Name, string TokenHash, DateTime PairedUtc)
{
    public const int MaxNameLength = 40;

    /// <summary>One stored phone, or null when the entry is not one.</summary>
    internal static PairedPhone? Read(JsonElement e)
    {
        if (e.ValueKind != JsonValueKind.Object) return null;
        if (!e.TryGetProperty("id", out var id) || id.ValueKind != JsonValueKind.String || id.GetString() is not { } idText || !IsId(idText)) return null;
        if (!e.TryGetProperty("hash", out var hash) || hash.ValueKind != JsonValueKind.String || hash.GetString() is not { } hashText || !DeviceToken.IsHash(hashText)) return null;
        var name = e.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String ? DeviceNames.Clean(n.GetString()) : null;
        var paired = e.TryGetProperty("paired", out var t) && t.ValueKind == JsonValueKind.String && t.TryGetDateTime(out var when) ? when.ToUniversalTime() : DateTime.UnixEpoch;
        return new PairedPhone(idText, string.IsNullOrEmpty(name) ? DeviceNames.Unknown : name, hashText, paired);
    }

    internal void Write(Utf8JsonWriter w)
    {
        w.WriteStartObject();
        w.WriteString("id", Id);
        w.WriteString("name", Name);
        w.WriteString("hash", TokenHash);
        w.WriteString("paired", PairedUtc.ToString("yyyy-MM-ddTHH:mm:ssZ", System.Globalization.CultureInfo.InvariantCulture));
        w.WriteEndObject();
    }

    public static string NewId()
    {
        Span<byte> b = stackalloc byte[8];
        System.Security.Cryptography.RandomNumberGenerator.Fill(b);
        return Convert.ToHexStringLower(b);
    }

    private static bool IsId(string s)
    {
        if (s is not { Length: 16 }) return false;
        foreach (var c in s) if (!char.IsAsciiHexDigitLower(c) && !char.IsAsciiDigit(c)) return false;
        return true;
    }
}
