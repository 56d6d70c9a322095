/*
 * Checks how a physics body and its scene object follow each other: falling and coming to rest,
 * obeying a move from code, holding still when frozen, and turning about a centre of mass. The
 * tests create a runtime first, build objects through PhysicsKit, and then advance the clock by
 * hand, since nothing moves between ticks. Results are read back from the transform or the body.
 * The runtime is disposed at the end of the test by its using declaration.
 */
using System.Numerics;
using Furrowfield.Engine;
using Xunit;

namespace Furrowfield.Engine.Tests.Physics;

public class BodyTests
{
    [Fact]
    public void A_box_falls_and_comes_to_rest_on_the_ground()
    {
        using var rt = PhysicsKit.NewRuntime();
        PhysicsKit.Ground();
        var box = PhysicsKit.Box("Box", new Vector3(0, 3, 0), Vector3.One);
        rt.Seconds(0.5);
        Assert.True(box.Transform.Position.Y < 2.5f, "the box falls under gravity");
        rt.Seconds(3);
        // The ground's top is at y = 0, so a unit box rests with its centre at 0.5; 0.05 either
        // way allows for contact softness.
        Assert.InRange(box.Transform.Position.Y, 0.45f, 0.55f);
        Assert.True(box.GetComponent<PhysicsBody>()!.Velocity.Length() < 0.05f);
    }

    [Fact]
    public void Moving_the_object_from_code_moves_the_body()
    {
        using var rt = PhysicsKit.NewRuntime();
        PhysicsKit.Ground();
        var box = PhysicsKit.Box("Box", new Vector3(0, 0.5f, 0), Vector3.One);
        rt.Seconds(1);
        // The box has settled by now. If the simulation wrote its old pose back over this one, X
        // would return to 0 within the five steps.
        box.Transform.Position = new Vector3(10, 0.5f, 4);
        rt.Steps(5);
        Assert.InRange(box.Transform.Position.X, 9.95f, 10.05f);
        Assert.InRange(box.Transform.Position.Z, 3.95f, 4.05f);
    }

    [Fact]
    public void A_kinematic_body_with_frozen_constraints_does_not_move_when_pushed()
    {
        using var rt = PhysicsKit.NewRuntime();
        PhysicsKit.Ground();
        var wall = PhysicsKit.Box("Wall", new Vector3(0, 1, 0), new Vector3(1, 2, 1), mass: 50);
        var rb = wall.GetComponent<PhysicsBody>()!;
        rb.Kinematic = true;
        rb.Constraints = RigidbodyConstraints.FreezeAll;
        var ram = PhysicsKit.Box("Ram", new Vector3(-3, 1, 0), Vector3.One, mass: 500);
        ram.GetComponent<PhysicsBody>()!.Velocity = new Vector3(10, 0, 0);
        rb.AddForce(new Vector3(0, 0, 1e6f), ForceMode.Impulse);
        rt.Seconds(1.5);
        // Compared without tolerance: a frozen body may not drift even by a rounding error.
        Assert.Equal(new Vector3(0, 1, 0), wall.Transform.Position);
        Assert.Equal(Quaternion.Identity, wall.Transform.Rotation);
        // Both boxes are 1 m wide, so they touch with the ram's centre at x = -1; the limit leaves
        // 0.1 m for overlap. Unhindered at 10 m/s, the ram would travel 15 m.
        Assert.True(ram.Transform.Position.X < -0.9f, "the ram stopped at the wall instead of passing through");
    }

    [Fact]
    public void A_dynamic_body_frozen_in_place_stays_put_under_gravity_and_pushes()
    {
        using var rt = PhysicsKit.NewRuntime();
        var box = PhysicsKit.Box("Walker", new Vector3(0, 5, 0), Vector3.One);
        var rb = box.GetComponent<PhysicsBody>()!;
        // The body stays dynamic and has no ground under it, so the constraints alone must hold it
        // against gravity and the impulse.
        rb.Constraints = RigidbodyConstraints.FreezeAll;
        rb.AddForce(new Vector3(100, 0, 0), ForceMode.Impulse);
        rt.Seconds(1);
        Assert.Equal(new Vector3(0, 5, 0), box.Transform.Position);
    }

    [Fact]
    public void The_centre_of_mass_is_the_solid_shapes_middle_until_set()
    {
        using var rt = PhysicsKit.NewRuntime();
        var go = new SceneObject("Body");
        go.AddComponent<PhysicsBody>().Mass = 10;
        go.AddComponent<BoxCollider>().Center = new Vector3(0, 1, 0);
        rt.Steps(1);
        var rb = go.GetComponent<PhysicsBody>()!;
        Assert.Equal(1f, rb.CenterOfMass.Y, 3);
        rb.CenterOfMass = new Vector3(0, -0.5f, 0.25f);
        rb.UseGravity = false;
        rt.Steps(1);
        Assert.Equal(new Vector3(0, -0.5f, 0.25f), rb.CenterOfMass);
        // The body keeps the speed it gained in the first step, so the expected point is taken
        // from its current position, not from the start.
        Assert.True(Vector3.Distance(rb.WorldCenterOfMass, go.Transform.Position + new Vector3(0, -0.5f, 0.25f)) < 0.01f);
    }

    [Fact]
    public void A_body_spun_about_its_set_centre_of_mass_turns_about_that_point()
    {
        using var rt = PhysicsKit.NewRuntime();
        var go = new SceneObject("Spinner");
        go.Transform.Position = new Vector3(0, 10, 0);
        go.AddComponent<BoxCollider>().Size = new Vector3(4, 1, 1);
        var rb = go.AddComponent<PhysicsBody>();
        rb.UseGravity = false;
        rb.CenterOfMass = new Vector3(2, 0, 0);
        // Drag would slow the spin and leave the half turn incomplete.
        rb.AngularDrag = 0;
        rb.AngularVelocity = new Vector3(0, MathF.PI, 0);   // half a turn per second
        rt.Seconds(1);
        // The origin went half way round the centre of mass at (2, 10, 0).
        Assert.True(Vector3.Distance(go.Transform.Position, new Vector3(4, 10, 0)) < 0.1f, go.Transform.Position.ToString());
    }
}
