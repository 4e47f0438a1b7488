namespace VeriMark.Platform.Desktop;

/// <summary>SDL's key maps and the folders SDL asks the system for.</summary>
public sealed class SdlSystem : IKeyMap, ISystemFolders
{
    public Key Fold(RawKey raw) => WindowHost.Fold(raw);

    public string? PicturesFolder()
    {
        try { return UserFolders.Absolute(SDL.SDL3.SDL_GetUserFolder(SDL.SDL_Folder.SDL_FOLDER_PICTURES)); }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException) { return null; }
    }
}
