/*
 * Drives GamepadInput with a virtual SDL pad and checks the key changes that come out of KeyInput.
 * The constructor attaches the input before it plugs the pad in, so each test starts with a pad
 * whose arrival has already been pumped. A test then alters the pad and calls Pump, which returns
 * just the changes dispatched by that call. The KeyChanged handler collects them in _seen.
 */
using VeriMark.Platform;
using VeriMark.Platform.Desktop;
using VeriMark.Tests.Support;
using Xunit;

namespace VeriMark.Tests.Sound;

/// <summary>
/// SDL gamepads as the app's keys, on SDL's own virtual pad plugged in after the mapping
/// started (hot-plug): sticks and triggers with a dead band that does not chatter, and a pad
/// pulled out mid-press letting go.
/// </summary>
[Collection(Sdl.Name)]
public sealed class GamepadInputTests : IDisposable
{
    private readonly KeyInput _keys = new();
    private readonly List<(Key, bool)> _seen = new();
    private readonly GamepadInput _input = new();
    private VirtualGamepad _pad;

    public GamepadInputTests()
    {
        // SDL drops joystick input while the program has no focused window unless this hint is on,
        // and no window is opened here.
        SDL.SDL3.SDL_SetHint(SDL.SDL3.SDL_HINT_JOYSTICK_ALLOW_BACKGROUND_EVENTS, "1");
        _keys.KeyChanged += (k, d) => _seen.Add((k, d));
        _input.Attach(_keys);
        _pad = VirtualGamepad.Plug();
        Pump();
    }

    public void Dispose()
    {
        _pad?.Dispose();
        _input.Dispose();
    }

    private (Key, bool)[] Pump()
    {
        // SDL's events have to reach _keys before Dispatch can report them; clearing _seen in
        // between keeps earlier changes out of the result.
        _input.PumpOwnEvents();
        _seen.Clear();
        _keys.Dispatch();
        return _seen.ToArray();
    }

    [Fact]
    public void APadPluggedInLaterIsHeard()
    {
        Assert.Equal(1, _input.PadCount);
        _pad.Set("a", true);
        Assert.Equal(new[] { (Key.Space, true) }, Pump());
        _pad.Set("a", false);
        Assert.Equal(new[] { (Key.Space, false) }, Pump());
    }

    [Theory]
    [InlineData("b", Key.Escape)]
    [InlineData("back", Key.Escape)]
    [InlineData("x", Key.Enter)]
    [InlineData("start", Key.Start)]
    [InlineData("leftshoulder", Key.VolumeDown)]
    [InlineData("rightshoulder", Key.VolumeUp)]
    [InlineData("lefttrigger", Key.VolumeDown)]
    [InlineData("righttrigger", Key.VolumeUp)]
    [InlineData("dpad-up", Key.Up)]
    [InlineData("dpad-left", Key.Left)]
    public void EachButtonIsItsKey(string button, Key key)
    {
        _pad.Set(button, true);
        Assert.Equal(new[] { (key, true) }, Pump());
        _pad.Set(button, false);
        Assert.Equal(new[] { (key, false) }, Pump());
    }

    [Fact]
    public void TheLeftStickIsTheArrowsAndAStickNearTheLineDoesNotChatter()
    {
        // Full deflection is 32768, so -30000 is about 92 percent and -12000 about 37 percent: the
        // first must press, the second must neither release nor repeat.
        _pad.Stick(-30000, 0);
        Assert.Equal(new[] { (Key.Left, true) }, Pump());
        _pad.Stick(-12000, 0); // eased back, still past the release line
        Assert.Empty(Pump());
        _pad.Stick(-30000, 0);
        Assert.Empty(Pump());
        _pad.Stick(0, 0);
        Assert.Equal(new[] { (Key.Left, false) }, Pump());
        _pad.Stick(0, 30000); // SDL's y grows downwards
        Assert.Equal(new[] { (Key.Down, true) }, Pump());
        _pad.Stick(0, 0);
        Assert.Equal(new[] { (Key.Down, false) }, Pump());
    }

    [Fact]
    public void APadPulledOutMidPressLetsGo()
    {
        _pad.Set("a", true);
        _pad.Set("righttrigger", true);
        Assert.Equal(new[] { (Key.Space, true), (Key.VolumeUp, true) }, Pump());
        _pad.Dispose();
        // Dispose runs after the test and would otherwise dispose the same pad twice.
        _pad = null;
        var after = Pump();
        Assert.Contains((Key.Space, false), after);
        Assert.Contains((Key.VolumeUp, false), after);
        Assert.Equal(0, _input.PadCount);
    }
}
