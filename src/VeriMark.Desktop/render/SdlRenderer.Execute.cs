using SDL;
using static SDL.SDL3;

namespace VeriMark.Platform.Rendering;

// Drawing only what changed. A frame's drawing is first written down as a list of commands;
// comparing it with the last frame's list tells which pixels can differ. Only those are drawn
// again, clipped, into the target that still holds the last picture: the same commands in the
// same order over the same pixels, so the picture is the one a full redraw makes. On
// llvmpipe (GL drawn by the CPU) a frame costs about what its drawn pixels cost, and most
// moving screens change a small part of the canvas.
public sealed unsafe partial class SdlRenderer
{
    /// <summary>Share of the target redrawn by the last drawn frame (1 for a full redraw); benches and tests read it.</summary>
    internal float LastDrawnShare = 1f;

    /// <summary>Quads turned by hand so far (<see cref="RenderOptions.TurnedByHand"/>); tests read it.</summary>
    internal int TurnedByHandCount => _sink.HandTurned;

    /// <summary>Frames drawn as a clipped region rather than in full.</summary>
    internal int RegionFrames;

    /// <summary>Region frames whose copy from the underlay left out what an opaque picture covers; tests read it.</summary>
    internal int CopiesSparedUnderOpaque;

    /// <summary>How a frame is drawn: its region (all of it unless <see cref="Region"/>), from which command, over which copy of the underlay.</summary>
    private readonly record struct FramePlan(bool Region, SDL_Rect Dirty, int From, SDL_Rect Copy);

    /// <summary>Sends this frame's commands to SDL: all of them, or those meeting the changed region.</summary>
    private void Execute()
    {
        var plan = PlanFrame();
        _redrawn = plan.Region ? plan.Dirty : Rects.Whole(_targetW, _targetH);
        _drawnWhole = !plan.Region;
        if (!_options.ToWindow) _unpresented = Rects.Union(_unpresented, _redrawn);
        if (!plan.Region)
        {
            _sink.Clear(ClearColor);
            LastDrawnShare = 1f;
            _sink.SendAll(_cmds, plan.From, _cmds.Count);
        }
        else
        {
            BeginRegion(plan);
            _sink.SendWithin(_cmds, plan.From, _cmds.Count, plan.Dirty);
        }
        _sink.Unclip();
        (_cmds, _lastCmds) = (_lastCmds, _cmds);
        _cmds.Clear();
        _lastCmdsValid = true;
    }

    // What frames drew into the target since the window last took it: a presenter that sends
    // the window system only changed pixels sends this.
    private SDL_Rect _unpresented;

    /// <summary>The rect of the target drawn again since the last call (empty: none), in target pixels.</summary>
    internal SDL_Rect TakeUnpresented()
    {
        var r = _unpresented;
        _unpresented = default;
        return r;
    }

    private bool Tracked => (_options.Regions || _options.ToWindow) && _lastCmdsValid;

    private bool SmallEnough(in SDL_Rect r) => (float)Rects.Area(r) < UnderlayPolicy.FullRedrawShare * _targetW * _targetH;

    private FramePlan PlanFrame()
    {
        bool region = false;
        SDL_Rect dirty = default;
        int first = 0;
        if (Tracked)
        {
            dirty = DamageTracker.Changed(_cmds, _lastCmds, out first);
            if (_cutCopiesDiffer) dirty = DamageTracker.UncutCopies(_cmds, dirty);
            // The window keeps no last picture: it is drawn whole.
            region = !_options.ToWindow && SmallEnough(dirty);
        }
        var recent = RecentChanges(Tracked ? dirty : Rects.Whole(_targetW, _targetH));
        int from = PrepareUnderlay(first, dirty);
        if (from == 0)
        {
            WindowDrawnWhole();
            return new FramePlan(region, dirty, 0, default);
        }
        // Over the underlay: the window is drawn whole, from a copy of all of it and the later
        // commands over the rect they change in; the target only where it changed.
        var open = _underlay.Open;
        if (_options.ToWindow || !region) dirty = open;
        // A window that kept its picture needs drawing again only where the last frames changed it.
        bool kept = _options.ToWindow && WindowKept();
        if (kept && recent.w > 0 && Rects.Intersect(recent, open, out var within)) dirty = within;
        var copy = _options.ToWindow && !kept ? Rects.Whole(_targetW, _targetH) : dirty;
        return new FramePlan(true, dirty, from, copy);
    }

    /// <summary>Before a region's commands: the region cleared, or copied from the underlay.</summary>
    private void BeginRegion(in FramePlan plan)
    {
        var dirty = plan.Dirty;
        RegionFrames++;
        LastDrawnShare = (float)dirty.w * dirty.h / ((float)_targetW * _targetH);
        if (plan.From > 0 && plan.Copy.w > 0) CopyUnderlay(plan);
        else if (dirty.w > 0) _sink.Clear(dirty, ClearColor);
    }

