/*
 * Drives the truck and the two player vehicles through pulls, stops, slopes, a wall and steering
 * inputs, and holds the measured figures to ranges. Each test gets its numbers from FeelRig (the
 * truck) or JunctionRig (a vehicle chosen by name) and writes them out before it asserts, so a
 * failed range still shows what was measured. The steering tests pass a function from time to
 * steering input and read back samples in time order, taking the last one as the settled state.
 */
using Xunit;
using Xunit.Abstractions;

namespace Furrowfield.Game.Tests.Vehicles;

/// <summary>
/// The 5 t truck against what a heavy farm vehicle or light truck does. Ranges come from published figures:
/// farm tractors and 7.5 t light trucks take roughly 6 to 15 s to 40 km/h and are governed at 40 to 90 km/h;
/// a light truck brakes at 0.6 to 0.8 g (about 8 to 11 m from 40 km/h); a parking brake must hold a laden truck
/// on 18 % (so 15 % is well inside); a heavy vehicle rolling in gear off the throttle from 60 km/h runs some
/// hundreds of metres; low-speed barrier tests give vehicles a rebound of a tenth or so of the impact speed; a farm
/// junction of two 12 m roads is taken at about 25 km/h, and a laden vehicle keeps to about half a g sideways.
/// </summary>
public class FeelTableTests(ITestOutputHelper output)
{
    [Theory]
    [InlineData(6000f, false, 7f, 15f)]
    [InlineData(11000f, false, 4f, 9f)]
    [InlineData(16000f, false, 3f, 7f)]
    [InlineData(11000f, true, 6f, 13f)]     // with the 2.5 t trailer behind
    public void Zero_to_forty_takes_a_heavy_vehicles_time_and_more_torque_pulls_harder(float torque, bool towing, float low, float high)
    {
        float t = FeelRig.TimeTo(40, torque, towing);
        output.WriteLine($"0-40 km/h at {torque} N m{(towing ? " towing" : "")}: {t:F2} s");
        Assert.InRange(t, low, high);
        // Compares with the row 5000 N m weaker: 11000 against 6000, 16000 against 11000. The 6000
        // row has no weaker neighbour, and a towing run would be set against one made without
        // asking for the trailer.
        if (!towing && torque > 6000f) Assert.True(t < FeelRig.TimeTo(40, torque - 5000f), "more torque is quicker");
    }

    [Theory]
    [InlineData(6000f, 60f, 80.5f)]
    [InlineData(16000f, 72f, 80.5f)]
    public void Top_speed_is_governed_like_a_truck(float torque, float low, float high)
    {
        float top = FeelRig.TopSpeed(torque);
        output.WriteLine($"top speed at {torque} N m: {top:F1} km/h");
        // Both rows share the 80.5 ceiling, so extra torque may raise the floor but must not carry
        // the truck past the governed speed.
        Assert.InRange(top, low, high);
    }

    [Fact]
    public void Off_the_throttle_from_60_it_slows_on_air_engine_and_tyres_within_a_few_hundred_metres()
    {
        float d = FeelRig.CoastDown(60);
        output.WriteLine($"coast-down from 60 km/h: {d:F0} m");
        Assert.InRange(d, 150f, 450f);
    }

    [Fact]
    public void The_brake_stops_it_from_40_in_a_trucks_distance()
    {
        float d = FeelRig.Braking(40);
        output.WriteLine($"braking from 40 km/h: {d:F1} m");
        // 40 km/h is 11.1 m/s, so stopping in 7 m means about 8.8 m/s² on average and in 14 m
        // about 4.4.
        Assert.InRange(d, 7f, 14f);
    }

