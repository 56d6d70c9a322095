using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Furrowfield.Engine;

/// <summary>
/// A collision shape on a scene object; a trigger volume when IsTrigger is set (no contact response, only
/// enter, stay and exit calls). It belongs to the nearest enabled PhysicsBody on its object or above it,
/// and stands still in the world when there is none.
/// </summary>
public class Collider : Behaviour
{
    bool isTrigger;
    Vector3 center;

    internal PhysicsWorld? world;
    /// <summary>Order of joining the world: a body builds its shapes in this order.</summary>
    internal long joinOrder;
    /// <summary>Waiting in the world's list of colliders to build.</summary>
    internal bool queued;
    /// <summary>Trigger pairs this collider is the volume or the representative other side of.</summary>
    internal readonly List<TriggerPair> pairs = new(0);
    /// <summary>The Jitter body carrying the shapes: the owner's body, or a static body of our own.</summary>
    internal JBody? host;
    internal bool ownsHost;
    /// <summary>Place in the world's list of colliders standing still; -1 when on a body or not built.</summary>
    internal int staticIndex = -1;
    internal PhysicsBody? owner;
    internal readonly List<RigidBodyShape> shapes = new(1);
    internal long writtenChainVersion = -1;
    internal Vector3 builtScale;

    public bool IsTrigger
    {
        get => isTrigger;
        set { if (isTrigger != value) { isTrigger = value; MarkDirty(); } }
    }

    /// <summary>Offset of the shape from the object's origin, in the object's local coordinates.</summary>
    public Vector3 Center
    {
        get => center;
        set { center = value; MarkDirty(); }
    }

    PhysicsMaterial? sharedMaterial;

    /// <summary>Surface settings shared with other colliders; null for the default surface.</summary>
    public PhysicsMaterial? SharedMaterial
    {
        get => sharedMaterial;
        set { sharedMaterial = value; MarkDirty(); }
    }

    /// <summary>The body this collider moves with, or null for a collider that stands still.</summary>
    public PhysicsBody? AttachedRigidbody => owner;

    protected void MarkDirty() => world?.MarkColliderDirty(this);

    /// <summary>
    /// Adds this collider's shapes to the list, given in a frame whose origin and rotation are the object's
    /// (scale already applied through <paramref name="scale"/>), shifted by <paramref name="offset"/> and
    /// turned by <paramref name="rotation"/> into the host body's frame.
    /// </summary>
    internal virtual void BuildShapes(List<RigidBodyShape> into, Vector3 scale, Vector3 offset, Quaternion rotation) { }

    /// <summary>Meshes and height fields never move with a body.</summary>
    internal virtual bool AlwaysStatic => false;

    /// <summary>Wraps a shape centred on the object-local point <paramref name="localCenter"/> (already scaled).</summary>
    internal static RigidBodyShape Place(RigidBodyShape shape, Vector3 localCenter, Quaternion localTurn, Vector3 offset, Quaternion rotation)
    {
        Vector3 t = offset + Vector3.Transform(localCenter, rotation);
        Quaternion r = Quaternion.Normalize(rotation * localTurn);
        bool noTurn = MathF.Abs(r.W) > 0.999999f;
        if (t.LengthSquared() < 1e-12f && noTurn) return shape;
        JVector jt = t;
        JMatrix m = noTurn ? JMatrix.Identity : JMatrix.CreateFromQuaternion(r);
        return new TransformedShape(shape, jt, m);
    }

    internal static Vector3 Abs(Vector3 v) => new(MathF.Abs(v.X), MathF.Abs(v.Y), MathF.Abs(v.Z));

    protected internal override void OnEnable() => Runtime.Current?.Physics.AddCollider(this);

    protected internal override void OnDisable() => world?.RemoveCollider(this);

    protected internal override void OnDestroy() => world?.RemoveCollider(this);
}

/// <summary>Surface settings of a collider; the name lets game code tell surfaces (or the player) apart.</summary>
public sealed class PhysicsMaterial
{
    public string Name = "";
    /// <summary>Grip of the surface (0 ice, 1 rubber on concrete).</summary>
    public float Friction = 0.6f;
    /// <summary>0 no bounce, 1 a perfect bounce.</summary>
    public float Bounciness;

    public PhysicsMaterial() { }
    public PhysicsMaterial(string name) => Name = name;
}

/// <summary>A box of Size (local units) around Center.</summary>
public sealed class BoxCollider : Collider
{
    Vector3 size = Vector3.One;

    public Vector3 Size
    {
        get => size;
        set { size = value; MarkDirty(); }
    }

    internal override void BuildShapes(List<RigidBodyShape> into, Vector3 scale, Vector3 offset, Quaternion rotation)
    {
        Vector3 s = Abs(size * scale);
        s = Vector3.Max(s, new Vector3(1e-3f));
        into.Add(Place(new BoxShape(s.X, s.Y, s.Z), Center * scale, Quaternion.Identity, offset, rotation));
    }
}

/// <summary>A ball of Radius around Center; the largest scale axis scales the radius.</summary>
public sealed class SphereCollider : Collider
{
    float radius = 0.5f;

    public float Radius
    {
        get => radius;
        set { radius = value; MarkDirty(); }
    }

    internal override void BuildShapes(List<RigidBodyShape> into, Vector3 scale, Vector3 offset, Quaternion rotation)
    {
        var a = Abs(scale);
        float r = MathF.Max(1e-3f, MathF.Abs(radius) * MathF.Max(a.X, MathF.Max(a.Y, a.Z)));
        into.Add(Place(new SphereShape(r), Center * scale, Quaternion.Identity, offset, rotation));
    }
}

/// <summary>
/// A capsule of total Height (caps included) and Radius along a local axis: Direction 0 = X, 1 = Y (default), 2 = Z.
/// </summary>
public sealed class CapsuleCollider : Collider
{
    float radius = 0.5f, height = 2f;
    int direction = 1;

    public float Radius
    {
        get => radius;
        set { radius = value; MarkDirty(); }
    }

    public float Height
    {
        get => height;
        set { height = value; MarkDirty(); }
    }

    public int Direction
    {
        get => direction;
        set { direction = Math.Clamp(value, 0, 2); MarkDirty(); }
    }

    internal override void BuildShapes(List<RigidBodyShape> into, Vector3 scale, Vector3 offset, Quaternion rotation)
    {
        var a = Abs(scale);
        float along = direction == 0 ? a.X : direction == 1 ? a.Y : a.Z;
        float across = direction == 0 ? MathF.Max(a.Y, a.Z) : direction == 1 ? MathF.Max(a.X, a.Z) : MathF.Max(a.X, a.Y);
        float r = MathF.Max(1e-3f, MathF.Abs(radius) * across);
        float length = MathF.Max(0f, MathF.Abs(height) * along - 2f * r);
        // Jitter's capsule lies along Y; turn it onto the chosen axis.
        Quaternion turn = direction switch
        {
            0 => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2),
            2 => Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2),
            _ => Quaternion.Identity,
        };
        RigidBodyShape shape = length < 1e-4f ? new SphereShape(r) : new CapsuleShape(r, length);
        into.Add(Place(shape, Center * scale, turn, offset, rotation));
    }
}
