using System.Numerics;
using Furrowfield.Engine;
using Furrowfield.Game;
using Xunit;
using Xunit.Abstractions;

namespace Furrowfield.Game.Tests.Vehicles;

/// <summary>
/// The shipped level 1: the tractor pulling the box lorry on its bar, set down on the farm's roads and driven with the
/// keys a player presses (W and S to hold a speed, A and D held or let go), one physics step a frame.
/// </summary>
internal sealed class PullRig : IDisposable
{
    const double Frame = 0.02;
    public Runtime Runtime { get; }
    public VehiclePhysics Tractor { get; }
    public Transform Lorry { get; }
    public Vector3 Start { get; private set; }
    public Vector3 StartForward { get; private set; }

    public PullRig()
    {
        Runtime = new Runtime(new RuntimeOptions { ContentRoot = Path.Combine(AppContext.BaseDirectory, "content") });
        SaveStore.SetInt(SaveKeys.LevelToPlay, 1);
        SaveStore.SetInt(SaveKeys.CarNo, 0);
        Runtime.LoadSceneNow("Furrowfield");
        Frames(1);
        var gp = GamePlay.Live!;
        gp.InstExit();
        Frames(20);
        Tractor = gp.GetComponent<VehiclePhysics>()!;
        Lorry = Runtime.FindByPath("/Lorry1")!.Transform;
        Assert.True(Runtime.Physics.IsCoupled(Tractor.Body!), "the lorry is on the bar");
    }

    public void Frames(int n) { for (int k = 0; k < n; k++) Runtime.Tick(Frame); }

    /// <summary>Sets the pair down at rest at a point of the road, facing along it (degrees from north), the lorry
    /// behind in line, as the hitch left them.</summary>
    public void PlaceAt(float x, float z, float heading)
    {
        var t = Tractor.Transform;
        var rel = Vector3.Transform(Lorry.Position - t.Position, Quaternion.Inverse(t.Rotation));
        var rot = Quaternion.CreateFromAxisAngle(Vector3.UnitY, heading * FloatMath.Deg2Rad);
        t.Position = new Vector3(x, t.Position.Y, z);
        t.Rotation = rot;
        Lorry.Position = t.Position + Vector3.Transform(rel, rot);
        Lorry.Rotation = rot;
        Tractor.Body!.Stop();
        Lorry.GetComponent<PhysicsBody>()!.Stop();
        Tractor.ForgetMotion();
        Frames(50);
        Start = t.Position;
        StartForward = Flat(t.Forward);
    }

    /// <summary>Frames with W (and S) holding <paramref name="kmh"/> and A/D as <paramref name="steer"/> asks (-1, 0, 1) for
    /// the time since this run began; a negative speed lets every pedal go.</summary>
    public void Drive(float kmh, Func<float, int> steer, float seconds)
    {
        int n = (int)MathF.Round(seconds / (float)Frame);
        for (int i = 0; i < n; i++)
        {
            float v = Tractor.ForwardSpeed * 3.6f;
            Input.SetKeyState(KeyCode.W, kmh >= 0 && v < kmh);
            Input.SetKeyState(KeyCode.S, kmh >= 0 && v > kmh + 3);
            int s = steer(i * (float)Frame);
            Input.SetKeyState(KeyCode.D, s > 0);
            Input.SetKeyState(KeyCode.A, s < 0);
            Frames(1);
        }
    }

    public void LetGo()
    {
        foreach (var k in new[] { KeyCode.W, KeyCode.S, KeyCode.A, KeyCode.D }) Input.SetKeyState(k, false);
    }

    /// <summary>Degrees the tractor has turned from its heading at the start, to the right positive.</summary>
    public float Turned => FloatMath.DeltaAngle(Compass.Heading(StartForward), Compass.Heading(Tractor.Transform.Forward));

    /// <summary>Metres from the start along its heading, and to its right.</summary>
    public (float Along, float Across) Moved
    {
        get
        {
            var d = Tractor.Transform.Position - Start;
            var right = new Vector3(StartForward.Z, 0, -StartForward.X);
            return (Vector3.Dot(d, StartForward), Vector3.Dot(d, right));
        }
    }

    static Vector3 Flat(Vector3 v) => Vector3.Normalize(new Vector3(v.X, 0, v.Z));

    public void Dispose()
    {
        LetGo();
        Runtime.Dispose();
        AdsScript.instance = null;
    }
}

