/*
 * Drives PhysicsWheel in a running simulation and checks its speed, pose and ground contact. Cart
 * builds a body on four sprung wheels and lets it settle for two seconds, so tests start from
 * rest; they then set torque, brake or steering, or lift the body clear of the ground, step the
 * runtime and read the wheels. WideCart adds a similar cart to a runtime the caller already has
 * and leaves the stepping to the caller. Forward is +Z and right is +X throughout.
 */
using System.Numerics;
using Furrowfield.Engine;
using Xunit;

namespace Furrowfield.Engine.Tests.Physics;

public class WheelTests
{
    /// <summary>A 2 t cart: box body and four wheels on children, no vehicle behaviour.</summary>
    static (Runtime rt, PhysicsBody body, PhysicsWheel[] wheels) Cart()
    {
        var rt = PhysicsKit.NewRuntime();
        PhysicsKit.Ground(1000);
        var go = new SceneObject("Cart");
        // The mounts sit 0.2 lower, at 0.8, and the cart sinks onto its springs from there.
        go.Transform.Position = new Vector3(0, 1.0f, 0);
        go.AddComponent<BoxCollider>().Size = new Vector3(2, 0.6f, 4);
        var rb = go.AddComponent<PhysicsBody>();
        rb.Mass = 2000;
        var wheels = new List<PhysicsWheel>();
        // The order is front left, front right, rear left, rear right. Tests pick wheels by index,
        // so keep it.
        foreach (var (x, z) in new[] { (-0.9f, 1.5f), (0.9f, 1.5f), (-0.9f, -1.5f), (0.9f, -1.5f) })
        {
            var w = new SceneObject("Wheel");
            w.Transform.SetParent(go.Transform, false);
            w.Transform.LocalPosition = new Vector3(x, -0.2f, z);
            var wc = w.AddComponent<PhysicsWheel>();
            wc.Spring = 40000;
            wc.Damper = 4000;
            wheels.Add(wc);
        }
        // Without this settling time the suspension would still be moving when a test reads
        // Compression or the pose.
        rt.Seconds(2);
        return (rt, rb, wheels.ToArray());
    }

    [Fact]
    public void Motor_torque_rolls_the_wheels_forward_and_pushes_the_body()
    {
        var (rt, body, wheels) = Cart();
        using var run = rt;
        Assert.All(wheels, w => Assert.Same(body, w.AttachedRigidbody));
        foreach (var w in wheels) w.MotorTorque = 500;
        rt.Seconds(2);
        Assert.All(wheels, w => Assert.True(w.Rpm > 10));
        Assert.True(body.Velocity.Z > 1f);
        // Rolling without slip: surface speed matches ground speed.
        float surface = wheels[2].Rpm * 2 * MathF.PI / 60f * wheels[2].Radius;
        // Rpm times 2π / 60 is the turning rate in radians per second, and times the radius it is
        // the speed at the tread: 60 rpm on a 0.5 m wheel gives about 3.1 m/s. Both speeds are
        // rounded to one decimal, which leaves room for a little slip under torque.
        Assert.Equal(body.Velocity.Z, surface, 1);
        foreach (var w in wheels) { w.MotorTorque = -500; }
        // The cart must first lose the speed gained in two seconds, which takes the same torque
        // about as long, and then has some four seconds to gather speed backwards.
        rt.Seconds(6);
        Assert.True(body.Velocity.Z < -0.5f && wheels[0].Rpm < 0, "negative torque drives backwards");
    }

