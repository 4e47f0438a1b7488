using System.Numerics;
using SkiaSharp;
using Xunit;
using VeriMark.Platform;
using VeriMark.Platform.Desktop;
using VeriMark.Platform.Headless;
using VeriMark.Platform.Rendering;

namespace VeriMark.Tests.Render;

/// <summary>A tiny scene drawn by the real headless window host (SDL dummy video, software renderer).</summary>
internal sealed class RenderHarness : IDisposable
{
    public RenderHarness()
    {
        Services = HeadlessPlatform.Create(out var log);
        Log = log;
        Scene = new Scene(Services);
        Canvas = Scene.CreateRoot("Canvas");
        Host = WindowHost.Create(new WindowOptions(Headless: true));
        Host.Attach(Scene);
    }

    public PlatformServices Services { get; }
    public InMemoryLoggerProvider Log { get; }
    public Scene Scene { get; }
    public SceneObject Canvas { get; }
    public WindowHost Host { get; }
    public SdlRenderer Renderer => Host.Renderer;

    /// <summary>A solid image with its bottom-left corner at (x, y) in canvas units.</summary>
    public Image Rect(SceneObject parent, string name, float x, float y, float w, float h, Color color)
    {
        var o = parent.CreateChild(name);
        o.Place(0, 0, x, y, w, h, 0, 0);
        var img = o.AddComponent<Image>();
        img.Color = color;
        return img;
    }

    public void Frame() => Scene.Frame(1.0 / 60);

    /// <summary>Draws one frame and reads the canvas.</summary>
    public SKBitmap Shot()
    {
        Frame();
        return Host.ReadCanvas();
    }

    /// <summary>The pixel at a canvas point (y up).</summary>
    public static SKColor At(SKBitmap bmp, float canvasX, float canvasY) =>
        bmp.GetPixel((int)canvasX, 1919 - (int)canvasY);

    public static void AssertColor(SKColor expected, SKColor actual, int tolerance = 3)
    {
        bool ok = Math.Abs(expected.Red - actual.Red) <= tolerance && Math.Abs(expected.Green - actual.Green) <= tolerance
                  && Math.Abs(expected.Blue - actual.Blue) <= tolerance;
        Assert.True(ok, $"expected {expected}, got {actual}");
    }

    /// <summary>A font file that exists here: the app's subset fonts first, then system fonts.</summary>
    public static string[] FindFonts(params string[] candidates)
    {
        var found = new List<string>();
        foreach (var c in candidates)
        {
            var p = Path.IsPathRooted(c) ? c : Path.Combine(AppContext.BaseDirectory, "assets", c);
            if (File.Exists(p)) found.Add(p);
        }
        return found.ToArray();
    }

    public static FontAsset Font(string name, string[] files) =>
        new(name, files.Select(f => (IFontFace)new SkiaFontFace(f.EndsWith(".ttc") ? SKTypeface.FromFile(f, 0) : SKTypeface.FromFile(f))));

    public void Dispose()
    {
        Host.Dispose();
        Scene.Dispose();
        try { Directory.Delete(Services.Files.Root, true); } catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
