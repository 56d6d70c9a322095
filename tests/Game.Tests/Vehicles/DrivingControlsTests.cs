/*
 * Checks how pointer presses, drags and tilt become steering, throttle and brake values, and that
 * these move a truck. Most tests run no ticks: they take an arranged pad from Controls and call
 * Evaluate with a pointer position, a held flag, a just-pressed flag, an accelerometer reading and
 * the seconds elapsed. The pad remembers a wheel grab and its angle between calls, so the order of
 * calls within a test matters. The last test runs pad and truck together from simulated mouse and
 * keys.
 */
using System.Numerics;
using Furrowfield.Engine;
using Furrowfield.Game;
using Xunit;

namespace Furrowfield.Game.Tests.Vehicles;

/// <summary>Each test has its own run, which holds the steering scheme it chooses.</summary>
public class DrivingControlsTests : IDisposable
{
    /// <summary>
    /// xUnit constructs the class anew for each test case, so the run exists before the test body
    /// starts, and Dispose ends it even after a failed assertion.
    /// </summary>
    readonly Runtime run = TruckKit.NewRuntime();

    public void Dispose() => run.Dispose();

    static DrivingControls Controls()
    {
        var pad = new SceneObject("CanvasVehicle").AddComponent<DrivingControls>();
        pad.Layout.Arrange(1280, 720);
        return pad;
    }

    [Theory]
    [InlineData(false, false, DrivingControl.Left, -1f)]
    [InlineData(false, false, DrivingControl.Right, 1f)]
    [InlineData(false, false, DrivingControl.Accelerator, 0f)]
    [InlineData(true, false, DrivingControl.Left, 0f)]      // the wheel replaces the buttons
    [InlineData(false, true, DrivingControl.Right, 0f)]     // tilt steering shows no buttons
    public void Pressing_a_control_drives_and_steers_as_shown(bool wheel, bool tilt, DrivingControl at, float steer)
    {
        VehiclePhysics.SteeringWheelSteering = wheel;
        VehiclePhysics.AccelerometerSteering = tilt;
        var pad = Controls();
        var l = pad.Layout;
        // The button's rectangle is pressed even in the schemes that hide it, which is how the
        // rows expecting 0 show that it no longer steers.
        var rect = at switch { DrivingControl.Left => l.Left, DrivingControl.Right => l.Right, _ => l.Accelerator };
        pad.Evaluate(rect.Center, true, true, new Vector3(0, 0, -1), 0.02f);
        Assert.Equal(steer, pad.Steer);
        Assert.Equal(at == DrivingControl.Accelerator ? 1f : 0f, pad.Throttle);
        // The pointer stays where it was, so only the release can bring the values back to zero.
        pad.Evaluate(rect.Center, false, false, new Vector3(0, 0, -1), 0.02f);
        Assert.Equal(0f, pad.Steer);
        Assert.Equal(0f, pad.Throttle);
    }

    [Fact]
    public void The_brake_pedal_and_points_off_the_controls()
    {
        var pad = Controls();
        pad.Evaluate(pad.Layout.BrakePedal.Center, true, true, default, 0.02f);
        Assert.True(pad.Brake);
        pad.Evaluate(new Vector2(640, 100), true, true, default, 0.02f);
        Assert.False(pad.Brake);
        Assert.Equal(DrivingControl.None, pad.Pressed);
    }

