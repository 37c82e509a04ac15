namespace Caravana.Platform.Core;

/// <summary>Frame stepping for tests, benchmarks and headless runs.</summary>
public static class WorldStepping
{
    /// <summary>Runs frames of <paramref name="dt"/> until <paramref name="seconds"/> of real time have passed.</summary>
    public static void Advance(this World world, float seconds, float dt = 1f / 60f)
    {
        int frames = Math.Max(1, (int)MathF.Round(seconds / dt));
        for (int i = 0; i < frames; i++) world.Step(dt);
    }

    public static void StepFrames(this World world, int frames, float dt = 1f / 60f)
    {
        for (int i = 0; i < frames; i++) world.Step(dt);
    }

    /// <summary>Runs frames until the condition holds; false when it did not within the limit.</summary>
    public static bool RunUntil(this World world, Func<bool> condition, float maxSeconds = 30f, float dt = 1f / 60f)
    {
        int frames = (int)(maxSeconds / dt);
        for (int i = 0; i < frames; i++)
        {
            if (condition()) return true;
            world.Step(dt);
        }
        return condition();
    }
}
