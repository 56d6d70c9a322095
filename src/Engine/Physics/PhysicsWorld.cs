using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Furrowfield.Engine;

/// <summary>
/// The physics world on Jitter2, stepped once per fixed step after the behaviours' OnStep:
/// moves bodies that code moved, runs the wheels, steps the simulation, moves the objects after their bodies,
/// then delivers trigger enter, stay and exit calls.
/// </summary>
public sealed class PhysicsWorld : IEngineSystem
{
    readonly World world;
    readonly List<PhysicsBody> bodies = new();
    readonly List<Collider> colliders = new();
    readonly List<Collider> staticColliders = new();
    readonly List<PhysicsWheel> wheels = new();
    readonly List<Joint> joints = new();
    readonly Dictionary<RigidBodyShape, Collider> shapeOwner = new();
    readonly List<Collider> dirtyColliders = new();
    readonly List<PhysicsBody> dirtyBodies = new();
    readonly List<RigidBodyShape> scratchShapes = new();
    readonly List<Collider> scratchColliders = new();
    bool wheelsDirty, jointsDirty;
    internal readonly List<PhysicsBody> solverBodies = new();
    internal readonly List<Joint> solverJoints = new();

    // trigger pairs
    readonly Dictionary<(Collider, object), TriggerPair> pairIndex = new();
    readonly List<TriggerPair> pairs = new();
    readonly List<TriggerPair> deliverBuffer = new();
    readonly Stack<TriggerPair> pairPool = new();
    int stepIndex;

    // ray cast state (single-threaded)
    readonly DynamicTree.RayCastFilterPre rayPre;
    bool rayHitTriggers;
    JBody? rayIgnore;

    public PhysicsWorld()
    {
        world = new World
        {
            AllowDeactivation = false,   // trigger stays and parked vehicles need every body awake
            SubstepCount = 4,   // joints and tyres take turns each sub-step; fewer lets a towed pair drift
            SolverIterations = (6, 2),
            Gravity = new JVector(0, -9.81f, 0),
        };
        world.NarrowPhaseFilter = new TriggerFilter(this, world.NarrowPhaseFilter);
        world.PreSubStep += ts => VehicleSolver.SubStep(this, bodies, joints, ts.SubstepDt, ts.SubstepCount);
        rayPre = RayPre;
    }

    /// <summary>The simulation underneath (engine use only).</summary>
    internal World Jitter => world;

    public Vector3 Gravity
    {
        get => world.Gravity;
        set => world.Gravity = value;
    }

    /// <summary>Whether ray casts report trigger volumes by default.</summary>
    public bool QueriesHitTriggers { get; set; } = true;

    /// <summary>Physics steps run so far.</summary>
    public int StepCount => stepIndex;

    public int BodyCount => bodies.Count;
    public int ColliderCount => colliders.Count;
    /// <summary>Trigger volume and collider pairs overlapping after the latest step.</summary>
    public int TriggerPairCount => pairs.Count;

    // ------------------------------------------------------------------ the step

    public void PhysicsStep(float dt)
    {
        stepIndex++;
        Flush();
        SyncFromObjects();
        VehicleSolver.Prepare(this, bodies, dt);
        world.Step(dt, false);
        VehicleSolver.Finish(bodies, dt);
        WriteBack();
        KinematicOverlaps();
        DeliverTriggers();
    }

    /// <summary>Builds whatever was added or changed since the last step.</summary>
    internal void Flush()
    {
        if (dirtyColliders.Count > 0)
        {
            scratchColliders.Clear();
            scratchColliders.AddRange(dirtyColliders);
            dirtyColliders.Clear();
            foreach (var c in scratchColliders)
            {
                c.dirty = false;
                if (c.world != this) continue;
                var newOwner = c.AlwaysStatic ? null : FindBody(c.Transform);
                if (c.owner != null) QueueBody(c.owner);
                DetachShapes(c);
                if (newOwner != null)
                {
                    c.owner = newOwner;
                    QueueBody(newOwner);
                }
                else BuildStatic(c);
            }
        }
        if (dirtyBodies.Count > 0)
        {
            for (int i = 0; i < dirtyBodies.Count; i++)
            {
                var rb = dirtyBodies[i];
                rb.queued = false;
                if (rb.world == this) RebuildBody(rb);
            }
            dirtyBodies.Clear();
        }
        if (wheelsDirty) ResolveWheels();
        if (jointsDirty) BuildJoints();
    }

