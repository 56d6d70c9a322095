using System.Numerics;
using Furrowfield.Engine;
using Furrowfield.Engine.Tests.Physics;
using Xunit;

namespace Furrowfield.Engine.Tests.Core;

/// <summary>
/// A collider or body below a re-parented transform must follow its object, even when the new parent chain
/// happens to have seen as many changes as the old one.
/// </summary>
public class TransformChainTests
{
    static SceneObject Holder(string name, Vector3 position, int changes)
    {
        var go = new SceneObject(name);
        for (int i = 0; i < changes; i++) go.Transform.LocalPosition = position;
        return go;
    }

    [Theory]
    [InlineData(false, true)]   // the body's own object moves to another parent
    [InlineData(true, true)]    // the body's parent moves to another grandparent
    [InlineData(false, false)]  // a fixed collider moves to another parent
    [InlineData(true, false)]   // a fixed collider's parent moves to another grandparent
    public void A_re_parent_moves_the_physics_shape_with_its_object(bool moveParent, bool body)
    {
        using var rt = PhysicsKit.NewRuntime();
        // The new holder has one change fewer than the old one; the re-parent itself is one change.
        var oldHolder = Holder("Old", Vector3.Zero, 3);
        var newHolder = Holder("New", new Vector3(10, 0, 0), 2);
        Assert.Equal(oldHolder.Transform.Version - 1, newHolder.Transform.Version);

        var shape = PhysicsKit.Box("Shape", new Vector3(0, 1, 0), Vector3.One, body: body);
        if (body) shape.GetComponent<PhysicsBody>()!.UseGravity = false;
        var mover = shape;
        if (moveParent)
        {
            mover = new SceneObject("Mid");
            shape.Transform.SetParent(mover.Transform, worldPositionStays: false);
        }
        mover.Transform.SetParent(oldHolder.Transform, worldPositionStays: false);
        rt.Steps(2);

        mover.Transform.SetParent(newHolder.Transform, worldPositionStays: false);
        rt.Steps(2);

        var expected = new Vector3(10, 1, 0);
        Assert.True(Vector3.Distance(expected, shape.Transform.Position) < 1e-3f, $"object at {shape.Transform.Position}");
        Assert.True(Engine.Physics.Raycast(new Vector3(10, 5, 0), -Vector3.UnitY, out var hit, 10f), "no shape under the object");
        Assert.Equal("Shape", hit.SceneObject.Name);
        Assert.False(Engine.Physics.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, out _, 10f), "the shape stayed behind");
    }
}
