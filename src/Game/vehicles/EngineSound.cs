using Furrowfield.Engine;

namespace Furrowfield.Game;

/// <summary>
/// The engine's note on a looping AudioSource of the vehicle (its own unless Source names another): its pitch
/// follows the engine's rpm, so it climbs through each gear and drops at every change; louder on the throttle.
/// Silent while the vehicle is not the one driven (its engine is off).
/// </summary>
public class EngineSound : Behaviour
{
    public AudioSource? Source;
    public float IdlePitch = 0.55f;
    public float TopPitch = 1.5f;
    public float IdleVolume = 0.12f;
    public float FullVolume = 0.35f;

    VehiclePhysics? vehicle;

    protected override void OnCreate()
    {
        vehicle = GetComponent<VehiclePhysics>();
        Source ??= GetComponent<AudioSource>();
        if (Source != null) Source.Group = AudioGroup.Engine;
    }

    protected override void Update()
    {
        if (Source == null || vehicle == null) return;
        if (!vehicle.PlayerControlled)
        {
            Source.Volume = 0;
            return;
        }
        var engine = vehicle.Engine;
        float share = FloatMath.Clamp01((vehicle.EngineRpm - engine.IdleRpm) / MathF.Max(1f, engine.RedlineRpm - engine.IdleRpm));
        Source.Pitch = FloatMath.Lerp(IdlePitch, TopPitch, share);
        bool pulling = vehicle.ThrottleInput > 0 || vehicle.Reversing && vehicle.BrakeInput;
        Source.Volume = pulling ? FullVolume : IdleVolume;
    }
}