    void SyncFromObjects()
    {
        foreach (var rb in bodies)
        {
            long v = ChainVersion(rb.Transform);
            if (v == rb.writtenChainVersion) continue;
            var t = rb.Transform;
            var rot = t.Rotation;
            rb.body!.Position = t.Position + Vector3.Transform(rb.comLocal, rot);
            rb.body.Orientation = rot;
            rb.writtenChainVersion = ChainVersion(t);
        }
        foreach (var c in staticColliders)
        {
            long v = ChainVersion(c.Transform);
            if (v == c.writtenChainVersion) continue;
            var t = c.Transform;
            if (t.LossyScale != c.builtScale)
            {
                MarkColliderDirty(c);
                continue;
            }
            c.host!.Position = t.Position;
            c.host.Orientation = t.Rotation;
            c.writtenChainVersion = v;
        }
        if (dirtyColliders.Count > 0) Flush();
    }

    void WriteBack()
    {
        foreach (var rb in bodies)
        {
            var b = rb.body!;
            if (b.MotionType != MotionType.Dynamic) continue;
            Quaternion rot = b.Orientation;
            Vector3 pos = (Vector3)b.Position - Vector3.Transform(rb.comLocal, rot);
            rb.Transform.SetPositionAndRotation(pos, rot);
            rb.writtenChainVersion = ChainVersion(rb.Transform);
        }
    }

    /// <summary>Changes whenever this transform or a parent moves or is re-parented.</summary>
    static long ChainVersion(Transform t) => t.ChainStamp;

    // ------------------------------------------------------------------ bodies

    internal void AddBody(PhysicsBody rb)
    {
        if (rb.world == this) return;
        var t = rb.Transform;
        var b = world.CreateRigidBody();
        b.Tag = rb;
        b.Friction = 0.6f;
        b.Orientation = t.Rotation;
        b.Position = t.Position;
        rb.body = b;
        rb.world = this;
        rb.comLocal = rb.HasExplicitCenterOfMass ? rb.ExplicitCenterOfMass : Vector3.Zero;
        rb.writtenChainVersion = -1;
        rb.ApplyAll();
        bodies.Add(rb);
        QueueBody(rb);
        // Colliders below now belong to this body.
        foreach (var c in colliders)
            if (!c.AlwaysStatic && IsUnder(c.Transform, t)) MarkColliderDirty(c);
        wheelsDirty = true;
        MarkAllJointsDirty();
    }

    internal void RemoveBody(PhysicsBody rb)
    {
        if (rb.world != this) return;
        foreach (var j in joints)
            if (j.ownBody == rb || j.ConnectedBody == rb) { DestroyJitterJoint(j); j.dirty = true; jointsDirty = true; }
        foreach (var c in colliders)
        {
            if (c.owner != rb) continue;
            foreach (var s in c.shapes) shapeOwner.Remove(s);
            c.shapes.Clear();
            c.host = null;
            c.owner = null;
            MarkColliderDirty(c);
        }
        DropPairs(rb);
        world.Remove(rb.body!);
        rb.body = null;
        rb.world = null;
        bodies.Remove(rb);
        foreach (var w in rb.wheels) w.body = null;
        rb.wheels.Clear();
        wheelsDirty = true;
    }

    internal void MarkBodyDirty(PhysicsBody rb)
    {
        if (rb.world == this) QueueBody(rb);
    }

    void QueueBody(PhysicsBody rb)
    {
        if (rb.queued) return;
        rb.queued = true;
        dirtyBodies.Add(rb);
    }

