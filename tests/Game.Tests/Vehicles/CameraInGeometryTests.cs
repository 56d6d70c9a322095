using System.Numerics;
using Furrowfield.Engine;
using Furrowfield.Game;
using Xunit;
using Xunit.Abstractions;

namespace Furrowfield.Game.Tests.Vehicles;

/// <summary>Following cameras never stand inside walls, bales or vehicles, and never see through them.</summary>
public class CameraInGeometryTests(ITestOutputHelper output)
{
    static SceneObject Box(string name, Vector3 at, Vector3 size, float yaw = 0)
    {
        var go = new SceneObject(name);
        go.Transform.Position = at;
        go.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * MathF.PI / 180f);
        go.AddComponent<BoxCollider>().Size = size;
        return go;
    }

    /// <summary>Whether a point is inside a box collider (with a little room), in the box's own frame.</summary>
    static bool Inside(SceneObject box, Vector3 p, float room = 0.05f)
    {
        var c = box.GetComponent<BoxCollider>()!;
        var local = Vector3.Transform(p - box.Transform.Position, Quaternion.Inverse(box.Transform.Rotation)) - c.Center;
        var half = c.Size / 2 + new Vector3(room);
        return MathF.Abs(local.X) < half.X && MathF.Abs(local.Y) < half.Y && MathF.Abs(local.Z) < half.Z;
    }

    /// <summary>Whether the straight line between two points is free of a box.</summary>
    static bool LineClear(SceneObject box, Vector3 a, Vector3 b)
    {
        for (int i = 1; i < 40; i++) if (Inside(box, Vector3.Lerp(a, b, i / 40f), 0f)) return false;
        return true;
    }

    public static TheoryData<string> Obstacles => new() { "wall", "bale", "truck" };

    [Theory, MemberData(nameof(Obstacles))]
    public void Backed_against_something_the_chase_camera_stays_on_the_open_side(string what)
    {
        SaveStore.UseInMemory();
        var rt = TruckKit.NewRuntime();
        TruckKit.Ground();
        var truck = TruckKit.Truck("Truck", Vector3.Zero);
        truck.CameraDistance = 9;
        truck.CameraHeight = 4;
        // Where the camera would be without it: 9 m behind, 4 m up.
        var obstacle = what switch
        {
            "wall" => Box("Wall", new Vector3(0, 5, -4.6f), new Vector3(30, 10, 0.3f)),
            "bale" => Box("Bale", new Vector3(0, 4.6f, -8.8f), new Vector3(1.5f, 1.5f, 1.5f)),
            _ => TruckKit.Truck("Other", new Vector3(0, 0, -8.5f), yaw: 90).SceneObject,   // parked behind, side on
        };
        if (what == "truck") truck.CameraHeight = 0;   // a low camera, level with the other truck's body
        var go = new SceneObject("Camera");
        var cam = go.AddComponent<VehicleCamera>();
        cam.Target = truck.Transform;
        rt.Seconds(1.5);
        var p = go.Transform.Position;
        var pivot = truck.Transform.Position + Vector3.UnitY * cam.LookHeight;
        output.WriteLine($"{what}: camera at {p}, {Vector3.Distance(p, pivot):F2} m from the truck's look point");
        Assert.True(cam.Clearance.Blocked, "something was in the way");
        Assert.False(Inside(obstacle, p), "the camera is inside it");
        Assert.True(LineClear(obstacle, pivot, p), "the camera looks through it");
        Assert.False(Inside(truck.SceneObject, p), "the camera is inside its own vehicle");
        if (what == "wall") Assert.True(p.Z > -4.6f + 0.15f, "on the truck's side of the wall");

        // Driven away from it, the camera eases back out to its full distance.
        obstacle.Switch(false);
        rt.Seconds(3);
        float back = Vector3.Distance(go.Transform.Position, truck.Transform.Position + Vector3.UnitY * cam.LookHeight);
        float full = MathF.Sqrt(truck.CameraDistance * truck.CameraDistance + MathF.Pow(truck.CameraHeight - cam.LookHeight, 2));
        Assert.InRange(back, full - 0.3f, full + 0.3f);
        Assert.False(cam.Clearance.Blocked);
    }

    [Fact]
    public void Pulled_in_by_a_wall_it_never_passes_behind_it_between_frames()
    {
        SaveStore.UseInMemory();
        var rt = TruckKit.NewRuntime();
        TruckKit.Ground();
        var truck = TruckKit.Truck("Truck", Vector3.Zero);
        var go = new SceneObject("Camera");
        var cam = go.AddComponent<VehicleCamera>();
        cam.Target = truck.Transform;
        rt.Seconds(1);
        var wall = Box("Wall", new Vector3(0, 5, -6f), new Vector3(30, 10, 0.3f));
        // The wall appears behind: from the next frame on the camera is on the near side every frame.
        for (int i = 0; i < 100; i++)
        {
            rt.Tick(TruckKit.Step);
            if (i > 0) Assert.True(go.Transform.Position.Z > -6f + 0.15f, $"frame {i}: camera at z {go.Transform.Position.Z:F2}");
        }
    }

    [Theory]
    [InlineData("wall")]
    [InlineData("truck")]
    public void On_foot_with_the_back_to_something_the_walkers_camera_stays_on_the_open_side(string what)
    {
        var rt = TruckKit.NewRuntime();
        TruckKit.Ground();
        var go = new SceneObject("Farmer");
        go.Transform.Position = new Vector3(0, 0.9f, 0);
        var capsule = go.AddComponent<CapsuleCollider>();
        capsule.Height = 1.8f;
        capsule.Radius = 0.4f;
        go.AddComponent<PhysicsBody>().Mass = 80;
        var camera = new SceneObject("Camera");
        var walker = go.AddComponent<WalkingCharacter>();
        walker.CameraTransform = camera.Transform;
        walker.ShowJoystick = false;
        // Right behind the farmer: the truck side on (its cab taller than the camera would stand), or a shed wall.
        SceneObject obstacle = what == "wall"
            ? Box("Shed", new Vector3(0, 2.5f, -1.4f), new Vector3(10, 5, 0.6f))
            : TruckKit.Truck("Truck", new Vector3(0, 0, -2.1f), yaw: 90).SceneObject;
        if (what == "truck") walker.CameraHeight = 0.9f;   // eye level with the truck's body
        rt.Seconds(1.5);
        // Walk backwards into it, then stand.
        Input.SetKeyState(KeyCode.S, true);
        rt.Seconds(1);
        Input.SetKeyState(KeyCode.S, false);
        rt.Seconds(1);
        var p = camera.Transform.Position;
        var pivot = go.Transform.Position + Vector3.UnitY * (walker.CameraHeight * 0.4f);
        output.WriteLine($"{what}: farmer at {go.Transform.Position}, camera at {p}");
        Assert.False(Inside(obstacle, p), "the camera is inside it");
        Assert.True(LineClear(obstacle, pivot, p), "the camera looks through it");
        Assert.True(p.Z > go.Transform.Position.Z - 2.2f, "pulled in towards the farmer");
    }
}
