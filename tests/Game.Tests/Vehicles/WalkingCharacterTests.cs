/*
 * Runs a walking character through simulated seconds and checks where it ends up. Walker() builds
 * the scene and lets it settle; a test then sets keys or the mouse on the static Input, advances
 * the runtime so the character can react, and compares transforms before and after. Input is
 * shared state, so tests release what they press. The last test needs no scene and feeds a
 * joystick directly.
 */
using System.Numerics;
using Furrowfield.Engine;
using Furrowfield.Game;
using Xunit;

namespace Furrowfield.Game.Tests.Vehicles;

public class WalkingCharacterTests
{
    static (Runtime rt, WalkingCharacter walker, SceneObject camera) Walker()
    {
        var rt = TruckKit.NewRuntime();
        TruckKit.Ground();
        var go = new SceneObject("ThirdPerson");
        go.Transform.Position = new Vector3(0, 1.0f, 0);
        var capsule = go.AddComponent<CapsuleCollider>();
        capsule.Height = 1.8f;
        capsule.Radius = 0.3f;
        go.AddComponent<PhysicsBody>().Mass = 80;
        var cam = new SceneObject("ThirdCamera");
        var walker = go.AddComponent<WalkingCharacter>();
        walker.CameraTransform = cam.Transform;
        // Half the 1.8 capsule is 0.9, so a start at 1.0 leaves a small drop; this second lets it
        // settle before a test records a start position.
        rt.Seconds(1);
        return (rt, walker, cam);
    }

    [Fact]
    public void It_walks_forward_with_W_and_turns_with_D_and_stays_upright()
    {
        var (rt, walker, cam) = Walker();
        // A deconstructed tuple cannot be declared with using, so this second variable disposes
        // the runtime, even when an assert throws.
        using var run = rt;
        var from = walker.Transform.Position;
        Input.SetKeyState(KeyCode.W, true);
        rt.Seconds(2);
        Input.SetKeyState(KeyCode.W, false);
        var walked = walker.Transform.Position - from;
        // Over 2 s this allows an average speed of 2.5 to 3.25 units a second.
        Assert.InRange(walked.Z, 5.0f, 6.5f);
        Assert.True(MathF.Abs(walked.X) < 0.1f);
        Assert.InRange(walker.Transform.Position.Y, 0.8f, 1.0f);   // standing on the ground

        Input.SetKeyState(KeyCode.D, true);
        rt.Seconds(0.6);   // 150 degrees a second
        Input.SetKeyState(KeyCode.D, false);
        // 0.6 s at 150 degrees a second is 90, with 5 either way for stepping.
        Assert.InRange(walker.Transform.EulerAngles.Y, 85f, 95f);
        Assert.True(walker.Transform.Up.Y > 0.999f);

        // Its camera sits behind and above it, looking at it.
        rt.Seconds(2);
        var offset = cam.Transform.Position - walker.Transform.Position;
        // Projecting on Forward keeps the check valid after the turn: a negative result means
        // behind.
        Assert.True(Vector3.Dot(offset, walker.Transform.Forward) < -3.5f);
        Assert.InRange(offset.Y, 2.0f, 2.4f);
    }

    [Fact]
    public void The_on_screen_joystick_walks_it_too()
    {
        var (rt, walker, _) = Walker();
        using var run = rt;
        var j = walker.Joystick;
        Input.SetMousePosition(j.Center);
        Input.SetMouseButtonState(0, true);
        // The press has to be seen on the stick in one tick before the drag leaves the rim.
        rt.Tick(0.02);
        // Screen Y grows downwards, so minus Y is up and reads as +1; twice the radius is clamped
        // to 1.
        Input.SetMousePosition(j.Center + new Vector2(0, -j.Radius * 2));   // pushed right up, past the rim
        rt.Tick(0.02);
        Assert.Equal(1f, j.Value.Y, 3);
        var from = walker.Transform.Position;
        rt.Seconds(1);
        Assert.InRange(walker.Transform.Position.Z - from.Z, 2.5f, 3.3f);
        Input.SetMouseButtonState(0, false);
        rt.Seconds(0.5);
        Assert.Equal(Vector2.Zero, j.Value);
        var rest = walker.Transform.Position;
        rt.Seconds(1);
        Assert.True(Vector3.Distance(rest, walker.Transform.Position) < 0.01f);
    }

    [Fact]
    public void Frozen_at_the_goal_it_does_not_move_whatever_is_pressed()
    {
        var (rt, walker, _) = Walker();
        using var run = rt;
        walker.Body!.Constraints = RigidbodyConstraints.FreezeAll;
        var at = walker.Transform.Position;
        Input.SetKeyState(KeyCode.W, true);
        Input.SetKeyState(KeyCode.A, true);
        rt.Seconds(1);
        Input.SetKeyState(KeyCode.W, false);
        Input.SetKeyState(KeyCode.A, false);
        Assert.Equal(at, walker.Transform.Position);
        // The test sets only the body's constraints, so Frozen has to follow from them.
        Assert.True(walker.Frozen);
    }

    [Fact]
    public void A_press_outside_the_stick_does_not_take_it()
    {
        var stick = new VirtualJoystick();
        stick.Arrange(1280, 720);
        stick.Evaluate(new Vector2(900, 300), true, true);
        // Held but not newly pressed, so sliding onto the stick leaves it at zero; the same point
        // with a new press gives 0.5.
        stick.Evaluate(stick.Center + new Vector2(stick.Radius / 2, 0), true, false);
        Assert.Equal(Vector2.Zero, stick.Value);
        stick.Evaluate(stick.Center + new Vector2(stick.Radius / 2, 0), true, true);
        Assert.Equal(0.5f, stick.Value.X, 3);
    }
}