    /// <summary>Rebuilds every shape of a body, its centre of mass and its mass properties.</summary>
    void RebuildBody(PhysicsBody rb)
    {
        var b = rb.body!;
        var t = rb.Transform;
        Quaternion rot = t.Rotation, inv = Quaternion.Inverse(rot);
        Vector3 pos = t.Position;

        foreach (var c in colliders)
        {
            if (c.owner != rb) continue;
            foreach (var s in c.shapes) shapeOwner.Remove(s);
            c.shapes.Clear();
        }
        b.ClearShapes(MassInertiaUpdateMode.Preserve);

        // Centre of mass: given, or the volume-weighted middle of the solid shapes.
        Vector3 com;
        if (rb.HasExplicitCenterOfMass) com = rb.ExplicitCenterOfMass;
        else
        {
            Vector3 sum = Vector3.Zero;
            float total = 0;
            foreach (var c in colliders)
            {
                if (c.owner != rb || c.IsTrigger) continue;
                scratchShapes.Clear();
                BuildOnBody(c, scratchShapes, pos, inv, Vector3.Zero);
                foreach (var s in scratchShapes)
                {
                    s.CalculateMassInertia(out _, out JVector sc, out float m);
                    sum += (Vector3)sc * m;
                    total += m;
                }
            }
            com = total > 1e-9f ? sum / total : Vector3.Zero;
        }
        rb.comLocal = com;

        bool anySolid = false;
        for (int pass = 0; pass < 2; pass++)
        {
            foreach (var c in colliders)
            {
                if (c.owner != rb || c.IsTrigger != (pass == 1)) continue;
                c.shapes.Clear();
                BuildOnBody(c, c.shapes, pos, inv, com);
                c.host = b;
                c.ownsHost = false;
                foreach (var s in c.shapes)
                {
                    b.AddShape(s, MassInertiaUpdateMode.Preserve);
                    shapeOwner[s] = c;
                    anySolid |= pass == 0;
                }
            }
            if (pass == 0)
            {
                if (anySolid) b.SetMassInertia(rb.Mass);
                else
                {
                    // No solid shape: a unit-sphere inertia scaled to the mass.
                    var inertia = JSymmetricMatrix.CreateScale(new JVector(0.4f * rb.Mass * 0.25f));
                    b.SetMassInertia(in inertia, rb.Mass, false);
                }
            }
        }
        b.Position = pos + Vector3.Transform(com, rot);
        b.Orientation = rot;
        rb.writtenChainVersion = ChainVersion(t);
        rb.massDirty = false;
        // A body has one surface: the first solid collider with a material gives it.
        PhysicsMaterial? surface = null;
        foreach (var c in colliders)
            if (c.owner == rb && !c.IsTrigger && c.SharedMaterial != null) { surface = c.SharedMaterial; break; }
        ApplySurface(b, surface);
    }

    static void ApplySurface(JBody b, PhysicsMaterial? m)
    {
        b.Friction = m != null ? Math.Max(0, m.Friction) : 0.6f;
        b.Restitution = m != null ? Math.Clamp(m.Bounciness, 0, 1) : 0f;
    }

    static void BuildOnBody(Collider c, List<RigidBodyShape> into, Vector3 bodyPos, Quaternion bodyInv, Vector3 com)
    {
        var ct = c.Transform;
        Quaternion relRot = Quaternion.Normalize(bodyInv * ct.Rotation);
        Vector3 relPos = Vector3.Transform(ct.Position - bodyPos, bodyInv) - com;
        c.BuildShapes(into, ct.LossyScale, relPos, relRot);
    }

    PhysicsBody? FindBody(Transform from)
    {
        for (var t = from; t != null; t = t.Parent)
        {
            var rb = t.SceneObject.GetComponent<PhysicsBody>();
            if (rb != null && rb.world == this) return rb;
        }
        return null;
    }

