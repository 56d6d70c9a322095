using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Furrowfield.Engine;

// Sleeping: a body at rest for a second is left out of the simulation until something needs it again. The
// simulation wakes bodies that a moving body touches; what it cannot see is woken here: wheels (rays, not
// contacts), couplings solved by the wheel solver, volumes and ground that code moves, builds or takes away,
// and bodies the game pushes, moves or switches.
public sealed partial class PhysicsWorld
{
    readonly List<IDynamicTreeProxy> wakeHits = new();

    /// <summary>Wakes a body for the coming step (the simulation takes it up at the start of that step).</summary>
    internal static void Wake(PhysicsBody rb)
    {
        var b = rb.body;
        if (b == null) return;
        rb.wakePending = true;
        if (!b.IsActive) b.SetActivationState(true);
    }

    /// <summary>Whether the body sits out this step: asleep and not woken for it.</summary>
    internal static bool Resting(PhysicsBody rb) => rb.restedAt == rb.world?.stepIndex;

    /// <summary>Before the simulation steps: couplings pass waking on, and the bodies sitting out the step are noted.</summary>
    void PrepareSleep()
    {
        // A coupling the wheel solver carries is not the simulation's: wake the sleeping end of a moving pair.
        foreach (var j in joints)
        {
            if (!j.IsConnected || j.ownBody == null || j.ConnectedBody is not { } other || other.body == null) continue;
            bool a = Moving(j.ownBody), c = Moving(other);
            if (a && !c) Wake(other);
            else if (c && !a) Wake(j.ownBody);
        }
        wheeled.Clear();
        foreach (var rb in bodies)
        {
            var b = rb.body!;
            if (rb.wheels.Count > 0) wheeled.Add(rb);
            if (!rb.CanSleep && !b.IsActive) Wake(rb);
            if (rb.wheels.Count > 0 && !b.IsActive && !rb.wakePending && WheelsNeedWaking(rb)) Wake(rb);
            if (!b.IsActive && !rb.wakePending) rb.restedAt = stepIndex;
        }
    }

    static bool Moving(PhysicsBody rb) => rb.body!.IsActive || rb.wakePending;

    /// <summary>
    /// A sleeping vehicle wakes for its motor, a wheel still turning or a brake let off (on a slope it rolls), or
    /// when what its wheels stand on moves or goes.
    /// </summary>
    static bool WheelsNeedWaking(PhysicsBody rb)
    {
        foreach (var w in rb.wheels)
        {
            // A wheel turning faster than a crawl (a rolling-down spin of 1e-12 rad/s is rest).
            if (w.MotorTorque != 0 || MathF.Abs(w.spin) > 0.02f || w.BrakeTorque < w.brakeHeld) return true;
            if (!w.grounded) continue;
            var ground = w.hit.Collider;
            if (ground == null || ground.world != rb.world || ground.host == null) return true;
            if (w.groundBody is { body: { } gb } && gb.IsActive) return true;
        }
        return false;
    }

    /// <summary>The bodies with wheels, gathered before each step: the wheel solver's loops pass over no others.</summary>
    readonly List<PhysicsBody> wheeled = new();

    /// <summary>
    /// Wakes the sleeping bodies whose shapes reach into a collider's bounds (grown by a margin, so a vehicle on
    /// its wheels above the ground counts), and the bodies it has trigger pairs with: used when code builds,
    /// moves or takes away something that stands still.
    /// </summary>
    void WakeAround(Collider c, float margin)
    {
        foreach (var p in c.pairs)
        {
            var other = p.Trigger == c ? p.Other : p.Trigger;
            if (other.owner != null) Wake(other.owner);
        }
        foreach (var s in c.shapes) WakeIn(s.WorldBoundingBox, margin, c.owner);
    }

    void WakeIn(JBoundingBox box, float margin, PhysicsBody? except)
    {
        var grow = new JVector(margin, margin, margin);
        var wide = new JBoundingBox(box.Min - grow, box.Max + grow);
        wakeHits.Clear();
        world.DynamicTree.Query(wakeHits, in wide);
        foreach (var proxy in wakeHits)
        {
            if (proxy is not RigidBodyShape s || !shapeOwner.TryGetValue(s, out var d)) continue;
            var rb = d.owner;
            if (rb != null && rb != except && rb.body is { IsActive: false }) Wake(rb);
        }
        wakeHits.Clear();
        // Wheels are rays: a vehicle standing on this thing may sit above its bounds.
        foreach (var rb in bodies)
        {
            if (rb.wheels.Count == 0 || rb == except || rb.body!.IsActive) continue;
            foreach (var w in rb.wheels)
                if (w.grounded && Contains(wide, w.contactPoint)) { Wake(rb); break; }
        }
    }

    static bool Contains(in JBoundingBox box, JVector p) =>
        p.X >= box.Min.X && p.X <= box.Max.X && p.Y >= box.Min.Y && p.Y <= box.Max.Y && p.Z >= box.Min.Z && p.Z <= box.Max.Z;

    /// <summary>
    /// A pair side that cannot have moved in this step: a collider standing still (one that code moves wakes its
    /// pair partners, so those are tested again), or one on a body asleep since before the step.
    /// </summary>
    internal bool AtRest(Collider c) => c.owner != null ? Resting(c.owner) : c.staticIndex >= 0;
}
