using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Furrowfield.Engine;

// Ray casts and the overlap test the simulation leaves out (kinematic bodies against still ones).
public sealed partial class PhysicsWorld
{
    // ray cast state (single-threaded)
    readonly DynamicTree.RayCastFilterPre rayPre;
    bool rayHitTriggers;
    JBody? rayIgnore;
    readonly List<IDynamicTreeProxy> queryHits = new();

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

    /// <summary>
    /// The simulation does not test kinematic bodies against still ones, so a vehicle frozen inside a volume
    /// (or moved into one by code) is tested here: it keeps its stay calls and leaves only when it is moved out.
    /// Only the kinematic body's own shapes are looked at, each against what the tree finds around it.
    /// </summary>
    void KinematicOverlaps(PhysicsBody rb)
    {
        var b = rb.body!;
        foreach (var c in rb.colliders)
        {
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
                        triggers.Record(c.IsTrigger ? c : d, c.IsTrigger ? d : c, stepIndex);
                }
            }
        }
    }

    /// <summary>A trigger volume and another collider overlap in this step (from the simulation's contacts).</summary>
    internal void RecordOverlap(Collider trigger, Collider other) => triggers.Record(trigger, other, stepIndex);
}
