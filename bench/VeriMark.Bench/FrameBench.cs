/*
 * Times single frames of VeriMark scenes with BenchmarkDotNet, each advancing the scene by 1/60
 * second. Setup fills one scene through BuildScene, attaches it to a headless window host, and
 * makes a second, empty scene that is not attached. The benchmark methods call Frame on one of the
 * two and share the host and the spinner's angle, so the state one call leaves is where the next
 * begins.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using SkiaSharp;
using VeriMark.Platform;
using VeriMark.Platform.Desktop;
using VeriMark.Platform.Headless;

namespace VeriMark.Bench;

/// <summary>
/// One frame of a scene of about 300 elements on the headless window host: update, layout,
/// draw submission. "Idle" changes nothing (the renderer keeps the last picture), "Animated"
/// turns one element every frame so the whole canvas is drawn again by SDL's software renderer,
/// "AnimatedWithoutPixels" is the same frame with the SDL draw calls left out, "Bare" is the
/// frame loop of an empty scene for comparison.
/// </summary>
[MemoryDiagnoser]
public class FrameBench
{
    private PlatformServices _services;
    private Scene _scene, _bare;
    private WindowHost _host;
    private SceneObject _spinner;
    private float _angle;

    /// <summary>
    /// Gives the caller the scene to dispose of and the spinner to turn; the services stay the
    /// caller's and can be shared with another scene, as Setup does.
    /// </summary>
    public static Scene BuildScene(PlatformServices services, out SceneObject spinner, out int count)
    {
        var scene = new Scene(services);
        var canvas = scene.CreateRoot("Canvas");
        count = 1;
        var font = FindFont();
        var bg = canvas.CreateChild("background");
        bg.AddComponent<Image>().Color = new Color(0.08f, 0.1f, 0.14f);
        count++;
        var list = canvas.CreateChild("list");
        list.Stretch(40, 200, 40, 200);
        list.AddComponent<RectMask>();
        count++;
        for (int i = 0; i < 30; i++)
        {
            var row = list.CreateChild("row" + i);
            // Rows are 54 high at a pitch of 60, leaving gaps of 6: row 0 is offset by -20 and row
            // 29 by -20 - 29 * 60 = -1760.
            row.Place(0.5f, 1, 0, -20 - i * 60, 960, 54, 0.5f, 1);
            var rowImg = row.AddComponent<Image>();
            rowImg.Color = new Color(0.2f, 0.25f, 0.3f);
            rowImg.CornerRadius = 12;
            row.AddComponent<AlphaGroup>().Alpha = 0.9f;
            var icon = row.CreateChild("icon");
            icon.Place(0, 0.5f, 40, 0, 40, 40);
            icon.AddComponent<Image>().Color = new Color(0.9f, 0.5f, 0.2f);
            var label = row.CreateChild("label");
            label.Stretch(80, 0, 300, 0);
            var t = label.AddComponent<Text>();
            // Each row has its own string, mixing Latin, Cyrillic and Chinese, so the labels need
            // glyphs from more than one script; the button text below is the same in every row.
            t.Font = font; t.FontSize = 32; t.Alignment = TextAlign.MiddleLeft; t.Value = "Row " + i + " — Правда 真话";
            var button = row.CreateChild("button");
            button.Place(1, 0.5f, -120, 0, 200, 44);
            var bimg = button.AddComponent<Image>();
            bimg.Color = new Color(0.3f, 0.6f, 0.9f);
            // Half the button's height of 44, which makes its ends round.
            bimg.CornerRadius = 22;
            button.AddComponent<Button>();
            var blabel = button.CreateChild("text");
            var bt = blabel.AddComponent<Text>();
            bt.Font = font; bt.FontSize = 26; bt.Value = "Open";
            for (int k = 0; k < 4; k++)
            {
                var dot = row.CreateChild("dot" + k);
                // Offsets 600, 624, 648 and 672; at 16 wide, the dots are 8 apart.
                dot.Place(0, 0.5f, 600 + k * 24, 0, 16, 16);
                dot.AddComponent<Image>().Color = new Color(0.5f, 0.9f, 0.5f);
            }
            count += 10;
        }
        // A child of the canvas and not of the list, so it lies outside the list's RectMask.
        spinner = canvas.CreateChild("spinner");
        spinner.Place(0.5f, 0, 0, 100, 120, 120);
        spinner.AddComponent<Image>().Color = Color.White;
        count++;
        return scene;
    }

    private static FontAsset FindFont()
    {
        string[] files =
        {
            Path.Combine(AppContext.BaseDirectory, "assets", "fonts", "VeriMark-Latin.otf"),
            "/usr/share/fonts/truetype/noto/NotoSans-Regular.ttf",
            "/usr/share/fonts/opentype/noto/NotoSansCJK-Regular.ttc",
        };
        // Keeps the array's order and skips files that are not there, so the faces in use depend
        // on the machine; with none present the asset gets an empty sequence.
        return new FontAsset("bench", files.Where(File.Exists).Select(f => (IFontFace)new SkiaFontFace(SKTypeface.FromFile(f))));
    }

    [GlobalSetup]
    public void Setup()
    {
        _services = HeadlessPlatform.Create(out _);
        _scene = BuildScene(_services, out _spinner, out _);
        _bare = new Scene(_services);
        _host = WindowHost.Create(new WindowOptions(Headless: true));
        _host.Attach(_scene);
        // Runs the first frames before timing starts, so their one-off work is not measured.
        // Ending on Idle leaves the scene with no change pending.
        for (int i = 0; i < 10; i++) { Animated(); Idle(); }
    }

    /// <summary>
    /// As the baseline, this is the time the other methods' ratios are computed against.
    /// </summary>
    [Benchmark(Baseline = true)]
    public void Bare() => _bare.Frame(1.0 / 60);

    [Benchmark]
    public void Idle() => _scene.Frame(1.0 / 60);

    [Benchmark]
    public void Animated()
    {
        // The angle has to differ from the last call's, or the frame would have no change to draw
        // and would cost the same as Idle.
        _angle += 1f;
        _spinner.LocalRotation = new Vector3(0, 0, _angle);
        _scene.Frame(1.0 / 60);
    }

    /// <summary>The animated frame without SDL's pixel work: what this code itself costs.</summary>
    [Benchmark]
    public void AnimatedWithoutPixels()
    {
        // Copies the options with one value changed, so the others survive. Both swaps are inside
        // the timed method, and the second restores drawing for later frames.
        _host.Renderer.Options = _host.Renderer.Options with { DryRun = true };
        Animated();
        _host.Renderer.Options = _host.Renderer.Options with { DryRun = false };
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // The host goes before the scene attached to it.
        _host.Dispose();
        _scene.Dispose();
        _bare.Dispose();
    }
}
