using System.Numerics;
using Furrowfield.Engine;
using Furrowfield.Game;

namespace Furrowfield.Game.Tests.Vehicles;

/// <summary>
/// A push level's two vehicles on flat ground: the player's pickup (the push levels' torque) nose to tail behind
/// the lorry a push level puts in front of it, which the steering slider steers. The pickup drives straight.
/// </summary>
internal sealed class PushRig : IDisposable
{
    const float Step = (float)TruckKit.Step;

    const string Text = """
        import levelparts.scene
        import fleet.scene
        object Ground
          position 0 -0.5 0
          component BoxCollider
            Size = 2000 1 2000
        object Canvas
          object CanvasVehicle
          object CanvasThird
          object LevelCompletePanel
          object GameOverPanel
          object Objective
          object UsedUi
            object Check
          object SliderBus
            component TractorUpDown
              SliderGame = @./Slider
            object Slider
              component Slider
                MinValue = -30
                MaxValue = 30
                WholeNumbers = true
        object Pickup
          use Pickup
          position 0 0.87 0
          component VehiclePhysics
            EngineTorque = 11000
            PlayerControlled = false
          object FinishCam
        object Pushed
          use PushedVehicle
          position 0 1.1 5.8
        """;

    readonly Runtime rt;
    public VehiclePhysics Pusher { get; }
    public PhysicsBody Pushed { get; }
    public Slider Slider { get; }

    public PushRig()
    {
        var options = new RuntimeOptions { ContentRoot = Path.Combine(AppContext.BaseDirectory, "content") };
        options.SceneTexts["Push"] = Text;
        rt = new Runtime(options);
        rt.LoadSceneNow("Push");
        Pusher = SceneObject.Find("Pickup")!.GetComponent<VehiclePhysics>()!;
        Pushed = SceneObject.Find("Pushed")!.GetComponent<PhysicsBody>()!;
        Slider = SceneObject.Find("Slider")!.GetComponent<Slider>()!;
        rt.Seconds(1.5);
    }

    public void Dispose() => rt.Dispose();

    static float Yaw(Transform t) => MathF.Atan2(t.Forward.X, t.Forward.Z) * FloatMath.Rad2Deg;

    /// <summary>The pushed lorry's heading against the pickup's, in degrees.</summary>
    public float Bend => MathF.Abs(FloatMath.DeltaAngle(Yaw(Pusher.Transform), Yaw(Pushed.Transform)));

    /// <summary>
    /// Pushes straight ahead at <paramref name="kmh"/> with the slider held at <paramref name="slider"/> for
    /// <paramref name="metres"/> of the pickup's travel (or until the two part): the largest bend, whether they kept
    /// together, and how far the lorry turned (degrees).
    /// </summary>
    public (float bend, bool together, float turned) Push(float kmh, float slider, float metres)
    {
        Slider.Value = slider;
        float yaw0 = Yaw(Pushed.Transform);
        var from = TruckKit.Flat(Pusher.Transform.Position);
        float most = 0;
        bool together = true;
        for (int i = 0; i < 6000 && Vector3.Distance(from, TruckKit.Flat(Pusher.Transform.Position)) < metres; i++)
        {
            Pusher.ThrottleInput = Pusher.SpeedKmh < kmh ? 1 : 0;
            Pusher.BrakeInput = false;
            rt.Tick(Step);
            most = MathF.Max(most, Bend);
            // Apart by more than the two half lengths and a metre: the lorry has swung off the pickup's nose.
            if (Vector3.Distance(Pusher.Transform.Position, Pushed.Transform.Position) > 2.55f + 3f + 3f) { together = false; break; }
        }
        return (most, together, MathF.Abs(FloatMath.DeltaAngle(yaw0, Yaw(Pushed.Transform))));
    }

    /// <summary>The pickup lets go and holds its hand brake: metres the lorry rolls on, and its speed when let go (km/h).</summary>
    public (float metres, float kmh) LetGo()
    {
        float kmh = Pushed.Velocity.Length() * 3.6f;
        var from = TruckKit.Flat(Pushed.Transform.Position);
        Pusher.ThrottleInput = 0;
        Pusher.HandbrakeInput = true;
        for (int i = 0; i < 1500; i++)
        {
            rt.Tick(Step);
            if (i > 10 && Pushed.Velocity.Length() < 0.05f) break;
        }
        Pusher.HandbrakeInput = false;
        return (Vector3.Distance(from, TruckKit.Flat(Pushed.Transform.Position)), kmh);
    }
}
