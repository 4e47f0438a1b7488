using System.Numerics;
using SDL;
using static SDL.SDL3;

namespace VeriMark.Platform.Rendering;

/// <summary>
/// Draws the scene with an SDL renderer into a canvas-shaped target texture (or straight into
/// the window), in hierarchy order. The walk writes a frame down as commands; the damage tracker
/// compares them with the last frame's, the underlay policy decides what lies ready under the
/// change, and the SDL sink sends what must be drawn again. Textures (sprites, text, camera
/// pictures) are cached and refreshed only on change.
/// </summary>
public sealed unsafe partial class SdlRenderer : IRenderer, IDisposable
{
    private readonly SDL_Renderer* _r;
    private Microsoft.Extensions.Logging.ILogger? _log;
    private SDL_Texture* _target;
    private int _targetW, _targetH;
    private float _scale = 1f;
    private Vector2 _canvas = new(1080, 1920);

    // A window-sized target: the canvas lands at (_viewX, _viewY) in it, and the stage's roots
    // fill the rest. Otherwise the target is the canvas.
    private bool _windowTarget;
    private int _viewX, _viewY, _viewW, _viewH;
    // The mapping of the root being walked: target pixel = offset + (x, spaceH - y) × scale.
    private float _offX, _offY, _spaceH = 1920;

    private int _lastVisualVersion = -1;
    private bool _forceRedraw = true;

    // Quad scratch space: one quad per draw call.
    private readonly SDL_Vertex[] _verts = new SDL_Vertex[4];

    // Clip rects pushed by masks, in target pixels.
    private readonly SDL_Rect[] _clipStack = new SDL_Rect[64];
    private int _clipDepth;

    // External pixel sources drawn in the last frame and the version each had; a change in
    // any of them forces a redraw even when the scene itself did not change.
    private readonly List<TextureSource> _drawnSources = new();
    private readonly List<int> _drawnVersions = new();

    private readonly List<CacheEntry> _entries = new();
    private readonly Dictionary<TextureSource, PixelsEntry> _pixels = new(ReferenceEqualityComparer.Instance);
    private int _frame;

    internal SdlRenderer(SDL_Renderer* renderer)
    {
        _r = renderer;
        _sink = new SdlSink(renderer);
        string? name = SDL_GetRendererName(renderer);
        _options = RenderOptions.For(name);
        _cutCopiesDiffer = name == "software";
    }

    private readonly bool _cutCopiesDiffer;
    private readonly SdlSink _sink;

    private RenderOptions _options;

    /// <summary>How the next frames are drawn.</summary>
    public RenderOptions Options { get => _options; set => _options = value; }

    internal SDL_Renderer* Handle => _r;
    internal SDL_Texture* Target => _target;
    public int TargetWidth => _targetW;
    public int TargetHeight => _targetH;
    /// <summary>Target pixels per canvas unit.</summary>
    public float PixelScale => _scale;

    /// <summary>Colour of the canvas before anything is drawn.</summary>
    public Color ClearColor { get; set; } = Color.Black;

    /// <summary>The last drawn frame went into the window, not the target (which is out of date).</summary>
    internal bool DrewToWindow { get; private set; }

    private bool _targetStale;

    // Counters the tests read to check that caches hold.
    internal int TextRasterizations;
    internal int SvgRasterizations;
    internal int PixelUploads;
    internal int MissingGlyphs;
    internal int FramesDrawn;

    /// <summary>Sizes the target to the canvas drawn at <paramref name="pixelWidth"/> × <paramref name="pixelHeight"/>.</summary>
    public void SetOutputSize(int pixelWidth, int pixelHeight, Vector2 canvas)
    {
        pixelWidth = Math.Max(1, pixelWidth); pixelHeight = Math.Max(1, pixelHeight);
        if (_windowTarget) { _windowTarget = false; _target = ReleaseTarget(); }
        _viewX = _viewY = 0; _viewW = pixelWidth; _viewH = pixelHeight;
        MakeTarget(pixelWidth, pixelHeight, canvas, pixelWidth / canvas.X);
    }

    /// <summary>
    /// Sizes the target to the whole window (<paramref name="windowWidth"/> × <paramref name="windowHeight"/>
    /// pixels), the canvas drawn <paramref name="canvasWidth"/> × <paramref name="canvasHeight"/> pixels
    /// large at (<paramref name="canvasX"/>, <paramref name="canvasY"/>) from the top left, the stage's
    /// roots around it at the same scale.
    /// </summary>
    public void SetWindowOutput(int windowWidth, int windowHeight, int canvasX, int canvasY, int canvasWidth, int canvasHeight, Vector2 canvas)
    {
        windowWidth = Math.Max(1, windowWidth); windowHeight = Math.Max(1, windowHeight);
        canvasWidth = Math.Max(1, canvasWidth); canvasHeight = Math.Max(1, canvasHeight);
        bool same = _windowTarget && _viewX == canvasX && _viewY == canvasY && _viewW == canvasWidth && _viewH == canvasHeight;
        if (!same && _target != null) _target = ReleaseTarget();
        _windowTarget = true;
        _viewX = canvasX; _viewY = canvasY; _viewW = canvasWidth; _viewH = canvasHeight;
        MakeTarget(windowWidth, windowHeight, canvas, canvasWidth / canvas.X);
    }

    /// <summary>Whether the target is the whole window (canvas and stage), not the canvas alone.</summary>
    public bool DrawsWindow => _windowTarget;

    /// <summary>Where the canvas lies in the target, in target pixels.</summary>
    public (int X, int Y, int Width, int Height) CanvasView => (_viewX, _viewY, _viewW, _viewH);

