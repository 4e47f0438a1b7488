/*
 * Checks what GamepadVibrator sends to pads by attaching virtual joysticks whose rumble callback
 * records each call. Plug gives a pad a tag, which SDL hands back to OnRumble as userdata, and
 * Taken returns the recorded calls and empties the list, so an assertion sees only what came since
 * the last one. The list is static because the unmanaged callback has no test instance to reach;
 * the constructor therefore clears it for each test.
 */
using System.Runtime.InteropServices;
using Microsoft.Extensions.Logging;
using SDL;
using VeriMark.Platform;
using VeriMark.Platform.Desktop;
using Xunit;
using static SDL.SDL3;

using VeriMark.Tests.Support;

namespace VeriMark.Tests.Sound;

/// <summary>
/// Rumble through SDL's gamepad layer, on SDL's own virtual gamepads, whose rumble callback
/// shows what a real pad would have been told.
/// </summary>
[Collection(Sdl.Name)]
public sealed unsafe class GamepadVibratorTests : IDisposable
{
    private static readonly List<(int pad, ushort low, ushort high)> Rumbles = new();
    private readonly List<SDL_JoystickID> _attached = new();
    private readonly InMemoryLoggerProvider _log = new();
    private readonly ILoggerFactory _factory;
    private readonly GamepadVibrator _vibrator;

    public GamepadVibratorTests()
    {
        Rumbles.Clear();
        _factory = LoggerFactory.Create(b => b.AddProvider(_log));
        _vibrator = new GamepadVibrator(_factory);
    }

    public void Dispose()
    {
        // The vibrator goes first, while its pads are still attached, and the logger factory last
        // because the vibrator was built on it.
        _vibrator.Dispose();
        foreach (var id in _attached) SDL_DetachVirtualJoystick(id);
        _factory.Dispose();
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(System.Runtime.CompilerServices.CallConvCdecl) })]
    private static SDLBool OnRumble(IntPtr userdata, ushort low, ushort high)
    {
        // Shares its lock with Taken, so a callback on another thread cannot change the list while
        // it is being copied.
        lock (Rumbles) Rumbles.Add(((int)userdata, low, high));
        return true;
    }

    private SDL_JoystickID Plug(int tag)
    {
        // Fills in the structure's size as its version, without which SDL refuses the description.
        SDL_INIT_INTERFACE(out SDL_VirtualJoystickDesc desc);
        desc.type = (ushort)SDL_JoystickType.SDL_JOYSTICK_TYPE_GAMEPAD;
        desc.naxes = 6;
        desc.nbuttons = 15;
        desc.userdata = tag;
        desc.Rumble = &OnRumble;
        var id = SDL_AttachVirtualJoystick(&desc);
        Assert.True(id != 0, SDL_GetError());
        _attached.Add(id);
        return id;
    }

    private static (int, ushort, ushort)[] Taken()
    {
        lock (Rumbles) { var r = Rumbles.ToArray(); Rumbles.Clear(); return r.Select(x => (x.pad, x.low, x.high)).ToArray(); }
    }

    [Fact]
    public void WithoutAPadNothingHappensAndNothingIsLogged()
    {
        _vibrator.Vibrate(200);
        _vibrator.Cancel();
        Assert.Equal(0, _vibrator.PadCount);
        Assert.Empty(Taken());
        Assert.Empty(_log.Lines);
    }

    [Fact]
    public void EveryPadRumblesIncludingOnesPluggedInLaterAndCancelStopsThem()
    {
        Plug(1);
        _vibrator.Vibrate(50_000);
        // 0xC000 is 49152 of 65535, about 75 percent strength on both motors.
        Assert.Equal(new[] { (1, (ushort)0xC000, (ushort)0xC000) }, Taken());

        Plug(2); // hot-plugged after the vibrator was made
        _vibrator.Vibrate(200);
        // Pad 1 already runs at these strengths, so SDL only renews its time; pad 2 starts.
        Assert.Equal(new[] { (2, (ushort)0xC000, (ushort)0xC000) }, Taken());

        _vibrator.Cancel();
        var cancels = Taken();
        Assert.Equal(2, cancels.Length);
        Assert.All(cancels, c => Assert.Equal((0, 0), (c.Item2, c.Item3)));
    }

    [Fact]
    public void AZeroLengthVibrationDoesNotRumbleForever()
    {
        Plug(1);
        // SDL sets no end time for a rumble of 0 ms, so one passed on would run until cancelled;
        // no call may reach the pad.
        _vibrator.Vibrate(0);
        Assert.Empty(Taken());
    }

    [Fact]
    public void AnUnpluggedPadIsLetGo()
    {
        var id = Plug(1);
        _vibrator.Vibrate(200);
        Assert.Equal(1, _vibrator.PadCount);
        SDL_DetachVirtualJoystick(id);
        // Keeps Dispose from detaching the same pad again.
        _attached.Remove(id);
        _vibrator.Vibrate(200);
        Assert.Equal(0, _vibrator.PadCount);
        // The one call is from the first Vibrate; the second found no pad.
        Assert.Single(Taken());
    }
}
