using System.Numerics;
using Furrowfield.Engine;
using Xunit;
using Xunit.Abstractions;

namespace Furrowfield.Game.Tests.Vehicles;

/// <summary>
/// The hill on the west lane (the road along x = -100 over it, 6 degrees up from z = 70, flat from 100 to 112, down
/// to 142, 26 m wide) has a grass bank down each side. The player's tractor, driven from the keys, that drifts off
/// the road over the side rolls down the bank on its wheels and steers back up onto the road; one that comes up the
/// lane beside the foot of the ramp climbs on instead of running along a wall.
/// </summary>
public class HillBankTests(ITestOutputHelper output)
{
    const float Step = 1 / 50f;
    const float RoadX = -100f, HillHalfWidth = 13f;

    /// <summary>Height of the hill's road at <paramref name="z"/>.</summary>
    static float HillHeight(float z)
    {
        float rise = MathF.Tan(6 * FloatMath.Deg2Rad);
        if (z < 70 || z > 142) return 0;
        if (z < 100) return (z - 70) * rise;
        if (z < 112) return 3.14f;
        return (142 - z) * rise;
    }

    sealed class Drive : IDisposable
    {
        public readonly Runtime Rt;
        public readonly VehiclePhysics Vp;
        public readonly Transform T;
        public float LeastUpright = 1, RideHeight;

        public Drive(float x, float z, float yawDeg)
        {
            Rt = new Runtime(new RuntimeOptions { ContentRoot = Path.Combine(AppContext.BaseDirectory, "content") });
            SaveStore.SetInt(SaveKeys.LevelToPlay, 0);
            SaveStore.SetInt(SaveKeys.CarNo, 0);
            Rt.LoadSceneNow("Furrowfield");
            Frames(1);
            var gp = GamePlay.Live!;
            gp.InstExit();
            Frames(5);
            Vp = gp.GetComponent<VehiclePhysics>()!;
            T = gp.Transform;
            T.Position = new Vector3(x, HillHeight(z) + 1.2f, z);
            T.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yawDeg * FloatMath.Deg2Rad);
            Frames(50);
            RideHeight = T.Position.Y - HillHeight(z);
        }

        public void Frames(int n)
        {
            for (int k = 0; k < n; k++)
            {
                Rt.Tick(Step);
                if (T != null) LeastUpright = MathF.Min(LeastUpright, T.Up.Y);
            }
        }

        /// <summary>One frame on the keys: throttle held near <paramref name="kmh"/>, steering toward <paramref name="aim"/> (or straight when null).</summary>
        public void Toward(Vector2? aim, float kmh)
        {
            Input.SetKeyState(KeyCode.W, Vp.SpeedKmh < kmh);
            bool left = false, right = false;
            if (aim is Vector2 a)
            {
                var to = Vector2.Normalize(a - new Vector2(T.Position.X, T.Position.Z));
                var fwd = Vector2.Normalize(new Vector2(T.Forward.X, T.Forward.Z));
                var side = Vector2.Normalize(new Vector2(T.Right.X, T.Right.Z));
                float across = Vector2.Dot(to, side);
                // A few degrees either way is near enough: a player does not chase the last degree.
                right = across > 0.06f || Vector2.Dot(to, fwd) < 0 && across >= 0;
                left = across < -0.06f || Vector2.Dot(to, fwd) < 0 && across < 0;
            }
            Input.SetKeyState(KeyCode.D, right);
            Input.SetKeyState(KeyCode.A, left);
            Frames(1);
        }

        /// <summary>On the road and up at the hill's height there, not on the grass beside or below it.</summary>
        public bool OnTheRoadUpTheHill =>
            MathF.Abs(T.Position.X - RoadX) < 3f && T.Position.Y > HillHeight(T.Position.Z) + RideHeight - 0.4f && HillHeight(T.Position.Z) > 0.5f;

