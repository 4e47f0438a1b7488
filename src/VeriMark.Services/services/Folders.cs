namespace VeriMark.Platform;

/// <summary>Read-only assets in a folder.</summary>
public sealed class FolderAssets : IAssets
{
    public FolderAssets(string root) => Root = Path.GetFullPath(root);
    public string Root { get; }
    public string FullPath(string relativePath) => Path.Combine(Root, relativePath);
    public bool Exists(string relativePath) => File.Exists(FullPath(relativePath));
    public byte[] ReadAllBytes(string relativePath) => File.ReadAllBytes(FullPath(relativePath));
    public string ReadAllText(string relativePath) => File.ReadAllText(FullPath(relativePath));

    /// <summary>The assets folder next to the running program.</summary>
    public static FolderAssets BesideProgram() => new(Path.Combine(AppContext.BaseDirectory, "assets"));
}

/// <summary>The private data folder; file names are plain names, never paths.</summary>
public sealed class FolderData : IDataFolder
{
    public FolderData(string root)
    {
        Root = Path.GetFullPath(root);
        Directory.CreateDirectory(Root);
    }

    public string Root { get; }

    public string FullPath(string fileName)
    {
        // Names come from downloaded catalogues: refuse anything that would leave the folder.
        if (string.IsNullOrEmpty(fileName) || fileName != Path.GetFileName(fileName) || fileName is "." or ".." || fileName.Contains('\\'))
            throw new ArgumentException($"not a plain file name: '{fileName}'", nameof(fileName));
        return Path.Combine(Root, fileName);
    }

    public bool Exists(string fileName) => File.Exists(FullPath(fileName));
    public byte[] ReadAllBytes(string fileName) => File.ReadAllBytes(FullPath(fileName));

    public void WriteAllBytes(string fileName, byte[] data)
    {
        var path = FullPath(fileName);
        var tmp = path + ".tmp";
        using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            fs.Write(data);
            fs.Flush(true);
        }
        File.Move(tmp, path, true);
    }
}

/// <summary>
/// Folders named by environment variables, read as the XDG base-directory rules read them: a
/// variable that is unset, empty or not an absolute path counts as unset. So a stray
/// "XDG_DATA_HOME=" never puts the user's files at the root of the file system, nor a relative
/// value beside wherever the program was started.
/// </summary>
public static partial class UserFolders
{
    /// <summary>The process's own environment.</summary>
    public static readonly Func<string, string?> ProcessEnvironment = Environment.GetEnvironmentVariable;

    /// <summary>The folder a variable names, or null when it is unset, empty or relative.</summary>
    public static string? Named(string variable, Func<string, string?>? environment = null) =>
        Absolute((environment ?? ProcessEnvironment)(variable));

    /// <summary>The path itself when it is absolute, else null.</summary>
    public static string? Absolute(string? path) =>
        !string.IsNullOrEmpty(path) && path.IndexOf('\0') < 0 && Path.IsPathFullyQualified(path) ? path : null;

    /// <summary>The user's home: HOME when it names a folder, else the account's own home; null when neither does.</summary>
    public static string? Home(Func<string, string?>? environment = null, Func<string?>? accountHome = null) =>
        Named("HOME", environment) ?? Absolute((accountHome ?? AccountHome)());

    /// <summary>
    /// Where a maker's app keeps its files under the XDG rules (Linux, the BSDs): XDG_DATA_HOME's
    /// folder, else ~/.local/share, with the maker's and the app's folders below. Null when no
    /// absolute folder is known at all.
    /// </summary>
    public static string? XdgDataFolder(string maker, string app, Func<string, string?>? environment = null, Func<string?>? accountHome = null)
    {
        var root = Named("XDG_DATA_HOME", environment);
        if (root == null)
        {
            var home = Home(environment, accountHome);
            if (home == null) return null;
            root = Path.Combine(home, ".local", "share");
        }
        return Path.Combine(root, maker, app);
    }

