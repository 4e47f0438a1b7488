/*
 * Serves two folders as whole-file storage: one only read, one also written. Both fix an absolute
 * root when constructed, and their reads, writes and existence checks turn a name into a path
 * through FullPath. The data folder accepts only plain names there, and replaces a file by filling
 * a temporary sibling and renaming it.
 */
#nullable enable
namespace VeriMark.Platform;

/// <summary>Read-only assets in a folder.</summary>
public sealed class FolderAssets : IAssets
{
    /// <summary>
    /// Made absolute once, so a later change of the current directory does not move the root.
    /// </summary>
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

    /// <summary>
    /// A name that is not plain throws here too, rather than answering false.
    /// </summary>
    public bool Exists(string fileName) => File.Exists(FullPath(fileName));
    public byte[] ReadAllBytes(string fileName) => File.ReadAllBytes(FullPath(fileName));

    public void WriteAllBytes(string fileName, byte[] data)
    {
        var path = FullPath(fileName);
        var tmp = path + ".tmp";
        using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            fs.Write(data);
            // Forces the bytes to disk before the rename, so a crash cannot leave the final name
            // on half-written data.
            fs.Flush(true);
        }
        // Runs after the stream is closed; true lets it replace an existing file.
        File.Move(tmp, path, true);
    }
}
