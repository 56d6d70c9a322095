/*
 * Steps a level through a LevelRig and checks how it ends. A win comes from the last route step or
 * from a pushed object in the finish volume; a loss comes from the clock, a rolled truck or a
 * direct OnGameOver call. Tests arrange the scene, advance it with Tick or Seconds, then read
 * canvas objects, coins, time scale and volume. Delays are bracketed, so a four-second wait is
 * probed at 3.9 s and again 0.2 s later. Time, AudioListener and SaveStore are static, so each rig
 * is disposed before its test ends.
 */
using System.Numerics;
using Furrowfield.Engine;
using Furrowfield.Game;
using Xunit;

namespace Furrowfield.Game.Tests.Level;

/// <summary>The level clock, the success and failure sequences, the finish and upset detectors, the in-level buttons.</summary>
public class OutcomeTests
{
    /// <summary>
    /// Two steps, so that reaching one of them cannot finish the level while another outcome is
    /// under test.
    /// </summary>
    static readonly string[] Route = ["CheckPoints", "EndPoint"];
    /// <summary>A route that is only its final point, lit from the start.</summary>
    static readonly string[] Finish = ["EndPoint"];

    /// <summary>
    /// The text shows the count from before each decrement. With a limit of 3, the first second
    /// paints 3 and leaves 2, and the third paints 1 and leaves 0, which fails the level without a
    /// 0 being painted.
    /// </summary>
    [Fact]
    public void The_clock_waits_for_the_instruction_panel_then_shows_each_second_one_tick_late_and_never_zero()
    {
        using var rig = new LevelRig(Route, clock: 3);
        // Five seconds is longer than the limit of 3, so a clock that ran during the briefing
        // would already have failed the level.
        rig.Seconds(5);
        Assert.Equal("--", rig.Clock);   // not running before the panel is closed
        Assert.Equal(RunPhase.Briefing, rig.Phase);
        rig.Play.InstExit();
        Assert.False(rig.Active("/Canvas/Instruction"));
        var shown = new List<(double at, string text)>();
        double start = Time.GameTime;
        string last = rig.Clock;
        while (rig.Phase != RunPhase.Lost)
        {
            rig.Tick();
            // Only changes of the text are recorded, and the assignment inside the tuple moves the
            // comparison on to the new text. Rounding to two decimals absorbs the error of summing
            // small frame steps.
            if (rig.Clock != last) shown.Add((Math.Round(Time.GameTime - start, 2), last = rig.Clock));
        }
        Assert.Equal([(1.0, "3"), (2.0, "2"), (3.0, "1")], shown);
        Assert.Equal(3.0, Math.Round(Time.GameTime - start, 2));   // 1 is shown and the failure starts in the same step
        Assert.True(rig.Play.Clock.TimedOut);
        Assert.Equal(0, rig.Play.Clock.SecondsLeft);
        // Time enough for the failure sequence to reach its panel; the last painted second must
        // survive it.
        rig.Seconds(6);
        Assert.Equal("1", rig.Clock);
        Assert.True(rig.Active("/Canvas/GameOver"));
    }

    /// <summary>
    /// No tick follows InstExit here, so the loss has to come from inside that call. The text stays
    /// at its dashes because no second was ever counted.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(-5)]
    public void A_clock_of_zero_or_less_fails_the_moment_the_panel_closes(int limit)
    {
        using var rig = new LevelRig(Route, clock: limit);
        rig.Play.InstExit();
        Assert.Equal(RunPhase.Lost, rig.Phase);
        Assert.True(rig.Play.Clock.TimedOut);
        Assert.Equal("--", rig.Clock);
        Assert.Equal(0f, AudioListener.Volume);   // muted before the 3-second wait
    }

