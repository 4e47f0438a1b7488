/*
 * Checks how text and SVG sprites reach the canvas, and how often the renderer has to rasterise
 * them again. A test builds a small scene in a RenderHarness, takes a shot, and then compares
 * pixels with the renderer's counters, so that both a wrong picture and needless work fail. Where
 * two ways of working must agree, such as side by side and in turn, the scene is drawn both ways
 * and the pixels must match exactly. Tests that need a font return early with a line in the output
 * when none is installed.
 */
using System.Numerics;
using SkiaSharp;
using VeriMark.Platform;
using VeriMark.Platform.Rendering;
using Xunit;
using Xunit.Abstractions;
using static VeriMark.Tests.Render.RenderHarness;
using VeriMark.Tests.Support;

namespace VeriMark.Tests.Render;

/// <summary>
/// Xunit does not run the classes of one collection in parallel with each other, so this class
/// never draws at the same time as another in the Sdl collection.
/// </summary>
[Collection(Sdl.Name)]
public class TextAndSpriteTests(ITestOutputHelper output)
{
    /// <summary>
    /// In order of preference: FindFonts keeps the order and drops files that do not exist, and the
    /// tests take just the first one left, so one font file draws the whole text.
    /// </summary>
    private static readonly string[] LatinFonts =
    {
        "fonts/VeriMark-Latin.otf",
        "/usr/share/fonts/truetype/noto/NotoSans-Regular.ttf",
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
    };

    /// <summary>
    /// Counts bright pixels inside and outside a box given in canvas units. It looks at every
    /// second pixel of every second row, so a count is about a quarter of the pixels really lit.
    /// Brightness is judged by the red channel alone: text checked this way needs red in its
    /// colour, as pure green or blue would count as dark.
    /// </summary>
    private static int LitPixels(SKBitmap bmp, RectF canvasRect, out int outside)
    {
        int inside = 0; outside = 0;
        for (int y = 0; y < bmp.Height; y += 2)
        for (int x = 0; x < bmp.Width; x += 2)
        {
            var c = bmp.GetPixel(x, y);
            if (c.Red < 40) continue;
            // Bitmap rows run downwards and canvas y runs upwards, so row 0 is canvas y 1919 and
            // row 1919 is y 0.
            var p = new Vector2(x, 1919 - y);
            if (canvasRect.Contains(p)) inside++; else outside++;
        }
        return inside;
    }

    /// <summary>
    /// Places the box by its bottom-left corner, like RenderHarness.Rect. The size of 60 is a
    /// default that several callers replace before the first frame, so no extra rasterisation is
    /// counted for it.
    /// </summary>
    private Text AddText(RenderHarness h, string value, FontAsset font, RectF box)
    {
        var o = h.Canvas.CreateChild("label");
        o.Place(0, 0, box.X, box.Y, box.Width, box.Height, 0, 0);
        var t = o.AddComponent<Text>();
        t.Font = font;
        t.FontSize = 60;
        t.Value = value;
        return t;
    }