    [Fact]
    public void On_a_15_percent_slope_it_rolls_back_with_no_brake_and_the_hand_brake_holds_it()
    {
        float free = FeelRig.RollBack(0.15f, handbrake: false);
        float held = FeelRig.RollBack(0.15f, handbrake: true);
        output.WriteLine($"15 % slope, 5 s: rolled back {free:F2} m with no brake, {held * 100:F2} cm on the hand brake");
        // The free run is the control: it shows the slope really moves the truck, so a small
        // figure for the held run can be put down to the hand brake.
        Assert.True(free > 3f, $"rolled back only {free:F2} m");
        // In metres, so 1 cm either way; creeping uphill fails as well as slipping down.
        Assert.InRange(held, -0.01f, 0.01f);
    }

    [Theory]
    [InlineData(6000f, 15f)]
    [InlineData(16000f, 4f)]
    public void A_15_percent_climb_at_full_throttle_costs_speed_but_it_keeps_climbing(float torque, float leastLost)
    {
        var (foot, up) = FeelRig.Climb(0.15f, torque);
        output.WriteLine($"15 % climb at {torque} N m: {foot:F1} km/h at the foot, {up:F1} km/h 80 m up");
        // The weak engine has to lose more than 15 km/h, the strong one only more than 4. The next
        // assert is needed because a truck that stalled would pass this one easily.
        Assert.True(foot - up > leastLost, $"lost only {foot - up:F1} km/h");
        Assert.True(up > 5f, "still climbing");
    }

    [Theory]
    [InlineData(40f, 0.6f, 3f)]
    [InlineData(76f, 1f, 5f)]    // near top speed: the 0.3 m wall still stops it
    public void A_wall_hit_bounces_it_back_a_little_with_a_thud_and_it_never_passes_through(float kmh, float low, float high)
    {
        var (rebound, stayedOut, truck) = FeelRig.WallHit(kmh);
        output.WriteLine($"wall at {kmh} km/h: back off it at {rebound:F2} m/s, hit {truck.LastImpact:F1} m/s, {truck.ImpactCount} hit(s)");
        Assert.True(stayedOut, "it went through the wall");
        // 40 km/h is 11.1 m/s, so 0.6 to 3 m/s back is roughly 5 to 27 % of the impact speed.
        Assert.InRange(rebound, low, high);
        // Exactly one, so settling after the bounce must not count as a second hit.
        Assert.Equal(1, truck.ImpactCount);
        Assert.True(truck.LastImpact > kmh / 3.6f * 0.5f, "the hit is measured");
    }

    [Theory]
    [InlineData("Tractor", false)]
    [InlineData("Tractor", true)]   // with the 3 t lorry on the tow bar
    [InlineData("Pickup", false)]
    [InlineData("Pickup", true)]
    public void At_25_a_player_vehicle_makes_a_right_angle_farm_junction_of_12_m_roads(string vehicle, bool towing)
    {
        var turn = JunctionRig.RightAngle(vehicle, towing, 25f);
        output.WriteLine($"{vehicle}{(towing ? " towing" : "")} at 25 km/h, full lock: radius {turn.Radius:F1} m, fits {turn.Width:F1} m roads, {turn.PeakG:F2} g");
        Assert.True(turn.Upright, "it came round on its wheels");
        Assert.InRange(turn.Radius, 4f, 12f);
        Assert.True(turn.Width <= 12f, $"needs {turn.Width:F1} m roads");
    }

    [Theory]
    [InlineData("Tractor", false, 45f, 30f, 0.55f)]
    [InlineData("Pickup", false, 60f, 50f, 0.55f)]
    [InlineData("Tractor", true, 40f, 28f, 0.45f)]
    [InlineData("Pickup", true, 40f, 28f, 0.45f)]
    public void Faster_the_lock_still_keeps_the_turn_wide_and_the_pull_of_a_heavy_vehicle(string vehicle, bool towing, float kmh, float leastRadius, float mostG)
    {
        var turn = JunctionRig.RightAngle(vehicle, towing, kmh);
        output.WriteLine($"{vehicle}{(towing ? " towing" : "")} at {kmh} km/h, full lock: radius {turn.Radius:F1} m, {turn.PeakG:F2} g");
        Assert.True(turn.Upright, "it came round on its wheels");
        // Radius and sideways pull are tied by v²/r: at 45 km/h (12.5 m/s) a 30 m radius gives
        // about 0.53 g, just inside that row's 0.55, so loosening one limit alone has little
        // effect.
        Assert.True(turn.Radius >= leastRadius, $"radius {turn.Radius:F1} m");
        Assert.True(turn.PeakG <= mostG, $"{turn.PeakG:F2} g");
    }

