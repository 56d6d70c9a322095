/*
 * Works the gearbox, engine, turbine, sound, lights and smoke mostly one Main call at a time, with
 * the controller fields they read set by hand. The gearbox turns axle rpm into toEngineRpm, the
 * engine limits that and writes fromEngineTorque, and the gearbox multiplies it into
 * toWheelTorque; separate tests pin each leg of that loop. Sound, lights and smoke take engine
 * speed, gear, throttle or brake from the controller and write to scene components. Calls whose
 * result depends on elapsed time run inside KitRig.InStep, where the frame time is 0.02 s.
 */
using Furrowfield.Engine;
using Furrowfield.Game.Kit;
using Xunit;
using KitEngine = Furrowfield.Game.Kit.Engine;

namespace Furrowfield.Game.Tests.Kit;

/// <summary>The kit's records, gearbox, engine, turbine and effects, worked on a controller in code.</summary>
[Collection(Furrowfield.Game.Tests.ProcessWide.Name)]
public class DrivetrainTests : IDisposable
{
    /// <summary>
    /// The time scale is static as well, so it is reset here along with the phone input that KitRig
    /// switches on.
    /// </summary>
    public void Dispose()
    {
        Inputs.RunningOnAndroid = false;
        Input.SetAcceleration(new System.Numerics.Vector3(0, 0, -1));
        Time.TimeScale = 1f;
    }

    [Fact]
    public void A_fresh_controller_axle_and_engine_start_with_the_kit_defaults()
    {
        var rig = new KitRig();
        var fresh = new SceneObject("Fresh").AddComponent<CarController>();
        Assert.Equal(42f, fresh.maxSteeringAngle);
        Assert.Equal(30000f, fresh.maxBrakeTorque);
        Assert.True(fresh.awd);
        Assert.True(fresh.abs);
        Assert.Equal(7f, fresh.speedSensitiveSteering);
        Assert.Equal(0, fresh.transmission.gear);
        // The index is the gear number used throughout: 0 is reverse, 1 is neutral with ratio 0,
        // and 2 to 6 are the forward gears.
        Assert.Equal(new[] { -6.0f, 0f, 7.0f, 5.0f, 3.7f, 3.0f, 2.6f }, fresh.transmission.gearRatios);
        Assert.Equal(3.7f, fresh.transmission.finalGearRatio);
        Assert.Equal((2700, 1400), (fresh.transmission.shiftUpRpm, fresh.transmission.shiftDownRpm));
        var axle = new AxleInfo();
        Assert.True(axle.motor);
        Assert.False(axle.steering);
        var engine = new KitEngine();
        Assert.Equal((700f, 4200f, false), (engine.minRpm, engine.maxRpm, engine.hasTurbine));
        Assert.Equal(new[] { 0f, 30f, 60f, 80f, 95f, 105f, 100f }, engine.powerArray);
        Assert.Equal(2, rig.Car.motorAxleCount);
    }

    /// <summary>
    /// The points are 1000 rpm apart. 2590 rpm lies 0.59 past the point at 2000, so it gives 60 +
    /// 0.59 × 80 = 107.2, and 700 rpm gives 0 + 0.7 × 30 = 21.
    /// </summary>
    [Theory]
    [InlineData(2500f, 100f)]    // 60 + 0.5 × 80: the next point is scaled, not blended
    [InlineData(2590f, 107.2f)]
    [InlineData(700f, 21f)]
    [InlineData(4200f, 95f + 0.2f * 105f)]
    [InlineData(3000f, 80f)]
    public void The_power_curve_adds_the_next_point_scaled_by_the_share_past_the_lower_one(float rpm, float kw)
    {
        var e = new KitEngine();
        Assert.Equal(kw, e.getPowerAtRpm(e.powerArray, rpm), 3);
    }

