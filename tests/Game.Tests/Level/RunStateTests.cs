using System.Numerics;
using Furrowfield.Engine;
using Xunit;

namespace Furrowfield.Game.Tests.Level;

/// <summary>What the game keeps for one run (the autopilot switch, the live level controller, the skid marks) ends with it.</summary>
public class RunStateTests
{
    [Fact]
    public void The_autopilot_switch_and_the_skid_marks_of_one_run_are_not_the_next_runs()
    {
        using (new Runtime())
        {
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
}