    /// <summary>The underlay's picture under the frame; not under an opaque picture drawn over it anyway (a camera's).</summary>
    private void CopyUnderlay(in FramePlan plan)
    {
        var copy = plan.Copy;
        var covered = DamageTracker.Covered(_cmds, plan.From, plan.Dirty);
        if (covered.w > 0 && Rects.Intersect(covered, copy, out covered))
        {
            int cx1 = covered.x + covered.w, cy1 = covered.y + covered.h, x1 = copy.x + copy.w, y1 = copy.y + copy.h;
            _sink.Copy(_under, new SDL_Rect { x = copy.x, y = copy.y, w = copy.w, h = covered.y - copy.y });
            _sink.Copy(_under, new SDL_Rect { x = copy.x, y = cy1, w = copy.w, h = y1 - cy1 });
            _sink.Copy(_under, new SDL_Rect { x = copy.x, y = covered.y, w = covered.x - copy.x, h = covered.h });
            _sink.Copy(_under, new SDL_Rect { x = cx1, y = covered.y, w = x1 - cx1, h = covered.h });
            CopiesSparedUnderOpaque++;
        }
        else _sink.Copy(_under, copy);
        if (plan.Dirty.w > 0) _sink.Clip(true, plan.Dirty);
    }

    // ---- the underlay ----
    // UnderlayPolicy decides when a second target holds the picture of the frame's first
    // commands; this draws it. On llvmpipe the layers under a moving pad cost twice what the
    // moving part does.

    private readonly UnderlayPolicy _underlay = new();
    private SDL_Texture* _under;
    // No second target could be made: none is tried again.
    private bool _underlayFailed;

    /// <summary>Times the underlay was drawn anew; tests read it.</summary>
    internal int UnderlayBuilds;

    /// <summary>Commands the underlay holds now (0: none).</summary>
    internal int UnderlayCommands => _underlay.Commands;

    /// <summary>Share of the target where frames still draw over the underlay (1: everywhere); tests read it.</summary>
    internal float UnderlayOpenShare => _underlay.Commands == 0 ? 1f : (float)Rects.Area(_underlay.Open) / ((float)_targetW * _targetH);

    /// <summary>Draws the underlay anew when the policy says so; returns the commands it stands for (0: none).</summary>
    private int PrepareUnderlay(int first, in SDL_Rect dirty)
    {
        bool enabled = Tracked && _options.Underlay && !_underlayFailed;
        var step = _underlay.Next(enabled, first, dirty, _options.ToWindow);
        if (!step.Build) return step.Commands;
        if (DrawUnderlay(step)) return step.Commands;
        _underlay.Drop();
        return 0;
    }

    /// <summary>
    /// Draws the step's first commands into the underlay. For the window, where every frame is
    /// drawn whole, the later commands go in too wherever they lie outside the step's area (where
    /// the changes have been): outside it the underlay is then the whole picture, and a frame
    /// draws only the commands that meet the area.
    /// </summary>
    private bool DrawUnderlay(in UnderlayStep step)
    {
        if (_under == null && !MakeUnderlay()) return false;
        bool toWindow = _options.ToWindow, bake = _underlay.Bakes(step, toWindow);
        _sink.SetTarget(_under);
        _sink.Clear(ClearColor);
        _sink.SendWithin(_cmds, 0, step.Commands, Rects.Whole(_targetW, _targetH));
        if (bake)
        {
            // The bands around the area: above, below, left, right.
            var a = step.Area;
            int ax1 = a.x + a.w, ay1 = a.y + a.h, n = _cmds.Count;
            _sink.SendWithin(_cmds, step.Commands, n, new SDL_Rect { x = 0, y = 0, w = _targetW, h = a.y });
            _sink.SendWithin(_cmds, step.Commands, n, new SDL_Rect { x = 0, y = ay1, w = _targetW, h = _targetH - ay1 });
            _sink.SendWithin(_cmds, step.Commands, n, new SDL_Rect { x = 0, y = a.y, w = a.x, h = a.h });
            _sink.SendWithin(_cmds, step.Commands, n, new SDL_Rect { x = ax1, y = a.y, w = _targetW - ax1, h = a.h });
        }
        _sink.Unclip();
        if (toWindow && bake) ReadUnderlayPixels(step.Area); else _underPixelsRead = false;
        WindowDrawnWhole();
        _sink.SetTarget(toWindow ? null : _target);
        _underlay.Built(step, toWindow);
        UnderlayBuilds++;
        return true;
    }

    private bool MakeUnderlay()
    {
        _under = SDL_CreateTexture(_r, SDL_PixelFormat.SDL_PIXELFORMAT_ARGB8888, SDL_TextureAccess.SDL_TEXTUREACCESS_TARGET, _targetW, _targetH);
        if (_under == null) { _underlayFailed = true; return false; }
        SDL_SetTextureBlendMode(_under, SDL_BlendMode.SDL_BLENDMODE_NONE);
        SDL_SetTextureScaleMode(_under, SDL_ScaleMode.SDL_SCALEMODE_NEAREST);
        return true;
    }

    private void ReleaseUnderlay()
    {
        if (_under != null) SDL_DestroyTexture(_under);
        _under = null;
        _underlay.Drop();
    }
}
