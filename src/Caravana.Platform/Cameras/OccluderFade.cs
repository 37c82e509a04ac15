using System.Numerics;
using Caravana.Platform.Core;
using Caravana.Platform.Rendering;

namespace Caravana.Platform.Cameras;

/// <summary>
/// Fades what still stands between the camera and its target once the rig has pulled in: things
/// with no collider (canopies, signs, a ride's decorations) and anything closer than the rig may
/// come. A renderer whose triangles cut the line from the camera to the look point, or the lines to
/// the target and around it (<see cref="TargetRadius"/>), is drawn see-through within
/// <see cref="FadeTime"/> and comes back as quickly once the lines are clear. Only the few renderers that cut the line are touched, so the renderer's merged
/// static geometry changes only around them; a steady frame allocates nothing.
/// </summary>
public sealed class OccluderFade
{
    /// <summary>Opacity of a renderer in the way.</summary>
    public float FadedOpacity = 0.2f;
    /// <summary>Seconds from opaque to faded, and back.</summary>
    public float FadeTime = 0.2f;
    /// <summary>
    /// Renderers larger than this (bounding radius, metres) never fade: the ground or a plot's floor
    /// would blank the whole picture, and the rig's pull-in already keeps them out of the way.
    /// </summary>
    public float MaxRadius = 30f;
    /// <summary>At most this many renderers fade at once (the set stays small; a ride packed on its trailer is a few dozen pieces).</summary>
    public const int MaxFaded = 48;

    private readonly List<MeshRenderer> _fading = new(MaxFaded);
    private readonly List<bool> _cut = new(MaxFaded);

    /// <summary>The renderers being faded or coming back, in no order (tests and diagnostics).</summary>
    public IReadOnlyList<MeshRenderer> Fading => _fading;

    /// <summary>
    /// How far around the target point the view is kept clear (metres): besides the lines to the look
    /// point and the target, lines to four points this far above, below and to either side of the
    /// target, so what covers the target's body fades and not only what crosses one ray to its centre.
    /// </summary>
    public float TargetRadius = 0.7f;

    /// <summary>
    /// Renderers looked at per frame for being near the view; a scene with more is looked over in
    /// turns (the twelve thousand pieces of 2000 visitors in about a third of a second at 60 frames a
    /// second), so a frame never walks them all.
    /// </summary>
    public const int ScanBudget = 600;
    /// <summary>How much wider than the lines (metres) the region kept between turns is.</summary>
    public const float ScanMargin = 4f;
    private const int MaxNear = 256;

    private readonly Vector3[] _ends = new Vector3[6];
    private readonly List<MeshRenderer> _near = new(MaxNear);
    private int _cursor = -1;

    private bool Eligible(MeshRenderer mr, out Mesh mesh, out Matrix4x4 w, out Vector3 center, out float radius)
    {
        mesh = null!;
        w = default;
        center = default;
        radius = 0f;
        if (mr.IsDestroyed || !mr.isActiveAndEnabled || mr.mesh is not { } m || m.Indices.Length < 3) return false;
        mesh = m;
        w = mr.transform.LocalToWorld;
        radius = m.BoundsRadius * MaxAxisScale(in w);
        if (radius > MaxRadius) return false;
        center = Vector3.Transform(m.BoundsCenter, w);
        return true;
    }

    /// <summary>
    /// One frame: finds the renderers cutting the lines from <paramref name="eye"/> to
    /// <paramref name="look"/> and around <paramref name="target"/>, skipping those
    /// <paramref name="isOwn"/> accepts, and moves every fade towards its goal by <paramref name="dt"/>.
    /// </summary>
    public void Update(World world, Vector3 eye, Vector3 look, Vector3 target, Func<Transform, bool> isOwn, float dt)
    {
        var view = target - eye;
        float viewLength = view.Length();
        var viewDir = viewLength > 1e-6f ? view / viewLength : Vector3.UnitZ;
        var right = Vector3.Cross(Vector3.UnitY, view);
        right = right.LengthSquared() > 1e-8f ? Vector3.Normalize(right) : Vector3.UnitX;
        var up = Vector3.Normalize(Vector3.Cross(view, right));
        if (!float.IsFinite(up.X)) up = Vector3.UnitY;
        _ends[0] = look;
        _ends[1] = target;
        _ends[2] = target + right * TargetRadius;
        _ends[3] = target - right * TargetRadius;
        _ends[4] = target + up * TargetRadius;
        _ends[5] = target - up * TargetRadius;

        for (int i = 0; i < _cut.Count; i++) _cut[i] = false;

        // Broad phase, spread over frames in a crowded scene: a share of the renderers is looked at
        // each frame against the region around the lines, widened so that what the camera or the
        // target moves towards meanwhile is already known; those near are kept and tested every frame.
        var mid = (eye + target) * 0.5f;
        float reach = Vector3.Distance(eye, target) * 0.5f + Vector3.Distance(look, target) + TargetRadius + ScanMargin;
        var all = world.ComponentsOf<MeshRenderer>();
        int count = all.Count;
        for (int k = 0; k < Math.Min(ScanBudget, count); k++)
        {
            if (++_cursor >= count) _cursor = 0;
            var mr = all[_cursor];
            if (mr is null || !Eligible(mr, out _, out _, out var center, out float radius)) continue;
            if (Vector3.DistanceSquared(center, mid) > (reach + radius) * (reach + radius) || _near.Count == MaxNear) continue;
            if (!_near.Contains(mr)) _near.Add(mr);
        }

        for (int n = _near.Count - 1; n >= 0; n--)
        {
            var mr = _near[n];
            if (!Eligible(mr, out var mesh, out var w, out var center, out float radius)
                || Vector3.DistanceSquared(center, mid) > (reach + radius) * (reach + radius))
            {
                _near[n] = _near[^1];
                _near.RemoveAt(_near.Count - 1);
                continue;
            }
            if (!SegmentNearSphere(eye, look, center, radius) && !SegmentNearSphere(eye, target, center, radius + TargetRadius)) continue;
            if (isOwn(mr.transform) || !Matrix4x4.Invert(w, out var inv)) continue;
            var from = Vector3.Transform(eye, inv);
            // The lines beside the target also graze what stands next to it (the truck the avatar walks
            // past): they count only for things that stand mostly between the camera and the target.
            bool infront = Vector3.Dot(center - eye, viewDir) < viewLength;
            bool cuts = false;
            for (int e = 0; e < (infront ? _ends.Length : 2) && !cuts; e++) cuts = Cuts(mesh, from, Vector3.Transform(_ends[e], inv));
            if (!cuts) continue;
            int k = _fading.IndexOf(mr);
            if (k < 0)
            {
                if (_fading.Count == MaxFaded) continue;
                _fading.Add(mr);
                _cut.Add(true);
            }
            else _cut[k] = true;
        }

        float step = FadeTime > 0f ? (1f - FadedOpacity) / FadeTime * MathF.Max(0f, dt) : 1f;
        for (int i = _fading.Count - 1; i >= 0; i--)
        {
            var mr = _fading[i];
            if (mr.IsDestroyed) { RemoveAt(i); continue; }
            float goal = _cut[i] ? FadedOpacity : 1f;
            mr.fade = mr.fade < goal ? MathF.Min(goal, mr.fade + step) : MathF.Max(goal, mr.fade - step);
            if (!_cut[i] && mr.fade >= 1f) { mr.fade = 1f; RemoveAt(i); }
        }
    }

