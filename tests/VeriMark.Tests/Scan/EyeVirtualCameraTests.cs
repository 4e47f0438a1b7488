using VeriMark.Platform;
using VeriMark.Platform.Desktop;
using VeriMark.Platform.Headless;
using VeriMark.Scan;
using VeriMark.Tests.Support;
using Xunit;

namespace VeriMark.Tests.Scan;

[Collection(AllocationCounting.Name)]
public class EyeVirtualCameraTests
{
    [Fact]
    public void DrawsAMovingPictureAtAboutThirtyFramesInSceneTime()
    {
        var service = new VirtualCameraService();
        Assert.Equal(new[] { new CameraDevice(VirtualCameraService.DeviceName, true) }, service.Devices);
        var texture = (VirtualCameraTexture)service.CreateTexture(null);
        Assert.Equal((640, 480, 0), (texture.Width, texture.Height, texture.VideoRotationAngle));
        Assert.Equal(0, texture.Texture.Version);

        texture.Play();
        Assert.Equal(1, texture.Texture.Version);
        // Copied, because the comparison below needs the first picture even if later ones are
        // painted into the same array.
        var first = (byte[])texture.Texture.Pixels.Clone();
        // Not a flat fill: many distinct colours.
        var colours = new HashSet<int>();
        // Looks at one pixel in 97, at four bytes each: about 3,168 of the 307,200 pixels, enough
        // to tell a picture from a fill without reading it all.
        for (int i = 0; i < first.Length; i += 4 * 97) colours.Add(BitConverter.ToInt32(first, i));
        Assert.True(colours.Count > 50);
        // Dividing and multiplying by 4 aligns the index to a pixel, and adding 3 picks its fourth
        // byte, the alpha: i = 1 reads byte 6127. The picture must be opaque at each sampled
        // place.
        Assert.All(Enumerable.Range(0, 200), i => Assert.Equal(255, first[i * 4 * 1531 % first.Length / 4 * 4 + 3]));

        // One second in steps of 1/60 brings about 30 pictures on top of the one from Play, so
        // Version ends near 31, with one picture of slack for rounding.
        for (int f = 1; f <= 60; f++) service.Advance(f / 60.0);
        Assert.InRange(texture.Texture.Version, 30, 32);
        Assert.NotEqual(first, texture.Texture.Pixels);

        texture.Pause();
        int v = texture.Texture.Version;
        // Time still advances here, so an unchanged Version shows that the pause holds the
        // picture, not a stopped clock.
        for (int f = 61; f <= 120; f++) service.Advance(f / 60.0);
        Assert.Equal(v, texture.Texture.Version);
    }

    [Fact]
    public void AFrameOfThePictureAllocatesNothing()
    {
        var service = new VirtualCameraService();
        var texture = service.CreateTexture(null);
        texture.Play();
        // Warm up the way the measured frames run: the picture is painted only when read.
        for (int f = 1; f <= 30; f++) { service.Advance(f / 30.0); _ = texture.Texture.Pixels; }

        // Kept outside the lambda so that, if the measurement is repeated, camera time goes on
        // from the last frame and pictures keep falling due.
        int frame = 30;
        long allocated = Allocations.InQuietestRun(() =>
        {
            for (int end = frame + 100; frame < end;) { frame++; service.Advance(frame / 30.0); _ = texture.Texture.Pixels; }
        });

        Assert.Equal(0, allocated);
        // Shows that the measured frames did bring new pictures; without it, a camera that had
        // stopped would pass with zero bytes.
        Assert.True(texture.Texture.Version > 100);
    }

    [Theory]
    [InlineData(0.5)]
    [InlineData(3.05)]
    public void APictureNobodyLooksAtIsNotPaintedAndTheOneShownIsTheSameAsPaintingEveryFrame(double shownAt)
    {
        var everyFrame = new VirtualCameraService();
        var looked = (VirtualCameraTexture)everyFrame.CreateTexture(null);
        var onlyWhenShown = new VirtualCameraService();
        var lazy = (VirtualCameraTexture)onlyWhenShown.CreateTexture(null);
        looked.Play();
        lazy.Play();
        // Rounded because 3.05 * 60 may come out just below 183, and a bare cast would then lose a
        // frame.
        int frames = (int)Math.Round(shownAt * 60);
        for (int f = 1; f <= frames; f++)
        {
            everyFrame.Advance(f / 60.0);
            // The read is what paints. The other camera gets the same times but no reads, so its
            // Version rises while FramesDrawn stays at 0.
            _ = looked.Texture.Pixels;
            onlyWhenShown.Advance(f / 60.0);
        }
        Assert.Equal(lazy.Texture.Version, looked.Texture.Version);
        Assert.Equal(0, lazy.FramesDrawn);

        // Equal pixels show that a picture depends on its time alone and not on the ones painted
        // before it; otherwise skipping pictures would change what is shown.
        Assert.Equal(looked.Texture.Pixels, lazy.Texture.Pixels);
        Assert.Equal(1, lazy.FramesDrawn);
        // A second read at the same time returns the painted picture without painting again.
        _ = lazy.Texture.Pixels;
        Assert.Equal(1, lazy.FramesDrawn);
    }

