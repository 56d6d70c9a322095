/*
 * Tests steering and wheel behaviours at three levels of setup. The slider tests use a LevelRig,
 * switch on its slider panel and tick once before touching the control; the hand, cockpit wheel
 * and wheel spin tests build a few objects in a bare runtime; the airborne camera test puts a
 * truck on the ground with TruckKit. Calls such as DecIncSlider, Down and ButtonDown stand in for
 * interface events, and time then moves by ticks. The class is in the process-wide collection, so
 * it does not run in parallel with other test classes.
 */
using System.Numerics;
using Furrowfield.Engine;
using Furrowfield.Game;
using Furrowfield.Game.Tests.Level;
using Furrowfield.Game.Tests.Vehicles;
using Xunit;

namespace Furrowfield.Game.Tests.Behaviours;

/// <summary>The self-centring steering slider, the pushed vehicle's front wheels, the hand hints, the cockpit wheel,
/// the wheel spin and the airborne camera.</summary>
[Collection(ProcessWide.Name)]
public class SliderAndWheelTests
{
    /// <summary>
    /// Valid on an inactive panel too, but the tests call DecIncSlider after switching the panel on
    /// and ticking once.
    /// </summary>
    static TractorUpDown Control(LevelRig rig) => rig.Find("/Canvas/SliderBus").GetComponent<TractorUpDown>()!;

    /// <summary>Released at a value: the value right away and after each 0.1 s, until the return ends.</summary>
    [Theory]
    [InlineData(12f, "7,2,-3,-3,-3")]
    [InlineData(-7f, "-2,3,3,3,3")]
    [InlineData(5f, "0,0,0,0,0")]
    [InlineData(0f, "0,0,0,0,0")]
    [InlineData(30f, "25,20,15,10,5,0,0")]
    [InlineData(-30f, "-25,-20,-15,-10,-5,0,0")]
    [InlineData(1f, "-4,-4,-4")]
    public void A_release_steps_the_slider_back_by_5_every_tenth_of_a_second_and_stops_at_or_past_zero(float at, string expected)
    {
        using var rig = new LevelRig([]);
        rig.Find("/Canvas/SliderBus").Switch(true);
        rig.Tick();
        var control = Control(rig);
        rig.Slider.Value = at;
        // The first step of 5 happens inside this call, so the value is recorded before any time
        // passes. From 12 the list is 7, 2, -3: the return ends once zero is reached or crossed,
        // and the overshoot is kept.
        control.DecIncSlider();
        var seen = new List<float> { rig.Slider.Value };
        // One less than the number of entries, since the first was recorded without waiting.
        int steps = expected.Split(',').Length - 1;
        for (int k = 0; k < steps; k++)
        {
            rig.Seconds(0.1);
            seen.Add(rig.Slider.Value);
        }
        Assert.Equal(expected, string.Join(",", seen));
    }

    [Fact]
    public void A_press_during_a_return_stops_it_and_hides_the_hand_for_good()
    {
        using var rig = new LevelRig([]);
        rig.Find("/Canvas/SliderBus").Switch(true);
        rig.Tick();
        var control = Control(rig);
        Assert.True(rig.Active("/Canvas/SliderBus/Hand"));
        rig.Slider.Value = 27;
        control.DecIncSlider();
        // 27 drops to 22 in the call itself and to 17 after a tenth of a second.
        rig.Seconds(0.1);
        Assert.Equal(17f, rig.Slider.Value);
        control.Down();
        // A full second would have allowed ten more steps, so an unchanged 17 shows that the press
        // cancelled the return.
        rig.Seconds(1);
        Assert.Equal(17f, rig.Slider.Value);
        Assert.False(rig.Active("/Canvas/SliderBus/Hand"));
        control.DecIncSlider();
        rig.Seconds(1);
        // A new release goes 12, 7, 2, -3 and stops there. The hand stays hidden even though the
        // slider has been let go again.
        Assert.Equal(-3f, rig.Slider.Value);
        Assert.False(rig.Active("/Canvas/SliderBus/Hand"));
    }

