namespace Caravana.Desktop.Rendering;

/// <summary>What each quality level (the game's 0 low, 1 medium, 2 high) turns on.</summary>
public readonly record struct RenderQuality(
    int Level,
    int MultiSampleCount,
    int GlowDivisor,
    bool BlobShadows,
    bool LightPools,
    float DrawDistance,
    int MaxParticlesPerEmitter)
{
    /// <summary>
    /// The settings of a level. On a software rasteriser (llvmpipe on a machine without a graphics
    /// card) multisampling is left off: there it costs about as much as the rest of the frame.
    /// </summary>
    public static RenderQuality ForLevel(int level, bool softwareRenderer = false) => Math.Clamp(level, 0, 2) switch
    {
        0 => new RenderQuality(0, 0, 0, true, false, 160f, 24),
        1 => new RenderQuality(1, 0, 8, true, true, 320f, 64),
        _ => new RenderQuality(2, softwareRenderer ? 0 : 4, 4, true, true, float.PositiveInfinity, 160),
    };
}
