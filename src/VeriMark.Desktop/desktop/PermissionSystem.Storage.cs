/*
 * Loads the permission answers into _entries when the constructor gets no start state, and writes
 * the whole map back after each answer or settings change.
 */
using System.Text.Json;
using Microsoft.Extensions.Logging;

namespace VeriMark.Platform.Desktop;

// The answers in the platform's own file in the data folder.
public sealed partial class PermissionSystem
{
    private bool Load()
    {
        if (_files == null || !_files.Exists(FileName)) return false;
        try
        {
            var map = JsonSerializer.Deserialize(_files.ReadAllBytes(FileName), PermissionJson.Default.DictionaryStringEntry);
            if (map == null) throw new JsonException("empty document");
            // Null values are dropped, since HasPermission reads Granted from whatever entry it
            // finds.
            foreach (var (k, v) in map) if (v != null) _entries[k] = v;
            return true;
        }
        catch (Exception ex) when (ex is JsonException or IOException or NotSupportedException)
        {
            _log.LogWarning("Permission answers unreadable, set aside and asking again: {Message}", ex.Message);
            try { File.Move(_files.FullPath(FileName), _files.FullPath(FileName + ".damaged"), true); }
            catch (IOException) { }
            // True although nothing was read: the constructor then skips its fallback, so _entries
            // stays empty and permissions are asked for again, even with a "granted" fallback.
            return true;
        }
    }

    private void Save()
    {
        if (_files == null) return;
        try { _files.WriteAllBytes(FileName, JsonSerializer.SerializeToUtf8Bytes(_entries, PermissionJson.Default.DictionaryStringEntry)); }
        catch (IOException ex) { _log.LogError("Could not store permission answers: {Message}", ex.Message); }
    }
}