    static bool IsUnder(Transform t, Transform root)
    {
        for (var p = t; p != null; p = p.Parent) if (p == root) return true;
        return false;
    }

    // ------------------------------------------------------------------ colliders

    internal void AddCollider(Collider c)
    {
        if (c.world == this) return;
        c.world = this;
        c.registryIndex = colliders.Count;
        colliders.Add(c);
        MarkColliderDirty(c);
    }

    internal void RemoveCollider(Collider c)
    {
        if (c.world != this) return;
        var owner = c.owner;
        DetachShapes(c);
        int i = c.registryIndex;
        int last = colliders.Count - 1;
        if (i >= 0 && i <= last && colliders[i] == c)
        {
            colliders[i] = colliders[last];
            colliders[i].registryIndex = i;
            colliders.RemoveAt(last);
        }
        else colliders.Remove(c);
        c.registryIndex = -1;
        c.world = null;
        c.dirty = false;
        dirtyColliders.Remove(c);
        DropPairs(c);
        if (owner != null && owner.world == this) QueueBody(owner);
    }

    internal void MarkColliderDirty(Collider c)
    {
        if (c.world != this) return;
        if (!dirtyColliders.Contains(c)) dirtyColliders.Add(c);
        c.dirty = true;
    }

    void DetachShapes(Collider c)
    {
        foreach (var s in c.shapes) shapeOwner.Remove(s);
        if (c.host != null)
        {
            if (c.ownsHost)
            {
                if (c.host.IsValid) world.Remove(c.host);
                staticColliders.Remove(c);
            }
            else if (c.host.IsValid)
            {
                foreach (var s in c.shapes)
                    if (s.RigidBody == c.host) c.host.RemoveShape(s, MassInertiaUpdateMode.Preserve);
            }
        }
        c.shapes.Clear();
        c.host = null;
        c.ownsHost = false;
        c.owner = null;
    }

    void BuildStatic(Collider c)
    {
        var t = c.Transform;
        c.shapes.Clear();
        c.builtScale = t.LossyScale;
        c.BuildShapes(c.shapes, c.builtScale, Vector3.Zero, Quaternion.Identity);
        if (c.shapes.Count == 0) return;
        var b = world.CreateRigidBody();
        b.Tag = c;
        ApplySurface(b, c.SharedMaterial);
        b.MotionType = MotionType.Static;
        b.AddShapes(c.shapes, MassInertiaUpdateMode.Preserve);
        b.Position = t.Position;
        b.Orientation = t.Rotation;
        foreach (var s in c.shapes) shapeOwner[s] = c;
        c.host = b;
        c.ownsHost = true;
        c.writtenChainVersion = ChainVersion(t);
        staticColliders.Add(c);
    }

    internal Collider? ColliderOf(RigidBodyShape shape) => shapeOwner.GetValueOrDefault(shape);

    // ------------------------------------------------------------------ wheels

    internal void AddWheel(PhysicsWheel w)
    {
        if (w.world == this) return;
        w.world = this;
        w.ResetState();
        wheels.Add(w);
        wheelsDirty = true;
    }

    internal void RemoveWheel(PhysicsWheel w)
    {
        if (w.world != this) return;
        w.body?.wheels.Remove(w);
        w.body = null;
        w.world = null;
        w.grounded = false;
        wheels.Remove(w);
    }

    void ResolveWheels()
    {
        wheelsDirty = false;
        foreach (var rb in bodies) rb.wheels.Clear();
        foreach (var w in wheels)
        {
            w.body = FindBody(w.Transform);
            w.body?.wheels.Add(w);
        }
    }

    // ------------------------------------------------------------------ joints

    internal void AddJoint(Joint j)
    {
        if (j.world == this) return;
        j.world = this;
        j.dirty = true;
        joints.Add(j);
        jointsDirty = true;
    }

    internal void RemoveJoint(Joint j)
    {
        if (j.world != this) return;
        DestroyJitterJoint(j);
        joints.Remove(j);
        j.world = null;
        j.ownBody = null;
    }

