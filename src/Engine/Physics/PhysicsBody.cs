using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Furrowfield.Engine;

/// <summary>Axes a body may not move or turn along (world axes); FreezeAll holds it in place.</summary>
[Flags]
public enum RigidbodyConstraints
{
    None = 0,
    FreezePositionX = 2,
    FreezePositionY = 4,
    FreezePositionZ = 8,
    FreezeRotationX = 16,
    FreezeRotationY = 32,
    FreezeRotationZ = 64,
    FreezePosition = FreezePositionX | FreezePositionY | FreezePositionZ,
    FreezeRotation = FreezeRotationX | FreezeRotationY | FreezeRotationZ,
    FreezeAll = FreezePosition | FreezeRotation,
}

public enum ForceMode
{
    /// <summary>Newtons, spread over one physics step.</summary>
    Force,
    /// <summary>Metres per second squared over one physics step, whatever the mass.</summary>
    Acceleration,
    /// <summary>Newton seconds, at once.</summary>
    Impulse,
    /// <summary>Metres per second, at once, whatever the mass.</summary>
    VelocityChange,
}

/// <summary>
/// A simulated body. Colliders on its object and on children without a body of their own give it its shape.
/// The object follows the body after each physics step; moving the object from code moves the body.
/// </summary>
public sealed class PhysicsBody : Behaviour
{
    float mass = 1f;
    Vector3 centerOfMass;
    bool explicitCenterOfMass;
    bool kinematic;
    bool useGravity = true;
    float drag;
    float angularDrag = 0.05f;
    RigidbodyConstraints constraints;
    Vector3 velocity, angularVelocity;

    internal JBody? body;
    internal PhysicsWorld? world;
    /// <summary>Centre of mass in the object's frame that the Jitter body origin sits on.</summary>
    internal Vector3 comLocal;
    internal long writtenChainVersion = -1;
    internal bool queued;
    /// <summary>Woken by the engine for the coming step; cleared once the step has taken it up.</summary>
    internal bool wakePending;
    /// <summary>The physics step this body sat out asleep (the latest one).</summary>
    internal int restedAt = -1;
    /// <summary>The physics step whose wheel state was worked out for this body.</summary>
    internal int preparedAt = -1;
    bool canSleep = true;
    /// <summary>The colliders giving this body its shape, in the order they joined the world.</summary>
    internal readonly List<Collider> colliders = new(2);
    /// <summary>Trigger pairs whose other side is this body.</summary>
    internal readonly List<TriggerPair> pairs = new(0);
    // wheel and coupling solver state for one sub-step
    internal bool inSolver;
    internal Vector3 sv, sw, sInvM, sGravity;
    internal JSymmetricMatrix sInvI;
    internal readonly List<PhysicsWheel> wheels = new(4);

    /// <summary>Mass in kilograms.</summary>
    public float Mass
    {
        get => mass;
        set { mass = MathF.Max(value, 1e-4f); world?.MarkBodyDirty(this); }
    }

    /// <summary>Centre of mass in the object's local (unscaled) coordinates; worked out from the colliders until set.</summary>
    public Vector3 CenterOfMass
    {
        get => explicitCenterOfMass ? centerOfMass : comLocal;
        set { centerOfMass = value; explicitCenterOfMass = true; world?.MarkBodyDirty(this); }
    }

    internal bool HasExplicitCenterOfMass => explicitCenterOfMass;
    internal Vector3 ExplicitCenterOfMass => centerOfMass;

    public void ResetCenterOfMass() { explicitCenterOfMass = false; world?.MarkBodyDirty(this); }

    /// <summary>
    /// Whether the body may sleep once it has rested for a second (left out of the simulation until a hit, a
    /// coupling, a move, a push or a trigger volume wakes it). The driven vehicle keeps this off.
    /// </summary>
    public bool CanSleep
    {
        get => canSleep;
        set
        {
            if (canSleep == value) return;
            canSleep = value;
            ApplySleep();
        }
    }

