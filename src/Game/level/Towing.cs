using System.Numerics;
using Furrowfield.Engine;

namespace Furrowfield.Game;

/// <summary>
/// The hitch buttons of a tow level's on-foot phase. "Hitch up" couples the broken-down vehicle (the active object
/// tagged "Towed", whose tow-bar joint waits switched off) to the parked vehicle; "Get in" then seats the driver
/// again, hands the controls back and releases the parked vehicle, with the guidance arrow on the next step.
/// </summary>
public class TowHitch : Behaviour
{
    public SceneObject? Walker, WalkerCamera, CameraOn;
    public SceneObject? CanvasThird, CanvasVehicle;
    public SceneObject? HitchUpButton, GetInButton, HitchUpHand, GetInHand;
    public Text? Hint;

    /// <summary>The broken-down vehicle is on the tow bar.</summary>
    public bool Coupled { get; private set; }

    public void HitchUp()
    {
        var gp = GamePlay.Live;
        var towed = SceneObject.FindByTag("Towed");
        var joint = towed?.GetComponent<Joint>();
        if (gp == null || joint == null) return;
        // The bar meets the vehicle's own hitch, wherever its model has it.
        var hitch = gp.Hitch?.Transform;
        if (hitch != null && hitch.Parent == gp.Transform)
        {
            joint.AutoConfigureConnectedAnchor = false;
            joint.ConnectedAnchor = hitch.LocalPosition;
        }
        joint.ConnectedBody = gp.Body;
        joint.Enabled = true;
        Coupled = true;
        GamePlay.Run.MoveTo(RunPhase.Towing);
        HitchUpButton?.Switch(false);
        if (Hint != null) Hint.Value = "HITCHED! GET BACK IN";
    }

    public void GetIn()
    {
        var gp = GamePlay.Live;
        if (!Coupled || gp == null) return;
        Walker?.Switch(false);
        WalkerCamera?.Switch(false);
        CameraOn?.Switch(false);
        HitchUpButton?.Switch(false);
        GetInButton?.Switch(false);
        HitchUpHand?.Switch(false);
        GetInHand?.Switch(false);
        CanvasThird?.Switch(false);
        CanvasVehicle?.Switch(true);
        gp.Driver?.Switch(true);
        var body = gp.Body;
        if (body != null)
        {
            body.Constraints = RigidbodyConstraints.None;
            body.Kinematic = false;
        }
        GamePlay.Run.MoveTo(RunPhase.Driving);
        var next = gp.CurrentStep;
        if (next != null)
        {
            gp.Route.Target = next;
            gp.Arrow?.Switch(true);
        }
    }
}

/// <summary>
/// The tow hitch of a player vehicle used by pull levels: when it comes on, the coupled vehicle the level switched
/// on is set behind the vehicle, in line, and its tow-bar joint is hooked to the vehicle.
/// </summary>
public class Coupling : Behaviour
{
    /// <summary>The vehicles a pull level may switch on; the first active one is coupled.</summary>
    public SceneObject[] Candidates = [];
    /// <summary>Distance between the two vehicles' centres, in metres.</summary>
    public float Spacing = 8.4f;

    int phase;
    SceneObject? coupled;

    protected override void OnEnable() => phase = 0;

    /// <summary>The coupled vehicle is set in line on one physics step and hooked on the next, once the physics world
    /// has taken up its new place.</summary>
    protected override void OnStep()
    {
        if (phase >= 2) return;
        var vehicle = GetComponentInParent<PhysicsBody>();
        if (vehicle == null) return;
        if (phase == 0)
        {
            coupled = null;
            foreach (var c in Candidates)
            {
                if (c == null || !c.ActiveInTree) continue;
                var t = vehicle.Transform;
                var flat = new Vector3(t.Forward.X, 0, t.Forward.Z);
                flat = flat.LengthSquared() > 1e-6f ? Vector3.Normalize(flat) : Vector3.UnitZ;
                // The bar reaches from the towed vehicle's eye to this hitch, so its length sets the spacing.
                float spacing = Spacing;
                if (c.GetComponent<Joint>() is BallJoint bar && Transform.Parent == t)
                    spacing = bar.Anchor.Z + bar.Length - Transform.LocalPosition.Z;
                c.Transform.Position = t.Position - flat * spacing;
                c.Transform.Rotation = t.Rotation;
                c.GetComponent<PhysicsBody>()?.Stop();
                coupled = c;
                break;
            }
            phase = coupled == null ? 2 : 1;
            return;
        }
        var joint = coupled!.GetComponent<Joint>();
        if (joint != null)
        {
            if (Transform.Parent == vehicle.Transform)
            {
                joint.AutoConfigureConnectedAnchor = false;
                joint.ConnectedAnchor = Transform.LocalPosition;
            }
            joint.ConnectedBody = vehicle;
            joint.Enabled = true;
        }
        phase = 2;
    }
}

