/*
 * Checks the kit controller by building a KitRig, posing wheel speeds, body velocity and input,
 * then calling the controller's own methods and reading the torque, brake and steer values they
 * leave. KitRig.Step runs one drive step without ticking the runtime, so posed values hold until
 * the next Tick. Key, mouse and tilt changes go through the static Input and are followed by a
 * Tick before the controller reads them. That state outlives a test, so the class joins the
 * process-wide collection and Dispose puts it back. The trailer tests hang a second body on the
 * rig and drive its step the same way.
 */
using System.Numerics;
using Furrowfield.Engine;
using Furrowfield.Game.Kit;
using Xunit;

namespace Furrowfield.Game.Tests.Kit;

/// <summary>The kit controller's drive step, its input and its overlay, and the trailer's brakes.</summary>
[Collection(Furrowfield.Game.Tests.ProcessWide.Name)]
public class ControllerTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each case and disposes it afterwards, so this runs between
    /// the rows of a theory too. KitRig's constructor turns RunningOnAndroid on, and left on it
    /// would make later tests steer by tilt.
    /// </summary>
    public void Dispose()
    {
        Inputs.RunningOnAndroid = false;
        Input.SetAcceleration(new Vector3(0, 0, -1));
        foreach (var k in new[] { KeyCode.Q, KeyCode.E, KeyCode.Space }) Input.SetKeyState(k, false);
        Input.SetMouseButtonState(0, false);
    }

    /// <summary>
    /// The expected values fit (1 - rpm / sum) / (n - 1) over the enabled entries. For 100, 100 and
    /// 200 rpm the sum is 400, the shares are 0.75 / 2, 0.75 / 2 and 0.5 / 2, and 900 splits into
    /// 337.5, 337.5 and 225. An entry at 0.5 rpm gives an even split instead, a lone enabled entry
    /// takes everything, and with none enabled the result is zeros.
    /// </summary>
    [Theory]
    [InlineData(new[] { true, true }, new[] { 100f, 300f }, 1000f, new[] { 750f, 250f })]
    [InlineData(new[] { true, true }, new[] { 0.5f, 300f }, 1000f, new[] { 500f, 500f })]
    [InlineData(new[] { true, false }, new[] { 100f, 300f }, 1000f, new[] { 1000f, 0f })]
    [InlineData(new[] { true, true }, new[] { -100f, 300f }, 1000f, new[] { 750f, 250f })]
    [InlineData(new[] { true, true, true }, new[] { 100f, 100f, 200f }, 900f, new[] { 337.5f, 337.5f, 225f })]
    [InlineData(new[] { false, false }, new[] { 100f, 300f }, 1000f, new[] { 0f, 0f })]
    public void TorqueSplit_gives_the_slower_entry_the_larger_share(bool[] enabled, float[] rpms, float torque, float[] expected)
    {
        var car = new KitRig().Car;
        var got = car.TorqueSplit(enabled, rpms, torque);
        Assert.Equal(expected.Length, got.Length);
        for (int i = 0; i < got.Length; i++) Assert.Equal(expected[i], got[i], 2);
        // The row with -100 rpm shows why this matters to callers: the array they pass in is
        // changed, so the sign is gone after the call.
        Assert.All(rpms, r => Assert.True(r >= 0));   // made absolute in place
    }

    /// <summary>
    /// Surface speed is rpm × 2π / 60 × the radius of 0.5, so 300 rpm gives 15.7 m/s. The sign of
    /// the rpm is ignored, and the constant 3 keeps a wheel at rest from counting as slipping.
    /// </summary>
    [Theory]
    [InlineData(300f, 5f, true)]     // 15.7 m/s against a limit of 10.5
    [InlineData(300f, 9f, false)]    // limit 16.5
    [InlineData(-300f, 5f, true)]
    [InlineData(0f, 0f, false)]
    public void A_wheel_spins_when_its_surface_outruns_one_and_a_half_times_the_speed_plus_3(float rpm, float speed, bool spins)
    {
        var rig = new KitRig();
        var w = rig.Car.axleInfos[0].leftWheel;
        KitRig.Spin(w, rpm);
        // The result is both returned and stored on the wheel, and the two must agree because the
        // drive step's outcome is read from w.slip elsewhere.
        Assert.Equal(spins, rig.Car.DetectWheelSlip(w, speed));
        Assert.Equal(spins, w.slip);
    }

    [Fact]
    public void A_spinning_wheel_gets_minus_200_of_motor_torque_in_that_step()
    {
        var rig = new KitRig();
        rig.Tilt(0, 1);
        rig.Car.transmission.gear = 2;
        rig.Car.transmission.fromEngineTorque = 300;
        // Blocks gear changes, so the step drives in first gear with the torque set above and does
        // not shift away from it.
        rig.Car.transmission.isDisabled = true;
        // 20 rpm is about 1 m/s of tyre, under the limit of 3 m/s at a standstill, so only the
        // wheel posed next slips.
        rig.SpinAll(20);
        KitRig.Spin(rig.Car.axleInfos[1].rightWheel, 900);    // 47 m/s of tyre on a standing vehicle
        rig.Step();
        var spun = rig.Car.axleInfos[1].rightWheel;
        Assert.True(spun.slip);
        Assert.True(rig.Car.wheelSlip);
        Assert.Equal(-200f, spun.collider!.MotorTorque);
        Assert.True(rig.Car.axleInfos[0].leftWheel.collider!.MotorTorque > 0);
    }

    /// <summary>
    /// The angles fit steer × 42 / (1 + 7 × speed / 100), with 42 and 7 being the controller's
    /// defaults. At 20 m/s the divisor is 2.4, which gives 17.5 degrees. The rear axle is built
    /// without steering and stays at 0.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, 42f)]
    [InlineData(100f, 1f, 5.25f)]
    [InlineData(0f, -0.5f, -21f)]
    [InlineData(20f, 1f, 17.5f)]
    public void The_steer_angle_falls_with_speed(float speed, float steer, float angle)
    {
        var rig = new KitRig();
        rig.Tilt(steer, 0);
        rig.Moving(speed);
        rig.Step();
        Assert.Equal(angle, rig.Car.axleInfos[0].leftWheel.collider!.SteerAngle, 2);
        Assert.Equal(angle, rig.Car.axleInfos[0].rightWheel.collider!.SteerAngle, 2);
        Assert.Equal(0f, rig.Car.axleInfos[1].leftWheel.collider!.SteerAngle);
    }

    [Fact]
    public void Full_throttle_forward_while_rolling_back_brakes_with_a_quarter_each_unless_the_anti_lock_lets_a_wheel_go()
    {
        // Throttle against the direction of travel counts as braking, not driving. The 30000 total
        // is shared by four wheels, 7500 each. The anti-lock rule compares a wheel's rpm with a
        // multiple of the speed in m/s, and the multiple differs by side: 2 on the left, 5 on the
        // right.
        var rig = new KitRig();
        rig.Tilt(0, 1);
        rig.Moving(-1f);
        rig.SpinAll(-30);            // rolling: above 2 × 1 and 5 × 1
        KitRig.Spin(rig.Car.axleInfos[1].leftWheel, -1.5f);   // nearly locked: below 2 × speed
        // 4 rpm lies between the two limits, so this wheel is released only because it is on the
        // right.
        KitRig.Spin(rig.Car.axleInfos[1].rightWheel, -4f);    // below 5 × speed on the right
        rig.Step();
        Assert.True(rig.Car.brake);
        Assert.Equal(30000f, rig.Car.brakeTorque);
        Assert.Equal(7500f, rig.Car.axleInfos[0].leftWheel.collider!.BrakeTorque);
        Assert.Equal(7500f, rig.Car.axleInfos[0].rightWheel.collider!.BrakeTorque);
        Assert.Equal(0f, rig.Car.axleInfos[1].leftWheel.collider!.BrakeTorque);
        Assert.Equal(0f, rig.Car.axleInfos[1].rightWheel.collider!.BrakeTorque);

        // Without the anti-lock rule every wheel brakes.
        rig.Car.abs = false;
        // No Tick comes between the two steps, so the body and wheels keep their posed motion and
        // the abs flag is the only difference.
        rig.Step();
        Assert.All(rig.Wheels, w => Assert.Equal(7500f, w.collider!.BrakeTorque));
    }

    [Fact]
    public void At_half_a_metre_a_second_or_less_the_anti_lock_rule_rests()
    {
        var rig = new KitRig();
        // Set before Tilt, because Tilt ticks the runtime and the key has to be down by then.
        Input.SetKeyState(KeyCode.Space, true);
        rig.Tilt(0, 0);
        rig.Moving(0.4f);
        // Standing wheels at 0.4 m/s are below both anti-lock limits, so they would be released if
        // the rule applied at this speed.
        rig.SpinAll(0);
        rig.Step();
        Assert.All(rig.Wheels, w => Assert.Equal(7500f, w.collider!.BrakeTorque));
    }

    [Fact]
    public void Without_all_wheel_drive_two_motor_axles_share_evenly_and_each_wheel_takes_a_quarter()
    {
        var rig = new KitRig();
        rig.Car.awd = false;
        rig.Tilt(0, 1);
        var t = rig.Car.transmission;
        t.gear = 2;
        t.fromEngineTorque = 300;
        t.isDisabled = true;
        rig.SpinAll(30);
        // A faster wheel would get a smaller share under all-wheel drive; here it must still get
        // its quarter. 50 rpm is 2.6 m/s of tyre, under the slip limit of 3, so the -200 rule
        // stays out of it.
        KitRig.Spin(rig.Car.axleInfos[0].leftWheel, 50);
        rig.Step();
        float total = rig.Car.maxAvailableTorque;
        Assert.True(total > 0);
        Assert.All(rig.Car.axleInfos, a => Assert.Equal(total / 2, a.torque, 2));
        Assert.All(rig.Wheels, w => Assert.Equal(total / 4, w.collider!.MotorTorque, 2));
    }

    [Fact]
    public void With_all_wheel_drive_the_slower_axle_and_wheel_get_more_and_a_wheel_off_the_ground_none()
    {
        var rig = new KitRig();
        rig.Tilt(0, 1);
        var t = rig.Car.transmission;
        t.gear = 2;
        t.fromEngineTorque = 300;
        t.isDisabled = true;
        // Both speeds used here, 20 and 40 rpm, stay under the slip limit of 3 m/s for a standing
        // vehicle, so the differences come from the split alone.
        KitRig.Spin(rig.Car.axleInfos[0].leftWheel, 20);
        KitRig.Spin(rig.Car.axleInfos[0].rightWheel, 20);
        KitRig.Spin(rig.Car.axleInfos[1].leftWheel, 40);
        KitRig.Spin(rig.Car.axleInfos[1].rightWheel, 40, grounded: false);
        rig.Step();
        var front = rig.Car.axleInfos[0];
        var rear = rig.Car.axleInfos[1];
        Assert.True(front.torque > rear.torque);
        Assert.Equal(rig.Car.maxAvailableTorque, rig.Car.debTorque, 1);
        // Off the ground counts like a disabled entry in TorqueSplit: it gets nothing and the
        // axle's other wheel still drives.
        Assert.Equal(0f, rear.rightWheel.collider!.MotorTorque);
        Assert.True(rear.leftWheel.collider!.MotorTorque > 0);
    }

    [Fact]
    public void A_non_motor_axle_gets_no_torque_and_reverse_drives_backwards()
    {
        var rig = new KitRig();
        rig.Car.axleInfos[0].motor = false;
        rig.Tilt(0, -1);
        rig.Step();    // the gearbox reads the throttle of the step before
        var t = rig.Car.transmission;
        t.gear = 0;
        // The first step may have left a shift running, and during a shift no torque reaches the
        // wheels. The engine torque is set again for the same reason: the step before ran the
        // engine, which writes it.
        t.isShifting = false;
        t.fromEngineTorque = 300;
        rig.SpinAll(-10);
        rig.Step();
        Assert.Equal(1, rig.Car.motorAxleCount);
        Assert.Equal(0f, rig.Car.axleInfos[0].torque);
        Assert.Equal(0f, rig.Car.axleInfos[0].leftWheel.collider!.MotorTorque);
        // The engine torque is positive; the sign comes from the reverse gear's ratio of -6.
        Assert.True(rig.Car.maxAvailableTorque < 0, "reverse pushes backwards");
    }

    /// <summary>
    /// The direction is the sign of the throttle with no dead zone: -0.01 already gives -1, and
    /// only exactly 0 gives 0.
    /// </summary>
    [Theory]
    [InlineData(1.7f, 0.5f, 1f, 1f)]
    [InlineData(-3f, 0f, -1f, 0f)]
    [InlineData(0.2f, -0.01f, 0.2f, -1f)]
    public void On_a_phone_the_tilt_steers_and_drives_clamped_to_one(float x, float y, float steer, float direction)
    {
        var rig = new KitRig();
        rig.Tilt(x, y);
        rig.Car.inputs.Main(rig.Car);
        Assert.Equal(steer, rig.Car.inputs.xAxis);
        Assert.Equal(Math.Clamp(y, -1f, 1f), rig.Car.inputs.yAxis);
        Assert.Equal(direction, rig.Car.inputs.direction);
    }

    [Fact]
    public void Space_brakes_with_the_full_torque_every_step_it_is_held_and_lets_go_the_step_after()
    {
        var rig = new KitRig();
        Input.SetKeyState(KeyCode.Space, true);
        rig.Runtime.Tick(0.02);
        // Repeating the call shows that a held key neither toggles the brake nor adds up the
        // torque.
        for (int i = 0; i < 5; i++)
        {
            KitRig.InStep(() => rig.Car.inputs.Main(rig.Car));
            Assert.True(rig.Car.brake);
            Assert.Equal(30000f, rig.Car.brakeTorque);
        }
        Input.SetKeyState(KeyCode.Space, false);
        rig.Runtime.Tick(0.02);
        rig.Car.inputs.Main(rig.Car);
        Assert.False(rig.Car.brake);
        Assert.Equal(0f, rig.Car.brakeTorque);
    }

    /// <summary>Frame lengths that give two physics steps a frame, one, or none (the press lands between steps).</summary>
    [Theory]
    [InlineData(0.04)]
    [InlineData(0.02)]
    [InlineData(0.005)]
    public void One_press_of_Q_or_E_switches_once_however_long_it_is_held_and_however_the_steps_fall(double frame)
    {
        var rig = new KitRig();
        // The rig leaves the controller disabled; here the runtime itself has to call it, since
        // the test is about how frames and physics steps interleave.
        rig.Car.Enabled = true;
        rig.Runtime.Tick(frame);
        bool awd = rig.Car.awd, abs = rig.Car.abs;
        Input.SetKeyState(KeyCode.Q, true);
        Input.SetKeyState(KeyCode.E, true);
        // With steps of 0.02 s, forty frames of 0.04 s hold the keys over about 80 steps, while
        // forty of 0.005 s cover about 10.
        for (int i = 0; i < 40; i++) rig.Runtime.Tick(frame);
        Assert.Equal((!awd, !abs), (rig.Car.awd, rig.Car.abs));
        Input.SetKeyState(KeyCode.Q, false);
        Input.SetKeyState(KeyCode.E, false);
        for (int i = 0; i < 10; i++) rig.Runtime.Tick(frame);
        // This press lasts a single frame. At 0.005 s that is a quarter of a step, so the press
        // has to be remembered until a step comes.
        Input.SetKeyState(KeyCode.Q, true);
        rig.Runtime.Tick(frame);
        Input.SetKeyState(KeyCode.Q, false);
        for (int i = 0; i < 10; i++) rig.Runtime.Tick(frame);
        // Only Q was pressed the second time, so awd is back at its first value while abs stays
        // switched, which also ties each key to its own flag.
        Assert.Equal((awd, !abs), (rig.Car.awd, rig.Car.abs));
    }

    [Fact]
    public void The_overlay_toggle_switches_an_axle_but_never_the_last_powered_one()
    {
        var rig = new KitRig();
        // One click is two frames, button down then up, each followed by an overlay pass called by
        // hand because the rig's controller is disabled. The point is (290, 24) for axle 0 and
        // (290, 148) for axle 1; a change to the panel layout must be matched here.
        void ClickToggle(int axle)
        {
            // The toggle sits at the right of each axle's panel.
            var at = new Vector2(10 + 250 + 30, 10 + axle * (118 + 6) + 14);
            Input.SetMousePosition(at);
            Input.SetMouseButtonState(0, true);
            rig.Runtime.Tick(0.02);
            KitRig.Call(rig.Car, "OnGuiPass");
            Input.SetMouseButtonState(0, false);
            rig.Runtime.Tick(0.02);
            KitRig.Call(rig.Car, "OnGuiPass");
        }
        ClickToggle(0);
        Assert.False(rig.Car.axleInfos[0].motor);
        Assert.Equal(1, rig.Car.motorAxleCount);
        // Axle 1 is now the only one driven, so this click must be refused.
        ClickToggle(1);
        Assert.True(rig.Car.axleInfos[1].motor);
        ClickToggle(0);
        Assert.True(rig.Car.axleInfos[0].motor);
        Assert.Equal(2, rig.Car.motorAxleCount);
    }

    [Fact]
    public void A_controller_switched_off_lets_go_of_the_throttle_and_holds_its_parking_brake()
    {
        var rig = new KitRig();
        // A wheel keeps the last torque written to it, and a disabled controller no longer steps
        // to overwrite it, so OnDisable has to clear it.
        foreach (var w in rig.Wheels) w.collider!.MotorTorque = 900;
        KitRig.Call(rig.Car, "OnDisable");
        Assert.All(rig.Wheels, w => Assert.Equal(0f, w.collider!.MotorTorque));
        Assert.All(rig.Wheels, w => Assert.Equal(rig.Car.ParkingBrakeTorque, w.collider!.BrakeTorque));
    }

    [Fact]
    public void The_wheel_models_are_posed_where_the_physics_wheels_are()
    {
        var rig = new KitRig();
        var model = new SceneObject("Model").Transform;
        var w = rig.Car.axleInfos[0].leftWheel;
        w.visual = model;
        rig.Car.UpdateWheel(w);
        w.collider!.GetWorldPose(out var p, out var q);
        Assert.Equal(p, model.Position);
        // A quaternion and its negative are the same rotation, hence the absolute value of the dot
        // product.
        Assert.True(MathF.Abs(Quaternion.Dot(q, model.Rotation)) > 0.9999f);
    }

    /// <summary>
    /// Builds a two-axle trailer behind the rig and returns it with OnEnable already run. The joint
    /// gets its connected body first, and after OnEnable the trailer's tractor is the rig's object.
    /// </summary>
    static (KitRig rig, TrailerController trailer) Towed()
    {
        var rig = new KitRig();
        var go = new SceneObject("Trailer");
        go.Transform.Position = new Vector3(0, 5, -6);
        go.AddComponent<BoxCollider>();
        go.AddComponent<PhysicsBody>().UseGravity = false;
        var joint = go.AddComponent<BallJoint>();
        joint.ConnectedBody = rig.Body;
        var trailer = go.AddComponent<TrailerController>();
        for (int a = 0; a < 2; a++)
        {
            var axle = new TrailerAxleInfo();
            foreach (var (side, x) in new[] { ("L", -0.8f), ("R", 0.8f) })
            {
                var w = new SceneObject($"W{a}{side}");
                w.Transform.SetParent(go.Transform, false);
                w.Transform.LocalPosition = new Vector3(x, -0.3f, a == 0 ? 1 : -1);
                var info = new TrailerWheelInfo { collider = w.AddComponent<PhysicsWheel>() };
                if (side == "L") axle.leftWheel = info; else axle.rightWheel = info;
            }
            trailer.trailerAxleInfos.Add(axle);
        }
        // Disabled before the tick so the runtime does not step the trailer; OnEnable is then
        // called by hand once the objects are up.
        trailer.Enabled = false;
        rig.Runtime.Tick(0.02);
        KitRig.Call(trailer, "OnEnable");
        return (rig, trailer);
    }

    [Fact]
    public void A_two_axle_trailer_brakes_each_wheel_with_a_quarter_while_the_tractor_brakes_and_otherwise_rolls_with_5()
    {
        var (rig, trailer) = Towed();
        Assert.Same(rig.Car.SceneObject, trailer.tractor);
        // axleNo counts two for each axle, so it reads 4 here, and 25000 a wheel makes 100000 for
        // the trailer.
        Assert.Equal(4f, trailer.axleNo);
        var wheels = trailer.trailerAxleInfos.SelectMany(a => new[] { a.leftWheel, a.rightWheel }).ToList();
        rig.Car.brake = true;
        // Only the trailer steps, so the tractor's brake flag stays as the test set it.
        KitRig.InStep(() => KitRig.Call(trailer, "OnStep"));
        Assert.All(wheels, w => Assert.Equal(25000f, w.collider!.BrakeTorque));
        rig.Car.brake = false;
        KitRig.InStep(() => KitRig.Call(trailer, "OnStep"));
        Assert.All(wheels, w => Assert.Equal((0f, 5f), (w.collider!.BrakeTorque, w.collider.MotorTorque)));
    }
}