    /// <summary>True while the body sleeps.</summary>
    public bool Asleep => body != null && !body.IsActive;

    /// <summary>Wakes the body for the next physics step.</summary>
    public void Wake() => PhysicsWorld.Wake(this);

    /// <summary>Moved only by code; forces, contacts and joints do not move it.</summary>
    public bool Kinematic
    {
        get => kinematic;
        set
        {
            if (kinematic == value) return;
            kinematic = value;
            if (value) { velocity = Vector3.Zero; angularVelocity = Vector3.Zero; }
            ApplyMotionType();
            Wake();
        }
    }

    public bool UseGravity
    {
        get => useGravity;
        set
        {
            if (useGravity == value) return;
            useGravity = value;
            if (body == null) return;
            body.AffectedByGravity = value;
            Wake();
        }
    }

    /// <summary>Linear drag per second (velocity loses drag × dt of itself each step).</summary>
    public float Drag
    {
        get => drag;
        set { drag = MathF.Max(0, value); ApplyDamping(); }
    }

    public float AngularDrag
    {
        get => angularDrag;
        set { angularDrag = MathF.Max(0, value); ApplyDamping(); }
    }

    /// <summary>
    /// Sweeps the body between steps so a fast one (a vehicle at top speed) meets a thin wall instead of passing
    /// through it; costs a little more per step, so only fast bodies turn it on.
    /// </summary>
    public bool ContinuousCollision
    {
        get => continuous;
        set { continuous = value; if (body != null) body.EnableCcd = value; }
    }

    bool continuous;

    public RigidbodyConstraints Constraints
    {
        get => constraints;
        set
        {
            if (constraints == value) return;
            constraints = value;
            ApplyConstraints();
            Wake();
        }
    }

    public Vector3 Velocity
    {
        get => body != null ? body.IsActive ? body.Velocity : Vector3.Zero : velocity;
        set
        {
            velocity = value;
            if (body == null || body.MotionType != MotionType.Dynamic) return;
            body.Velocity = value;
            if (value != Vector3.Zero) Wake();
        }
    }

    /// <summary>Radians per second about each world axis.</summary>
    public Vector3 AngularVelocity
    {
        get => body != null ? body.IsActive ? body.AngularVelocity : Vector3.Zero : angularVelocity;
        set
        {
            angularVelocity = value;
            if (body == null || body.MotionType != MotionType.Dynamic) return;
            body.AngularVelocity = value;
            if (value != Vector3.Zero) Wake();
        }
    }

    public Vector3 WorldCenterOfMass => body != null ? (Vector3)body.Position : Transform.Position + Vector3.Transform(comLocal, Transform.Rotation);