public class PullingTests(ITestOutputHelper output)
{
    /// <summary>Straight stretches of level 1's roads: the start lane north, the west road, the north road up to the rise.</summary>
    public static TheoryData<string, float, float, float> Stretches => new()
    {
        { "start lane", 0f, -60f, 0f },
        { "west road", -40f, 0f, -90f },
        { "north road", -100f, 5f, 0f },
    };

    [Theory]
    [MemberData(nameof(Stretches))]
    public void The_tractor_pulling_the_lorry_runs_straight_with_the_steering_keys_let_go(string road, float x, float z, float heading)
    {
        using var rig = new PullRig();
        rig.PlaceAt(x, z, heading);
        rig.Drive(20, _ => 0, 4);
        var (along0, across0) = rig.Moved;
        float turned0 = rig.Turned;
        while (rig.Moved.Along < along0 + 50) rig.Drive(20, _ => 0, 0.2f);
        var (_, across) = rig.Moved;
        output.WriteLine($"{road}: {across - across0:0.00} m across and {rig.Turned - turned0:0.0} degrees over 50 m at {rig.Tractor.SpeedKmh:0} km/h");
        Assert.InRange(across - across0, -2f, 2f);
        Assert.InRange(rig.Turned - turned0, -2f, 2f);
    }

    [Fact]
    public void Full_right_turns_the_pulling_tractor_right_as_far_as_full_left_turns_it_left()
    {
        var turned = new Dictionary<int, float>();
        foreach (int key in new[] { 1, -1 })
        {
            using var rig = new PullRig();
            rig.PlaceAt(-40, 0, -90);
            rig.Drive(20, _ => 0, 4);
            float before = rig.Turned;
            // Held for 0.8 s, then let go for 0.7 s.
            rig.Drive(20, t => t < 0.8f ? key : 0, 1.5f);
            turned[key] = rig.Turned - before;
        }
        output.WriteLine($"D: {turned[1]:0.0} degrees, A: {turned[-1]:0.0} degrees");
        Assert.True(turned[1] > 20, $"D turned the tractor {turned[1]:0.0} degrees");
        Assert.True(turned[-1] < -20, $"A turned the tractor {turned[-1]:0.0} degrees");
        Assert.InRange(turned[1] / -turned[-1], 0.9f, 1.1f);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(-1)]
    public void Let_go_on_the_north_roads_rise_the_pair_stands_and_then_turns_the_way_it_is_steered(int key)
    {
        using var rig = new PullRig();
        rig.PlaceAt(-100, 50, 0);
        // Up onto the 6-degree rise, then every key let go.
        while (rig.Tractor.Transform.Position.Z < 80) rig.Drive(15, _ => 0, 0.2f);
        rig.LetGo();
        float top = rig.Tractor.Transform.Position.Z, lowest = top;
        for (int i = 0; i < 30; i++)
        {
            rig.Frames(10);
            top = MathF.Max(top, rig.Tractor.Transform.Position.Z);
            lowest = MathF.Min(lowest, rig.Tractor.Transform.Position.Z);
        }
        output.WriteLine($"let go at 15 km/h: furthest z {top:0.00}, after 6 s z {rig.Tractor.Transform.Position.Z:0.00}, speed {rig.Tractor.ForwardSpeed * 3.6f:0.0} km/h");
        Assert.True(rig.Tractor.Transform.Position.Z > top - 0.5f,
            $"the pair rolled back {top - rig.Tractor.Transform.Position.Z:0.0} m down the rise");
        Assert.InRange(rig.Tractor.ForwardSpeed, -0.1f, 0.1f);

        // Away again with the steering key held: the nose goes the way of the key, up the road.
        float before = Compass.Heading(rig.Tractor.Transform.Forward), z = rig.Tractor.Transform.Position.Z;
        rig.Drive(15, _ => key, 1.5f);
        float turned = FloatMath.DeltaAngle(before, Compass.Heading(rig.Tractor.Transform.Forward));
        output.WriteLine($"{(key > 0 ? "D" : "A")} held 1.5 s from the stop: turned {turned:0.0} degrees, {rig.Tractor.Transform.Position.Z - z:0.0} m up");
        Assert.True(turned * key > 5, $"turned {turned:0.0} degrees");
        Assert.True(rig.Tractor.Transform.Position.Z > z + 1, "it drives on up the rise");
    }
}
