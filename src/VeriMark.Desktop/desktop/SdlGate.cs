using static SDL.SDL3;
using SDL;

namespace VeriMark.Platform.Desktop;

/// <summary>
/// SDL counts how often each subsystem was started without a lock of its own, so two threads
/// starting or ending subsystems at once (a window here, a sound device there) can lose a count
/// and end a subsystem still in use. Every start and end goes through here, one at a time.
/// </summary>
public static class SdlGate
{
    // SDL itself is process-wide, so this is too.
    private static readonly Lock Sync = new();

    public static bool Init(SDL_InitFlags flags)
    {
        lock (Sync) return SDL_Init(flags);
    }

    public static bool InitSubSystem(SDL_InitFlags flags)
    {
        lock (Sync) return SDL_InitSubSystem(flags);
    }

    public static void QuitSubSystem(SDL_InitFlags flags)
    {
        lock (Sync) SDL_QuitSubSystem(flags);
    }

    public static void Quit()
    {
        lock (Sync) SDL_Quit();
    }
}
