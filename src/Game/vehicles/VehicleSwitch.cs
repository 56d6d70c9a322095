using System.Numerics;
using Furrowfield.Engine;

namespace Furrowfield.Game;

/// <summary>
/// Hands the controls from one vehicle to the next with a key (T by default), then to the walking character when
/// there is one, then back to the first vehicle. A vehicle left behind stops with its parking brake on; the chase
/// camera, the readout and the on-screen driving controls follow what is driven, and the walker brings its own
/// camera work and joystick. The first vehicle is driven at the start. R (or the gamepad's left face button)
/// puts the driven vehicle back on its wheels, facing the way it pointed, on the nearest clear, level ground
/// round where it is (at its start when it has left the field), so it does not tip straight back into what
/// upset it.
/// </summary>
public class VehicleSwitch : Behaviour
{
    public VehiclePhysics[] Vehicles = [];
    public WalkingCharacter? Walker;
    public VehicleCamera? Camera;
    public DriveReadout? Readout;
    /// <summary>The on-screen driving controls' object, hidden while walking.</summary>
    public SceneObject? DrivingControls;
    public KeyCode Key = KeyCode.T;
    public KeyCode ResetKey = KeyCode.R;
    public KeyCode PadResetKey = KeyCode.PadWest;
    public KeyCode PadKey = KeyCode.PadEast;
    /// <summary>Below this height a vehicle has left the field and goes back to its start.</summary>
    public float LostBelow = -10f;

    /// <summary>Index of the vehicle driven; Vehicles.Length while walking.</summary>
    public int Current { get; private set; }

    public bool Walking => Walker != null && Current == Vehicles.Length;

    Vector3[] startPositions = [];
    float[] startYaws = [];

    protected override void Start()
    {
        startPositions = new Vector3[Vehicles.Length];
        startYaws = new float[Vehicles.Length];
        for (int i = 0; i < Vehicles.Length; i++)
        {
            if (Vehicles[i] == null) continue;
            startPositions[i] = Vehicles[i].Transform.Position;
            startYaws[i] = Vehicles[i].Transform.EulerAngles.Y;
        }
        Select(0);
    }

    protected override void Update()
    {
        int choices = Vehicles.Length + (Walker != null ? 1 : 0);
        if (choices > 1 && (Input.KeyPressed(Key) || Input.KeyPressed(PadKey))) Select((Current + 1) % choices);
        if ((Input.KeyPressed(ResetKey) || Input.KeyPressed(PadResetKey)) && !Walking) Recover(Current);
    }

    public void Select(int index)
    {
        int last = Vehicles.Length - (Walker != null ? 0 : 1);
        if (last < 0) return;
        Current = Math.Clamp(index, 0, last);
        for (int i = 0; i < Vehicles.Length; i++)
        {
            var v = Vehicles[i];
            if (v == null) continue;
            bool driven = i == Current;
            v.PlayerControlled = driven;
            v.ThrottleInput = 0;
            v.BrakeInput = false;
            v.SteerInput = 0;
            v.HandbrakeInput = !driven;
        }
        bool walking = Walking;
        if (Walker != null) Walker.Enabled = walking;
        if (Camera != null) Camera.Enabled = !walking;
        DrivingControls?.Switch(!walking);
        var chosen = walking ? null : Vehicles[Current];
        if (Camera != null && chosen != null) Camera.Target = chosen.Transform;
        if (Readout != null) Readout.Vehicle = chosen;
    }

