using System.Collections;
using System.Numerics;
using Furrowfield.Engine;

namespace Furrowfield.Game;

/// <summary>
/// The self-centring steering slider: after the player lets go it steps back towards 0 by 5 every 0.1 s; the hand
/// hint over it goes the moment it is touched. The push-steering keys and the gamepad's right stick move it too:
/// a held key slides it toward its end at a steady pace and, let go, back to the middle at the same pace; the stick
/// sets it as far as it is pushed. While the pointer holds the slider the keys wait, and a key still held when the
/// pointer lets go does nothing until it is pressed again. The hint text names the bound keys.
/// </summary>
public class TractorUpDown : Behaviour
{
    public Slider? SliderGame;
    public SceneObject? Hand;
    /// <summary>Shows which keys and buttons steer the slider (follows a rebinding).</summary>
    public Text? KeysHint;
    /// <summary>Seconds a held key takes from the middle to the end (and back once let go).</summary>
    public float TravelSeconds = 0.6f;

    /// <summary>The gamepad axis that sets the slider, -1 at its left end to 1 at its right.</summary>
    public const string StickAxis = "RightStickX";

    static readonly WaitGameSeconds Tenth = new(0.1f);

    // Where the keys have the slider, unrounded (the slider keeps whole numbers), and what they last wrote to it.
    float keyed;
    float written = float.NaN;
    bool keysOwn, pointerHad;
    (KeyCode, KeyCode, KeyCode, KeyCode) hinted = (KeyCode.Count, KeyCode.Count, KeyCode.Count, KeyCode.Count);

    protected override void Update()
    {
        ShowKeys();
        var slider = SliderGame;
        if (slider == null || Time.DeltaTime <= 0) return;
        var controls = Controls.Current;
        int dir = (controls.Held(GameAction.PushRight) ? 1 : 0) - (controls.Held(GameAction.PushLeft) ? 1 : 0);
        float stick = Math.Clamp(Input.Axis(StickAxis), -1f, 1f);
        bool asked = dir != 0 || stick != 0;
        if (UISystem.Pressed == slider)
        {
            pointerHad = true;
            keysOwn = false;
            return;
        }
        if (pointerHad)
        {
            if (asked) return;
            pointerHad = false;
        }
        if (slider.Value != written) keyed = slider.Value;
        if (!asked && !keysOwn) return;
        if (!keysOwn)
        {
            keysOwn = true;
            Hand?.Switch(false);
            StopSequence("DecreaseSlider");
            StopSequence("IncreaseSlider");
        }
        float full = SliderSteering.FullDeflection(slider);
        if (dir == 0 && stick != 0) keyed = stick * full;
        else keyed = FloatMath.MoveTowards(keyed, dir * full, full / MathF.Max(0.01f, TravelSeconds) * Time.DeltaTime);
        slider.Value = keyed;
        written = slider.Value;
        if (!asked && keyed == 0) keysOwn = false;
    }

    /// <summary>Writes the hint only when a binding changed ("Q / E · pad LB / RB").</summary>
    void ShowKeys()
    {
        if (KeysHint == null) return;
        var c = Controls.Current;
        var now = (c.FirstKey(GameAction.PushLeft), c.FirstKey(GameAction.PushRight), c.Pad(GameAction.PushLeft), c.Pad(GameAction.PushRight));
        if (now == hinted) return;
        hinted = now;
        string keys = Controls.KeyName(now.Item1) + " / " + Controls.KeyName(now.Item2);
        bool pad = now.Item3 != KeyCode.None || now.Item4 != KeyCode.None;
        KeysHint.Value = pad ? keys + " \u00B7 pad " + Controls.KeyName(now.Item3) + " / " + Controls.KeyName(now.Item4) : keys;
    }

    /// <summary>The slider's press.</summary>
    public void Down()
    {
        Hand?.Switch(false);
        StopSequence("DecreaseSlider");
        StopSequence("IncreaseSlider");
    }

    /// <summary>The slider's release.</summary>
    public void DecIncSlider()
    {
        if (SliderGame == null) return;
        if (SliderGame.Value > 0) StartSequence("DecreaseSlider", SliderGame);
        else if (SliderGame.Value < 0) StartSequence("IncreaseSlider", SliderGame);
    }

    IEnumerator DecreaseSlider(Slider? slider)
    {
        if (slider == null) yield break;
        float timeSlice = 5f;
        while (slider.Value >= 0)
        {
            slider.Value -= timeSlice;
            yield return Tenth;
            if (slider.Value <= 0) yield break;
        }
    }

    IEnumerator IncreaseSlider(Slider? slider)
    {
        if (slider == null) yield break;
        float timeSlice = -5f;
        while (slider.Value <= 0)
        {
            slider.Value -= timeSlice;
            yield return Tenth;
            if (slider.Value >= 0) yield break;
        }
    }
}