    [Fact]
    public void The_world_pose_hangs_on_the_suspension_turns_with_steer_and_spins_with_the_wheel()
    {
        var (rt, body, wheels) = Cart();
        using var run = rt;
        var w = wheels[0];
        w.GetWorldPose(out var pos, out var rot);
        var mount = w.Transform.Position;
        // The wheel centre hangs below the mount by the travel not yet pressed in: with a travel
        // of 0.3 and a compression of 0.1 it would be 0.2 below.
        Assert.Equal(w.SuspensionDistance - w.Compression, mount.Y - pos.Y, 3);
        Assert.True(w.Compression > 0.05f && w.Compression < w.SuspensionDistance);
        Assert.Equal(w.Radius, pos.Y, 1);   // the tyre stands on the ground
        // No tick follows the new angle, so GetWorldPose must read SteerAngle at the time of the
        // call. The wheel hasn't rolled yet; a spin would tip the +Z direction up or down and
        // spoil the comparison with +X.
        w.SteerAngle = 90;
        w.GetWorldPose(out _, out rot);
        Assert.True(Vector3.Distance(Vector3.Transform(Vector3.UnitZ, rot), Vector3.UnitX) < 1e-3f, "steer +90 faces right");
        w.SteerAngle = 0;
        foreach (var x in wheels) x.MotorTorque = 300;
        // The top's z is the sine of the roll angle and grows only through the first quarter turn.
        // The drive is kept short so that the last assert compares two poses within it.
        rt.Seconds(0.5);
        w.GetWorldPose(out _, out var r1);
        rt.Tick(0.02);
        w.GetWorldPose(out _, out var r2);
        // The dot product is the cosine of half the angle between the poses, so 0.99999 is about
        // half a degree. Abs is needed because a quaternion and its negative are the same
        // rotation.
        Assert.True(MathF.Abs(Quaternion.Dot(r1, r2)) < 0.99999f, "the wheel spins");
        // Forward roll: the top of the wheel moves forward.
        var top1 = Vector3.Transform(Vector3.UnitY, r1);
        var top2 = Vector3.Transform(Vector3.UnitY, r2);
        Assert.True(top2.Z > top1.Z);
    }

    [Fact]
    public void A_lifted_wheel_hangs_at_full_travel_and_reports_no_ground()
    {
        var (rt, body, wheels) = Cart();
        using var run = rt;
        // A kinematic body stays where it is put; a dynamic one would start to fall back towards
        // the ground.
        body.Kinematic = true;
        body.Transform.Position += new Vector3(0, 3, 0);
        rt.Tick(0.02);
        Assert.All(wheels, w => Assert.False(w.IsGrounded));
        Assert.All(wheels, w => Assert.False(w.TryGetGroundContact(out _)));
        wheels[0].GetWorldPose(out var pos, out _);
        // With nothing to press on, compression is zero and the centre hangs a full
        // SuspensionDistance below the mount.
        Assert.Equal(wheels[0].Transform.Position.Y - wheels[0].SuspensionDistance, pos.Y, 3);
    }

    [Fact]
    public void Brakes_stop_a_rolling_wheel_in_the_air()
    {
        var (rt, body, wheels) = Cart();
        using var run = rt;
        body.Kinematic = true;
        body.Transform.Position += new Vector3(0, 3, 0);
        wheels[0].MotorTorque = 200;
        rt.Seconds(1);
        Assert.True(wheels[0].Rpm > 100);
        wheels[0].MotorTorque = 0;
        wheels[0].BrakeTorque = 1000;
        rt.Seconds(0.5);
        // Exactly zero: the brake must stop the wheel and hold it, not push it past zero into
        // turning backwards. At five times the motor torque it needs about 0.2 s of the half
        // second.
        Assert.Equal(0f, wheels[0].Rpm);
    }

    [Theory]
    [InlineData(true, 200f)]    // a kinematic body held up
    [InlineData(false, 200f)]   // a dynamic body floating free of gravity
    [InlineData(true, -150f)]   // driven backwards
    [InlineData(false, -150f)]
    public void A_motor_drives_a_free_wheel_up_to_its_rpm_limit_and_its_bearing_runs_it_down_after(bool kinematic, float limit)
    {
        var (rt, body, wheels) = Cart();
        using var run = rt;
        body.Kinematic = kinematic;
        body.UseGravity = false;
        body.Transform.Position += new Vector3(0, 3, 0);
        var w = wheels[0];
        // The sign of the limit picks the direction of the torque, while MotorRpmLimit itself is
        // given as a size without sign.
        w.MotorTorque = 2000 * MathF.Sign(limit);
        w.MotorRpmLimit = MathF.Abs(limit);
        // Keeps the highest speed of all 100 ticks, so an overshoot in a single tick is caught
        // too. For a limit of 200 the peak must lie between 190 and 200.2.
        float worst = 0;
        for (int i = 0; i < 100; i++)
        {
            rt.Tick(0.02);
            worst = MathF.Max(worst, MathF.Abs(w.Rpm));
        }
        Assert.InRange(worst, MathF.Abs(limit) * 0.95f, MathF.Abs(limit) * 1.001f);
        Assert.Equal(MathF.Sign(limit), MathF.Sign(w.Rpm));
        // With the motor off just the bearing slows the wheel: from 200 rpm it should end near
        // 143, and 130 to 155 is accepted.
        w.MotorTorque = 0;
        rt.Seconds(2);
        // 15 N m on a 5 kg m² wheel: 3 rad/s² off, about 57 rpm in 2 s.
        Assert.InRange(MathF.Abs(w.Rpm), MathF.Abs(limit) - 70f, MathF.Abs(limit) - 45f);
    }

