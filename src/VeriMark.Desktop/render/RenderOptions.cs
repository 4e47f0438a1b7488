namespace VeriMark.Platform.Rendering;

/// <summary>
/// How the renderer draws its frames. A value: the host sets a changed copy (<c>with</c>) and
/// nothing allocates, so it may change between any two frames.
/// </summary>
public readonly record struct RenderOptions
{
    public RenderOptions() { }

    /// <summary>Redraw only the region whose drawing changed, into the target that holds the last picture.</summary>
    public bool Regions { get; init; }

    /// <summary>
    /// Draw straight into the window (its whole picture, each time) instead of into the target
    /// the window then copies: where the canvas covers the window pixel for pixel, one pass over
    /// the window less.
    /// </summary>
    public bool ToWindow { get; init; }

    /// <summary>Keep an underlay where frames keep changing above the same first commands.</summary>
    public bool Underlay { get; init; } = true;

    /// <summary>Whether the window keeps its picture between presents; null: the renderer asks the driver once.</summary>
    public bool? KeepsWindow { get; init; }

    /// <summary>Send every quad through SDL_RenderGeometry (tests compare both paths).</summary>
    public bool GeometryOnly { get; init; }

    /// <summary>
    /// Turn textured quads by hand, within the pixels a frame draws again, instead of sending
    /// SDL two triangles: SDL's software renderer fills a textured triangle several times slower
    /// (and over its whole size). Sampled nearest, as SDL's triangles are.
    /// </summary>
    public bool TurnedByHand { get; init; }

    /// <summary>Walk and prepare everything but send no drawing to SDL (the benchmark's managed cost).</summary>
    public bool DryRun { get; init; }

    /// <summary>Rasterise a new scale's art side by side before the walk.</summary>
    public bool RasterizeAhead { get; init; } = true;

    /// <summary>Draw the texts of a frame with many on worker threads.</summary>
    public bool TextsSideBySide { get; init; } = true;

    /// <summary>
    /// Draw every region frame once more in full into a second target and compare the two
    /// pictures; the first difference is kept in <see cref="SdlRenderer.RedrawMismatch"/>.
    /// </summary>
    public bool VerifyRedraw { get; init; }

    /// <summary>The defaults for an SDL renderer: changed regions everywhere but on SDL's software renderer.</summary>
    public static RenderOptions For(string? rendererName) => new() { Regions = rendererName != "software" };
}
