using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Furrowfield.Engine;

/// <summary>
/// Works the wheels of every body. Once per physics step, before the world steps: suspension by ray cast
/// (compression, load, contact frame). Then at the start of each of the world's sub-steps: spring and damper,
/// motor and brake torque on each wheel's spin, and the tyre's grip along the ground (a velocity constraint
/// clamped by grip × load, so heavy vehicles stop dead instead of creeping or jittering) and across it (slip-angle
/// stiffness, holding outright at a standstill), with the couplings between wheeled bodies in the same passes.
/// </summary>
internal static class VehicleSolver
{
    const int Iterations = 2;

    /// <summary>Once per physics step: casts, loads and contact frames.</summary>
    public static void Prepare(PhysicsWorld world, List<PhysicsBody> bodies, float dt)
    {
        for (int i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            // A sleeping vehicle keeps the wheel state it fell asleep with; it wakes before it needs more.
            if (rb.wheels.Count == 0 || PhysicsWorld.Resting(rb)) continue;
            rb.preparedAt = world.StepCount;
            Prepare(world, rb, dt);
        }
    }

    /// <summary>
    /// At the start of every world sub-step of length h: spring push, wheel torques and tyre grip, and the tow
    /// bars and sockets between wheeled bodies solved in the same passes as the tyres (their own constraint in the
    /// world is switched off), so tyres and coupling never fight each other through two solvers.
    /// </summary>
    public static void SubStep(PhysicsWorld world, List<PhysicsBody> bodies, List<Joint> joints, float h, int subSteps)
    {
        var active = world.solverBodies;
        // Only what the last sub-step loaded can still be marked as in the solver.
        for (int i = 0; i < active.Count; i++) active[i].inSolver = false;
        active.Clear();
        for (int i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            if (rb.wheels.Count > 0 && Solvable(world, rb)) Load(world, rb, h, active);
        }
        var rows = world.solverJoints;
        rows.Clear();
        for (int i = 0; i < joints.Count; i++)
        {
            var j = joints[i];
            var ball = BallOf(j);
            bool managed = ball != null && j.ownBody != null && j.ownBody.inSolver;
            var other = j.ConnectedBody;
            if (managed && other != null && !other.inSolver && Solvable(world, other)) Load(world, other, h, active);
            if (!managed && ball != null && other != null && other.inSolver && j.ownBody != null && Solvable(world, j.ownBody))
            {
                Load(world, j.ownBody, h, active);
                managed = true;
            }
            if (ball != null && ball.IsEnabled == managed) ball.IsEnabled = !managed;
            var angle = FreeHingeOf(j);
            if (angle != null && angle.IsEnabled == managed) angle.IsEnabled = !managed;
            if (managed) rows.Add(j);
        }
        if (active.Count == 0) return;
        int inner = 1;
        foreach (var rb in active)
        {
            Frames(rb, h);
            foreach (var wh in rb.wheels) inner = Math.Max(inner, (wh.substeps + subSteps - 1) / subSteps);
        }
        float hs = h / inner;
        for (int step = 0; step < inner; step++)
        {
            foreach (var rb in active)
                foreach (var wh in rb.wheels)
                {
                    Motor(wh, hs);
                    wh.accBrake = wh.accForward = wh.accSide = 0;
                }
            for (int it = 0; it < Iterations; it++)
            {
                foreach (var rb in active)
                    foreach (var wh in rb.wheels) Grip(wh, ref rb.sv, ref rb.sw, rb.sInvM, rb.sInvI, hs);
                foreach (var j in rows) Couple(j, h, inner * Iterations);
            }
            foreach (var rb in active)
                foreach (var wh in rb.wheels)
                {
                    wh.totalForward += wh.accForward;
                    wh.totalSide += wh.accSide;
                }
        }
        foreach (var rb in active)
        {
            var b = rb.body!;
            if (b.AllowedMotion == MotionAxes.All)
            {
                // Straight into the body's data: the properties count every write as a push and would keep a
                // parked vehicle from ever falling asleep.
                ref var data = ref b.Data;
                data.Velocity = rb.sv - rb.sGravity;
                data.AngularVelocity = rb.sw;
            }
            else
            {
                b.Velocity = rb.sv - rb.sGravity;
                b.AngularVelocity = rb.sw;
            }
            rb.inSolver = false;
        }
    }

