namespace VeriMark.Platform;

/// <summary>The persistent key-value store of integers and strings.</summary>
public interface IPreferenceStore
{
    bool HasKey(string key);
    int GetInt(string key, int defaultValue = 0);
    string GetString(string key, string defaultValue = "");
    void SetInt(string key, int value);
    void SetString(string key, string value);

    /// <summary>Writes to disk if anything changed since the last write.</summary>
    void FlushIfChanged();

    /// <summary>The last write of the run: made if anything is unsaved, whatever a failing disk asked to wait for.</summary>
    void FlushAtExit() => FlushIfChanged();

    /// <summary>Every key and its value (integers as int, strings as string), for scripts and tests.</summary>
    IReadOnlyDictionary<string, object> Snapshot();
}