    /// <summary>
    /// Reverse gives a negative speed, 50 × -6 × 3.7 = -1110, and neutral gives 0 however fast the
    /// wheels turn.
    /// </summary>
    [Theory]
    [InlineData(2, 100f, 2590f)]     // 100 × 7.0 × 3.7
    [InlineData(6, 100f, 962f)]
    [InlineData(0, 50f, -1110f)]
    [InlineData(1, 300f, 0f)]
    public void The_engine_speed_the_wheels_imply_is_their_rpm_through_the_gear_and_final_drive(int gear, float rpm, float expected)
    {
        var rig = new KitRig();
        var t = rig.Car.transmission;
        t.gear = gear;
        t.isDisabled = true;      // hold the gear
        foreach (var a in rig.Car.axleInfos) a.axleRpm = rpm;
        rig.Car.inputs.direction = 1;
        rig.Car.velocity = rig.Car.speed = 1;
        t.Main(rig.Car);
        Assert.Equal(expected, t.toEngineRpm, 2);
    }

    /// <summary>
    /// Torque is kW × 9549 / (rpm + 1), where 9549 converts kilowatts and rpm to newton metres. At
    /// 2590 rpm that is 107.2 × 9549 / 2591 = 395.1. The sign is dropped before limiting: -5000
    /// ends at 4200, where limiting alone would give the idle speed of 700.
    /// </summary>
    [Theory]
    [InlineData(2590f, 2590f, 395.1f)]
    [InlineData(300f, 700f, 21f * 9549f / 701f)]
    [InlineData(-5000f, 4200f, 116f * 9549f / 4201f)]
    public void The_engine_runs_between_idle_and_its_limit_and_turns_power_into_torque(float toEngine, float rpm, float torque)
    {
        var rig = new KitRig();
        rig.Car.transmission.toEngineRpm = toEngine;
        rig.Car.engine.Main(rig.Car);
        Assert.Equal(rpm, rig.Car.engine.currentRpm, 2);
        Assert.Equal(torque, rig.Car.transmission.fromEngineTorque, 1);
    }

    [Fact]
    public void During_a_shift_no_torque_reaches_the_wheels_and_the_engine_reads_idle()
    {
        var rig = new KitRig();
        var t = rig.Car.transmission;
        t.gear = 2;
        t.fromEngineTorque = 400;
        // Through first gear these axles would imply 100 × 7.0 × 3.7 = 2590 rpm, so the idle
        // reading below can only come from the shift.
        foreach (var a in rig.Car.axleInfos) a.axleRpm = 100;
        rig.Car.inputs.direction = 1;
        rig.Car.speed = rig.Car.velocity = 4f;
        t.isShifting = true;
        t.Main(rig.Car);
        Assert.Equal(0f, t.toWheelTorque);
        rig.Car.engine.Main(rig.Car);
        Assert.Equal(700f, rig.Car.engine.currentRpm);
        t.isShifting = false;
        t.isDisabled = true;
        t.disableTimer = 0;
        t.Main(rig.Car);
        // The engine call above has replaced the 400 by its idle torque, 21 × 9549 / 701 or about
        // 286, so the expected value has to read the field.
        Assert.Equal(t.fromEngineTorque * 3.7f * 7.0f, t.toWheelTorque, 1);
    }

    [Fact]
    public void Rolling_back_slowly_off_the_throttle_goes_reverse_then_neutral_with_a_shift_started()
    {
        var rig = new KitRig();
        var t = rig.Car.transmission;
        t.gear = 3;
        foreach (var a in rig.Car.axleInfos) a.axleRpm = 2;
        rig.Car.inputs.direction = 0;
        rig.Car.velocity = -0.1f;
        rig.Car.speed = 0.1f;
        // A single call has to end in neutral, not stop in reverse, and leave the shift running.
        t.Main(rig.Car);
        Assert.Equal(1, t.gear);
        Assert.True(t.isShifting);
    }

    /// <summary>Gear 3 (ratio 5.0), wheel radius 0.5: up speed 2700 × (1 + L/3) / 3.7 / 5 × 0.5 × 0.10472.</summary>
    [Theory]
    [InlineData(0f, 7.0f, 3)]      // between the down (4.0) and up (7.6) speeds: held
    [InlineData(0f, 8.0f, 4)]
    [InlineData(0f, 3.5f, 2)]
    public void In_a_forward_gear_the_speed_picks_up_down_or_hold(float throttle, float speed, int gear)
    {
        var rig = new KitRig();
        var t = rig.Car.transmission;
        t.gear = 3;
        // 0.10472 is 2π / 60, so this is the rpm at which wheels of radius 0.5 roll at the given
        // speed: 7 m/s is about 134 rpm. Axle rpm and vehicle speed then agree, as on a vehicle
        // that does not slip.
        foreach (var a in rig.Car.axleInfos) a.axleRpm = speed / (0.5f * 0.10472f);
        rig.Car.inputs.direction = throttle;
        rig.Car.velocity = rig.Car.speed = speed;
        t.Main(rig.Car);
        Assert.Equal(gear, t.gear);
    }

