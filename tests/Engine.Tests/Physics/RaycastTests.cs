/*
 * Checks what Physics.Raycast hits and reports, and how ground shapes behave both under rays and
 * under falling boxes. The ray tests place colliders at known distances, so the expected hit
 * distance follows from position minus half the size. The ground tests first cast a ray down for
 * the surface height, then drop a crate and let the clock run to see whether the simulation agrees
 * with the ray. Raycasts are made directly, with or without a step beforehand, depending on what
 * the test is about.
 */
using System.Numerics;
using Furrowfield.Engine;
using Xunit;

namespace Furrowfield.Engine.Tests.Physics;

public class RaycastTests
{
    [Fact]
    public void A_ray_reports_the_nearest_collider_its_object_point_and_normal()
    {
        using var rt = PhysicsKit.NewRuntime();
        PhysicsKit.Box("Near", new Vector3(0, 0, 10), new Vector3(2, 2, 2), body: false);
        PhysicsKit.Box("Far", new Vector3(0, 0, 30), new Vector3(2, 2, 2), body: false);
        Assert.True(Engine.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit));
        Assert.Equal("Near", hit.SceneObject.Name);
        // The box is centred at z = 10 with a half depth of 1, so its near face lies at 9.
        Assert.Equal(9f, hit.Distance, 3);
        Assert.True(Vector3.Distance(new Vector3(0, 0, 9), hit.Point) < 1e-3f);
        Assert.True(Vector3.Distance(-Vector3.UnitZ, hit.Normal) < 1e-3f);
        Assert.Same(hit.Collider.SceneObject, hit.Transform.SceneObject);
    }

    /// <summary>
    /// The target's near face is at 5 - 0.5 = 4.5, so a limit of 4 ends short of it. At an offset
    /// of 3 the ray passes well outside the half width of 0.5.
    /// </summary>
    [Theory]
    [InlineData(0f, 5f, 1000f, true)]      // straight ahead, unlimited
    [InlineData(0f, 5f, 4f, false)]        // too short
    [InlineData(0f, 5f, float.PositiveInfinity, true)]
    [InlineData(3f, 5f, float.PositiveInfinity, false)]   // passes beside
    public void Rays_have_unlimited_length_unless_limited(float offsetX, float boxZ, float maxDistance, bool expected)
    {
        using var rt = PhysicsKit.NewRuntime();
        PhysicsKit.Box("Target", new Vector3(0, 0, boxZ), Vector3.One, body: false);
        Assert.Equal(expected, Engine.Physics.Raycast(new Vector3(offsetX, 0, 0), Vector3.UnitZ, out _, maxDistance));
    }

    [Fact]
    public void A_far_object_is_hit_at_any_distance()
    {
        using var rt = PhysicsKit.NewRuntime();
        PhysicsKit.Box("Horizon", new Vector3(0, 0, 5000), new Vector3(10, 10, 10), body: false);
        Assert.True(Engine.Physics.Raycast(new Ray(Vector3.Zero, Vector3.UnitZ), out var hit));
        // The centre is at 5000 and the half depth is 5. One decimal is compared, since float
        // precision is coarser at this range.
        Assert.Equal(4995f, hit.Distance, 1);
    }

    [Fact]
    public void Rays_hit_moving_bodies_where_they_are_now_and_can_skip_volumes()
    {
        using var rt = PhysicsKit.NewRuntime();
        PhysicsKit.Ground();
        var car = PhysicsKit.Box("Car", new Vector3(0, 0.5f, 0), Vector3.One, mass: 800);
        car.Tag = "Vehicle";
        PhysicsKit.Volume("Zone", new Vector3(0, 0.5f, 5), new Vector3(2, 2, 2));
        rt.Seconds(0.5);
        // The car jumps from before the zone to behind it. A ray that used its old place would
        // meet the car at z = -0.5, ahead of the zone's face at z = 4, and the first check would
        // fail.
        car.Transform.Position = new Vector3(0, 0.5f, 10);
        rt.Steps(1);
        Assert.True(Engine.Physics.Raycast(new Vector3(0, 0.5f, -5), Vector3.UnitZ, out var hit));
        Assert.Equal("Zone", hit.SceneObject.Name);
        // With triggers skipped the same ray passes through the zone and goes on to the car.
        Assert.True(Engine.Physics.Raycast(new Vector3(0, 0.5f, -5), Vector3.UnitZ, out hit, float.PositiveInfinity, hitTriggers: false));
        Assert.Equal("Car", hit.SceneObject.Name);
        Assert.Same(car.GetComponent<PhysicsBody>(), hit.PhysicsBody);
    }

    [Fact]
    public void A_collider_added_this_frame_is_hit_before_any_step()
    {
        using var rt = PhysicsKit.NewRuntime();
        var go = PhysicsKit.Box("Fresh", new Vector3(0, 0, 3), Vector3.One, body: false);
        // No tick has run since the box was made, so the query itself must take new colliders into
        // account.
        Assert.True(Engine.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit));
        Assert.Same(go, hit.SceneObject);
        // The same holds for removal: switching the object off must hide its collider from the
        // next ray, again without a step.
        go.Switch(false);
        Assert.False(Engine.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out _));
    }

    [Fact]
    public void A_child_collider_of_a_body_reports_its_own_object()
    {
        using var rt = PhysicsKit.NewRuntime();
        var body = new SceneObject("Truck");
        body.AddComponent<PhysicsBody>().UseGravity = false;
        var cab = new SceneObject("Cab");
        cab.Transform.SetParent(body.Transform, false);
        cab.Transform.LocalPosition = new Vector3(0, 0, 4);
        // The truck has no collider of its own. The hit must therefore name the cab as the object
        // struck while still finding the body on the parent.
        cab.AddComponent<BoxCollider>();
        rt.Steps(1);
        Assert.True(Engine.Physics.Raycast(new Vector3(0, 0, -5), Vector3.UnitZ, out var hit));
        Assert.Equal("Cab", hit.SceneObject.Name);
        Assert.Equal("Truck", hit.PhysicsBody!.SceneObject.Name);
    }

    [Fact]
    public void Spheres_capsules_and_scaled_boxes_are_hit_on_their_surface()
    {
        using var rt = PhysicsKit.NewRuntime();
        var ball = new SceneObject("Ball");
        ball.Transform.Position = new Vector3(0, 0, 10);
        ball.AddComponent<SphereCollider>().Radius = 2;
        var pill = new SceneObject("Pill");
        pill.Transform.Position = new Vector3(10, 0, 10);
        var cap = pill.AddComponent<CapsuleCollider>();
        // Height counts the rounded ends: half of 4 is 2, so the tip is at z = 8. Adding the
        // radius on top would give 7.5.
        cap.Radius = 0.5f; cap.Height = 4; cap.Direction = 2;   // lies along z
        var slab = new SceneObject("Slab");
        slab.Transform.Position = new Vector3(20, 0, 10);
        // The scale stretches the box to a half depth of 2, which puts its face at z = 8 like the
        // other two shapes. The shapes stand 10 m apart in x so that no ray can meet a neighbour.
        slab.Transform.LocalScale = new Vector3(1, 1, 4);
        slab.AddComponent<BoxCollider>();
        Assert.True(Engine.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit));
        Assert.Equal(8f, hit.Distance, 2);
        Assert.True(Engine.Physics.Raycast(new Vector3(10, 0, 0), Vector3.UnitZ, out hit));
        Assert.Equal(8f, hit.Distance, 2);
        Assert.True(Engine.Physics.Raycast(new Vector3(20, 0, 0), Vector3.UnitZ, out hit));
        Assert.Equal(8f, hit.Distance, 2);
    }
}

