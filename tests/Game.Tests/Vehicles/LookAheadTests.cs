/*
 * Checks the chase camera by geometry, without looking at a rendered picture. Driving builds a
 * truck with a camera following it and brings it up to speed on the W key; the tests then
 * overwrite the body's velocity before a tick to hold that speed while the camera settles. Hidden
 * decides whether the vehicle blocks a sight line, and the lens projection whether a road point is
 * on screen. The runtime Driving returns belongs to the calling test, which disposes it.
 */
using System.Numerics;
using Furrowfield.Engine;
using Furrowfield.Game;
using Xunit;
using Xunit.Abstractions;

namespace Furrowfield.Game.Tests.Vehicles;

/// <summary>The chase camera at driving speed shows the road ahead over the vehicle and swings towards the way on.</summary>
public class LookAheadTests(ITestOutputHelper output)
{
    /// <summary>A vehicle with a cab: what hides the road from a camera behind it, 6 m long, 2.4 m wide, 3.3 m tall.</summary>
    static bool Hidden(Transform vehicle, Vector3 camera, Vector3 point)
    {
        // Tests 199 points strictly between the two ends, so a 40 m sight line is sampled every
        // 0.2 m. X and Z are taken in the vehicle's own axes so the box turns with it, while
        // height stays world Y, which takes the ground as y 0.
        for (int i = 1; i < 200; i++)
        {
            var p = Vector3.Lerp(camera, point, i / 200f);
            var local = Vector3.Transform(p - vehicle.Position, Quaternion.Inverse(vehicle.Rotation));
            float aboveGround = p.Y;
            if (MathF.Abs(local.X) < 1.2f && MathF.Abs(local.Z) < 3f && aboveGround < 3.3f) return true;
        }
        return false;
    }

    static (Runtime rt, VehiclePhysics truck, VehicleCamera cam) Driving(float distance, float height, float kmh)
    {
        SaveStore.UseInMemory();
        var rt = TruckKit.NewRuntime();
        TruckKit.Ground();
        var truck = TruckKit.Truck("Truck", Vector3.Zero, playerControlled: true);
        truck.CameraDistance = distance;
        truck.CameraHeight = height;
        var go = new SceneObject("Camera");
        go.AddComponent<Camera>();
        var cam = go.AddComponent<VehicleCamera>();
        cam.Target = truck.Transform;
        Input.SetKeyState(KeyCode.W, true);
        // Stops after 1500 ticks (30 s) even if the speed was not reached, so a test that depends
        // on the speed has to check it.
        for (int i = 0; i < 1500 && truck.SpeedKmh < kmh; i++) rt.Tick(0.02);
        Input.SetKeyState(KeyCode.W, false);
        return (rt, truck, cam);
    }

    [Theory]
    [InlineData(8, 5)]      // the tractor's tow levels
    [InlineData(9, 4)]      // the tractor's own
    [InlineData(10, 4.5f)]  // the pickup's
    public void At_driving_speed_25_m_of_road_from_10_m_past_the_nose_are_in_view_over_the_cab(float distance, float height)
    {
        var (rt, truck, cam) = Driving(distance, height, 30);
        using var run = rt;
        Assert.True(truck.SpeedKmh >= 25, "up to speed: " + truck.SpeedKmh);
        // Held at speed for two seconds so the camera has settled into its lead.
        for (int i = 0; i < 100; i++)
        {
            truck.Body!.Velocity = truck.Transform.Forward * (30 / 3.6f);
            rt.Tick(0.02);
        }
        var t = truck.Transform;
        var eye = cam.Transform.Position;
        var lens = cam.GetComponent<Camera>()!;
        var forward = Vector3.Normalize(TruckKit.Flat(t.Forward));
        // The 3 m matches the half length in Hidden, so distances count from the front of the same
        // box.
        var nose = TruckKit.Flat(t.Position) + forward * 3f;
        output.WriteLine($"camera {distance}/{height}: lead {cam.Lead:F1} m, eye {eye.Y - t.Position.Y + 1.1f:F1} m over the ground");
        for (float ahead = 10; ahead <= 35; ahead += 1)
        {
            var ground = nose + forward * ahead;
            Assert.False(Hidden(t, eye, ground), $"{ahead} m past the nose is hidden by the vehicle");
            var s = lens.WorldToScreenPoint(ground);
            Assert.True(s.Z > 0 && s.X > 0 && s.X < Screen.Width && s.Y > Screen.Height * 0.05f && s.Y < Screen.Height,
                $"{ahead} m past the nose is off the picture at {s}");
        }
    }

    [Fact]
    public void Without_the_lead_the_vehicle_hides_the_road_just_ahead_which_is_what_the_lead_is_for()
    {
        var (rt, truck, cam) = Driving(8, 5, 30);
        using var run = rt;
        cam.LeadPerSpeed = 0;
        // Three seconds at speed give the camera time to drop the lead it gained in Driving.
        for (int i = 0; i < 150; i++)
        {
            truck.Body!.Velocity = truck.Transform.Forward * (30 / 3.6f);
            rt.Tick(0.02);
        }
        var t = truck.Transform;
        var forward = Vector3.Normalize(TruckKit.Flat(t.Forward));
        // 3 m to the nose plus 7 m, nearer than the 10 m where the in-view test begins.
        Assert.True(Hidden(t, cam.Transform.Position, TruckKit.Flat(t.Position) + forward * (3f + 7f)));
    }

    [Fact]
    public void Nearing_a_target_off_to_the_right_the_camera_swings_right_and_far_from_it_it_looks_straight_on()
    {
        var (rt, truck, cam) = Driving(9, 4, 20);
        using var run = rt;
        var t = truck.Transform;
        float Turned() => FloatMath.DeltaAngle(Compass.Heading(t.Forward), Compass.Heading(cam.Transform.Forward));
        void Hold(float s)
        {
            for (int i = 0; i < s * 50; i++)
            {
                truck.Body!.Velocity = t.Forward * (20 / 3.6f);
                rt.Tick(0.02);
            }
        }
        // About 17 degrees off at 209 m, so staying within 3 degrees shows that distance keeps the
        // camera straight, not a target dead ahead.
        cam.Toward = t.Position + t.Forward * 200 + t.Right * 60;   // far: no swing
        Hold(1.5f);
        Assert.InRange(Turned(), -3f, 3f);
        cam.Toward = t.Position + t.Forward * 14 + t.Right * 14;    // a right turn just ahead: 45 degrees off
        Hold(0.05f);
        cam.Toward = t.Position + t.Forward * 14 + t.Right * 14;
        // Setting the target again from the truck's new pose after each tick keeps it 45 degrees
        // off and about 20 m away however far the truck rolls.
        for (int i = 0; i < 50; i++)
        {
            rt.Tick(0.02);
            cam.Toward = t.Position + t.Forward * 14 + t.Right * 14;
        }
        Assert.InRange(Turned(), 8f, 30f);
        cam.Toward = t.Position + t.Forward * 14 - t.Right * 14;
        // Two seconds instead of one, as the camera first has to come back from the right.
        for (int i = 0; i < 100; i++)
        {
            rt.Tick(0.02);
            cam.Toward = t.Position + t.Forward * 14 - t.Right * 14;
        }
        Assert.InRange(Turned(), -30f, -8f);
    }
}