    [Fact]
    public void Sub_stepping_settings_are_kept()
    {
        using var rt = PhysicsKit.NewRuntime();
        var w = new SceneObject("W").AddComponent<PhysicsWheel>();
        w.ConfigureVehicleSubsteps(5, 20, 20);
        Assert.Equal(5f, w.SubstepSpeedThreshold);
        Assert.Equal(20, w.SubstepsBelowThreshold);
        Assert.Equal(20, w.SubstepsAboveThreshold);
        // Step counts below one are raised to one, so a wheel still gets a step on either side of
        // the threshold.
        w.ConfigureVehicleSubsteps(5, 0, -3);
        Assert.Equal(1, w.SubstepsBelowThreshold);
        Assert.Equal(1, w.SubstepsAboveThreshold);
    }

    [Fact]
    public void A_wheel_without_a_body_does_nothing_and_reports_no_ground()
    {
        using var rt = PhysicsKit.NewRuntime();
        // There is ground below the wheel, so the test is about the missing body and not about an
        // empty scene.
        PhysicsKit.Ground();
        var go = new SceneObject("Loose");
        go.Transform.Position = new Vector3(0, 0.6f, 0);
        var w = go.AddComponent<PhysicsWheel>();
        w.MotorTorque = 100;
        rt.Seconds(0.5);
        Assert.False(w.IsGrounded);
        Assert.Null(w.AttachedRigidbody);
    }

    /// <summary>
    /// A 2 t cart whose wheels stand wider than its 1.6 m box (at x = -1 and 1), like a tractor's rear tyres.
    /// </summary>
    static (PhysicsBody body, PhysicsWheel left, PhysicsWheel right) WideCart(Vector3 position)
    {
        var go = new SceneObject("WideCart");
        go.Transform.Position = position;
        go.AddComponent<BoxCollider>().Size = new Vector3(1.6f, 0.6f, 4);
        var rb = go.AddComponent<PhysicsBody>();
        rb.Mass = 2000;
        var wheels = new List<PhysicsWheel>();
        foreach (var (x, z) in new[] { (-1f, 1.5f), (1f, 1.5f), (-1f, -1.5f), (1f, -1.5f) })
        {
            var w = new SceneObject("Wheel");
            w.Transform.SetParent(go.Transform, false);
            w.Transform.LocalPosition = new Vector3(x, -0.2f, z);
            var wc = w.AddComponent<PhysicsWheel>();
            wc.Spring = 40000;
            wc.Damper = 4000;
            wheels.Add(wc);
        }
        // Hands back the two front wheels, -X first, which is the left side.
        return (rb, wheels[0], wheels[1]);
    }

    [Fact]
    public void A_wheel_whose_mount_is_inside_a_thin_rail_stands_on_the_ground_beside_it_not_on_the_rail()
    {
        using var rt = PhysicsKit.NewRuntime();
        PhysicsKit.Ground(1000);
        // A fence rail 0.2 m thick and 1.3 m tall along z, just clear of the box's left side but round the left wheels' mounts.
        var rail = PhysicsKit.Box("Rail", new Vector3(-1f, 0.65f, 0), new Vector3(0.2f, 1.3f, 20), body: false);
        // The left mounts start at x -1 and y 0.8, inside the rail, which fills x -1.1 to -0.9 and
        // y 0 to 1.3. A search straight down from the mount therefore begins inside the rail's
        // collider.
        var (body, left, right) = WideCart(new Vector3(0, 1.0f, 0));
        rt.Seconds(2);
        Assert.True(left.TryGetGroundContact(out var hit), "the left wheel stands on something");
        Assert.NotSame(rail.GetComponent<BoxCollider>(), hit.Collider);
        // The rail's inner face is at x -0.9, so the contact has to lie on the cart's side of it.
        Assert.True(hit.Point.X > -0.9f, $"it stands at x {hit.Point.X:0.00}, inside the rail");
        Assert.True(right.IsGrounded);
        // Both sides on the ground: level, not thrown up on one side.
        Assert.True(body.Transform.Up.Y > 0.999f, $"tilted to {body.Transform.Up.Y:0.000}");
        Assert.InRange(body.Transform.Position.Y, 0.8f, 1.2f);
    }
}
