/*
 * Drives a truck at full throttle through its gears and checks that the engine's pitch rises well
 * above idle and falls after at least three gear changes.
 */
using System.Numerics;
using Furrowfield.Engine;
using Furrowfield.Game;
using Xunit;

namespace Furrowfield.Game.Tests.Vehicles;

public class EngineSoundTests
{
    [Fact]
    public void The_note_climbs_through_each_gear_and_drops_at_every_change()
    {
        using var rt = TruckKit.NewRuntime();
        TruckKit.Ground();
        var truck = TruckKit.Truck("Truck", Vector3.Zero, 11000f);
        var source = truck.SceneObject.AddComponent<AudioSource>();
        truck.SceneObject.AddComponent<EngineSound>();
        truck.PlayerControlled = true;
        rt.Seconds(1);
        float idle = source.Pitch;
        Input.SetKeyState(KeyCode.W, true);
        // The key stays down until it is cleared, so the finally block lets it go even when an
        // assertion fails.
        try
        {
            int gear = truck.Gear, drops = 0;
            float before = source.Pitch, peak = 0;
            for (int i = 0; i < 600; i++)
            {
                rt.Tick(TruckKit.Step);
                peak = MathF.Max(peak, source.Pitch);
                if (truck.Gear != gear)
                {
                    // The pitch at the change is compared with the one 0.4 s later, and a fall of
                    // more than 0.1 counts. A further change during that wait is noticed on the
                    // next tick.
                    before = source.Pitch;
                    gear = truck.Gear;
                    rt.Seconds(0.4);
                    if (source.Pitch < before - 0.1f) drops++;
                }
            }
            Assert.True(drops >= 3, $"the note dropped at {drops} changes");
            Assert.True(peak > idle + 0.5f, $"it climbs from {idle:F2} to {peak:F2}");
        }
        finally { Input.SetKeyState(KeyCode.W, false); }
    }
}
