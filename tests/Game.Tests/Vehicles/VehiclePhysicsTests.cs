/*
 * Drives the truck headless and checks its speed, braking, rest, steering, reversing, climbing,
 * wheel contact and rollover. Most tests start from Settled, set the inputs on VehiclePhysics,
 * tick the runtime and read the pose or wheels back; the two ramp tests build their own scene,
 * since the ramp is placed along with the truck. Inputs stay in force until changed, so a test has
 * to clear the throttle before it brakes. Limits are ranges rather than exact figures, and the
 * measured values go to the test output.
 */
using System.Numerics;
using Furrowfield.Engine;
using Furrowfield.Game;
using Xunit;
using Xunit.Abstractions;

namespace Furrowfield.Game.Tests.Vehicles;

public class VehiclePhysicsTests(ITestOutputHelper output)
{
    /// <summary>
    /// Two seconds let the truck drop onto its springs, so measurements start from rest. The caller
    /// disposes the runtime.
    /// </summary>
    static (Runtime rt, VehiclePhysics truck) Settled(float torque = 6000f)
    {
        var rt = TruckKit.NewRuntime();
        TruckKit.Ground();
        var truck = TruckKit.Truck("Truck", Vector3.Zero, torque);
        rt.Seconds(2);
        return (rt, truck);
    }

    [Fact]
    public void Full_throttle_for_five_seconds_from_rest_reaches_a_truck_like_speed()
    {
        var (rt, truck) = Settled();
        using var run = rt;
        truck.ThrottleInput = 1;
        rt.Seconds(5);
        output.WriteLine($"speed after 5 s at 6000 N m: {truck.ForwardSpeed:F2} m/s ({truck.SpeedKmh:F1} km/h)");
        // A heavy truck through its gears: about 25 km/h after 5 s at the lowest torque of the level table.
        Assert.InRange(truck.ForwardSpeed, 5.5f, 10f);
        // The truck starts facing +Z, so any X is sideways drift.
        Assert.True(MathF.Abs(truck.Transform.Position.X) < 0.1f, "it keeps a straight line");
        // Agrees with the speed range: a wheel of radius 0.5 rolls 3.14 m a turn, so 100 to 200
        // rpm is about 5.2 to 10.5 m/s.
        Assert.InRange(truck.WheelRL!.Rpm, 100f, 200f);
    }

    [Fact]
    public void The_brake_held_stops_it_within_a_short_distance_and_it_stays_stopped()
    {
        var (rt, truck) = Settled();
        using var run = rt;
        truck.ThrottleInput = 1;
        // The step limit, 30 s of simulation, ends the run-up even if 40 km/h is not reached.
        for (int i = 0; i < 1500 && truck.SpeedKmh < 40; i++) rt.Tick(TruckKit.Step);
        float v0 = truck.ForwardSpeed;
        var from = truck.Transform.Position;
        truck.ThrottleInput = 0;
        truck.BrakeInput = true;
        int steps = 0;
        // Ends at 0.05 m/s, and the brake is released right after, because a brake held on at rest
        // puts the truck into reverse.
        while (truck.ForwardSpeed > 0.05f && steps < 1000) { rt.Tick(TruckKit.Step); steps++; }
        float distance = Vector3.Distance(TruckKit.Flat(from), TruckKit.Flat(truck.Transform.Position));
        output.WriteLine($"braking from {v0:F2} m/s: {distance:F2} m in {steps * 0.02:F2} s");
        Assert.InRange(distance, 4f, 20f);
        truck.BrakeInput = false;
        rt.Seconds(1);
        Assert.True(MathF.Abs(truck.ForwardSpeed) < 0.05f);
    }

    [Fact]
    public void Left_alone_it_stays_within_a_centimetre_of_where_it_came_to_rest_for_ten_seconds()
    {
        var (rt, truck) = Settled();
        using var run = rt;
        // A short, slightly curved drive first, so the truck comes to rest in a pose of its own
        // and not in the one it was built in.
        truck.ThrottleInput = 1;
        truck.SteerInput = 0.3f;
        rt.Seconds(3);
        truck.ThrottleInput = 0;
        truck.SteerInput = 0;
        // The handbrake stops it here, since BrakeInput held at rest would drive it backwards.
        truck.HandbrakeInput = true;
        rt.Seconds(3);
        truck.HandbrakeInput = false;
        rt.Seconds(1);
        var rest = truck.Transform.Position;
        var restRot = truck.Transform.Rotation;
        float worst = 0;
        for (int i = 0; i < 500; i++)
        {
            rt.Tick(TruckKit.Step);
            // Keeps the largest distance over all 500 steps, so a truck that creeps away and
            // returns is caught too.
            worst = MathF.Max(worst, Vector3.Distance(rest, truck.Transform.Position));
        }
        output.WriteLine($"largest drift over 10 s: {worst * 100:F4} cm");
        Assert.True(worst < 0.01f, $"moved {worst * 100:F3} cm");
        // A quaternion and its negative are the same rotation, hence the absolute value. The limit
        // allows about half a degree.
        Assert.True(MathF.Abs(Quaternion.Dot(restRot, truck.Transform.Rotation)) > 0.99999f);
    }

