/*
 * Loads the TestDrive scene from the content folder, plays the keyboard into it and checks where
 * the vehicles, camera, gates and on-screen texts end up. Load starts each test: it hooks the log,
 * turns the other steering modes off, loads the scene and lets the springs settle. Hold and Press
 * then set key states and tick the runtime, since nothing moves between ticks. Log lines beginning
 * with ERROR gather in a list that several tests require to be empty, and Dispose unhooks the log
 * afterwards. Driving distances and speeds are checked as ranges, not exact values.
 */
using System.Numerics;
using Furrowfield.Engine;
using Furrowfield.Game;
using Xunit;
using Xunit.Abstractions;

namespace Furrowfield.Game.Tests.Drive;

/// <summary>The shipped test-drive scene driven headless with the keyboard, at 50 frames a second.</summary>
[Collection(Furrowfield.Game.Tests.ProcessWide.Name)]
public class TestDriveSceneTests(ITestOutputHelper output) : IDisposable
{
    static string Content => Path.Combine(AppContext.BaseDirectory, "content");

    readonly List<string> errors = new();

    /// <summary>
    /// Subscribed by Load and removed by Dispose. Only lines that begin with ERROR count, so
    /// warnings and ordinary messages do not fail a test.
    /// </summary>
    void Capture(string line) { if (line.StartsWith("ERROR")) errors.Add(line); }

    /// <summary>
    /// Pass a runtime in when something has to exist before the scene loads, as the banner test
    /// does; otherwise one is made here. The caller owns the returned runtime and disposes it.
    /// </summary>
    Runtime Load(Runtime? made = null)
    {
        // Hooked before the scene loads, so errors logged during loading are caught too.
        Log.LineWritten += Capture;
        // Both flags are set through the type and may carry over from another test; with them off,
        // A and D do the steering.
        VehiclePhysics.SteeringWheelSteering = false;
        VehiclePhysics.AccelerometerSteering = false;
        var rt = made ?? new Runtime(new RuntimeOptions { ContentRoot = Content });
        rt.LoadSceneNow("TestDrive");
        Seconds(rt, 1);   // settle on the springs
        return rt;
    }

    public void Dispose()
    {
        // The event belongs to Log, not to this instance, so a handler left behind would go on
        // collecting lines from later tests.
        Log.LineWritten -= Capture;
    }

    static void Seconds(Runtime rt, double s)
    {
        // Rounded before the cast, so a quotient just below a whole number does not drop a tick: 5
        // s is 250 ticks.
        for (int i = 0; i < (int)Math.Round(s / 0.02); i++) rt.Tick(0.02);
    }

    static void Hold(Runtime rt, KeyCode key, double s)
    {
        Input.SetKeyState(key, true);
        Seconds(rt, s);
        // Released after the last tick, so values read straight after Hold still come from a frame
        // with the key down.
        Input.SetKeyState(key, false);
    }

    /// <summary>
    /// Takes two frames, one with the key down and one with it up. The second lets the release be
    /// seen, so pressing the same key twice in a row counts as two presses.
    /// </summary>
    static void Press(Runtime rt, KeyCode key)
    {
        Input.SetKeyState(key, true);
        rt.Tick(0.02);
        Input.SetKeyState(key, false);
        rt.Tick(0.02);
    }

    static VehiclePhysics Vehicle(string name) => SceneObject.Find(name)!.GetComponent<VehiclePhysics>()!;

    static bool Lit(Runtime rt, string gate) => rt.FindByPath($"/Gates/{gate}/Lit")!.Active;