    [Fact]
    public void An_outcome_from_another_behaviour_stops_the_clock_within_a_frame_and_the_time_shown_stays()
    {
        using var rig = new LevelRig(Route, clock: 30);
        rig.Play.InstExit();
        // Just past the third second: 30, 29 and 28 have been painted at 1, 2 and 3 s.
        rig.Seconds(3.01);
        Assert.Equal("28", rig.Clock);
        // Ends the run directly, without the clock being told. The clock has to notice by itself
        // on the next tick.
        rig.Run.End(RunPhase.Won);
        rig.Tick();
        // Together with the first 3 s this goes well beyond the 30 s limit, so a clock still
        // running would turn the win into a time out.
        rig.Seconds(40);
        Assert.Equal("28", rig.Clock);
        Assert.Equal(RunPhase.Won, rig.Phase);   // the clock never ran out
        Assert.False(rig.Play.Clock.TimedOut);
    }

    /// <summary>
    /// The sequence needs a recorded cause before it will fail the level. Started by name it logs
    /// one line and stops, whereas OnGameOver supplies the time-out cause first and so reaches the
    /// panel.
    /// </summary>
    [Fact]
    public void OnGameOver_without_time_out_or_water_is_still_a_time_out_but_the_failure_sequence_alone_ends_at_once()
    {
        using var rig = new LevelRig(Route);
        rig.Play.StartSequence("Failed");
        rig.Seconds(6);
        Assert.Equal(1, rig.Count("in failed coroutine "));
        Assert.NotEqual(RunPhase.Lost, rig.Phase);   // no cause to fail: the sequence stops at its first line
        Assert.False(rig.Run.IsOver);
        Assert.False(rig.Active("/Canvas/GameOver"));
        rig.Play.OnGameOver();
        rig.Seconds(5.1);
        Assert.True(rig.Active("/Canvas/GameOver"));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(19)]
    [InlineData(20)]
    [InlineData(30)]
    public void The_final_point_pays_833_once_after_four_seconds_and_offers_the_next_button_on_every_level(int level)
    {
        // The balance is saved before the scene loads, so the reward is seen to add to existing
        // coins: 1000 + 833 = 1833.
        using var rig = new LevelRig(Finish, level: level, beforeLoad: () => SaveStore.SetInt(SaveKeys.TotalCoins, 1000));
        rig.Play.InstExit();
        rig.MoveTruck(LevelRig.StepAt(0));
        Assert.Equal("1 / 1", rig.Counter);
        // The win is declared on arrival and only the payment waits, so the phase is already Won
        // while the coins still read 1000.
        Assert.Equal(RunPhase.Won, rig.Phase);
        Assert.False(rig.Active("/Canvas/UsedUi"));
        Assert.True(rig.Active("/Truck/FinishCam"));
        rig.Seconds(3.9);
        Assert.Equal(1000, rig.Coins);
        Assert.False(rig.Active("/Canvas/Complete"));
        rig.Seconds(0.2);
        Assert.Equal(1833, rig.Coins);
        Assert.True(rig.Active("/Canvas/Complete"));
        Assert.True(rig.Active("/Canvas/Complete/Next"));
        Assert.Equal(0.0001f, Time.TimeScale);
        Assert.Equal(1f, AudioListener.Volume);   // success leaves the sound on
        rig.Seconds(0.01);   // a hundred real seconds at the end panel's crawl
        // Further frames after the panel is up show that the payment does not repeat.
        for (int k = 0; k < 200; k++) rig.Tick();
        Assert.Equal(1833, rig.Coins);
    }

    /// <summary>
    /// The reward is paid at the end of the wait, not on arrival, so a scene change at 2 s drops
    /// it.
    /// </summary>
    [Fact]
    public void Leaving_within_the_four_seconds_pays_nothing()
    {
        using var rig = new LevelRig(Finish);
        rig.MoveTruck(LevelRig.StepAt(0));
        rig.Seconds(2);
        rig.Pause.Home();
        rig.Tick(3);
        Assert.Equal("Loading", Scenes.ActiveSceneName);
        Assert.Equal(0, rig.Coins);
    }

