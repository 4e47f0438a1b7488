using Microsoft.Extensions.Logging;
using SDL;
using static SDL.SDL3;

namespace VeriMark.Platform.Desktop;

// The window's size, place, maximised and full-screen state, kept across runs in window.json.
public sealed unsafe partial class WindowHost
{
    // The last size and place while neither maximised nor full screen: what a restore returns to.
    private int _normalX, _normalY, _normalW, _normalH;
    private bool _normalKnown;
    // The normal place is the kept one, set before the window was ever seen there.
    private bool _normalFromKept;
    private int _restoreX, _restoreY;
    private bool _restorePending;
    // The window was restored maximised or full screen: the kept place waits until it leaves that state.
    private bool _restoreMaximised;
    // What window.json holds (as read at open, or as last written): a window as it was is not written again.
    private WindowState? _kept;

    /// <summary>How long after the window last moved or changed size window.json is written, so a crash keeps the last size and place.</summary>
    internal const double SaveStateAfterSeconds = 1.0;
    // When the window last changed after it was shown, or NaN when that change has been written.
    private double _changedAt = double.NaN;

    /// <summary>The clock of the write after a change, in seconds; tests step it by hand.</summary>
    internal Func<double> StateClock = () => SDL_GetPerformanceCounter() / (double)SDL_GetPerformanceFrequency();

    /// <summary>
    /// Some window systems place a hidden window anew when it is first shown: the kept place is
    /// set again then (<paramref name="leftState"/> false), or, for a window restored maximised
    /// or full screen, once it leaves that state.
    /// </summary>
    private void PlaceAfterShow(bool leftState = false)
    {
        if (!_restorePending) return;
        // A maximise asked of a hidden window may not show in its flags yet when it is first
        // shown: a place set then is lost, and the window system's own (the first one it saw)
        // comes back when the window leaves that state. Wait for that.
        if (_restoreMaximised && !leftState) return;
        var flags = SDL_GetWindowFlags(_window);
        if ((flags & (SDL_WindowFlags.SDL_WINDOW_MAXIMIZED | SDL_WindowFlags.SDL_WINDOW_FULLSCREEN)) != 0) return;
        _restorePending = false;
        if (_restoreMaximised)
        {
            _restoreMaximised = false;
            // The window system's restore may still be on its way; placed before it lands, it would win.
            SDL_SyncWindow(_window);
        }
        // Where the window system left it in place, moving it again would only be a request to wait for.
        int x, y;
        if (SDL_GetWindowPosition(_window, &x, &y) && x == _restoreX && y == _restoreY) return;
        SDL_SetWindowPosition(_window, _restoreX, _restoreY);
    }

    /// <summary>Puts the new window where it was last time, when that still fits a display.</summary>
    private void RestoreWindowState()
    {
        if (_options.Headless || _options.DataDir == null) return;
        var state = WindowState.Load(_options.DataDir, _options.Log);
        if (state == null) return;
        _kept = state;
        var displays = new List<DisplayArea>();
        var primary = SDL_GetPrimaryDisplay();
        DisplayArea primaryArea = default;
        int count;
        var ids = SDL_GetDisplays(&count);
        if (ids != null)
        {
            for (int i = 0; i < count; i++)
            {
                SDL_Rect r;
                if (!SDL_GetDisplayUsableBounds(ids[i], &r)) continue;
                var area = new DisplayArea(r.x, r.y, r.w, r.h);
                displays.Add(area);
                if (ids[i] == primary) primaryArea = area;
            }
            SDL_free(ids);
        }
        if (primaryArea.Width <= 0 && displays.Count > 0) primaryArea = displays[0];
        if (primaryArea.Width <= 0) return;
        var (x, y, w, h) = WindowState.Place(state, displays, primaryArea);
        SDL_SetWindowSize(_window, w, h);
        // The kept place is the normal one until the window is seen there: a window shown
        // maximised reports where the window system first put it (a frame's offset away).
        if (x != null && y != null)
        {
            _normalX = x.Value; _normalY = y.Value; _normalW = w; _normalH = h;
            _normalKnown = _normalFromKept = true;
        }
        _restoreX = x ?? SDL_WINDOWPOS_CENTERED_DISPLAY(primary);
        _restoreY = y ?? SDL_WINDOWPOS_CENTERED_DISPLAY(primary);
        _restorePending = true;
        _restoreMaximised = state.Maximized || state.Fullscreen;
        SDL_SetWindowPosition(_window, _restoreX, _restoreY);
        if (state.Maximized) SDL_MaximizeWindow(_window);
        if (state.Fullscreen)
        {
            _fullscreen = true;
            SDL_SetWindowFullscreen(_window, true);
        }
    }

    /// <summary>Notes the normal size and place after a move or resize, and that window.json is due a moment later.</summary>
    private void NoteNormalPlacement()
    {
        if (_options.Headless || _window == null) return;
        // Before it is shown the window is only being put where it was.
        if (_windowShown) _changedAt = StateClock();
        ReadNormalPlacement();
    }

    private void ReadNormalPlacement()
    {
        // Not yet put at its kept place (shown maximised or full screen, or not shown yet).
        if (_restorePending && _normalFromKept) return;
        var flags = SDL_GetWindowFlags(_window);
        if ((flags & (SDL_WindowFlags.SDL_WINDOW_MAXIMIZED | SDL_WindowFlags.SDL_WINDOW_FULLSCREEN | SDL_WindowFlags.SDL_WINDOW_MINIMIZED)) != 0) return;
        int x, y, w, h;
        if (!SDL_GetWindowPosition(_window, &x, &y) || !SDL_GetWindowSize(_window, &w, &h)) return;
        _normalX = x; _normalY = y; _normalW = w; _normalH = h;
        _normalKnown = true;
    }

    /// <summary>Once a frame: writes window.json when the window has not changed for a moment since it last changed.</summary>
    private void SaveWindowStateWhenSettled()
    {
        if (double.IsNaN(_changedAt) || StateClock() - _changedAt < SaveStateAfterSeconds) return;
        _changedAt = double.NaN;
        SaveWindowState();
    }

    /// <summary>Writes window.json (a moment after a change, and as the window closes) unless it is as it was; a failure is logged and costs nothing else.</summary>
    private void SaveWindowState()
    {
        if (_options.Headless || _options.DataDir == null || _window == null) return;
        ReadNormalPlacement();
        if (!_normalKnown) return;
        var flags = SDL_GetWindowFlags(_window);
        var state = new WindowState(_normalX, _normalY, Math.Max(WindowState.MinWidth, _normalW), Math.Max(WindowState.MinHeight, _normalH),
            (flags & SDL_WindowFlags.SDL_WINDOW_MAXIMIZED) != 0, _fullscreen);
        if (state == _kept) return;
        try
        {
            state.Save(_options.DataDir);
            _kept = state;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _options.Log?.LogWarning("Window state could not be saved: {Message}", ex.Message);
        }
    }
}
