using Furrowfield.Engine;

namespace Furrowfield.Game.Kit;

/// <summary>
/// A kit vehicle's automatic gearbox: works out the engine speed the driven wheels imply, hands the engine's torque
/// to the wheels through the current gear, and picks the gear. Gears by index: 0 reverse, 1 neutral, 2 and up
/// forward. A gear change starts a shift, during which no torque reaches the wheels, and blocks further up and down
/// shifts for a while.
/// </summary>
public class Transmission
{
    public float toEngineRpm;
    public int shiftUpRpm = 2700;
    public int shiftDownRpm = 1400;
    public float[] gearRatios = [-6.0f, 0f, 7.0f, 5.0f, 3.7f, 3.0f, 2.6f];
    public float finalGearRatio = 3.7f;
    public int gear;
    public float shiftDuration = 0.4f;
    public float shiftTimer;
    public bool isShifting;
    public float shiftDisableDuration = 0.7f;
    public float disableTimer;
    public bool isDisabled;
    /// <summary>Engine torque, written by the engine.</summary>
    public float fromEngineTorque;
    /// <summary>Torque available at the wheels, before the throttle.</summary>
    public float toWheelTorque;

    public void Main(CarController controller)
    {
        var axles = controller.axleInfos;
        var engine = controller.engine;
        float dir = controller.inputs.direction;
        float velocity = controller.velocity;

        float wheelRpm = 0;
        foreach (var axle in axles)
            if (axle.motor) wheelRpm += axle.axleRpm;
        wheelRpm /= controller.motorAxleCount;

        toEngineRpm = wheelRpm * gearRatios[gear] * finalGearRatio;

        if (isShifting || gear == 0 && MathF.Abs(toEngineRpm) > engine.maxRpm) toWheelTorque = 0;
        else toWheelTorque = fromEngineTorque * finalGearRatio * gearRatios[gear];

        float dt = Time.DeltaTime;
        if (isShifting)
        {
            shiftTimer += dt;
            isDisabled = true;
            if (shiftTimer > shiftDuration) isShifting = false;
        }
        else shiftTimer = 0;
        if (isDisabled)
        {
            disableTimer += dt;
            if (disableTimer > shiftDisableDuration) isDisabled = false;
        }
        else if (!isShifting) disableTimer = 0;

        // Rolling back with the throttle released: into reverse.
        if (dir == 0 && velocity < 0)
        {
            gear = 0;
            isShifting = true;
        }

        if (gear >= 2)
        {
            if (dir < 0)
            {
                if (velocity < 0.4f)
                {
                    gear = 0;
                    isShifting = true;
                }
            }
            else
            {
                float r = axles[0].leftWheel.collider!.Radius;
                float l = engine.load;
                float ratio = gearRatios[gear];
                float upSpeed = shiftUpRpm * (1 + l / 3) / finalGearRatio / ratio * r * 0.10472f;
                float downSpeed = shiftDownRpm * (1 + l / 3) / finalGearRatio / ratio * r * 0.10472f;
                if (controller.speed > upSpeed && (l < 0.5f || controller.speed > 4)) isShifting = ShiftUp();
                else if (controller.speed < downSpeed) isShifting = ShiftDown();
            }
        }
        else if (gear == 0)
        {
            if (dir > 0) isShifting = ShiftUp();
        }
        else
        {
            if (dir > 0) isShifting = ShiftUp();
            if (dir < 0) isShifting = ShiftDown();
        }

        // Coasting slowly with the throttle released: into neutral.
        if (gear != 1 && toEngineRpm < 400 && dir == 0)
        {
            gear = 1;
            isShifting = true;
        }
        if (gear != 1) return;

        if (dir < 0 && velocity < 1)
        {
            gear = 0;
            isShifting = true;
        }
    }

    /// <summary>One gear up, unless a shift runs or is blocked or this is the top gear.</summary>
    public bool ShiftUp()
    {
        if (isShifting || isDisabled || gear >= gearRatios.Length - 1) return false;
        gear++;
        return true;
    }

    /// <summary>One forward gear down, never below the first forward gear.</summary>
    public bool ShiftDown()
    {
        if (isShifting || isDisabled || gear <= 2) return false;
        gear--;
        return true;
    }

    /// <summary>The gear as a driver reads it: R, N, 1, 2, …</summary>
    public string GearName => gear == 0 ? "R" : gear == 1 ? "N" : (gear - 1).ToString();
}
