using System.Numerics;
using Furrowfield.Engine;

namespace Furrowfield.Game;

/// <summary>
/// The chase camera of the vehicle-physics component, on the camera's object. P1 and P2 are the two vehicles
/// (models 0 and 1); when created it reads "CarNo" once and follows P1 for 0, P2 for 1, or keeps the Target the
/// scene gave it otherwise. It stays behind the target at the target vehicle's CameraDistance and CameraHeight
/// (its own Distance and Height when the target has no vehicle-physics component), easing after the target's
/// turns (leading on its rate of turn, so it neither trails far through a turn nor swings on after it) and climbs,
/// and looks at a point just above the target. Walls, bales and other vehicles between the
/// target and the camera pull it in (<see cref="CameraClearance"/>); a hard hit of the target vehicle shakes the
/// view for a moment; the camera key (C or the gamepad's top face button unless rebound) swaps to a close view and back. Driving forward it looks
/// ahead and stands higher and further back with the speed, so the road in front shows over the vehicle instead
/// of under it, and near a point it is told to show (<see cref="Toward"/>: the next target) it swings towards it,
/// so a turn shows before it is reached. It only moves its own object.
/// </summary>
public class VehicleCamera : Behaviour
{
    public Transform? P1, P2;
    public Transform? Target;
    public float Distance = 8f;
    public float Height = 5f;
    /// <summary>How quickly the camera swings round after the target's heading, per second.</summary>
    public float RotationDamping = 3f;
    /// <summary>
    /// Share of the lag a steady turn leaves behind the heading that the camera makes up by leading on the target's
    /// rate of turn: it keeps near the heading through a turn, so once the vehicle stops turning the picture stops
    /// turning with it instead of swinging on for a second.
    /// </summary>
    public float TurnLead = 0.6f;
    /// <summary>How quickly it follows the target's height, per second.</summary>
    public float HeightDamping = 2f;
    /// <summary>Height above the target's origin the camera looks at.</summary>
    public float LookHeight = 1.5f;
    /// <summary>Share of the distance and height the close view keeps.</summary>
    public float CloseShare = 0.55f;
    /// <summary>The close view is on.</summary>
    public bool Close;
    /// <summary>
    /// While the target vehicle tows or pushes another, the camera stands this much further back and higher, so it
    /// looks over what is coupled instead of being pulled in on top of it.
    /// </summary>
    public float TowDistanceShare = 1.5f, TowHeightShare = 1.8f;

    /// <summary>Metres the look point leads the vehicle per metre a second of forward speed, and its most.</summary>
    public float LeadPerSpeed = 0.9f, MostLead = 10f;
    /// <summary>Metres the camera rises and backs off per metre of lead, and the share of it the look point moves ahead
    /// (more would push the vehicle off the bottom of the picture).</summary>
    public float RisePerLead = 0.42f, BackPerLead = 0.08f, LookShare = 0.6f;
    /// <summary>A point the camera should show as it nears it (set each frame by whoever knows the way; null: none).</summary>
    public Vector3? Toward;
    /// <summary>Share of the bearing to <see cref="Toward"/> the camera turns by when close, and the distances (metres)
    /// over which it starts and completes that swing.</summary>
    public float SwingShare = 0.4f, SwingFrom = 55f, SwingFull = 20f;

    public CameraClearance Clearance { get; } = new();
    /// <summary>Metres the look point leads the vehicle now.</summary>
    public float Lead { get; private set; }
    /// <summary>How far the latest shake moved the look point, metres (0 when steady).</summary>
    public float Shake { get; private set; }

    float yaw, height, towing, turnRate;
    Transform? placedFor;

    protected override void Update()
    {
        if (Controls.Current.Pressed(GameAction.Camera)) Close = !Close;
    }

    protected override void OnCreate()
    {
        int model = SaveStore.GetInt("CarNo");
        if (model == 0 && P1 != null) Target = P1;
        else if (model == 1 && P2 != null) Target = P2;
    }

    protected override void OnLateFrame() => Follow(Time.DeltaTime);

    /// <summary>Distance and height in force: the target vehicle's settings, else this camera's, eased out while it tows.</summary>
    public (float distance, float height) Settings()
    {
        var vp = Target?.GetComponent<VehiclePhysics>();
        var (d, h) = vp != null ? (vp.CameraDistance, vp.CameraHeight) : (Distance, Height);
        float player = PlayerSettings.ChaseDistance / 100f;
        d *= player;
        h *= player;
        d *= 1f + (TowDistanceShare - 1f) * towing;
        h *= 1f + (TowHeightShare - 1f) * towing;
        return Close ? (d * CloseShare, h * CloseShare) : (d, h);
    }

