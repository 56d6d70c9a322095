using Furrowfield.Engine;
using Xunit;

namespace Furrowfield.Game.Tests.Replay;

/// <summary>
/// A run that logged an error is kept even when it is left before its end, and the log names its file, so a bug
/// report can carry the run that went wrong; a run left cleanly before its end is not kept, and one won and left
/// before its panel came up is kept as won.
/// </summary>
public class FaultReplayTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_run_left_before_its_end_is_kept_and_named_only_when_it_faulted(bool faults)
    {
        using var rig = new ReplayRig(2);
        for (int f = 0; f < 300; f++) rig.Tick();
        if (faults) Log.Error("GamePlay: Update: NullReferenceException: a fault in the middle of the run");
        for (int f = 0; f < 60; f++) rig.Tick();
        Scenes.Load("Main");
        rig.Tick();
        var kept = rig.Kept();
        var named = rig.Lines.Where(l => l.Contains("replay of this run: ", StringComparison.Ordinal)).ToArray();
        if (!faults)
        {
            Assert.Empty(kept);
            Assert.Empty(named);
            return;
        }
        var file = Assert.Single(kept);
        Assert.StartsWith("run-", file);
        var path = Path.Combine(rig.DataDir, ReplayStore.FolderName, file);
        Assert.EndsWith("replay of this run: " + path, Assert.Single(named));
        var run = ReplayRig.Read(path);
        Assert.Equal(RunOutcome.Fault, run.Outcome);
        Assert.Equal(361, run.Frames);   // with the frame that ended in the load of the menu
    }

    [Fact]
    public void A_run_won_and_left_before_its_panel_is_kept_as_the_levels_best()
    {
        using var rig = new ReplayRig(2);
        rig.RunUntil(() => Furrowfield.Game.Replays.Meter?.Over == true);
        Assert.False(rig.Runtime.FindByPath("/Canvas/LevelCompletePanel")!.ActiveInTree);
        Scenes.Load("Main");
        rig.Tick();
        Assert.Contains("best-level-3.replay", rig.Kept());
        Assert.Equal(RunOutcome.Won, Furrowfield.Game.Replays.Last!.Outcome);
    }
}
