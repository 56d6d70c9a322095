/*
 * Drives a truck through small generated levels and checks what the level controller does with the
 * volumes it enters, stays in and leaves. A test builds a LevelRig from a list of step tags, moves
 * the truck with MoveTruck, lets game time pass with Tick or Seconds, then reads counters, phase,
 * log lines and scene objects. Order matters: the truck has to enter a volume before its dwell or
 * countdown runs, and has to leave it before an exit rule shows. Waits are chosen just short of a
 * limit and just past it, so a changed delay fails a test.
 */
using Furrowfield.Engine;
using Furrowfield.Game;
using Xunit;

namespace Furrowfield.Game.Tests.Level;

/// <summary>The route of a level: checkpoints and their counter, parking dwells, water zones and the inside view.</summary>
public class RouteTests
{
    /// <summary>
    /// Step tags in route order. The rig names the steps P1, P2 and so on by position, while StepAt
    /// counts from zero, so StepAt(1) is P2.
    /// </summary>
    const string CP = "CheckPoints", CP2 = "CheckPoint2", Park = "Bus_Park", End = "EndPoint";

    [Fact]
    public void Set_up_shows_the_counter_at_zero_against_the_route_length_and_aims_the_arrow_at_P1()
    {
        using var rig = new LevelRig([CP, CP, CP, End]);
        Assert.Empty(rig.Errors());
        Assert.Equal("0 / 4", rig.Counter);
        Assert.Equal(4, rig.Play.Route.Total);
        Assert.Equal("P1", rig.Play.Route.Target!.Name);
        Assert.Equal(["P1", "P2", "P3", "P4"], rig.Play.Route.Steps.Select(c => c!.Name));
        Assert.Contains(rig.Lines(), l => l.EndsWith("level is 0"));
        // The log text is matched exactly as it is written, spelling included; EndsWith leaves
        // room for a prefix.
        Assert.Contains(rig.Lines(), l => l.EndsWith("chechpointCount 4"));
        Assert.Equal(LevelRig.Clear, rig.Truck.Transform.Position);
    }

    [Fact]
    public void An_empty_route_counts_zero_of_zero()
    {
        using var rig = new LevelRig([]);
        Assert.Empty(rig.Errors());
        Assert.Equal("0 / 0", rig.Counter);
    }

    [Fact]
    public void Checkpoints_taken_in_order_count_one_by_one_and_the_final_point_starts_the_success_sequence()
    {
        using var rig = new LevelRig([CP, CP, CP, End]);
        var seen = new List<string>();
        // Each pass enters step k and then returns to Clear, so the next entry starts from outside
        // the volumes. For k = 0 that is P1 lit, counter "1 / 4", target P2.
        for (int k = 0; k < 4; k++)
        {
            Assert.True(rig.Find($"/L0/CheckPoints/P{k + 1}").Active, $"P{k + 1} is lit when it is next");
            rig.MoveTruck(LevelRig.StepAt(k));
            seen.Add(rig.Counter);
            // After P4 there is no further step to aim at, so the target is compared for the first
            // three only.
            if (k < 3) Assert.Equal($"P{k + 2}", rig.Play.Route.Target!.Name);
            rig.MoveTruck(LevelRig.Clear);
        }
        Assert.Equal(["1 / 4", "2 / 4", "3 / 4", "4 / 4"], seen);
        // Counter and index part here: the counter reads 4 of 4 while Reached stays at 3, the
        // number of plain checkpoints. Code that needs to know whether the level is over must not
        // wait for Reached to equal Total on a route with an EndPoint.
        Assert.Equal(3, rig.Play.Route.Reached);   // the final point does not move the index
        Assert.True(rig.Run.IsOver, "the success sequence stops the clock");
        Assert.True(rig.Play.Body!.Kinematic);
        Assert.Equal(RigidbodyConstraints.FreezeAll, rig.Play.Body.Constraints);
        // The complete panel and the reward come with a delay; 4.1 s is enough for both.
        rig.Seconds(4.1);
        Assert.True(rig.Active("/Canvas/Complete"));
        Assert.Equal(OutcomePresenter.LevelReward, rig.Coins);
    }