    [Fact]
    public void TextDrawsInItsBoxAndAColourChangeIsOnlyATint()
    {
        var files = FindFonts(LatinFonts);
        if (files.Length == 0) { output.WriteLine("skipped: no font file on this machine"); return; }
        using var h = new RenderHarness();
        var box = new RectF(100, 1000, 800, 200);
        var t = AddText(h, "Truth or lie", Font("latin", files.Take(1).ToArray()), box);
        t.Color = new Color(1, 1, 0);
        using (var shot = h.Shot())
        {
            // The two counts work together: enough lit pixels inside show that the text was drawn,
            // and none outside show that it was not cut loose from its box.
            int inside = LitPixels(shot, box, out int outside);
            Assert.True(inside > 200, $"only {inside} lit pixels in the box");
            Assert.Equal(0, outside);
            // yellow text: red and green lit, blue dark
            var lit = FirstLit(shot, box);
            Assert.True(lit.Green > 150 && lit.Blue < 60, $"text pixel {lit}");
        }
        Assert.Equal(1, h.Renderer.TextRasterizations);

        // Only the tint changes, so the counter must stay at 1, while the green channel falling
        // from above 150 to below 40 shows that the new colour did reach the canvas.
        t.Color = new Color(1, 0, 0);
        using (var shot = h.Shot())
        {
            var lit = FirstLit(shot, box);
            Assert.True(lit.Green < 40, $"text pixel {lit} after the colour change");
        }
        Assert.Equal(1, h.Renderer.TextRasterizations);

        // From here each change gets its own frame, so that the counter tells which one caused a
        // new picture: new text makes 2, a new box 3, and a move leaves it at 3.
        t.Value = "Maybe";
        h.Frame();
        Assert.Equal(2, h.Renderer.TextRasterizations);
        t.Object.SizeDelta = new Vector2(700, 200); // a new box: laid out again
        h.Frame();
        Assert.Equal(3, h.Renderer.TextRasterizations);
        t.Object.AnchoredPosition += new Vector2(10, 0); // moving is not a new picture
        h.Frame();
        Assert.Equal(3, h.Renderer.TextRasterizations);
    }

    /// <summary>
    /// Returns the brightest pixel of the box, not the first lit one: edge pixels are blended with
    /// the background, and the brightest comes closest to the text's real colour. An all-black box
    /// gives the default colour with every channel 0.
    /// </summary>
    private static SKColor FirstLit(SKBitmap bmp, RectF box)
    {
        SKColor best = default;
        // Turns the box's canvas y into bitmap rows. A box from y 1000 to 1200 covers rows 720 to
        // 919.
        for (int y = (int)(1920 - box.YMax); y < 1920 - box.Y; y++)
        for (int x = (int)box.X; x < box.XMax; x++)
        {
            var c = bmp.GetPixel(x, y);
            if (c.Red + c.Green + c.Blue > best.Red + best.Green + best.Blue) best = c;
        }
        return best;
    }

    [Fact]
    public void TextShrinksTowardItsMinimumSizeToFit()
    {
        var files = FindFonts(LatinFonts);
        if (files.Length == 0) { output.WriteLine("skipped: no font file on this machine"); return; }
        using var h = new RenderHarness();
        var box = new RectF(100, 1000, 300, 80);
        var t = AddText(h, "a rather long sentence for a small box", Font("latin", files.Take(1).ToArray()), box);
        // Without wrapping, the 38 characters have to fit on one line of 300 units, which leaves a
        // smaller font as the way to fit.
        t.Wrap = false;
        t.MinFontSize = 10;
        // Asks the layout directly for the size it chose; the shot below then checks that what is
        // drawn keeps to the box as well. The half unit of slack allows for rounding in the
        // measured width.
        var laid = TextLayout.LayoutIn(t, box.Size);
        Assert.True(laid.FontSize < 60);
        Assert.True(laid.Size.X <= box.Width + 0.5f);
        using var shot = h.Shot();
        LitPixels(shot, box, out int outside);
        Assert.Equal(0, outside);
    }

