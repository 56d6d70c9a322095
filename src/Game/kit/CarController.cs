using System.Globalization;
using Furrowfield.Engine;

namespace Furrowfield.Game.Kit;

/// <summary>
/// Drives a kit vehicle: once per physics step it runs the gearbox, engine, sound, lights, exhaust and input, then
/// measures the speed, splits the drive torque over the axles and wheels (evenly, or by wheel speed with all-wheel
/// drive), answers wheel spin, brakes with an anti-lock rule, steers less the faster it goes, and poses the wheel
/// models. It draws a diagnostic overlay of its axles and drivetrain. A disabled controller does nothing; the
/// click-to-drive picker enables the one the camera follows.
/// </summary>
public class CarController : Behaviour
{
    public bool vehicleIsActive;
    public List<AxleInfo> axleInfos = new();
    public Engine engine = new();
    public Transmission transmission = new();
    public Sound sound = new();
    public Lighting lights = new();
    public Smoke smoke = new();
    public Inputs inputs = new();
    /// <summary>Sum of the axle torques of the last step (all-wheel drive only).</summary>
    public float debTorque;
    /// <summary>Signed forward speed in the vehicle's own frame, m/s.</summary>
    public float velocity;
    public float speed;
    public float previousSpeed;
    /// <summary>1 moving forward or standing, −1 moving backward.</summary>
    public int direction;
    public float speedSensitiveSteering = 7f;
    public float maxSteeringAngle = 42f;
    public float minSteeringAngle = 20f;
    public bool awd = true;
    public bool brake;
    public float maxAvailableTorque;
    public bool wheelSlip;
    public int motorAxleCount;
    public float maxBrakeTorque = 30000f;
    public float brakeTorque;
    public bool abs = true;
    public GUIStyle whiteText = new();
    public GUIStyle blackText = new();
    public GUIStyle greyText = new();
    public GUIContent content = new();
    public Texture2D? texture;
    /// <summary>Draw the diagnostic overlay while this vehicle is driven.</summary>
    public bool showOverlay = true;

    PhysicsBody? body;

    // Shared by every controller's overlay in a run: a 1 × 1 texture and a box style that paints it.
    sealed class OverlayBox
    {
        public readonly Texture2D Texture = Texture2D.Solid(Color.White, 1, 1, "overlay rect");
        public GUIStyle Style => style ??= new GUIStyle { Normal = new GUIStyleState { Background = Texture }, Padding = 0 };
        GUIStyle? style;
    }

    protected override void OnEnable()
    {
        whiteText.Normal.TextColor = Color.White;
        blackText.Normal.TextColor = Color.Black;
        // A light grey: the legend sits on a dark box over a bright sky and must stay readable.
        greyText.Normal.TextColor = new Color(0.74f, 0.74f, 0.74f);
        motorAxleCount = countPoweredAxles();
    }

    /// <summary>
    /// A vehicle nobody drives lets go of the throttle and holds on its parking brake; otherwise its wheels would
    /// keep the last step's torques and drive off on their own.
    /// </summary>
    protected override void OnDisable()
    {
        foreach (var axle in axleInfos)
            foreach (var c in new[] { axle.leftWheel.collider, axle.rightWheel.collider })
            {
                if (c == null) continue;
                c.MotorTorque = 0;
                c.BrakeTorque = ParkingBrakeTorque;
            }
        brake = false;
    }

    /// <summary>Brake torque per wheel of a vehicle left standing.</summary>
    public float ParkingBrakeTorque = 2000f;

    public void Active(bool state) => vehicleIsActive = state;

    protected override void Update() => inputs.NoteFramePresses();

