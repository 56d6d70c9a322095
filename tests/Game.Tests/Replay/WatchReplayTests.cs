using Furrowfield.Engine;
using Xunit;

namespace Furrowfield.Game.Tests.Replay;

/// <summary>
/// "Watch replay" on the won panel plays the run just finished in the same game: the viewer's keys work the replay
/// (x4, pause, leave) and never reach the vehicle; the replay ends as the run did, pays nothing and records nothing.
/// </summary>
public class WatchReplayTests
{
    [Fact]
    public void Watching_the_run_just_won_plays_it_again_faster_or_held_still_and_leaving_goes_to_the_level_choice()
    {
        using var rig = new ReplayRig(2);
        rig.RunUntil(() => Furrowfield.Game.Replays.Last != null);
        var run = Furrowfield.Game.Replays.Last!;
        var livePose = rig.Pose();
        rig.RunUntil(() => SaveStore.GetInt(SaveKeys.TotalCoins) > 0, 600);
        int coins = SaveStore.GetInt(SaveKeys.TotalCoins);
        int kept = rig.Kept().Length;

        // The full-screen ad over the panel is closed first, as a player closes it.
        if (rig.Runtime.FindByPath("/AdNetwork/FullScreen/Close") is { ActiveInTree: true } close) close.GetComponent<Button>()!.Tap();
        rig.Tick();
        Assert.Null(Input.CapturedBy);
        rig.Runtime.FindByPath("/Canvas/LevelCompletePanel/WatchReplay")!.GetComponent<Button>()!.Tap();
        rig.Tick();
        var player = Furrowfield.Game.Replays.Player;
        Assert.NotNull(player);
        Assert.False(Autopilot.Engaged);

        // The viewer holds the throttle and steers: the replay keeps them from the vehicle and plays on as recorded.
        Input.SetKeyState(KeyCode.W, true);
        Input.SetKeyState(KeyCode.A, true);
        Press(rig, KeyCode.Alpha4);
        Assert.Equal(4, player.Speed);
        int played = player.Played;
        rig.Tick();
        Assert.Equal(played + 4, player.Played);

        Press(rig, KeyCode.Space);
        Assert.True(player.Paused);
        played = player.Played;
        var held = rig.Pose();
        int frame = Time.FrameCount;
        for (int i = 0; i < 20; i++) rig.Tick();
        Assert.Equal(played, player.Played);
        Assert.Equal(frame, Time.FrameCount);
        Assert.Equal(held, rig.Pose());

        Press(rig, KeyCode.Alpha1);
        Assert.False(player.Paused);
        rig.RunUntil(() => player.Over);
        var replayPose = rig.Pose();
        rig.Tick();
        Assert.True(player.Matched, player.Result + "\n" + string.Join("\n", rig.Lines.TakeLast(60)));
        Assert.Equal(livePose, replayPose);
        rig.RunUntil(() => rig.Runtime.FindByPath("/Canvas/LevelCompletePanel")!.ActiveInTree, 600);
        Assert.Equal(coins, SaveStore.GetInt(SaveKeys.TotalCoins));
        Assert.Equal(kept, rig.Kept().Length);
        Assert.Equal(run, Furrowfield.Game.Replays.Last);

        Input.SetKeyState(KeyCode.W, false);
        Input.SetKeyState(KeyCode.A, false);
        Press(rig, KeyCode.Escape);
        rig.Tick();
        Assert.Equal("Main", rig.Runtime.ActiveScene.Name);
        Assert.Null(Furrowfield.Game.Replays.Player);
        Assert.Null(rig.Runtime.Player);
    }

    /// <summary>A key down for one host frame and up the next, as the viewer presses it.</summary>
    static void Press(ReplayRig rig, KeyCode key)
    {
        Input.SetKeyState(key, true);
        rig.Tick();
        Input.SetKeyState(key, false);
        rig.Tick();
    }
}
