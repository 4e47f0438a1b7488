using System.Numerics;
using VeriMark.App;
using VeriMark.Platform;
using VeriMark.Platform.Desktop;
using VeriMark.Scan;
using VeriMark.Tests.Scan;
using VeriMark.Tests.Support;
using Xunit;

namespace VeriMark.Tests.Access;

/// <summary>
/// Every text the canvas shows, in every language, in the screens' states and in every panel:
/// at least 4.5:1 against what is drawn behind it, 3:1 for large text. The background is the
/// drawn picture with the texts taken out, read under each text's drawn lines; the text's colour
/// is its own with the alpha of the groups it sits in. The stage beside the canvas on a TV's
/// window the same way, large text counted at a 1080-line TV's pixels.
/// </summary>
[Collection(Sdl.Name)]
public class ContrastTests
{
    public const double Normal = 4.5, Large = 3.0;

    /// <summary>
    /// Large text as WCAG counts it (24 px, or 18.66 px bold) in the smallest usual window, the
    /// default one, 450 pixels wide for the canvas's 1080 units.
    /// </summary>
    public const float WindowScale = 450f / 1080f;

    /// <summary>The stage's units in a 1920 × 1080 window's pixels: its 1920 units fill the 1080 lines.</summary>
    public const float StageScale = 1080f / 1920f;

    public static bool IsLarge(float drawnSize, bool bold, float scale = WindowScale) => drawnSize * scale >= (bold ? 18.66f : 24f);

    private static readonly double[] Linear = Enumerable.Range(0, 256).Select(i =>
    {
        double c = i / 255.0;
        return c <= 0.04045 ? c / 12.92 : Math.Pow((c + 0.055) / 1.055, 2.4);
    }).ToArray();

    private static double Channel(float c) => Linear[Math.Clamp((int)MathF.Round(c * 255), 0, 255)];

    public static double Luminance(float r, float g, float b) => 0.2126 * Channel(r) + 0.7152 * Channel(g) + 0.0722 * Channel(b);

    public static double Ratio(double a, double b) => (Math.Max(a, b) + 0.05) / (Math.Min(a, b) + 0.05);

    private sealed class Rig : IDisposable
    {
        public readonly AppHost App;
        public readonly WindowHost Host;
        public readonly List<string> Failures = new();
        public int Checked;

        private readonly bool _stage;

        public Rig(string code, bool palette, bool stage = false)
        {
            _stage = stage;
            App = new AppHost();
            // Maybe for the first draw (no key); the keys decide the later ones.
            App.Services.Random = new QueuedRandom(6, 9);
            App.Services.Camera = new FakeCameraService();
            App.Build();
            App.Services.Prefs.SetString("PreferredLanguage", code);
            App.Services.Prefs.SetInt(AccessOptions.VerdictPaletteKey, palette ? 1 : 0);
            // Captions on, so theirs are read too.
            App.Services.Prefs.SetInt(AccessOptions.CaptionsKey, 1);
            // A third of the resolution: the backgrounds here are plain fills and pictures.
            Host = WindowHost.Create(stage ? new WindowOptions(Headless: true, HeadlessWindow: (640, 360)) : new WindowOptions(Headless: true));
            Host.Attach(App.Scene);
            if (stage) Assert.True(Host.Renderer.DrawsWindow, "the window draws the stage");
            else Host.Renderer.SetOutputSize(360, 640, App.Scene.CanvasSize);
            App.Driver.Frame();
            App.Driver.Wait(1);
        }

        /// <summary>Checks every shown text under the named roots (children of the canvas).</summary>
        public void Check(string state, params string[] roots) =>
            CheckUnder(state, roots.Select(r => App.Scene.Find("Canvas/" + r)), new Vector2(1080, 1920), WindowScale);

        /// <summary>Checks every shown text of the stage, in the window's units.</summary>
        public void CheckStage(string state)
        {
            Assert.True(_stage);
            CheckUnder(state, new[] { App.Scene.Find("Stage") }, App.Scene.Window.Size, StageScale);
        }