    protected override void OnStep()
    {
        transmission.Main(this);
        engine.Main(this);
        sound.Main(this);
        lights.Main(this);
        smoke.Main(this);
        inputs.Main(this);

        motorAxleCount = countPoweredAxles();
        previousSpeed = speed;
        body ??= GetComponent<PhysicsBody>();
        var v = body != null ? body.Velocity : default;
        velocity = Transform.InverseTransformDirection(v).Z;
        speed = MathF.Abs(velocity);
        direction = velocity < 0 ? -1 : 1;

        maxAvailableTorque = transmission.toWheelTorque * inputs.yAxis;
        if (transmission.gear == 0) maxAvailableTorque = -maxAvailableTorque;

        float steer = maxSteeringAngle / (speed / 100f * speedSensitiveSteering + 1f) * inputs.xAxis;

        foreach (var axle in axleInfos)
            axle.axleRpm = (MathF.Abs(axle.leftWheel.collider!.Rpm) + MathF.Abs(axle.rightWheel.collider!.Rpm)) * 0.5f;

        SplitTorque();

        wheelSlip = false;
        foreach (var axle in axleInfos)
        {
            if (DetectWheelSlip(axle.leftWheel, speed)) axle.leftWheel.torque = -200f;
            if (DetectWheelSlip(axle.rightWheel, speed)) axle.rightWheel.torque = -200f;
            wheelSlip |= axle.leftWheel.slip || axle.rightWheel.slip;
        }

        foreach (var axle in axleInfos)
        {
            var left = axle.leftWheel.collider!;
            var right = axle.rightWheel.collider!;
            if (axle.steering)
            {
                left.SteerAngle = steer * axle.steerCoeff;
                right.SteerAngle = steer * axle.steerCoeff;
            }
            if (axle.motor)
            {
                left.MotorTorque = axle.leftWheel.torque;
                right.MotorTorque = axle.rightWheel.torque;
            }
            else
            {
                axle.torque = 0;
                left.MotorTorque = 0;
                right.MotorTorque = 0;
            }

            // Throttle against the way the vehicle rolls brakes it first.
            if (MathF.Abs(inputs.yAxis) > 0.2f && inputs.direction != direction && speed > 0.2f)
            {
                brake = true;
                brakeTorque = maxBrakeTorque;
            }

            if (!brake)
            {
                left.BrakeTorque = 0;
                right.BrakeTorque = 0;
                continue;
            }
            if (abs && speed > 0.5f)
            {
                // A wheel turning much slower than the vehicle moves is locking: let it go this step.
                axle.leftWheel.brakeTorque = MathF.Abs(left.Rpm) < 2f * speed ? 0f : brakeTorque * 0.25f;
                axle.rightWheel.brakeTorque = MathF.Abs(right.Rpm) < 5f * speed ? 0f : brakeTorque * 0.25f;
            }
            else
            {
                axle.leftWheel.brakeTorque = brakeTorque * 0.25f;
                axle.rightWheel.brakeTorque = brakeTorque * 0.25f;
            }
            left.BrakeTorque = axle.leftWheel.brakeTorque;
            right.BrakeTorque = axle.rightWheel.brakeTorque;
        }

        UpdateWheelVisuals(axleInfos);
    }

    void SplitTorque()
    {
        if (!awd)
        {
            foreach (var axle in axleInfos)
            {
                if (!axle.motor) continue;
                axle.torque = maxAvailableTorque / motorAxleCount;
                axle.leftWheel.torque = axle.torque * 0.5f;
                axle.rightWheel.torque = axle.torque * 0.5f;
            }
            return;
        }
        int n = axleInfos.Count;
        var enabled = new bool[n];
        var rpms = new float[n];
        for (int i = 0; i < n; i++)
        {
            enabled[i] = axleInfos[i].motor;
            rpms[i] = axleInfos[i].axleRpm;
        }
        var shares = TorqueSplit(enabled, rpms, maxAvailableTorque);
        for (int i = 0; i < n; i++)
            if (axleInfos[i].motor) axleInfos[i].torque = shares[i];
        debTorque = 0;
        foreach (var axle in axleInfos)
        {
            var left = axle.leftWheel.collider!;
            var right = axle.rightWheel.collider!;
            var wheels = TorqueSplit([true, true], [right.Rpm, left.Rpm], axle.torque);
            axle.rightWheel.torque = right.IsGrounded ? wheels[0] : 0f;
            axle.leftWheel.torque = left.IsGrounded ? wheels[1] : 0f;
            debTorque += axle.torque;
        }
    }

    /// <summary>Counts the driven axles, and sets how finely each wheel's tyre is worked out.</summary>
    public int countPoweredAxles()
    {
        int count = 0;
        foreach (var axle in axleInfos)
        {
            axle.leftWheel.collider?.ConfigureVehicleSubsteps(5f, 20, 20);
            axle.rightWheel.collider?.ConfigureVehicleSubsteps(5f, 20, 20);
            if (axle.motor) count++;
        }
        return count;
    }

