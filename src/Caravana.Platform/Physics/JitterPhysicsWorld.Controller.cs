using System.Numerics;
using Caravana.Platform.Core;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Caravana.Platform.Physics;

public sealed partial class JitterPhysicsWorld
{
    private const int SlideIterations = 4;
    private const int DepenetrationIterations = 4;

    private readonly DynamicTree.SweepCastFilterPre _sweepPre;
    private Host? _sweepIgnoreA, _sweepIgnoreB;

    private bool SweepPreFilter(IDynamicTreeProxy proxy)
    {
        if (!_byShape.TryGetValue(proxy, out var r) || r.Removed || r.Trigger || r.Host is null) return false;
        if (ReferenceEquals(r.Host, _sweepIgnoreA) || ReferenceEquals(r.Host, _sweepIgnoreB)) return false;
        return r.C.isActiveAndEnabled;
    }

    /// <summary>
    /// Moves a controller's capsule: out of any overlap first, then up by the step height (when it
    /// stood on the ground and walks), up by the rising part of the motion, along the horizontal
    /// part sliding on what it meets, and down by the step height plus the falling part.
    /// </summary>
    internal CollisionFlags MoveController(CharacterController cc, Vector3 motion)
    {
        EnsureStructure();
        _colliders.TryGetValue(cc, out var rec);
        _sweepIgnoreA = rec?.OwnHost;
        var ownBody = cc.gameObject.GetComponentInParent<PhysicsBody>();
        _sweepIgnoreB = ownBody is not null && _bodyHosts.TryGetValue(ownBody, out var bh) ? bh : null;
        try
        {
            var (radius, half, start) = cc.WorldCapsule();
            if (!(radius > 1e-4f))
            {
                cc.transform.position += motion;
                return CollisionFlags.None;
            }
            float skin = Math.Clamp(cc.skinWidth, 0.001f, radius * 0.5f);
            float cosLimit = MathF.Cos(Math.Clamp(cc.slopeLimit, 0f, 89f) * MathUtil.Deg2Rad);
            var c = start;
            var flags = CollisionFlags.None;

            Depenetrate(ref c, radius, half, skin);

            var horizontal = new Vector3(motion.X, 0f, motion.Z);
            float vertical = motion.Y;
            float stepUp = 0f;
            if (horizontal.LengthSquared() > 1e-12f && cc.isGrounded && cc.stepOffset > 0f)
                stepUp = CastMove(ref c, Vector3.UnitY * cc.stepOffset, radius, half, skin, out _, out _);

            if (vertical > 0f && CastMove(ref c, Vector3.UnitY * vertical, radius, half, skin, out _, out _) < vertical - 1e-5f)
                flags |= CollisionFlags.Above;

            Slide(ref c, horizontal, radius, half, skin, cosLimit, ref flags);

            bool grounded = false;
            float down = stepUp + MathF.Max(0f, -vertical);
            if (down > 0f)
            {
                float moved = CastMove(ref c, -Vector3.UnitY * down, radius, half, skin, out bool hit, out var n);
                if (hit)
                {
                    flags |= CollisionFlags.Below;
                    grounded = n.Y >= cosLimit;
                }
                else if (stepUp > 0f && moved >= down - 1e-5f)
                {
                    // Walked off an edge: nothing under the lifted capsule within the step height.
                }
            }
            if (!grounded && vertical <= 0f && Probe(c, -Vector3.UnitY * (2f * skin + 0.005f), radius, half, out var pn) && pn.Y >= cosLimit)
                grounded = true;

            Depenetrate(ref c, radius, half, skin);

            var delta = c - start;
            if (JitterMath.IsFinite(delta)) cc.transform.position += delta;
            float dt = cc.World.deltaTime;
            cc.velocity = dt > 0f ? delta / dt : Vector3.Zero;
            cc.isGrounded = grounded;
            cc.collisionFlags = flags;
            return flags;
        }
        finally
        {
            _sweepIgnoreA = null;
            _sweepIgnoreB = null;
        }
    }

    /// <summary>Moves along the horizontal motion, sliding along walls and up walkable slopes.</summary>
    private void Slide(ref Vector3 c, Vector3 move, float radius, float half, float skin, float cosLimit, ref CollisionFlags flags)
    {
        var remaining = move;
        var original = move;
        for (int i = 0; i < SlideIterations && remaining.LengthSquared() > 1e-12f; i++)
        {
            float len = remaining.Length();
            if (!Sweep(c, remaining, radius, half, out float lambda, out var n))
            {
                c += remaining;
                return;
            }
            var dir = remaining / len;
            if (Vector3.Dot(n, dir) > -1e-3f)
            {
                // Grazing contact that does not oppose the motion: lift off it a little and retry.
                c += n * (skin * 0.5f);
                continue;
            }
            float advance = MathF.Max(0f, lambda * len - skin);
            c += dir * advance;
            if (n.Y >= cosLimit) flags |= CollisionFlags.Below;
            else if (n.Y <= -0.7f) flags |= CollisionFlags.Above;
            else flags |= CollisionFlags.Sides;

            // Walls and steep slopes block horizontally; walkable slopes are climbed.
            var plane = n;
            if (n.Y < cosLimit)
            {
                plane = new Vector3(n.X, 0f, n.Z);
                if (plane.LengthSquared() < 1e-8f) return;
                plane = Vector3.Normalize(plane);
            }
            var rest = remaining * (1f - advance / len);
            remaining = rest - plane * Vector3.Dot(rest, plane);
            if (Vector3.Dot(remaining, original) <= 0f) return;
        }
    }

