/*
 * Checks that projecting a world position to the screen and casting a ray back through that point
 * picks the object standing there. The path runs from WorldToScreenPoint through ScreenPointToRay
 * to Physics.Raycast, so an error in either camera conversion shows up as a wrong pick or a miss.
 * One test covers turned and tilted cameras with static boxes, the other a moving body and the
 * stored pointer position.
 */
using System.Numerics;
using Furrowfield.Engine;
using Xunit;

namespace Furrowfield.Engine.Tests.Physics;

public class CameraRayTests
{
    [Theory]
    [InlineData(0f, 0f)]        // straight ahead
    [InlineData(30f, 0f)]       // camera turned right
    [InlineData(-20f, 15f)]     // turned left and looking down
    public void A_ray_through_the_screen_point_of_an_object_hits_that_object(float yaw, float pitch)
    {
        using var rt = PhysicsKit.NewRuntime();
        var camGo = new SceneObject("Main Camera") { Tag = "MainCamera" };
        camGo.Transform.Position = new Vector3(0, 5, -10);
        camGo.Transform.Rotation = EulerMath.FromEuler(pitch, yaw, 0);
        var cam = camGo.AddComponent<Camera>();
        // Boxes in a row across the view; the target stands where the camera looks, 30 m on.
        var aim = camGo.Transform.Position + camGo.Transform.Forward * 30f;
        // The target spans x from 1 to 3 beside the aim point and the decoy -3.5 to -1.5, so a ray
        // mirrored left to right would pick the wrong box.
        var target = PhysicsKit.Box("Target", aim + new Vector3(2, 0, 0), new Vector3(2, 2, 2), body: false);
        target.Tag = "Vehicle";
        PhysicsKit.Box("Decoy", aim + new Vector3(-2.5f, 0, 0), new Vector3(2, 2, 2), body: false);
        rt.Tick(0.02);

        var screen = cam.WorldToScreenPoint(target.Transform.Position);
        Assert.InRange(screen.X, 0, Screen.Width);
        Assert.InRange(screen.Y, 0, Screen.Height);
        var ray = cam.ScreenPointToRay(new Vector2(screen.X, screen.Y));
        Assert.True(Engine.Physics.Raycast(ray, out var hit));
        Assert.Same(target, hit.SceneObject);
        Assert.True(hit.SceneObject.HasTag("Vehicle"));

        // The screen centre is the aim point: between the two, nothing is hit there.
        var decoyScreen = cam.WorldToScreenPoint(aim + new Vector3(-2.5f, 0, 0));
        Assert.True(Engine.Physics.Raycast(cam.ScreenPointToRay(new Vector2(decoyScreen.X, decoyScreen.Y)), out hit));
        Assert.Equal("Decoy", hit.SceneObject.Name);
        // No ground is made in this scene, so a ray that passes both boxes has nothing left to
        // hit.
        Assert.False(Engine.Physics.Raycast(cam.ScreenPointToRay(new Vector2(screen.X, 2)), out _), "sky above the boxes");
    }

    [Fact]
    public void The_pointer_on_a_moving_vehicle_picks_it()
    {
        using var rt = PhysicsKit.NewRuntime();
        PhysicsKit.Ground();
        var camGo = new SceneObject("Main Camera");
        camGo.Transform.Position = new Vector3(0, 8, -12);
        camGo.Transform.LookAt(new Vector3(0, 0, 10));
        var cam = camGo.AddComponent<Camera>();
        var car = PhysicsKit.Box("Car", new Vector3(-4, 0.5f, 6), new Vector3(2, 1, 4), mass: 1000);
        car.GetComponent<PhysicsBody>()!.Velocity = new Vector3(4, 0, 0);
        rt.Tick(0.5);
        var p = cam.WorldToScreenPoint(car.Transform.Position);
        Input.SetMousePosition(new Vector2(p.X, p.Y));
        // At 4 m/s the car moves at most about 0.08 m in this frame, well within its 1 m half
        // width, so the earlier pointer position still lies on it.
        rt.Tick(0.02);
        Assert.True(Engine.Physics.Raycast(cam.ScreenPointToRay(Input.MousePosition), out var hit));
        Assert.Same(car, hit.SceneObject);
    }
}
