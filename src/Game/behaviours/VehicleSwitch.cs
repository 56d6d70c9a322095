using System.Numerics;
using Furrowfield.Engine;

namespace Furrowfield.Game;

/// <summary>
/// Hands the controls from one vehicle to the next with a key (T by default), then to the walking character when
/// there is one, then back to the first vehicle. A vehicle left behind stops with its parking brake on; the chase
/// camera, the readout and the on-screen driving controls follow what is driven, and the walker brings its own
/// camera work and joystick. The first vehicle is driven at the start. R puts the driven vehicle back on its
/// wheels where it is (at its start when it has left the field).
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
        if (choices > 1 && Input.KeyPressed(Key)) Select((Current + 1) % choices);
        if (Input.KeyPressed(ResetKey) && !Walking) Recover(Current);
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

    /// <summary>Lifts a vehicle 1.5 m, upright on its heading and at rest; back to its start if it fell off the field.</summary>
    public void Recover(int index)
    {
        if (index < 0 || index >= Vehicles.Length || Vehicles[index] == null) return;
        var v = Vehicles[index];
        var t = v.Transform;
        bool lost = t.Position.Y < LostBelow;
        float yaw = lost ? startYaws[index] : YawOf(t.Forward);
        t.Position = lost ? startPositions[index] : t.Position + Vector3.UnitY * 1.5f;
        t.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * FloatMath.Deg2Rad);
        if (v.Body != null)
        {
            v.Body.Velocity = Vector3.Zero;
            v.Body.AngularVelocity = Vector3.Zero;
        }
    }

    /// <summary>Heading in degrees of a direction seen from above (an upturned vehicle keeps the way it pointed).</summary>
    static float YawOf(Vector3 forward) =>
        forward.X * forward.X + forward.Z * forward.Z < 1e-6f ? 0f : MathF.Atan2(forward.X, forward.Z) * FloatMath.Rad2Deg;
}