    [Fact]
    public void PaintingAheadShowsThePictureOfTheDueTimeOneFrameLater()
    {
        var ahead = new VirtualCameraService(paintAhead: true);
        var live = (VirtualCameraTexture)ahead.CreateTexture(null);
        var reference = new VirtualCameraService();
        var shown = (VirtualCameraTexture)reference.CreateTexture(null);
        live.Play();
        shown.Play();
        // With paintAhead the first picture is painted within Play, so there is something to show
        // before the worker has run.
        Assert.Equal(1, live.FramesDrawn);
        // The read also counts as drawing the first picture, and the worker does not start on the
        // next one until that has happened.
        Assert.Equal(shown.Texture.Pixels, live.Texture.Pixels);

        // Frame 2 (t = 1/30) makes a picture due; the worker paints it and frame 3 puts it up.
        ahead.Advance(1 / 60.0);
        ahead.Advance(2 / 60.0);
        reference.Advance(1 / 60.0);
        reference.Advance(2 / 60.0);
        // Waits for the worker, so that the next Advance finds the picture ready and the result
        // does not hang on thread timing.
        live.FinishPainting();
        int before = live.Texture.Version;
        ahead.Advance(3 / 60.0);
        Assert.Equal(before + 1, live.Texture.Version);
        Assert.Equal(2, live.FramesDrawn);
        // The reference camera was left at 2/60 s, so equality here means that frame 3 shows the
        // picture due at frame 2, one frame late, and not a newer one.
        Assert.Equal(shown.Texture.Pixels, live.Texture.Pixels);
        live.Stop();
    }

    [Fact]
    public void PaintingAheadWaitsUntilTheLastPictureWasDrawn()
    {
        var ahead = new VirtualCameraService(paintAhead: true);
        var live = (VirtualCameraTexture)ahead.CreateTexture(null);
        live.Play();
        // Nobody draws the preview (a hidden window): a second of frames paints nothing more.
        for (int f = 1; f <= 60; f++) ahead.Advance(f / 60.0);
        live.FinishPainting();
        Assert.Equal(1, live.FramesDrawn);

        // Reading the pixels stands for drawing the preview and frees the worker to paint one more
        // picture.
        _ = live.Texture.Pixels;
        int version = live.Texture.Version;
        // Four frames are time enough for two pictures, but the one put up here is not read, so
        // painting stops again after the second.
        for (int f = 61; f <= 64; f++) { ahead.Advance(f / 60.0); live.FinishPainting(); }
        Assert.Equal(2, live.FramesDrawn);
        Assert.Equal(version + 1, live.Texture.Version);
        live.Stop();
    }

    [Fact]
    public void PaintingAheadPutsEachPictureUpInTheSameBufferAsDrawingWhenReadWould()
    {
        var ahead = new VirtualCameraService(paintAhead: true);
        var live = (VirtualCameraTexture)ahead.CreateTexture(null);
        var reference = new VirtualCameraService();
        var shown = (VirtualCameraTexture)reference.CreateTexture(null);
        live.Play();
        shown.Play();
        var buffer = live.Texture.Pixels;
        // A picture is 1.2 MB: the worker paints into the painter's own bitmap, not into a second buffer swapped in.
        for (int f = 1; f <= 20; f++)
        {
            ahead.Advance(f / 60.0);
            reference.Advance(f / 60.0);
            live.FinishPainting();
            Assert.Same(buffer, live.Texture.Pixels);
        }
        ahead.Advance(21 / 60.0);
        Assert.True(live.FramesDrawn >= 9, $"{live.FramesDrawn} pictures");
        // The last picture put up is the one due a frame earlier.
        reference.Advance(21 / 60.0);
        Assert.Equal(shown.Texture.Pixels, live.Texture.Pixels);
        live.Stop();
    }

    [Theory]
    [InlineData(null, typeof(VirtualCameraService))]
    [InlineData("virtual", typeof(VirtualCameraService))]
    [InlineData("none", typeof(NoCamera))]
    public void HeadlessRunsChooseTheCameraByOption(string option, Type expected)
    {
        var options = new PlatformOptions();
        // The null row leaves the option out, which checks the default and not an option with an
        // empty value.
        if (option != null) options.Devices["camera"] = option;
        using var app = new AppHost(options: options);
        Assert.IsType(expected, app.Services.Camera);
    }

    [Fact]
    public void TheEyeScreenShowsTheVirtualCameraLive()
    {
        using var app = EyeCameraFeedTests.WithKeysAsTexts(new AppHost()).Start();
        var eye = app.Context.Get<CameraEyeScanner>();
        eye.InitializeEyeScanner();
        app.Driver.Wait(2.2);

        var preview = eye.cameraPreview;
        Assert.NotNull(preview.Texture);
        Assert.Equal(640f / 480f * eye.cameraImageHeight, preview.Object.Width, 2);
        Assert.True(preview.MirrorX);
        int v = preview.Texture.Version;
        app.Driver.Wait(1);
        // One second brings about 30 pictures; two either way allow for where the wait starts and
        // ends between them.
        Assert.InRange(preview.Texture.Version - v, 28, 32);
    }