        public void Dispose()
        {
            foreach (var k in new[] { KeyCode.W, KeyCode.A, KeyCode.D, KeyCode.S }) Input.SetKeyState(k, false);
            Rt.Dispose();
        }
    }

    /// <summary>Which side (-1 west, +1 east), how far off the road's line, how fast, and where along it the hill's edge is crossed.</summary>
    public static TheoryData<int, float, float, float> Drifts() => new()
    {
        { -1, 10f, 20f, 90f },
        { -1, 20f, 15f, 106f },
        { -1, 20f, 20f, 95f },
        { 1, 10f, 15f, 95f },
        { 1, 15f, 20f, 95f },
        { 1, 20f, 20f, 100f },
    };

    [Theory]
    [MemberData(nameof(Drifts))]
    public void A_tractor_drifting_off_the_hill_rolls_down_the_bank_and_steers_back_onto_the_road(int side, float angle, float kmh, float edgeZ)
    {
        // Started on the road, 2 m to that side of its middle, aimed so as to cross the hill's edge at edgeZ.
        float startX = RoadX + side * 2f;
        float startZ = edgeZ - (HillHalfWidth - 2f) / MathF.Tan(angle * FloatMath.Deg2Rad);
        using var d = new Drive(startX, startZ, side * angle);
        float edge = RoadX + side * HillHalfWidth;
        float furthest = 0, lowest = float.MaxValue;
        int i = 0;
        // Straight on over the edge until the whole tractor is on the bank.
        for (; i < 1500 && side * (d.T.Position.X - edge) < 2.5f; i++)
            d.Toward(null, kmh);
        furthest = side * (d.T.Position.X - edge);
        bool back = false;
        for (; i < 3000 && !back; i++)
        {
            lowest = MathF.Min(lowest, d.T.Position.Y - d.RideHeight);
            d.Toward(new Vector2(RoadX, d.T.Position.Z + 8f), kmh);
            back = d.OnTheRoadUpTheHill;
        }
        output.WriteLine($"{(side < 0 ? "west" : "east")} {angle} degrees at {kmh} km/h over the edge near z {edgeZ}: {furthest:0.0} m past the edge, "
            + $"down to {lowest:0.00} m, {(back ? "back on the road" : "not back")} at ({d.T.Position.X:0.0}, {d.T.Position.Y:0.00}, {d.T.Position.Z:0.0}) after {i * Step:0.0} s, least upright {d.LeastUpright:0.000}");
        Assert.True(furthest >= 2.5f, $"stopped {furthest:0.0} m past the edge");
        // Leaning on a 12-degree bank, not tipping over.
        Assert.True(d.LeastUpright > 0.9f, $"tilted to {d.LeastUpright:0.000}");
        Assert.True(back, $"not back on the road: at ({d.T.Position.X:0.0}, {d.T.Position.Y:0.00}, {d.T.Position.Z:0.0})");
        Assert.True(d.T.Up.Y > 0.95f, $"left tilted at {d.T.Up.Y:0.000}");
    }

    /// <summary>How far to the side of the road's middle the tractor comes up the lane toward the foot of the ramp.</summary>
    [Theory]
    [InlineData(-10f)]
    [InlineData(-15f)]
    [InlineData(-19f)]
    [InlineData(15f)]
    public void A_tractor_beside_the_foot_of_the_ramp_climbs_onto_the_top(float offset)
    {
        using var d = new Drive(RoadX + offset, 65f, 0f);
        int i = 0;
        // Straight north until the hill beside it stands as high as the tractor's wheels, then toward the road.
        for (; i < 1500 && d.T.Position.Z < 88f; i++)
            d.Toward(new Vector2(RoadX + offset, d.T.Position.Z + 20f), 15f);
        float alongside = d.T.Position.Z;
        bool top = false;
        for (; i < 3000 && !top; i++)
        {
            d.Toward(new Vector2(RoadX, d.T.Position.Z + 12f), 15f);
            top = d.OnTheRoadUpTheHill && d.T.Position.Z > 95f && d.T.Position.Z < 115f;
        }
        output.WriteLine($"from {offset} m off the road: alongside at z {alongside:0.0}, {(top ? "on the top" : "not on the top")} at "
            + $"({d.T.Position.X:0.0}, {d.T.Position.Y:0.00}, {d.T.Position.Z:0.0}) after {i * Step:0.0} s, least upright {d.LeastUpright:0.000}");
        Assert.True(alongside >= 88f, $"held at z {alongside:0.0} on the way north");
        Assert.True(d.LeastUpright > 0.9f, $"tilted to {d.LeastUpright:0.000}");
        Assert.True(top, $"never on the road on the top: at ({d.T.Position.X:0.0}, {d.T.Position.Y:0.00}, {d.T.Position.Z:0.0})");
    }
}
