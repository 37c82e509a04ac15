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
    public static RenderQuality ForLevel(int level) => Math.Clamp(level, 0, 2) switch
    {
        0 => new RenderQuality(0, 0, 0, true, false, 160f, 24),
        1 => new RenderQuality(1, 0, 8, true, true, 320f, 64),
        _ => new RenderQuality(2, 4, 4, true, true, float.PositiveInfinity, 160),
    };
}
