using System.Numerics;
using Furrowfield.Engine;
using Furrowfield.Game;
using Xunit;

namespace Furrowfield.Game.Tests.Level;

/// <summary>The driving screen of the shipped gameplay scene: the compass's distance and the speedometer.</summary>
public class HudTests
{
    static Runtime Level(int level)
    {
        var rt = new Runtime(new RuntimeOptions { ContentRoot = Path.Combine(AppContext.BaseDirectory, "content") });
        SaveStore.SetInt(SaveKeys.LevelToPlay, level);
        SaveStore.SetInt(SaveKeys.CarNo, LevelDefinitions.Current[level].Drives == PlayerVehicle.Tractor ? 0 : 1);
        rt.LoadSceneNow("Furrowfield");
        rt.Tick(0.02);
        return rt;
    }

    static string TextAt(Runtime rt, string path) => rt.FindByPath(path)!.GetComponent<Text>()!.Value;

    [Theory]
    [InlineData(0)]
    [InlineData(2)]
    [InlineData(3)]
    public void The_compass_gives_the_distance_to_the_lit_gate_and_the_speedometer_the_speed_and_gear(int level)
    {
        using var rt = Level(level);
        var gp = GamePlay.Live!;
        gp.InstExit();
        for (int i = 0; i < 5; i++) rt.Tick(0.02);
        var target = Wayfinder.Current.Target!;
        Assert.Same(gp.CurrentStep, target);
        var flat = target.Transform.Position - gp.Transform.Position;
        flat.Y = 0;
        Assert.Equal((int)MathF.Round(flat.Length()) + " m", TextAt(rt, "/Canvas/UsedUi/CompassDistance"));
        Assert.True(rt.FindByPath("/Canvas/UsedUi/Compass")!.GetComponent<HudCompass>()!.Showing);

        Assert.Equal("0 km/h", TextAt(rt, "/Canvas/CanvasVehicle/Speedometer/Speed"));
        Assert.StartsWith("gear ", TextAt(rt, "/Canvas/CanvasVehicle/Speedometer/Gear"));
        // Moved 60 m nearer the gate, the compass says so on the next frame.
        var nearer = gp.Transform.Position + Vector3.Normalize(flat) * 60f;
        gp.Transform.Position = nearer;
        rt.Tick(0.02);
        var left = target.Transform.Position - gp.Transform.Position;
        left.Y = 0;
        Assert.Equal((int)MathF.Round(left.Length()) + " m", TextAt(rt, "/Canvas/UsedUi/CompassDistance"));
    }

    [Fact]
    public void The_speedometer_marks_a_vehicle_rolling_back_in_a_forward_gear_as_backing()
    {
        using var rt = Level(2);
        var gp = GamePlay.Live!;
        gp.InstExit();
        for (int i = 0; i < 5; i++) rt.Tick(0.02);
        var vp = gp.GetComponent<VehiclePhysics>()!;
        // Let go on a slope: it runs backwards at 18 km/h without the reverse gear.
        vp.Body!.Velocity = -5f * gp.Transform.Forward;
        rt.Tick(0.02);
        Assert.False(vp.Reversing);
        Assert.True(vp.ForwardSpeed < -4f);
        Assert.Equal($"{MathF.Round(vp.SpeedKmh):F0} km/h R", TextAt(rt, "/Canvas/CanvasVehicle/Speedometer/Speed"));
        Assert.StartsWith("gear ", TextAt(rt, "/Canvas/CanvasVehicle/Speedometer/Gear"));
    }