    /// <summary>Moves the capsule by up to <paramref name="delta"/>, stopping a skin short of what it hits; returns the distance moved.</summary>
    private float CastMove(ref Vector3 c, Vector3 delta, float radius, float half, float skin, out bool hit, out Vector3 normal)
    {
        normal = Vector3.Zero;
        float len = delta.Length();
        hit = false;
        if (len < 1e-7f) return 0f;
        if (!Sweep(c, delta, radius, half, out float lambda, out normal))
        {
            c += delta;
            return len;
        }
        hit = true;
        float advance = MathF.Max(0f, lambda * len - skin);
        c += delta / len * advance;
        return advance;
    }

    /// <summary>Sweeps the capsule; the normal points from the surface hit back towards the capsule.</summary>
    private bool Sweep(Vector3 c, Vector3 delta, float radius, float half, out float lambda, out Vector3 normal)
    {
        var q = JQuaternion.Identity;
        var pos = c.ToJ();
        var dir = delta.ToJ();
        bool hit = _world.DynamicTree.SweepCastCapsule(radius, half, in q, in pos, in dir, 1f, _sweepPre, null,
            out _, out _, out _, out var n, out lambda);
        normal = -n.ToN();
        if (!hit) return false;
        if (normal.LengthSquared() < 1e-10f) normal = -Vector3.Normalize(delta);
        else normal = Vector3.Normalize(normal);
        return true;
    }

    private bool Probe(Vector3 c, Vector3 delta, float radius, float half, out Vector3 normal) =>
        Sweep(c, delta, radius, half, out _, out normal);

    /// <summary>Deepest overlap from above that is still resolved by pressing the capsule down (a ceiling grazed by the head).</summary>
    private const float DownPushLimit = 0.05f;

    /// <summary>How far the capsule is stretched up and down to find the way out sideways; also the longest such way out.</summary>
    private const float SidewaysReach = 10f;

    /// <summary>
    /// The way out sideways for a capsule deep under a solid, such as a parked vehicle or trailer put
    /// down on top of it: the shortest way out is then down, into the ground, whose own push sends it
    /// straight back (the capsule stays inside) or, where the ground is thin, through it. Stretched far
    /// up and down, the capsule can only leave that solid sideways, and that way is taken. Falls back to
    /// <paramref name="down"/> when there is no way out within reach (a slab over a wide area).
    /// </summary>
    private static Vector3 SidewaysOut(in RigidBodyShape shape, in JQuaternion orientation, in JVector position, Vector3 c, float radius, float half, Vector3 down)
    {
        var tall = SupportPrimitives.CreateCapsule(radius, half + SidewaysReach);
        var q = JQuaternion.Identity;
        var cp = c.ToJ();
        if (!NarrowPhase.MprEpa(in tall, in shape, in q, in orientation, in cp, in position, out _, out _, out var n, out float pen)) return down;
        var side = -n.ToN() * (pen + 1e-4f);
        side.Y = 0f;
        float len = side.Length();
        return JitterMath.IsFinite(side) && len > 1e-4f && len < SidewaysReach ? side : down;
    }

    /// <summary>Pushes the capsule out of the solid shapes it overlaps or touches closer than the skin.</summary>
    private void Depenetrate(ref Vector3 c, float radius, float half, float skin)
    {
        var capsule = SupportPrimitives.CreateCapsule(radius + skin, half);
        var q = JQuaternion.Identity;
        for (int it = 0; it < DepenetrationIterations; it++)
        {
            var ext = new Vector3(radius, radius + half, radius) + new Vector3(skin + 0.01f);
            var box = new JBoundingBox((c - ext).ToJ(), (c + ext).ToJ());
            _candidates.Clear();
            _world.DynamicTree.Query(_candidates, in box);
            bool moved = false;
            foreach (var proxy in _candidates)
            {
                if (!SweepPreFilter(proxy)) continue;
                var r = _byShape[proxy];
                var shape = r.Shape!;
                var bo = r.Host!.Body.Orientation;
                var bp = r.Host.Body.Position;
                var cp = c.ToJ();
                if (!NarrowPhase.MprEpa(in capsule, in shape, in q, in bo, in cp, in bp, out _, out _, out var n, out float pen)) continue;
                if (!(pen > 1e-4f) || !float.IsFinite(pen)) continue;
                var push = -n.ToN() * (pen + 1e-4f);
                if (push.Y < -DownPushLimit) push = SidewaysOut(in shape, in bo, in bp, c, radius + skin, half, push);
                if (!JitterMath.IsFinite(push)) continue;
                c += push;
                moved = true;
            }
            if (!moved) break;
        }
    }
}