    /// <summary>
    /// The first case lands exactly on the limit. The other two would pass it, by 823 and by 833,
    /// and a plain int addition would wrap to a negative balance.
    /// </summary>
    [Theory]
    [InlineData(int.MaxValue - 833, int.MaxValue)]
    [InlineData(int.MaxValue - 10, int.MaxValue)]
    [InlineData(int.MaxValue, int.MaxValue)]
    public void A_win_near_the_top_holds_the_balance_at_the_largest_value(int before, int after)
    {
        using var rig = new LevelRig(Finish, beforeLoad: () => SaveStore.SetInt(SaveKeys.TotalCoins, before));
        rig.MoveTruck(LevelRig.StepAt(0));
        rig.Seconds(4.1);
        Assert.Equal(after, rig.Coins);
    }

    /// <summary>
    /// Unlike the final route point, this detector pays in the frame of contact and mutes the
    /// sound; only the panel waits four seconds.
    /// </summary>
    [Theory]
    [InlineData(9, false)]
    [InlineData(12, true)]
    [InlineData(20, true)]
    [InlineData(30, true)]
    public void The_finish_detector_pays_at_once_shows_the_finish_view_from_level_10_and_offers_next_on_every_level(int level, bool view)
    {
        using var rig = new LevelRig(Route, level: level);
        var pushed = rig.Find("/Pushed");
        // The pushed object is placed in the volume while the truck stays where it is, so no route
        // step is involved in this win.
        pushed.Transform.Position = LevelRig.FinishAt;
        rig.Tick();
        Assert.Equal(OutcomePresenter.LevelReward, rig.Coins);
        Assert.Equal(0f, AudioListener.Volume);
        Assert.Equal(RunPhase.Won, rig.Phase);
        Assert.Equal(view, rig.Active("/Truck/FinishCam"));
        Assert.False(rig.Active("/Canvas/UsedUi"));
        Assert.False(rig.Play.Body!.Constraints == RigidbodyConstraints.FreezeAll, "this one freezes nothing");
        rig.Seconds(3.9);
        Assert.False(rig.Active("/Canvas/Complete"));
        rig.Seconds(0.2);
        Assert.True(rig.Active("/Canvas/Complete"));
        Assert.True(rig.Active("/Canvas/Complete/Next"));
        Assert.Equal(0.0001f, Time.TimeScale);
        // Still a single reward, although the object has stayed in the volume for the whole wait.
        Assert.Equal(OutcomePresenter.LevelReward, rig.Coins);
    }

    /// <summary>
    /// The log line comes before the tag is looked at, so a volume of another kind is counted but
    /// neither pays nor ends the run.
    /// </summary>
    [Fact]
    public void The_finish_detector_logs_every_volume_and_reacts_only_to_CubeFinish()
    {
        using var rig = new LevelRig(Route);
        var pushed = rig.Find("/Pushed");
        pushed.Transform.Position = LevelRig.OtherAt;
        rig.Tick();
        Assert.Equal(1, rig.Count("in trigger check"));
        Assert.Equal(0, rig.Coins);
        Assert.False(rig.Run.IsOver);
    }

    /// <summary>
    /// Each edge is tried on both sides: 80 is not upset but 80.5 is, and 109.9 is but 110 is not.
    /// A roll of 180 falls in neither band.
    /// </summary>
    [Theory]
    [InlineData(0f, false)]
    [InlineData(45f, false)]
    [InlineData(80f, false)]
    [InlineData(80.5f, true)]
    [InlineData(100f, true)]
    [InlineData(109.9f, true)]
    [InlineData(110f, false)]
    [InlineData(180f, false)]
    [InlineData(255f, false)]
    [InlineData(256f, true)]
    [InlineData(270f, true)]
    [InlineData(275f, false)]
    [InlineData(359f, false)]
    public void The_upset_bands_are_80_to_110_and_255_to_275_with_strict_bounds(float roll, bool upset)
    {
        Assert.Equal(upset, LevelFail.IsUpset(roll));
    }

