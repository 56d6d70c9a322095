using System.Numerics;
using Furrowfield.Engine;

namespace Furrowfield.Game;

/// <summary>
/// An on-screen thumb stick: press inside its circle and drag; the offset from the centre, up to the rim,
/// gives X (right) and Y (up on screen = forward), each from -1 to 1.
/// </summary>
public sealed class VirtualJoystick
{
    public Vector2 Center;
    public float Radius;
    public bool Held { get; private set; }
    public Vector2 Value { get; private set; }

    public void Arrange(int width, int height)
    {
        float k = height / 720f;
        Radius = 110 * k;
        Center = new Vector2(50 * k + Radius, height - 50 * k - Radius);
    }

    public void Evaluate(Vector2 pointer, bool held, bool pressedNow)
    {
        if (!held) Held = false;
        else if (pressedNow && Vector2.Distance(pointer, Center) <= Radius) Held = true;
        if (!Held || Radius <= 0)
        {
            Value = Vector2.Zero;
            return;
        }
        var d = (pointer - Center) / Radius;
        if (d.LengthSquared() > 1) d = Vector2.Normalize(d);
        Value = new Vector2(d.X, -d.Y);
    }
}

/// <summary>
/// The walking character of the on-foot phase: a capsule body that walks forward and back and turns with
/// W/S/A/D (or the arrows), a gamepad's left stick or its on-screen joystick, with its own follow camera, which
/// walls and vehicles between the character and it pull in. It stands still while its rigid body is kinematic or
/// its movement is frozen.
/// </summary>
public class WalkingCharacter : Behaviour
{
    public float WalkSpeed = 3f;
    /// <summary>Degrees per second at full turn.</summary>
    public float TurnSpeed = 150f;
    /// <summary>The character's own camera object, kept behind and above it.</summary>
    public Transform? CameraTransform;
    public float CameraDistance = 4f;
    public float CameraHeight = 2.2f;
    /// <summary>How quickly the camera follows, per second.</summary>
    public float CameraDamping = 6f;
    public bool ShowJoystick = true;

    public VirtualJoystick Joystick { get; } = new();
    public CameraClearance Clearance { get; } = new() { MinDistance = 0.4f, Margin = 0.3f };
    public PhysicsBody? Body { get; private set; }
    /// <summary>The walk (forward) and turn (right) inputs of the latest step, -1 to 1.</summary>
    public Vector2 Move { get; private set; }

    bool cameraPlaced;

    protected override void OnCreate()
    {
        Body = GetComponent<PhysicsBody>();
        // Stay upright: the character turns itself and never tips over.
        if (Body != null) Body.Constraints |= RigidbodyConstraints.FreezeRotation;
    }

    protected override void Update()
    {
        Joystick.Arrange(Screen.Width, Screen.Height);
        if (ShowJoystick) Joystick.Evaluate(Input.MousePosition, Input.PointerHeld(0), Input.PointerPressed(0));
        else Joystick.Evaluate(default, false, false);
    }

    /// <summary>Frozen at a goal, kinematic, or without a body to move.</summary>
    public bool Frozen => Body != null && (Body.Kinematic
        || (Body.Constraints & RigidbodyConstraints.FreezePosition) == RigidbodyConstraints.FreezePosition);

    protected override void OnStep()
    {
        var keys = Controls.Current;
        float forward = Key(keys, GameAction.WalkForward) - Key(keys, GameAction.WalkBack) + Joystick.Value.Y
            + Input.Axis("Throttle") - Input.Axis("Brake");
        float turn = Key(keys, GameAction.WalkRight) - Key(keys, GameAction.WalkLeft) + Joystick.Value.X + Input.Axis("Steer");
        Move = new Vector2(Math.Clamp(turn, -1, 1), Math.Clamp(forward, -1, 1));
        if (Frozen) return;
        float dt = Time.DeltaTime;
        if (Move.X != 0) Transform.Rotate(Vector3.UnitY, Move.X * TurnSpeed * dt, Space.World);
        Vector3 walk = Transform.Forward * (Move.Y * WalkSpeed);
        if (Body != null)
        {
            var v = Body.Velocity;
            Body.Velocity = new Vector3(walk.X, v.Y, walk.Z);
        }
        else Transform.Position += walk * dt;
    }

    static float Key(Controls keys, GameAction a) => keys.Held(a) ? 1f : 0f;

    protected override void OnLateFrame()
    {
        if (CameraTransform == null || CameraTransform.IsDestroyed) return;
        var t = Transform;
        Vector3 flatBack = -t.Forward;
        flatBack.Y = 0;
        flatBack = flatBack.LengthSquared() > 1e-6f ? Vector3.Normalize(flatBack) : -Vector3.UnitZ;
        Vector3 wanted = t.Position + flatBack * CameraDistance + Vector3.UnitY * CameraHeight;
        float dt = Time.DeltaTime;
        float k = cameraPlaced ? 1f - MathF.Exp(-CameraDamping * dt) : 1f;
        if (!cameraPlaced) Clearance.Reset();
        cameraPlaced = true;
        // Ease towards the wanted place along the clear line, then keep the lens out of whatever is in the way.
        var eased = Vector3.Lerp(CameraTransform.Position, wanted, k);
        var pivot = t.Position + Vector3.UnitY * (CameraHeight * 0.4f);
        CameraTransform.Position = Clearance.Place(pivot, eased, Body, dt);
        CameraTransform.LookAt(pivot);
    }

    protected override void OnGuiPass()
    {
        if (!ShowJoystick || Input.CapturedBy != null) return;   // a full-screen ad covers the joystick
        var j = Joystick;
        float r = j.Radius;
        GUI.Box(new Rect(j.Center.X - r, j.Center.Y - r, 2 * r, 2 * r), "");
        var knob = j.Center + new Vector2(j.Value.X, -j.Value.Y) * r * 0.7f;
        float k = r * 0.35f;
        GUI.DrawRect(new Rect(knob.X - k, knob.Y - k, 2 * k, 2 * k), j.Held ? new Color(1f, 0.8f, 0.2f, 0.9f) : new Color(1f, 1f, 1f, 0.7f));
    }
}