    /// <summary>Whether a coupling joins this body to another.</summary>
    public bool IsCoupled(PhysicsBody rb)
    {
        foreach (var j in joints)
            if (j.IsConnected && (j.ownBody == rb || j.ConnectedBody == rb)) return true;
        return false;
    }

    internal void MarkJointDirty(Joint j)
    {
        if (j.world != this) return;
        j.dirty = true;
        jointsDirty = true;
    }

    void MarkAllJointsDirty()
    {
        foreach (var j in joints) if (!j.IsConnected) { j.dirty = true; jointsDirty = true; }
    }

    void DestroyJitterJoint(Joint j)
    {
        if (j.jitterJoint != null)
        {
            foreach (var c in j.jitterJoint.Constraints) if (c.IsValid) world.Remove(c);
            j.jitterJoint = null;
        }
        if (j.jitterConstraint != null)
        {
            if (j.jitterConstraint.IsValid) world.Remove(j.jitterConstraint);
            j.jitterConstraint = null;
        }
    }

    void BuildJoints()
    {
        jointsDirty = false;
        foreach (var j in joints)
        {
            if (!j.dirty) continue;
            DestroyJitterJoint(j);
            var own = FindBody(j.Transform);
            j.ownBody = own;
            var other = j.ConnectedBody;
            if (own == null || own == other || other != null && other.world != this) continue;   // waits for its bodies
            j.dirty = false;
            JBody b1 = own.body!;
            JBody b2 = other?.body ?? world.NullBody;
            Vector3 a = j.Transform.TransformPoint(j.Anchor);
            switch (j)
            {
                case BallJoint ball:
                {
                    // The ball sits at the connected anchor; with a length, the bar from Anchor to it is rigid
                    // on this body, as a drawbar is on a towed vehicle.
                    Vector3 c = ConnectedPoint(j, a, other, ball.Length);
                    var bs = world.CreateConstraint<BallSocket>(b1, b2);
                    bs.Initialize(c);
                    j.jitterConstraint = bs;
                    break;
                }
                case HingeJoint hinge:
                {
                    Vector3 axis = j.Transform.TransformDirection(hinge.Axis.LengthSquared() > 1e-8f ? Vector3.Normalize(hinge.Axis) : Vector3.UnitY);
                    var limit = hinge.UseLimits ? AngularLimit.FromDegree(hinge.MinAngle, hinge.MaxAngle) : AngularLimit.Full;
                    j.jitterJoint = new Jitter2.Dynamics.Constraints.HingeJoint(world, b1, b2, a, axis, limit, JointDrive.None);
                    // The axis as each body carries it, for the wheel solver's own hinge rows.
                    j.axisOnOwn = Vector3.Transform(axis, Quaternion.Inverse((Quaternion)b1.Orientation));
                    j.axisOnOther = Vector3.Transform(axis, Quaternion.Inverse((Quaternion)b2.Orientation));
                    break;
                }
            }
        }
    }

    static Vector3 ConnectedPoint(Joint j, Vector3 worldAnchor, PhysicsBody? other, float length)
    {
        if (!j.AutoConfigureConnectedAnchor)
            return other != null ? other.Transform.TransformPoint(j.ConnectedAnchor) : j.ConnectedAnchor;
        if (length <= 0 || other == null) return worldAnchor;
        // A tow bar pointing from the anchor at the connected body.
        Vector3 toward = other.Transform.Position - worldAnchor;
        Vector3 dir = toward.LengthSquared() > 1e-8f ? Vector3.Normalize(toward) : -j.Transform.Forward;
        return worldAnchor + dir * length;
    }

    // ------------------------------------------------------------------ ray casts

