/*
 * Grows a random scene from a seed and changes it for 500 frames, with the renderer checking its
 * own region drawing as it goes. World owns the scene's objects and the one random generator; its
 * constructor builds the scene, and Change alters it and reports the change. The test sets the
 * drawing mode and turns verification on before the first frame, then alternates Change and Frame
 * and reads the renderer's mismatch text after each. Counters checked at the end prove that
 * regions, underlay and kept window really were used, since a run of full redraws would pass
 * without testing anything.
 */
using System.Numerics;
using VeriMark.Platform;
using VeriMark.Platform.Rendering;
using VeriMark.Tests.Support;
using Xunit;

namespace VeriMark.Tests.Render;

/// <summary>
/// Random changes, frame after frame, in every way a frame can be drawn: each frame drawn as a
/// changed region (into the target or the window, over an underlay or not) must be the frame a
/// full redraw draws, to the byte.
/// </summary>
[Collection(Sdl.Name)]
public class RandomRedrawTests
{
    /// <summary>
    /// Three seeds in four modes give twelve runs; the seed and mode in a failure message are
    /// enough to repeat one.
    /// </summary>
    public static TheoryData<int, string> Runs()
    {
        var data = new TheoryData<int, string>();
        foreach (var seed in new[] { 1, 2, 3 })
            foreach (var mode in new[] { "target", "target-no-underlay", "window", "kept-window" })
                data.Add(seed, mode);
        return data;
    }

    private static RenderOptions Mode(RenderOptions o, string mode) => mode switch
    {
        "target" => o with { Regions = true },
        "target-no-underlay" => o with { Regions = true, Underlay = false },
        "window" => o with { Regions = true, ToWindow = true, KeepsWindow = false },
        "kept-window" => o with { Regions = true, ToWindow = true, KeepsWindow = true },
        _ => throw new ArgumentException(mode),
    };

    /// <summary>
    /// Every choice comes from one seeded generator, so the order of calls to it is part of the
    /// scene: an added or moved call changes all that follows for a given seed.
    /// </summary>
    private sealed class World
    {
        private readonly RenderHarness _h;
        private readonly Random _rng;
        private readonly List<Image> _images = new();
        private readonly List<TextureSource> _sources = new();
        private readonly List<SceneObject> _masks = new();

        public World(RenderHarness h, int seed)
        {
            _h = h;
            _rng = new Random(seed);
            // The background is kept in no list, so no later change touches it; a change of its
            // colour would cover the whole canvas.
            h.Rect(h.Canvas, "back", 0, 0, 1080, 1920, new Color(0.1f, 0.1f, 0.2f));
            // Masks and sources come before the first Add, which picks from both lists by index.
            for (int i = 0; i < 3; i++)
            {
                var mask = h.Canvas.CreateChild("mask" + i);
                mask.Place(0, 0, R(0, 700), R(0, 1500), R(150, 500), R(150, 500), 0, 0);
                mask.AddComponent<RectMask>();
                _masks.Add(mask);
            }
            for (int i = 0; i < 4; i++)
            {
                var source = new TextureSource(_rng.Next(2, 40), _rng.Next(2, 40)) { Opaque = i % 2 == 0 };
                Paint(source);
                _sources.Add(source);
            }
            for (int i = 0; i < 24; i++) Add();
            // A few things on top that keep moving, as a screen's animations do.
            float cx = R(100, 700), cy = R(100, 1400);
            // The three share a corner and lie within 200 units of it, so their changes stay in
            // one small area.
            for (int i = 0; i < 3; i++)
            {
                var hot = h.Rect(h.Canvas, "hot" + i, cx + R(0, 200), cy + R(0, 200), R(20, 150), R(20, 150), AnyColor());
                if (i == 0) hot.CornerRadius = 12;
                _hot.Add(hot);
            }
        }

        /// <summary>
        /// Field initializers run before the constructor's body, so the list exists when the
        /// constructor fills it.
        /// </summary>
        private readonly List<Image> _hot = new();

        private float R(float from, float to) => from + (float)_rng.NextDouble() * (to - from);

        /// <summary>
        /// A third of the colours are fully opaque and the rest have an alpha of at least 0.2, so
        /// nothing is coloured invisible.
        /// </summary>
        private Color AnyColor() => new(R(0, 1), R(0, 1), R(0, 1), _rng.Next(3) == 0 ? 1f : R(0.2f, 1));

        private void Paint(TextureSource s)
        {
            _rng.NextBytes(s.Pixels);
            // Random bytes would break the promise Opaque makes, so each fourth byte, the alpha,
            // is set to 255.
            if (s.Opaque) for (int i = 3; i < s.Pixels.Length; i += 4) s.Pixels[i] = 255;
            s.MarkChanged();
        }

        private SceneObject AnyParent() => _rng.Next(3) == 0 ? _masks[_rng.Next(_masks.Count)] : _h.Canvas;

