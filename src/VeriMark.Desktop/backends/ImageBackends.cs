using Microsoft.Extensions.Logging;
using VeriMark.Platform.Desktop;

namespace VeriMark.Platform.Backends;

/// <summary>Chooses the image codec for a run.</summary>
public static class ImageBackends
{
    public static IImageCodec Create(PlatformOptions options, IAssets assets, ILoggerFactory log) => new SkiaImageCodec();
}
