using System.Numerics;
using Furrowfield.Engine;
using Furrowfield.Game;
using Xunit;
using Xunit.Abstractions;

namespace Furrowfield.Game.Tests.Vehicles;

/// <summary>Driven wheels off the ground: how fast they may spin, and what the landing does to the truck.</summary>
public class AirborneWheelTests(ITestOutputHelper output)
{
    /// <summary>A settled truck lifted 2 m clear of the ground and held there (kinematic).</summary>
    static (Runtime rt, VehiclePhysics truck) Lifted(float torque = 6000f, bool fourWheelDrive = true)
    {
        var rt = TruckKit.NewRuntime();
        TruckKit.Ground();
        var truck = TruckKit.Truck("T", Vector3.Zero, torque);
        truck.FourWheelDrive = fourWheelDrive;
        rt.Seconds(1);
        truck.Body!.Kinematic = true;
        truck.Transform.Position += new Vector3(0, 2f, 0);
        return (rt, truck);
    }

    static PhysicsWheel[] Wheels(VehiclePhysics t) => [t.WheelFL!, t.WheelFR!, t.WheelRL!, t.WheelRR!];

    /// <summary>Tyre surface speed in km/h, signed.</summary>
    static float SurfaceKmh(PhysicsWheel w) => w.Rpm * 2f * MathF.PI / 60f * w.Radius * 3.6f;

    [Theory]
    [InlineData(6000f, true, false)]
    [InlineData(16000f, true, false)]
    [InlineData(6000f, false, false)]    // rear drive: all the torque on two wheels
    [InlineData(6000f, true, true)]      // reverse
    [InlineData(16000f, false, true)]
    public void Driven_wheels_in_the_air_spin_no_faster_than_the_engine_could_drive_them(float torque, bool fourWheelDrive, bool reverse)
    {
        var (rt, truck) = Lifted(torque, fourWheelDrive);
        using var run = rt;
        if (reverse) truck.BrakeInput = true; else truck.ThrottleInput = 1;
        float limit = reverse ? truck.MaxReverseSpeed : truck.MaxSpeed;
        float worst = 0;
        for (int i = 0; i < 250; i++)
        {
            rt.Tick(TruckKit.Step);
            foreach (var w in Wheels(truck)) worst = MathF.Max(worst, MathF.Abs(SurfaceKmh(w)));
        }
        output.WriteLine($"{torque} N m, {(fourWheelDrive ? "4wd" : "rwd")}{(reverse ? ", reverse" : "")}: fastest tyre surface {worst:F1} km/h (limit {limit})");
        Assert.True(worst <= limit * 1.15f, $"a free wheel reached {worst:F0} km/h");
        Assert.True(worst >= limit * 0.8f, $"the engine still spins a free wheel up: {worst:F0} km/h");
        // Off the throttle the free wheels run down on their bearings instead of spinning for ever.
        truck.ThrottleInput = 0;
        truck.BrakeInput = false;
        rt.Seconds(3);
        foreach (var w in Wheels(truck)) Assert.True(MathF.Abs(SurfaceKmh(w)) < worst * 0.9f, $"still {SurfaceKmh(w):F0} km/h");
    }

    [Theory]
    [InlineData(6000f, 0f, false)]       // dropped from rest, off the throttle
    [InlineData(16000f, 0f, false)]
    [InlineData(6000f, 0f, true)]        // still on the throttle when it lands
    [InlineData(6000f, 10f, false)]      // landing while moving, as off a kicker
    [InlineData(16000f, 15f, false)]
    public void Landing_after_throttle_in_the_air_adds_only_a_small_speed_jump(float torque, float landingSpeed, bool throttleOnLanding)
    {
        var (rt, truck) = Lifted(torque);
        using var run = rt;
        truck.ThrottleInput = 1;
        rt.Seconds(1.5);
        output.WriteLine($"rear wheel after 1.5 s in the air: {truck.WheelRL!.Rpm:F0} rpm");
        truck.ThrottleInput = throttleOnLanding ? 1 : 0;
        var from = truck.Transform.Position;
        truck.Body!.Kinematic = false;
        truck.Body.Velocity = new Vector3(0, 0, landingSpeed);
        float peak = landingSpeed, landedAt = landingSpeed;
        int landed = -1;
        // Watched over the first half second on the ground, before the engine's own pull could add much.
        for (int i = 0; i < 150 && (landed < 0 || i - landed < 25); i++)
        {
            rt.Tick(TruckKit.Step);
            if (landed < 0 && !truck.WheelRL.IsGrounded) landedAt = truck.Body.Velocity.Z;   // last speed in the air
            if (landed < 0 && truck.WheelRL.IsGrounded) landed = i;
            if (landed >= 0) peak = MathF.Max(peak, truck.Body.Velocity.Z);
        }
        Assert.True(landed >= 0, "it came down");
        float jump = (peak - landedAt) * 3.6f;
        output.WriteLine($"landed at {landedAt * 3.6f:F1} km/h, peak {peak * 3.6f:F1} km/h (+{jump:F2} km/h)");
        // On the throttle the engine may add what it adds on the ground in that time (about 2.4 m/s² at 6000).
        float allowed = throttleOnLanding ? 6f : 2.5f;
        Assert.True(jump < allowed, $"the landing threw it forward by {jump:F1} km/h");
        if (landingSpeed == 0 && !throttleOnLanding)
        {
            rt.Seconds(2);
            float moved = Vector3.Distance(TruckKit.Flat(from), TruckKit.Flat(truck.Transform.Position));
            output.WriteLine($"moved {moved:F2} m after landing");
            Assert.True(moved < 1f, $"moved {moved:F2} m");
        }
    }

