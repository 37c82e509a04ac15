using System.Numerics;
using Caravana.Platform.Core;
using Caravana.Platform.Physics;

namespace Caravana.Platform.Cameras;

/// <summary>
/// Keeps a camera out of colliders and off its target: the step that takes the place the rig wants
/// and returns the place it may stand. The camera stays on the line from the look point to its wanted
/// place, just short of the first collider a sphere swept along it touches; where that would bring it
/// closer to the target than <see cref="TargetClearance"/> (a trailer's wall a metre behind the
/// avatar), the line swings up over the target, as far as it must, so the camera looks down from
/// above instead of ending in the target's body. Coming in and swinging up are immediate (a wall
/// must never show its inside); backing out and swinging down ease.
/// </summary>
public sealed class CameraCollision
{
    /// <summary>Radius of the cast: the room the near plane needs so nothing fills the view.</summary>
    public float Radius = 0.45f;
    /// <summary>Closest the camera comes to its look point when pulled in.</summary>
    public float MinDistance = 0.6f;
    /// <summary>How fast (m/s) the camera backs out again once the view is clear.</summary>
    public float PullOutSpeed = 6f;
    /// <summary>Least distance from the target's point (the avatar's head); 0 leaves the line where it is.</summary>
    public float TargetClearance;
    /// <summary>Highest the line swings up over the target, in degrees above its own slope.</summary>
    public float MaxRise = 85f;
    /// <summary>How fast (degrees per second) the line comes back down once the way is clear.</summary>
    public float RiseEaseSpeed = 90f;

    /// <summary>True while an obstacle holds the camera closer than its ring.</summary>
    public bool PulledIn { get; private set; }
    /// <summary>Degrees the line is swung up over the target now.</summary>
    public float Rise => _rise;

    private const float ThinRadius = 0.05f;
    private const float RiseStep = 12f;
    private float _reach = float.PositiveInfinity;
    private float _rise;

    /// <summary>Forgets the eased state: the next place is taken as it is (after a jump or a retarget).</summary>
    public void Reset()
    {
        _reach = float.PositiveInfinity;
        _rise = 0f;
    }

    /// <summary>
    /// Where the camera may stand, given its look point, the target's point it must keep clear of,
    /// the place it wants and the frame time (infinite: no easing). <paramref name="skip"/> names
    /// the colliders looked through (the target's own).
    /// </summary>
    public Vector3 Resolve(JitterPhysicsWorld? physics, Vector3 look, Vector3 target, Vector3 wanted, float dt, Func<Collider, bool>? skip)
    {
        if (physics is null) { PulledIn = false; return wanted; }
        // A look point on the ground (a truck's origin between its wheels) starts every cast in touch, and a
        // cast in touch sees nothing: the line starts from just above what it touches instead.
        look = ClearOf(physics, look, skip);
        var toWanted = wanted - look;
        float full = toWanted.Length();
        if (!(full > 1e-4f)) { PulledIn = false; return wanted; }
        var dir = toWanted / full;
        bool instant = float.IsPositiveInfinity(dt) || !(dt > 0f);

        // The least swing up that keeps the camera clear of the target; if none does, the one that keeps it farthest.
        float need = 0f, straight = -1f;
        if (TargetClearance > 0f)
        {
            float best = -1f, bestRise = 0f;
            need = -1f;
            for (float rise = 0f; rise <= MaxRise + 0.01f; rise += RiseStep)
            {
                var d = Raised(dir, rise);
                float reach = Reach(physics, look, d, full, skip);
                if (rise == 0f) straight = reach;
                float clear = Vector3.Distance(look + d * reach, target);
                if (clear >= TargetClearance) { need = rise; break; }
                if (clear > best) { best = clear; bestRise = rise; }
            }
            if (need < 0f) need = bestRise;
        }
        if (instant || need >= _rise) _rise = need;
        else _rise = MathF.Max(need, _rise - RiseEaseSpeed * dt);

        var dirNow = Raised(dir, _rise);
        float allowed = _rise == 0f && straight >= 0f ? straight : Reach(physics, look, dirNow, full, skip);
        if (instant || allowed < _reach) _reach = allowed;
        else _reach = MathF.Min(allowed, _reach + PullOutSpeed * dt);
        PulledIn = _reach < full - 0.01f || _rise > 0.5f;
        return look + dirNow * MathF.Min(_reach, full);
    }

    private readonly List<Collider> _touching = new();

    /// <summary><paramref name="p"/>, or the first point up to 2 m above it where the cast's sphere touches nothing solid.</summary>
    private Vector3 ClearOf(JitterPhysicsWorld physics, Vector3 p, Func<Collider, bool>? skip)
    {
        for (int i = 0; i <= 8; i++)
        {
            var q = p + Vector3.UnitY * (0.25f * i);
            physics.OverlapSphere(q, Radius + 0.02f, _touching);
            bool touches = false;
            foreach (var c in _touching) if (skip is null || !skip(c)) { touches = true; break; }
            if (!touches) return q;
        }
        return p;
    }

    /// <summary>How far along <paramref name="dir"/> from the look point the camera may go, up to <paramref name="full"/>.</summary>
    private float Reach(JitterPhysicsWorld physics, Vector3 look, Vector3 dir, float full, Func<Collider, bool>? skip)
    {
        if (!physics.SphereCast(look, Radius, dir, full, out var hit, skip)) return full;
        // Starting in touch (the look point near the ground or a wall): a thin cast still finds what is in the way.
        if (hit.distance <= 0f && !physics.SphereCast(look, ThinRadius, dir, full, out hit, skip)) return full;
        return hit.distance > 0f ? MathF.Max(MathF.Min(MinDistance, full), hit.distance) : full;
    }

    /// <summary><paramref name="dir"/> tilted up by <paramref name="degrees"/> about the horizontal, never past straight up.</summary>
    public static Vector3 Raised(Vector3 dir, float degrees)
    {
        if (degrees <= 0f) return dir;
        var flat = new Vector3(dir.X, 0f, dir.Z);
        float len = flat.Length();
        if (len < 1e-5f) return dir;
        flat /= len;
        float slope = MathF.Atan2(dir.Y, len);
        float up = MathF.Min(slope + degrees * MathF.PI / 180f, 89f * MathF.PI / 180f);
        return flat * MathF.Cos(up) + Vector3.UnitY * MathF.Sin(up);
    }
}