    [Theory]
    [InlineData(0.7f, 3.5f, false)]
    [InlineData(0.7f, 4.5f, true)]
    [InlineData(0.3f, 3.5f, true)]
    public void Under_heavy_load_the_upshift_waits_for_4_metres_a_second(float load, float speed, bool shifted)
    {
        var rig = new KitRig();
        var t = rig.Car.transmission;
        // A short first gear whose up speed, 2700 × (1 + L/3) / 3.7 / 40 × 0.5 × 0.10472, is about 1 m/s.
        t.gearRatios = [-6f, 0f, 40f, 30f, 20f, 15f, 12f];
        // With the default ratio of 7.0 the up speed is about 5.5 m/s even without load, already
        // above 4, so the load rule would never show. With 40 both test speeds are well past the
        // up speed, and only load and the 4 m/s limit decide.
        t.gear = 2;
        foreach (var a in rig.Car.axleInfos) a.axleRpm = speed / (0.5f * 0.10472f);
        rig.Car.engine.load = load;
        rig.Car.inputs.direction = 1;
        rig.Car.velocity = rig.Car.speed = speed;
        t.Main(rig.Car);
        Assert.Equal(shifted ? 3 : 2, t.gear);
    }

    [Fact]
    public void ShiftDown_never_leaves_the_first_forward_gear_and_a_shift_blocks_the_next_for_its_disable_time()
    {
        // The shift methods need no controller. They return whether the gear changed, and a
        // refused call leaves it alone.
        var t = new Transmission { gear = 2 };
        Assert.False(t.ShiftDown());
        Assert.Equal(2, t.gear);
        Assert.True(t.ShiftUp());
        Assert.Equal(3, t.gear);
        t.isShifting = true;
        Assert.False(t.ShiftUp());
        // Cleared so that isDisabled alone has to refuse the next two calls; either flag is enough
        // to block a shift.
        t.isShifting = false;
        t.isDisabled = true;
        Assert.False(t.ShiftUp());
        Assert.False(t.ShiftDown());
        t.isDisabled = false;
        // 6 is the last of the seven ratios, so there is nothing to shift up to even with both
        // flags clear.
        t.gear = 6;
        Assert.False(t.ShiftUp());
    }

    [Fact]
    public void From_rest_with_forward_throttle_the_gearbox_goes_reverse_neutral_first_each_change_waiting_for_the_block()
    {
        var rig = new KitRig();
        var t = rig.Car.transmission;
        rig.Runtime.Tick(0.02);
        rig.Car.inputs.direction = 1;
        var changes = new List<(int step, int gear)>();
        int last = t.gear;
        // 150 steps are 3 s, enough for several blocks to pass. The vehicle itself never moves, so
        // the gearbox must stay in first and the list must hold just two changes.
        for (int step = 1; step <= 150; step++)
        {
            // The block is timed, so each call has to see a frame time of 0.02 s.
            KitRig.InStep(() => t.Main(rig.Car));
            if (t.gear != last) { changes.Add((step, t.gear)); last = t.gear; }
        }
        Assert.Equal(new[] { 1, 2 }, changes.Select(c => c.gear));
        Assert.Equal(1, changes[0].step);
        // The refused attempt in neutral ends the shift; the block (0.7 s = 35 steps) still holds the next one.
        Assert.InRange(changes[1].step - changes[0].step, 35, 38);
    }

