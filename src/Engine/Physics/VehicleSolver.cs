using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Furrowfield.Engine;

/// <summary>
/// Works the wheels of every body once per physics step, before the world steps: suspension by ray cast,
/// spring and damper; then, in sub-steps, motor and brake torque on each wheel's spin and the tyre's grip along
/// and across the ground, solved as velocity constraints (clamped by grip × load) so heavy vehicles stop dead
/// instead of creeping or jittering.
/// </summary>
internal static class VehicleSolver
{
    const int Iterations = 2;

    public static void Run(PhysicsWorld world, List<Rigidbody> bodies, float dt)
    {
        for (int i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            if (rb.wheels.Count > 0) Solve(world, rb, dt);
        }
    }

    static void Solve(PhysicsWorld world, Rigidbody rb, float dt)
    {
        var b = rb.body!;
        bool dynamic = b.MotionType == MotionType.Dynamic;
        Quaternion rot = b.Orientation;
        Vector3 up = Vector3.Transform(Vector3.UnitY, rot);
        Vector3 com = b.Position;
        Vector3 v = b.Velocity, w = b.AngularVelocity;
        JSymmetricMatrix invI = b.Data.InverseInertiaWorld;
        Vector3 invM = b.Data.InverseMassVector;
        var wheels = rb.wheels;
        // Solve against the mean velocity the step will move the body with once gravity is in (the world adds
        // gravity over its sub-steps: n + 1 of 2n shares of it on average), so a braked vehicle on a slope holds
        // instead of sliding down a little every step.
        int sub = world.Jitter.SubstepCount;
        float lead = (sub + 1) / (2f * sub);
        Vector3 gravityStep = dynamic && b.AffectedByGravity ? (Vector3)world.Gravity * (dt * lead) : Vector3.Zero;
        v += gravityStep;

        // 1. Suspension: cast, spring, damper, bump stop.
        for (int i = 0; i < wheels.Count; i++)
        {
            var wh = wheels[i];
            float radius = MathF.Max(0.01f, wh.Radius);
            float travel = MathF.Max(0f, wh.SuspensionDistance);
            Vector3 mount = wh.Transform.Position;
            wh.grounded = world.Cast(mount, -up, travel + radius, false, b, out var ground, out var n, out float dist);
            wh.load = 0;
            wh.accForward = wh.accSide = 0;
            wh.groundBody = null;
            wh.groundVelocity = Vector3.Zero;
            if (!wh.grounded)
            {
                wh.compression = 0;
                wh.hit = default;
                continue;
            }
            if (n.LengthSquared() < 1e-8f) n = up;
            float raw = travel + radius - dist;
            wh.compression = Math.Clamp(raw, 0, travel);
            wh.contactPoint = mount - up * dist;
            wh.normal = n;
            wh.rArm = wh.contactPoint - com;
            var grb = ground!.AttachedRigidbody;
            if (grb != null && grb != rb && grb.body != null && grb.body.MotionType != MotionType.Static)
            {
                wh.groundBody = grb;
                wh.groundVelocity = grb.GetPointVelocity(wh.contactPoint);
            }
            Vector3 vp = v + Vector3.Cross(w, wh.rArm) - wh.groundVelocity;
            float closing = -Vector3.Dot(vp, up);   // compression speed
            float massUp = EffectiveMass(invM, invI, wh.rArm, n);
            float force = wh.Spring * wh.compression + wh.Damper * closing;
            // The damper may stop the compression in this step but never throw the body back.
            if (massUp > 0 && wh.Damper * closing > 0) force = MathF.Min(force, wh.Spring * wh.compression + massUp * closing / dt);
            if (raw > travel && closing > 0 && massUp > 0) force += massUp * closing / dt;   // bump stop
            force = MathF.Max(0, force);
            wh.load = force;
            if (dynamic && force > 0) ApplyImpulse(ref v, ref w, invM, invI, wh.rArm, n * (force * dt));
            wh.hit = new WheelHit { Collider = ground, Point = wh.contactPoint, Normal = n, Force = force };
        }

        // 2. Tyre frames and effective masses.
        for (int i = 0; i < wheels.Count; i++)
        {
            var wh = wheels[i];
            if (!wh.grounded) continue;
            var steer = Quaternion.CreateFromAxisAngle(Vector3.UnitY, wh.SteerAngle * Mathf.Deg2Rad);
            Vector3 fwd = Vector3.Transform(Vector3.UnitZ, rot * steer);
            Vector3 n = wh.normal;
            Vector3 f = fwd - n * Vector3.Dot(fwd, n);
            f = f.LengthSquared() > 1e-8f ? Vector3.Normalize(f) : fwd;
            Vector3 s = Vector3.Normalize(Vector3.Cross(n, f));
            wh.forwardDir = f;
            wh.sideDir = s;
            wh.massForward = dynamic ? EffectiveMass(invM, invI, wh.rArm, f) : 0;
            wh.massSide = dynamic ? EffectiveMass(invM, invI, wh.rArm, s) : 0;
        }

        // 3. Sub-steps: torque on the spin, then grip and brakes solved together.
        float speed = Vector3.Dot(v, Vector3.Transform(Vector3.UnitZ, rot));
        int steps = 1;
        for (int i = 0; i < wheels.Count; i++) steps = Math.Max(steps, wheels[i].SubstepsFor(speed));
        float h = dt / steps;
        for (int step = 0; step < steps; step++)
        {
            for (int i = 0; i < wheels.Count; i++)
            {
                var wh = wheels[i];
                float inertia = WheelInertia(wh);
                wh.spin += wh.MotorTorque * h / inertia;
                wh.accBrake = 0;
            }
            for (int it = 0; it < Iterations; it++)
            {
                for (int i = 0; i < wheels.Count; i++)
                {
                    var wh = wheels[i];
                    float radius = MathF.Max(0.01f, wh.Radius);
                    float inertia = WheelInertia(wh);

                    // Brake and rolling resistance hold the spin towards zero, up to their torque.
                    float holdTorque = MathF.Max(0, wh.BrakeTorque) + (wh.grounded ? MathF.Max(0, wh.RollingResistance) * wh.load * radius : 0);
                    float cap = holdTorque * h;

                    if (!wh.grounded || !dynamic || wh.massForward <= 0)
                    {
                        float held = Math.Clamp(wh.accBrake - wh.spin * inertia, -cap, cap);
                        wh.spin += (held - wh.accBrake) / inertia;
                        wh.accBrake = held;
                        continue;
                    }

                    // Tyre and brake solved as one block: a heavy body on a light wheel never converges
                    // if the two are taken in turn.
                    Vector3 vp = v + Vector3.Cross(w, wh.rArm) - wh.groundVelocity;
                    float vf = Vector3.Dot(vp, wh.forwardDir);
                    float slip = vf - wh.spin * radius;
                    float kF = 1f / wh.massForward + radius * radius / inertia;
                    float dF = -vf * wh.massForward;                 // contact and wheel both stop
                    float dB = dF * radius - wh.spin * inertia;
                    float brakeTotal = wh.accBrake + dB;
                    if (MathF.Abs(brakeTotal) > cap)
                    {
                        brakeTotal = Math.Clamp(brakeTotal, -cap, cap);
                        dB = brakeTotal - wh.accBrake;
                        dF = (-slip + dB * radius / inertia) / kF;     // the wheel turns; only the slip goes
                    }
                    float dS = -Vector3.Dot(vp, wh.sideDir) * wh.massSide;

                    // Grip ellipse: traction and cornering share the load.
                    float maxF = MathF.Max(0, wh.ForwardFriction) * wh.load * h;
                    float maxS = MathF.Max(0, wh.SidewaysFriction) * wh.load * h;
                    float stepF = wh.accForward + dF, stepS = wh.accSide + dS;
                    float e = (maxF > 0 ? stepF * stepF / (maxF * maxF) : (stepF != 0 ? float.PositiveInfinity : 0))
                            + (maxS > 0 ? stepS * stepS / (maxS * maxS) : (stepS != 0 ? float.PositiveInfinity : 0));
                    bool clipped = e > 1;
                    if (clipped)
                    {
                        if (float.IsInfinity(e))
                        {
                            stepF = maxF > 0 ? Math.Clamp(stepF, -maxF, maxF) : 0;
                            stepS = maxS > 0 ? Math.Clamp(stepS, -maxS, maxS) : 0;
                        }
                        else
                        {
                            float k = 1f / MathF.Sqrt(e);
                            stepF *= k;
                            stepS *= k;
                        }
                    }
                    float applyF = stepF - wh.accForward, applyS = stepS - wh.accSide;
                    if (clipped)
                    {
                        // The tyre slides: the brake then only works on the wheel's own spin.
                        float spinAfter = wh.spin - applyF * radius / inertia;
                        dB = Math.Clamp(wh.accBrake - spinAfter * inertia, -cap, cap) - wh.accBrake;
                    }
                    wh.accForward = stepF;
                    wh.accSide = stepS;
                    wh.accBrake += dB;
                    wh.spin += (dB - applyF * radius) / inertia;
                    ApplyImpulse(ref v, ref w, invM, invI, wh.rArm, wh.forwardDir * applyF + wh.sideDir * applyS);
                }
            }
            for (int i = 0; i < wheels.Count; i++)
            {
                var wh = wheels[i];
                if (!wh.grounded) continue;
                wh.totalForward += wh.accForward;
                wh.totalSide += wh.accSide;
                wh.accForward = wh.accSide = 0;
            }
        }

        // 4. Results: body velocity, reaction on bodies underneath, wheel pose and contact data.
        if (dynamic)
        {
            b.Velocity = v - gravityStep;
            b.AngularVelocity = w;
        }
        for (int i = 0; i < wheels.Count; i++)
        {
            var wh = wheels[i];
            wh.spinAngle = (wh.spinAngle + wh.spin * dt) % (2 * MathF.PI);
            if (!wh.grounded)
            {
                wh.totalForward = wh.totalSide = 0;
                continue;
            }
            Vector3 vp = v + Vector3.Cross(w, wh.rArm) - wh.groundVelocity;
            wh.hit.ForwardSlip = wh.spin * MathF.Max(0.01f, wh.Radius) - Vector3.Dot(vp, wh.forwardDir);
            wh.hit.SidewaysSlip = Vector3.Dot(vp, wh.sideDir);
            if (dynamic && wh.groundBody?.body is { } gb && gb.MotionType == MotionType.Dynamic)
            {
                JVector reaction = -(wh.normal * (wh.load * dt) + wh.forwardDir * wh.totalForward + wh.sideDir * wh.totalSide);
                JVector at = wh.contactPoint;
                gb.ApplyImpulse(reaction, at);
            }
            wh.totalForward = wh.totalSide = 0;
        }
    }

    static float WheelInertia(WheelCollider wh)
    {
        float r = MathF.Max(0.01f, wh.Radius);
        return MathF.Max(0.05f, 0.5f * MathF.Max(0.1f, wh.Mass) * r * r);
    }

    /// <summary>Mass the body shows to an impulse along a unit direction at an arm from its centre of mass.</summary>
    static float EffectiveMass(Vector3 invM, JSymmetricMatrix invI, Vector3 r, Vector3 d)
    {
        JVector rd = Vector3.Cross(r, d);
        JVector irD = JVector.Transform(rd, invI);
        float k = Vector3.Dot(d * invM, d) + Vector3.Dot(irD, rd);
        return k > 1e-12f ? 1f / k : 0f;
    }

    static void ApplyImpulse(ref Vector3 v, ref Vector3 w, Vector3 invM, JSymmetricMatrix invI, Vector3 r, Vector3 impulse)
    {
        v += impulse * invM;
        JVector torque = Vector3.Cross(r, impulse);
        w += (Vector3)JVector.Transform(torque, invI);
    }
}
