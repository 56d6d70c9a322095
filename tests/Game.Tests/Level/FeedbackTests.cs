/*
 * Plays short levels through LevelRig to the end and reads what the player is then shown. InstExit
 * closes the job panel and lets the run begin; after that a test waits, moves the truck or tips it
 * over, and checks the panel text against the run's state and the save store. The restart tests
 * press a key instead and check that a fresh scene stands at its briefing.
 */
using System.Numerics;
using Furrowfield.Engine;
using Furrowfield.Game;
using Xunit;

namespace Furrowfield.Game.Tests.Level;

/// <summary>What the end panels tell the player (why the level was lost; the time and the best), and the restart key.</summary>
public class FeedbackTests
{
    static readonly string[] Route = ["CheckPoints", "EndPoint"];
    static readonly string[] Finish = ["EndPoint"];

    [Theory]
    [InlineData("clock", FailCause.OutOfTime, "OUT OF TIME")]
    [InlineData("water", FailCause.InWater, "IN THE WATER TOO LONG")]
    [InlineData("upset", FailCause.Overturned, "OVERTURNED")]
    public void The_failed_panel_says_why_the_level_was_lost(string how, FailCause cause, string reason)
    {
        // Two seconds run out well within the 14 played below; sixty do not, so in the other rows
        // the clock cannot be the cause.
        using var rig = new LevelRig(Route, clock: how == "clock" ? 2 : 60);
        rig.Play.InstExit();
        if (how == "water") rig.MoveTruck(LevelRig.WaterAt);
        if (how == "upset") rig.Truck.Transform.EulerAngles = new Vector3(0, 0, 100);
        rig.Seconds(14);
        Assert.True(rig.Active("/Canvas/GameOver"));
        Assert.Equal(cause, rig.Run.Failure);
        Assert.Equal(reason, rig.TextAt("/Canvas/GameOver/Reason"));
        Assert.Equal("FAILED", rig.TickerText);   // the ticker's failure message is still the one it types
    }

    [Fact]
    public void A_time_out_while_in_the_water_is_lost_on_time_the_first_cause_found()
    {
        // Two seconds are left when the truck enters the water, so the clock runs out first. The
        // 20 seconds after that give the water time to count as well, and the cause must not
        // change.
        using var rig = new LevelRig(Route, clock: 3);
        rig.Play.InstExit();
        rig.Seconds(1);
        rig.MoveTruck(LevelRig.WaterAt);
        rig.Seconds(20);
        Assert.Equal(FailCause.OutOfTime, rig.Run.Failure);
        Assert.Equal("OUT OF TIME", rig.TextAt("/Canvas/GameOver/Reason"));
    }

    /// <summary>Closes the job, waits, reaches the final point; returns the rig's won panel line.</summary>
    static string WinAfter(LevelRig rig, double seconds)
    {
        // The time taken runs from here to the arrival at the final point, so it equals the wait.
        // The 4.1 seconds afterwards only bring up the panel and are not part of it.
        rig.Play.InstExit();
        rig.Seconds(seconds);
        rig.MoveTruck(LevelRig.StepAt(0));
        rig.Seconds(4.1);
        Assert.True(rig.Active("/Canvas/Complete"));
        return rig.TextAt("/Canvas/Complete/Times");
    }

    [Fact]
    public void The_won_panel_shows_the_time_taken_and_the_levels_best_which_the_store_keeps_per_level()
    {
        using var rig = new LevelRig(Finish, level: 3);
        Assert.Equal("TIME 6.0 s  \u00B7  BEST 6.0 s", WinAfter(rig, 6));
        // Best times are stored as whole tenths of a second: 6.0 s is 60.
        Assert.Equal(60, SaveStore.GetInt(SaveKeys.BestTime(3)));
        Assert.False(SaveStore.HasKey(SaveKeys.BestTime(0)));

        // The store outlives the reload, so the next win is measured against the 60 already kept.
        rig.Pause.Reload();
        rig.Tick(2);
        Assert.Equal("TIME 9.0 s  \u00B7  BEST 6.0 s", WinAfter(rig, 9));   // slower: the best stays
        Assert.Equal(60, SaveStore.GetInt(SaveKeys.BestTime(3)));

        rig.Pause.Reload();
        rig.Tick(2);
        // 45 tenths beat 60, so the line announces the new best instead of repeating the figure.
        Assert.Equal("TIME 4.5 s  \u00B7  NEW BEST", WinAfter(rig, 4.5));
        Assert.Equal(45, SaveStore.GetInt(SaveKeys.BestTime(3)));
    }

    [Fact]
    public void A_lost_level_keeps_no_time()
    {
        using var rig = new LevelRig(Route, clock: 2);
        rig.Play.InstExit();
        rig.Seconds(10);
        Assert.Equal(RunPhase.Lost, rig.Phase);
        // The key itself must be missing: a stored 0 would fail here too.
        Assert.False(SaveStore.HasKey(SaveKeys.BestTime(0)));
    }

    [Theory]
    [InlineData(KeyCode.Backspace, "driving")]
    [InlineData(KeyCode.PadSelect, "driving")]
    [InlineData(KeyCode.Backspace, "paused")]
    [InlineData(KeyCode.PadSelect, "lost")]
    public void The_restart_key_starts_the_level_again_as_the_pause_panels_restart_does(KeyCode key, string when)
    {
        // One second of clock and eight of play put the level past its loss before the key is
        // pressed.
        using var rig = new LevelRig(Route, clock: when == "lost" ? 1 : 60);
        rig.Play.InstExit();
        rig.Seconds(when == "lost" ? 8 : 2);
        if (when == "paused") rig.Pause.PGame();
        // Kept from before the key press: its destruction proves a real reload, not a reset in
        // place.
        var before = rig.Truck;
        // The key is down for a single tick and let go before the next two, so the new level does
        // not start with it held.
        Input.SetKeyState(key, true);
        rig.Tick();
        Input.SetKeyState(key, false);
        rig.Tick(2);
        Assert.True(before.IsDestroyed, "the scene was loaded again");
        Assert.Equal("Furrowfield", Scenes.ActiveSceneName);
        Assert.Equal(RunPhase.Briefing, rig.Phase);
        Assert.Equal(1f, Time.TimeScale);
        Assert.Equal("--", rig.Clock);
    }
}
