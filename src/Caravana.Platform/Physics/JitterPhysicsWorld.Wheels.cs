using System.Numerics;
using Caravana.Platform.Core;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Caravana.Platform.Physics;

public sealed partial class JitterPhysicsWorld
{
    /// <summary>Passes of the tyre friction solver over a body's wheels per sub-step.</summary>
    private const int WheelIterations = 4;

    /// <summary>
    /// Suspension, drive, brake and grip of one body's wheels for one sub-step, as impulses on the
    /// body. The friction impulses are solved together for all wheels (a few Gauss-Seidel passes
    /// with accumulated clamps), so a full brake or a full grip never overshoots.
    /// </summary>
    private void SolveWheels(Host host, float h)
    {
        var rb = host.Body;
        var b = host.Component!;
        bool dynamic = rb.MotionType == MotionType.Dynamic;

        if (dynamic && !rb.IsActive)
        {
            // A resting vehicle sleeps; a driver's input wakes it.
            bool input = false;
            foreach (var r in host.Wheels)
            {
                var w = r.WheelC;
                if (w.motorTorque != 0f && w.brakeTorque < 1e6f) input = true;
                if (w.motorTorque != w.LastMotorTorque) input = true;
                w.LastMotorTorque = w.motorTorque;
            }
            if (input) rb.SetActivationState(true);
            return;
        }

        if (!dynamic)
        {
            // A parked (kinematic) vehicle only needs its wheel poses again when it has moved.
            var at = rb.Position.ToN();
            if (host.WheelPoseValid && at == host.WheelPoseAt && rb.Orientation.ToN() == host.WheelPoseRot) return;
            host.WheelPoseValid = true;
            host.WheelPoseAt = at;
            host.WheelPoseRot = rb.Orientation.ToN();
        }
        else host.WheelPoseValid = false;

        ref var data = ref rb.Data;
        var com = data.Position.ToN();
        var q = data.Orientation.ToN();
        var v = data.Velocity.ToN();
        var omega = data.AngularVelocity.ToN();
        var invMass = data.InverseMassVector.ToN();
        var invI = data.InverseInertiaWorld;
        var bodyT = b.transform;
        var bodyRotInv = Quaternion.Conjugate(bodyT.rotation);

        foreach (var r in host.Wheels)
        {
            var w = r.WheelC;
            w.LastMotorTorque = w.motorTorque;
            // Wheel mount relative to the body (its transform may lag the simulation inside a step).
            var localPos = r.Geom.Translation - host.ComLocal;
            var localRot = bodyRotInv * w.transform.rotation;
            var origin = com + Vector3.Transform(localPos, q);
            var wheelRot = q * localRot;
            var up = Vector3.Transform(Vector3.UnitY, wheelRot);
            var fwd0 = Vector3.Transform(Vector3.UnitZ, wheelRot);
            float steer = float.IsFinite(w.steerAngle) ? w.steerAngle * MathUtil.Deg2Rad : 0f;
            var fwd = Vector3.Transform(fwd0, Quaternion.CreateFromAxisAngle(up, steer));

            float radius = MathF.Max(0.01f, w.radius);
            float travel = MathF.Max(0f, w.suspensionDistance);
            w.AccForward = 0f;
            w.AccSideways = 0f;
            w.DriveImpulse = 0f;
            w.Load = 0f;

            // A walking character is no ground to stand a wheel on: a parked trailer's wheel over the
            // avatar's capsule would spring the trailer up off it and fling it round.
            if (!RaycastInternal(origin, -up, travel + radius, host, false, out var hit, out var groundHost, skipControllers: true))
            {
                w.isGrounded = false;
                w.compression = 0f;
                float inertia = MathF.Max(0.05f, 0.5f * MathF.Max(1f, w.mass) * radius * radius);
                w.AngularSpeed += float.IsFinite(w.motorTorque) ? w.motorTorque / inertia * h : 0f;
                float brakeDw = MathF.Abs(w.brakeTorque) / inertia * h + MathF.Abs(w.AngularSpeed) * 0.5f * h;
                w.AngularSpeed = MathUtil.MoveTowards(w.AngularSpeed, 0f, brakeDw);
                continue;
            }

            w.isGrounded = true;
            float x = Math.Clamp(travel + radius - hit.distance, 0f, travel);
            w.compression = x;
            var n = hit.normal;
            var point = hit.point;
            var arm = point - com;

            // Velocity of the ground under the wheel.
            var groundVel = Vector3.Zero;
            if (groundHost is { Kind: not HostKind.Static } gh)
            {
                var gb = gh.Body;
                groundVel = gb.Velocity.ToN() + Vector3.Cross(gb.AngularVelocity.ToN(), point - gb.Position.ToN());
            }
            w.GroundVelocity = groundVel;

            float load = 0f;
            if (dynamic)
            {
                var vp = v + Vector3.Cross(omega, arm) - groundVel;
                float closing = -Vector3.Dot(vp, up);
                float force = MathF.Max(0f, w.spring * x + w.damper * closing);
                if (!float.IsFinite(force)) force = 0f;
                load = force;
                // The ground pushes along its normal; a tilted strut does not propel the body.
                var push = Vector3.Dot(n, up) > 0.1f ? n : up;
                ApplyImpulse(ref v, ref omega, invMass, invI, arm, push * (force * h));
                if (hit.distance < radius)
                {
                    // Bottomed out: stop the wheel from sinking further into the ground.
                    vp = v + Vector3.Cross(omega, arm) - groundVel;
                    closing = -Vector3.Dot(vp, up);
                    if (closing > 0f)
                    {
                        float k = EffectiveInverseMass(invMass, invI, arm, up);
                        if (k > 1e-9f) ApplyImpulse(ref v, ref omega, invMass, invI, arm, up * (closing / k));
                    }
                }
            }

            var f = fwd - n * Vector3.Dot(fwd, n);
            if (f.LengthSquared() < 1e-8f) f = Vector3.Cross(Vector3.Transform(Vector3.UnitX, wheelRot), n);
            f = Vector3.Normalize(f);
            var s = Vector3.Normalize(Vector3.Cross(n, f));

            w.Load = load;
            w.ContactArm = arm + up * w.forceAppPointDistance;
            w.ForwardDir = f;
            w.SideDir = s;
            w.LastHit = new WheelHit
            {
                point = point,
                normal = n,
                forwardDir = f,
                sidewaysDir = s,
                force = load,
                collider = hit.collider,
            };
        }

        if (dynamic)
        {
            for (int it = 0; it < WheelIterations; it++)
            {
                foreach (var r in host.Wheels)
                {
                    var w = r.WheelC;
                    if (!w.isGrounded || w.Load <= 0f) continue;
                    float radius = MathF.Max(0.01f, w.radius);
                    var arm = w.ContactArm;
                    var f = w.ForwardDir;
                    var s = w.SideDir;
                    float maxF = MathF.Max(0f, w.forwardFriction) * w.Load * h;
                    float maxS = MathF.Max(0f, w.sidewaysFriction) * w.Load * h;

                    if (it == 0)
                    {
                        float torque = float.IsFinite(w.motorTorque) ? w.motorTorque : 0f;
                        float drive = Math.Clamp(torque / radius * h, -maxF, maxF);
                        w.DriveImpulse = drive;
                        if (drive != 0f) ApplyImpulse(ref v, ref omega, invMass, invI, arm, f * drive);
                    }

                    // Brake and rolling resistance: hold the contact still along the tyre, up to the brake's limit.
                    float brake = float.IsFinite(w.brakeTorque) ? MathF.Abs(w.brakeTorque) : 0f;
                    float maxBrake = MathF.Min(maxF, brake / radius * h + MathF.Max(0f, w.rollingResistance) * w.Load * h);
                    var vp = v + Vector3.Cross(omega, arm) - w.GroundVelocity;
                    float kf = EffectiveInverseMass(invMass, invI, arm, f);
                    if (kf > 1e-9f)
                    {
                        float target = -Vector3.Dot(vp, f) / kf;
                        float acc = Math.Clamp(w.AccForward + target, -maxBrake, maxBrake);
                        float dj = acc - w.AccForward;
                        w.AccForward = acc;
                        if (dj != 0f) ApplyImpulse(ref v, ref omega, invMass, invI, arm, f * dj);
                    }

                    // Sideways grip, limited by what the tyre already uses along its rolling direction.
                    float used = maxF > 0f ? MathF.Min(1f, MathF.Abs(w.DriveImpulse + w.AccForward) / maxF) : 1f;
                    float limS = maxS * MathF.Sqrt(MathF.Max(0f, 1f - used * used * 0.75f));
                    vp = v + Vector3.Cross(omega, arm) - w.GroundVelocity;
                    float ks = EffectiveInverseMass(invMass, invI, arm, s);
                    if (ks > 1e-9f)
                    {
                        float target = -Vector3.Dot(vp, s) / ks * Math.Clamp(w.sidewaysStiffness, 0f, 1f);
                        float acc = Math.Clamp(w.AccSideways + target, -limS, limS);
                        float dj = acc - w.AccSideways;
                        w.AccSideways = acc;
                        if (dj != 0f) ApplyImpulse(ref v, ref omega, invMass, invI, arm, s * dj);
                    }
                }
            }
            if (JitterMath.IsFinite(v) && JitterMath.IsFinite(omega))
            {
                // Written to the body's state directly: the body is awake, and going through the
                // properties would keep waking it, so a vehicle at rest could never sleep.
                ref var d = ref rb.Data;
                d.Velocity = v.ToJ();
                d.AngularVelocity = omega.ToJ();
            }
        }

        // Spin of the visible wheels.
        foreach (var r in host.Wheels)
        {
            var w = r.WheelC;
            float radius = MathF.Max(0.01f, w.radius);
            if (w.isGrounded)
            {
                var vp = v + Vector3.Cross(omega, w.ContactArm) - w.GroundVelocity;
                if (!dynamic)
                {
                    var kv = rb.Velocity.ToN() + Vector3.Cross(rb.AngularVelocity.ToN(), w.ContactArm) - w.GroundVelocity;
                    vp = kv;
                }
                float rolling = Vector3.Dot(vp, w.ForwardDir);
                bool locked = w.brakeTorque >= 1e6f && MathF.Abs(rolling) < 0.05f;
                w.AngularSpeed = locked ? 0f : rolling / radius;
                w.LastHit.forwardSlip = rolling - w.AngularSpeed * radius;
                w.LastHit.sidewaysSlip = Vector3.Dot(vp, w.SideDir);
            }
            w.rotationAngle = MathUtil.Wrap360(w.rotationAngle + w.AngularSpeed * h * MathUtil.Rad2Deg);
            w.rpm = w.AngularSpeed * 60f / (2f * MathF.PI);
        }
    }

    private static float EffectiveInverseMass(Vector3 invMass, in JSymmetricMatrix invI, Vector3 arm, Vector3 dir)
    {
        var rxd = Vector3.Cross(arm, dir);
        return Vector3.Dot(dir * invMass, dir) + Vector3.Dot(Vector3.Cross(JitterMath.Mul(invI, rxd), arm), dir);
    }

    private static void ApplyImpulse(ref Vector3 v, ref Vector3 omega, Vector3 invMass, in JSymmetricMatrix invI, Vector3 arm, Vector3 impulse)
    {
        v += impulse * invMass;
        omega += JitterMath.Mul(invI, Vector3.Cross(arm, impulse));
    }
}
