using System.Numerics;
using Furrowfield.Engine;

namespace Furrowfield.Game;

/// <summary>Which on-screen driving control a screen point falls on.</summary>
public enum DrivingControl { None, Accelerator, BrakePedal, Left, Right, SteeringWheel }

/// <summary>
/// Where the on-screen driving controls sit for a screen size: pedals bottom right, left and right buttons or
/// the steering wheel bottom left. Sizes follow the screen height from a 720-pixel reference.
/// </summary>
public sealed class DrivingControlsLayout
{
    public Rect Accelerator, BrakePedal, Left, Right;
    public Vector2 WheelCenter;
    public float WheelRadius;
    public int Width { get; private set; }
    public int Height { get; private set; }

    public void Arrange(int width, int height)
    {
        Width = width;
        Height = height;
        float k = height / 720f;
        Accelerator = new Rect(width - 150 * k, height - 230 * k, 110 * k, 190 * k);
        BrakePedal = new Rect(width - 290 * k, height - 170 * k, 120 * k, 130 * k);
        Left = new Rect(30 * k, height - 160 * k, 120 * k, 120 * k);
        Right = new Rect(170 * k, height - 160 * k, 120 * k, 120 * k);
        WheelRadius = 125 * k;
        WheelCenter = new Vector2(40 * k + WheelRadius, height - 40 * k - WheelRadius);
    }

    /// <summary>The control under a point, given which steering controls are shown.</summary>
    public DrivingControl HitTest(Vector2 p, bool wheelShown, bool buttonsShown)
    {
        if (Accelerator.Contains(p)) return DrivingControl.Accelerator;
        if (BrakePedal.Contains(p)) return DrivingControl.BrakePedal;
        if (wheelShown && Vector2.Distance(p, WheelCenter) <= WheelRadius) return DrivingControl.SteeringWheel;
        if (buttonsShown && Left.Contains(p)) return DrivingControl.Left;
        if (buttonsShown && Right.Contains(p)) return DrivingControl.Right;
        return DrivingControl.None;
    }
}

/// <summary>
/// The on-screen driving controls (put it on the driving-controls canvas object): accelerator and brake pedals,
/// and for steering either left and right buttons, a steering wheel to drag round, or the device's tilt,
/// chosen by the two shared steering settings of <see cref="VehiclePhysics"/>. Works with the pointer; the
/// keyboard drives as well whether or not these are shown.
/// </summary>
public class DrivingControls : Behaviour
{
    /// <summary>Which controls of a run are on screen; the vehicle finds them through its runtime.</summary>
    sealed class OnScreen { public DrivingControls? Live; }

    /// <summary>The controls now on screen in the current run, if any.</summary>
    public static DrivingControls? Live
    {
        get
        {
            var live = Runtime.Current?.FindService<OnScreen>()?.Live;
            return live != null && live.IsActiveAndEnabled ? live : null;
        }
    }

    /// <summary>Turn of the on-screen wheel, in degrees, that gives full lock.</summary>
    public float MaxWheelAngle = 270f;
    /// <summary>How fast the wheel turns back to centre once let go, degrees per second.</summary>
    public float WheelReturnRate = 540f;
    /// <summary>Sideways tilt (accelerometer x, 1 = on its side) that gives full lock.</summary>
    public float TiltForFullLock = 0.5f;
    public float TiltDeadZone = 0.05f;

    public DrivingControlsLayout Layout { get; } = new();
    public float Throttle { get; private set; }
    public bool Brake { get; private set; }
    /// <summary>Steering from -1 (left) to 1 (right).</summary>
    public float Steer { get; private set; }
    /// <summary>The on-screen wheel's turn in degrees (positive clockwise).</summary>
    public float WheelAngle { get; private set; }
    public bool DraggingWheel { get; private set; }
    /// <summary>The control the pointer holds this frame.</summary>
    public DrivingControl Pressed { get; private set; }

    float lastPointerAngle;
    bool pointerDrove;

    /// <summary>The buttons that change the steering scheme: drawn and pressable only while the controls show.</summary>
    public SceneObject[] SchemeButtons = [];

    /// <summary>
    /// Whether the controls show: always or never as the player chose, else once the pointer has pressed the driving
    /// screen in this level (a player at the keyboard or with a gamepad never sees them).
    /// </summary>
    public bool Shown => PlayerSettings.Touch switch
    {
        TouchControls.Shown => true,
        TouchControls.Hidden => false,
        _ => pointerDrove,
    };

    public static bool WheelShown => VehiclePhysics.SteeringWheelSteering;
    public static bool ButtonsShown => !VehiclePhysics.SteeringWheelSteering && !VehiclePhysics.AccelerometerSteering;

    protected override void OnEnable()
    {
        if (Runtime.Current is { } rt) rt.Service<OnScreen>().Live = this;
    }

    protected override void OnDisable()
    {
        var onScreen = Runtime.Current?.FindService<OnScreen>();
        if (onScreen != null && onScreen.Live == this) onScreen.Live = null;
        Throttle = 0;
        Brake = false;
        Steer = 0;
        DraggingWheel = false;
        Pressed = DrivingControl.None;
    }

    bool? schemeButtonsShown;