        private Vector2 _space = new(1080, 1920);

        private void CheckUnder(string state, IEnumerable<SceneObject> roots, Vector2 space, float largeScale)
        {
            _space = space;
            var texts = new List<(Text T, RectF Rect, Color C, bool Large)>();
            foreach (var r in roots)
            {
                if (!r.ActiveInHierarchy) continue;
                foreach (var o in r.Descendants())
                {
                    var t = o.GetComponent<Text>();
                    if (t == null || !o.ActiveInHierarchy || !t.Enabled || string.IsNullOrWhiteSpace(t.Value)) continue;
                    float alpha = t.Color.A;
                    for (var p = o; p != null; p = p.Parent)
                        if (p.GetComponent<AlphaGroup>() is { } g) alpha *= g.Alpha;
                    if (alpha < 0.05f) continue;
                    var rect = Drawn(t, out float size);
                    // Inside a scrolling list only what its mask lets through is drawn.
                    for (var m = o.Parent; m != null; m = m.Parent)
                        if (m.GetComponent<RectMask>() != null) rect = Clip(rect, m.WorldRect);
                    if (rect.Height < 0.6f * Drawn(t, out _).Height) continue;
                    // Off the canvas (a screen swiped away): nothing to read.
                    if (rect.Width < 2 || rect.X < 0 || rect.Y < 0 || rect.XMax > space.X || rect.YMax > space.Y) continue;
                    texts.Add((t, rect, t.Color with { A = alpha }, IsLarge(size, t.Bold, largeScale)));
                }
            }
            Assert.NotEmpty(texts);

            // The picture without the texts: their colours go fully clear for one draw.
            var kept = texts.Select(x => x.T.Color).ToArray();
            foreach (var x in texts) x.T.Color = x.T.Color with { A = 0 };
            Host.Renderer.Invalidate();
            Host.Renderer.Render(App.Scene);
            CanvasPixels.Read(Host, (p, w, h, stride) =>
            {
                foreach (var x in texts) Judge(state, x.T, x.Rect, x.C, x.Large, p, w, h, stride);
            });
            for (int i = 0; i < texts.Count; i++) texts[i].T.Color = kept[i];
            Host.Renderer.Invalidate();
        }

        private unsafe void Judge(string state, Text t, RectF rect, Color c, bool large, IntPtr pixels, int w, int h, int stride)
        {
            Checked++;
            var contrasts = new List<double>();
            float sx = w / _space.X, sy = h / _space.Y;
            int x0 = (int)(rect.X * sx), x1 = (int)(rect.XMax * sx), y0 = (int)((_space.Y - rect.YMax) * sy), y1 = (int)((_space.Y - rect.Y) * sy);
            byte* p = (byte*)pixels;
            for (int y = Math.Max(0, y0); y < Math.Min(h, y1); y += 2)
                for (int x = Math.Max(0, x0); x < Math.Min(w, x1); x += 2)
                {
                    byte* px = p + (long)y * stride + x * 4;
                    float br = px[2] / 255f, bg = px[1] / 255f, bb = px[0] / 255f;
                    // The text blended over this pixel as it is drawn.
                    double text = Luminance(br + (c.R - br) * c.A, bg + (c.G - bg) * c.A, bb + (c.B - bb) * c.A);
                    contrasts.Add(Ratio(text, Luminance(br, bg, bb)));
                }
            if (contrasts.Count == 0) return;
            contrasts.Sort();
            // The tenth worst per cent: an outline or an edge passing under a word does not decide.
            double ratio = contrasts[contrasts.Count / 10];
            double need = large ? Large : Normal;
            if (ratio < need - 0.005)
                Failures.Add($"{state}: {t.Object.Path} \"{t.Value}\" {ratio:0.00}:1 < {need}:1 ({(large ? "large" : "normal")} text, colour {c})");
        }