/// <summary>
/// Covers ground made from a height grid and from bare triangles, including a triangle list that
/// cannot be used.
/// </summary>
public class GroundShapeTests
{
    [Fact]
    public void A_height_field_is_hit_at_its_height_and_carries_a_box()
    {
        using var rt = PhysicsKit.NewRuntime();
        var go = new SceneObject("Terrain");
        go.Transform.Position = new Vector3(-50, 0, -50);
        var terrain = go.AddComponent<TerrainCollider>();
        terrain.Size = new Vector3(100, 10, 100);
        var grid = new float[11, 11];
        // Heights are fractions of Size.Y and the grid is indexed by z first. The terrain starts
        // at x = -50, so world x = 0 is 50 m in, at column 5: 0.5 * 10 m gives the height of 5
        // expected below.
        for (int z = 0; z < 11; z++) for (int x = 0; x < 11; x++) grid[z, x] = x / 10f;   // rises to +x
        terrain.SetHeights(grid);
        Assert.True(Engine.Physics.Raycast(new Vector3(0, 50, 0), -Vector3.UnitY, out var hit));
        Assert.Same(terrain, hit.Collider);
        Assert.Equal(5f, hit.Point.Y, 2);
        Assert.Equal(5f, terrain.SampleHeight(50, 50), 3);
        // The ground rises 10 m over 100 m, so the normal is close to (-0.1, 1, 0) before scaling
        // to unit length.
        Assert.True(hit.Normal.Y > 0.9f && hit.Normal.X < 0, "the normal leans away from the rise");
        var box = PhysicsKit.Box("Crate", new Vector3(25, 12, 0), Vector3.One, mass: 100);
        rt.Seconds(3);
        // At x = 25 the surface is 7.5 m high and a resting centre would be near 8. The limit of 7
        // leaves room for some sliding down the slope.
        Assert.True(box.Transform.Position.Y > 7f, "the crate rests on the slope, not below it: " + box.Transform.Position);
    }