/// <summary>
/// On a pushed vehicle: each frame its two front physics wheels take their steer angle from the steering slider,
/// through a response curve (a small deflection turns them a little, the slider's end turns them fully), and the
/// front wheel models turn to match.
/// </summary>
public class SliderSteering : Behaviour
{
    public Slider? mainSlider;
    public SceneObject? WheelFL, WheelFR;
    public PhysicsWheel? FL, FR;
    /// <summary>How the angle grows with the deflection: 1 in proportion, higher gentler near the middle.</summary>
    public float ResponseExponent = 2f;

    protected override void Update()
    {
        float s = Angle(mainSlider!.Value, FullDeflection(mainSlider), ResponseExponent);
        FL!.SteerAngle = s;
        FR!.SteerAngle = s;
        Turn(WheelFL, s);
        Turn(WheelFR, s);
    }

    /// <summary>The slider's travel from the middle to its farther end: the angle at full deflection.</summary>
    public static float FullDeflection(Slider slider) => MathF.Max(MathF.Abs(slider.MinValue), MathF.Abs(slider.MaxValue));

    /// <summary>Steer angle in degrees for a slider value, on the response curve to <paramref name="full"/> at the end.</summary>
    public static float Angle(float value, float full, float exponent)
    {
        if (full <= 0) return 0;
        float u = Math.Clamp(value / full, -1f, 1f);
        return MathF.Sign(u) * MathF.Pow(MathF.Abs(u), MathF.Max(1f, exponent)) * full;
    }

    /// <summary>The slider value that gives a steer angle (the curve read backwards).</summary>
    public static float ValueFor(float angle, float full, float exponent)
    {
        if (full <= 0) return 0;
        float u = Math.Clamp(angle / full, -1f, 1f);
        return MathF.Sign(u) * MathF.Pow(MathF.Abs(u), 1f / MathF.Max(1f, exponent)) * full;
    }

    /// <summary>A yaw of s degrees under the parent, no pitch, roll or spin.</summary>
    static void Turn(SceneObject? wheel, float s)
    {
        if (wheel == null) return;
        wheel.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, s * FloatMath.Deg2Rad);
    }
}

/// <summary>Moves a hand hint from one button to the next when the first is pressed.</summary>
public class HandOnOf : Behaviour
{
    public SceneObject? ButtonHand;
    public SceneObject? Button1Hand;

    public void ButtonDown()
    {
        Button1Hand?.Switch(true);
        ButtonHand?.Switch(false);
    }
}

/// <summary>
/// Poses a cockpit steering wheel and the two front wheel models from one steering amount, in world angles: the
/// wheel takes -amount about z, the front wheels amount × dampening about y.
/// </summary>
public class SteeringWheelRotation : Behaviour
{
    public float steeringWheelRotationAmount;
    public float wheelRotationDampening = 0.5f;
    public Transform? frontLeftWheel, frontRightWheel;

    protected override void Update()
    {
        float a = steeringWheelRotationAmount;
        var e = Transform.EulerAngles;
        Transform.EulerAngles = new Vector3(e.X, e.Y, -a);
        Pose(frontLeftWheel, a * wheelRotationDampening);
        Pose(frontRightWheel, a * wheelRotationDampening);
    }

    static void Pose(Transform? wheel, float y)
    {
        if (wheel == null) return;
        var e = wheel.EulerAngles;
        wheel.EulerAngles = new Vector3(e.X, y, e.Z);
    }
}

/// <summary>Spins its object about its own x axis (the axle) at a constant rate, each physics step.</summary>
public class WheelRotation : Behaviour
{
    public float rotspeed = 100f;
    /// <summary>The spin runs only while this is true (shared by every wheel of the run).</summary>
    public static bool Spinning
    {
        get => !PerRun.Get<Stopped>().On;
        set => PerRun.Get<Stopped>().On = !value;
    }

    /// <summary>The run's wheels stand still; off by default, so a run starts with them spinning.</summary>
    sealed class Stopped { public bool On; }

    protected override void OnStep()
    {
        if (Spinning) Transform.Rotate(Vector3.UnitX, rotspeed * Time.DeltaTime, Space.Self);
    }
}

/// <summary>
/// Watches the two front physics wheels: with both in the air above a height, a camera object comes on; with both
/// on the ground it goes off again.
/// </summary>
public class CheckWheel : Behaviour
{
    public PhysicsWheel? WheelLF, WheelRf;
    public bool isGroundedLF, isGroundedRF;
    public SceneObject? Camera;
    public float pos;

    protected override void OnStep()
    {
        isGroundedLF = WheelLF!.TryGetGroundContact(out _);
        isGroundedRF = WheelRf!.TryGetGroundContact(out _);
        if (!isGroundedLF && !isGroundedRF && Transform.Position.Y > pos) Camera?.Switch(true);
        else if (isGroundedLF && isGroundedRF) Camera?.Switch(false);
    }
}
