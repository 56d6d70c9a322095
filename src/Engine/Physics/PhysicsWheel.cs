using System.Numerics;

namespace Furrowfield.Engine;

/// <summary>What a wheel touches, from the latest physics step.</summary>
public struct GroundContact
{
    public Collider Collider;
    public Vector3 Point;
    public Vector3 Normal;
    /// <summary>Suspension force pressing the tyre on the ground, newtons.</summary>
    public float Force;
    /// <summary>Tyre speed along the ground minus ground speed under it, m/s (positive: the tyre spins faster).</summary>
    public float ForwardSlip;
    /// <summary>Sideways speed of the contact patch, m/s.</summary>
    public float SidewaysSlip;
}

/// <summary>
/// A physics wheel on a child object of a vehicle body. The object's position is the top of the suspension
/// travel; the wheel centre hangs up to SuspensionDistance below it along the body's down axis. Each physics step
/// the wheel casts a ray down its suspension line, pushes the body with spring and damper, and grips the ground
/// with longitudinal and lateral friction; motor and brake torque turn it, SteerAngle turns it about the body's up.
/// </summary>
public sealed class PhysicsWheel : Behaviour
{
    /// <summary>Tyre radius in metres.</summary>
    public float Radius = 0.5f;
    /// <summary>Suspension travel in metres.</summary>
    public float SuspensionDistance = 0.4f;
    /// <summary>Spring rate in newtons per metre of compression.</summary>
    public float Spring = 90000f;
    /// <summary>Damper rate in newton seconds per metre.</summary>
    public float Damper = 9000f;
    /// <summary>Grip coefficient along the tyre (traction and braking).</summary>
    public float ForwardFriction = 1f;
    /// <summary>Grip coefficient across the tyre (cornering).</summary>
    public float SidewaysFriction = 1f;
    /// <summary>Cornering stiffness: sideways force in loads per radian of slip angle, until the grip runs out.</summary>
    public float SidewaysStiffness = 8f;
    /// <summary>Wheel mass in kilograms; sets how quickly the wheel spins up.</summary>
    public float Mass = 40f;
    /// <summary>Rolling resistance as a share of the load.</summary>
    public float RollingResistance = 0.015f;
    /// <summary>
    /// Bearing friction in newton metres, on the ground or off it: a wheel spun up in the air runs down instead of
    /// turning for ever.
    /// </summary>
    public float BearingFriction = 15f;
    /// <summary>Steer angle in degrees about the body's up axis; positive turns right.</summary>
    public float SteerAngle;
    /// <summary>Drive torque in newton metres; negative drives backwards.</summary>
    public float MotorTorque;
    /// <summary>
    /// Fastest the motor can turn the wheel, in rpm either way (0: no limit), like an engine at its governed
    /// speed: past it motor torque does nothing, so a driven wheel off the ground stops spinning up there.
    /// </summary>
    public float MotorRpmLimit;
    /// <summary>Brake torque in newton metres (never negative).</summary>
    public float BrakeTorque;
    /// <summary>
    /// Turns by itself to follow the way its contact moves, like the front axle of a towed vehicle, up to
    /// MaxCastorAngle degrees either side; SteerAngle then reports that angle.
    /// </summary>
    public bool Castor;
    public float MaxCastorAngle = 40f;

    float substepThreshold = 5f;
    int substepsBelow = 8, substepsAbove = 4;

    // state from the latest step
    internal float spin;           // rad/s, positive rolls forward
    internal float spinAngle;      // rad
    internal float compression;    // m, 0 = fully extended
    internal bool grounded;
    /// <summary>Brake torque at the latest step its body was simulated: a sleeping vehicle wakes when it is let off.</summary>
    internal float brakeHeld;
    internal GroundContact hit;
    internal PhysicsBody? body;
    internal PhysicsWorld? world;
    internal long joinOrder;
    internal bool queued;

    // per step scratch for the solver
    internal Vector3 contactPoint, normal, forwardDir, sideDir, rArm, rLocal, normalLocal, contactNormal;
    internal float load, massForward, massSide, accForward, accSide, accBrake, totalForward, totalSide, totalLoad;
    internal int substeps = 1;
    internal Vector3 groundVelocity;
    internal PhysicsBody? groundBody;

    /// <summary>Wheel speed in revolutions per minute, signed (positive forward).</summary>
    public float Rpm => spin * 60f / (2f * MathF.PI);

    /// <summary>Spin inertia about the axle in kg m² (a disc of Mass and Radius): torque over this is spin-up per second.</summary>
    public float Inertia
    {
        get
        {
            float r = MathF.Max(0.01f, Radius);
            return MathF.Max(0.05f, 0.5f * MathF.Max(0.1f, Mass) * r * r);
        }
    }

    /// <summary>Whether the tyre touched the ground in the latest physics step.</summary>
    public bool IsGrounded => grounded;

    /// <summary>Suspension compression in metres (0 fully extended, SuspensionDistance fully compressed).</summary>
    public float Compression => compression;

    /// <summary>The vehicle body this wheel belongs to.</summary>
    public PhysicsBody? AttachedRigidbody => body;

    public bool TryGetGroundContact(out GroundContact groundHit)
    {
        groundHit = hit;
        return grounded;
    }

    public float SubstepSpeedThreshold => substepThreshold;
    public int SubstepsBelowThreshold => substepsBelow;
    public int SubstepsAboveThreshold => substepsAbove;

    /// <summary>How finely the tyre and wheel spin are worked out: steps below and above a speed in m/s.</summary>
    public void ConfigureVehicleSubsteps(float speedThreshold, int stepsBelowThreshold, int stepsAboveThreshold)
    {
        substepThreshold = speedThreshold;
        substepsBelow = Math.Max(1, stepsBelowThreshold);
        substepsAbove = Math.Max(1, stepsAboveThreshold);
    }

    /// <summary>Puts a wheel model where this wheel is, turned by its steer and spin.</summary>
    public void PoseModel(Transform? model)
    {
        if (model == null || model.IsDestroyed) return;
        GetWorldPose(out var position, out var rotation);
        model.SetPositionAndRotation(position, rotation);
    }

    /// <summary>Where the wheel centre is and how it is turned: body rotation, then steer, then spin about the axle.</summary>
    public void GetWorldPose(out Vector3 position, out Quaternion rotation)
    {
        var t = Transform;
        Quaternion bodyRot = body != null ? body.Transform.Rotation : t.Rotation;
        Vector3 up = Vector3.Transform(Vector3.UnitY, bodyRot);
        float travel = MathF.Max(0f, SuspensionDistance) - compression;
        position = t.Position - up * travel;
        var steer = Quaternion.CreateFromAxisAngle(Vector3.UnitY, SteerAngle * FloatMath.Deg2Rad);
        var roll = Quaternion.CreateFromAxisAngle(Vector3.UnitX, spinAngle);
        rotation = Quaternion.Normalize(bodyRot * steer * roll);
    }

    protected internal override void OnEnable() => Runtime.Current?.Physics.AddWheel(this);

    protected internal override void OnDisable() => world?.RemoveWheel(this);

    protected internal override void OnDestroy() => world?.RemoveWheel(this);

    internal int SubstepsFor(float speed) => MathF.Abs(speed) < substepThreshold ? substepsBelow : substepsAbove;

    internal void ResetState()
    {
        spin = 0;
        compression = 0;
        grounded = false;
        hit = default;
    }
}
