/*
 * Checks that camera textures borrow their painter from the service while they play and give it
 * back on Stop, so repeated visits do not add painters. PaintersMade is the measure throughout: it
 * rises only when a texture starts playing and no painter is free. The tests cover the service
 * alone, the whole app driven by keys, and a scene whose disposal ends the camera.
 */
using VeriMark.Platform;
using VeriMark.Platform.Desktop;
using VeriMark.Tests.Support;
using Xunit;

namespace VeriMark.Tests.Scan;

/// <summary>Every visit of the eye screen makes a new camera texture; the native painter behind it is reused.</summary>
public class EyeCameraReuseTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TexturesMadeOneAfterTheOtherShareOnePainterAndShowTheSamePictures(bool paintAhead)
    {
        var service = new VirtualCameraService(paintAhead);
        // Comes from a service of its own, so its painter does not count in the total checked
        // below.
        var reference = (VirtualCameraTexture)new VirtualCameraService().CreateTexture(null);
        reference.Play();
        double t = 0;
        // Compares arrays by identity, not content, so its count is the number of distinct buffers
        // handed out.
        var buffers = new HashSet<byte[]>(ReferenceEqualityComparer.Instance);
        for (int visit = 0; visit < 20; visit++)
        {
            var texture = (VirtualCameraTexture)service.CreateTexture(null);
            Assert.False(texture.IsPlaying);
            texture.Play();
            // Time runs on across visits and never restarts. FinishPainting comes before the
            // pixels are read, so that painting ahead is done with its frame by then.
            for (int f = 0; f < 10; f++) { t += 1 / 60.0; service.Advance(t); texture.FinishPainting(); buffers.Add(texture.Texture.Pixels); }
            texture.Stop();
        }
        Assert.Equal(1, service.PaintersMade);
        // The picture buffers are reused too (front and back, when painting ahead).
        Assert.InRange(buffers.Count, 1, 2);

        // Two at once need two; a stopped texture that plays again borrows one.
        var a = service.CreateTexture(null);
        var b = service.CreateTexture(null);
        // Creating a and b takes no painter; playing does. The first gets the one left free by the
        // visits and the second makes number two.
        a.Play();
        b.Play();
        Assert.Equal(2, service.PaintersMade);
        a.Stop();
        b.Stop();
        a.Play();
        Assert.Equal(2, service.PaintersMade);
        Assert.Equal(reference.Texture.Pixels.Length, a.Texture.Pixels.Length);
    }

    [Fact]
    public void VisitingTheEyeScreenAgainAndAgainMakesOnePainter()
    {
        using var app = AppHost.Returning();
        var camera = Assert.IsType<VirtualCameraService>(app.Services.Camera);
        for (int visit = 0; visit < 8; visit++)
        {
            app.Driver.Key(Key.D3);
            app.Driver.Wait(2.5);
            app.Driver.Key(Key.D1);
            app.Driver.Wait(1.5);
        }
        // Eight visits through the real screen and still one painter, so each leave must have
        // returned it before the next entry.
        Assert.Equal(1, camera.PaintersMade);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void EndingTheSceneStopsTheCameraAndFreesItsPainter(bool paintAhead)
    {
        var service = new VirtualCameraService(paintAhead);
        var scene = new Scene(VeriMark.Platform.Backends.PlatformFactory.Furnish(new PlatformServices { Camera = service }));
        scene.Services.AttachAll(scene);
        var texture = (VirtualCameraTexture)service.CreateTexture(null);
        texture.Play();
        for (int f = 0; f < 10; f++) { scene.Frame(1 / 60.0); texture.FinishPainting(); _ = texture.Texture.Pixels; }
        Assert.True(texture.FramesDrawn > 1);

        // Disposing the scene has to reach the attached camera service, since nothing here calls
        // Stop on the texture.
        scene.Dispose();
        Assert.False(texture.IsPlaying);

        // The painter went with the scene; a texture played afterwards gets a new one and still draws.
        int drawn = texture.FramesDrawn;
        texture.Play();
        Assert.Equal(2, service.PaintersMade);
        // Ten scene frames brought the clock to about 0.17 s; starting again above 1 s keeps time
        // moving forward for the new painter.
        for (int f = 1; f <= 10; f++) { service.Advance(1 + f / 60.0); texture.FinishPainting(); _ = texture.Texture.Pixels; }
        Assert.True(texture.FramesDrawn > drawn);
        texture.Stop();
        service.Dispose();
    }
}