    /// <summary>The app's words for truth, maybe, lie and "sound on" in every language, with the font chain the app uses for it.</summary>
    private static List<(string text, string[] files)> AppSamples()
    {
        var list = new List<(string, string[])>();
        var json = Path.Combine(AppContext.BaseDirectory, "assets", "translations.json");
        string[] latin = FindFonts("fonts/VeriMark-Latin.otf", "fonts/VeriMark-CJK.otf", "fonts/VeriMark-CJK-SC.otf");
        string[] russian = FindFonts("fonts/VeriMark-Cyrillic.otf", "fonts/VeriMark-Latin.otf");
        // FindFonts leaves out missing files, so a short array means that a font of the chain is
        // absent. The empty list tells the caller to use its own words with system fonts.
        if (!File.Exists(json) || latin.Length < 3 || russian.Length < 2) return list;
        using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllText(json));
        foreach (var entry in doc.RootElement.GetProperty("translations").EnumerateArray())
        {
            var key = entry.GetProperty("key").GetString();
            if (key is not ("truth" or "maybe" or "lie" or "sound_on")) continue;
            // Besides "key", an entry's properties are named by language and hold its text. Null
            // and empty texts are skipped, and "ru" gets the chain that starts with the Cyrillic
            // font.
            foreach (var p in entry.EnumerateObject())
                if (p.Name != "key" && p.Value.GetString() is { Length: > 0 } text)
                    list.Add((text, p.Name == "ru" ? russian : latin));
        }
        return list;
    }

    [Fact]
    public void TextInEveryScriptHasAllItsGlyphs()
    {
        var samples = AppSamples();
        if (samples.Count == 0)
        {
            // Without the app's fonts, the system's Noto fonts with words in each script.
            var noto = FindFonts("/usr/share/fonts/truetype/noto/NotoSans-Regular.ttf", "/usr/share/fonts/opentype/noto/NotoSansCJK-Regular.ttc");
            // Both files are needed, since the words below mix Latin and Cyrillic with Chinese,
            // Japanese and Korean.
            if (noto.Length < 2) { output.WriteLine("skipped: neither the app's fonts nor the Noto fonts are installed"); return; }
            foreach (var t in new[] { "Vérité àçèñüß Łódź", "Правда или ложь", "真话还是谎言", "本当か嘘か", "진실 혹은 거짓" })
                samples.Add((t, noto));
        }
        // Samples with the same font chain share one FontAsset, keyed by the joined paths.
        var fonts = new Dictionary<string, FontAsset>();
        using var h = new RenderHarness();
        int perColumn = 12;
        for (int i = 0; i < samples.Count; i++)
        {
            var (text, files) = samples[i];
            var key = string.Join("|", files);
            if (!fonts.TryGetValue(key, out var font)) fonts[key] = font = Font(key, files);
            // Fills columns of twelve from the top down: sample 13 is in column 1, row 1, at x 285
            // and y 1630. Four columns end at x 1065 of 1080, so 48 samples fit. The loop after
            // the shot repeats this formula, and the two must stay the same.
            var box = new RectF(20 + (i / perColumn) * 265, 1780 - (i % perColumn) * 150, 250, 120);
            var t = AddText(h, text, font, box);
            t.FontSize = 36;
            t.Color = Color.White;
        }
        using var shot = h.Shot();
        // A glyph missing from the whole chain is counted by the renderer. The count would also be
        // 0 if nothing were drawn, so each box is checked for lit pixels too.
        Assert.Equal(0, h.Renderer.MissingGlyphs);
        for (int i = 0; i < samples.Count; i++)
        {
            var box = new RectF(20 + (i / perColumn) * 265, 1780 - (i % perColumn) * 150, 250, 120);
            int lit = LitPixels(shot, box, out _);
            Assert.True(lit > 20, $"'{samples[i].text}' drew {lit} pixels");
        }
    }

    [Fact]
    public void CjkTextWrapsBetweenCharacters()
    {
        var files = FindFonts("fonts/VeriMark-CJK.otf", "fonts/VeriMark-CJK-SC.otf");
        if (files.Length == 0) files = FindFonts("/usr/share/fonts/opentype/noto/NotoSansCJK-Regular.ttc");
        if (files.Length == 0) { output.WriteLine("skipped: no CJK font on this machine"); return; }
        var font = Font("cjk", files);
        // Twelve characters without a space, so lines can only break between characters. At about
        // 60 units each, three fit in 200, which gives four lines.
        var r = TextLayout.Layout("真话还是谎言真话还是谎言", font, 60, 200);
        Assert.True(r.Lines.Count >= 3);
        foreach (var line in r.Lines) Assert.True(line.Width <= 200.5f, $"line {line.Width} wide");
        // closing punctuation does not start a line
        var p = TextLayout.Layout("真话还是谎言。真话", font, 60, 6 * 60 + 1);
        foreach (var line in p.Lines)
            if (line.Runs.Count > 0) Assert.NotEqual('。', line.Runs[0].Text[0]);
    }

    /// <summary>
    /// Green above and blue below, so that a picture drawn upside down shows up in a single pixel
    /// of either half.
    /// </summary>
    private const string DotSvg =
        "<svg xmlns='http://www.w3.org/2000/svg' width='100' height='100' viewBox='0 0 100 100'>" +
        "<rect x='0' y='0' width='100' height='50' fill='#00ff00'/><rect x='0' y='50' width='100' height='50' fill='#0000ff'/></svg>";

    [Fact]
    public void SvgSpritesDrawAndAreRasterisedOncePerPixelSize()
    {
        using var art = new ArtFolder(("split.svg", DotSvg));
        using var h = new RenderHarness();
        var sprite = art.Load("split");
        Assert.NotNull(sprite);
        var img = h.Rect(h.Canvas, "pic", 100, 100, 400, 400, Color.White);
        img.Sprite = sprite;
        using (var shot = h.Shot())
        {
            // The picture spans y 100 to 500, so 450 lies in its upper half, 150 in its lower
            // half, and 520 is background just above it.
            AssertColor(new SKColor(0, 255, 0), At(shot, 300, 450), 4); // the svg's top half is up
            AssertColor(new SKColor(0, 0, 255), At(shot, 300, 150), 4);
            AssertColor(new SKColor(0, 0, 0), At(shot, 300, 520), 4);
        }
        Assert.Equal(1, h.Renderer.SvgRasterizations);

        img.Color = new Color(1, 1, 1, 0.5f);
        img.Object.SizeDelta = new Vector2(420, 420); // 5 %: the cached picture stretches
        h.Frame();
        Assert.Equal(1, h.Renderer.SvgRasterizations);
        img.Object.SizeDelta = new Vector2(600, 600); // 50 %: drawn again
        h.Frame();
        Assert.Equal(2, h.Renderer.SvgRasterizations);
    }

    [Fact]
    public void TextsDrawnSideBySideDrawWhatTextsDrawnInTurnDraw()
    {
        var files = FindFonts(LatinFonts);
        if (files.Length == 0) { output.WriteLine("skipped: no font file on this machine"); return; }
        using var h = new RenderHarness();
        var font = Font("latin", files.Take(1).ToArray());
        string[] values = ["Truth", "Maybe", "LIE!", "Hold the pad\nand answer", "ÄÖÜ ß çñ", "12:34", "Analysing…", "?"];
        for (int i = 0; i < values.Length; i++)
        {
            var t = AddText(h, values[i], font, new RectF(40 + i * 20, 100 + i * 220, 600 + i * 40, 200));
            // Each text differs in alignment, size and colour, some are bold and one is turned, so
            // a mix-up between texts drawn at the same time would change the pixels.
            t.Alignment = (TextAlign)(i % 9);
            t.FontSize = 40 + i * 9;
            t.Bold = i % 3 == 0;
            t.Color = new Color(1, 0.8f - i * 0.05f, 0.5f, 1);
            if (i == 5) t.Object.LocalRotation = new Vector3(0, 0, 20);
        }

        using var sideBySide = h.Shot();
        Assert.Equal(values.Length, h.Renderer.TextRasterizations);
        h.Renderer.Options = h.Renderer.Options with { TextsSideBySide = false };
        // Drops the pictures already made. Without this the second shot would reuse them, and the
        // comparison would say nothing about drawing in turn; the doubled counter proves that they
        // were made again.
        h.Renderer.RecreateTextures();
        using var inTurn = h.Shot();
        Assert.Equal(2 * values.Length, h.Renderer.TextRasterizations);
        Assert.Equal(inTurn.Bytes, sideBySide.Bytes);
        // Guards against two equal but empty pictures.
        Assert.True(LitPixels(inTurn, new RectF(0, 0, 1080, 1920), out _) > 1000, "the texts drew nothing");
    }

    [Fact]
    public void ArtRasterisedSideBySideDrawsWhatArtRasterisedInTurnDraws()
    {
        using var art = new ArtFolder(("split.svg", DotSvg));
        using var h = new RenderHarness();
        var sprite = art.Load("split");
        for (int i = 0; i < 6; i++)
        {
            // The six sizes run from 90 × 70 to 275 × 325 and all differ, so each image needs a
            // rasterisation of its own.
            var img = h.Rect(h.Canvas, "pic" + i, 60 + i * 150, 200 + i * 120, 90 + i * 37, 70 + i * 51, new Color(1, 1, 1, 0.9f));
            img.Sprite = sprite;
            if (i == 2) img.Object.LocalRotation = new Vector3(0, 0, 30);
        }
        // Invisible in two ways, by the image's own alpha and by its parent group's. Neither may
        // add to the six rasterisations.
        var hidden = h.Rect(h.Canvas, "hidden", 500, 1500, 300, 300, new Color(1, 1, 1, 0));
        hidden.Sprite = sprite;
        var faded = h.Canvas.CreateChild("faded");
        faded.AddComponent<AlphaGroup>().Alpha = 0;
        h.Rect(faded, "under", 100, 1500, 300, 300, Color.White).Sprite = sprite;

        using var ahead = h.Shot();
        Assert.Equal(6, h.Renderer.SvgRasterizations);
        // What is not drawn was not rasterised either.
        Assert.Equal(0, h.Renderer.ArtRasterizedAheadUnused);

        h.Renderer.Options = h.Renderer.Options with { RasterizeAhead = false };
        h.Renderer.RecreateTextures();
        using var inTurn = h.Shot();
        Assert.Equal(12, h.Renderer.SvgRasterizations);
        Assert.Equal(ahead.Bytes, inTurn.Bytes);
    }

    [Fact]
    public void ArtRasterisedBeforeTheRendererWasMadeIsDrawnWhereTheSceneStillShowsIt()
    {
        using var art = new ArtFolder(("split.svg", DotSvg), ("other.svg", DotSvg.Replace("#00ff00", "#ff8800")));
        // Draws the same final scene with or without art prepared ahead. The bitmap is returned
        // after the harness is disposed, and the caller disposes it.
        SKBitmap Draw(bool early)
        {
            using var h = new RenderHarness();
            var split = art.Load("split");
            var imgs = new Image[6];
            for (int i = 0; i < 6; i++)
            {
                imgs[i] = h.Rect(h.Canvas, "pic" + i, 60 + i * 150, 200 + i * 120, 90 + i * 37, 70 + i * 51, new Color(1, 1, 1, 0.9f));
                imgs[i].Sprite = split;
            }
            SdlRenderer.ArtAhead ahead = null;
            SdlRenderer.SvgReads reads = null;
            if (early)
            {
                reads = SdlRenderer.ReadSvgsAhead([split.SvgPath, art.Load("other").SvgPath]);
                // Starts from the scene as it stands now, with six images of the split picture.
                // The changes below come after this, so part of the work no longer fits.
                ahead = SdlRenderer.RasterizeArtAheadOf(h.Scene.Roots, h.Scene.CanvasSize, h.Renderer.TargetWidth, reads);
            }
            // What the first frame's start may change after that: a size, a picture, a hidden one.
            imgs[1].Object.SizeDelta = new Vector2(300, 200);
            imgs[2].Sprite = art.Load("other");
            imgs[3].Object.SetActive(false);
            if (early)
            {
                // The parsed files are handed over first, then the art that was rasterised from
                // them.
                h.Renderer.PreloadSvgs(reads);
                h.Renderer.AdoptArtAhead(ahead);
            }
            var shot = h.Shot();
            // Five images are shown. With art made ahead, images 0, 4 and 5 use theirs and images
            // 1 and 2 are done again, which makes the same five as without it.
            Assert.Equal(5, h.Renderer.SvgRasterizations);
            // The three that changed were rasterised for nothing, and done again where shown.
            Assert.Equal(early ? 3 : 0, h.Renderer.ArtRasterizedAheadUnused);
            return shot;
        }
        using var early = Draw(early: true);
        using var late = Draw(early: false);
        Assert.Equal(late.Bytes, early.Bytes);
    }

    [Fact]
    public void ARendererClosedBeforeItsFirstFrameWaitsForTheArtBeingDrawnFromItsPictures()
    {
        // A kill right after the start closes the renderer while workers still draw the first
        // frame's art from the parsed files it frees: that crashed the process now and then.
        using var art = new ArtFolder(("split.svg", DotSvg));
        // Declared outside the using block so that its state can be read after the renderer is
        // disposed.
        SdlRenderer.ArtAhead ahead;
        using (var h = new RenderHarness())
        {
            var split = art.Load("split");
            for (int i = 0; i < 12; i++)
                h.Rect(h.Canvas, "pic" + i, 10 + i * 20, 10 + i * 30, 400, 600, new Color(1, 1, 1, 0.9f)).Sprite = split;
            var reads = SdlRenderer.ReadSvgsAhead([split.SvgPath]);
            // Four times the target width asks for larger pictures, which makes it likely that the
            // work is still going on when the harness closes. No frame is drawn in between.
            ahead = SdlRenderer.RasterizeArtAheadOf(h.Scene.Roots, h.Scene.CanvasSize, h.Renderer.TargetWidth * 4, reads);
            h.Renderer.PreloadSvgs(reads);
            h.Renderer.AdoptArtAhead(ahead);
        }
        // Reads the state without waiting, so the work must have ended by the time Dispose
        // returned. IsCompleted is also true for a failed task, hence the second check.
        Assert.True(ahead.Done.IsCompleted, "the renderer freed the pictures while art was still being drawn from them");
        Assert.True(ahead.Done.IsCompletedSuccessfully);
    }

    [Fact]
    public void PopInAnimationsReuseTheFullSizePicture()
    {
        var dir = Path.Combine(Path.GetTempPath(), "verimark-svg-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(dir, "art"));
        File.WriteAllText(Path.Combine(dir, "art", "split.svg"), DotSvg);
        try
        {
            using var h = new RenderHarness();
            var img = h.Rect(h.Canvas, "pic", 100, 100, 400, 400, Color.White);
            img.Sprite = new SpriteLibrary(new FolderAssets(dir)).Load("split");
            for (int i = 1; i <= 20; i++)
            {
                // The scale grows from 0.05 to 1, so the image appears 20 to 400 units wide. One
                // rasterisation for all twenty frames means that the size is chosen without regard
                // to the scale.
                img.Object.LocalScale = new Vector3(i / 20f, i / 20f, 1);
                h.Frame();
            }
            Assert.Equal(1, h.Renderer.SvgRasterizations);
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void ADamagedSvgIsLoggedOnceAndDrawsNothing()
    {
        var dir = Path.Combine(Path.GetTempPath(), "verimark-svg-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(dir, "art"));
        File.WriteAllText(Path.Combine(dir, "art", "broken.svg"), "<svg xmlns='http://www.w3.org/2000/svg' width='10' height='10'><rect");
        try
        {
            using var h = new RenderHarness();
            var img = h.Rect(h.Canvas, "pic", 100, 100, 400, 400, Color.White);
            img.Sprite = new SpriteLibrary(new FolderAssets(dir)).Load("broken");
            h.Rect(h.Canvas, "after", 600, 100, 100, 100, new Color(1, 0, 0)); // drawing goes on
            using var shot = h.Shot();
            // Changes the image so that the next frame is drawn again rather than kept, which
            // gives the damaged file a second chance to be logged.
            img.Color = new Color(1, 1, 1, 0.9f);
            h.Frame();
            AssertColor(new SKColor(0, 0, 0), At(shot, 300, 300));
            AssertColor(new SKColor(255, 0, 0), At(shot, 650, 150));
            Assert.Single(h.Log.Lines, e => e.Message.StartsWith("SVG picture could not be read: "));
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void ArtReadAheadOnWorkerThreadsDrawsTheSameAndADamagedFileIsStillLoggedOnce()
    {
        var dir = Path.Combine(Path.GetTempPath(), "verimark-svg-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(dir, "art"));
        File.WriteAllText(Path.Combine(dir, "art", "dot.svg"), DotSvg);
        File.WriteAllText(Path.Combine(dir, "art", "broken.svg"), "<svg xmlns='http://www.w3.org/2000/svg' width='10' height='10'><rect");
        try
        {
            SKColor[] Draw(bool readAhead, out int warnings)
            {
                using var h = new RenderHarness();
                // Passes both files, the damaged one included, so its failure happens during the
                // read ahead instead of at the first draw.
                if (readAhead) h.Renderer.PreloadSvgs(Directory.GetFiles(Path.Combine(dir, "art")));
                var library = new SpriteLibrary(new FolderAssets(dir));
                h.Rect(h.Canvas, "dot", 100, 100, 400, 400, Color.White).Sprite = library.Load("dot");
                h.Rect(h.Canvas, "broken", 600, 100, 100, 100, Color.White).Sprite = library.Load("broken");
                using var shot = h.Shot();
                h.Frame();
                warnings = h.Log.Lines.Count(e => e.Message.StartsWith("SVG picture could not be read: "));
                return shot.Pixels;
            }
            var whenNeeded = Draw(false, out int warningsWhenNeeded);
            var ahead = Draw(true, out int warningsAhead);
            Assert.Equal(whenNeeded, ahead);
            // Each Draw has its own harness and log, so one warning is expected from each.
            Assert.Equal((1, 1), (warningsWhenNeeded, warningsAhead));
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void SlicedSpritesKeepTheirCorners()
    {
        var dir = Path.Combine(Path.GetTempPath(), "verimark-svg-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(dir, "art"));
        // red 20-unit frame around a blue middle
        File.WriteAllText(Path.Combine(dir, "art", "frame.svg"),
            "<svg xmlns='http://www.w3.org/2000/svg' width='100' height='100'><rect width='100' height='100' fill='#ff0000'/>" +
            "<rect x='20' y='20' width='60' height='60' fill='#0000ff'/></svg>");
        // The borders that keep their size when the sprite is sliced, 20 on each side to match the
        // red frame.
        File.WriteAllText(Path.Combine(dir, "art", "frame.slice"), "20 20 20 20");
        try
        {
            using var h = new RenderHarness();
            var img = h.Rect(h.Canvas, "panel", 100, 100, 800, 400, Color.White);
            img.Sprite = new SpriteLibrary(new FolderAssets(dir)).Load("frame");
            img.Type = ImageType.Sliced;
            using var shot = h.Shot();
            // The panel spans x 100 to 900 and y 100 to 500. Plain stretching would make the left
            // border 160 wide and the bottom one 80 high, so the points 30 units in from those
            // edges would be red; sliced, they are blue.
            AssertColor(new SKColor(255, 0, 0), At(shot, 110, 300), 4);  // left border stays 20 wide
            AssertColor(new SKColor(0, 0, 255), At(shot, 130, 300), 4);
            AssertColor(new SKColor(0, 0, 255), At(shot, 500, 130), 4);
            AssertColor(new SKColor(255, 0, 0), At(shot, 500, 490), 4);
        }
        finally { Directory.Delete(dir, true); }
    }
}
