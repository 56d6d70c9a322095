using System.Globalization;
using System.Text.RegularExpressions;
using Furrowfield.EndToEnd.Tests.Boot;
using Xunit;
using Xunit.Abstractions;

namespace Furrowfield.EndToEnd.Tests.Level;

/// <summary>
/// The real gameplay scene started on its own (--scene Furrowfield, the level written by set-store before it loads),
/// headless. Runs that do not depend on each other go side by side, one game process each.
/// </summary>
public class LevelPlayTests(ITestOutputHelper output)
{
    /// <summary>The first four levels' clocks, as the level definitions give them.</summary>
    static readonly int[] Clocks = Furrowfield.Game.LevelDefinitions.Load(AppRunner.ContentDir).All.Take(4).Select(l => l.Clock).ToArray();

    /// <summary>How each won level is left from its complete panel: on to the level choice, again, home, on again.</summary>
    static readonly string[] Leave =
    [
        "tap /Canvas/LevelCompletePanel/Next\nwait-frames 3\nexpect-scene Main\nexpect-active /Canvas/LevelPanel",
        "tap /Canvas/LevelCompletePanel/Reload\nwait-frames 3\nexpect-scene Furrowfield\nexpect-time-scale 1\nexpect-store TotalCoins 833",
        "tap /Canvas/LevelCompletePanel/Home\nwait-frames 3\nexpect-scene Loading",
        "tap /Canvas/LevelCompletePanel/Next\nwait-frames 3\nexpect-scene Main\nexpect-active /Canvas/LevelPanel",
    ];

    static (int code, string output) Play(string script, params string[] extra)
    {
        using var game = new GameProcess();
        return game.Run(script, extraArgs: ["--scene", "Furrowfield", .. extra], timeoutSeconds: 240);
    }

    static Task<(int code, string output)> PlayAsync(string script, params string[] extra) => Task.Run(() => Play(script, extra));

