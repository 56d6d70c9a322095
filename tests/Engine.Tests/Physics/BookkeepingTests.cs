using System.Numerics;
using Furrowfield.Engine;
using Xunit;

namespace Furrowfield.Engine.Tests.Physics;

/// <summary>A body's own lists of colliders, wheels and trigger pairs stay right as parts come and go.</summary>
public class BookkeepingTests
{
    /// <summary>A body with a box collider on each of three children along x (at -2, 0, +2), no gravity.</summary>
    static (Runtime rt, PhysicsBody body, BoxCollider[] parts) ThreePartBody()
    {
        var rt = PhysicsKit.NewRuntime();
        var go = new SceneObject("Cart");
        var body = go.AddComponent<PhysicsBody>();
        body.UseGravity = false;
        body.Mass = 100;
        var parts = new BoxCollider[3];
        for (int i = 0; i < 3; i++)
        {
            var child = new SceneObject("Part" + i);
            child.Transform.SetParent(go.Transform, false);
            child.Transform.LocalPosition = new Vector3(-2 + 2 * i, 0, 0);
            parts[i] = child.AddComponent<BoxCollider>();
        }
        rt.Steps(1);
        return (rt, body, parts);
    }

    static Collider? HitFromAbove(float x) =>
        Engine.Physics.Raycast(new Vector3(x, 10, 0), -Vector3.UnitY, out var hit, 20) ? hit.Collider : null;

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void Removing_one_of_several_colliders_leaves_the_others_on_the_body(int gone)
    {
        var (rt, body, parts) = ThreePartBody();
        Assert.Equal(0f, body.CenterOfMass.X, 3);
        parts[gone].Enabled = false;
        rt.Steps(1);
        for (int i = 0; i < 3; i++)
        {
            var hit = HitFromAbove(-2 + 2 * i);
            if (i == gone) Assert.Null(hit);
            else
            {
                Assert.Same(parts[i], hit);
                Assert.Same(body, parts[i].AttachedRigidbody);
            }
        }
        Assert.Null(parts[gone].AttachedRigidbody);
        // The centre of mass moves away from the removed part, to the middle of the two left.
        Assert.Equal(-(-2 + 2 * gone) / 2f, body.CenterOfMass.X, 3);
        Assert.Equal(2, rt.Physics.ColliderCount);

        parts[gone].Enabled = true;
        rt.Steps(1);
        Assert.Same(parts[gone], HitFromAbove(-2 + 2 * gone));
        Assert.Equal(0f, body.CenterOfMass.X, 3);
        Assert.Equal(3, rt.Physics.ColliderCount);
    }

    [Fact]
    public void A_body_removed_and_added_again_takes_its_colliders_back_and_they_stand_still_meanwhile()
    {
        var (rt, body, parts) = ThreePartBody();
        body.Enabled = false;
        rt.Steps(1);
        Assert.All(parts, p => Assert.Null(p.AttachedRigidbody));
        Assert.Same(parts[2], HitFromAbove(2));
        body.Enabled = true;
        body.Velocity = new Vector3(0, 0, 5);
        rt.Steps(10);
        Assert.All(parts, p => Assert.Same(body, p.AttachedRigidbody));
        Assert.Null(HitFromAbove(2));   // the cart has moved on along z, no part was left behind
        Assert.InRange(body.Transform.Position.Z, 0.9f, 1.1f);
    }

    [Fact]
    public void A_body_leaving_a_volume_world_ends_only_its_own_pair_with_no_exit()
    {
        var rt = PhysicsKit.NewRuntime();
        var volume = PhysicsKit.Volume("Zone", Vector3.Zero, new Vector3(20, 4, 20));
        // One body of two colliders, and another body, both resting inside the volume.
        var pair = PhysicsKit.Box("Pair", new Vector3(-3, 0, 0), Vector3.One, mass: 10);
        var second = new SceneObject("PairRear");
        second.Transform.SetParent(pair.Transform, false);
        second.Transform.LocalPosition = new Vector3(0, 0, -2);
        second.AddComponent<SphereCollider>();
        var single = PhysicsKit.Box("Single", new Vector3(3, 0, 0), Vector3.One, mass: 10);
        foreach (var go in new[] { pair, single }) go.GetComponent<PhysicsBody>()!.UseGravity = false;
        var pairLog = pair.AddComponent<TriggerLog>();
        var rearLog = second.AddComponent<TriggerLog>();
        var singleLog = single.AddComponent<TriggerLog>();
        rt.Steps(5);
        Assert.Equal(1, pairLog.Count("enter"));   // two colliders, one body: one pair
        Assert.Equal(2, rt.Physics.TriggerPairCount);

        pair.GetComponent<PhysicsBody>()!.Enabled = false;
        rt.Steps(5);
        // Whichever of its colliders stood for the body, neither it nor the body's object hears an exit.
        Assert.Equal(0, pairLog.Count("exit") + rearLog.Count("exit"));
        Assert.Equal(1, rt.Physics.TriggerPairCount);
        int singleStays = singleLog.Count("stay");
        rt.Steps(5);
        Assert.Equal(singleStays + 5, singleLog.Count("stay"));
        Assert.Equal(0, singleLog.Count("exit"));

        // Back as a body: one enter again, and it leaves with one exit.
        pair.GetComponent<PhysicsBody>()!.Enabled = true;
        rt.Steps(2);
        Assert.Equal(2, pairLog.Count("enter"));
        pair.Transform.Position = new Vector3(0, 0, 100);
        rt.Steps(2);
        Assert.Equal(1, pairLog.Count("exit"));
        Assert.Equal(0, singleLog.Count("exit"));
        Assert.Equal(1, rt.Physics.TriggerPairCount);
        _ = volume;
    }

    [Fact]
    public void Wheels_of_an_inner_body_go_to_the_outer_body_when_it_leaves_and_come_back_in_order()
    {
        var rt = PhysicsKit.NewRuntime();
        var outer = new SceneObject("Outer");
        var outerBody = outer.AddComponent<PhysicsBody>();
        var inner = new SceneObject("Inner");
        inner.Transform.SetParent(outer.Transform, false);
        var innerBody = inner.AddComponent<PhysicsBody>();
        var wheels = new PhysicsWheel[4];
        for (int i = 0; i < 4; i++)
        {
            var w = new SceneObject("Wheel" + i);
            w.Transform.SetParent(inner.Transform, false);
            wheels[i] = w.AddComponent<PhysicsWheel>();
        }
        foreach (var b in new[] { outerBody, innerBody }) b.UseGravity = false;
        rt.Steps(1);
        Assert.All(wheels, w => Assert.Same(innerBody, w.AttachedRigidbody));

        innerBody.Enabled = false;
        rt.Steps(1);
        Assert.All(wheels, w => Assert.Same(outerBody, w.AttachedRigidbody));
        Assert.Equal(wheels, outerBody.wheels);

        wheels[1].Enabled = false;
        innerBody.Enabled = true;
        rt.Steps(1);
        wheels[1].Enabled = true;
        rt.Steps(1);
        Assert.Empty(outerBody.wheels);
        // A wheel that came back joins after the others.
        Assert.Equal([wheels[0], wheels[2], wheels[3], wheels[1]], innerBody.wheels);
    }
}
