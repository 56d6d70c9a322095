/*
 * Tests VehicleSwitch.Recover on a truck lying on its side in the open, against a wall, or between
 * two rows of bales. Upset builds that scene with TruckKit, takes its obstacles from Block and
 * Bale, and lets everything come to rest. The theory then notes position and impact count, calls
 * Recover and checks the truck after three more seconds. Those readings have to come before
 * Recover, because the distance moved and the impact count are judged against them.
 */
using System.Numerics;
using Furrowfield.Engine;
using Furrowfield.Game;
using Xunit;
using Xunit.Abstractions;

namespace Furrowfield.Game.Tests.Vehicles;

/// <summary>R puts an upset vehicle back on its wheels on clear ground near where it lay, facing its old way.</summary>
public class RecoverTests(ITestOutputHelper output)
{
    static (Runtime rt, VehiclePhysics truck, VehicleSwitch sw) Upset(string around)
    {
        SaveStore.UseInMemory();
        var rt = TruckKit.NewRuntime();
        TruckKit.Ground();
        var truck = TruckKit.Truck("Truck", new Vector3(0, 0, 0), yaw: 30);
        var sw = new SceneObject("Switch").AddComponent<VehicleSwitch>();
        sw.Vehicles = [truck];
        rt.Seconds(1);
        // On its side, leaning on whatever is there.
        var heading = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 30 * MathF.PI / 180f);
        // The right-hand factor applies first: a quarter roll about the truck's own long axis,
        // then the 30 degree heading. The left side ends up underneath, so a centre at 1.3 m
        // leaves 0.1 m below the 1.2 m half-width.
        truck.Transform.Rotation = heading * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);
        truck.Transform.Position = new Vector3(0, 1.3f, 0);
        var right = Vector3.Transform(Vector3.UnitX, heading);
        switch (around)
        {
            case "wall":
                Block("Wall", right * 1.5f + new Vector3(0, 2, 0), new Vector3(0.4f, 4, 14), heading);
                break;
            case "bales":
                // Centres 1.6 m apart leave 0.1 m between 1.5 m cubes; at 1.8 m out, their inner
                // faces stand about 1 m from the truck's centre line. The "open" case matches no
                // label and adds nothing.
                for (int i = -1; i <= 1; i++)
                {
                    Bale(right * 1.8f + Vector3.Transform(new Vector3(0, 0.75f, i * 1.6f), heading));
                    Bale(-right * 1.8f + Vector3.Transform(new Vector3(0, 0.75f, i * 1.6f), heading));
                }
                break;
        }
        rt.Seconds(2);
        return (rt, truck, sw);
    }

    static void Block(string name, Vector3 at, Vector3 size, Quaternion rot)
    {
        var go = new SceneObject(name);
        go.Transform.Position = at;
        go.Transform.Rotation = rot;
        go.AddComponent<BoxCollider>().Size = size;
    }

    static void Bale(Vector3 at)
    {
        var go = new SceneObject("Bale");
        go.Transform.Position = at;
        go.AddComponent<BoxCollider>().Size = new Vector3(1.5f, 1.5f, 1.5f);
        go.AddComponent<PhysicsBody>().Mass = 250;
    }

    [Theory]
    [InlineData("open")]
    [InlineData("wall")]
    [InlineData("bales")]
    public void Righted_it_stands_on_its_wheels_facing_its_old_heading_clear_of_what_upset_it(string around)
    {
        var (rt, truck, sw) = Upset(around);
        var lay = truck.Transform.Position;
        float upBefore = Vector3.Dot(truck.Transform.Up, Vector3.UnitY);
        Assert.True(upBefore < 0.5f, "it lay on its side");
        // Read once the upset has settled, so knocks from the fall are already counted and a new
        // one would break the equality at the end.
        int hits = truck.ImpactCount;
        var put = sw.Recover(0);
        rt.Seconds(3);
        float moved = Vector3.Distance(TruckKit.Flat(lay), TruckKit.Flat(put));
        // Atan2 of X over Z is 0 along +Z and grows towards +X, so the old heading reads as 30.
        float yaw = MathF.Atan2(truck.Transform.Forward.X, truck.Transform.Forward.Z) * 180f / MathF.PI;
        output.WriteLine($"{around}: put {moved:F1} m from where it lay, heading {yaw:F1}, up {Vector3.Dot(truck.Transform.Up, Vector3.UnitY):F3}");
        Assert.True(Vector3.Dot(truck.Transform.Up, Vector3.UnitY) > 0.98f, "upright after settling");
        Assert.InRange(yaw, 28f, 32f);
        Assert.All(new[] { truck.WheelFL!, truck.WheelFR!, truck.WheelRL!, truck.WheelRR! }, w => Assert.True(w.IsGrounded));
        Assert.InRange(moved, 0f, around == "open" ? 0.5f : 12.5f);
        if (around != "open") Assert.True(moved > 2f, "moved off the obstacle");
        Assert.True(truck.SpeedKmh < 1f, "at rest");
        Assert.Equal(hits, truck.ImpactCount);   // the lift is no crash
    }
}
