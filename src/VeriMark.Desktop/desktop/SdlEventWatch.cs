using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using SDL;
using static SDL.SDL3;

namespace VeriMark.Platform.Desktop;

/// <summary>
/// Sees SDL's events as SDL queues them, before the window's loop takes them: a service that waits
/// for one (a camera's approval, the window's focus coming back) hears of it without the loop
/// routing it. The handler may run on whichever thread queued the event, so it only notes what it saw.
/// </summary>
internal sealed unsafe class SdlEventWatch : IDisposable
{
    public delegate void Handler(SDL_EventType type, in SDL_Event e);

    private readonly Handler _handler;
    private GCHandle _self;

    public SdlEventWatch(Handler handler)
    {
        _handler = handler;
        _self = GCHandle.Alloc(this);
        SDL_AddEventWatch(&OnEvent, GCHandle.ToIntPtr(_self));
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static SDLBool OnEvent(IntPtr userdata, SDL_Event* e)
    {
        if (GCHandle.FromIntPtr(userdata).Target is SdlEventWatch w) w._handler((SDL_EventType)e->type, in *e);
        return true;
    }

    public void Dispose()
    {
        if (!_self.IsAllocated) return;
        SDL_RemoveEventWatch(&OnEvent, GCHandle.ToIntPtr(_self));
        _self.Free();
    }
}