/// <summary>
/// The walking character steps out beside the driver's door of the driven vehicle when it comes on, facing the goal
/// it walks to (the "Cylinder" post), so the post and the arrow over his head are in front of his camera.
/// </summary>
public class StepOut : Behaviour
{
    /// <summary>Where it stands, in the vehicle's coordinates.</summary>
    public Vector3 Door = new(-2.4f, -0.2f, 1.8f);
    /// <summary>How far above the ground his origin stands.</summary>
    public float StandHeight = 0.9f;

    protected override void OnEnable()
    {
        var gp = GamePlay.Live;
        if (gp == null) return;
        var t = gp.Transform;
        // A vehicle that marks its own exit point (on the ground beside the door) is stepped out of there.
        var exit = t.Find("ExitPoint");
        Transform.Position = exit != null ? t.TransformPoint(exit.LocalPosition + new Vector3(0, StandHeight, 0)) : t.TransformPoint(Door);
        float yaw = t.EulerAngles.Y;
        var goal = SceneObject.Find("Cylinder");
        if (goal != null)
        {
            var to = goal.Transform.Position - Transform.Position;
            if (to.X * to.X + to.Z * to.Z > 0.01f) yaw = MathF.Atan2(to.X, to.Z) * FloatMath.Rad2Deg;
        }
        Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * FloatMath.Deg2Rad);
        GetComponent<PhysicsBody>()?.Stop();
    }
}

/// <summary>
/// The pause key (Escape and the gamepad's Start unless rebound) pauses the level and resumes it, from the driving or
/// the on-foot controls; the gamepad's B resumes too. The level pauses by itself when the window loses the focus. The
/// restart key (Backspace or the gamepad's select button unless rebound) restarts it at any moment, as the pause
/// panel's restart does.
/// </summary>
public class PauseKey : Behaviour
{
    public PauseGame? Pause;
    public SceneObject? CanvasThird;
    /// <summary>While any of these shows (the end panels, the instruction panel), the pause key does nothing.</summary>
    public SceneObject[] Blockers = [];

    bool hadFocus = true;

    protected override void Update()
    {
        if (Pause == null) return;
        // While a panel waits for a key to bind, the key is its, not a restart.
        if (!UISystem.KeysTaken && Controls.Current.Pressed(GameAction.Restart)) { Pause.Reload(); return; }
        bool focus = Input.WindowFocused, lost = hadFocus && !focus;
        hadFocus = focus;
        bool key = Controls.Current.Pressed(GameAction.Pause);
        bool back = Input.KeyPressed(KeyCode.PadEast) && Pause.IsPaused;
        if (!key && !back && !lost) return;
        foreach (var b in Blockers) if (b != null && b.ActiveInTree) return;
        if (Pause.IsPaused) { if (!lost) Pause.RGame(); }
        else if (CanvasThird != null && CanvasThird.ActiveInTree) Pause.PGameThird();
        else Pause.PGame();
    }
}

/// <summary>The walking joystick's place in the on-foot controls: the character's stick shows while this object is on.</summary>
public class JoystickShown : Behaviour
{
    public WalkingCharacter? Walker;

    protected override void OnEnable() { if (Walker != null) Walker.ShowJoystick = true; }

    protected override void OnDisable() { if (Walker != null) Walker.ShowJoystick = false; }
}

/// <summary>The in-level buttons that belong to the level controller, handed to the one on the driven vehicle.</summary>
public class LevelButtons : Behaviour
{
    public void InstExit() => GamePlay.Live?.InstExit();
    public void CameraChange() => GamePlay.Live?.CameraChange();
}
