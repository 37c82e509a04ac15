using System.Globalization;
using System.Numerics;
using System.Text.RegularExpressions;

namespace Caravana.Desktop.Tests;

/// <summary>
/// A simple driver for backing a truck onto a trailer's drawbar, steering by what it reads: the truck's
/// hitch point, heading and speed, the drawbar eye and its heading, and the hitch guide. It drives
/// forwards onto the drawbar's line, nose away from the trailer, backs down the line, and pulls forwards
/// along it to try again when it would miss.
/// </summary>
public sealed partial class HitchPilot
{
    /// <summary>How far the truck's hitch point stands behind the point its heading turns about (its root).</summary>
    public const float HitchBehindRoot = 3.1f;

    public readonly record struct Reading(double Time, Vector2 Hitch, float Heading, float Speed, bool Towing,
        Vector2 Eye, float EyeHeading, bool GuideReady);

    public readonly record struct Keys(bool Forward, bool Back, bool Left, bool Right, bool Brake)
    {
        /// <summary>The xdotool key names held.</summary>
        public IEnumerable<string> Names()
        {
            if (Forward) yield return "w";
            if (Back) yield return "s";
            if (Left) yield return "a";
            if (Right) yield return "d";
            if (Brake) yield return "space";
        }
    }

    /// <summary>How far out along the drawbar's line the hitch is brought before backing.</summary>
    public const float LineUpAt = 16f;

    public string Phase { get; private set; } = "out";

    /// <summary>Reads the scenario's driving line, or null when the text is not one.</summary>
    public static Reading? Parse(string line)
    {
        var m = Line().Match(line);
        if (!m.Success) return null;
        float F(string g) => float.Parse(m.Groups[g].Value, CultureInfo.InvariantCulture);
        return new Reading(F("t"), new Vector2(F("hx"), F("hz")), F("h"), F("v"), m.Groups["tow"].Value != "-",
            new Vector2(F("ex"), F("ez")), F("eh"), m.Groups["ready"].Value == "1");
    }

    [GeneratedRegex(@"Manobra t=(?<t>[-0-9.]+) engate=\((?<hx>[-0-9.]+),(?<hz>[-0-9.]+)\) rumo=(?<h>[-0-9.]+) vel=(?<v>[-0-9.]+) reboque=(?<tow>\S+) olho=\((?<ex>[-0-9.]+),(?<ez>[-0-9.]+)\) rumo_olho=(?<eh>[-0-9.]+) chegou=\d guia=(?:-|[-0-9.]+ pronto=(?<ready>[01]))")]
    private static partial Regex Line();

    public Keys Decide(Reading r)
    {
        if (r.Towing) return default;
        var along = Direction(r.EyeHeading); // from the trailer out along its drawbar
        var right = new Vector2(along.Y, -along.X);
        var offset = r.Hitch - r.Eye;
        float ahead = Vector2.Dot(offset, along), aside = Vector2.Dot(offset, right);
        float skew = Wrap(r.Heading - r.EyeHeading);
        var root = r.Hitch + Direction(r.Heading) * HitchBehindRoot;

        switch (Phase)
        {
            case "out":
            {
                // Out of the bay and across onto the drawbar's line, some way out along it, nose pointing away
                // from the trailer: from there backing straight meets the drawbar.
                float rootAhead = Vector2.Dot(root - r.Eye, along), rootAside = Vector2.Dot(root - r.Eye, right);
                float spot = LineUpAt + HitchBehindRoot;
                bool lined = MathF.Abs(rootAside) < 0.5f && MathF.Abs(skew) < 8f;
                if ((rootAhead > spot && lined) || rootAhead > spot + 5f) return Stop("stop-to-back", r);
                // A carrot on the line ahead of the truck, so it turns onto the line on the way to the spot.
                var carrot = r.Eye + along * MathF.Max(rootAhead + 5f, spot);
                return Drive(r, 2.5f, Wrap(Yaw(carrot - root) - r.Heading));
            }
            case "stop-to-back":
                if (MathF.Abs(r.Speed) > 0.15f) return Stop(Phase, r);
                Phase = "back";
                goto case "back";
            case "back":
            {
                if (ahead < 2.5f && (MathF.Abs(aside) > 0.7f || MathF.Abs(skew) > 25f)) return Stop("stop-to-pull", r);
                // Aim the tail at a point on the line a little nearer the drawbar than the hitch is.
                var aim = r.Eye + along * MathF.Max(ahead - MathF.Max(2.5f, ahead * 0.7f), -1f);
                float error = Wrap(Yaw(aim - r.Hitch) - (r.Heading + 180f));
                // Backing, the tail swings against the wheel; once the guide says lined up, only big errors are steered.
                return Drive(r, ahead > 5f ? -1.6f : -1.0f, -error, r.GuideReady ? 8f : 3f);
            }
            case "stop-to-pull":
                if (MathF.Abs(r.Speed) > 0.15f) return Stop(Phase, r);
                Phase = "pull";
                goto case "pull";
            case "pull":
            {
                if ((ahead > 7f && MathF.Abs(aside) < 0.4f && MathF.Abs(skew) < 6f) || ahead > 11f) return Stop("stop-to-back", r);
                var aim = r.Eye + along * (ahead + 6f);
                return Drive(r, 1.8f, Wrap(Yaw(aim - r.Hitch) - r.Heading));
            }
        }
        return default;
    }

    private Keys Stop(string next, Reading r)
    {
        Phase = next;
        return new Keys(false, false, false, false, MathF.Abs(r.Speed) > 0.15f);
    }

    /// <summary>Holds the pedal towards the wanted speed (m/s, negative backing) and steers by the error (°, positive to the right).</summary>
    private static Keys Drive(Reading r, float wanted, float steerRight, float deadBand = 3f)
    {
        bool back = wanted < 0;
        float v = back ? -r.Speed : r.Speed, target = MathF.Abs(wanted);
        bool brake = v > target + 0.8f || v < -0.3f;
        bool pedal = !brake && v < target - 0.2f;
        return new Keys(!back && pedal, back && pedal, steerRight < -deadBand, steerRight > deadBand, brake);
    }

    private static Vector2 Direction(float yaw) => new(MathF.Sin(yaw * MathF.PI / 180f), MathF.Cos(yaw * MathF.PI / 180f));
    private static float Yaw(Vector2 v) => MathF.Atan2(v.X, v.Y) * 180f / MathF.PI;

    private static float Wrap(float a)
    {
        a %= 360f;
        if (a > 180f) a -= 360f;
        if (a <= -180f) a += 360f;
        return a;
    }
}