    [Fact]
    public void Full_steering_drives_a_circle_of_truck_like_radius()
    {
        var (rt, truck) = Settled();
        using var run = rt;
        truck.SteerInput = 1;
        truck.ThrottleInput = 1;
        rt.Seconds(1.5);
        // Eases off after the run-up, then takes three seconds to reach a steady circle before the
        // path is measured.
        truck.ThrottleInput = 0.35f;
        rt.Seconds(3);
        // Centre of the circle from three points a quarter turn apart is overkill: take the box the path fills.
        float minX = float.MaxValue, maxX = float.MinValue, minZ = float.MaxValue, maxZ = float.MinValue;
        float yaw0 = truck.Transform.EulerAngles.Y, turned = 0, lastYaw = yaw0;
        while (turned < 360f)
        {
            rt.Tick(TruckKit.Step);
            var p = truck.Transform.Position;
            minX = MathF.Min(minX, p.X); maxX = MathF.Max(maxX, p.X);
            minZ = MathF.Min(minZ, p.Z); maxZ = MathF.Max(maxZ, p.Z);
            float yaw = truck.Transform.EulerAngles.Y;
            // Adds up signed differences rather than comparing yaw values, so the wrap is
            // harmless: from 359 to 1 counts as 2 degrees.
            turned += FloatMath.DeltaAngle(lastYaw, yaw);
            lastYaw = yaw;
            Assert.True(turned > -1f, "full right steering turns right (yaw grows)");
        }
        // Each side of the box is one diameter, so the two sides add up to four radii: 20 m by 20
        // m gives 10 m.
        float radius = ((maxX - minX) + (maxZ - minZ)) / 4f;
        output.WriteLine($"turn radius at full lock: {radius:F2} m at {truck.ForwardSpeed:F2} m/s");
        Assert.InRange(radius, 6f, 16f);
        // A true circle fills a square box; sides more than 2 m apart would mean the path drifted
        // or spiralled.
        Assert.InRange(MathF.Abs((maxX - minX) - (maxZ - minZ)), 0f, 2f);
    }

    [Fact]
    public void More_engine_torque_covers_more_ground_in_five_seconds()
    {
        // Each call runs in a fresh runtime that is disposed on return, so the two torques start
        // from the same conditions.
        float Distance(float torque)
        {
            var (rt, truck) = Settled(torque);
            using var run = rt;
            var from = truck.Transform.Position;
            truck.ThrottleInput = 1;
            rt.Seconds(5);
            return Vector3.Distance(TruckKit.Flat(from), TruckKit.Flat(truck.Transform.Position));
        }
        float weak = Distance(6000), strong = Distance(16000);
        output.WriteLine($"5 s of full throttle: 6000 N m {weak:F1} m, 16000 N m {strong:F1} m");
        Assert.True(strong > weak * 1.6f, $"{strong} vs {weak}");
    }

    [Fact]
    public void Holding_the_brake_at_rest_reverses_and_throttle_then_brakes_the_reverse_first()
    {
        var (rt, truck) = Settled();
        using var run = rt;
        truck.BrakeInput = true;
        rt.Seconds(3);
        Assert.True(truck.Reversing);
        Assert.True(truck.ForwardSpeed < -2f, "backing up: " + truck.ForwardSpeed);
        Assert.True(truck.WheelRL!.Rpm < 0, "wheels turn backwards");
        truck.BrakeInput = false;
        truck.ThrottleInput = 1;
        // One tick lets the vehicle turn the new inputs into wheel torques, while it is still
        // rolling back.
        rt.Tick(TruckKit.Step);
        Assert.True(truck.WheelRL.BrakeTorque > 0 && truck.WheelRL.MotorTorque == 0, "rolling back, the throttle brakes first");
        rt.Seconds(3);
        Assert.True(truck.ForwardSpeed > 1f);
    }