    /// <summary>A dynamic body the simulation moves in this step; a wheeled one also needs its wheels worked out.</summary>
    static bool Solvable(PhysicsWorld world, PhysicsBody rb) =>
        rb.body is { MotionType: MotionType.Dynamic, IsActive: true } && (rb.wheels.Count == 0 || rb.preparedAt == world.StepCount);

    /// <summary>
    /// One pass over a coupling's ball: its two anchors kept together, along each world axis. The position error
    /// is taken out over a few sub-steps, shared out over the passes of this one.
    /// </summary>
    static void Couple(Joint j, float h, int passes)
    {
        float bias = 0.2f / passes;
        var ball = BallOf(j);
        if (ball == null) return;
        Vector3 a = ball.Anchor1, c = ball.Anchor2;
        var A = j.ownBody!;
        var B = j.ConnectedBody;
        Vector3 rA = a - (Vector3)A.body!.Position;
        Vector3 rB = B?.body != null ? c - (Vector3)B.body.Position : Vector3.Zero;
        Vector3 d = c - a;
        Row(A, B, rA, rB, Vector3.UnitX, d.X, bias, h);
        Row(A, B, rA, rB, Vector3.UnitY, d.Y, bias, h);
        Row(A, B, rA, rB, Vector3.UnitZ, d.Z, bias, h);
        if (FreeHingeOf(j) != null) HingeRows(j, h, bias);
    }

    /// <summary>The angle constraint of a hinge without limits (a limited hinge stays with the world's solver).</summary>
    static Jitter2.Dynamics.Constraints.HingeAngle? FreeHingeOf(Joint j) =>
        j is HingeJoint { UseLimits: false } ? (j.jitterJoint as Jitter2.Dynamics.Constraints.HingeJoint)?.HingeAngle : null;

    /// <summary>
    /// Keeps two bodies turning together except about the hinge axis: two rows across the axis, each closing
    /// the tilt between the axis as one body and as the other carries it.
    /// </summary>
    static void HingeRows(Joint j, float h, float bias)
    {
        var A = j.ownBody!;
        var B = j.ConnectedBody;
        Vector3 aA = Vector3.Transform(j.axisOnOwn, (Quaternion)A.body!.Orientation);
        Vector3 aB = B?.body != null ? Vector3.Transform(j.axisOnOther, (Quaternion)B.body.Orientation) : j.axisOnOther;
        Vector3 error = Vector3.Cross(aA, aB);
        Vector3 p = Vector3.Cross(aA, MathF.Abs(aA.X) < 0.9f ? Vector3.UnitX : Vector3.UnitZ);
        p = Vector3.Normalize(p);
        Vector3 q = Vector3.Cross(aA, p);
        AngularRow(A, B, p, Vector3.Dot(error, p), bias, h);
        AngularRow(A, B, q, Vector3.Dot(error, q), bias, h);
    }

    static void AngularRow(PhysicsBody A, PhysicsBody? B, Vector3 n, float error, float bias, float h)
    {
        bool aIn = A.inSolver, bIn = B != null && B.inSolver;
        Vector3 wA = aIn ? A.sw : (Vector3)A.body!.AngularVelocity;
        Vector3 wB = bIn ? B!.sw : B?.body != null ? (Vector3)B.body.AngularVelocity : Vector3.Zero;
        float k = 0;
        if (aIn) k += Vector3.Dot(n, JVector.Transform(n, A.sInvI));
        if (bIn) k += Vector3.Dot(n, JVector.Transform(n, B!.sInvI));
        if (k < 1e-12f) return;
        float lambda = -(Vector3.Dot(wB - wA, n) + bias * error / h) / k;
        if (aIn) A.sw -= (Vector3)JVector.Transform(n * lambda, A.sInvI);
        if (bIn) B!.sw += (Vector3)JVector.Transform(n * lambda, B.sInvI);
    }

    /// <summary>The ball socket of a coupling: a ball joint's own, or the one inside a hinge.</summary>
    static Jitter2.Dynamics.Constraints.BallSocket? BallOf(Joint j) => j.jitterConstraint as Jitter2.Dynamics.Constraints.BallSocket
        ?? (j.jitterJoint as Jitter2.Dynamics.Constraints.HingeJoint)?.BallSocket;