    /// <summary>
    /// The user's pictures folder under the XDG rules: XDG_PICTURES_DIR when it names a folder,
    /// else its line in xdg-user-dirs' user-dirs.dirs (in XDG_CONFIG_HOME, else ~/.config), with
    /// "$HOME" put in; an empty or relative value counts as unset. Null when neither names one.
    /// </summary>
    public static string? XdgPicturesFolder(Func<string, string?>? environment = null, Func<string?>? accountHome = null, Func<string, string?>? readFile = null)
    {
        var named = Named("XDG_PICTURES_DIR", environment);
        if (named != null) return named;
        var home = Home(environment, accountHome);
        var config = Named("XDG_CONFIG_HOME", environment) ?? (home == null ? null : Path.Combine(home, ".config"));
        if (config == null) return null;
        string? text;
        try { text = (readFile ?? ReadSmallFile)(Path.Combine(config, "user-dirs.dirs")); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { return null; }
        return text == null ? null : UserDirsValue(text, "XDG_PICTURES_DIR", home);
    }

    /// <summary>A folder's line of user-dirs.dirs (NAME="$HOME/Folder" or NAME="/abs/path"), or null when it is missing, empty or relative.</summary>
    public static string? UserDirsValue(string text, string name, string? home)
    {
        string? found = null;
        foreach (var raw in text.Split('\n'))
        {
            var line = raw.Trim();
            if (line.Length == 0 || line[0] == '#' || !line.StartsWith(name + "=", StringComparison.Ordinal)) continue;
            var value = line[(name.Length + 1)..].Trim();
            if (value.Length >= 2 && value[0] == '"' && value[^1] == '"') value = value[1..^1];
            if (value.StartsWith("$HOME", StringComparison.Ordinal))
            {
                var rest = value[5..];
                if (home == null || (rest.Length > 0 && rest[0] != '/')) { found = null; continue; }
                value = rest.Length == 0 ? home : Path.Join(home, rest.TrimStart('/'));
            }
            // The last line for a name wins, as the shell that sources the file would have it.
            found = Absolute(value);
        }
        return found;
    }

    private static string? ReadSmallFile(string path)
    {
        var info = new FileInfo(path);
        if (!info.Exists || info.Length > 64 * 1024) return null;
        return File.ReadAllText(path);
    }

    /// <summary>Whether this system keeps per-user files by the XDG rules (elsewhere the system's own folder API decides).</summary>
    public static bool FollowsXdg => !OperatingSystem.IsWindows() && !OperatingSystem.IsMacOS() && !OperatingSystem.IsIOS() && !OperatingSystem.IsAndroid();

    /// <summary>The folder for temporary files: TMPDIR when it names one, else /tmp (the system's own on Windows).</summary>
    public static string Temp(Func<string, string?>? environment = null)
    {
        if (OperatingSystem.IsWindows())
            return Absolute(Path.GetTempPath()) ?? Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.Windows), "Temp");
        return Named("TMPDIR", environment) ?? "/tmp";
    }

    /// <summary>The account's home from the password database, not from HOME; null where it cannot be read.</summary>
    private static string? AccountHome()
    {
        if (!OperatingSystem.IsLinux()) return null;
        try
        {
            unsafe
            {
                var entry = (LinuxPasswd*)GetPasswordEntry(GetUserId());
                return entry == null || entry->Dir == 0 ? null : System.Runtime.InteropServices.Marshal.PtrToStringUTF8(entry->Dir);
            }
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException) { return null; }
    }

    // glibc's struct passwd: name, password, uid, gid, gecos, dir, shell.
    [System.Runtime.InteropServices.StructLayout(System.Runtime.InteropServices.LayoutKind.Sequential)]
    private struct LinuxPasswd
    {
        public nint Name, Password;
        public uint Uid, Gid;
        public nint Gecos, Dir, Shell;
    }

    [System.Runtime.InteropServices.LibraryImport("libc.so.6", EntryPoint = "getuid")]
    private static partial uint GetUserId();

    [System.Runtime.InteropServices.LibraryImport("libc.so.6", EntryPoint = "getpwuid")]
    private static partial nint GetPasswordEntry(uint uid);
}