    [Theory]
    // camera yaw from the vehicle's heading (right positive), its pitch (down negative)
    [InlineData(0f, -20f)]      // behind the vehicle, or the cab
    [InlineData(20f, -20f)]     // a chase camera lagging a left turn
    [InlineData(-35f, -20f)]    // ... a right turn, or swung toward a gate on the left
    [InlineData(60f, -25f)]
    [InlineData(-30f, -90f)]    // looking straight down, its top edge turned left
    public void The_arrow_points_where_the_gate_shows_in_the_picture_and_the_novices_reading_keeps_to_the_heading(float yaw, float pitch)
    {
        using var rt = Level(0);
        var gp = GamePlay.Live!;
        gp.InstExit();
        rt.Tick(0.02);
        var view = Camera.Active!;
        // The view held where the row puts it: nothing moves it after the rig does.
        foreach (var b in view.SceneObject.GetComponents<Behaviour>()) if (b is not Camera) b.Enabled = false;
        float heading = Compass.Heading(gp.Transform.Forward);
        view.Transform.Position = gp.Transform.Position + new Vector3(0, 6, 0);
        view.Transform.Rotation = Quaternion.CreateFromYawPitchRoll((heading + yaw) * FloatMath.Deg2Rad, -pitch * FloatMath.Deg2Rad, 0);
        for (int i = 0; i < 60; i++) rt.Tick(0.02);
        var compass = rt.FindByPath("/Canvas/UsedUi/Compass")!.GetComponent<HudCompass>()!;
        var byHeading = Wayfinder.Current.Reading!.Value;
        Assert.Equal(FloatMath.DeltaAngle(0, byHeading.Bearing - yaw), compass.ShownBearing, 1f);
        // The gate shows on the side of the picture the arrow points to, and ahead in it when the arrow points up.
        var target = Wayfinder.Current.Target!.Transform.Position;
        var local = view.Transform.InverseTransformPoint(target);
        if (MathF.Abs(compass.ShownBearing) > 1f)
            Assert.True(MathF.Sign(local.X) == MathF.Sign(compass.ShownBearing), $"gate at {local} in the view, arrow at {compass.ShownBearing:F1}");
        Assert.Equal(pitch < -80f ? local.Y > 0 : local.Z > 0, MathF.Abs(compass.ShownBearing) < 90f);
        // The novice drives by the heading whatever the camera does.
        Assert.Equal(FloatMath.DeltaAngle(0, Compass.Read(gp.Transform.Position, gp.Transform.Forward, target).Bearing), byHeading.Bearing, 0.01f);
    }

    [Fact]
    public void The_beacon_stands_on_the_lit_gate_and_the_gate_passed_fades_out_instead_of_vanishing()
    {
        using var rt = Level(0);
        var gp = GamePlay.Live!;
        var beacon = rt.FindByPath("/NextBeacon")!.GetComponent<GateBeacon>()!;
        var p1 = gp.CurrentStep!;
        Assert.Same(p1, beacon.ShownAt);
        Assert.True(beacon.Beacon!.ActiveInTree && beacon.Poles!.ActiveInTree);
        Assert.Equal(p1.Transform.Position, beacon.Beacon.Transform.Position);

        gp.InstExit();
        gp.Transform.Position = p1.Transform.Position + new Vector3(0, 1.2f, 0);
        for (int i = 0; i < 3; i++) rt.Tick(0.02);
        var p2 = gp.CurrentStep!;
        Assert.Equal("P2", p2.Name);
        Assert.Same(p2, beacon.ShownAt);
        Assert.Equal(p2.Transform.Position, beacon.Beacon.Transform.Position);
        Assert.True(p1.IsDestroyed, "the gate itself goes as before");
        var ghost = beacon.Fading!;
        Assert.Equal(["PostL", "PostR", "Banner", "Glow"], ghost.Transform.Children.Select(c => c.SceneObject.Name));
        var banner = ghost.Transform.Children[2];
        Assert.True(Vector3.Distance(new Vector3(50, 7.4f, 0), banner.Position) < 1e-3f, "where the banner stood");
        float Alpha() => banner.SceneObject.GetComponent<MeshRenderer>()!.SharedMaterial.Color.A;
        float first = Alpha();
        Assert.InRange(first, 0.3f, 0.7f);
        for (int i = 0; i < 25; i++) rt.Tick(0.02);
        Assert.True(Alpha() < first, "fading");
        for (int i = 0; i < 60; i++) rt.Tick(0.02);
        Assert.Null(beacon.Fading);
        Assert.True(ghost.IsDestroyed);
    }

    [Theory]
    [InlineData(0, "0 m")]
    [InlineData(119.6f, "120 m")]
    [InlineData(1999.4f, "1999 m")]
    [InlineData(2449, "2.4 km")]
    public void Distances_read_in_whole_metres_and_far_ones_in_kilometres(float metres, string shown) =>
        Assert.Equal(shown, HudCompass.DistanceLabel(new CompassReading(0, metres).Metres));
}