    [Fact]
    public void The_truck_stands_on_its_four_wheels_with_the_camera_behind_it_and_the_parked_rig_coupled()
    {
        using var rt = Load();
        Assert.Empty(errors);
        var truck = Vehicle("Truck");
        Assert.All(new[] { truck.WheelFL, truck.WheelFR, truck.WheelRL, truck.WheelRR }, w => Assert.True(w!.IsGrounded));
        Assert.True(truck.PlayerControlled);
        Assert.False(Vehicle("Parked").PlayerControlled);
        var cam = SceneObject.Find("ChaseCamera")!;
        Assert.Same(truck.Transform, cam.GetComponent<VehicleCamera>()!.Target);
        // The truck faces along +Z, so behind it means a smaller Z.
        Assert.True(cam.Transform.Position.Z < truck.Transform.Position.Z - 5, "the camera is behind the truck");
        Assert.True(cam.Transform.Position.Y > truck.Transform.Position.Y + 2, "and above it");
        var joint = SceneObject.Find("ParkedTrailer")!.GetComponent<Joint>()!;
        Assert.True(joint.IsConnected);
        Assert.Same(SceneObject.Find("Parked"), joint.ConnectedBody!.SceneObject);
        Assert.Equal("0 km/h   0 m", rt.FindByPath("/Canvas/Readout")!.GetComponent<Text>()!.Value);
    }

    [Fact]
    public void Holding_W_for_5_seconds_drives_the_truck_straight_through_the_first_gates_and_the_readout_shows_it()
    {
        using var rt = Load();
        var truck = Vehicle("Truck");
        var start = truck.Transform.Position;
        Hold(rt, KeyCode.W, 5);
        var moved = truck.Transform.Position - start;
        output.WriteLine($"after 5 s: {moved.Z:F1} m forward, {truck.SpeedKmh:F0} km/h");
        // The range fits the gates checked below: at least 25 m lights Gate25, and 80 m at most
        // keeps Gate100 dark.
        Assert.InRange(moved.Z, 25f, 80f);
        Assert.InRange(MathF.Abs(moved.X), 0f, 0.5f);
        Assert.InRange(truck.SpeedKmh, 28f, 81f);   // through the gears, a heavy truck
        Assert.True(Lit(rt, "Gate25"));
        Assert.False(Lit(rt, "Gate100"));
        rt.Tick(0.02);
        string text = rt.FindByPath("/Canvas/Readout")!.GetComponent<Text>()!.Value;
        // Speed is rounded but distance is cut to whole metres, so 42.9 m must show as 42.
        Assert.Equal($"{MathF.Round(truck.SpeedKmh):F0} km/h   {(int)SceneObject.Find("Controller")!.GetComponent<DriveReadout>()!.Distance} m", text);
        Assert.Empty(errors);
    }

    [Fact]
    public void The_readout_shows_gear_and_rpm_outlined_and_the_menus_banners_are_gone()
    {
        // A banner left up by the menu, as the level grid's loading path leaves one.
        using var rt = new Runtime(new RuntimeOptions { ContentRoot = Content });
        // Made after the runtime but before the scene loads, so it is the load that has to take it
        // down.
        var banner = new BannerView(AdNetwork.SampleBannerId, AdSize.MediumRectangle, AdPosition.Center);
        Load(rt);
        Assert.True(banner.IsDestroyed, "the menu's banner is taken down");
        Assert.Empty(AdNetwork.Banners);
        var gear = rt.FindByPath("/Canvas/Gear")!.GetComponent<Text>()!;
        var speed = rt.FindByPath("/Canvas/Readout")!.GetComponent<Text>()!;
        Assert.True(gear.Outline > 0 && speed.Outline > 0, "light text has a dark rim");
        Assert.Equal("gear 1   800 rpm", gear.Value);
        var truck = Vehicle("Truck");
        Hold(rt, KeyCode.W, 6);
        Assert.True(truck.Gear >= 3, $"gear {truck.Gear} after 6 s");
        // The " >" after the gear number is optional, so the test passes whether or not the marker
        // is showing at this moment.
        Assert.Matches($"^gear {truck.Gear}( >)?   \\d+ rpm$", gear.Value);
        // Splitting on three spaces separates the gear from the revs: "gear 3   1450 rpm" gives
        // "1450 rpm", and its first word is the number.
        int shown = int.Parse(gear.Value.Split("   ")[1].Split(' ')[0]);
        Assert.InRange(shown, truck.EngineRpm - 100, truck.EngineRpm + 100);
        Input.SetKeyState(KeyCode.S, true);
        // The truck is still rolling forward from the 6 s of W, so S first has to slow it down
        // before it can reverse; 6 s covers both.
        Seconds(rt, 6);
        Input.SetKeyState(KeyCode.S, false);
        Assert.True(truck.Reversing);
        Assert.StartsWith("gear R", gear.Value);
        Assert.Empty(errors);
    }