    /// <summary>
    /// Shares a torque over the enabled entries, the slower entry getting more (weight 1 − rpm / sum); evenly when
    /// one of them is nearly still; all of it to a single enabled entry. Makes the rpms absolute in place.
    /// </summary>
    public float[] TorqueSplit(bool[] enabled, float[] rpms, float availableTorque)
    {
        int n = enabled.Length;
        var result = new float[n];
        int k = 0;
        bool stillOne = false;
        for (int i = 0; i < n; i++)
        {
            rpms[i] = MathF.Abs(rpms[i]);
            if (!enabled[i]) continue;
            k++;
            if (rpms[i] < 1f) stillOne = true;
        }
        if (k == 0) return result;
        if (k == 1)
        {
            for (int i = 0; i < n; i++) if (enabled[i]) result[i] = availableTorque;
            return result;
        }
        if (stillOne)
        {
            for (int i = 0; i < n; i++) if (enabled[i]) result[i] = availableTorque / k;
            return result;
        }
        float total = 0;
        for (int i = 0; i < n; i++) if (enabled[i]) total += rpms[i];
        float weights = 0;
        var w = new float[n];
        for (int i = 0; i < n; i++)
            if (enabled[i]) { w[i] = 1f - rpms[i] / total; weights += w[i]; }
        for (int i = 0; i < n; i++) if (enabled[i]) result[i] = w[i] / weights * availableTorque;
        return result;
    }

    /// <summary>Whether the tyre's surface runs well ahead of the vehicle (spins); stored in the wheel's slip.</summary>
    public bool DetectWheelSlip(WheelInfo wheel, float speed)
    {
        var c = wheel.collider!;
        float g = MathF.Abs(c.Radius * c.Rpm * 0.10472f);
        wheel.slip = g > speed * 1.5f + 3f;
        return wheel.slip;
    }

    public void UpdateWheelVisuals(List<AxleInfo> axleInfos)
    {
        foreach (var axle in axleInfos)
        {
            UpdateWheel(axle.leftWheel);
            UpdateWheel(axle.rightWheel);
        }
    }

    public void UpdateWheel(WheelInfo wheel)
    {
        if (wheel.collider == null || wheel.visual == null) return;
        wheel.collider.GetWorldPose(out var position, out var rotation);
        wheel.visual.Position = position;
        wheel.visual.Rotation = rotation;
    }

    // ------------------------------------------------------------------ overlay

    const float PanelWidth = 330, PanelHeight = 118, Margin = 10;