    [Fact]
    public void A_checkpoint_further_on_is_not_lit_and_one_entered_after_the_list_is_used_up_changes_nothing()
    {
        // With no EndPoint on the route, the last checkpoint does move the index, so Reached gets
        // to Total, 2 of 2.
        using var rig = new LevelRig([CP, CP]);
        rig.MoveTruck(LevelRig.StepAt(0));
        rig.MoveTruck(LevelRig.Clear);
        rig.MoveTruck(LevelRig.StepAt(1));
        Assert.Equal("2 / 2", rig.Counter);
        Assert.Equal(rig.Play.Route.Total, rig.Play.Route.Reached);   // all collected
        // A volume tagged as a checkpoint that was never in the list: the list is used up, so nothing at all.
        rig.MoveTruck(LevelRig.Clear);
        // Retagging an ordinary volume gives a checkpoint that exists in the scene but not in the
        // route. Entering it must neither count, nor destroy it, nor log again.
        rig.Find("/L0/Other").Tag = CP;
        rig.MoveTruck(LevelRig.OtherAt);
        Assert.Equal("2 / 2", rig.Counter);
        Assert.False(rig.Find("/L0/Other").IsDestroyed);
        Assert.Equal(2, rig.Play.Route.Reached);
        Assert.Equal(1, rig.Count("AllCollected"));   // logged once, when the last step was passed
    }

    [Fact]
    public void A_CheckPoint2_switches_the_arrow_off_for_the_rest_of_the_level_even_with_checkpoints_after_it()
    {
        using var rig = new LevelRig([CP, CP2, CP, End]);
        var arrow = rig.Find("/Truck/Arrow");
        rig.MoveTruck(LevelRig.StepAt(0));
        rig.MoveTruck(LevelRig.Clear);
        Assert.True(arrow.Active);
        rig.MoveTruck(LevelRig.StepAt(1));
        // The arrow and the lighting of steps are separate: the arrow goes off and its target
        // stays on P2, yet P3 is lit and still counts when entered.
        Assert.False(arrow.Active);
        Assert.False(rig.Play.Route.ArrowOn);
        Assert.Equal("2 / 4", rig.Counter);
        Assert.Equal("P2", rig.Play.Route.Target!.Name);   // the target stays where it was
        Assert.True(rig.Find("/L0/CheckPoints/P3").Active);
        rig.MoveTruck(LevelRig.Clear);
        rig.MoveTruck(LevelRig.StepAt(2));
        Assert.Equal("3 / 4", rig.Counter);
        // Taking an ordinary checkpoint afterwards must not turn the arrow back on.
        Assert.False(arrow.Active);
        Assert.False(rig.Play.Route.ArrowOn);
    }

    /// <summary>Counts the stay calls of parking zones, beside the level controller on the truck.</summary>
    public sealed class StayCount : Behaviour
    {
        /// <summary>
        /// Counting stay calls, not frames, lets the test stop on an exact physics step of the
        /// dwell.
        /// </summary>
        public int Stays;
        protected override void OnVolumeStay(Collider other) { if (other.SceneObject.HasTag("Bus_Park")) Stays++; }
    }

    [Fact]
    public void A_parking_zone_completes_on_the_first_physics_step_past_three_seconds_not_at_three()
    {
        using var rig = new LevelRig([CP, Park, CP, End]);
        rig.MoveTruck(LevelRig.StepAt(0));
        rig.MoveTruck(LevelRig.Clear);
        // Added while the truck is outside the zone, so the count begins with the first stay call
        // of this visit.
        var stays = rig.Truck.AddComponent<StayCount>();
        var zone = rig.Find("/L0/CheckPoints/P2");
        rig.MoveTruck(LevelRig.StepAt(1));   // the enter step: no dwell yet
        Assert.Equal(0f, rig.Play.ParkingTime);
        while (stays.Stays < 150) rig.Tick();
        // The sum of 150 float steps may land a hair under 3, hence the range. The zone must still
        // be open here, because the dwell has to exceed three seconds, not reach them.
        Assert.InRange(rig.Play.ParkingTime, 2.999f, 3f);   // 150 steps of 0.02 s: three seconds, not more
        Assert.Equal("1 / 4", rig.Counter);
        Assert.False(rig.Play.Body!.Constraints == RigidbodyConstraints.FreezeAll);
        // The 151st stay brings the dwell to about 3.02 s, the first value past the limit, and the
        // step is counted in that same tick.
        rig.Tick();
        Assert.Equal(151, stays.Stays);
        Assert.Equal("2 / 4", rig.Counter);
        // Set on the parking marker, frozen; the arrow goes off and the next step is lit.
        var park = rig.Find("/L0/Park").Transform;
        Assert.Equal(park.Position, rig.Truck.Transform.Position);
        Assert.Equal(RigidbodyConstraints.FreezeAll, rig.Play.Body.Constraints);
        Assert.True(rig.Play.Body.Kinematic);
        Assert.False(rig.Find("/Truck/Arrow").Active);
        Assert.True(rig.Find("/L0/CheckPoints/P3").Active);
        // The zone's removal is checked one tick after completion. The counter is read again to
        // show that this extra step added nothing.
        rig.Tick();
        Assert.True(zone.IsDestroyed);
        Assert.Equal("2 / 4", rig.Counter);   // the zone counts once
        // The on-foot phase comes 2 s later: the driver gets out, the on-foot controls replace the driving ones.
        rig.Seconds(1.9);
        // About 1.92 s have passed since parking, just short of the two-second delay; the next
        // wait takes it to about 2.12 s.
        Assert.False(rig.Active("/Farmer"));
        rig.Seconds(0.2);
        Assert.True(rig.Active("/Farmer"));
        Assert.True(rig.Active("/FarmerCam"));
        Assert.False(rig.Active("/Truck/Driver"));
        Assert.True(rig.Active("/Canvas/CanvasThird"));
        Assert.False(rig.Active("/Canvas/CanvasVehicle"));
    }

