/*
 * Checks how long the game's run-wide state lives and how a level moves through its phases. The
 * first tests dirty state reached through static members inside one Runtime and look for clean
 * values in the next one, or in one on another thread. The others drive a LevelRig from briefing
 * to a win, a loss, the on-foot phase or a reload, and read Phase and IsOver after each move.
 */
using System.Numerics;
using Furrowfield.Engine;
using Xunit;

namespace Furrowfield.Game.Tests.Level;

/// <summary>What the game keeps for one run (the autopilot switch, the live level controller, the skid marks, the
/// level's phase and cab view, the ticker's requests, the steering scheme, the menu hand-over) ends with it.</summary>
public class RunStateTests
{
    [Fact]
    public void The_autopilot_switch_and_the_skid_marks_of_one_run_are_not_the_next_runs()
    {
        using (new Runtime())
        {
            // The switch starts off in a new run, so finding it on below can only come from the
            // line that sets it.
            Assert.False(Autopilot.Engaged);
            Autopilot.Engaged = true;
            SkidMarks.Add(Vector3.Zero, new Vector3(0, 0, 1), Vector3.UnitY, 0.4f);
            Assert.True(Autopilot.Engaged);
            Assert.Equal(1, SkidMarks.Count);
        }
        using (new Runtime())
        {
            Assert.False(Autopilot.Engaged);
            Assert.Equal(0, SkidMarks.Count);
            Assert.Null(GamePlay.Live);
        }
    }

    [Fact]
    public void The_run_state_of_one_run_is_not_the_next_runs_nor_a_run_on_another_thread()
    {
        // Moves the state away from its starting value, so a leak shows. Spinning starts true and
        // is therefore set to false, the opposite of the other flags.
        void Dirty()
        {
            LevelRun.Current.CabView = true;
            LevelRun.Current.End(RunPhase.Lost);
            VehiclePhysics.UseSteering(wheel: true, tilt: false);
            PauseGame.IsNextLevelButtonClick = true;
            WheelRotation.Spinning = false;
            Ticker.ShowFailure();
        }
        // The starting values a new run must show. A static added to the run state belongs here
        // and in Dirty.
        void AssertClean()
        {
            Assert.Equal(RunPhase.Briefing, LevelRun.Current.Phase);
            Assert.False(LevelRun.Current.CabView);
            Assert.False(LevelRun.Current.IsOver);
            Assert.False(VehiclePhysics.SteeringWheelSteering);
            Assert.False(PauseGame.IsNextLevelButtonClick);
            Assert.True(WheelRotation.Spinning);
            Assert.False(Ticker.Waiting);
            Assert.Null(AdsScript.instance);
        }
        using (new Runtime())
        {
            Dirty();
            Exception? seen = null;
            // A failed assertion on a plain thread would bring down the test process, so the
            // exception is carried back in a local. Join makes sure the other run has ended before
            // it is read.
            var other = new Thread(() => { try { using (new Runtime()) AssertClean(); } catch (Exception e) { seen = e; } });
            other.Start();
            other.Join();
            Assert.Null(seen);
            // The first run is still over although another Runtime was created and disposed
            // meanwhile, so neither run touched the other.
            Assert.True(LevelRun.Current.IsOver);
        }
        using (new Runtime()) AssertClean();
    }

    [Fact]
    public void A_level_goes_from_briefing_to_driving_to_won_and_a_pause_comes_back_to_where_it_was()
    {
        using var rig = new LevelRig(["CheckPoints", "EndPoint"]);
        Assert.Equal(RunPhase.Briefing, rig.Phase);
        // InstExit closes the briefing; driving starts there.
        rig.Play.InstExit();
        Assert.Equal(RunPhase.Driving, rig.Phase);
        rig.Pause.PGame();
        Assert.Equal(RunPhase.Paused, rig.Phase);
        Assert.False(rig.Run.IsOver);
        rig.Pause.RGame();
        Assert.Equal(RunPhase.Driving, rig.Phase);
        rig.MoveTruck(LevelRig.StepAt(0));
        rig.MoveTruck(LevelRig.StepAt(1));
        Assert.Equal(RunPhase.Won, rig.Phase);
        Assert.True(rig.Run.IsOver);
        // IsOver has to hold through the pause, and resuming must return to Won, not to Driving as
        // it did above.
        rig.Pause.PGame();   // a pause over the end sequence still ends won
        Assert.True(rig.Run.IsOver);
        rig.Pause.RGame();
        Assert.Equal(RunPhase.Won, rig.Phase);
    }

    [Fact]
    public void Parking_puts_the_level_in_parked_then_on_foot_and_a_reload_starts_at_the_briefing_out_of_the_cab_view()
    {
        using var rig = new LevelRig(["Bus_Park", "EndPoint"]);
        rig.Play.InstExit();
        rig.MoveTruck(LevelRig.StepAt(0));
        // The dwell has to exceed three seconds to give Parked; the on-foot phase follows two
        // seconds later, so 2.1 s more is enough.
        rig.Seconds(3.1);
        Assert.Equal(RunPhase.Parked, rig.Phase);
        rig.Seconds(2.1);
        Assert.Equal(RunPhase.OnFoot, rig.Phase);
        rig.Pause.PGameThird();
        Assert.True(rig.Run.PausedOnFoot);
        // Both flags are set before the reload, so finding them false afterwards shows that
        // loading resets them.
        rig.Run.CabView = true;
        rig.Pause.Reload();
        // The reload is given a few frames to take effect before the new level is read.
        rig.Tick(3);
        Assert.Equal(RunPhase.Briefing, rig.Phase);
        Assert.False(rig.Run.CabView, "a new load starts out of the cab view, as a first start does");
        Assert.False(rig.Run.PausedOnFoot, "a new load forgets the last one's on-foot pause");
    }

    [Theory]
    [InlineData("time")]
    [InlineData("water")]
    [InlineData("upset")]
    public void Every_loss_ends_the_run_lost_and_a_failure_without_a_cause_does_not(string cause)
    {
        using var rig = new LevelRig(["CheckPoints", "EndPoint"]);
        rig.Play.InstExit();
        // Without a recorded cause the call is ignored and the phase stays Driving. A new way to
        // lose must record its cause before it starts the sequence.
        rig.Play.StartSequence("Failed");   // no cause yet: nothing happens
        Assert.Equal(RunPhase.Driving, rig.Phase);
        switch (cause)
        {
            case "time": rig.Play.OnGameOver(); break;
            // The water countdown is five seconds, so 5.1 s is just past it.
            case "water": rig.MoveTruck(LevelRig.WaterAt); rig.Seconds(5.1); break;
            // A quarter turn about Z lays the truck on its side, and one tick is enough to notice
            // it.
            case "upset": rig.Truck.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2); rig.Tick(); break;
        }
        Assert.Equal(RunPhase.Lost, rig.Phase);
        // Long enough for the game over panel in all three cases.
        rig.Seconds(7.1);
        Assert.True(rig.Active("/Canvas/GameOver"));
    }
}