    /// <summary>
    /// Sets a vehicle upright at rest on its heading, on the nearest clear spot round where it is (or back at its
    /// start if it fell off the field). Returns where it was put.
    /// </summary>
    public Vector3 Recover(int index)
    {
        if (index < 0 || index >= Vehicles.Length || Vehicles[index] == null) return default;
        var v = Vehicles[index];
        var t = v.Transform;
        bool lost = t.Position.Y < LostBelow;
        float yaw = lost ? startYaws[index] : YawOf(t.Forward);
        var heading = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * FloatMath.Deg2Rad);
        Vector3 place = lost ? startPositions[index] : ClearSpot(v, t.Position, heading) ?? t.Position + Vector3.UnitY * 1.5f;
        t.Position = place;
        t.Rotation = heading;
        if (v.Body != null)
        {
            v.Body.Velocity = Vector3.Zero;
            v.Body.AngularVelocity = Vector3.Zero;
        }
        v.ForgetMotion();
        return place;
    }

    /// <summary>Rings of spots round the vehicle searched for clear ground, metres out.</summary>
    static readonly float[] Rings = [0f, 3f, 6f, 9f, 12f];

    /// <summary>
    /// The nearest spot round a point where the vehicle's footprint (its box, a margin round it) lies on level
    /// ground with nothing standing on it: rays straight down over the footprint must all meet the ground at
    /// about one height. Returns where its origin goes, or null when nothing near is clear.
    /// </summary>
    Vector3? ClearSpot(VehiclePhysics v, Vector3 from, Quaternion heading)
    {
        var box = v.GetComponent<BoxCollider>();
        var half = box != null ? box.Size / 2 : new Vector3(1.2f, 0.6f, 3f);
        var centre = box?.Center ?? Vector3.Zero;
        float rideHeight = RideHeight(v, half.Y - centre.Y);
        foreach (float ring in Rings)
        {
            int spots = ring == 0 ? 1 : 8;
            for (int k = 0; k < spots; k++)
            {
                // Sideways and backwards before forwards: what upset it is most likely ahead.
                float a = Order[k] * MathF.PI / 4;
                var offset = Vector3.Transform(new Vector3(MathF.Sin(a), 0, MathF.Cos(a)) * ring, heading);
                var at = new Vector3(from.X, 0, from.Z) + offset;
                if (GroundUnder(v, at, heading, half, centre, from.Y) is float ground)
                    return new Vector3(at.X, ground + rideHeight + 0.25f, at.Z);
            }
        }
        return null;
    }

    static readonly int[] Order = [4, 2, 6, 3, 5, 1, 7, 0];

    /// <summary>Ground height under a footprint when all of it is clear and level (within 0.5 m), else null.</summary>
    static float? GroundUnder(VehiclePhysics v, Vector3 at, Quaternion heading, Vector3 half, Vector3 centre, float nearY)
    {
        const float margin = 0.6f;
        float top = nearY + 12f;
        float? low = null, high = null;
        // A grid no coarser than 0.4 m, so a fence rail or a wall's edge is not missed between two rays.
        float wx = half.X + margin, wz = half.Z + margin;
        int nx = (int)MathF.Ceiling(wx / 0.2f), nz = (int)MathF.Ceiling(wz / 0.2f);
        for (int i = -nx; i <= nx; i += 2)
            for (int j = -nz; j <= nz; j += 2)
            {
                var local = new Vector3(wx * i / nx, 0, wz * j / nz) + new Vector3(centre.X, 0, centre.Z);
                var p = at + Vector3.Transform(local, heading);
                if (!Physics.Raycast(new Vector3(p.X, top, p.Z), -Vector3.UnitY, out var hit, 40f, v.Body)) return null;
                // Something loose (a bale, a crate, another vehicle) is no ground to stand on.
                if (hit.PhysicsBody != null && !hit.PhysicsBody.Kinematic) return null;
                if (hit.Normal.Y < 0.85f) return null;
                float y = hit.Point.Y;
                low = low is float l ? MathF.Min(l, y) : y;
                high = high is float h ? MathF.Max(h, y) : y;
                if (high - low > 0.5f) return null;
            }
        return high;
    }

    /// <summary>Height of the vehicle's origin above the ground when it stands on its wheels.</summary>
    static float RideHeight(VehiclePhysics v, float bodyBelow)
    {
        float wheels = 0;
        foreach (var w in new[] { v.WheelFL, v.WheelFR, v.WheelRL, v.WheelRR })
        {
            if (w == null) continue;
            var mount = v.Transform.InverseTransformPoint(w.Transform.Position);
            wheels = MathF.Max(wheels, -mount.Y + w.SuspensionDistance * 0.5f + w.Radius);
        }
        return MathF.Max(wheels, bodyBelow);
    }

    /// <summary>Heading in degrees of a direction seen from above (an upturned vehicle keeps the way it pointed).</summary>
    static float YawOf(Vector3 forward) =>
        forward.X * forward.X + forward.Z * forward.Z < 1e-6f ? 0f : MathF.Atan2(forward.X, forward.Z) * FloatMath.Rad2Deg;
}