    /// <summary>Sets the speed of B's anchor away from A's along n so the error closes at bias per sub-step.</summary>
    static void Row(PhysicsBody A, PhysicsBody? B, Vector3 rA, Vector3 rB, Vector3 n, float error, float bias, float h)
    {
        bool aIn = A.inSolver, bIn = B != null && B.inSolver;
        Vector3 vA = aIn ? A.sv + Vector3.Cross(A.sw, rA) : A.GetPointVelocity(A.body!.Position + rA);
        Vector3 vB = bIn ? B!.sv + Vector3.Cross(B.sw, rB) : B?.GetPointVelocity(B.body!.Position + rB) ?? Vector3.Zero;
        float k = (aIn ? InverseMass(A.sInvM, A.sInvI, rA, n) : 0) + (bIn ? InverseMass(B!.sInvM, B.sInvI, rB, n) : 0);
        if (k < 1e-12f) return;
        float lambda = -(Vector3.Dot(vB - vA, n) + bias * error / h) / k;
        if (aIn) ApplyImpulse(ref A.sv, ref A.sw, A.sInvM, A.sInvI, rA, -n * lambda);
        if (bIn) ApplyImpulse(ref B!.sv, ref B.sw, B.sInvM, B.sInvI, rB, n * lambda);
    }

    static float InverseMass(Vector3 invM, JSymmetricMatrix invI, Vector3 r, Vector3 d)
    {
        float m = EffectiveMass(invM, invI, r, d);
        return m > 0 ? 1f / m : 0f;
    }

    /// <summary>Takes a body's velocity into the solver, leading it by this sub-step's gravity.</summary>
    static void Load(PhysicsWorld world, PhysicsBody rb, float h, List<PhysicsBody> active)
    {
        var b = rb.body!;
        rb.inSolver = true;
        // Solve against the velocity this sub-step moves the body with once gravity is in, so a braked vehicle
        // on a slope holds instead of sliding down a little every step.
        rb.sGravity = b.AffectedByGravity ? (Vector3)world.Gravity * h : Vector3.Zero;
        rb.sv = (Vector3)b.Velocity + rb.sGravity;
        rb.sw = b.AngularVelocity;
        rb.sInvI = b.Data.InverseInertiaWorld;
        rb.sInvM = b.Data.InverseMassVector;
        active.Add(rb);
    }

    /// <summary>Tyre frames and effective masses for this sub-step, and the suspension's push.</summary>
    static void Frames(PhysicsBody rb, float h)
    {
        var b = rb.body!;
        Quaternion rot = b.Orientation;
        foreach (var wh in rb.wheels)
        {
            if (!wh.grounded) continue;
            wh.rArm = Vector3.Transform(wh.rLocal, rot);
            Vector3 n = Vector3.Transform(wh.normalLocal, rot);
            var steer = Quaternion.CreateFromAxisAngle(Vector3.UnitY, wh.SteerAngle * FloatMath.Deg2Rad);
            Vector3 fwd = Vector3.Transform(Vector3.UnitZ, rot * steer);
            Vector3 f = fwd - n * Vector3.Dot(fwd, n);
            f = f.LengthSquared() > 1e-8f ? Vector3.Normalize(f) : fwd;
            wh.forwardDir = f;
            wh.sideDir = Vector3.Normalize(Vector3.Cross(n, f));
            wh.massForward = EffectiveMass(rb.sInvM, rb.sInvI, wh.rArm, f);
            wh.massSide = EffectiveMass(rb.sInvM, rb.sInvI, wh.rArm, wh.sideDir);
            if (wh.load > 0) ApplyImpulse(ref rb.sv, ref rb.sw, rb.sInvM, rb.sInvI, wh.rArm, n * (wh.load * h));
            wh.totalLoad += wh.load * h;
            wh.contactNormal = n;
        }
    }

    /// <summary>After the world stepped: wheel turn, slips, the push on bodies underneath.</summary>
    public static void Finish(List<PhysicsBody> bodies, float dt)
    {
        for (int i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            if (rb.wheels.Count > 0 && rb.preparedAt == rb.world!.StepCount) Finish(rb, dt);
        }
    }

