using VeriMark.App;
using VeriMark.Platform;
using VeriMark.Platform.Desktop;
using VeriMark.Scan;
using VeriMark.Tests.Scan;
using VeriMark.Tests.Support;
using Xunit;
using Xunit.Abstractions;

namespace VeriMark.Tests.Access;

/// <summary>
/// Every verdict moment drawn frame by frame at 60 frames a second on the headless window host,
/// from the start of the scan to past the verdict, with reduced motion off and on: never more
/// than three general or red flashes in any one second, in any ninth of the canvas or the whole;
/// and again at a TV's window, the stage beside the canvas with its own flash over the whole
/// window, its ninths and the whole window counted.
/// </summary>
[Collection(Sdl.Name)]
public class FlashSafetyTests(ITestOutputHelper output)
{
    public const int MaxFlashesPerSecond = 3;

    public enum Mode { Fingerprint, Voice, Eye }

    private sealed class Run : IDisposable
    {
        public readonly AppHost App;
        public readonly WindowHost Host;
        public readonly FlashMeter Meter = new();

        /// <summary>A TV's window (16:9) at a quarter of 1920 × 1080: the same layout in window units, fewer pixels to read.</summary>
        public static readonly (int Width, int Height) TvWindow = (480, 270);

        public Run(Mode mode, int draw, bool fakeBlink, bool reduceMotion, bool stage)
        {
            App = new AppHost();
            // The draw, then the fake-blink draw (1 blinks, 9 does not).
            App.Services.Random = new QueuedRandom(draw, fakeBlink ? 1 : 9);
            if (mode == Mode.Eye) App.Services.Camera = new FakeCameraService();
            App.Build();
            App.Services.Prefs.SetString("PreferredLanguage", "en");
            App.Services.Prefs.SetInt(AccessOptions.ReduceMotionKey, reduceMotion ? 1 : 0);
            Host = WindowHost.Create(stage ? new WindowOptions(Headless: true, HeadlessWindow: TvWindow) : new WindowOptions(Headless: true));
            Host.Attach(App.Scene);
            // A quarter of the resolution: the areas' mean colours are what count, and every
            // frame of every moment can then be read.
            if (stage) Assert.True(Host.Renderer.DrawsWindow, "the window draws the stage beside the canvas");
            else Host.Renderer.SetOutputSize(270, 480, App.Scene.CanvasSize);
            App.Driver.Frame();
            App.Driver.Wait(0.5);
        }

        /// <summary>Runs <paramref name="frames"/> frames and measures each.</summary>
        public void Measure(int frames)
        {
            for (int i = 0; i < frames; i++)
            {
                App.Driver.Frame();
                Read();
            }
        }

        private int _drawn = -1;

        /// <summary>Reads the picture the renderer holds; a frame it did not redraw is the last one again.</summary>
        public unsafe void Read()
        {
            var renderer = Host.Renderer;
            if (renderer.FramesDrawn == _drawn && Meter.Frames > 0) { Meter.Repeat(); return; }
            _drawn = renderer.FramesDrawn;
            // Every other pixel of every other row: some 30 000 samples a frame.
            CanvasPixels.Read(Host, (p, w, h, stride) => Meter.Add((byte*)p, w, h, stride, bgra: true, step: 2));
        }

        public void Dispose()
        {
            Host.Dispose();
            App.Dispose();
        }
    }

    private static FlashMeter.Result Measure(Mode mode, int draw, bool fakeBlink, bool reduceMotion, bool stage = false)
    {
        using var run = new Run(mode, draw, fakeBlink, reduceMotion, stage);
        var app = run.App;
        int second = (int)FlashMeter.Fps;
        switch (mode)
        {
            case Mode.Fingerprint:
            case Mode.Voice:
                string screen = mode == Mode.Fingerprint ? "FingerprintScreen" : "VoiceScreen";
                if (mode == Mode.Voice)
                {
                    app.Driver.Tap("Canvas/BottomMenu/**/VoiceMenuItem");
                    app.Driver.Wait(1);
                }
                app.Driver.Press($"Canvas/{screen}/buttonRefInGame");
                run.Read();
                run.Measure(2 * second + 12);
                app.Driver.Release($"Canvas/{screen}/buttonRefInGame");
                run.Read();
                run.Measure(7 * second);
                break;
            case Mode.Eye:
                app.Driver.Tap("Canvas/BottomMenu/**/EyeMenuItem");
                app.Driver.Wait(2.7);
                app.Driver.Tap("Canvas/EyeScreen/scanButton");
                run.Read();
                // Lead-in (3.75 s with this random source, and 1 s), the cycle, and the verdict's first seconds.
                run.Measure(12 * second);
                break;
        }
        Assert.Equal(0, app.Scene.FaultCount);
        var moment = app.Scene.Find($"Canvas/{mode}Screen/VerdictMoment").GetComponent<VerdictMoment>();
        Assert.True(moment.IsShown, "the verdict was measured");
        if (stage)
            Assert.True(app.Scene.FindComponent<VeriMark.Party.StageView>().stageMoment.IsShown, "the stage's verdict was measured");
        return run.Meter.Worst();
    }

    public static TheoryData<Mode, int, bool> Moments()
    {
        var data = new TheoryData<Mode, int, bool>();
        foreach (var mode in Enum.GetValues<Mode>())
            foreach (int draw in new[] { 1, 6, 9 }) // Truth, Maybe, Lie
                foreach (bool fake in new[] { false, true })
                    data.Add(mode, draw, fake);
        return Shards.Rows(data);
    }

    [Theory]
    [MemberData(nameof(Moments))]
    public void NoVerdictMomentFlashesMoreThanThreeTimesASecond(Mode mode, int draw, bool fakeBlink)
    {
        foreach (bool reduce in new[] { false, true })
        {
            var r = Measure(mode, draw, fakeBlink, reduce);
            output.WriteLine($"{mode} draw {draw} fake blink {fakeBlink} reduced motion {reduce}: {r}");
            Assert.True(r.GeneralFlashes <= MaxFlashesPerSecond, $"reduced motion {reduce}: {r}");
            Assert.True(r.RedFlashes <= MaxFlashesPerSecond, $"reduced motion {reduce}: {r}");
        }
    }

    /// <summary>The whole window of a TV, where the stage repeats the verdict and flashes over all of it.</summary>
    [Theory]
    [MemberData(nameof(Moments))]
    public void NoVerdictMomentFlashesTheWholeWindowMoreThanThreeTimesASecond(Mode mode, int draw, bool fakeBlink)
    {
        foreach (bool reduce in new[] { false, true })
        {
            var r = Measure(mode, draw, fakeBlink, reduce, stage: true);
            output.WriteLine($"{mode} draw {draw} fake blink {fakeBlink} on a TV's window, reduced motion {reduce}: {r}");
            Assert.True(r.GeneralFlashes <= MaxFlashesPerSecond, $"reduced motion {reduce}: {r}");
            Assert.True(r.RedFlashes <= MaxFlashesPerSecond, $"reduced motion {reduce}: {r}");
        }
    }
}
