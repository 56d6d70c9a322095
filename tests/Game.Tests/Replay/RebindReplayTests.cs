using Furrowfield.Engine;
using Xunit;

namespace Furrowfield.Game.Tests.Replay;

/// <summary>
/// A replay holds keys, so it plays through the bindings it was recorded with: a run driven with the default keys
/// replays as it was after the player rebound Drive, and the player's own bindings are back, unsaved over, once it
/// ends. The tractor shows the paint the replay recorded.
/// </summary>
public class RebindReplayTests
{
    [Fact]
    public void A_run_replayed_after_Drive_was_rebound_plays_as_recorded_and_leaves_the_new_binding()
    {
        string dir = Path.Combine(Path.GetTempPath(), "furrowfield-rebind-test-" + Guid.NewGuid().ToString("N"));
        const string blue = "noise #2F66CC #234FA0 6 64 4";
        try
        {
            ReplayFile recorded, again;
            (ulong Hash, int Bodies) livePose;
            using (var live = new ReplayRig(0, dataDir: dir))
            {
                Assert.Equal(KeyCode.W, Controls.Current.FirstKey(GameAction.Drive));
                live.RunUntil(() => Furrowfield.Game.Replays.Last != null);
                livePose = live.Pose();
                recorded = Furrowfield.Game.Replays.Last!;
                Assert.Null(Controls.Current.Bind(GameAction.Drive, 0, KeyCode.K));
                string file = Directory.GetFiles(Path.Combine(dir, ReplayStore.FolderName), "run-*.replay").Single();
                again = ReplayRig.Read(file);
            }
            Assert.Equal(RunOutcome.Won, recorded.Outcome);
            Assert.Equal(KeyCode.W, again.Bindings.Key(GameAction.Drive, 0));
            // The paint does not change how it drives; a garage paint other than the one driven shows it is applied.
            again.Paint = "tractor " + blue;

            using var replay = new ReplayRig(0, dataDir: dir, autopilot: false, play: again);
            var player = Furrowfield.Game.Replays.Player;
            Assert.NotNull(player);
            Assert.Equal(KeyCode.W, Controls.Current.Key(GameAction.Drive, 0));
            Assert.Equal(blue, Material.Named(VehiclePaint.TractorPaint).MainTexture?.Name);
            replay.RunUntil(() => player.Over);
            Assert.Equal(recorded.Outcome, player.Meter.Outcome);
            Assert.Equal(recorded.RunSteps, player.Meter.RunSteps);
            Assert.Equal(recorded.Splits, player.Meter.Splits);
            Assert.Equal(livePose, replay.Pose());
            replay.Tick();
            Assert.True(player.Matched, player.Result);
            Assert.Equal(KeyCode.K, Controls.Current.Key(GameAction.Drive, 0));
            Assert.Equal((int)KeyCode.K, SaveStore.GetInt(Controls.KeyKey(GameAction.Drive, 0)));
            Assert.Equal(KeyCode.UpArrow, Controls.Current.Key(GameAction.Drive, 1));
            Assert.False(SaveStore.HasKey(Controls.KeyKey(GameAction.Drive, 1)));
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }
}