    /// <summary>Whether the target vehicle is coupled to another now.</summary>
    bool Coupled()
    {
        var body = Target?.GetComponent<VehiclePhysics>()?.Body ?? Target?.GetComponent<PhysicsBody>();
        return body != null && Runtime.Current?.Physics.IsCoupled(body) == true;
    }

    /// <summary>One easing step towards the place behind the target; a new target is taken up at once.</summary>
    public void Follow(float dt)
    {
        var target = Target;
        if (target == null || target.IsDestroyed) return;
        // Coupling eases the camera out over a second or so, and back in when let go.
        towing = FloatMath.Lerp(towing, Coupled() ? 1f : 0f, 1f - MathF.Exp(-1.5f * dt));
        var (distance, up) = Settings();
        Vector3 tp = target.Position;
        var vehicle = target.GetComponent<VehiclePhysics>();
        float headingYaw = target.EulerAngles.Y;
        var body = vehicle?.Body ?? target.GetComponent<PhysicsBody>();
        // The rate of turn, steadied over a few frames so a bump does not jolt the view.
        float rate = body != null ? Vector3.Dot(body.AngularVelocity, Vector3.UnitY) * FloatMath.Rad2Deg : 0f;
        turnRate = FloatMath.Lerp(turnRate, rate, 1f - MathF.Exp(-8f * dt));
        float lead = RotationDamping > 0 ? Math.Clamp(turnRate / RotationDamping * TurnLead, -30f, 30f) : 0f;
        float wantedYaw = headingYaw + Swing(tp, headingYaw) + lead;
        float wantedLead = vehicle == null ? 0f : Math.Clamp(vehicle.ForwardSpeed * LeadPerSpeed, 0f, MostLead);
        float wantedHeight = tp.Y + up + wantedLead * RisePerLead;
        if (placedFor != target)
        {
            placedFor = target;
            yaw = wantedYaw - lead;
            turnRate = 0;
            height = wantedHeight;
            Lead = wantedLead;
            Clearance.Reset();
        }
        else
        {
            yaw = FloatMath.LerpAngle(yaw, wantedYaw, 1f - MathF.Exp(-RotationDamping * dt));
            height = FloatMath.Lerp(height, wantedHeight, 1f - MathF.Exp(-HeightDamping * dt));
            Lead = FloatMath.Lerp(Lead, wantedLead, 1f - MathF.Exp(-HeightDamping * dt));
        }
        var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * FloatMath.Deg2Rad);
        var back = Vector3.Transform(-Vector3.UnitZ, turn);
        var pos = tp + back * (distance + Lead * BackPerLead);
        pos.Y = height;
        var pivot = tp + Vector3.UnitY * LookHeight;
        // The clearance rays run from the vehicle, so nothing can come between it and the lens; the look point leads.
        Transform.Position = Clearance.Place(pivot, pos, body, dt);
        Transform.LookAt(pivot - back * (Lead * LookShare) + ShakeOffset(vehicle));
    }

    /// <summary>Degrees to turn from the vehicle's heading towards <see cref="Toward"/>: none far off, a share of its
    /// bearing (at most a right angle's) once near.</summary>
    float Swing(Vector3 from, float headingYaw)
    {
        if (Toward is not { } to) return 0f;
        float dx = to.X - from.X, dz = to.Z - from.Z;
        float d = MathF.Sqrt(dx * dx + dz * dz);
        if (d < 1e-3f || d >= SwingFrom) return 0f;
        float near = FloatMath.Clamp01((SwingFrom - d) / MathF.Max(1e-3f, SwingFrom - SwingFull));
        float bearing = FloatMath.DeltaAngle(headingYaw, MathF.Atan2(dx, dz) * FloatMath.Rad2Deg);
        return Math.Clamp(bearing, -90f, 90f) * SwingShare * near;
    }

    /// <summary>A short tremor of the look point after a hit, bigger for harder hits, gone in under half a second.</summary>
    Vector3 ShakeOffset(VehiclePhysics? vehicle)
    {
        Shake = 0;
        if (vehicle == null || float.IsNaN(vehicle.LastImpactTime)) return Vector3.Zero;
        float age = (float)Time.GameTime - vehicle.LastImpactTime;
        const float length = 0.45f;
        if (age < 0 || age > length) return Vector3.Zero;
        float size = MathF.Min(0.5f, vehicle.LastImpact * 0.04f) * (1f - age / length);
        float t = (float)Time.GameTime * 38f;
        var offset = new Vector3(MathF.Sin(t * 1.3f), MathF.Sin(t * 1.7f + 1f), MathF.Sin(t * 0.9f + 2f)) * size;
        Shake = offset.Length();
        return offset;
    }
}
