using Furrowfield.Engine;

namespace Furrowfield.Game.Kit;

/// <summary>
/// A kit vehicle's engine: turns engine speed into torque through a power curve (kilowatts at 0, 1000, … 6000
/// rpm), with an optional turbine for boost. Its speed follows the wheels through the gearbox.
/// </summary>
public class Engine
{
    public float maxRpm = 4200f;
    public float currentRpm;
    /// <summary>Idle speed.</summary>
    public float minRpm = 700f;
    /// <summary>Throttle load, 0 to 1.</summary>
    public float load;
    public bool hasTurbine;
    public Turbine? turbine;
    public float[] powerArray = [0f, 30f, 60f, 80f, 95f, 105f, 100f];

    public void Main(CarController controller)
    {
        var gearbox = controller.transmission;
        if (hasTurbine) turbine?.Main(this);

        currentRpm = MathF.Abs(gearbox.toEngineRpm);
        if (currentRpm < minRpm) currentRpm = minRpm;
        if (currentRpm > maxRpm) currentRpm = maxRpm;

        // kW at an rpm to newton metres.
        gearbox.fromEngineTorque = getPowerAtRpm(powerArray, currentRpm) * 9549f / (currentRpm + 1f);
        if (hasTurbine && turbine != null) gearbox.fromEngineTorque *= turbine.rpm / turbine.maxRpm * turbine.powerModifier + 1f;

        if (gearbox.isShifting) currentRpm = minRpm;

        float d = 0.2f - (controller.speed - controller.previousSpeed);
        load = FloatMath.Clamp01(d * 5f) * controller.inputs.yAxis;
        if (load < 0) load = 0;
        // A vehicle that gains speed slowly under throttle revs higher, as a slipping clutch would.
        if (d > 0 && controller.inputs.direction != 0) currentRpm += load * 600f / (controller.speed + 1f);
    }

    /// <summary>
    /// Power in kilowatts at an engine speed: the curve point below it plus the next point scaled by how far the
    /// speed is past it (at 2500 rpm: 60 + 0.5 × 80 = 100). The curve must reach past the speed.
    /// </summary>
    public float getPowerAtRpm(float[] powerArray, float rpm)
    {
        int i = (int)MathF.Floor(rpm / 1000f);
        float f = rpm % 1000f / 1000f;
        return powerArray[i] + f * powerArray[i + 1];
    }
}

/// <summary>A turbine that spools up with the engine speed and adds torque.</summary>
public class Turbine
{
    public float rpm;
    /// <summary>Spool rate factor.</summary>
    public float spinupSpeedMod = 0.5f;
    public float maxRpm = 100000f;
    /// <summary>Engine speed at and below which the turbine stops.</summary>
    public float startRpm;
    /// <summary>Boost at full turbine speed (0.3 = 30 % more torque).</summary>
    public float powerModifier = 0.3f;
    /// <summary>The turbine's whistle.</summary>
    public AudioSource? sound;

    /// <summary>Boost share now: the turbine's speed over its limit.</summary>
    public float Boost => maxRpm > 0 ? rpm / maxRpm : 0f;

    public void Main(Engine engine)
    {
        if (engine.currentRpm <= startRpm)
        {
            rpm = 0;
            return;
        }
        float target = engine.currentRpm * (maxRpm / engine.maxRpm);
        rpm = FloatMath.Lerp(rpm, target, Time.DeltaTime * spinupSpeedMod);
        if (rpm > maxRpm) rpm = maxRpm;
    }
}
