namespace VeriMark.Platform;

/// <summary>The app's read-only assets (the assets folder next to the executable).</summary>
public interface IAssets
{
    string Root { get; }
    bool Exists(string relativePath);
    byte[] ReadAllBytes(string relativePath);
    string ReadAllText(string relativePath);
    string FullPath(string relativePath);
}

/// <summary>The app's private data folder: whole-file reads and writes.</summary>
public interface IDataFolder
{
    string Root { get; }
    bool Exists(string fileName);
    byte[] ReadAllBytes(string fileName);
    /// <summary>Writes atomically (temp file, flush, rename).</summary>
    void WriteAllBytes(string fileName, byte[] data);
    string FullPath(string fileName);
}

/// <summary>The user-interface language of the device, as BCP-47 tags in order of preference.</summary>
public interface ILocaleService
{
    IReadOnlyList<string> PreferredLanguages { get; }
}

/// <summary>Opens store and web links with the system.</summary>
public interface ILinkOpener
{
    void OpenUrl(string url);
    /// <summary>Links opened in this run, oldest first.</summary>
    IReadOnlyList<string> Opened { get; }
}

/// <summary>Installed-package query; a desktop has no such thing and answers false.</summary>
public interface IPackageQuery
{
    bool IsInstalled(string packageId);
}

/// <summary>Vibration for a number of milliseconds, and cancelling it.</summary>
public interface IVibrator
{
    void Vibrate(long milliseconds);
    void Cancel();
}