    [Fact]
    public void A_turbine_below_its_start_speed_stops_and_a_spinning_one_boosts_the_torque()
    {
        var rig = new KitRig();
        var e = rig.Car.engine;
        e.hasTurbine = true;
        e.turbine = new Turbine { startRpm = 2000, rpm = 40000 };
        // The turbine compares its start speed with the engine's current speed, so that is set as
        // well as the speed the wheels imply.
        e.currentRpm = 1800;
        rig.Car.transmission.toEngineRpm = 1800;
        rig.Car.engine.Main(rig.Car);
        Assert.Equal(0f, e.turbine.rpm);
        // 1800 rpm gives 30 + 0.8 × 60 = 78 kW. A stopped turbine must leave this torque
        // unchanged.
        float plain = e.getPowerAtRpm(e.powerArray, 1800) * 9549f / 1801f;
        Assert.Equal(plain, rig.Car.transmission.fromEngineTorque, 2);

        e.turbine = new Turbine { startRpm = 0, rpm = 50000, spinupSpeedMod = 0 };
        e.currentRpm = 2100;   // 2100 × 100000 / 4200 = 50000: the target, so it stays half spun
        rig.Car.transmission.toEngineRpm = 2100;
        rig.Car.engine.Main(rig.Car);
        float base2100 = e.getPowerAtRpm(e.powerArray, 2100) * 9549f / 2101f;
        // Half of the turbine's 100000 rpm limit times 0.3 adds 15 percent, taking about 309 to
        // about 355.
        Assert.Equal(base2100 * (0.5f * 0.3f + 1f), rig.Car.transmission.fromEngineTorque, 1);
    }

    [Fact]
    public void The_turbine_spools_towards_the_engine_speed_scaled_to_its_own_limit()
    {
        var e = new KitEngine { currentRpm = 4200 };
        var tb = new Turbine();
        // There is no rig here, and InStep sets the clock of the current runtime, so the test has
        // to bring its own.
        using var rt = new Runtime();
        rt.Tick(0.02);
        // 500 calls at 0.02 s are 10 s of spooling: close to the limit of 100000 but never past
        // it.
        KitRig.InStep(() => { for (int i = 0; i < 500; i++) tb.Main(e); });
        Assert.InRange(tb.rpm, 99000f, 100000f);
        e.currentRpm = 0;
        // Below its start speed the turbine drops to 0 in one call instead of running down.
        tb.Main(e);
        Assert.Equal(0f, tb.rpm);
    }

    [Theory]
    [InlineData(700f, 1f, 0f, 0.3f)]
    [InlineData(4200f, 3.0f, 1f, 0.525f)]
    public void The_engine_note_heads_for_its_pitch_and_sets_its_volume(float rpm, float pitch, float throttle, float volume)
    {
        var rig = new KitRig();
        var src = rig.Car.SceneObject.AddComponent<AudioSource>();
        src.Pitch = pitch;          // already there: the step stays within the random wobble
        rig.Car.engine.currentRpm = rpm;
        rig.Car.inputs.yAxis = throttle;
        rig.Runtime.Tick(0.02);
        // The target carries a random wobble of up to 0.1, so one call would prove little; twenty
        // sample the range.
        for (int i = 0; i < 20; i++)
        {
            rig.Car.sound.Main(rig.Car);
            Assert.InRange(rig.Car.sound.targetPitch, pitch - 0.1001f, pitch + 0.1001f);
        }
        Assert.InRange(src.Pitch, pitch - 0.1f, pitch + 0.1f);
        Assert.Equal(volume, src.Volume, 3);
    }

    [Fact]
    public void The_note_moves_at_16_up_12_down_and_20_in_slow_motion_towards_a_scaled_pitch()
    {
        var rig = new KitRig();
        var src = rig.Car.SceneObject.AddComponent<AudioSource>();
        var sound = rig.Car.sound;
        rig.Car.engine.currentRpm = 4200;        // target about 3
        src.Pitch = 1f;
        rig.Runtime.Tick(0.02);
        try
        {
            KitRig.InStep(() => sound.Main(rig.Car));
            // The expected value uses the target the call has just stored, because the wobble
            // makes it unpredictable. Near 3 the pitch moves 0.32 of the way, from 1 to about
            // 1.64.
            Assert.Equal(1f + (sound.targetPitch - 1f) * 0.02f * 16f, src.Pitch, 4);
            rig.Car.engine.currentRpm = 700;       // target about 1
            src.Pitch = 3f;
            KitRig.InStep(() => sound.Main(rig.Car));
            Assert.Equal(3f + (sound.targetPitch - 3f) * 0.02f * 12f, src.Pitch, 4);
            // The target is multiplied by the time scale, so it falls to about 0.0001. The pitch
            // is going down, yet the rate must be 20 and not 12.
            Time.TimeScale = 0.0001f;
            src.Pitch = 1f;
            KitRig.InStep(() => sound.Main(rig.Car));
            Assert.InRange(sound.targetPitch, 0f, 0.00011f);
            Assert.Equal(1f + (sound.targetPitch - 1f) * 0.02f * 20f, src.Pitch, 4);
        }
        finally { Time.TimeScale = 1f; }
    }

