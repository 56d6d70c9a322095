using Furrowfield.Engine;

namespace Furrowfield.Game.Kit;

/// <summary>The engine note of a kit vehicle: pitch and volume follow the revs and the throttle; the turbine whistles.</summary>
public class Sound
{
    /// <summary>The vehicle's audio source, looked up each step.</summary>
    public AudioSource? audio;
    public float oldPitch;
    public float targetPitch;
    public float targetVolume;

    // A fixed seed keeps headless runs repeatable.
    readonly Random random = new(4242);

    public void Main(CarController controller)
    {
        var engine = controller.engine;
        audio = controller.GetComponent<AudioSource>();
        if (audio != null)
        {
            oldPitch = audio.Pitch;
            targetPitch = (engine.currentRpm - engine.minRpm) / engine.maxRpm * 2.4f + 1f;
            targetPitch += (float)(random.NextDouble() * 0.2 - 0.1);
            if (targetPitch > 10f) targetPitch = 10f;
            float rate;
            if (Time.TimeScale >= 0.9f) rate = Time.DeltaTime * (targetPitch > oldPitch ? 16f : 12f);
            else
            {
                // Slow motion: the note drops with the game.
                targetPitch *= Time.TimeScale;
                rate = Time.DeltaTime * 20f;
            }
            audio.Pitch = FloatMath.Lerp(oldPitch, targetPitch, rate);
            targetVolume = MathF.Abs(controller.inputs.yAxis) * 0.1f + 0.3f + (engine.currentRpm - engine.minRpm) / engine.maxRpm * 0.15f;
            audio.Volume = targetVolume;
        }
        if (engine.hasTurbine && engine.turbine?.sound is { } whistle)
        {
            float q = engine.turbine.rpm / engine.turbine.maxRpm;
            whistle.Volume = q * 0.1f;
            whistle.Pitch = q * 0.5f + 0.1f;
        }
    }
}

/// <summary>The rear lights of a kit vehicle: bright while reversing or braking.</summary>
public class Lighting
{
    public Light? rearLeft;
    public Light? rearRight;

    public void Main(CarController controller)
    {
        if (rearLeft == null || rearRight == null) return;
        float intensity = controller.transmission.gear == 0 || controller.brake ? 8f : 4f;
        rearLeft.Intensity = intensity;
        rearRight.Intensity = intensity;
    }
}

/// <summary>The exhaust of a kit vehicle: faster, darker and thicker smoke as the revs rise.</summary>
public class Smoke
{
    public ParticleEmitter? exhaust;

    public void Main(CarController controller)
    {
        if (exhaust == null) return;
        float r = controller.engine.currentRpm, m = controller.engine.maxRpm;
        exhaust.StartSpeed = r * 4f / m + 1f;
        float c = 0.6f - r / (3f * m);
        exhaust.StartColor = new Color(c, c, c, 1f - c);
        exhaust.EmissionRate = r / m * 40f;
    }
}