        /// <summary>The rect the text's lines cover (canvas units, y up), and the size it is drawn at.</summary>
        private static RectF Drawn(Text t, out float size)
        {
            var box = t.Object.LocalRect.Size;
            var layout = TextLayout.LayoutIn(t, box);
            size = layout.FontSize * t.Object.LossyScale.Y;
            var world = t.Object.WorldRect;
            var scale = t.Object.LossyScale;
            float dw = MathF.Min(layout.Size.X, box.X) * MathF.Abs(scale.X), dh = MathF.Min(layout.Size.Y, box.Y) * MathF.Abs(scale.Y);
            // A turned text (the stamp) is read in the middle of its bounds only.
            if (MathF.Abs(t.Object.LocalRotation.Z) > 0.5f || (t.Object.Parent != null && MathF.Abs(t.Object.Parent.LocalRotation.Z) > 0.5f))
            {
                dw *= 0.6f; dh *= 0.5f;
                return new RectF(world.Center.X - dw / 2, world.Center.Y - dh / 2, dw, dh);
            }
            int a = (int)t.Alignment % 3, v = (int)t.Alignment / 3;
            float left = world.X + (world.Width - dw) * a * 0.5f;
            // Rows go from the top: upper, middle, lower.
            float bottom = world.Y + (world.Height - dh) * (2 - v) * 0.5f;
            return new RectF(left, bottom, dw, dh);
        }

        private static RectF Clip(RectF a, RectF b)
        {
            float x0 = MathF.Max(a.X, b.X), y0 = MathF.Max(a.Y, b.Y);
            float x1 = MathF.Min(a.XMax, b.XMax), y1 = MathF.Min(a.YMax, b.YMax);
            return new RectF(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
        }

        public void Dispose()
        {
            Host.Dispose();
            App.Dispose();
        }
    }

    private static readonly string[] ScreenRoots = { "TopBar", "BottomMenu", "SoundCaptions" };
    private static string[] With(string screen) => ScreenRoots.Append(screen).ToArray();

    private static void Scan(Rig rig, string screen, Action during)
    {
        var d = rig.App.Driver;
        d.Press($"Canvas/{screen}/buttonRefInGame");
        d.Wait(1.2);
        rig.Check(screen + " held", With(screen));
        during?.Invoke();
        d.Wait(1.0);
        d.Release($"Canvas/{screen}/buttonRefInGame");
        var moment = rig.App.Scene.Find($"Canvas/{screen}/VerdictMoment").GetComponent<VerdictMoment>();
        for (int i = 0; i < 900 && !moment.IsShown; i++) d.Frame();
        Assert.True(moment.IsShown);
        d.Wait(1);
        rig.Check($"{screen} {moment.Verdict}", With(screen));
    }

    public static TheoryData<string, bool> Languages()
    {
        var data = new TheoryData<string, bool>();
        foreach (var code in new[] { "en", "es", "fr", "it", "de", "ru", "cn", "pt", "jp", "kr", "pl" }) data.Add(code, false);
        data.Add("en", true);
        return Shards.Rows(data);
    }