    [Fact]
    public void A_half_spun_turbine_whistles_at_volume_0_05_and_pitch_0_35_with_or_without_an_engine_note()
    {
        var rig = new KitRig();
        var whistle = new SceneObject("Turbo").AddComponent<AudioSource>();
        rig.Car.engine.hasTurbine = true;
        rig.Car.engine.turbine = new Turbine { rpm = 50000, sound = whistle };
        // The car has no AudioSource, so sound.audio stays null; the whistle must be set all the
        // same.
        rig.Car.sound.Main(rig.Car);
        Assert.Null(rig.Car.sound.audio);
        Assert.Equal(0.05f, whistle.Volume, 4);
        Assert.Equal(0.35f, whistle.Pitch, 4);
    }

    /// <summary>
    /// Intensity is 8 in reverse (gear 0) or with the brake on, and 4 otherwise; neutral counts
    /// with the forward gears.
    /// </summary>
    [Theory]
    [InlineData(0, false, 8f)]
    [InlineData(3, true, 8f)]
    [InlineData(3, false, 4f)]
    [InlineData(1, false, 4f)]
    public void Rear_lights_burn_bright_in_reverse_or_braking(int gear, bool braking, float intensity)
    {
        var rig = new KitRig();
        var l = new SceneObject("L").AddComponent<Light>();
        var r = new SceneObject("R").AddComponent<Light>();
        rig.Car.lights = new Lighting { rearLeft = l, rearRight = r };
        rig.Car.transmission.gear = gear;
        rig.Car.brake = braking;
        rig.Car.lights.Main(rig.Car);
        Assert.Equal((intensity, intensity), (l.Intensity, r.Intensity));
    }

    [Fact]
    public void With_a_rear_light_missing_the_other_is_left_alone()
    {
        var rig = new KitRig();
        var l = new SceneObject("L").AddComponent<Light>();
        // 1.5 is neither of the two intensities the lights use, so any write to this light would
        // show.
        l.Intensity = 1.5f;
        rig.Car.lights = new Lighting { rearLeft = l };
        rig.Car.brake = true;
        rig.Car.lights.Main(rig.Car);
        Assert.Equal(1.5f, l.Intensity);
    }

    /// <summary>
    /// With x = rpm / 4200 the values fit speed 1 + 4x, grey 0.6 - x / 3, opacity 0.4 + x / 3 and
    /// rate 40x. At 2100 rpm x is 0.5, which gives 3, 0.4333, 0.5667 and 20.
    /// </summary>
    [Theory]
    [InlineData(4200f, 5f, 0.2667f, 0.7333f, 40f)]
    [InlineData(0f, 1f, 0.6f, 0.4f, 0f)]
    [InlineData(2100f, 3f, 0.4333f, 0.5667f, 20f)]
    public void The_exhaust_smokes_faster_darker_and_thicker_with_the_revs(float rpm, float startSpeed, float grey, float opacity, float rate)
    {
        var rig = new KitRig();
        var em = new SceneObject("Exhaust").AddComponent<ParticleEmitter>();
        rig.Car.smoke = new Smoke { exhaust = em };
        rig.Car.engine.currentRpm = rpm;
        rig.Car.smoke.Main(rig.Car);
        Assert.Equal(startSpeed, em.StartSpeed, 3);
        Assert.Equal(grey, em.StartColor.R, 3);
        Assert.Equal(grey, em.StartColor.B, 3);
        Assert.Equal(opacity, em.StartColor.A, 3);
        Assert.Equal(rate, em.EmissionRate, 3);
    }
}