    [Fact]
    public void The_wheel_models_follow_the_physics_wheels_steer_with_A_and_D_and_spin_when_driving()
    {
        using var rt = Load();
        var truck = Vehicle("Truck");
        var model = rt.FindByPath("/Truck/ModelFL")!.Transform;
        Input.SetKeyState(KeyCode.D, true);
        Seconds(rt, 1);
        truck.WheelFL!.GetWorldPose(out var pos, out _);
        // The drawn wheel is placed from the physics wheel's world pose, so the two must agree to
        // within a millimetre even at full lock.
        Assert.True(Vector3.Distance(pos, model.Position) < 1e-3f);
        Assert.True(truck.WheelFL.SteerAngle > 20f, "full right lock at rest: " + truck.WheelFL.SteerAngle);
        Input.SetKeyState(KeyCode.D, false);
        Seconds(rt, 1);
        Assert.Equal(0f, truck.WheelFL.SteerAngle, 1);
        // Taken after the steering has come back to centre, just before driving, so the difference
        // below comes from rolling.
        var before = rt.FindByPath("/Truck/ModelRL")!.Transform.LocalRotation;
        Hold(rt, KeyCode.W, 0.5);
        Assert.True(truck.WheelRL!.Rpm > 10f);
        // For unit quaternions the absolute dot product is the cosine of half the angle between
        // them, so below 0.999 means a turn of more than about 5 degrees. The absolute value is
        // needed because q and -q are the same rotation.
        Assert.True(MathF.Abs(Quaternion.Dot(before, rt.FindByPath("/Truck/ModelRL")!.Transform.LocalRotation)) < 0.999f, "the rear wheel turned");
    }

    [Fact]
    public void The_truck_climbs_the_hill_and_comes_down_the_far_side_then_S_stops_it()
    {
        using var rt = Load();
        var truck = Vehicle("Truck");
        float highest = 0;
        Input.SetKeyState(KeyCode.W, true);
        // At most 2000 ticks, or 40 s, so a truck that stalls on the slope fails the check below
        // instead of looping for ever.
        for (int i = 0; i < 2000 && truck.Transform.Position.Z < 240; i++)
        {
            rt.Tick(0.02);
            highest = MathF.Max(highest, truck.Transform.Position.Y);
        }
        Input.SetKeyState(KeyCode.W, false);
        output.WriteLine($"over the hill at {truck.SpeedKmh:F0} km/h, highest {highest:F2} m, x {truck.Transform.Position.X:F2}");
        Assert.True(truck.Transform.Position.Z >= 240, "it got over the hill");
        // The position is that of the body, which rides above the ground, so 0.8 m is added to the
        // hill's 5.2 m and the peak must pass 6 m.
        Assert.True(highest > 5.2f + 0.8f, "the body rode over the 5.2 m top");
        Assert.InRange(truck.Transform.Position.X, -3f, 3f);
        Input.SetKeyState(KeyCode.S, true);
        float from = truck.Transform.Position.Z;
        // S also engages reverse once the truck has stopped, so the key is let go as soon as
        // forward speed falls to 0.3.
        for (int i = 0; i < 500 && truck.ForwardSpeed > 0.3f; i++) rt.Tick(0.02);
        Input.SetKeyState(KeyCode.S, false);
        float stoppedIn = truck.Transform.Position.Z - from;
        output.WriteLine($"braking distance from the hill's foot: {stoppedIn:F1} m");
        Assert.InRange(stoppedIn, 5f, 90f);
        Seconds(rt, 2);
        // With no key held for 2 s the truck must stay at rest on the ground and not creep or roll
        // on.
        Assert.InRange(truck.SpeedKmh, 0f, 1f);
    }

