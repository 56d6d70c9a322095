using System.Numerics;
using Jitter2.Dynamics.Constraints;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Furrowfield.Engine;

// Wheels and joints: which body each belongs to, worked out again only for the ones that changed.
public sealed partial class PhysicsWorld
{
    readonly List<PhysicsWheel> dirtyWheels = new();
    readonly List<Joint> joints = new();
    bool jointsDirty;
    internal readonly List<PhysicsBody> solverBodies = new();
    internal readonly List<Joint> solverJoints = new();

    // ------------------------------------------------------------------ wheels

    internal void AddWheel(PhysicsWheel w)
    {
        if (w.world == this) return;
        w.world = this;
        w.joinOrder = ++joinCounter;
        w.ResetState();
        QueueWheel(w);
    }

    internal void RemoveWheel(PhysicsWheel w)
    {
        if (w.world != this) return;
        w.body?.wheels.Remove(w);
        w.body = null;
        w.world = null;
        w.grounded = false;
        if (w.queued)
        {
            w.queued = false;
            dirtyWheels.Remove(w);
        }
    }

    void QueueWheel(PhysicsWheel w)
    {
        if (w.queued) return;
        w.queued = true;
        dirtyWheels.Add(w);
    }

    /// <summary>Hands each changed wheel to its body; a body drives its wheels in the order they joined.</summary>
    void ResolveWheels()
    {
        foreach (var w in dirtyWheels)
        {
            w.queued = false;
            if (w.world != this) continue;
            var rb = FindBody(w.Transform);
            if (rb == w.body && (rb == null || rb.wheels.Contains(w))) continue;
            w.body?.wheels.Remove(w);
            w.body = rb;
            if (rb == null) continue;
            var list = rb.wheels;
            int i = list.Count;
            while (i > 0 && list[i - 1].joinOrder > w.joinOrder) i--;
            list.Insert(i, w);
        }
        dirtyWheels.Clear();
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

    /// <summary>A new body may be the one a waiting joint needs.</summary>
    void MarkWaitingJointsDirty()
    {
        foreach (var j in joints) if (!j.IsConnected) { j.dirty = true; jointsDirty = true; }
    }

    /// <summary>Undoes the couplings of a body that leaves; they wait to be built again.</summary>
    void DetachJoints(PhysicsBody rb)
    {
        foreach (var j in joints)
            if (j.ownBody == rb || j.ConnectedBody == rb) { DestroyJitterJoint(j); j.dirty = true; jointsDirty = true; }
    }

    void DestroyJitterJoint(Joint j)
    {
        if (j.IsConnected)
        {
            // Unhitched, each end goes its own way.
            if (j.ownBody != null) Wake(j.ownBody);
            if (j.ConnectedBody != null) Wake(j.ConnectedBody);
        }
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
            Wake(own);
            if (other != null) Wake(other);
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
}