    [Fact]
    public void Dragging_the_steering_wheel_round_turns_it_and_letting_go_recentres_it()
    {
        VehiclePhysics.SteeringWheelSteering = true;
        var pad = Controls();
        var c = pad.Layout.WheelCenter;
        float r = pad.Layout.WheelRadius * 0.7f;
        // A point on the wheel by bearing: 0 degrees is to the right and -90 is the top.
        Vector2 At(float deg) => c + new Vector2(MathF.Cos(deg * MathF.PI / 180f), MathF.Sin(deg * MathF.PI / 180f)) * r;
        // Grab the top of the wheel and drag it clockwise (screen y is down) a quarter turn.
        pad.Evaluate(At(-90), true, true, default, 0.02f);
        // Eighteen moves of 5 degrees add up to 90, and with full lock at 270 that steers by a
        // third.
        for (int d = -85; d <= 0; d += 5) pad.Evaluate(At(d), true, false, default, 0.02f);
        Assert.Equal(90f, pad.WheelAngle, 1);
        Assert.Equal(90f / 270f, pad.Steer, 3);
        // Past full lock it stops; dragging off the rim keeps hold.
        for (int d = 5; d <= 400; d += 5) pad.Evaluate(At(d), true, false, default, 0.02f);
        Assert.Equal(270f, pad.WheelAngle, 1);
        pad.Evaluate(c + (At(400) - c) * 5f, true, false, default, 0.02f);   // same bearing, far off the rim
        Assert.True(pad.DraggingWheel);
        // Released, the wheel returns at 540 degrees a second: 0.25 s takes off 135 and leaves
        // 135. The next full second could cover 540, so it must stop at exactly 0 and not swing
        // past.
        pad.Evaluate(default, false, false, default, 0.25f);
        Assert.Equal(270f - 540f * 0.25f, pad.WheelAngle, 1);
        pad.Evaluate(default, false, false, default, 1f);
        Assert.Equal(0f, pad.WheelAngle);
        // Pressing outside the wheel and sliding onto it does not grab it.
        pad.Evaluate(new Vector2(640, 100), true, true, default, 0.02f);
        pad.Evaluate(At(0), true, false, default, 0.02f);
        Assert.False(pad.DraggingWheel);
    }

    /// <summary>
    /// The expected values lie on a straight line from 0 at a tilt of 0.05 to 1 at 0.5, so 0.275
    /// gives 0.225 / 0.45 = 0.5. Larger tilts stay at 1, and the sign follows the tilt.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.04f, 0f)]      // dead zone
    [InlineData(0.275f, 0.5f)]
    [InlineData(0.5f, 1f)]
    [InlineData(0.9f, 1f)]
    [InlineData(-0.5f, -1f)]
    public void Tilt_steers_by_the_simulated_accelerometer(float tiltX, float steer)
    {
        VehiclePhysics.AccelerometerSteering = true;
        var pad = Controls();
        pad.Evaluate(default, false, false, new Vector3(tiltX, 0, -1), 0.02f);
        Assert.Equal(steer, pad.Steer, 3);
    }

    [Fact]
    public void The_pointer_on_the_pedal_drives_the_vehicle_and_the_keyboard_always_works()
    {
        var rt = run;
        TruckKit.Ground();
        var truck = TruckKit.Truck("Truck", Vector3.Zero, playerControlled: true);
        var pad = new SceneObject("CanvasVehicle").AddComponent<DrivingControls>();
        rt.Seconds(1);
        // The simulated mouse works in screen positions, so the layout must match the real screen
        // size before the pedal's centre is read.
        pad.Layout.Arrange(Screen.Width, Screen.Height);
        Input.SetMousePosition(pad.Layout.Accelerator.Center);
        Input.SetMouseButtonState(0, true);
        rt.Seconds(2);
        Assert.True(truck.ForwardSpeed > 2f);
        Input.SetMouseButtonState(0, false);
        pad.SceneObject.Switch(false);   // controls hidden: keys still drive
        Input.SetKeyState(KeyCode.D, true);
        Input.SetKeyState(KeyCode.W, true);
        rt.Seconds(1);
        Assert.True(truck.WheelFL!.SteerAngle > 5f);
        Input.SetKeyState(KeyCode.W, false);
        Input.SetKeyState(KeyCode.D, false);
        Input.SetKeyState(KeyCode.Space, true);
        rt.Seconds(3);
        Assert.True(MathF.Abs(truck.ForwardSpeed) < 0.05f);
        Input.SetKeyState(KeyCode.Space, false);
        // The truck has to be at rest first, because this key brakes while it still rolls forward.
        Input.SetKeyState(KeyCode.DownArrow, true);
        rt.Seconds(2);
        Assert.True(truck.ForwardSpeed < -1f, "the brake held at rest reverses");
        Input.SetKeyState(KeyCode.DownArrow, false);
    }
}