    [Fact]
    public void T_hands_the_controls_to_the_parked_truck_which_pulls_its_trailer_while_the_first_one_waits()
    {
        using var rt = Load();
        var first = Vehicle("Truck");
        var parked = Vehicle("Parked");
        var trailer = SceneObject.Find("ParkedTrailer")!.Transform;
        var firstAt = first.Transform.Position;
        // A copy of the position: Vector3 is a value type, so it keeps the starting point while
        // trailer goes on following the live transform.
        var trailerAt = trailer.Position;
        Press(rt, KeyCode.T);
        Assert.True(parked.PlayerControlled);
        Assert.False(first.PlayerControlled);
        Assert.Same(parked.Transform, SceneObject.Find("ChaseCamera")!.GetComponent<VehicleCamera>()!.Target);
        Hold(rt, KeyCode.W, 6);
        output.WriteLine($"towing: {parked.SpeedKmh:F0} km/h, trailer moved {trailer.Position.Z - trailerAt.Z:F1} m");
        Assert.True(trailer.Position.Z - trailerAt.Z > 20f, "the trailer came along");
        Assert.True(Vector3.Distance(firstAt, first.Transform.Position) < 0.05f, "the first truck stayed where it was");
        Assert.Empty(errors);
    }

    [Fact]
    public void T_again_gets_out_and_walks_with_the_farmer_while_both_trucks_wait_then_T_drives_the_first_again()
    {
        using var rt = Load();
        var first = Vehicle("Truck");
        var parked = Vehicle("Parked");
        var farmer = SceneObject.Find("Farmer")!;
        var walker = farmer.GetComponent<WalkingCharacter>()!;
        Assert.False(walker.Enabled);
        var firstAt = first.Transform.Position;
        var farmerAt = farmer.Transform.Position;
        Press(rt, KeyCode.T);
        // T goes round in a cycle: first truck, parked truck, on foot, then the first truck again.
        Press(rt, KeyCode.T);
        Assert.True(walker.Enabled);
        Assert.False(first.PlayerControlled || parked.PlayerControlled);
        Assert.False(rt.FindByPath("/DrivingControls")!.Active);
        Assert.Equal("on foot", rt.FindByPath("/Canvas/Readout")!.GetComponent<Text>()!.Value);
        Hold(rt, KeyCode.W, 2);
        // Height is left out, so a farmer who settles or steps up does not add to the distance
        // walked. 4 to 7 m in 2 s is a pace of 2 to 3.5 m/s.
        float walked = Vector3.Distance(TruckFlat(farmerAt), TruckFlat(farmer.Transform.Position));
        Assert.InRange(walked, 4f, 7f);
        Assert.True(Vector3.Distance(firstAt, first.Transform.Position) < 0.05f, "the truck stayed put");
        var cam = SceneObject.Find("ChaseCamera")!.Transform;
        // The same camera now follows the farmer, at a shorter range than the trucks need.
        Assert.InRange(Vector3.Distance(cam.Position, farmer.Transform.Position), 2f, 7f);
        Press(rt, KeyCode.T);
        Assert.False(walker.Enabled);
        Assert.True(first.PlayerControlled);
        Assert.True(rt.FindByPath("/DrivingControls")!.Active);
        Hold(rt, KeyCode.W, 2);
        Assert.True(first.Transform.Position.Z - firstAt.Z > 3f);
    }

    static Vector3 TruckFlat(Vector3 v) => new(v.X, 0, v.Z);

    [Fact]
    public void R_puts_an_upturned_truck_back_on_its_wheels()
    {
        using var rt = Load();
        var truck = Vehicle("Truck");
        // Half a turn about the truck's long axis puts its roof down while it still faces along Z.
        truck.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI);
        // Lifted so that the turned body is clear of the ground and drops onto its roof during the
        // 3 s that follow.
        truck.Transform.Position += new Vector3(0, 1.5f, 0);
        Seconds(rt, 3);
        Assert.True(Vector3.Dot(truck.Transform.Up, Vector3.UnitY) < 0, "lying on its roof");
        Press(rt, KeyCode.R);
        Seconds(rt, 2);
        // The dot product is the cosine of the tilt, so above 0.99 means within about 8 degrees of
        // upright.
        Assert.True(Vector3.Dot(truck.Transform.Up, Vector3.UnitY) > 0.99f);
        Assert.True(truck.WheelRL!.IsGrounded);
    }

    [Fact]
    public void Escape_goes_back_to_the_menu()
    {
        using var rt = Load();
        Press(rt, KeyCode.Escape);
        // The two frames of Press are all the time the scene change gets, so it must be complete
        // by then.
        Assert.Equal("menu", Scenes.ActiveSceneName);
    }
}