    static void Prepare(PhysicsWorld world, PhysicsBody rb, float dt)
    {
        var b = rb.body!;
        bool dynamic = b.MotionType == MotionType.Dynamic;
        Quaternion rot = b.Orientation;
        Quaternion inv = Quaternion.Inverse(rot);
        Vector3 up = Vector3.Transform(Vector3.UnitY, rot);
        Vector3 com = b.Position;
        Vector3 v = b.Velocity, w = b.AngularVelocity;
        JSymmetricMatrix invI = b.Data.InverseInertiaWorld;
        Vector3 invM = b.Data.InverseMassVector;
        var wheels = rb.wheels;
        float speed = Vector3.Dot(v, Vector3.Transform(Vector3.UnitZ, rot));

        for (int i = 0; i < wheels.Count; i++)
        {
            var wh = wheels[i];
            float radius = MathF.Max(0.01f, wh.Radius);
            float travel = MathF.Max(0f, wh.SuspensionDistance);
            Vector3 mount = OutOfSolids(world, b, rot, com, wh.Transform.Position);
            wh.brakeHeld = wh.BrakeTorque;
            wh.grounded = world.Cast(mount, -up, travel + radius, false, b, out var ground, out var n, out float dist);
            wh.load = 0;
            wh.totalForward = wh.totalSide = wh.totalLoad = 0;
            wh.groundBody = null;
            wh.groundVelocity = Vector3.Zero;
            wh.substeps = wh.SubstepsFor(speed);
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
            wh.rLocal = Vector3.Transform(wh.rArm, inv);
            wh.normalLocal = Vector3.Transform(n, inv);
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
            wh.load = MathF.Max(0, force);
            wh.hit = new GroundContact { Collider = ground, Point = wh.contactPoint, Normal = n, Force = wh.load };
            if (wh.Castor) FollowContact(wh, vp, rot);
        }
        if (!dynamic)
        {
            // A kinematic or frozen vehicle only reports contact; its wheels still brake and turn.
            for (int i = 0; i < wheels.Count; i++) SpinOnly(wheels[i], dt);
        }
    }

    /// <summary>
    /// Where the suspension ray starts: the wheel's mount, or, where the mount has gone into a solid (a wheel set wider
    /// than its body pressed into a fence), the edge of that solid seen from the body's middle at the mount's
    /// height. A ray cast from inside the solid hits it from within and throws that corner up onto the rail; from
    /// its edge the tyre stands on the ground beside it.
    /// </summary>
    static Vector3 OutOfSolids(PhysicsWorld world, RigidBody b, Quaternion rot, Vector3 com, Vector3 mount)
    {
        Vector3 local = Vector3.Transform(mount - com, Quaternion.Inverse(rot));
        float across = MathF.Abs(local.X);
        if (across < 1e-3f) return mount;
        Vector3 middle = com + Vector3.Transform(new Vector3(0, local.Y, local.Z), rot);
        Vector3 dir = (mount - middle) / across;
        if (!world.Cast(middle, dir, across, false, b, out _, out _, out float clear)) return mount;
        return middle + dir * MathF.Max(0, clear - 0.02f);
    }

