/*
 * Sets gamepad axes and a pad button on the static Input, runs simulated time, and checks how the
 * truck and the walking character respond. Each test builds its own runtime and ground, but Input
 * is shared between them, so Dispose, which xUnit calls after each test, returns the controls to
 * rest even when an assert has failed.
 */
using System.Numerics;
using Furrowfield.Engine;
using Furrowfield.Game;
using Xunit;

namespace Furrowfield.Game.Tests.Vehicles;

/// <summary>A gamepad's axes and buttons, fed headless as the window host or a script would, drive the truck.</summary>
public class GamepadTests : IDisposable
{
    public void Dispose()
    {
        foreach (var a in new[] { "Steer", "Throttle", "Brake" }) Input.SetAxis(a, 0);
        Input.SetKeyState(KeyCode.PadSouth, false);
    }

    [Fact]
    public void The_right_trigger_pulls_the_stick_steers_by_degrees_and_the_left_trigger_brakes()
    {
        using var rt = TruckKit.NewRuntime();
        TruckKit.Ground();
        var truck = TruckKit.Truck("Truck", Vector3.Zero, playerControlled: true);
        rt.Seconds(1);
        Input.SetAxis("Throttle", 0.5f);
        Input.SetAxis("Steer", 0.4f);
        rt.Seconds(0.5);
        Assert.Equal(0.5f, truck.ThrottleInput);
        Assert.Equal(0.4f, truck.SteerInput);
        Assert.InRange(truck.CurrentSteerAngle, 0.35f * truck.MaxSteerAngle, 0.41f * truck.MaxSteerAngle);   // part lock, not full
        Input.SetAxis("Throttle", 1f);
        Input.SetAxis("Steer", 0);
        rt.Seconds(5);
        float pulled = truck.SpeedKmh;
        Assert.True(pulled > 10, $"{pulled:F1} km/h on the trigger");
        Input.SetAxis("Throttle", 0);
        Input.SetAxis("Brake", 0.9f);
        // Bounds the wait so a truck that does not brake cannot hang the test. On running out, the
        // last failed comparison still increments, leaving 151, and the assert below fails; a stop
        // in time leaves the number of ticks taken.
        int steps = 0;
        while (truck.ForwardSpeed > 0.3f && steps++ < 150) rt.Tick(TruckKit.Step);
        Assert.True(steps < 150, "the left trigger brakes it to a stop");
        Input.SetAxis("Brake", 0);
        // The bottom face button is the hand brake.
        Input.SetKeyState(KeyCode.PadSouth, true);
        rt.Tick(TruckKit.Step);
        Assert.True(truck.HandbrakeInput);
    }

    [Fact]
    public void On_foot_the_stick_turns_the_farmer_and_the_trigger_walks_him()
    {
        using var rt = TruckKit.NewRuntime();
        TruckKit.Ground();
        var go = new SceneObject("Farmer");
        // Half the capsule's 1.8 height, so that he starts standing on the ground rather than
        // dropping or overlapping it.
        go.Transform.Position = new Vector3(0, 0.9f, 0);
        go.AddComponent<CapsuleCollider>().Height = 1.8f;
        go.AddComponent<PhysicsBody>().Mass = 80;
        var walker = go.AddComponent<WalkingCharacter>();
        walker.ShowJoystick = false;
        rt.Seconds(0.5);
        Input.SetAxis("Throttle", 1);
        rt.Seconds(1);
        Assert.True(go.Transform.Position.Z > 2f, "walked forward");
        Input.SetAxis("Steer", 1);
        rt.Seconds(0.5);
        Assert.True(walker.Move.X > 0.9f);
    }
}
