namespace Caravana.Desktop.Rendering;

/// <summary>What each quality level (the game's 0 low, 1 medium, 2 high) turns on.</summary>
public readonly record struct RenderQuality(
    int Level,
    int MultiSampleCount,
    int GlowDivisor,
    bool BlobShadows,
    bool LightPools,
    float DrawDistance,
    int MaxParticlesPerEmitter,
    float GlowOccluderReach)
{
    /// <summary>
    /// The settings of a level. On a software rasteriser (llvmpipe on a machine without a graphics
    /// card) multisampling is left off: there it costs about as much as the rest of the frame. There
    /// hiding the night glow behind what stands in front of it means drawing the opaque world a second
    /// time (coarsely), which a software rasteriser pays per triangle: there only the moving things
    /// (cabs, trailers, the avatar) and the still ones within <see cref="SoftwareGlowReach"/> metres
    /// hide it, which is where a lamp or a headlight shining through a roof or a cab shows.
    /// </summary>
    public const float SoftwareGlowReach = 70f;

    /// <summary>Whether anything hides the night glow.</summary>
    public bool GlowOccluders => GlowOccluderReach > 0f;

    public static RenderQuality ForLevel(int level, bool softwareRenderer = false) => Math.Clamp(level, 0, 2) switch
    {
        0 => new RenderQuality(0, 0, 0, true, false, 160f, 24, 0f),
        1 => new RenderQuality(1, 0, 8, true, true, 320f, 64, softwareRenderer ? SoftwareGlowReach : float.PositiveInfinity),
        _ => new RenderQuality(2, softwareRenderer ? 0 : 4, 4, true, true, float.PositiveInfinity, 160, softwareRenderer ? SoftwareGlowReach : float.PositiveInfinity),
    };
}