    [Fact]
    public void A_truck_rolled_onto_its_side_fails_once_freezing_after_four_seconds_and_the_panel_three_later()
    {
        using var rig = new LevelRig(Route);
        rig.Truck.Transform.EulerAngles = new Vector3(0, 0, 100);
        rig.Tick();
        Assert.Equal(RunPhase.Lost, rig.Phase);
        // The angle may come back with a small float error, so values just under and just over 100
        // are accepted too.
        Assert.Contains(rig.Lines(), l => l.EndsWith("angle z is 100") || l.Contains("angle z is 99.99") || l.Contains("angle z is 100.0"));
        Assert.True(rig.Run.IsOver);
        Assert.Equal(0f, AudioListener.Volume);
        // 270 lies in the second band, so a detector still armed would start a second failure; the
        // log count below must stay at 1.
        rig.Truck.Transform.EulerAngles = new Vector3(0, 0, 270);
        rig.Seconds(3.9);
        Assert.Equal(1, rig.Count("in failed coroutine "));   // fires at most once
        Assert.NotEqual(RigidbodyConstraints.FreezeAll, rig.Play.Body!.Constraints);
        rig.Seconds(0.2);
        Assert.Equal(RigidbodyConstraints.FreezeAll, rig.Play.Body.Constraints);
        // 6.9 s after the roll: four to the freeze and nearly three of the wait that follows it.
        rig.Seconds(2.8);
        Assert.False(rig.Active("/Canvas/GameOver"));
        rig.Seconds(0.2);
        Assert.True(rig.Active("/Canvas/GameOver"));
        Assert.Equal(0.0001f, Time.TimeScale);
    }

    /// <summary>
    /// The same 100 degree roll as in the test above, so only the arming flag can account for the
    /// different result.
    /// </summary>
    [Fact]
    public void An_upset_while_the_detector_is_disarmed_in_the_scene_fails_nothing()
    {
        using var rig = new LevelRig(Route, failArmed: false);
        rig.Truck.Transform.EulerAngles = new Vector3(0, 0, 100);
        rig.Seconds(1);
        Assert.Equal(RunPhase.Briefing, rig.Phase);
        Assert.False(rig.Run.IsOver);
    }

    [Fact]
    public void A_failure_from_the_on_foot_controls_gives_the_driving_controls_back()
    {
        using var rig = new LevelRig(Route);
        // Sets up the on-foot state by hand: driving controls hidden, walking controls shown. The
        // swap back is checked without a tick, so it happens within OnGameOver.
        rig.Find("/Canvas/CanvasVehicle").Switch(false);
        rig.Find("/Canvas/CanvasThird").Switch(true);
        rig.Play.OnGameOver();
        Assert.False(rig.Active("/Canvas/CanvasThird"));
        Assert.True(rig.Active("/Canvas/CanvasVehicle"));
    }

    [Fact]
    public void The_camera_button_cycles_follow_top_cab_and_back_to_follow()
    {
        using var rig = new LevelRig(Route);
        // Joins the name of every active camera, so two cameras on at once would give a longer
        // string and fail the comparison.
        string Shown() => string.Join(",", new[] { "/ChaseCam", "/Truck/TopCam", "/Truck/CabCam" }.Where(rig.Active));
        var seen = new List<(string, int)> { (Shown(), rig.Play.Cameras.NextCamera) };
        for (int k = 0; k < 3; k++)
        {
            rig.Play.CameraChange();
            seen.Add((Shown(), rig.Play.Cameras.NextCamera));
        }
        // In each pair the number is the place of the camera now showing, counted from 0, and it
        // wraps from 2 to 0.
        Assert.Equal([("/ChaseCam", 0), ("/Truck/TopCam", 1), ("/Truck/CabCam", 2), ("/ChaseCam", 0)], seen);
    }
}