    private SDL_Texture* ReleaseTarget()
    {
        if (_target != null) SDL_DestroyTexture(_target);
        return null;
    }

    private void MakeTarget(int pixelWidth, int pixelHeight, Vector2 canvas, float scale)
    {
        if (_target != null && pixelWidth == _targetW && pixelHeight == _targetH && canvas == _canvas && scale == _scale) return;
        if (_target != null) SDL_DestroyTexture(_target);
        ReleaseUnderlay();
        _target = SDL_CreateTexture(_r, SDL_PixelFormat.SDL_PIXELFORMAT_ARGB8888, SDL_TextureAccess.SDL_TEXTUREACCESS_TARGET, pixelWidth, pixelHeight);
        if (_target == null) throw new InvalidOperationException("Render target could not be made: " + SDL_GetError());
        SDL_SetTextureBlendMode(_target, SDL_BlendMode.SDL_BLENDMODE_NONE);
        SDL_SetTextureScaleMode(_target, SDL_ScaleMode.SDL_SCALEMODE_LINEAR);
        _targetW = pixelWidth; _targetH = pixelHeight;
        _canvas = canvas;
        _scale = scale;
        _underlay.SetTarget(pixelWidth, pixelHeight);
        _forceRedraw = true;
        _lastCmdsValid = false;
        _rasterizeAhead = true;
    }

    /// <summary>Draws the next frame even if nothing seems to have changed.</summary>
    public void Invalidate()
    {
        _forceRedraw = true;
        _lastCmdsValid = false;
    }

    public void Render(Scene scene)
    {
        _log ??= scene.Services?.LoggerFactory?.CreateLogger("Renderer");
        if (_target == null) SetOutputSize((int)scene.CanvasSize.X, (int)scene.CanvasSize.Y, scene.CanvasSize);
        if (!_forceRedraw && scene.VisualVersion == _lastVisualVersion && !SourcesChanged()) return;
        _forceRedraw = false;
        _lastVisualVersion = scene.VisualVersion;
        _frame++;
        FramesDrawn++;
        _drawnSources.Clear();
        _drawnVersions.Clear();

        // Walking the scene writes the frame down as commands (rasterising what it needs);
        // they are sent to SDL afterwards, in full or for the changed region only.
        _cmds.Clear();
        _clipDepth = 0;
        _clipStack[0] = new SDL_Rect { x = 0, y = 0, w = _targetW, h = _targetH };

        _hovered = scene.Input.Hovered;
        MapCanvas();
        var roots = scene.Roots;
        if (_rasterizeAhead)
        {
            _rasterizeAhead = false;
            if (_options.RasterizeAhead) RasterizeArtAhead(roots);
        }
        for (int i = 0; i < roots.Count; i++)
        {
            var root = roots[i];
            if (root.RootLayer == SceneLayer.Stage)
            {
                // The stage fills the window around the canvas; it has no place in a canvas-sized target.
                if (!_windowTarget) continue;
                MapStage();
                DrawTree(root, Color.White);
                MapCanvas();
                continue;
            }
            // The canvas's own content never spills beside it (screens swiped out lie there).
            if (_windowTarget)
            {
                _clipStack[1] = new SDL_Rect { x = _viewX, y = _viewY, w = _viewW, h = _viewH };
                _clipDepth = 1;
            }
            DrawTree(root, Color.White);
            _clipDepth = 0;
        }
        DrawFocusRing(scene.Focus);
        FinishTexts();
        DropArtAhead();

        if (!_options.DryRun)
        {
            // Straight into the window: the target is left behind, so drawing into it again
            // later starts from a full redraw.
            DrewToWindow = _options.ToWindow;
            if (_options.ToWindow) _targetStale = true;
            else if (_targetStale) { _targetStale = false; _lastCmdsValid = false; }
            _sink.SetTarget(_options.ToWindow ? null : _target);
            _sink.TurnedByHand = _options.TurnedByHand;
            Execute();
            _sink.TextureReads.EndFrame();
            _sink.SetTarget(null);
            if (_options.VerifyRedraw) VerifyRedraw(scene.Time.FrameCount);
        }
        if (_frame % 300 == 0) { SweepUnused(); ForgetFreedTextures(); }
    }

    private void MapCanvas()
    {
        _offX = _viewX; _offY = _viewY; _spaceH = _canvas.Y;
    }

    private void MapStage()
    {
        _offX = 0; _offY = 0; _spaceH = _targetH / _scale;
    }

    private bool SourcesChanged()
    {
        for (int i = 0; i < _drawnSources.Count; i++)
            if (_drawnSources[i].Version != _drawnVersions[i]) return true;
        return false;
    }

    private void NoteSource(TextureSource s)
    {
        for (int i = 0; i < _drawnSources.Count; i++) if (ReferenceEquals(_drawnSources[i], s)) return;
        _drawnSources.Add(s);
        _drawnVersions.Add(s.Version);
    }

    internal static byte ToByte(float f) => SdlSink.ToByte(f);

    public void Dispose()
    {
        foreach (var e in _entries) e.Release();
        _entries.Clear();
        _sink.Release();
        foreach (var p in _pixels.Values) p.Release();
        _pixels.Clear();
        if (_roundCorner != null) { SDL_DestroyTexture(_roundCorner); _roundCorner = null; }
        ReleaseRing();
        if (_target != null) { SDL_DestroyTexture(_target); _target = null; }
        ReleaseUnderlay();
        ReleaseCheck();
        DropArtAhead();
        _adopted?.WaitDone();
        _adopted?.Drop();
        _adopted = null;
        _droppedAhead?.WaitDone();
        _droppedAhead = null;
        DisposeRasterizers();
    }
}