    [Fact]
    public void A_return_freezes_while_the_game_is_paused_and_goes_on_after()
    {
        using var rig = new LevelRig([]);
        rig.Find("/Canvas/SliderBus").Switch(true);
        rig.Tick();
        rig.Slider.Value = 20;
        Control(rig).DecIncSlider();
        Assert.Equal(15f, rig.Slider.Value);
        rig.Pause.PGame();
        // The frames go on during the pause, so it is the return's own clock that has to stand
        // still, with its next step still pending.
        for (int k = 0; k < 200; k++) rig.Tick();
        Assert.Equal(15f, rig.Slider.Value);
        rig.Pause.RGame();
        // One tenth of a second after resuming gives a single step, from 15 to 10: the paused
        // frames are not made up for.
        rig.Seconds(0.1);
        Assert.Equal(10f, rig.Slider.Value);
    }

    [Fact]
    public void The_pushed_vehicles_front_wheels_take_the_sliders_angle_on_its_curve_in_the_same_frame()
    {
        using var rig = new LevelRig([]);
        rig.Find("/Canvas/SliderBus").Switch(true);
        rig.Tick();
        rig.Slider.Value = -20;
        // One frame only: the wheels must take the new value in the frame after it is set, with no
        // smoothing.
        rig.Tick();
        var pushed = rig.Find("/Pushed");
        // Two thirds of the way out on a 30 degree slider: (2/3)² of the lock.
        const float angle = -30f * 4f / 9f;
        foreach (var name in new[] { "WheelFL", "WheelFR" })
            Assert.Equal(angle, pushed.Transform.Find(name)!.SceneObject.GetComponent<PhysicsWheel>()!.SteerAngle, 3);
        foreach (var name in new[] { "ModelFL", "ModelFR" })
        {
            var e = pushed.Transform.Find(name)!.LocalEulerAngles;
            // Euler angles read back in the range 0 to 360, so the turn of about -13.33 degrees
            // appears as 346.67.
            Assert.Equal(360f + angle, e.Y, 0.01f);
            Assert.Equal(0f, e.X, 0.01f);
            Assert.Equal(0f, e.Z, 0.01f);
        }
    }

    [Fact]
    public void The_hand_hint_moves_to_the_next_button_once_and_a_second_press_changes_nothing()
    {
        using var rt = new Runtime(new RuntimeOptions());
        var first = new SceneObject("First");
        var next = new SceneObject("Next");
        next.Switch(false);
        var hand = new SceneObject("Hand").AddComponent<HandOnOf>();
        hand.ButtonHand = first;
        hand.Button1Hand = next;
        rt.Tick(0.02);
        hand.ButtonDown();
        Assert.Equal((false, true), (first.Active, next.Active));
        // The second press must not toggle the pair back: the first hand stays off and the next
        // stays on.
        hand.ButtonDown();
        Assert.Equal((false, true), (first.Active, next.Active));
    }

    /// <summary>
    /// The second heading tells world angles from local ones: with the vehicle at 90 degrees, a
    /// wheel turned by a local 20 would read 110 in world space.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(90f)]
    public void The_cockpit_wheel_takes_minus_the_amount_about_z_and_the_front_wheels_half_of_it_in_world_y(float heading)
    {
        using var rt = new Runtime(new RuntimeOptions());
        var vehicle = new SceneObject("Vehicle");
        vehicle.Transform.EulerAngles = new Vector3(0, heading, 0);
        SceneObject Child(string name)
        {
            var o = new SceneObject(name);
            o.Transform.SetParent(vehicle.Transform, false);
            return o;
        }
        var wheel = Child("SteeringWheel");
        // A tilted wheel, so the test can tell that turning about Z leaves the tilt alone.
        wheel.Transform.LocalEulerAngles = new Vector3(-30, 0, 0);
        var fl = Child("FL");
        var fr = Child("FR");
        var s = wheel.AddComponent<SteeringWheelRotation>();
        s.frontLeftWheel = fl.Transform;
        s.frontRightWheel = fr.Transform;
        s.steeringWheelRotationAmount = 40;
        // X and Y are compared with angles read back the same way, as the tilt of -30 may be
        // reported as an equivalent angle.
        var before = wheel.Transform.EulerAngles;
        rt.Tick(0.02);
        var after = wheel.Transform.EulerAngles;
        // An amount of 40 gives -40 about Z, which reads back as 320.
        Assert.Equal(320f, after.Z, 0.05f);
        Assert.Equal(before.X, after.X, 0.05f);
        Assert.Equal(before.Y, after.Y, 0.05f);
        Assert.Equal(20f, fl.Transform.EulerAngles.Y, 0.05f);
        Assert.Equal(20f, fr.Transform.EulerAngles.Y, 0.05f);   // the world angle, whatever the vehicle's heading
    }