    [Fact]
    public void ReadyForAScanTheScreenChangesOnlyWithTheCameraPictures()
    {
        using var app = new AppHost();
        app.Services.Prefs.SetString("PreferredLanguage", "en");
        app.Start();
        var eye = app.Context.Get<CameraEyeScanner>();
        app.Driver.Wait(2.5);
        app.Driver.Tap("Canvas/**/EyeMenuItem");
        app.Driver.Wait(2.8);
        Assert.True(eye.scanButton.Object.ActiveSelf);

        var scene = eye.Object.Scene;
        var border = eye.eyeBorderImage.Object;
        var poses = new HashSet<float>();
        int changed = 0, pictures = 0;
        for (int f = 0; f < 90; f++)
        {
            // Both versions are taken before the frame, so a change found afterwards belongs to
            // exactly this frame.
            int visual = scene.VisualVersion, picture = eye.cameraTexture.Texture.Version;
            app.Driver.Frame();
            bool newPicture = eye.cameraTexture.Texture.Version != picture;
            if (newPicture) pictures++;
            if (scene.VisualVersion == visual) continue;
            changed++;
            // Anything that moves on a frame without a new picture costs a frame of its own.
            Assert.True(newPicture, $"frame {f} changed the screen without a new camera picture");
            poses.Add(border.LocalRotation.Z);
        }
        // 90 frames are 1.5 s, which makes 45 pictures at 30 a second, give or take one at the
        // edges.
        Assert.InRange(pictures, 44, 46);
        // The border still breathes, a pose with each picture.
        Assert.Equal(pictures, changed);
        // Angles may recur as the border swings, so repeats are allowed: of 45 pictures at least
        // 33 must have an angle of their own.
        Assert.True(poses.Count >= pictures * 3 / 4);
    }

    [Fact]
    public void WithoutACameraTheEyeScreenStillSetsUp()
    {
        var options = new PlatformOptions();
        options.Devices["camera"] = "none";
        using var app = EyeCameraFeedTests.WithKeysAsTexts(new AppHost(options: options)).Start();
        var eye = app.Context.Get<CameraEyeScanner>();
        eye.InitializeEyeScanner();
        app.Driver.Wait(2.5);

        Assert.Null(eye.cameraPreview.Texture);
        Assert.True(eye.scanButton.Object.ActiveSelf);
        // With no pictures to keep step with, the border breathes on its own.
        float pose = eye.eyeBorderImage.Object.LocalRotation.Z;
        app.Driver.Wait(0.1);
        Assert.NotEqual(pose, eye.eyeBorderImage.Object.LocalRotation.Z);
        Assert.True(app.Log.Has(Microsoft.Extensions.Logging.LogLevel.Warning, "No camera to show"));
    }

    [Fact]
    public void SdlWithoutCamerasListsTheVirtualOne()
    {
        SDL.SDL3.SDL_SetHint(SDL.SDL3.SDL_HINT_CAMERA_DRIVER, "dummy");
        try
        {
            var service = new SdlCameraService(Microsoft.Extensions.Logging.Abstractions.NullLoggerFactory.Instance);
            Assert.Equal(new[] { new CameraDevice(VirtualCameraService.DeviceName, true) }, service.Devices);
            var texture = service.CreateTexture(VirtualCameraService.DeviceName);
            texture.Play();
            Assert.Equal(1, texture.Texture.Version);
            texture.Stop();
        }
        finally
        {
            // The service keeps the subsystem for the process, as the app does; a test leaves
            // SDL's camera as it found it, so a later one can choose the driver again.
            SdlGate.QuitSubSystem(SDL.SDL_InitFlags.SDL_INIT_CAMERA);
            SDL.SDL3.SDL_ResetHint(SDL.SDL3.SDL_HINT_CAMERA_DRIVER);
        }
    }
}

[Collection(AllocationCounting.Name)]
public class EyeSteadyStateTests
{
    [Fact]
    public void ScanningFramesAllocateNoMoreThanIdleOnes()
    {
        using var app = EyeCameraFeedTests.WithKeysAsTexts(new AppHost().Offline()).Start();
        var eye = app.Context.Get<CameraEyeScanner>();
        app.Driver.Wait(3);
        // The quietest of up to three seconds: a cost of every frame shows in each, a one-off on
        // this thread (a warm-up that another test's leftovers or the runtime make) in one only.
        long idle = Allocations.InQuietestRun(() => app.Driver.Wait(1.0));
        eye.InitializeEyeScanner();
        app.Driver.Wait(2.6);
        eye.OnScanButtonPress();
        app.Driver.Wait(0.5);

        // Within the lead-in (3 s at least): rings turning, scan line sweeping, camera drawing.
        long scanning = Allocations.InQuietestRun(() => app.Driver.Wait(1.0));
        // Other parts of the scene may have their own cost; the eye scan adds none.
        Assert.Equal(idle, scanning);
    }
}
