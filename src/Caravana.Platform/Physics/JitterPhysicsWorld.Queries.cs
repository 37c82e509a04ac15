/*
 * Sweeps a sphere through the dynamic tree and turns the first solid contact into a RaycastHit.
 * SphereCast refreshes the bodies and shapes with EnsureStructure, then the tree asks
 * CastPreFilter about its candidates. The caller's skip reaches that filter through the _castSkip
 * field, which is set just before the sweep and cleared when it ends, even on an exception.
 */
using System.Numerics;
using Caravana.Platform.Core;
using Jitter2.Collision;

namespace Caravana.Platform.Physics;

public sealed partial class JitterPhysicsWorld
{
    private DynamicTree.SweepCastFilterPre? _castPre;
    private Func<Collider, bool>? _castSkip;

    private bool CastPreFilter(IDynamicTreeProxy proxy)
    {
        if (!_byShape.TryGetValue(proxy, out var r) || r.Removed || r.Trigger || r.Host is null) return false;
        if (!r.C.isActiveAndEnabled) return false;
        return _castSkip is null || !_castSkip(r.C);
    }

    /// <summary>
    /// Sweeps a sphere from <paramref name="origin"/> along <paramref name="direction"/> and reports the
    /// first solid collider it would touch within <paramref name="maxDistance"/> (distance 0 when it
    /// starts inside one). Triggers and the colliders <paramref name="skip"/> accepts are passed through.
    /// </summary>
    public bool SphereCast(Vector3 origin, float radius, Vector3 direction, float maxDistance, out RaycastHit hit, Func<Collider, bool>? skip = null)
    {
        hit = default;
        // The negated comparisons also reject NaN, for which every ordered comparison is false.
        if (_disposed || !JitterMath.IsFinite(origin) || !JitterMath.IsFinite(direction) || direction.LengthSquared() < 1e-12f
            || !(maxDistance > 0f) || !float.IsFinite(maxDistance) || !(radius > 0f)) return false;
        EnsureStructure();
        var dir = Vector3.Normalize(direction);
        _castPre ??= CastPreFilter;
        _castSkip = skip;
        try
        {
            var pos = origin.ToJ();
            // The sweep vector carries the full length, so lambda comes back as a fraction of it:
            // with maxDistance 8, a lambda of 0.25 gives a distance of 2.
            var sweep = (dir * maxDistance).ToJ();
            if (!_world.DynamicTree.SweepCastSphere(radius, in pos, in sweep, 1f, _castPre, null, out var proxy, out _, out var onShape, out var n, out float lambda)
                || proxy is null || !_byShape.TryGetValue(proxy, out var r) || !float.IsFinite(lambda))
                return false;
            var normal = -n.ToN();
            // A near-zero normal cannot be normalized, so the hit then faces back along the sweep.
            normal = normal.LengthSquared() < 1e-10f ? -dir : Vector3.Normalize(normal);
            hit = new RaycastHit
            {
                point = onShape.ToN(),
                normal = normal,
                distance = Math.Clamp(lambda, 0f, 1f) * maxDistance,
                collider = r.C,
                rigidbody = r.Host?.Component,
            };
            return true;
        }
        finally { _castSkip = null; }
    }
}