    [Fact]
    public void A_wheel_spins_two_degrees_a_physics_step_and_not_at_all_while_time_stands_still_or_the_flag_is_down()
    {
        using var rt = new Runtime(new RuntimeOptions());
        var w = new SceneObject("Wheel").AddComponent<WheelRotation>();
        float Angle() => w.Transform.LocalEulerAngles.X;
        rt.Tick(0.02);
        // Taken after one frame, so the measurement starts from a running wheel and does not
        // depend on what the first frame does.
        float a0 = Angle();
        for (int k = 0; k < 5; k++) rt.Tick(0.02);
        // Five frames of 0.02 s give five physics steps of 2 degrees, 10 in all. Repeat keeps the
        // expected angle within one turn.
        Assert.Equal(FloatMath.Repeat(a0 + 10f, 360f), Angle(), 0.05f);
        Time.TimeScale = 0;
        try
        {
            float held = Angle();
            for (int k = 0; k < 50; k++) rt.Tick(0.02);
            Assert.Equal(held, Angle(), 0.001f);
        }
        finally { Time.TimeScale = 1; }
        // The flag is static and so reaches beyond this one wheel; the finally block raises it
        // again even when an assert throws.
        WheelRotation.Spinning = false;
        try
        {
            float held = Angle();
            for (int k = 0; k < 50; k++) rt.Tick(0.02);
            Assert.Equal(held, Angle(), 0.001f);
        }
        finally { WheelRotation.Spinning = true; }
    }

    /// <summary>
    /// The camera's state has memory: both front wheels up above the height switches it on, both
    /// down switches it off, and anything in between leaves it as it was. The steps below visit
    /// those cases in order, each starting from the state the last one left.
    /// </summary>
    [Fact]
    public void The_airborne_camera_comes_on_above_its_height_with_both_front_wheels_up_and_goes_off_only_when_both_land()
    {
        using var rt = TruckKit.NewRuntime();
        TruckKit.Ground();
        var truck = TruckKit.Truck("T", Vector3.Zero);
        rt.Seconds(1);
        // Made kinematic after a second of settling, so the truck holds the places it is put in
        // and the ground position recorded below is a resting one.
        truck.Body!.Kinematic = true;
        var cam = new SceneObject("AirCam");
        cam.Switch(false);
        var check = truck.SceneObject.AddComponent<CheckWheel>();
        check.WheelLF = truck.WheelFL;
        check.WheelRf = truck.WheelFR;
        check.Camera = cam;
        // Far above the truck, so the camera cannot come on before the test sets the height it
        // wants.
        check.pos = 1000;
        var ground = truck.Transform.Position;

        // Both up, at exactly the height: no change; a hair above it: on.
        truck.Transform.Position = ground + new Vector3(0, 3, 0);
        rt.Seconds(0.04);
        // Exactly the truck's height: the comparison is strict, so the camera stays off although
        // both wheels are up.
        check.pos = truck.Transform.Position.Y;
        rt.Seconds(0.04);
        Assert.False(check.isGroundedLF || check.isGroundedRF);
        Assert.False(cam.Active);
        check.pos = truck.Transform.Position.Y - 0.01f;
        rt.Seconds(0.04);
        Assert.True(cam.Active);

        // One front wheel down (a block under the left one): it stays on.
        var block = new SceneObject("Block");
        var wheelAt = truck.WheelFL!.Transform.Position;
        block.Transform.Position = new Vector3(wheelAt.X, wheelAt.Y - 0.9f, wheelAt.Z);   // top 0.7 m below the suspension top: in reach
        // At 0.8 m wide and centred under the left wheel, the block supports that wheel and leaves
        // the right one in the air.
        block.AddComponent<BoxCollider>().Size = new Vector3(0.8f, 0.4f, 0.8f);
        rt.Seconds(0.06);
        Assert.True(check.isGroundedLF);
        Assert.False(check.isGroundedRF);
        Assert.True(cam.Active);

        // Both down: off. Both up again but below the height: it stays off.
        SceneObject.Destroy(block);
        truck.Transform.Position = ground;
        rt.Seconds(0.06);
        Assert.True(check.isGroundedLF && check.isGroundedRF);
        Assert.False(cam.Active);
        // Both wheels leave the ground again, but 100 is well above the truck, so the height
        // condition alone keeps the camera off.
        check.pos = 100;
        truck.Transform.Position = ground + new Vector3(0, 3, 0);
        rt.Seconds(0.06);
        Assert.False(cam.Active);
    }
}