    /// <summary>
    /// ParkingTime is not reset on leaving: about 2 s from the first visit plus 0.9 s is 2.9 s,
    /// still short, and 0.2 s more passes the three-second limit.
    /// </summary>
    [Fact]
    public void Dwell_gathered_in_one_visit_counts_towards_the_next()
    {
        using var rig = new LevelRig([Park, End]);
        rig.MoveTruck(LevelRig.StepAt(0));
        rig.Seconds(2);
        rig.MoveTruck(LevelRig.Clear);
        Assert.Equal("0 / 2", rig.Counter);
        float kept = rig.Play.ParkingTime;
        // The range is loose because the entering step adds no dwell and the leaving step may fall
        // either way.
        Assert.InRange(kept, 1.9f, 2.01f);
        rig.MoveTruck(LevelRig.StepAt(0));
        rig.Seconds(0.9);
        Assert.Equal("0 / 2", rig.Counter);
        rig.Seconds(0.2);
        Assert.Equal("1 / 2", rig.Counter);
    }

    [Fact]
    public void Water_left_after_two_seconds_fails_nothing_and_its_warning_is_cleared_at_the_exit()
    {
        using var rig = new LevelRig([CP, End]);
        rig.MoveTruck(LevelRig.WaterAt);
        Assert.True(rig.Play.Water.InWater);
        // One entry starts one countdown, seen through its log line.
        Assert.Equal(1, rig.Count("water coroutine start "));
        rig.Seconds(2);
        Assert.Equal("WATER!", rig.TickerText);
        Assert.Equal(new Color(1, 0, 0, 1), rig.Find("/Canvas/Ticker").GetComponent<Text>()!.Color);
        rig.MoveTruck(LevelRig.Clear, 2);
        Assert.Equal("", rig.TickerText);
        Assert.False(rig.Play.Water.InWater);
        // Ten seconds after the entry, a countdown that had survived the exit would have lost the
        // level at five and shown the panel at about ten. Waiting this long rules out both.
        rig.Seconds(8);
        Assert.NotEqual(RunPhase.Lost, rig.Phase);
        Assert.False(rig.Active("/Canvas/GameOver"));
        Assert.False(rig.Run.IsOver);
    }

    [Fact]
    public void Water_held_for_five_seconds_fails_the_level_and_the_game_over_panel_comes_five_seconds_later()
    {
        using var rig = new LevelRig([CP, End]);
        rig.MoveTruck(LevelRig.WaterAt);
        // Read after MoveTruck has already ticked, so the measured time can be off by a frame or
        // so; the range of 4.97 to 5.03 allows for that.
        double entered = Time.GameTime;
        while (rig.Phase != RunPhase.Lost) rig.Tick();
        Assert.InRange(Time.GameTime - entered, 4.97, 5.03);
        Assert.Equal(0f, AudioListener.Volume);
        Assert.True(rig.Run.IsOver);
        // Waits of 4.9 s and then 0.2 s bracket the five-second delay between losing and the
        // panel.
        rig.Seconds(4.9);
        Assert.False(rig.Active("/Canvas/GameOver"));
        Assert.True(rig.Play.Body!.Kinematic, "frozen 3 s into the failure");
        rig.Seconds(0.2);
        Assert.True(rig.Active("/Canvas/GameOver"));
        // The time scale drops to 0.0001 and not to zero, so game time still creeps on behind the
        // panel.
        Assert.Equal(0.0001f, Time.TimeScale);
        Assert.Equal(0, rig.Coins);
    }