    internal bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, bool hitTriggers, out RaycastHit hit)
    {
        hit = default;
        if (direction.LengthSquared() < 1e-12f || !(maxDistance > 0)) return false;
        Flush();
        var d = Vector3.Normalize(direction);
        if (!Cast(origin, d, maxDistance, hitTriggers, null, out var collider, out var normal, out float lambda)) return false;
        hit = new RaycastHit { Collider = collider!, Point = origin + d * lambda, Normal = normal, Distance = lambda };
        return true;
    }

    /// <summary>Nearest hit along a unit direction, skipping one body's shapes (a wheel skips its vehicle).</summary>
    internal bool Cast(Vector3 origin, Vector3 unitDir, float maxDistance, bool hitTriggers, JBody? ignore,
        out Collider? collider, out Vector3 normal, out float distance)
    {
        rayHitTriggers = hitTriggers;
        rayIgnore = ignore;
        bool ok = TreeCast(origin, unitDir, maxDistance, out var proxy, out var n, out float lambda);
        if (!ok)
        {
            // A ray exactly along a shared triangle edge can slip between both triangles: try a hair beside it.
            Vector3 side = MathF.Abs(unitDir.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX;
            Vector3 nudge = Vector3.Normalize(Vector3.Cross(unitDir, side)) * 1e-3f + Vector3.Normalize(Vector3.Cross(unitDir, Vector3.Cross(unitDir, side))) * 7e-4f;
            ok = TreeCast(origin + nudge, unitDir, maxDistance, out proxy, out n, out lambda);
        }
        rayIgnore = null;
        collider = null;
        normal = n;
        distance = lambda;
        if (!ok || proxy is not RigidBodyShape s) return false;
        collider = ColliderOf(s);
        return collider != null;
    }

    bool TreeCast(Vector3 origin, Vector3 unitDir, float maxDistance, out IDynamicTreeProxy? proxy, out JVector n, out float lambda)
        => float.IsFinite(maxDistance)
            ? world.DynamicTree.RayCast(origin, unitDir, maxDistance, rayPre, null, out proxy, out n, out lambda)
            : world.DynamicTree.RayCast(origin, unitDir, rayPre, null, out proxy, out n, out lambda);

    bool RayPre(IDynamicTreeProxy proxy)
    {
        if (proxy is not RigidBodyShape s || !shapeOwner.TryGetValue(s, out var c)) return false;
        if (!rayHitTriggers && c.IsTrigger) return false;
        return rayIgnore == null || s.RigidBody != rayIgnore;
    }

    // ------------------------------------------------------------------ triggers

    sealed class TriggerPair
    {
        public Collider Trigger = null!;
        public Collider Other = null!;
        public object OtherKey = null!;
        public int LastSeen;
        public bool Entered;
        public bool Dropped;
    }

    sealed class TriggerFilter(PhysicsWorld owner, INarrowPhaseFilter? inner) : INarrowPhaseFilter
    {
        public bool Filter(RigidBodyShape shapeA, RigidBodyShape shapeB, ref JVector pointA, ref JVector pointB,
            ref JVector normal, ref float penetration)
        {
            var a = owner.ColliderOf(shapeA);
            var b = owner.ColliderOf(shapeB);
            if (a != null && b != null && (a.IsTrigger || b.IsTrigger))
            {
                if (penetration >= 0) owner.RecordOverlap(a.IsTrigger ? a : b, a.IsTrigger ? b : a);
                return false;   // triggers never push
            }
            return inner?.Filter(shapeA, shapeB, ref pointA, ref pointB, ref normal, ref penetration) ?? true;
        }
    }

    void RecordOverlap(Collider trigger, Collider other)
    {
        // One pair per volume and body: a vehicle of several colliders enters a volume once.
        object key = (object?)other.owner ?? other;
        if (pairIndex.TryGetValue((trigger, key), out var p))
        {
            p.LastSeen = stepIndex;
            return;
        }
        p = pairPool.Count > 0 ? pairPool.Pop() : new TriggerPair();
        p.Trigger = trigger;
        p.Other = other;
        p.OtherKey = key;
        p.LastSeen = stepIndex;
        p.Entered = false;
        p.Dropped = false;
        pairIndex[(trigger, key)] = p;
        pairs.Add(p);
    }

    readonly List<IDynamicTreeProxy> queryHits = new();

    /// <summary>
    /// The simulation does not test kinematic bodies against still ones, so a vehicle frozen inside a volume
    /// (or moved into one by code) is tested here: it keeps its stay calls and leaves only when it is moved out.
    /// </summary>
    void KinematicOverlaps()
    {
        foreach (var rb in bodies)
        {
            var b = rb.body!;
            if (b.MotionType != MotionType.Kinematic) continue;
            foreach (var c in colliders)
            {
                if (c.owner != rb) continue;
                foreach (var s in c.shapes)
                {
                    queryHits.Clear();
                    var box = s.WorldBoundingBox;
                    world.DynamicTree.Query(queryHits, in box);
                    foreach (var proxy in queryHits)
                    {
                        if (proxy is not RigidBodyShape t || !shapeOwner.TryGetValue(t, out var d) || d.owner == rb) continue;
                        if (!c.IsTrigger && !d.IsTrigger) continue;
                        var other = t.RigidBody;
                        if (other == null || other.MotionType == MotionType.Dynamic) continue;   // the simulation sees those
                        JQuaternion qa = b.Orientation, qb = other.Orientation;
                        JVector pa = b.Position, pb = other.Position;
                        if (NarrowPhase.Overlap(s, t, in qa, in qb, in pa, in pb))
                            RecordOverlap(c.IsTrigger ? c : d, c.IsTrigger ? d : c);
                    }
                }
            }
        }
        queryHits.Clear();
    }

    /// <summary>Forgets every pair of a collider or body that left the world: no exit call for them.</summary>
    void DropPairs(object gone)
    {
        for (int i = pairs.Count - 1; i >= 0; i--)
        {
            var p = pairs[i];
            if (p.Trigger != gone && p.Other != gone && p.OtherKey != gone && p.Trigger.owner != gone) continue;
            RemovePairAt(i);
        }
    }

    void RemovePairAt(int i)
    {
        var p = pairs[i];
        pairIndex.Remove((p.Trigger, p.OtherKey));
        pairs[i] = pairs[^1];
        pairs.RemoveAt(pairs.Count - 1);
        p.Dropped = true;
    }

    void DeliverTriggers()
    {
        if (pairs.Count == 0) return;
        deliverBuffer.Clear();
        deliverBuffer.AddRange(pairs);
        foreach (var p in deliverBuffer)
        {
            if (p.Dropped) continue;
            if (p.LastSeen == stepIndex)
            {
                if (!p.Entered)
                {
                    p.Entered = true;
                    Send(p, 0);
                }
                else Send(p, 1);
            }
            else
            {
                int i = pairs.IndexOf(p);
                if (i >= 0) RemovePairAt(i);
                Send(p, 2);
            }
        }
        foreach (var p in deliverBuffer)
            if (p.Dropped && !pairIndex.ContainsKey((p.Trigger, p.OtherKey)))
            {
                p.Trigger = null!; p.Other = null!; p.OtherKey = null!;
                p.Dropped = false;
                pairPool.Push(p);
            }
        deliverBuffer.Clear();
    }

    static void Send(TriggerPair p, int kind)
    {
        var trigger = p.Trigger;
        var other = p.Other;
        SendTo(trigger, other, kind);
        SendTo(other, trigger, kind);
    }

    static void SendTo(Collider target, Collider other, int kind)
    {
        if (target.IsDestroyed) return;
        var go = target.SceneObject;
        Deliver(go, other, kind);
        var ownerGo = target.owner?.SceneObject;
        if (ownerGo != null && ownerGo != go) Deliver(ownerGo, other, kind);
    }

    static void Deliver(SceneObject go, Collider other, int kind)
    {
        switch (kind)
        {
            case 0: Behaviour.SendTriggerEnter(go, other); break;
            case 1: Behaviour.SendTriggerStay(go, other); break;
            default: Behaviour.SendTriggerExit(go, other); break;
        }
    }
}