    [Theory]
    [InlineData("Tractor", 25f)]
    [InlineData("Tractor", 40f)]
    [InlineData("Pickup", 25f)]
    [InlineData("Pickup", 60f)]
    public void A_held_steering_key_turns_the_wheels_to_the_speeds_lock_at_a_steady_pace(string vehicle, float kmh)
    {
        var run = JunctionRig.Steering(vehicle, kmh, _ => 1f, 1f);
        float limit = run[^1].Lock;
        // First throws when no sample qualifies, so wheels that never come within 2 % of the lock
        // fail here rather than at the range check.
        float reached = run.First(s => s.Wheel >= limit * 0.98f).Time;
        // If the full lock comes at 0.4 s, this has to fall between 0.16 and 0.24 s.
        float half = run.First(s => s.Wheel >= limit * 0.5f).Time;
        output.WriteLine($"{vehicle} at {kmh} km/h: key held, half the {limit:F1} degree lock at {half:F2} s, all of it at {reached:F2} s");
        Assert.InRange(reached, 0.25f, 0.5f);
        // Steady: half the lock at half the time, not a jump then a creep.
        Assert.InRange(half / reached, 0.4f, 0.6f);
    }

    [Theory]
    [InlineData("Tractor", 12f)]
    [InlineData("Pickup", 12f)]
    public void Let_go_after_a_second_at_full_lock_at_25_the_wheels_straighten_and_the_turn_stops(string vehicle, float mostMore)
    {
        var run = JunctionRig.Steering(vehicle, 25f, t => t < 1f ? 1f : 0f, 2f);
        // The last sample with the key still held. The small margin keeps the sample at 1 s when
        // its time has drifted slightly above 1 in floating point.
        var let = run.Last(s => s.Time <= 1f + 1e-3f);
        float straight = run.First(s => s.Time > let.Time && MathF.Abs(s.Wheel) < 0.2f).Time - let.Time;
        float more = run[^1].Heading - let.Heading;
        output.WriteLine($"{vehicle} at 25 km/h, let go after 1 s at full lock ({let.Heading:F1} degrees, {let.YawRate:F0} degrees/s): " +
            $"wheels straight in {straight:F2} s, turned {more:F1} degrees more in the next second, {run[^1].YawRate:F1} degrees/s at its end");
        Assert.True(let.Heading > 20f, $"turned only {let.Heading:F1} degrees in the hold");
        Assert.True(straight <= 0.3f, $"wheels straight after {straight:F2} s");
        // The lower bound of 0 also rejects a vehicle that swings back past the heading it had at
        // release.
        Assert.InRange(more, 0f, mostMore);
        Assert.InRange(run[^1].YawRate, -1f, 1f);
    }

    [Theory]
    [InlineData("Tractor", 25f)]
    [InlineData("Tractor", 40f)]
    [InlineData("Pickup", 25f)]
    [InlineData("Pickup", 40f)]
    public void A_short_tap_turns_a_little_and_a_longer_one_more(string vehicle, float kmh)
    {
        // The run goes on to 1.5 s whatever the tap length, so the heading is read well after
        // release and includes the turning done while the wheels straighten.
        float Tap(float length) => JunctionRig.Steering(vehicle, kmh, t => t < length ? 1f : 0f, 1.5f)[^1].Heading;
        float brief = Tap(0.1f), tap = Tap(0.2f), hold = Tap(0.4f);
        output.WriteLine($"{vehicle} at {kmh} km/h: a 0.1 s tap turns {brief:F1} degrees, 0.2 s {tap:F1}, 0.4 s {hold:F1}");
        Assert.InRange(tap, 1f, 6f);
        // Strict proportion would give half. With a 4 degree turn for 0.2 s, the 0.1 s tap must
        // stay under 2.4 degrees and the 0.4 s one must pass 8.
        Assert.True(brief > 0.2f && brief < tap * 0.6f, $"0.1 s: {brief:F2} degrees against {tap:F2}");
        Assert.True(hold > tap * 2f, $"0.4 s: {hold:F2} degrees against {tap:F2}");
    }

