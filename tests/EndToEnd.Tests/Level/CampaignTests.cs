using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using Furrowfield.EndToEnd.Tests.Boot;
using Xunit;
using Xunit.Abstractions;

namespace Furrowfield.EndToEnd.Tests.Level;

/// <summary>
/// The whole campaign: every level of the farm played headless through the real gameplay scene by two drivers, one
/// game process per level and driver: the autopilot (--autopilot), which steers perfectly, and the novice
/// (--autopilot novice), which knows only what the screen shows, reacts late and drives slower. Each must win inside
/// the clock and pay exactly 833 coins; the clock leaves the novice at least 1.3 times its time (so a learner has
/// room) and at most twice it (so the clock still presses), and the first four levels leave the autopilot at least
/// 2.5 times its time. The first row to run starts every row's games at once, a few processes at a time.
/// </summary>
public class CampaignTests(ITestOutputHelper output)
{
    /// <summary>Games running at once: enough to keep the campaign short, few enough to leave the machine room.</summary>
    static readonly int Parallel = Math.Clamp(Environment.ProcessorCount / 3, 2, 6);

    public const double NoviceMinRatio = 1.3, NoviceMaxRatio = 2.0, AutopilotMinRatio = 1.3, FirstLevelsMinRatio = 2.5;
    /// <summary>The levels a new player meets first, whose clocks leave the most room.</summary>
    public const int FirstLevels = 4;

    /// <summary>Every level of the definitions is a row.</summary>
    public static TheoryData<int> AllLevels => new(Levels.All.Select(l => l.Number));

    [Theory]
    [MemberData(nameof(AllLevels))]
    public async Task The_autopilot_wins_the_level_inside_its_clock_pays_833_and_leaves_the_clock_a_fair_margin(int level)
    {
        var run = await Campaign.Result(level, novice: false);
        output.WriteLine($"level {level}: {run.Kind}, autopilot {run.FinishTime:0.0} s of a {run.Clock} s clock, "
            + $"ratio {run.Clock / run.FinishTime:0.00}; game process {run.WallSeconds:0.0} s; campaign wall time so far "
            + $"{Campaign.WallSeconds:0.0} s with {Parallel} at once");
        Assert.True(run.ExitCode == 0, $"level {level} did not end as a win paying 833:\n{run.Output}");
        Assert.InRange(run.FinishTime, 1, run.Clock);
        double ratio = run.Clock / run.FinishTime, least = level < FirstLevels ? FirstLevelsMinRatio : AutopilotMinRatio;
        Assert.True(ratio >= least,
            $"level {level}: a {run.Clock} s clock is {ratio:0.00} times the autopilot's {run.FinishTime:0.0} s, under {least}");
    }

    [Theory]
    [MemberData(nameof(AllLevels))]
    public async Task The_novice_wins_the_level_inside_its_clock_with_room_to_spare(int level)
    {
        var run = await Campaign.Result(level, novice: true);
        output.WriteLine($"level {level}: {run.Kind}, novice {run.FinishTime:0.0} s of a {run.Clock} s clock, "
            + $"ratio {run.Clock / run.FinishTime:0.00}; game process {run.WallSeconds:0.0} s");
        Assert.True(run.ExitCode == 0, $"level {level} did not end as a win paying 833 for the novice:\n{run.Output}");
        Assert.InRange(run.FinishTime, 1, run.Clock);
        double ratio = run.Clock / run.FinishTime;
        Assert.True(ratio is >= NoviceMinRatio and <= NoviceMaxRatio,
            $"level {level}: a {run.Clock} s clock is {ratio:0.00} times the novice's {run.FinishTime:0.0} s, outside {NoviceMinRatio}-{NoviceMaxRatio}");
    }

    [Fact]
    public void The_clocks_leave_less_room_for_the_novice_as_the_campaign_goes_on()
    {
        var ratios = Levels.All.Select(l => (l.Number, ratio: l.Clock / Campaign.Result(l.Number, novice: true).Result.FinishTime)).ToArray();
        foreach (var (n, r) in ratios) output.WriteLine($"level {n}: {r:0.00} times the novice's time");
        // Averaged over each kind's round of four levels, so one level's route does not decide it.
        var rounds = ratios.GroupBy(x => x.Number / 4).Select(g => g.Average(x => x.ratio)).ToArray();
        for (int k = 1; k < rounds.Length; k++)
            Assert.True(rounds[k] <= rounds[k - 1] + 0.02, $"levels {4 * k}-{4 * k + 3} leave {rounds[k]:0.00}, more than the round before ({rounds[k - 1]:0.00})");
    }

    public sealed record Run(int Level, string Kind, int Clock, int ExitCode, string Output, double FinishTime, double WallSeconds);

    /// <summary>All rows' games, started together on first use.</summary>
    static class Campaign
    {
        static readonly Stopwatch wall = new();
        static readonly ConcurrentDictionary<(int, bool), Task<Run>> runs = new();
        static readonly Lazy<bool> started = new(StartAll);

        public static double WallSeconds => wall.Elapsed.TotalSeconds;

        public static Task<Run> Result(int level, bool novice)
        {
            _ = started.Value;
            return runs.TryGetValue((level, novice), out var t) ? t : throw new InvalidOperationException($"level {level} is not a row of the campaign");
        }

        /// <summary>Every level the definitions list, for both drivers.</summary>
        static bool StartAll()
        {
            var levels = Levels.All.Select(l => l.Number).ToArray();
            var clocks = Clocks();
            var gate = new SemaphoreSlim(Parallel);
            wall.Start();
            foreach (bool novice in new[] { false, true })
                foreach (int level in levels)
                    runs[(level, novice)] = Task.Run(async () =>
                    {
                        await gate.WaitAsync();
                        try { return Play(level, clocks[level], novice); }
                        finally { gate.Release(); }
                    });
            return true;
        }
    }

    /// <summary>The clocks as the level definitions give them.</summary>
    static int[] Clocks() => Levels.All.Select(l => l.Clock).ToArray();

    static readonly Furrowfield.Game.LevelDefinitions Levels = Furrowfield.Game.LevelDefinitions.Load(AppRunner.ContentDir);

    static Run Play(int level, int clock, bool novice)
    {
        var definition = Levels[level];
        var kind = definition.Kind.ToString().ToLowerInvariant();
        // The level grid's start: the vehicle the definition drives it with.
        int carNo = (int)definition.Drives;
        string vehicle = carNo == 0 ? "/Tractor" : "/Pickup";
        // Where the definition asks for the finish view it shows; a push level without it ends in the finish detector.
        string finishView = definition.FinishView ? $"expect-active {vehicle}/FinishCam"
            : kind == "push" ? $"expect-inactive {vehicle}/FinishCam" : "";
        var sw = Stopwatch.StartNew();
        using var game = new GameProcess();
        var (code, log) = game.Run($"""
            set-store LevelToPlay {level}
            set-store CarNo {carNo}
            set-store TotalCoins 0
            wait-real {clock + 12}
            expect-active /Canvas/LevelCompletePanel
            expect-inactive /Canvas/GameOverPanel
            expect-store TotalCoins 833
            {finishView}
            quit
            """, extraArgs: novice ? ["--scene", "Furrowfield", "--autopilot", "novice"] : ["--scene", "Furrowfield", "--autopilot"], timeoutSeconds: 300);
        var m = Regex.Match(log, @"autopilot: level over, .*?, ([0-9.]+) s");
        double t = m.Success ? double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture) : double.NaN;
        return new Run(level, kind, clock, code, log, t, sw.Elapsed.TotalSeconds);
    }
}
