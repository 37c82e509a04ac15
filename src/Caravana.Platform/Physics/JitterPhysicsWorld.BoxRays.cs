using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Caravana.Platform.Physics;

public sealed partial class JitterPhysicsWorld
{
    // Rays against boxes are answered exactly here instead of by the general convex ray cast:
    // every wheel casts against the ground box twice a step, and that cast was most of the wheels' cost.
    // The tree still finds the candidates; a box is tested in the pre-filter and the nearest box hit
    // is kept beside the tree's nearest hit on any other shape.
    private Vector3 _rayOrigin, _rayDir;
    private float _rayMax;
    private float _boxBest;
    private ColliderRecord? _boxBestRecord;
    private Vector3 _boxBestNormal;

    private void BeginBoxRays(Vector3 origin, Vector3 dir, float maxDistance)
    {
        _rayOrigin = origin;
        _rayDir = dir;
        _rayMax = maxDistance;
        _boxBest = float.PositiveInfinity;
        _boxBestRecord = null;
        _boxBestNormal = Vector3.Zero;
    }

    /// <summary>True when the shape is an unskewed box this class casts against itself (the hit, if any, is recorded).</summary>
    private bool CastAgainstBox(ColliderRecord r)
    {
        if (ReferenceBookkeeping) return false;
        if (r.Shape is not TransformedShape { OriginalShape: BoxShape box } ts) return false;
        var m = ts.Transformation;
        if (!IsIdentity(in m)) return false;
        var body = r.Host!.Body;
        var q = body.Orientation.ToN();
        var inv = Quaternion.Conjugate(q);
        var o = Vector3.Transform(_rayOrigin - body.Position.ToN(), inv) - ts.Translation.ToN();
        var d = Vector3.Transform(_rayDir, inv);
        var half = box.Size.ToN() * 0.5f;
        if (RayBox(o, d, half, out float lambda, out var localNormal) && lambda <= _rayMax && lambda < _boxBest)
        {
            _boxBest = lambda;
            _boxBestRecord = r;
            _boxBestNormal = localNormal == Vector3.Zero ? Vector3.Zero : Vector3.Transform(localNormal, q);
        }
        return true;
    }

    private static bool IsIdentity(in JMatrix m) =>
        m.M11 == 1f && m.M22 == 1f && m.M33 == 1f &&
        m.M12 == 0f && m.M13 == 0f && m.M21 == 0f && m.M23 == 0f && m.M31 == 0f && m.M32 == 0f;

    /// <summary>
    /// Slab test of a ray against a box centred at the origin. A ray starting inside hits at 0 with
    /// no normal, as the general ray cast reports it.
    /// </summary>
    public static bool RayBox(Vector3 o, Vector3 d, Vector3 half, out float lambda, out Vector3 normal)
    {
        lambda = 0f;
        normal = Vector3.Zero;
        float tmin = float.NegativeInfinity, tmax = float.PositiveInfinity;
        int axis = -1;
        float sign = 0f;
        for (int k = 0; k < 3; k++)
        {
            float ok = k == 0 ? o.X : k == 1 ? o.Y : o.Z;
            float dk = k == 0 ? d.X : k == 1 ? d.Y : d.Z;
            float hk = k == 0 ? half.X : k == 1 ? half.Y : half.Z;
            if (MathF.Abs(dk) < 1e-12f)
            {
                if (ok < -hk || ok > hk) return false;
                continue;
            }
            float t1 = (-hk - ok) / dk, t2 = (hk - ok) / dk;
            float near = MathF.Min(t1, t2), far = MathF.Max(t1, t2);
            if (near > tmin) { tmin = near; axis = k; sign = dk > 0f ? -1f : 1f; }
            if (far < tmax) tmax = far;
            if (tmin > tmax) return false;
        }
        if (tmax < 0f) return false;
        if (tmin <= 0f || axis < 0) return true;
        lambda = tmin;
        normal = axis == 0 ? new Vector3(sign, 0, 0) : axis == 1 ? new Vector3(0, sign, 0) : new Vector3(0, 0, sign);
        return true;
    }
}