    [Theory]
    [InlineData("Tractor", 25f)]
    [InlineData("Pickup", 40f)]
    public void The_other_key_swings_the_wheels_through_straight_to_the_other_lock_without_a_jump(string vehicle, float kmh)
    {
        var run = JunctionRig.Steering(vehicle, kmh, t => t < 0.6f ? 1f : -1f, 1.6f);
        // Lock is used as a size without sign, while Wheel is positive to the right and negative
        // to the left; hence the minus when the left lock is looked for.
        float limit = run[^1].Lock;
        // The quickest the wheels may move: the whole lock in the return time, a step at a time (the lock itself
        // moves a little with the speed through the swing).
        float most = limit / 0.25f * 0.02f * 1.15f;
        float biggest = 0;
        // The limit is per 0.02 s step, so it holds only while neighbouring samples are one step
        // apart. For a 20 degree lock it is 20 / 0.25 * 0.02 * 1.15 = 1.84 degrees.
        for (int i = 1; i < run.Count; i++) biggest = MathF.Max(biggest, MathF.Abs(run[i].Wheel - run[i - 1].Wheel));
        // The time condition is needed because wheels still straight at the start would also
        // satisfy Wheel <= 0.
        var crossed = run.First(s => s.Time > 0.6f && s.Wheel <= 0);
        float other = run.First(s => s.Wheel <= -limit * 0.98f).Time;
        output.WriteLine($"{vehicle} at {kmh} km/h: right lock {limit:F1} degrees, then left: straight at {crossed.Time:F2} s, left lock at {other:F2} s, largest step {biggest:F2} degrees");
        Assert.True(biggest <= most, $"the wheels jumped {biggest:F2} degrees in a step");
        Assert.InRange(crossed.Time - 0.6f, 0.15f, 0.3f);
        Assert.InRange(other - crossed.Time, 0.25f, 0.5f);
    }

    [Theory]
    [InlineData(0.25f)]
    [InlineData(0.5f)]
    [InlineData(-0.75f)]
    public void A_stick_part_way_turns_the_wheels_that_share_of_the_speeds_lock(float stick)
    {
        var run = JunctionRig.Steering("Pickup", 40f, _ => stick, 1f);
        float share = run[^1].Wheel / run[^1].Lock;
        output.WriteLine($"stick {stick:F2} at 40 km/h: {run[^1].Wheel:F2} of {run[^1].Lock:F2} degrees");
        // The share keeps its sign: a stick at -0.75 must give between -0.78 and -0.72, so turning
        // the wrong way fails.
        Assert.InRange(share, stick - 0.03f, stick + 0.03f);
    }

    [Fact]
    public void A_full_throttle_run_changes_up_through_the_gears_one_at_a_time()
    {
        var shifts = FeelRig.Shifts(6000f, 30f);
        foreach (var (time, gear, kmh) in shifts) output.WriteLine($"{time,6:F2} s  gear {gear}  {kmh:F1} km/h");
        // Also keeps the loop below from passing on an empty list.
        Assert.True(shifts.Count >= 4, $"{shifts.Count} changes");
        for (int i = 0; i < shifts.Count; i++)
        {
            // The first change must be into second and each later one a gear higher, so a skipped
            // gear or a change down breaks the sequence.
            Assert.Equal(i + 2, shifts[i].gear);
            if (i > 0) Assert.True(shifts[i].time - shifts[i - 1].time > 0.5f, "no hunting between gears");
        }
    }
}
