/*
 * Drives a truck from z -60 up a tilted box and checks how it comes down, once per speed. One loop
 * steps the runtime, sets the throttle from the truck's position and gathers the steepest
 * nose-down angle for the assertions after it.
 */
using System.Numerics;
using Furrowfield.Engine;
using Furrowfield.Game;
using Xunit;
using Xunit.Abstractions;

namespace Furrowfield.Game.Tests.Vehicles;

/// <summary>Off the test drive's kicker (14 degrees, 2.9 m at the lip) at any speed the truck lands on its wheels.</summary>
public class KickerTests(ITestOutputHelper output)
{
    [Theory]
    [InlineData(8f)]
    [InlineData(15f)]
    [InlineData(18f)]
    [InlineData(25f)]
    [InlineData(35f)]
    [InlineData(50f)]
    public void Rolled_or_driven_off_the_lip_it_lands_on_its_wheels(float kmh)
    {
        using var rt = TruckKit.NewRuntime();
        TruckKit.Ground();
        var ramp = new SceneObject("Kicker");
        // With the -14 degree tilt, this centre runs the box's top face from about y -0.03 at z 20
        // up to 2.87 at z 31.6, so the foot starts just under y 0 instead of as a step.
        ramp.Transform.Position = new Vector3(0, 0.937f, 25.94f);
        ramp.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -14f * MathF.PI / 180f);
        ramp.Transform.LocalScale = new Vector3(6, 1, 12);
        ramp.AddComponent<BoxCollider>().Size = Vector3.One;
        var truck = TruckKit.Truck("T", new Vector3(0, 0, -60), 16000f);
        rt.Seconds(1);
        float worstPitch = 0;
        bool over = false;
        for (int i = 0; i < 4000; i++)
        {
            // Cruise at the speed up to the lip, then off the throttle: it rolls off.
            bool before = truck.Transform.Position.Z < 30f;
            truck.ThrottleInput = before && truck.SpeedKmh < kmh ? 1 : 0;
            rt.Tick(TruckKit.Step);
            if (!before) over = true;
            var f = truck.Transform.Forward;
            // Nose down counts as positive, so nose-up flight leaves the maximum alone; the clamp
            // keeps a rounding overshoot past 1 from turning Asin into NaN.
            if (over) worstPitch = MathF.Max(worstPitch, MathF.Asin(Math.Clamp(-f.Y, -1, 1)) * 180f / MathF.PI);
            if (over && truck.Transform.Position.Z > 45f && truck.SpeedKmh < 1) break;
        }
        float up = Vector3.Dot(truck.Transform.Up, Vector3.UnitY);
        output.WriteLine($"{kmh} km/h: nose down at most {worstPitch:F0} degrees, up {up:F2}, at z {truck.Transform.Position.Z:F1}");
        Assert.True(over, "it went over the lip");
        Assert.True(up > 0.9f, $"it ended on its {(up < -0.5f ? "roof" : "nose or side")}");
        Assert.True(worstPitch < 60f, $"nose down {worstPitch:F0} degrees");
    }
}