    /// <summary>Every faded renderer opaque again at once (the rig is switched off or gone).</summary>
    public void Clear()
    {
        foreach (var mr in _fading) if (!mr.IsDestroyed) mr.fade = 1f;
        _fading.Clear();
        _cut.Clear();
        _near.Clear();
    }

    private void RemoveAt(int i)
    {
        // Order does not matter: swap the last one in.
        int last = _fading.Count - 1;
        _fading[i] = _fading[last];
        _cut[i] = _cut[last];
        _fading.RemoveAt(last);
        _cut.RemoveAt(last);
    }

    private static bool SegmentNearSphere(Vector3 a, Vector3 b, Vector3 c, float r)
    {
        var ab = b - a;
        float len2 = ab.LengthSquared();
        float t = len2 > 1e-12f ? Math.Clamp(Vector3.Dot(c - a, ab) / len2, 0f, 1f) : 0f;
        return Vector3.DistanceSquared(a + ab * t, c) <= r * r;
    }

    /// <summary>Whether the segment from <paramref name="a"/> to <paramref name="b"/> (mesh space) crosses a triangle of the mesh.</summary>
    private static bool Cuts(Mesh mesh, Vector3 a, Vector3 b)
    {
        if (!SegmentHitsBox(a, b, mesh.BoundsMin, mesh.BoundsMax)) return false;
        var p = mesh.Positions;
        var ix = mesh.Indices;
        var d = b - a;
        for (int t = 0; t + 2 < ix.Length; t += 3)
            if (SegmentHitsTriangle(a, d, p[ix[t]], p[ix[t + 1]], p[ix[t + 2]])) return true;
        return false;
    }

    private static bool SegmentHitsBox(Vector3 a, Vector3 b, Vector3 min, Vector3 max)
    {
        float t0 = 0f, t1 = 1f;
        var d = b - a;
        for (int axis = 0; axis < 3; axis++)
        {
            float o = a[axis], v = d[axis], lo = min[axis], hi = max[axis];
            if (MathF.Abs(v) < 1e-9f)
            {
                if (o < lo || o > hi) return false;
                continue;
            }
            float u0 = (lo - o) / v, u1 = (hi - o) / v;
            if (u0 > u1) (u0, u1) = (u1, u0);
            t0 = MathF.Max(t0, u0);
            t1 = MathF.Min(t1, u1);
            if (t0 > t1) return false;
        }
        return true;
    }

    /// <summary>Möller–Trumbore, both faces, within the segment a + s·d for s in 0..1.</summary>
    private static bool SegmentHitsTriangle(Vector3 a, Vector3 d, Vector3 v0, Vector3 v1, Vector3 v2)
    {
        var e1 = v1 - v0;
        var e2 = v2 - v0;
        var pv = Vector3.Cross(d, e2);
        float det = Vector3.Dot(e1, pv);
        if (MathF.Abs(det) < 1e-12f) return false;
        float inv = 1f / det;
        var tv = a - v0;
        float u = Vector3.Dot(tv, pv) * inv;
        if (u < 0f || u > 1f) return false;
        var qv = Vector3.Cross(tv, e1);
        float v = Vector3.Dot(d, qv) * inv;
        if (v < 0f || u + v > 1f) return false;
        float s = Vector3.Dot(e2, qv) * inv;
        return s >= 0f && s <= 1f;
    }

    private static float MaxAxisScale(in Matrix4x4 w)
    {
        float sx = w.M11 * w.M11 + w.M12 * w.M12 + w.M13 * w.M13;
        float sy = w.M21 * w.M21 + w.M22 * w.M22 + w.M23 * w.M23;
        float sz = w.M31 * w.M31 + w.M32 * w.M32 + w.M33 * w.M33;
        return MathF.Sqrt(MathF.Max(sx, MathF.Max(sy, sz)));
    }
}
