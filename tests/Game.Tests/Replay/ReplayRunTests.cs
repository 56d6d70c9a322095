using Furrowfield.Engine;
using Xunit;
using Xunit.Abstractions;

namespace Furrowfield.Game.Tests.Replay;

/// <summary>
/// A level run recorded while the autopilot plays it, kept in the replays folder, read back from its file and
/// played headless in a fresh run ends as the run did: the same outcome, the same time to the physics step, the same
/// checkpoint times, and every body of the scene in the same place to the bit. One level of each kind.
/// </summary>
public class ReplayRunTests(ITestOutputHelper output)
{
    [Theory]
    [InlineData(0, "tow")]
    [InlineData(1, "pull")]
    [InlineData(2, "route")]
    [InlineData(3, "push")]
    public void A_recorded_run_played_again_from_its_file_ends_with_the_same_outcome_time_and_poses(int level, string kind)
    {
        ReplayFile recorded;
        (ulong Hash, int Bodies) livePose;
        ReplayFile again;
        using (var live = new ReplayRig(level))
        {
            Assert.Equal(kind, LevelDefinitions.Current[level].Kind.ToString().ToLowerInvariant());
            int frames = live.RunUntil(() => Furrowfield.Game.Replays.Last != null);
            livePose = live.Pose();
            recorded = Furrowfield.Game.Replays.Last!;
            var kept = live.Kept();
            Assert.Contains($"best-level-{level + 1}.replay", kept);
            string file = Path.Combine(live.DataDir, ReplayStore.FolderName, kept.Single(n => n.StartsWith("run-", StringComparison.Ordinal)));
            again = ReplayRig.Read(file);
            Assert.Equal(frames, recorded.Frames);
            output.WriteLine($"level {level} ({kind}): {recorded.Outcome} in {recorded.Seconds:0.00} s, {frames} frames, "
                + $"{recorded.Splits.Count} checkpoints, file {new FileInfo(file).Length} bytes, {livePose.Bodies} bodies");
        }
        Assert.Equal(RunOutcome.Won, recorded.Outcome);

        using var replay = new ReplayRig(level, autopilot: false, play: again);
        var player = Furrowfield.Game.Replays.Player;
        Assert.NotNull(player);
        replay.RunUntil(() => player.Over);
        Assert.Equal(recorded.Outcome, player.Meter.Outcome);
        Assert.Equal(recorded.RunSteps, player.Meter.RunSteps);
        Assert.Equal(recorded.Splits, player.Meter.Splits);
        Assert.Equal(livePose, replay.Pose());
        replay.Tick();
        Assert.True(player.Matched, player.Result);
        Assert.Empty(replay.Kept());   // watching records nothing
    }
}
