/*
 * Checks which vehicle VehicleCamera follows, where it stands behind it, and how it eases through
 * turns and towing. Scene sets up two trucks and AddCamera a camera wired to both; the tests then
 * drive, turn or couple the first truck and measure the camera's position and view against it.
 * Vehicle settings and the saved CarNo have to be in place before AddCamera where a test depends
 * on them.
 */
using System.Numerics;
using Furrowfield.Engine;
using Furrowfield.Game;
using Xunit;

namespace Furrowfield.Game.Tests.Vehicles;

public class VehicleCameraTests
{
    /// <summary>
    /// The two trucks stand 40 m apart, well clear of each other. The caller owns the runtime and
    /// disposes it through its own using.
    /// </summary>
    static (Runtime rt, VehiclePhysics p1, VehiclePhysics p2, SceneObject scene) Scene()
    {
        var rt = TruckKit.NewRuntime();
        TruckKit.Ground();
        var p1 = TruckKit.Truck("Tractor", new Vector3(-20, 0, 0));
        var p2 = TruckKit.Truck("Bus", new Vector3(20, 0, 0));
        return (rt, p1, p2, p1.SceneObject);
    }

    static VehicleCamera AddCamera(VehiclePhysics p1, VehiclePhysics p2, Transform? sceneTarget)
    {
        // The fields are set before the camera comes alive, as a scene file does.
        var go = new SceneObject("VehicleCamera");
        go.Switch(false);
        var cam = go.AddComponent<VehicleCamera>();
        cam.P1 = p1.Transform;
        cam.P2 = p2.Transform;
        cam.Target = sceneTarget;
        // Coming alive is when the camera settles its target: the CarNo test reads Target straight
        // after this, with no tick between.
        go.Switch(true);
        return cam;
    }

    [Theory]
    [InlineData(null, "Tractor")]   // never written reads 0
    [InlineData(0, "Tractor")]
    [InlineData(1, "Bus")]
    [InlineData(7, "Marker")]       // any other value keeps the scene's target
    public void When_created_it_follows_the_vehicle_chosen_under_CarNo(int? carNo, string expected)
    {
        var (rt, p1, p2, _) = Scene();
        using var run = rt;
        if (carNo != null) SaveStore.SetInt("CarNo", carNo.Value);
        var marker = new SceneObject("Marker");
        var cam = AddCamera(p1, p2, marker.Transform);
        Assert.Equal(expected, cam.Target!.SceneObject.Name);
        // Writes a value that names a different vehicle from the expected one: 1 becomes 0, and
        // unset, 0 or 7 become 1. A camera that read the key again would change target and fail
        // below.
        SaveStore.SetInt("CarNo", carNo == 1 ? 0 : 1);
        rt.Seconds(0.1);
        Assert.Equal(expected, cam.Target!.SceneObject.Name);   // read once only
    }

    [Fact]
    public void It_stays_behind_the_target_at_the_vehicles_distance_and_height_and_eases_after_turns()
    {
        var (rt, p1, p2, _) = Scene();
        using var run = rt;
        p1.CameraDistance = 15;
        p1.CameraHeight = 10;
        var cam = AddCamera(p1, p2, null);
        rt.Seconds(1);
        var t = p1.Transform;
        var offset = cam.Transform.Position - t.Position;
        Assert.Equal(10f, offset.Y, 1);
        Assert.Equal(15f, new Vector2(offset.X, offset.Z).Length(), 1);
        // The dot product with Forward is negative behind the truck; with 15 m of horizontal
        // distance, -14 allows a small angle off the centre line.
        Assert.True(Vector3.Dot(offset, t.Forward) < -14f, "behind the vehicle");
        var look = cam.Transform.Forward;
        // The camera should aim at a point 1.5 m above the truck's origin, not at the origin
        // itself.
        Assert.True(Vector3.Dot(look, Vector3.Normalize(t.Position + Vector3.UnitY * 1.5f - cam.Transform.Position)) > 0.999f);

        // The vehicle turns a quarter: the camera swings round over a second or so, not at once.
        p1.Body!.Kinematic = true;
        // The body was made kinematic first, so the simulation does not work against the rotation
        // set by hand.
        t.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        rt.Tick(0.02);
        // Distance measured along the truck's new backward axis. Just after the quarter turn the
        // camera is still near the old spot, now off to the side, so this is close to 0; it grows
        // towards 15 as the camera swings round.
        float behind = Vector3.Dot(cam.Transform.Position - t.Position, -t.Forward);
        Assert.True(behind < 5f, "still swinging round");
        rt.Seconds(3);
        behind = Vector3.Dot(cam.Transform.Position - t.Position, -t.Forward);
        Assert.True(behind > 14.5f, "caught up behind: " + behind);
    }

