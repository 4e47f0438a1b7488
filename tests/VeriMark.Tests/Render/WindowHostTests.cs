/*
 * Checks WindowHost's static conversions, from SDL keys to the app's keys and from window pixels
 * to canvas points, by plain calls that need no window. The canvas is 1080 by 1920 with y pointing
 * up, while window pixels count down from the top, so the pixel cases also cover the flip and the
 * bars around the picture.
 */
using System.Numerics;
using SDL;
using VeriMark.Platform;
using VeriMark.Platform.Desktop;
using Xunit;
using VeriMark.Tests.Support;

namespace VeriMark.Tests.Render;

[Collection(Sdl.Name)]
public class WindowHostTests
{
    /// <summary>
    /// The key code is passed as unknown in each case, so the scancode alone decides the result.
    /// Key.None is the answer for a key the app has no use for.
    /// </summary>
    [Theory]
    [InlineData(SDL_Scancode.SDL_SCANCODE_VOLUMEUP, Key.VolumeUp)]
    [InlineData(SDL_Scancode.SDL_SCANCODE_PAGEUP, Key.VolumeUp)]
    [InlineData(SDL_Scancode.SDL_SCANCODE_KP_PLUS, Key.VolumeUp)]
    [InlineData(SDL_Scancode.SDL_SCANCODE_VOLUMEDOWN, Key.VolumeDown)]
    [InlineData(SDL_Scancode.SDL_SCANCODE_PAGEDOWN, Key.VolumeDown)]
    [InlineData(SDL_Scancode.SDL_SCANCODE_KP_MINUS, Key.VolumeDown)]
    [InlineData(SDL_Scancode.SDL_SCANCODE_ESCAPE, Key.Escape)]
    [InlineData(SDL_Scancode.SDL_SCANCODE_AC_BACK, Key.Escape)]
    [InlineData(SDL_Scancode.SDL_SCANCODE_1, Key.D1)]
    [InlineData(SDL_Scancode.SDL_SCANCODE_KP_2, Key.D2)]
    [InlineData(SDL_Scancode.SDL_SCANCODE_3, Key.D3)]
    [InlineData(SDL_Scancode.SDL_SCANCODE_KP_ENTER, Key.Enter)]
    [InlineData(SDL_Scancode.SDL_SCANCODE_SPACE, Key.Space)]
    [InlineData(SDL_Scancode.SDL_SCANCODE_TAB, Key.Tab)]
    [InlineData(SDL_Scancode.SDL_SCANCODE_LEFT, Key.Left)]
    [InlineData(SDL_Scancode.SDL_SCANCODE_DOWN, Key.Down)]
    [InlineData(SDL_Scancode.SDL_SCANCODE_A, Key.None)]
    [InlineData(SDL_Scancode.SDL_SCANCODE_F11, Key.None)] // the host's own: fullscreen
    public void KeysMapToTheAppsKeys(SDL_Scancode scancode, Key expected) =>
        Assert.Equal(expected, WindowHost.MapKey(scancode, SDL_Keycode.SDLK_UNKNOWN));

    /// <summary>
    /// The reverse of the cases above: with an unknown scancode, the key code has to be enough.
    /// </summary>
    [Fact]
    public void MediaVolumeKeyCodesMapWithoutAScancode()
    {
        Assert.Equal(Key.VolumeUp, WindowHost.MapKey(SDL_Scancode.SDL_SCANCODE_UNKNOWN, SDL_Keycode.SDLK_VOLUMEUP));
        Assert.Equal(Key.VolumeDown, WindowHost.MapKey(SDL_Scancode.SDL_SCANCODE_UNKNOWN, SDL_Keycode.SDLK_VOLUMEDOWN));
    }

    [Theory]
    // window pixels, then a window pixel and the canvas point it must land on
    [InlineData(450, 800, 0, 0, 0, 1920)]          // exact 9:16: top-left corner
    [InlineData(450, 800, 225, 800, 540, 0)]       // bottom middle
    [InlineData(900, 800, 225, 400, 0, 960)]       // wide window: bars left and right
    [InlineData(900, 800, 675, 400, 1080, 960)]
    [InlineData(450, 1000, 225, 100, 540, 1920)]   // tall window: bars above and below
    [InlineData(900, 1600, 450, 800, 540, 960)]    // HiDPI pixels
    public void WindowPixelsMapToTheLetterboxedCanvas(int pw, int ph, float px, float py, float cx, float cy)
    {
        // For a 900 by 800 window the height limits the scale to 800 / 1920, about 0.417. The
        // picture is then 450 wide with bars of 225 on each side, so pixel 225 is canvas x 0 and
        // pixel 675 is x 1080.
        var fit = WindowHost.FitCanvas(pw, ph);
        Assert.True(fit.Width <= pw && fit.Height <= ph);
        Assert.True(Math.Abs(fit.Width / (float)fit.Height - 1080f / 1920f) < 0.01f);
        var c = WindowHost.PixelToCanvas(px, py, fit.X, fit.Y, fit.Scale);
        // One pixel of a 450 wide picture spans 1080 / 450 = 2.4 canvas units, so a tolerance of 3
        // allows for about one pixel of rounding.
        Assert.True(Vector2.Distance(new Vector2(cx, cy), c) < 3f, $"{c}");
    }
}