        private void Add()
        {
            var parent = AnyParent();
            // About one item in four is a texture view. Views are not put in _images, so later
            // they change only through their source's pixels or a mask that moves with them
            // inside.
            if (_rng.Next(4) == 0)
            {
                var o = parent.CreateChild("view");
                Place(o);
                var tv = o.AddComponent<TextureView>();
                tv.Texture = _sources[_rng.Next(_sources.Count)];
                tv.MirrorX = _rng.Next(2) == 0;
                // An offset of at most 0.3 and a size of at most 0.7 together reach no further
                // than 1, the texture's edge.
                if (_rng.Next(2) == 0) tv.UvRect = new RectF(R(0, 0.3f), R(0, 0.3f), R(0.4f, 0.7f), R(0.4f, 0.7f));
                if (_rng.Next(3) == 0) tv.Color = AnyColor();
                return;
            }
            var img = _h.Rect(parent, "img", 0, 0, 10, 10, AnyColor());
            Place(img.Object);
            if (_rng.Next(2) == 0) img.CornerRadius = R(2, 60);
            _images.Add(img);
        }

        /// <summary>
        /// Positions run past the canvas on purpose: an x of 1000 with a width of 400 ends at 1400,
        /// beyond 1080. An object placed again keeps its old rotation unless the one-in-four draw
        /// gives it a new one.
        /// </summary>
        private void Place(SceneObject o)
        {
            o.Place(0, 0, R(-100, 1000), R(-100, 1800), R(8, 400), R(8, 400), 0, 0);
            if (_rng.Next(4) == 0) o.LocalRotation = new Vector3(0, 0, R(-180, 180));
        }

        /// <summary>One frame's changes: mostly small (a thing moves or turns a little), now and then big.</summary>
        public void Change()
        {
            // In eleven frames of twelve only one hot item changes, which leaves the layers below
            // still long enough for an underlay to be worth drawing.
            if (_rng.Next(12) != 0)
            {
                var hot = _hot[_rng.Next(_hot.Count)];
                switch (_rng.Next(3))
                {
                    case 0: hot.Object.AnchoredPosition += new Vector2(R(-6, 6), R(-6, 6)); break;
                    case 1: hot.Object.LocalRotation += new Vector3(0, 0, R(-10, 10)); break;
                    case 2: hot.Color = AnyColor(); break;
                }
                _h.Scene.NotifyVisualChange();
                return;
            }
            // From none to three changes; with none the scene still reports a change, so a frame
            // without any difference is tested too.
            int n = _rng.Next(4);
            for (int k = 0; k < n; k++)
            {
                var img = _images[_rng.Next(_images.Count)];
                var o = img.Object;
                switch (_rng.Next(10))
                {
                    case 0: case 1: o.AnchoredPosition += new Vector2(R(-12, 12), R(-12, 12)); break;
                    case 2: o.LocalRotation += new Vector3(0, 0, R(-8, 8)); break;
                    case 3: img.Color = AnyColor(); break;
                    // A hidden image stays in the list, so a later draw can show it again.
                    case 4: o.SetActive(!o.ActiveSelf); break;
                    case 5: Paint(_sources[_rng.Next(_sources.Count)]); break;
                    case 6: img.CornerRadius = _rng.Next(2) == 0 ? 0 : R(2, 60); break;
                    case 7: Place(o); break;
                    // The limit counts images only and keeps the scene from growing through all
                    // 500 frames.
                    case 8: if (_images.Count < 40) Add(); break;
                    case 9:
                        var m = _masks[_rng.Next(_masks.Count)];
                        // Moving a mask carries its children and its clipping edge along, so both
                        // must be redrawn.
                        m.AnchoredPosition += new Vector2(R(-20, 20), R(-20, 20));
                        break;
                }
            }
            _h.Scene.NotifyVisualChange();
        }
    }

    [Theory]
    [MemberData(nameof(Runs))]
    public unsafe void EveryFrameDrawnAsARegionIsTheFrameAFullRedrawDraws(int seed, string mode)
    {
        using var h = new RenderHarness();
        // A smaller target: many frames in little time, with the scale not a whole number.
        h.Renderer.SetOutputSize(360, 640, h.Scene.CanvasSize);
        var world = new World(h, seed);
        h.Renderer.Options = Mode(h.Renderer.Options, mode) with { VerifyRedraw = true };
        h.Frame();
        const int frames = 500;
        for (int i = 0; i < frames; i++)
        {
            world.Change();
            // A window that keeps no picture may hold anything before a frame.
            if (mode == "window")
            {
                // A null target means the window. The paint goes on just before the frame, so any
                // pixel the frame leaves out shows magenta; in kept-window mode it would destroy
                // the picture the renderer relies on.
                var r = h.Renderer.Handle;
                SDL.SDL3.SDL_SetRenderTarget(r, null);
                SDL.SDL3.SDL_SetRenderDrawColor(r, 255, 0, 255, 255);
                SDL.SDL3.SDL_RenderClear(r);
            }
            h.Frame();
            Assert.True(h.Renderer.RedrawMismatch == null, $"seed {seed}, {mode}: {h.Renderer.RedrawMismatch}");
        }
        // Most frames were drawn as regions, so the comparison said something.
        Assert.True(h.Renderer.FramesVerified > frames / 6, $"only {h.Renderer.FramesVerified} of {frames} frames drawn as regions");
        // The mode without an underlay has it switched off, so only the other three must have
        // built one.
        if (mode != "target-no-underlay") Assert.True(h.Renderer.UnderlayBuilds > 0, "no underlay was drawn");
        if (mode == "kept-window") Assert.True(h.Renderer.KeptWindowFrames > 0, "no frame was drawn into a window that kept its picture");
    }
}
