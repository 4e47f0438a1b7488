using SDL;

namespace VeriMark.Platform.Desktop;

/// <summary>
/// Drops the second copy of a click that SDL reports twice. On X11 with XInput 2, a press and
/// release that carry the same server time (xdotool's click, tap-to-click touchpads) arrive as
/// two clicks of the same button at the same spot, the second press right after the first
/// release, so one click would act twice: once on the control under it, and again on whatever
/// that first tap uncovered. Only a click whose press and release came together can have an
/// echo, and no hand clicks again at the same pixel within <see cref="EchoWithin"/>: a held
/// press or a real double click is never touched.
/// </summary>
internal sealed class ClickEchoFilter
{
    /// <summary>How soon after a release a press at the same spot counts as its echo, in nanoseconds.</summary>
    internal const ulong EchoWithin = 15_000_000;

    // Per mouse button (SDL numbers them 1..5): the last release that was let through, and
    // whether the next release belongs to a dropped press.
    private readonly (ulong at, float x, float y, SDL_WindowID window, bool valid)[] _lastUp = new (ulong, float, float, SDL_WindowID, bool)[8];
    private readonly bool[] _dropNextUp = new bool[8];
    private readonly ulong[] _lastDown = new ulong[8];

    /// <summary>True when the button event is an echo of the click just before it and must be ignored.</summary>
    public bool IsEcho(in SDL_MouseButtonEvent e)
    {
        int b = e.button;
        if (b >= _lastUp.Length) return false;
        if (!e.down)
        {
            if (_dropNextUp[b])
            {
                _dropNextUp[b] = false;
                return true;
            }
            // A release long after its press ends a held click: nothing can echo it.
            bool together = e.timestamp >= _lastDown[b] && e.timestamp - _lastDown[b] <= EchoWithin;
            _lastUp[b] = (e.timestamp, e.x, e.y, e.windowID, together);
            return false;
        }
        var up = _lastUp[b];
        _lastUp[b].valid = false;
        bool echo = up.valid && e.windowID == up.window && e.timestamp >= up.at && e.timestamp - up.at <= EchoWithin
            && MathF.Abs(e.x - up.x) < 0.5f && MathF.Abs(e.y - up.y) < 0.5f;
        if (echo) _dropNextUp[b] = true;
        else _lastDown[b] = e.timestamp;
        return echo;
    }
}