    protected override void Update()
    {
        Layout.Arrange(Screen.Width, Screen.Height);
        if (Input.PointerPressed(0) && !UISystem.PointerOverUI) pointerDrove = true;
        bool shown = Shown;
        // The scheme buttons change only when the scheme does: looking their graphics up each frame made garbage.
        if (shown != schemeButtonsShown)
        {
            schemeButtonsShown = shown;
            foreach (var holder in SchemeButtons)
                if (holder != null)
                    foreach (var g in holder.GetComponentsInChildren<Graphic>(includeInactive: true)) g.Enabled = shown;
        }
        if (shown) Evaluate(Input.MousePosition, Input.PointerHeld(0), Input.PointerPressed(0), Input.Acceleration, Time.UnscaledDeltaTime);
        else Evaluate(default, false, false, Input.Acceleration, Time.UnscaledDeltaTime);
    }

    /// <summary>Works out pedals and steering from one pointer and the tilt; no drawing involved.</summary>
    public void Evaluate(Vector2 pointer, bool held, bool pressedNow, Vector3 acceleration, float dt)
    {
        bool wheel = WheelShown, buttons = ButtonsShown;
        var part = held ? Layout.HitTest(pointer, wheel, buttons) : DrivingControl.None;
        if (DraggingWheel && held) part = DrivingControl.SteeringWheel;   // the drag keeps the wheel even off its rim
        Pressed = part;
        Throttle = part == DrivingControl.Accelerator ? 1f : 0f;
        Brake = part == DrivingControl.BrakePedal;

        if (wheel)
        {
            if (held && (DraggingWheel || pressedNow && part == DrivingControl.SteeringWheel))
            {
                float a = PointerAngle(pointer);
                if (DraggingWheel) WheelAngle = Math.Clamp(WheelAngle + FloatMath.DeltaAngle(lastPointerAngle, a), -MaxWheelAngle, MaxWheelAngle);
                DraggingWheel = true;
                lastPointerAngle = a;
            }
            else
            {
                DraggingWheel = false;
                WheelAngle = FloatMath.MoveTowards(WheelAngle, 0, WheelReturnRate * dt);
            }
            Steer = MaxWheelAngle > 0 ? WheelAngle / MaxWheelAngle : 0;
        }
        else
        {
            DraggingWheel = false;
            WheelAngle = 0;
            if (VehiclePhysics.AccelerometerSteering) Steer = TiltSteer(acceleration.X);
            else Steer = part == DrivingControl.Left ? -1f : part == DrivingControl.Right ? 1f : 0f;
        }
    }

    protected override void OnGuiPass()
    {
        // Under a full-screen ad, and while the level stands still (paused, won or lost), the pedals are not drawn:
        // they would sit over the ad or the panel's banner.
        if (!Shown || Input.CapturedBy != null || Time.TimeScale < 0.001f) return;
        var l = Layout;
        Pedal(l.Accelerator, "GAS", Pressed == DrivingControl.Accelerator);
        Pedal(l.BrakePedal, "BRAKE", Pressed == DrivingControl.BrakePedal);
        if (WheelShown)
        {
            float r = l.WheelRadius;
            var c = l.WheelCenter;
            GUI.Box(new Rect(c.X - r, c.Y - r, 2 * r, 2 * r), "");
            GUI.DrawRect(new Rect(c.X - r * 0.2f, c.Y - r * 0.2f, r * 0.4f, r * 0.4f), new Color(0.25f, 0.25f, 0.25f, 0.9f));
            // A knob on the rim shows the turn: straight up when centred.
            float a = (WheelAngle - 90f) * FloatMath.Deg2Rad;
            var knob = c + new Vector2(MathF.Cos(a), MathF.Sin(a)) * (r * 0.8f);
            float k = r * 0.18f;
            GUI.DrawRect(new Rect(knob.X - k, knob.Y - k, 2 * k, 2 * k), DraggingWheel ? new Color(1f, 0.8f, 0.2f) : Color.White);
        }
        else if (ButtonsShown)
        {
            Pedal(l.Left, "<", Pressed == DrivingControl.Left);
            Pedal(l.Right, ">", Pressed == DrivingControl.Right);
        }
        else
        {
            // Tilt steering: a bar that leans with the steering.
            var bar = new Rect(l.Left.X, l.Left.Y + l.Left.Height * 0.4f, l.Right.XMax - l.Left.X, l.Left.Height * 0.2f);
            GUI.Box(bar, "TILT");
            float mid = bar.X + bar.Width / 2;
            GUI.DrawRect(new Rect(Steer >= 0 ? mid : mid + Steer * bar.Width / 2, bar.Y, MathF.Abs(Steer) * bar.Width / 2, bar.Height), new Color(1f, 0.8f, 0.2f, 0.8f));
        }
    }

    static void Pedal(Rect r, string label, bool held)
    {
        GUI.Box(r, label);
        if (held) GUI.DrawRect(r, new Color(1f, 1f, 1f, 0.25f));
    }

    /// <summary>Steering from sideways tilt, with a small dead zone around level.</summary>
    public float TiltSteer(float tiltX)
    {
        float mag = MathF.Abs(tiltX);
        if (mag <= TiltDeadZone) return 0;
        float span = MathF.Max(1e-3f, TiltForFullLock - TiltDeadZone);
        return MathF.CopySign(Math.Clamp((mag - TiltDeadZone) / span, 0, 1), tiltX);
    }

    /// <summary>Angle of the pointer round the wheel centre in degrees, growing clockwise on screen.</summary>
    float PointerAngle(Vector2 p)
    {
        var d = p - Layout.WheelCenter;
        return MathF.Atan2(d.Y, d.X) * FloatMath.Rad2Deg;
    }
}