    [Theory]
    [InlineData(15f)]
    [InlineData(25f)]
    public void Through_a_full_lock_turn_it_keeps_near_the_heading_and_the_picture_stops_turning_soon_after_the_vehicle(float kmh)
    {
        var (rt, p1, p2, _) = Scene();
        using var run = rt;
        var cam = AddCamera(p1, p2, null);
        float Heading() => Compass.Heading(p1.Transform.Forward);
        float View() => Compass.Heading(Compass.GroundAhead(cam.Transform)!.Value);
        // Holds the speed near the target and has to run before each tick. For 15 km/h it gives
        // full throttle below 15, brakes above 17 and coasts in between, so the two inputs do not
        // alternate at one threshold.
        void Hold()
        {
            p1.ThrottleInput = p1.SpeedKmh < kmh ? 1 : 0;
            p1.BrakeInput = p1.SpeedKmh > kmh + 2;
        }
        for (int i = 0; i < 1000 && p1.SpeedKmh < kmh; i++) { Hold(); rt.Tick(TruckKit.Step); }
        rt.Seconds(1);
        p1.SteerInput = 1;
        for (int i = 0; i < 50; i++) { Hold(); rt.Tick(TruckKit.Step); }
        // The truck started at heading 0, so its heading now is also the angle turned. A positive
        // lag means the picture trails a right turn.
        float lag = FloatMath.DeltaAngle(View(), Heading()), turned = Heading();
        p1.SteerInput = 0;
        // When each stops turning (under 3 degrees a second) after the let-go.
        float? vehicleStill = null, viewStill = null;
        float lastHeading = Heading(), lastView = View();
        for (int i = 1; i <= 100; i++)
        {
            Hold();
            rt.Tick(TruckKit.Step);
            float t = i * (float)TruckKit.Step;
            // Three degrees a second is 0.06 degrees in one 0.02 s step. The null check keeps the
            // first quiet step, so later wobble does not move the time.
            if (vehicleStill == null && MathF.Abs(FloatMath.DeltaAngle(lastHeading, Heading())) < 3f * (float)TruckKit.Step) vehicleStill = t;
            if (viewStill == null && MathF.Abs(FloatMath.DeltaAngle(lastView, View())) < 3f * (float)TruckKit.Step) viewStill = t;
            lastHeading = Heading();
            lastView = View();
        }
        Assert.True(turned > 20f, $"turned only {turned:F1} degrees");
        Assert.InRange(lag, 0f, 8f);
        Assert.NotNull(vehicleStill);
        Assert.NotNull(viewStill);
        // Limits how long the picture goes on after the truck; a picture that stops first gives a
        // negative difference and passes too.
        Assert.True(viewStill - vehicleStill <= 0.4f, $"the vehicle stopped turning {vehicleStill:F2} s after the let-go, the picture {viewStill:F2} s");
    }

    [Fact]
    public void Without_a_target_it_stays_where_it_is()
    {
        using var rt = TruckKit.NewRuntime();
        var go = new SceneObject("VehicleCamera");
        go.Transform.Position = new Vector3(1, 2, 3);
        go.AddComponent<VehicleCamera>();
        rt.Seconds(0.2);
        Assert.Equal(new Vector3(1, 2, 3), go.Transform.Position);
    }
    [Fact]
    public void Towing_it_stands_further_back_and_higher_and_comes_back_in_when_let_go()
    {
        var (rt, p1, p2, _) = Scene();
        using var run = rt;
        // Parked 8.4 m behind the first truck, which puts the two bar anchors 2 m apart, within
        // the bar's 2.4 m length.
        var towed = TruckKit.Truck("Towed", new Vector3(-20, 0, -8.4f));
        var cam = AddCamera(p1, p2, null);
        rt.Seconds(3);
        // Measured after three seconds of settling, because the later distances are judged as
        // ratios of this one: if it is 10 m, towing must exceed 13.5 m and the return must land
        // between 9 and 11.
        float alone = TruckKit.Flat(cam.Transform.Position - p1.Transform.Position).Length(), aloneUp = cam.Transform.Position.Y;
        var bar = towed.SceneObject.AddComponent<BallJoint>();
        bar.Anchor = new Vector3(0, -0.2f, 3.2f);
        bar.AutoConfigureConnectedAnchor = false;
        bar.ConnectedAnchor = new Vector3(0, -0.2f, -3.2f);
        bar.Length = 2.4f;
        bar.ConnectedBody = p1.Body;
        rt.Seconds(0.1);
        float first = TruckKit.Flat(cam.Transform.Position - p1.Transform.Position).Length();
        Assert.True(first < alone * 1.1f, $"eased out, not jumped: {alone:F1} m, then {first:F1} m a tenth of a second after coupling");
        rt.Seconds(4);
        float towing = TruckKit.Flat(cam.Transform.Position - p1.Transform.Position).Length();
        Assert.True(towing > alone * 1.35f, $"{alone:F1} m behind alone, {towing:F1} m towing");
        Assert.True(cam.Transform.Position.Y > aloneUp + 2f, "higher, to look over what it tows");
        SceneObject.Destroy(bar);
        rt.Seconds(5);
        float after = TruckKit.Flat(cam.Transform.Position - p1.Transform.Position).Length();
        Assert.InRange(after, alone * 0.9f, alone * 1.1f);
    }
}