    [Fact]
    public void It_climbs_a_gentle_slope_and_stops_on_it_with_the_brake()
    {
        using var rt = TruckKit.NewRuntime();
        TruckKit.Ground();
        // A 6 degree ramp rising along +z, starting 10 m ahead.
        var ramp = new SceneObject("Ramp");
        float angle = 6f * MathF.PI / 180f;
        ramp.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -angle);
        // Places the ramp so the near edge of its top meets the ground at about z = 10. Half the
        // 80 m length raises the middle by sin(6°) × 40 = 4.2 m, and the 0.5 × cos term takes off
        // half the thickness.
        ramp.Transform.Position = new Vector3(0, MathF.Sin(angle) * 40f - 0.5f * MathF.Cos(angle), 10 + MathF.Cos(angle) * 40f);
        ramp.AddComponent<BoxCollider>().Size = new Vector3(12, 1, 80);
        var truck = TruckKit.Truck("Truck", Vector3.Zero);
        rt.Seconds(2);
        truck.ThrottleInput = 1;
        int steps = 0;
        while (truck.Transform.Position.Z < 50 && steps++ < 1500) rt.Tick(TruckKit.Step);
        float height = truck.Transform.Position.Y - 1.07f;
        output.WriteLine($"after {steps * 0.02:F1} s: {truck.Transform.Position.Z:F1} m along, {height:F2} m up, {truck.ForwardSpeed:F2} m/s");
        // At z = 50 the truck is about 40 m along a slope that has risen some 4.2 m there, so 3 m
        // leaves slack.
        Assert.True(height > 3f, "it got well up the ramp");
        Assert.True(truck.ForwardSpeed > 3f, "still climbing");
        truck.ThrottleInput = 0;
        truck.HandbrakeInput = true;
        rt.Seconds(6);
        // Taken after six seconds of handbrake, so the stopping distance is not counted as
        // slipping.
        var held = truck.Transform.Position;
        rt.Seconds(5);
        output.WriteLine($"held on the slope: moved {Vector3.Distance(held, truck.Transform.Position) * 100:F3} cm in 5 s");
        Assert.True(Vector3.Distance(held, truck.Transform.Position) < 0.01f, "the brake holds it on the slope");
    }

    [Fact]
    public void A_wheel_touches_the_ground_on_the_ground_and_not_when_the_body_is_lifted()
    {
        var (rt, truck) = Settled();
        using var run = rt;
        var wheels = new[] { truck.WheelFL!, truck.WheelFR!, truck.WheelRL!, truck.WheelRR! };
        Assert.All(wheels, w => Assert.True(w.IsGrounded));
        // A quarter of 5000 kg weighs roughly 12,000 N, so each wheel has to carry a real share of
        // the truck, not just brush the ground.
        Assert.All(wheels, w => Assert.True(w.TryGetGroundContact(out var hit) && hit.Collider.Name == "Ground" && hit.Force > 5000));
        var rb = truck.Body!;
        // Kinematic keeps the body at the height it is given; otherwise it would start falling
        // during the tick that is meant to see it in the air.
        rb.Kinematic = true;
        truck.Transform.Position += new Vector3(0, 1.5f, 0);
        rt.Tick(TruckKit.Step);
        Assert.All(wheels, w => Assert.False(w.IsGrounded));
        Assert.All(wheels, w => Assert.Equal(0f, w.Compression));
        truck.Transform.Position -= new Vector3(0, 1.5f, 0);
        // Contact is worked out during a step, so the move back shows in the wheels after a tick.
        rt.Tick(TruckKit.Step);
        Assert.All(wheels, w => Assert.True(w.IsGrounded));
    }

    [Fact]
    public void Wheel_models_follow_the_physics_wheels_steer_and_spin()
    {
        var (rt, truck) = Settled();
        using var run = rt;
        var model = new SceneObject("TyreModel");
        truck.VisualFL = model.Transform;
        truck.ThrottleInput = 1;
        truck.SteerInput = 1;
        rt.Seconds(1);
        truck.WheelFL!.GetWorldPose(out var pos, out var rot);
        Assert.True(Vector3.Distance(pos, model.Transform.Position) < 1e-3f);
        Assert.True(MathF.Abs(Quaternion.Dot(rot, model.Transform.Rotation)) > 0.9999f);
        // Spin turns the wheel about this axle and leaves its direction alone, so the angle
        // between axle and body right is the steering alone.
        var axle = Vector3.Transform(Vector3.UnitX, model.Transform.Rotation);
        var bodyRight = truck.Transform.Right;
        // The clamp matters because rounding can push the dot product just past 1, where Acos
        // returns NaN.
        float steerSeen = MathF.Acos(Math.Clamp(Vector3.Dot(axle, bodyRight), -1, 1)) * 180 / MathF.PI;
        Assert.Equal(truck.WheelFL.SteerAngle, steerSeen, 0);
    }

    [Theory]
    [InlineData(-1.3f, 255f, 275f)]   // ramp under the left wheels: it rolls over its right side
    [InlineData(1.3f, 80f, 110f)]     // under the right wheels: over its left side
    public void Driven_up_a_ramp_on_one_side_it_rolls_over_through_the_upset_band(float rampX, float low, float high)
    {
        using var rt = TruckKit.NewRuntime();
        TruckKit.Ground();
        var ramp = new SceneObject("Ramp");
        float a = 12f * MathF.PI / 180f, len = 20f;
        ramp.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -a);
        // With 1.6 m of width centred at 1.3, the ramp spans 0.5 to 2.1 m on one side: the wheels
        // at 1.1 m climb it while the other pair stays on the ground. Its top starts at ground
        // level near z = 8 and ends about 4.2 m up.
        ramp.Transform.Position = new Vector3(rampX, MathF.Sin(a) * len / 2 - 0.5f * MathF.Cos(a), 8 + MathF.Cos(a) * len / 2);
        ramp.AddComponent<BoxCollider>().Size = new Vector3(1.6f, 1, len);
        var truck = TruckKit.Truck("Truck", Vector3.Zero, 15000);
        rt.Seconds(2);
        truck.ThrottleInput = 1;
        var rolls = new List<float>();
        for (int i = 0; i < 400; i++)
        {
            rt.Tick(TruckKit.Step);
            rolls.Add(truck.Transform.EulerAngles.Z);
        }
        Assert.All(rolls, z => Assert.InRange(z, 0f, 359.9999f));
        // The roll has to fall inside the band on at least one step; where the truck ends up is
        // written out but not checked.
        Assert.Contains(rolls, z => z > low && z < high);
        output.WriteLine($"off the ramp edge: roll passed through the {low}-{high} band, ended at {rolls[^1]:F0}");
    }

    [Theory]
    [InlineData(1f, 80f, 110f)]     // rolled onto its left side: the roll reads about 90
    [InlineData(-1f, 255f, 275f)]   // onto its right side: about 270
    public void Tipped_over_it_reports_roll_angles_that_reach_the_upset_bands(float direction, float low, float high)
    {
        var (rt, truck) = Settled();
        using var run = rt;
        var rolls = new List<float>();
        var rb = truck.Body!;
        var start = truck.Transform.Position;
        // Tip it by hand, 5 degrees a step about its forward axis through the outer wheels, up to 75, then let go.
        var pivot = start + new Vector3(-1.2f * direction, -1.1f, 0);
        // Each pass sets the pose from the start pose, not from the last one, so errors do not
        // build up. Zeroing both velocities stops speed from one tick carrying into the next. At
        // 75 degrees the centre of mass, 1.2 m across and 0.8 m up from the pivot, is well past
        // its balance point near 56, so gravity finishes the fall.
        for (int i = 1; i <= 15; i++)
        {
            var q = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 5f * i * direction * MathF.PI / 180f);
            truck.Transform.Position = pivot + Vector3.Transform(start - pivot, q);
            truck.Transform.Rotation = q;
            rb.Velocity = Vector3.Zero;
            rb.AngularVelocity = Vector3.Zero;
            rt.Tick(TruckKit.Step);
            rolls.Add(truck.Transform.EulerAngles.Z);
        }
        for (int i = 0; i < 200; i++)
        {
            rt.Tick(TruckKit.Step);
            rolls.Add(truck.Transform.EulerAngles.Z);
        }
        Assert.All(rolls, z => Assert.InRange(z, 0f, 359.9999f));
        Assert.Contains(rolls, z => z > low && z < high);
        output.WriteLine($"roll at rest: {rolls[^1]:F1}");
        // A roll to the right is negative and reads down from 360: -75 shows as 285 and rest on
        // that side as about 270.
        Assert.InRange(rolls[^1], low, high);   // it stays on its side
    }
}