    /// <summary>Brake, rolling resistance and tyre grip of one wheel for one inner step.</summary>
    static void Grip(PhysicsWheel wh, ref Vector3 v, ref Vector3 w, Vector3 invM, JSymmetricMatrix invI, float hs)
    {
        float radius = MathF.Max(0.01f, wh.Radius);
        float inertia = WheelInertia(wh);
        // Brake, bearing and rolling resistance hold the spin towards zero, up to their torque.
        float holdTorque = MathF.Max(0, wh.BrakeTorque) + MathF.Max(0, wh.BearingFriction) + (wh.grounded ? MathF.Max(0, wh.RollingResistance) * wh.load * radius : 0);
        float cap = holdTorque * hs;

        if (!wh.grounded || wh.massForward <= 0)
        {
            float held = Math.Clamp(wh.accBrake - wh.spin * inertia, -cap, cap);
            wh.spin += (held - wh.accBrake) / inertia;
            wh.accBrake = held;
            return;
        }

        // Tyre and brake solved as one block: a heavy body on a light wheel never converges if the two are
        // taken in turn.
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
        // Sideways the tyre gives a little, like rubber: force grows with the slip angle (sideways over rolling
        // speed) at SidewaysStiffness loads per radian, solved implicitly; below walking pace it holds outright so a
        // parked vehicle does not creep. An infinitely stiff tyre leaves a towed pair no damping and it sways.
        float vs = Vector3.Dot(vp, wh.sideDir);
        float rolling = MathF.Abs(vf);
        float dS;
        if (rolling < 0.5f || wh.SidewaysStiffness <= 0) dS = -vs * wh.massSide;
        else
        {
            float k = wh.SidewaysStiffness * wh.load * hs / rolling;   // impulse per m/s of sideways slip
            float target = -k * (vs - wh.accSide / wh.massSide) / (1f + k / wh.massSide);
            dS = target - wh.accSide;
        }

        // Grip ellipse: cornering takes what it needs first, traction and braking get the rest, so a spinning
        // or locked wheel cannot throw the vehicle sideways.
        float maxF = MathF.Max(0, wh.ForwardFriction) * wh.load * hs;
        // A castor wheel turns freely: it carries no side force at all.
        float maxS = wh.Castor ? 0 : MathF.Max(0, wh.SidewaysFriction) * wh.load * hs;
        float stepS = Math.Clamp(wh.accSide + dS, -maxS, maxS);
        float share = maxS > 0 ? stepS / maxS : 0;
        float roomF = maxF * MathF.Sqrt(MathF.Max(0, 1 - share * share));
        float wantF = wh.accForward + dF;
        float stepF = Math.Clamp(wantF, -roomF, roomF);
        float applyF = stepF - wh.accForward, applyS = stepS - wh.accSide;
        if (stepF != wantF)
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

    /// <summary>Motor and brakes on a wheel whose body does not move by force.</summary>
    static void SpinOnly(PhysicsWheel wh, float dt)
    {
        float inertia = WheelInertia(wh);
        Motor(wh, dt);
        float cap = (MathF.Max(0, wh.BrakeTorque) + MathF.Max(0, wh.BearingFriction)) * dt;
        wh.spin += Math.Clamp(-wh.spin * inertia, -cap, cap) / inertia;
    }

    static void Finish(PhysicsBody rb, float dt)
    {
        var b = rb.body!;
        bool dynamic = b.MotionType == MotionType.Dynamic;
        Vector3 v = b.Velocity, w = b.AngularVelocity;
        Vector3 com = b.Position;
        Quaternion rot = b.Orientation;
        foreach (var wh in rb.wheels)
        {
            wh.spinAngle = (wh.spinAngle + wh.spin * dt) % (2 * MathF.PI);
            if (!wh.grounded) continue;
            Vector3 r = Vector3.Transform(wh.rLocal, rot);
            Vector3 vp = v + Vector3.Cross(w, r) - wh.groundVelocity;
            if (dynamic)
            {
                wh.hit.ForwardSlip = wh.spin * MathF.Max(0.01f, wh.Radius) - Vector3.Dot(vp, wh.forwardDir);
                wh.hit.SidewaysSlip = Vector3.Dot(vp, wh.sideDir);
            }
            if (dynamic && wh.groundBody?.body is { } gb && gb.MotionType == MotionType.Dynamic)
            {
                JVector reaction = -(wh.contactNormal * wh.totalLoad + wh.forwardDir * wh.totalForward + wh.sideDir * wh.totalSide);
                JVector at = com + r;
                gb.ApplyImpulse(reaction, at);
            }
        }
    }

    /// <summary>A castor wheel turns to where its contact is going (backwards too), within its limit.</summary>
    static void FollowContact(PhysicsWheel wh, Vector3 vp, Quaternion rot)
    {
        Vector3 local = Vector3.Transform(vp, Quaternion.Inverse(rot));
        if (local.X * local.X + local.Z * local.Z < 0.25f) return;   // too slow to tell a direction
        float angle = local.Z >= 0 ? MathF.Atan2(local.X, local.Z) : MathF.Atan2(-local.X, -local.Z);
        float limit = MathF.Max(0, wh.MaxCastorAngle);
        wh.SteerAngle = Math.Clamp(angle * FloatMath.Rad2Deg, -limit, limit);
    }

    static float WheelInertia(PhysicsWheel wh) => wh.Inertia;

    /// <summary>Motor torque on the wheel's spin for a time h, never driving it past its rpm limit.</summary>
    static void Motor(PhysicsWheel wh, float h)
    {
        float add = wh.MotorTorque * h / WheelInertia(wh);
        if (wh.MotorRpmLimit > 0)
        {
            float limit = wh.MotorRpmLimit * (2f * MathF.PI / 60f);
            add = add > 0 ? MathF.Min(add, MathF.Max(0, limit - wh.spin)) : MathF.Max(add, MathF.Min(0, -limit - wh.spin));
        }
        wh.spin += add;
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
