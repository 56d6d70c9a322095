using System.Globalization;
using System.Numerics;
using Furrowfield.Engine;
using Furrowfield.Game;

namespace Furrowfield.Game.Tests.Vehicles;

/// <summary>
/// The player's tractor and pickup as the fleet builds them (the tractor on the 0.5 m rear physics wheels the
/// gameplay scene gives it), alone or with a 3 t lorry on the tow bar, driven into a right-angle turn at a
/// steady speed on flat ground: the driver holds the speed and turns full lock until the vehicle faces across.
/// </summary>
internal static class JunctionRig
{
    const float Step = (float)TruckKit.Step;

    public sealed record Turn(float Width, float Radius, float PeakG, bool Upright);

    /// <summary>One physics step of a steering run: time from the first steer, heading turned (degrees, right
    /// positive), yaw rate (degrees a second), the front wheels' angle and the lock the speed allows.</summary>
    public readonly record struct SteerSample(float Time, float Heading, float YawRate, float Wheel, float Lock);

    static string SceneText(string vehicle, bool towing)
    {
        var s = new System.Text.StringBuilder("""
            import levelparts.scene
            import fleet.scene
            object Ground
              position 0 -0.5 0
              component BoxCollider
                Size = 2000 1 2000

            """);
        s.Append(vehicle == "Tractor" ? """
            object Player
              use Tractor
              position 0 1.2 0
              object WheelRL
                position -1 -0.4 -1.1
                component PhysicsWheel
                  Radius = 0.5
              object WheelRR
                position 1 -0.4 -1.1
                component PhysicsWheel
                  Radius = 0.5

            """ : """
            object Player
              use Pickup
              position 0 0.87 0

            """);
        if (towing)
        {
            float hitch = vehicle == "Tractor" ? -2.0f : -2.68f, hitchY = vehicle == "Tractor" ? -0.3f : -0.22f;
            s.Append(CultureInfo.InvariantCulture, $"""
                object Towed
                  use TowedVehicle
                  position 0 1.1 {hitch - 5.2f}
                  component BallJoint
                    Enabled = true
                    ConnectedAnchor = 0 {hitchY} {hitch}
                    ConnectedBody = @/Player

                """);
        }
        return s.ToString();
    }

    /// <summary>
    /// Up to <paramref name="kmh"/> in a straight line, then the steering <paramref name="steer"/> gives for the time
    /// since it began (what a key held or let go, or a stick, asks), for <paramref name="seconds"/>, holding the speed.
    /// </summary>
    public static List<SteerSample> Steering(string vehicle, float kmh, Func<float, float> steer, float seconds)
    {
        var (rt, vp, Hold) = RunUp(vehicle, false, kmh);
        using var _ = rt;
        float Heading() => Compass.Heading(vp.Transform.Forward);
        float start = Heading();
        var samples = new List<SteerSample>();
        int steps = (int)MathF.Round(seconds / Step);
        for (int i = 0; i < steps; i++)
        {
            vp.SteerInput = steer(i * Step);
            Hold();
            rt.Tick(Step);
            float yaw = Vector3.Dot(vp.Body!.AngularVelocity, Vector3.UnitY) * FloatMath.Rad2Deg;
            samples.Add(new SteerSample((i + 1) * Step, FloatMath.DeltaAngle(start, Heading()), yaw, vp.CurrentSteerAngle,
                vp.SteerLimit(vp.ForwardSpeed)));
        }
        return samples;
    }

    /// <summary>
    /// Up to <paramref name="kmh"/> in a straight line, then full lock to the right while holding that speed, until the
    /// vehicle faces 90 degrees across. Width: the narrowest pair of crossing roads (the vehicle entering on the centre
    /// line, its body inside the edges) the path fits; radius: the turn's mean radius; the peak sideways pull in g.
    /// </summary>
    public static Turn RightAngle(string vehicle, bool towing, float kmh)
    {
        var (rt, vp, Hold) = RunUp(vehicle, towing, kmh);
        using var _ = rt;
        float halfWidth = vp.GetComponent<BoxCollider>()!.Size.X / 2 + 0.1f;
        var start = TruckKit.Flat(vp.Transform.Position);
        var path = new List<Vector2>();
        float peak = 0, heading = 0;
        vp.SteerInput = 1;
        for (int i = 0; i < 1500; i++)
        {
            Hold();
            rt.Tick(Step);
            var p = TruckKit.Flat(vp.Transform.Position) - start;
            path.Add(new Vector2(p.X, p.Z));
            var f = vp.Transform.Forward;
            heading = MathF.Atan2(f.X, f.Z) * FloatMath.Rad2Deg;
            float yawRate = Vector3.Dot(vp.Body!.AngularVelocity, Vector3.UnitY);
            peak = MathF.Max(peak, MathF.Abs(yawRate * vp.ForwardSpeed) / 9.81f);
            if (heading >= 90 || heading < -1) break;
        }
        bool upright = vp.Transform.Up.Y > 0.7f;
        var end = path[^1];
        float radius = (end.X + end.Y) / 2;
        return new Turn(FitWidth(path, halfWidth), radius, peak, upright && heading >= 90);
    }

    /// <summary>
    /// The junction field with the vehicle (and, towing, its load) settled, then driven straight up to
    /// <paramref name="kmh"/>; the returned step holds that speed with the pedals. The caller disposes the runtime.
    /// </summary>
    static (Runtime rt, VehiclePhysics vp, Action hold) RunUp(string vehicle, bool towing, float kmh)
    {
        var options = new RuntimeOptions { ContentRoot = Path.Combine(AppContext.BaseDirectory, "content") };
        options.SceneTexts["Junction"] = SceneText(vehicle, towing);
        var rt = new Runtime(options);
        rt.LoadSceneNow("Junction");
        var vp = SceneObject.Find("Player")!.GetComponent<VehiclePhysics>()!;
        vp.PlayerControlled = false;
        rt.Seconds(1.5);
        void Hold()
        {
            float v = vp.SpeedKmh;
            vp.ThrottleInput = v < kmh ? 1 : 0;
            vp.BrakeInput = v > kmh + 2;
        }
        for (int i = 0; i < 3000 && vp.Transform.Position.Z < 150; i++)
        {
            Hold();
            rt.Tick(Step);
        }
        return (rt, vp, Hold);
    }

    /// <summary>
    /// Narrowest roads a right-turn path fits: on the first road (x across it, z along) the body stays within the
    /// edges until it is inside the crossing road's width, and the whole path stays inside that road's far edge.
    /// </summary>
    static float FitWidth(List<Vector2> path, float halfWidth)
    {
        float farthest = path.Max(p => p.Y);
        for (float w = 2 * halfWidth + 0.5f; w < 80f; w += 0.1f)
        {
            float edge = w / 2 - halfWidth;
            float? across = null;
            foreach (var p in path)
                if (p.X > edge) { across = p.Y; break; }
            // Not yet past the first road's edge when it faced across: the road is wide enough on its own.
            if (across == null) return w;
            if (farthest - across.Value <= w - 2 * halfWidth) return w;
        }
        return float.PositiveInfinity;
    }
}
