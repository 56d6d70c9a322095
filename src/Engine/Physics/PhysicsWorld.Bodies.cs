using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Furrowfield.Engine;

// Bodies and colliders: who owns which shape, built when something changed, never by scanning the world.
public sealed partial class PhysicsWorld
{
    readonly Dictionary<RigidBodyShape, Collider> shapeOwner = new();
    readonly List<Collider> dirtyColliders = new();
    readonly List<Collider> scratchColliders = new();
    readonly List<PhysicsBody> dirtyBodies = new();
    readonly List<RigidBodyShape> scratchShapes = new();
    readonly List<Transform> scratchTransforms = new();
    int colliderCount;
    /// <summary>How far beyond a changed collider's bounds sleeping bodies are woken.</summary>
    const float WakeMargin = 0.1f;
    long joinCounter;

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
        // Colliders and wheels below may now belong to this body: look at its own object tree only.
        ForEachBelow(t, static (world, comp) =>
        {
            if (comp is Collider c && c.world == world && !c.AlwaysStatic) world.MarkColliderDirty(c);
            else if (comp is PhysicsWheel w && w.world == world) world.QueueWheel(w);
        });
        MarkWaitingJointsDirty();
    }

    internal void RemoveBody(PhysicsBody rb)
    {
        if (rb.world != this) return;
        // What rested on it falls; vehicles on it see their ground gone.
        foreach (var c in rb.colliders) WakeAround(c, WakeMargin);
        DetachJoints(rb);
        triggers.DropBody(rb);
        for (int i = rb.colliders.Count - 1; i >= 0; i--)
        {
            var c = rb.colliders[i];
            foreach (var s in c.shapes) shapeOwner.Remove(s);
            c.shapes.Clear();
            c.host = null;
            c.owner = null;
            MarkColliderDirty(c);
        }
        rb.colliders.Clear();
        world.Remove(rb.body!);
        rb.body = null;
        rb.world = null;
        bodies.Remove(rb);   // in order: the solver walks bodies in the order they came
        // Its wheels find the next body up, or none.
        foreach (var w in rb.wheels)
        {
            w.body = null;
            QueueWheel(w);
        }
        rb.wheels.Clear();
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
        var own = rb.colliders;

        foreach (var c in own)
        {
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
            foreach (var c in own)
            {
                if (c.IsTrigger) continue;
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
            foreach (var c in own)
            {
                if (c.IsTrigger != (pass == 1)) continue;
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
        Wake(rb);
        // A body has one surface: the first solid collider with a material gives it.
        PhysicsMaterial? surface = null;
        foreach (var c in own)
            if (!c.IsTrigger && c.SharedMaterial != null) { surface = c.SharedMaterial; break; }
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

    /// <summary>The nearest body of this world on the object or above it.</summary>
    PhysicsBody? FindBody(Transform from)
    {
        for (var t = from; t != null; t = t.Parent)
        {
            var rb = t.SceneObject.GetComponent<PhysicsBody>();
            if (rb != null && rb.world == this) return rb;
        }
        return null;
    }

    /// <summary>Calls visit for every component on the object of root and on all objects below it.</summary>
    void ForEachBelow(Transform root, Action<PhysicsWorld, Component> visit)
    {
        var stack = scratchTransforms;
        stack.Clear();
        stack.Add(root);
        while (stack.Count > 0)
        {
            var t = stack[^1];
            stack.RemoveAt(stack.Count - 1);
            var comps = t.SceneObject.components;
            for (int i = 0; i < comps.Count; i++) visit(this, comps[i]);
            for (int i = t.children.Count - 1; i >= 0; i--) stack.Add(t.children[i]);
        }
    }

    // ------------------------------------------------------------------ colliders

    internal void AddCollider(Collider c)
    {
        if (c.world == this) return;
        c.world = this;
        c.joinOrder = ++joinCounter;
        colliderCount++;
        MarkColliderDirty(c);
    }

    internal void RemoveCollider(Collider c)
    {
        if (c.world != this) return;
        var owner = c.owner;
        if (owner == null) WakeAround(c, WakeMargin);   // ground or a volume taken away
        DetachShapes(c);
        colliderCount--;
        c.world = null;
        if (c.queued)
        {
            c.queued = false;
            dirtyColliders.Remove(c);   // only the colliders waiting to be built
        }
        triggers.DropCollider(c);
        if (owner != null && owner.world == this) QueueBody(owner);
    }

    internal void MarkColliderDirty(Collider c)
    {
        if (c.world != this || c.queued) return;
        c.queued = true;
        dirtyColliders.Add(c);
    }

    /// <summary>Gives each changed collider to its body (rebuilt next) or builds it standing still.</summary>
    void BuildColliders()
    {
        scratchColliders.Clear();
        scratchColliders.AddRange(dirtyColliders);
        dirtyColliders.Clear();
        List<Collider>? failed = null;
        foreach (var c in scratchColliders)
        {
            c.queued = false;
            if (c.world != this) continue;
            try
            {
                var newOwner = c.AlwaysStatic ? null : FindBody(c.Transform);
                if (c.owner != null) QueueBody(c.owner);
                DetachShapes(c);
                if (newOwner != null)
                {
                    SetOwner(c, newOwner);
                    QueueBody(newOwner);
                }
                else BuildStatic(c);
            }
            catch (Exception e)
            {
                // A shape the physics library refuses (a mesh index out of range, say) costs that collider, not the step.
                Log.Error($"physics step {stepIndex}: collider {c.SceneObject.Path} ({c.GetType().Name}): {e.GetType().Name}: {e.Message}; the collider is switched off");
                (failed ??= new()).Add(c);
            }
        }
        scratchColliders.Clear();
        if (failed != null) foreach (var c in failed) c.Enabled = false;
    }

    /// <summary>Moves a collider to a body's list (kept in joining order) or off any body.</summary>
    static void SetOwner(Collider c, PhysicsBody? rb)
    {
        if (c.owner == rb) return;
        c.owner?.colliders.Remove(c);
        c.owner = rb;
        if (rb == null) return;
        var list = rb.colliders;
        int i = list.Count;
        while (i > 0 && list[i - 1].joinOrder > c.joinOrder) i--;
        list.Insert(i, c);
    }

    void DetachShapes(Collider c)
    {
        foreach (var s in c.shapes) shapeOwner.Remove(s);
        if (c.host != null)
        {
            if (c.ownsHost)
            {
                if (c.host.IsValid) world.Remove(c.host);
                RemoveStatic(c);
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
        SetOwner(c, null);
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
        c.staticIndex = staticColliders.Count;
        staticColliders.Add(c);
        WakeAround(c, WakeMargin);   // a volume or a wall put where bodies sleep
    }

    void RemoveStatic(Collider c)
    {
        int i = c.staticIndex, last = staticColliders.Count - 1;
        c.staticIndex = -1;
        if (i < 0 || i > last || staticColliders[i] != c) return;
        staticColliders[i] = staticColliders[last];
        staticColliders[i].staticIndex = i;
        staticColliders.RemoveAt(last);
    }

    internal Collider? ColliderOf(RigidBodyShape shape) => shapeOwner.GetValueOrDefault(shape);
}