    /// <summary>The world velocity of a world point carried by this body.</summary>
    public Vector3 GetPointVelocity(Vector3 worldPoint)
    {
        if (body == null || !body.IsActive) return Vector3.Zero;
        Vector3 r = worldPoint - (Vector3)body.Position;
        return (Vector3)body.Velocity + Vector3.Cross(body.AngularVelocity, r);
    }

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (!CanBePushed(out var b)) return;
        JVector impulse = ToImpulse(force, mode);
        Wake();
        b.ApplyImpulse(impulse);
    }

    public void AddRelativeForce(Vector3 force, ForceMode mode = ForceMode.Force)
        => AddForce(Vector3.Transform(force, Transform.Rotation), mode);

    public void AddForceAtPosition(Vector3 force, Vector3 worldPosition, ForceMode mode = ForceMode.Force)
    {
        if (!CanBePushed(out var b)) return;
        JVector impulse = ToImpulse(force, mode);
        Wake();
        JVector at = worldPosition;
        b.ApplyImpulse(impulse, at);
    }

    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        if (!CanBePushed(out var b)) return;
        float dt = Time.FixedDeltaTime;
        JVector t = torque;
        JVector dw = mode switch
        {
            ForceMode.Force => JVector.Transform(t * dt, b.Data.InverseInertiaWorld),
            ForceMode.Impulse => JVector.Transform(t, b.Data.InverseInertiaWorld),
            ForceMode.Acceleration => t * dt,
            _ => t,
        };
        Wake();
        b.AngularVelocity += dw;
    }

    /// <summary>Teleports the body (and its object) to a position.</summary>
    public void MovePosition(Vector3 position) => Transform.Position = position;

    public void MoveRotation(Quaternion rotation) => Transform.Rotation = rotation;

    /// <summary>Forgets all motion.</summary>
    public void Stop()
    {
        Velocity = Vector3.Zero;
        AngularVelocity = Vector3.Zero;
    }

    JVector ToImpulse(Vector3 force, ForceMode mode)
    {
        float dt = Time.FixedDeltaTime;
        return mode switch
        {
            ForceMode.Force => force * dt,
            ForceMode.Impulse => force,
            ForceMode.Acceleration => force * dt * mass,
            _ => force * mass,
        };
    }

    bool CanBePushed(out JBody b)
    {
        b = body!;
        return body != null && body.MotionType == MotionType.Dynamic;
    }

    protected internal override void OnEnable() => Runtime.Current?.Physics.AddBody(this);

    protected internal override void OnDisable() => world?.RemoveBody(this);

    protected internal override void OnDestroy() => world?.RemoveBody(this);

    // ---- used by the world ----

    internal void ApplyAll()
    {
        if (body == null) return;
        body.AffectedByGravity = useGravity;
        body.EnableCcd = continuous;
        ApplyDamping();
        ApplyMotionType();
        ApplyConstraints();
        ApplySleep();
    }

    void ApplySleep()
    {
        if (body == null) return;
        // Never still long enough: the body stays in the simulation.
        body.DeactivationTime = canSleep ? TimeSpan.FromSeconds(1) : TimeSpan.MaxValue;
        // Slower than the default: a vehicle rolling at walking pace down a slope is not at rest.
        body.DeactivationThreshold = (0.15f, 0.15f);
        if (!canSleep) Wake();
    }

    void ApplyMotionType()
    {
        if (body == null) return;
        var wanted = kinematic ? MotionType.Kinematic : MotionType.Dynamic;
        if (body.MotionType != wanted) body.MotionType = wanted;
        if (kinematic)
        {
            body.Velocity = JVector.Zero;
            body.AngularVelocity = JVector.Zero;
        }
        else
        {
            body.Velocity = velocity;
            body.AngularVelocity = angularVelocity;
        }
    }

    void ApplyDamping()
    {
        if (body == null) return;
        float dt = Time.FixedDeltaTime;
        float lin = drag * dt / (1 + drag * dt);
        float ang = angularDrag * dt / (1 + angularDrag * dt);
        body.Damping = (Math.Clamp(lin, 0, 1), Math.Clamp(ang, 0, 1));
    }

    void ApplyConstraints()
    {
        if (body == null) return;
        var allowed = MotionAxes.All;
        if ((constraints & RigidbodyConstraints.FreezePositionX) != 0) allowed &= ~MotionAxes.LinearX;
        if ((constraints & RigidbodyConstraints.FreezePositionY) != 0) allowed &= ~MotionAxes.LinearY;
        if ((constraints & RigidbodyConstraints.FreezePositionZ) != 0) allowed &= ~MotionAxes.LinearZ;
        if ((constraints & RigidbodyConstraints.FreezeRotationX) != 0) allowed &= ~MotionAxes.AngularX;
        if ((constraints & RigidbodyConstraints.FreezeRotationY) != 0) allowed &= ~MotionAxes.AngularY;
        if ((constraints & RigidbodyConstraints.FreezeRotationZ) != 0) allowed &= ~MotionAxes.AngularZ;
        if (body.AllowedMotion != allowed) body.AllowedMotion = allowed;
    }

}