    [Fact]
    public void Water_entered_again_runs_a_full_countdown_from_the_second_entry_and_staying_in_starts_no_second()
    {
        using var rig = new LevelRig([CP, End]);
        rig.MoveTruck(LevelRig.WaterAt);
        rig.Seconds(3);
        rig.MoveTruck(LevelRig.Clear);
        rig.MoveTruck(LevelRig.WaterAt);
        double second = Time.GameTime;
        // This is 4.9 s after the second entry but about 7.9 s after the first. Had the first
        // countdown lived on, the level would have been lost about 2 s after the second entry.
        rig.Seconds(4.9);
        Assert.NotEqual(RunPhase.Lost, rig.Phase);
        Assert.True(rig.Play.Water.InWater);
        while (rig.Phase != RunPhase.Lost) rig.Tick();
        Assert.InRange(Time.GameTime - second, 4.97, 5.03);
        Assert.Equal(1, rig.Count("in failed coroutine "));   // one countdown: the first was called off
    }

    [Fact]
    public void The_first_exit_from_any_volume_runs_the_water_exit_once_and_clears_the_ticker()
    {
        using var rig = new LevelRig([CP, End]);
        Ticker.Show(0, 0, "Green");
        // Nine characters at 0.1 s a step are finished well within 2 s. The message has to be
        // complete, since a clear during typing only blanks it until the next step.
        rig.Seconds(2);
        Assert.Equal("WELL DONE", rig.TickerText);
        // The volume is not water, yet leaving it runs the water exit, because the first exit of
        // the level does so whatever the volume was. The exit then disarms itself until water is
        // entered.
        rig.MoveTruck(LevelRig.OtherAt);
        rig.MoveTruck(LevelRig.Clear, 2);
        Assert.Equal("", rig.TickerText);
        Ticker.Show(0, 0, "Green");
        rig.Seconds(2);
        rig.MoveTruck(LevelRig.OtherAt);
        rig.MoveTruck(LevelRig.Clear, 2);
        Assert.Equal("WELL DONE", rig.TickerText);   // a later exit, with no water entered since, leaves it alone
        Assert.Equal(1, rig.Count("water coroutine stop "));
    }

    [Fact]
    public void Leaving_the_inside_volume_toggles_the_cab_view_once_and_again_only_after_two_seconds()
    {
        using var rig = new LevelRig([CP, End]);
        // The first exit from anything disarms the toggle for nothing; wait out nothing: it is the inside volume.
        rig.MoveTruck(LevelRig.InsideAt);
        // It is the exit that toggles the view, not the entry. The cab camera goes on and the
        // chase camera off together, and the top camera stays off.
        rig.MoveTruck(LevelRig.Clear);
        Assert.True(rig.Run.CabView);
        Assert.True(rig.Active("/Truck/CabCam"));
        Assert.False(rig.Active("/ChaseCam"));
        Assert.False(rig.Active("/Truck/TopCam"));
        // Out again within 2 s: no toggle.
        rig.Seconds(1);
        rig.MoveTruck(LevelRig.InsideAt);
        rig.MoveTruck(LevelRig.Clear);
        Assert.True(rig.Run.CabView);
        // 2 s after the first exit it is armed again.
        rig.Seconds(1.1);
        rig.MoveTruck(LevelRig.InsideAt);
        rig.MoveTruck(LevelRig.Clear);
        Assert.False(rig.Run.CabView);
        Assert.True(rig.Active("/ChaseCam"));
        Assert.False(rig.Active("/Truck/CabCam"));
    }

    [Fact]
    public void Any_exit_disarms_the_inside_toggle_for_good_unless_it_was_an_inside_volume()
    {
        using var rig = new LevelRig([CP, End]);
        rig.MoveTruck(LevelRig.OtherAt);
        rig.MoveTruck(LevelRig.Clear);
        // Longer than the two-second re-arming, so if leaving the ordinary volume had started one,
        // the inside exit below would switch to the cab view.
        rig.Seconds(3);
        rig.MoveTruck(LevelRig.InsideAt);
        rig.MoveTruck(LevelRig.Clear);
        Assert.False(rig.Run.CabView, "only an exit from an inside volume re-arms the toggle");
    }
}
