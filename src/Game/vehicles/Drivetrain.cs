namespace Furrowfield.Game;

/// <summary>
/// A diesel engine and an automatic gearbox, worked out each physics step from the driven wheels' speed and the
/// throttle: the gear it is in, the engine's rpm, and the torque it puts on the driven wheels (a pull, or a
/// drag when the throttle is off). The torque curve peaks at 1.0 at PeakTorqueRpm; the caller scales it by the
/// vehicle's EngineTorque, so EngineTorque is the pull at the wheels in first gear at the peak.
/// </summary>
public sealed class Drivetrain
{
    /// <summary>Forward gears as ratios of engine to wheel speed, first gear first; top gear last.</summary>
    public float[] GearRatios = [4.6f, 3.2f, 2.3f, 1.65f, 1.25f];
    public float ReverseRatio = 4.6f;
    public float IdleRpm = 800f;
    public float PeakTorqueRpm = 1400f;
    /// <summary>The governor: past this the engine gives nothing.</summary>
    public float RedlineRpm = 2500f;
    /// <summary>Rpm the clutch lets the engine rise to while it slips pulling away.</summary>
    public float LaunchRpm = 1400f;
    public float ShiftUpRpm = 2100f;
    public float ShiftDownRpm = 1100f;
    /// <summary>Seconds the drive is off while a gear changes.</summary>
    public float ShiftTime = 0.35f;
    /// <summary>Drag of the engine off the throttle, as a share of its pull, at the redline (less at lower rpm).</summary>
    public float EngineBraking = 0.3f;
    /// <summary>How fast the engine's rpm can move, rpm per second.</summary>
    public float RpmRate = 9000f;

    /// <summary>-1 reverse, 1 and up the forward gears.</summary>
    public int Gear { get; private set; } = 1;
    public float Rpm { get; private set; } = 800f;
    /// <summary>Seconds left of the gear change under way (0 when in gear).</summary>
    public float ShiftLeft { get; private set; }
    public bool Shifting => ShiftLeft > 0;
    /// <summary>Gear changes made since the vehicle was built.</summary>
    public int ShiftCount { get; private set; }

    public int TopGear => Math.Max(1, GearRatios.Length);

    /// <summary>Engine-to-wheel ratio of a gear (before the final drive).</summary>
    public float Ratio(int gear) =>
        gear < 0 ? ReverseRatio : GearRatios.Length == 0 ? 1f : GearRatios[Math.Clamp(gear, 1, GearRatios.Length) - 1];

    /// <summary>Share of first gear's pull a gear gives at the wheels.</summary>
    public float Leverage(int gear) => Ratio(gear) / MathF.Max(1e-3f, Ratio(1));

    /// <summary>The torque curve, 0 to 1 over rpm: full at the peak, three quarters at idle, falling to the redline.</summary>
    public float Curve(float rpm)
    {
        if (rpm <= IdleRpm) return 0.75f;
        if (rpm <= PeakTorqueRpm) return 0.75f + 0.25f * (rpm - IdleRpm) / MathF.Max(1f, PeakTorqueRpm - IdleRpm);
        if (rpm <= RedlineRpm) return 1f - 0.3f * (rpm - PeakTorqueRpm) / MathF.Max(1f, RedlineRpm - PeakTorqueRpm);
        // Governor: the pull falls to nothing over the next 150 rpm.
        return MathF.Max(0, 0.7f * (1f - (rpm - RedlineRpm) / 150f));
    }

    /// <summary>Back in first gear at idle, as a parked vehicle starts.</summary>
    public void Reset()
    {
        Gear = 1;
        Rpm = IdleRpm;
        ShiftLeft = 0;
    }

    /// <summary>
    /// One physics step. wheelRpm is the driven wheels' mean rpm (signed), finalDrive the axle ratio, throttle 0 to 1,
    /// reverse whether the driver asks to back, roadRpm the wheel rpm the vehicle's speed over the ground makes (NaN
    /// when unknown): a wheel spinning on a light load does not change up while the vehicle stands. Returns the drive as a share of EngineTorque at the wheels:
    /// positive pulls forward, negative backwards; engineDrag is the engine's hold on the wheels off the throttle,
    /// as a share of EngineTorque (a brake torque, never negative).
    /// </summary>
    public float Step(float wheelRpm, float finalDrive, float throttle, bool reverse, float dt, out float engineDrag, float roadRpm = float.NaN)
    {
        engineDrag = 0;
        throttle = Math.Clamp(throttle, 0f, 1f);
        if (reverse && Gear > 0) Engage(-1, instant: true);
        else if (!reverse && Gear < 0) Engage(1, instant: true);

        if (ShiftLeft > 0)
        {
            ShiftLeft = MathF.Max(0, ShiftLeft - dt);
            // The revs fall (or rise) to what the new gear asks while the clutch is out.
            Rpm = Toward(MathF.Max(IdleRpm, Geared(wheelRpm, finalDrive, Gear)), dt);
            return 0;
        }

        float direction = Gear < 0 ? -1f : 1f;
        float geared = Geared(wheelRpm, finalDrive, Gear);   // engine rpm were the clutch fully in
        bool rollingTheWay = wheelRpm * direction > 0;

        if (Gear > 0)
        {
            bool roadFast = float.IsNaN(roadRpm) || Geared(roadRpm, finalDrive, Gear) > ShiftUpRpm * 0.9f;
            if (throttle > 0 && geared > ShiftUpRpm && roadFast && Gear < TopGear) { Engage(Gear + 1, false); return 0; }
            float down = throttle > 0 ? ShiftDownRpm : ShiftDownRpm * 0.8f;
            if (Gear > 1 && geared < down && Geared(wheelRpm, finalDrive, Gear - 1) < ShiftUpRpm * 0.95f) { Engage(Gear - 1, false); return 0; }
        }

        float wanted = geared;
        if (!rollingTheWay || geared < IdleRpm)
        {
            // Pulling away the clutch slips: the engine runs on the throttle, not the wheels.
            wanted = MathF.Max(rollingTheWay ? geared : 0, IdleRpm + throttle * (LaunchRpm - IdleRpm));
        }
        Rpm = Toward(wanted, dt);

        if (throttle > 0) return direction * throttle * Curve(Rpm) * Leverage(Gear);

        // Off the throttle with the clutch in, the engine holds the wheels back; below idle the clutch opens.
        if (rollingTheWay && geared > IdleRpm * 1.05f && Gear > 0)
            engineDrag = EngineBraking * Leverage(Gear) * Math.Clamp(geared / RedlineRpm, 0f, 1.2f);
        return 0;
    }

    /// <summary>Wheel rpm that reaches the redline in a gear: past it the governor stops pulling.</summary>
    public float WheelRpmAtRedline(int gear, float finalDrive) => RedlineRpm / MathF.Max(1e-3f, Ratio(gear) * finalDrive);

    float Geared(float wheelRpm, float finalDrive, int gear) => MathF.Abs(wheelRpm) * Ratio(gear) * finalDrive;

    float Toward(float target, float dt) => Rpm + Math.Clamp(target - Rpm, -RpmRate * dt, RpmRate * dt);

    void Engage(int gear, bool instant)
    {
        Gear = gear;
        ShiftCount++;
        ShiftLeft = instant ? 0 : ShiftTime;
    }
}
