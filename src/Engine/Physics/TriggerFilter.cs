using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Furrowfield.Engine;

/// <summary>Turns contacts that touch a trigger volume into overlaps: they are recorded, never pushed apart.</summary>
internal sealed class TriggerFilter(PhysicsWorld owner, INarrowPhaseFilter? inner) : INarrowPhaseFilter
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
