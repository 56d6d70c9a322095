using Furrowfield.Engine;
using Xunit;

namespace Furrowfield.Game.Tests.Replay;

/// <summary>Counts the trigger-volume calls an object gets.</summary>
public sealed class VolumeCalls : Behaviour
{
    public int Calls;
    protected override void OnVolumeEnter(Collider other) => Calls++;
    protected override void OnVolumeStay(Collider other) => Calls++;
    protected override void OnVolumeLeave(Collider other) => Calls++;
}

/// <summary>
/// The best run of a level drives beside the player as a ghost: meshes only, so the physics world never meets it, the
/// run it drives beside ends to the bit as it would without it, and at each checkpoint it shows the time difference.
/// </summary>
public class GhostTests
{
    [Fact]
    public void The_ghost_of_the_best_run_drives_the_route_without_touching_the_physics_world_and_shows_the_difference()
    {
        var dir = Path.Combine(Path.GetTempPath(), "furrowfield-ghost-test-" + Guid.NewGuid().ToString("N"));
        try
        {
            (ulong, int) firstPose;
            int firstBodies, firstColliders;
            using (var first = new ReplayRig(2, dir))
            {
                Assert.Null(first.Runtime.FindByPath("/Ghost"));   // no best run yet
                first.Tick();
                (firstBodies, firstColliders) = (first.Runtime.Physics.BodyCount, first.Runtime.Physics.ColliderCount);
                first.RunUntil(() => Furrowfield.Game.Replays.Last != null);
                firstPose = first.Pose();
            }

            using var second = new ReplayRig(2, dir);
            var ghost = second.Runtime.FindByPath("/Ghost")!.GetComponent<Ghost>()!;
            Assert.NotNull(ghost.Best);
            Assert.Equal(2, ghost.Best!.Level);
            var parts = ghost.Parts;
            Assert.NotEmpty(parts);
            foreach (var part in parts)
            {
                Assert.NotEmpty(part.GetComponentsInChildren<ModelRenderer>(true));
                Assert.Empty(part.GetComponentsInChildren<Collider>(true));
                Assert.Empty(part.GetComponentsInChildren<PhysicsBody>(true));
                Assert.Empty(part.GetComponentsInChildren<PhysicsWheel>(true));
                Assert.Empty(part.GetComponentsInChildren<Joint>(true));
                Assert.All(part.GetComponentsInChildren<MeshRenderer>(true), r => Assert.True(r.SharedMaterial.IsTransparent));
                Assert.All(part.GetComponentsInChildren<ModelRenderer>(true), r => Assert.All(r.Materials, m => Assert.True(m.IsTransparent)));
            }
            var calls = parts[0].AddComponent<VolumeCalls>();
            second.Tick();
            Assert.Equal(firstBodies, second.Runtime.Physics.BodyCount);
            Assert.Equal(firstColliders, second.Runtime.Physics.ColliderCount);

            var seen = new HashSet<string>();
            var start = parts[0].Transform.Position;
            bool shown = false, moved = false;
            second.RunUntil(() =>
            {
                if (ghost.Difference != null) seen.Add(ghost.Difference);
                shown |= parts[0].ActiveInTree;
                moved |= parts[0].ActiveInTree && (parts[0].Transform.Position - start).Length() > 50;
                return Furrowfield.Game.Replays.Last != null;
            });
            Assert.True(shown && moved, "the ghost should have driven the route");
            Assert.Equal(0, calls.Calls);
            // The same autopilot run beside its own ghost: even at every checkpoint, and not moved by it by a bit.
            Assert.Equal(["0.0 s"], seen);
            Assert.Equal(firstPose, second.Pose());
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    [Fact]
    public void The_ghost_setting_keeps_the_best_run_off_the_level()
    {
        var dir = Path.Combine(Path.GetTempPath(), "furrowfield-ghost-test-" + Guid.NewGuid().ToString("N"));
        try
        {
            using (var first = new ReplayRig(3, dir)) first.RunUntil(() => Furrowfield.Game.Replays.Last != null);
            using (var on = new ReplayRig(3, dir)) Assert.NotNull(on.Runtime.FindByPath("/Ghost"));
            using var off = new ReplayRig(3, dir, ghostsOff: SaveKeys.GhostsHidden);
            Assert.Null(off.Runtime.FindByPath("/Ghost"));
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    /// <summary>Two runs' checkpoint times in physics steps (0.02 s): the best run's, and where the player is now.</summary>
    static readonly int[] Best = [150, 400, 655, 1000];

    [Theory]
    [InlineData(0, 30, "-2.4 s")]     // 120 steps early
    [InlineData(1, 450, "+1.0 s")]
    [InlineData(2, 655, "0.0 s")]
    [InlineData(2, 657, "0.0 s")]     // 0.04 s rounds to nothing: said as even
    [InlineData(2, 658, "+0.1 s")]    // 0.06 s
    [InlineData(3, 997, "-0.1 s")]
    [InlineData(4, 1200, null)]       // the best run never got this far
    [InlineData(-1, 10, null)]
    public void The_time_difference_at_a_checkpoint_is_to_a_tenth_of_a_second_ahead_or_behind(int checkpoint, int stepsNow, string? shown)
    {
        Assert.Equal(shown, Furrowfield.Game.Replays.Difference(Best, checkpoint, stepsNow, 0.02));
    }
}