    [Theory]
    [MemberData(nameof(Languages))]
    public void EveryTextStandsOutFromItsBackground(string code, bool colourBlindPalette)
    {
        using var rig = new Rig(code, colourBlindPalette);
        var d = rig.App.Driver;

        rig.Check("fingerprint idle", With("FingerprintScreen"));
        Scan(rig, "FingerprintScreen", null);                                  // Maybe, drawn
        Scan(rig, "FingerprintScreen", () => d.Key(Key.VolumeUp));             // Truth
        Scan(rig, "FingerprintScreen", () => d.Key(Key.VolumeDown));           // Lie

        d.Tap("Canvas/BottomMenu/**/VoiceMenuItem");
        d.Wait(1);
        rig.Check("voice idle", With("VoiceScreen"));
        Scan(rig, "VoiceScreen", () => d.Key(Key.VolumeUp));

        d.Tap("Canvas/BottomMenu/**/EyeMenuItem");
        d.Wait(2.7);
        rig.Check("eye ready", With("EyeScreen"));
        d.Tap("Canvas/EyeScreen/scanButton");
        d.Wait(1);
        d.Key(Key.VolumeDown);
        var eye = rig.App.Scene.Find("Canvas/EyeScreen/VerdictMoment").GetComponent<VerdictMoment>();
        for (int i = 0; i < 900 && !eye.IsShown; i++) d.Frame();
        d.Wait(1);
        rig.Check("eye Lie", With("EyeScreen"));

        foreach (var panel in new[] { "SettingsPanel", "TipsPanel", "RatePanel", "PermissionPanel", "ChooseLanguagePanel",
                     "MoreGamesPanel", "PromoInterstitialPanel", "OperatorPanel" })
        {
            var o = rig.App.Find("Canvas/" + panel);
            bool was = o.ActiveSelf;
            o.SetActive(true);
            d.Frame();
            rig.Check(panel, panel);
            o.SetActive(was);
            d.Frame();
        }

        Assert.True(rig.Checked > 60, $"only {rig.Checked} texts checked");
        Assert.True(rig.Failures.Count == 0, $"{code}{(colourBlindPalette ? " (colour-blind palette)" : "")}:\n" + string.Join("\n", rig.Failures));
    }

    public static TheoryData<string> StageLanguages()
    {
        var data = new TheoryData<string>();
        foreach (var code in new[] { "en", "es", "fr", "it", "de", "ru", "cn", "pt", "jp", "kr", "pl" }) data.Add(code);
        return Shards.Rows(data);
    }

    /// <summary>The stage on a TV: the case, a scan with its caption, each verdict's stamp and record, the guests, the summary.</summary>
    [Theory]
    [MemberData(nameof(StageLanguages))]
    public void EveryStageTextStandsOutFromItsBackground(string code)
    {
        using var rig = new Rig(code, palette: false, stage: true);
        var d = rig.App.Driver;
        var record = rig.App.Scene.FindComponent<VeriMark.Party.PartyNight>().Record;
        rig.CheckStage("empty night");
        record.SetSubject("Ann");
        record.SetQuestion("Did you eat the last slice of pizza?");
        const string pad = "Canvas/FingerprintScreen/buttonRefInGame";
        var moment = rig.App.Scene.FindComponent<VeriMark.Party.StageView>().stageMoment;
        foreach (var key in new Key?[] { null, Key.VolumeUp, Key.VolumeDown })
        {
            d.Press(pad);
            d.Wait(1.2);
            rig.CheckStage("held");
            if (key is { } k) d.Key(k);
            d.Wait(1.0);
            d.Release(pad);
            for (int i = 0; i < 900 && !moment.IsShown; i++) d.Frame();
            Assert.True(moment.IsShown);
            d.Wait(1);
            rig.CheckStage("verdict " + moment.Verdict);
            d.Wait(3);
        }
        var book = record.Guests;
        const string url = "http://127.0.0.1:9/p/ABCDE";
        book.SetJoin(url, VeriMark.Remote.QrMatrix.Encode(url));
        for (int i = 0; i < 5; i++) book.Join("Guest " + i, "token" + i, out _);
        d.Wait(0.5);
        rig.CheckStage("guests joined");
        book.OpenVoting();
        book.Vote("token0", true);
        d.Wait(0.5);
        rig.CheckStage("guests voting");
        book.Lock();
        record.Add(VeriMark.Party.ScanMode.Fingerprint, VeriMark.Scan.Verdict.Lie);
        book.Settle(record.Rounds[^1]);
        d.Wait(0.5);
        rig.CheckStage("guests guessed right");
        rig.App.Scene.FindComponent<VeriMark.Party.StageView>().ShowSummary(true);
        d.Wait(0.5);
        rig.CheckStage("summary");
        Assert.True(rig.Checked > 40, $"only {rig.Checked} texts checked");
        Assert.True(rig.Failures.Count == 0, $"{code} stage:\n" + string.Join("\n", rig.Failures));
    }
}