    /// <summary>Game time of the autopilot's last report ("autopilot: level over, ..., 56.6 s").</summary>
    static double FinishTime(string log)
    {
        var m = Regex.Match(log, @"autopilot: level over, .*?, ([0-9.]+) s");
        Assert.True(m.Success, "the autopilot never saw the level end");
        return double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture);
    }

    [Fact]
    public async Task The_autopilot_wins_each_of_the_first_four_levels_inside_its_clock_is_paid_833_once_and_leaves_by_the_complete_panel()
    {
        var runs = Enumerable.Range(0, 4).Select(level => PlayAsync($"""
            set-store LevelToPlay {level}
            set-store CarNo {(level <= 1 ? 0 : 1)}
            set-store TotalCoins 0
            wait-real {Clocks[level] + 12}
            expect-active /Canvas/LevelCompletePanel
            expect-inactive /Canvas/GameOverPanel
            expect-store TotalCoins 833
            expect-time-scale 0.0001
            expect-active /Ads
            expect-inactive /Canvas/UsedUi
            {Leave[level]}
            quit
            """, "--autopilot")).ToArray();
        var results = await Task.WhenAll(runs);
        for (int level = 0; level < 4; level++)
        {
            var (code, log) = results[level];
            Assert.True(code == 0, $"level {level}:\n{log}");
            double t = FinishTime(log);
            output.WriteLine($"level {level}: autopilot finished at {t:0.0} s of a {Clocks[level]} s clock");
            Assert.InRange(t, 1, Clocks[level]);
        }
    }

    [Fact]
    public async Task A_level_fails_by_the_clock_by_water_and_by_an_upset_and_pauses_resumes_and_leaves_from_its_pause_menu()
    {
        // The clock: the push level's run out with the vehicle standing; 1 is the last time shown.
        var clock = PlayAsync($$"""
            set-store LevelToPlay 3
            set-store CarNo 1
            wait 0.5
            expect-text /Canvas/InstructionPanel/Objective PUSH THE TRUCK\nFOLLOW CHECKPOINT \nGO TO FINAL POINT ALONG\n WITH TRUCK
            expect-active /Canvas/SliderBus
            tap /Canvas/InstructionPanel/Start
            wait {{(Clocks[3] + 0.2).ToString(CultureInfo.InvariantCulture)}}
            expect-text /Canvas/UsedUi/Clock/Time 1
            wait-real 8
            expect-active /Canvas/GameOverPanel
            expect-field /Pickup GamePlay.Phase Lost
            expect-log "in failed trigger "
            expect-store TotalCoins 0
            expect-time-scale 0.0001
            quit
            """);
        // Water: the autopilot drives the pickup east along the link road toward the pond (through the third gate by
        // 12 s), then the driver carries straight on past the corner into the pond and stops there.
        var water = PlayAsync("""
            set-store LevelToPlay 2
            set-store CarNo 1
            autopilot
            wait 12
            autopilot off
            hold W 2.5
            hold Space 2
            expect-field /Pickup GamePlay.InWater true
            wait 1
            expect-text /Canvas/Ticker GET OUT OF THE WATER!
            wait-real 10
            expect-active /Canvas/GameOverPanel
            expect-text /Canvas/Ticker LEVEL FAILED
            expect-field /Pickup GamePlay.Phase Lost
            expect-store TotalCoins 0
            quit
            """);
        // An upset: on the pull level the driver misses the left turn at the crossroad and goes straight on up the
        // plank propped on the bales; the tractor lands on its side.
        var upset = PlayAsync("""
            set-store LevelToPlay 1
            set-store CarNo 0
            set-store TotalCoins 500
            tap /Canvas/InstructionPanel/Start
            hold W 9
            wait 3
            expect-field /Tractor GamePlay.Phase Lost
            expect-inactive /Canvas/UsedUi
            wait-real 10
            expect-active /Canvas/GameOverPanel
            expect-text /Canvas/Ticker LEVEL FAILED
            expect-store TotalCoins 500
            expect-time-scale 0.0001
            quit
            """);
        // Pause and resume (button and Escape), then reload from the pause menu: the same level comes up afresh.
        var reload = PlayAsync("""
            set-store LevelToPlay 1
            wait 0.5
            expect-text /Canvas/UsedUi/Check/Count 0 / 6
            tap /Canvas/InstructionPanel/Start
            wait 2
            tap /Canvas/CanvasVehicle/Pause
            expect-time-scale 0.0001
            expect-active /Canvas/Paused
            expect-field /Tractor GamePlay.Phase Paused
            tap /Canvas/Paused/Resume
            expect-time-scale 1
            expect-inactive /Canvas/Paused
            expect-field /Tractor GamePlay.Phase Driving
            expect-active /AdNetwork/FullScreen
            press Escape
            wait-frames 2
            expect-inactive /AdNetwork/FullScreen
            expect-inactive /Canvas/Paused
            press Escape
            wait-frames 2
            expect-active /Canvas/Paused
            expect-active /AdNetwork/FullScreen
            press Escape
            wait-frames 2
            expect-inactive /AdNetwork/FullScreen
            expect-active /Canvas/Paused
            press Escape
            wait-frames 2
            expect-inactive /Canvas/Paused
            expect-time-scale 1
            tap /Canvas/CanvasVehicle/Pause
            tap /Canvas/Paused/Reload
            wait-frames 3
            expect-scene Furrowfield
            expect-time-scale 1
            expect-active /Canvas/InstructionPanel
            expect-active /Lorry1
            expect-field /Tractor GamePlay.LevelIndex 1
            expect-field /Tractor GamePlay.Phase Briefing
            quit
            """);
        var home = PlayAsync("""
            set-store LevelToPlay 0
            tap /Canvas/InstructionPanel/Start
            tap /Canvas/CanvasVehicle/Pause
            tap /Canvas/Paused/Home
            wait-frames 2
            expect-scene Loading
            quit
            """);
        var next = PlayAsync("""
            set-store LevelToPlay 0
            tap /Canvas/InstructionPanel/Start
            tap /Canvas/CanvasVehicle/Pause
            tap /Canvas/Paused/Next
            wait-frames 2
            expect-scene Main
            quit
            """);
        var all = await Task.WhenAll(clock, water, upset, reload, home, next);
        string[] names = ["clock", "water", "upset", "reload", "home", "next"];
        for (int k = 0; k < all.Length; k++) Assert.True(all[k].code == 0, $"{names[k]}:\n{all[k].output}");
    }

    [Fact]
    public void In_the_push_level_the_right_stick_steers_the_lorrys_wheels_and_the_hint_names_the_saved_keys()
    {
        // Z bound for the left push key in an earlier run: the hint says so.
        var (code, log) = Play("""
            set-store LevelToPlay 3
            set-store CarNo 1
            set-store Key.PushLeft.1 26
            wait 0.5
            expect-text /Canvas/SliderBus/KeysHint Z / E · pad LB / RB
            tap /Canvas/InstructionPanel/Start
            wait 0.5
            axis RightStickX -1
            wait-frames 3
            expect-field /Canvas/SliderBus/Slider Slider.Value -30
            expect-field /Levels/Level3/PushTruck/WheelFL PhysicsWheel.SteerAngle -30
            axis RightStickX 0.5
            wait-frames 3
            expect-field /Canvas/SliderBus/Slider Slider.Value 15
            axis RightStickX 0
            wait 1
            expect-field /Canvas/SliderBus/Slider Slider.Value 0
            expect-field /Levels/Level3/PushTruck/WheelFL PhysicsWheel.SteerAngle 0
            quit
            """);
        Assert.True(code == 0, log);
    }
}