    [Fact]
    public void A_triangle_mesh_ramp_is_hit_and_walked_on()
    {
        using var rt = PhysicsKit.NewRuntime();
        var go = new SceneObject("Ramp");
        var mesh = go.AddComponent<MeshCollider>();
        // A 10 m square plane at height 2, winding facing up.
        mesh.SetMesh([new(-5, 2, -5), new(5, 2, -5), new(-5, 2, 5), new(5, 2, 5)], [0, 2, 3, 0, 3, 1]);
        // (1, 1) lies on the diagonal the two triangles share.
        Assert.True(Engine.Physics.Raycast(new Vector3(1, 10, 1), -Vector3.UnitY, out var hit));
        Assert.Equal(2f, hit.Point.Y, 3);
        var box = PhysicsKit.Box("Crate", new Vector3(0, 4, 0), Vector3.One, mass: 10);
        rt.Seconds(2);
        // The plane is at 2 and the crate's half height is 0.5, so its centre settles near 2.5.
        Assert.InRange(box.Transform.Position.Y, 2.4f, 2.6f);
        // A triangle that points past the vertices is refused: one error naming the collider, and the step goes on.
        var lines = new List<string>();
        void Heard(string l) => lines.Add(l);
        // The event is static and outlives the test, so the handler must come off even if a step
        // throws; otherwise it would go on collecting lines from other tests.
        Log.LineWritten += Heard;
        try
        {
            // Only indices 0 to 2 exist here, so 7 is out of range. Three steps follow so that an
            // error repeated in each step would break the check for a single line.
            mesh.SetMesh([new(0, 0, 0), new(1, 0, 0), new(0, 0, 1)], [0, 1, 7]);
            rt.Steps(3);
        }
        finally { Log.LineWritten -= Heard; }
        var fault = Assert.Single(lines, l => l.StartsWith("ERROR"));
        Assert.Contains("collider /Ramp (MeshCollider): ArgumentException", fault);
        Assert.False(mesh.Enabled);
        // The crate has just lost its ground. Its position must still be a finite number, which
        // shows the failed mesh did not spoil the simulation.
        Assert.True(rt.Physics.StepCount > 0 && float.IsFinite(box.Transform.Position.Y));
    }
}

/// <summary>
/// Covers a collider that takes its triangles from a drawable mesh, where the winding decides which
/// side is solid.
/// </summary>
public class SharedMeshTests
{
    [Fact]
    public void A_drawn_plane_collides_on_its_drawn_side_and_turned_inside_out_on_the_other()
    {
        using var rt = PhysicsKit.NewRuntime();
        var go = new SceneObject("Road");
        var collider = go.AddComponent<MeshCollider>();
        var mesh = MeshShapes.Plane(20, 20, 4);
        collider.SharedMesh = mesh;
        Assert.True(Engine.Physics.Raycast(new Vector3(0.3f, 5, 0.2f), -Vector3.UnitY, out var hit));
        Assert.Same(collider, hit.Collider);
        var crate = PhysicsKit.Box("Crate", new Vector3(0.3f, 3, 0.2f), Vector3.One, mass: 5);
        rt.Seconds(2);
        Assert.InRange(crate.Transform.Position.Y, 0.4f, 0.6f);

        // Turned inside out (winding swapped, as a normal-reversing behaviour does), the same crate falls through.
        var tris = mesh.GetTriangles(0);
        // Swapping two corners reverses a triangle's winding, and with it the side it faces, while
        // the vertices stay where they are.
        for (int i = 0; i < tris.Length; i += 3) (tris[i], tris[i + 1]) = (tris[i + 1], tris[i]);
        mesh.SetTriangles(tris, 0);
        // This is the same mesh object as before with changed triangles. The collider must take up
        // the new winding even though the reference is equal to the one it already holds.
        collider.SharedMesh = mesh;
        crate.Transform.Position = new Vector3(0.3f, 3, 0.2f);
        rt.Seconds(2);
        Assert.True(crate.Transform.Position.Y < -1f, "falls through the back face: " + crate.Transform.Position.Y);
    }
}