    protected override void OnGuiPass()
    {
        if (!showOverlay) return;
        var inv = CultureInfo.InvariantCulture;
        for (int n = 0; n < axleInfos.Count; n++)
        {
            var axle = axleInfos[n];
            float y = Margin + n * (PanelHeight + 6);
            var panel = new Rect(Margin, y, PanelWidth, PanelHeight);
            GUIDrawRect(panel, new Color(0, 0, 0, 0.5f));
            GUI.Label(new Rect(Margin + 6, y + 4, 80, 20), "AXLE " + (n + 1), whiteText);

            // Axle bars: rpm (100 px per 1000) and torque (100 px per 7000), with a tick at the 100 px mark.
            float bx = Margin + 90;
            GUIDrawRect(new Rect(bx, y + 8, Bar(axle.axleRpm, 1000, 100, 140), 6), new Color(0.1f, 0.85f, 0.2f));
            GUIDrawRect(new Rect(bx, y + 16, Bar(axle.torque, 7000, 100, 140), 6), new Color(0.9f, 0.15f, 0.1f));
            GUIDrawRect(new Rect(bx + 100, y + 5, 1, 20), Color.White);

            // The toggle: powered axles drive; the last powered axle cannot be switched off.
            var toggle = new Rect(Margin + 250, y + 4, 72, 22);
            if (GUI.Button(toggle, content) && (!axle.motor || countPoweredAxles() > 1))
            {
                axle.motor = !axle.motor;
                motorAxleCount = countPoweredAxles();
            }
            GUI.Label(new Rect(toggle.X + 4, toggle.Y + 2, 52, 18), "Powered", whiteText);
            GUIDrawRect(new Rect(toggle.X + 56, toggle.Y + 5, 12, 12), axle.motor ? new Color(0.1f, 0.85f, 0.2f) : Color.Black);

            WheelBox(new Rect(Margin + 6, y + 32, 156, 80), "L", axle.leftWheel);
            WheelBox(new Rect(Margin + 168, y + 32, 156, 80), "R", axle.rightWheel);
        }

        float sx = Margin + PanelWidth + 14;
        var tr = transmission;
        string[] lines =
        [
            "RPM:\t" + engine.currentRpm.ToString("0", inv),
            "GEAR: " + tr.GearName + (tr.isShifting ? "  (shifting)" : ""),
            "SPEED: " + (speed * 3.6f).ToString("0", inv) + " km/h",
            "BOOST: " + (engine.hasTurbine && engine.turbine != null ? (engine.turbine.Boost * engine.turbine.powerModifier * 100f).ToString("0", inv) + " %" : "none"),
            "AWD: " + (awd ? "on" : "off") + "   (Q)",
            "ABS: " + (abs ? "on" : "off") + "   (E)",
        ];
        GUIDrawRect(new Rect(sx - 6, Margin, 200, lines.Length * 22 + 8), new Color(0, 0, 0, 0.5f));
        for (int i = 0; i < lines.Length; i++)
            GUI.Label(new Rect(sx, Margin + 4 + i * 22, 200, 22), lines[i], i == 0 ? whiteText : SwitchStyle(i));

        string[] legend =
        [
            "CONTROLS", "Drive - arrows/WASD", "Brake - space/reverse", "Camera - LMB",
            "COLORS", "Green - wheel RPM", "Red - torque", "Yellow - brake torque", "Red background - wheel slip",
        ];
        float lx = Screen.Width - 150 - Margin * 2;
        GUIDrawRect(new Rect(lx - 6, Margin, 176, legend.Length * 18 + 8), new Color(0, 0, 0, 0.75f));
        for (int i = 0; i < legend.Length; i++)
            GUI.Label(new Rect(lx, Margin + 4 + i * 18, 170, 18), legend[i], legend[i] is "CONTROLS" or "COLORS" ? whiteText : greyText);
    }

    GUIStyle SwitchStyle(int line) => line == 4 && !awd || line == 5 && !abs ? greyText : whiteText;

    void WheelBox(Rect r, string label, WheelInfo wheel)
    {
        GUIDrawRect(r, wheel.slip ? new Color(0.5f, 0f, 0f, 0.8f) : new Color(0.15f, 0.15f, 0.15f, 0.7f));
        GUI.Label(new Rect(r.X + 4, r.Y + 2, 20, 18), label, whiteText);
        var c = wheel.collider;
        float rpm = c != null ? c.Rpm : 0, motor = c != null ? c.MotorTorque : 0, brakeT = c != null ? c.BrakeTorque : 0;
        float x = r.X + 24, max = r.Width - 30;
        GUIDrawRect(new Rect(x, r.Y + 10, Bar(rpm, 500, 50, max), 10), new Color(0.1f, 0.85f, 0.2f));
        GUIDrawRect(new Rect(x, r.Y + 34, Bar(motor, 4000, 50, max), 10), new Color(0.9f, 0.15f, 0.1f));
        GUIDrawRect(new Rect(x, r.Y + 58, Bar(brakeT, 8000, 50, max), 10), new Color(1f, 0.85f, 0.1f));
    }

    /// <summary>A bar's length for a value at so many pixels per unit, kept inside its box.</summary>
    static float Bar(float value, float per, float pixels, float max) => MathF.Min(max, MathF.Abs(value) / per * pixels);

    /// <summary>Fills a rectangle with a colour (a shared 1 × 1 texture drawn as a box).</summary>
    public void GUIDrawRect(Rect position, Color color)
    {
        var box = PerRun.Get<OverlayBox>();
        var before = GUI.Color;
        GUI.Color = color;
        GUI.Box(position, GUIContent.None, box.Style);
        GUI.Color = before;
    }
}