    [Theory]
    [InlineData(9000f)]    // the test-drive truck
    [InlineData(16000f)]
    public void Over_a_kicker_with_the_throttle_held_in_the_air_the_landing_does_not_throw_it_forward(float torque)
    {
        using var rt = TruckKit.NewRuntime();
        TruckKit.Ground();
        // The test drive's kicker: 14 degrees, 2.9 m high at its lip.
        var ramp = new SceneObject("Kicker");
        ramp.Transform.Position = new Vector3(0, 0.937f, 25.94f);
        ramp.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -14f * MathF.PI / 180f);
        ramp.Transform.LocalScale = new Vector3(6, 1, 12);
        ramp.AddComponent<BoxCollider>().Size = Vector3.One;
        var truck = TruckKit.Truck("T", new Vector3(0, 0, -140), torque);   // a run-up long enough to take off
        rt.Seconds(1);
        truck.ThrottleInput = 1;
        var wheels = Wheels(truck);
        float inAir = 0, landed = -1, peak = 0, maxRpm = 0;
        for (int i = 0; i < 1500 && (landed < 0 || landed < 0.5f); i++)
        {
            rt.Tick(TruckKit.Step);
            bool airborne = wheels.All(w => !w.IsGrounded);
            if (truck.Transform.Position.Z > 20 && airborne) { inAir = truck.Body!.Velocity.Z; maxRpm = MathF.Max(maxRpm, wheels.Max(w => w.Rpm)); }
            else if (inAir > 0)
            {
                landed = landed < 0 ? 0 : landed + 0.02f;
                truck.ThrottleInput = 0;   // off the throttle as it lands: what is left is the landing's own push
                peak = MathF.Max(peak, truck.Body!.Velocity.Z);
            }
        }
        Assert.True(inAir > 10, "it jumped");
        output.WriteLine($"{torque} N m: {inAir * 3.6f:F1} km/h in the air (wheels up to {maxRpm:F0} rpm), peak {peak * 3.6f:F1} km/h in the half second after landing");
        Assert.True(peak * 3.6f < inAir * 3.6f + 1.5f, $"the landing threw it from {inAir * 3.6f:F1} to {peak * 3.6f:F1} km/h");
    }

    [Theory]
    [InlineData(6000f, 7.0f, 7.45f)]      // 7.23 m/s through the gears when the wheels got bearing friction
    [InlineData(16000f, 12.0f, 12.7f)]    // 12.34 m/s
    public void On_flat_ground_five_seconds_of_throttle_still_reaches_the_same_speed(float torque, float low, float high)
    {
        using var rt = TruckKit.NewRuntime();
        TruckKit.Ground();
        var truck = TruckKit.Truck("T", Vector3.Zero, torque);
        rt.Seconds(2);
        truck.ThrottleInput = 1;
        rt.Seconds(5);
        output.WriteLine($"{torque} N m: {truck.ForwardSpeed:F2} m/s after 5 s, rear wheel {truck.WheelRL!.Rpm:F0} rpm");
        Assert.InRange(truck.ForwardSpeed, low, high);
        // Rolling, not spinning: the tyre surface keeps with the ground.
        Assert.InRange(SurfaceKmh(truck.WheelRL) / 3.6f - truck.ForwardSpeed, -0.3f, 0.3f);
    }
}
