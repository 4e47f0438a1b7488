namespace VeriMark.Platform;

/// <summary>Which of the app's keys a device's key stands for, as the host that delivers keys maps them.</summary>
public interface IKeyMap
{
    Key Fold(RawKey raw);
}

/// <summary>The user's folders as the system names them, beyond the XDG rules the app reads itself.</summary>
public interface ISystemFolders
{
    /// <summary>The user's pictures folder as an absolute path, or null when the system names none.</summary>
    string? PicturesFolder();
}
