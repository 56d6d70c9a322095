/*
 * Checks when resting bodies fall asleep, what wakes them, and that trigger calls continue
 * meanwhile. Most tests start from Sleeper, which returns a runtime and a body already proven
 * asleep, and then change one thing and advance the clock. Many run twice, with a plain box and
 * with a wheeled cart, because one rests on its collider and the other on its wheels. Step counts
 * matter: some effects must show in the very next step, while falling asleep again is given
 * seconds. The caller owns the returned runtime and disposes it.
 */
using System.Numerics;
using Furrowfield.Engine;
using Xunit;

namespace Furrowfield.Engine.Tests.Physics;

/// <summary>
/// Resting bodies sleep, and wake for whatever needs them: a hit, a coupling, a move or push by the game, a
/// trigger volume put onto them, their ground taken away. Trigger calls go on as if they never slept.
/// </summary>
public class SleepTests
{
    /// <summary>A 250 kg bale on the ground, or a 2 t cart on four wheels, left to fall asleep.</summary>
    static (Runtime rt, PhysicsBody body) Sleeper(bool wheeled, Vector3 at = default)
    {
        var rt = PhysicsKit.NewRuntime();
        PhysicsKit.Ground(400);
        // The bale's half height is 0.75, so it starts 1 cm above the ground and settles with
        // hardly any fall.
        PhysicsBody body = wheeled ? Cart(at) : PhysicsKit.Box("Bale", at + new Vector3(0, 0.76f, 0), new Vector3(1.2f, 1.5f, 1.5f), mass: 250).GetComponent<PhysicsBody>()!;
        rt.Seconds(3);
        // Guards the tests built on this: without it, a body that never slept would pass the
        // waking checks for the wrong reason.
        Assert.True(body.Asleep, "the resting body fell asleep");
        return (rt, body);
    }

    /// <summary>
    /// Builds the cart with its origin 1 m above the given point and the wheels as children of the
    /// body's object. The brakes are on so that it stands still; a test that wants it to roll must
    /// release them first.
    /// </summary>
    static PhysicsBody Cart(Vector3 at)
    {
        var go = new SceneObject("Cart");
        go.Transform.Position = at + new Vector3(0, 1.0f, 0);
        go.AddComponent<BoxCollider>().Size = new Vector3(2, 0.6f, 4);
        var rb = go.AddComponent<PhysicsBody>();
        rb.Mass = 2000;
        foreach (var (x, z) in new[] { (-0.9f, 1.5f), (0.9f, 1.5f), (-0.9f, -1.5f), (0.9f, -1.5f) })
        {
            var w = new SceneObject("Wheel");
            w.Transform.SetParent(go.Transform, false);
            w.Transform.LocalPosition = new Vector3(x, -0.2f, z);
            var wc = w.AddComponent<PhysicsWheel>();
            wc.Spring = 40000;
            wc.Damper = 4000;
            wc.BrakeTorque = 2000;
        }
        return rb;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_resting_body_sleeps_where_it_came_to_rest_and_its_object_stays_put(bool wheeled)
    {
        var (rt, body) = Sleeper(wheeled);
        // A variable from a deconstruction cannot itself be declared with using, so a second name
        // for the runtime handles the disposal.
        using var run = rt;
        var pos = body.Transform.Position;
        long stamp = body.Transform.ChainStamp;
        rt.Seconds(2);
        Assert.True(body.Asleep);
        Assert.Equal(pos, body.Transform.Position);
        // Stricter than comparing positions: the stamp must not advance either, even if the pose
        // stays equal.
        Assert.Equal(stamp, body.Transform.ChainStamp);
        // The ground is a collider without a body, so it does not count as a sleeper.
        Assert.Equal(1, rt.Physics.SleepingBodyCount);
        if (wheeled) Assert.All(body.GetComponentsInChildren<PhysicsWheel>(), w => Assert.True(w.IsGrounded, "a sleeping vehicle still stands on its wheels"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_hit_wakes_a_sleeping_body_and_moves_it(bool wheeled)
    {
        var (rt, body) = Sleeper(wheeled);
        using var run = rt;
        var start = body.Transform.Position;
        // The ball starts 6 m away, which leaves a gap of 4.9 m to the bale or 4.5 m to the cart.
        // At 10 m/s it arrives in about half a second, leaving the rest of the second for the
        // push.
        var ball = PhysicsKit.Box("Ball", start + new Vector3(-6, 0.3f, 0), new Vector3(1, 1, 1), mass: 3000);
        ball.GetComponent<PhysicsBody>()!.Velocity = new Vector3(10, 0, 0);
        rt.Seconds(1);
        Assert.False(body.Asleep);
        Assert.True(body.Transform.Position.X - start.X > 0.3f, $"pushed along: {body.Transform.Position - start}");
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_move_by_the_game_wakes_it_and_it_falls_from_where_it_was_put(bool wheeled)
    {
        var (rt, body) = Sleeper(wheeled);
        using var run = rt;
        body.Transform.Position += new Vector3(5, 3, 0);
        rt.Steps(1);
        Assert.False(body.Asleep);
        // One step of falling costs only millimetres, so the body must still be near the height it
        // was put at. A lower value would mean that the move was overwritten.
        Assert.True(body.Transform.Position.Y > 2.5f);
        rt.Seconds(2);
        Assert.True(body.Transform.Position.Y < 2f, "it fell back to the ground");
        // Compared to whole metres, since the body may shift a little on landing.
        Assert.Equal(5, body.Transform.Position.X, 0);
    }

    /// <summary>What the game does to a body that must wake it for the next step.</summary>
    public static TheoryData<string> GameActions => new() { "velocity", "force", "torque", "unfreeze", "gravity off", "motor" };

    [Theory]
    [MemberData(nameof(GameActions))]
    public void A_push_or_switch_by_the_game_wakes_it(string action)
    {
        var (rt, body) = Sleeper(wheeled: action == "motor");
        using var run = rt;
        if (action == "unfreeze")
        {
            // This case needs a body that is already kinematic and asleep, so it gets two more
            // seconds to come to rest in that state.
            body.Kinematic = true;
            rt.Seconds(2);
            Assert.True(body.Asleep, "a kinematic body at rest sleeps too");
        }
        switch (action)
        {
            case "velocity": body.Velocity = new Vector3(0, 3, 0); break;
            case "force": body.AddForce(new Vector3(0, 2000, 0), ForceMode.Impulse); break;
            case "torque": body.AddTorque(new Vector3(0, 500, 0), ForceMode.Impulse); break;
            // Lifted by 1 m first, so that the body has somewhere to fall once it is dynamic
            // again.
            case "unfreeze": body.Transform.Position += Vector3.UnitY; body.Kinematic = false; break;
            // Losing gravity moves nothing by itself. The small velocity gives about 0.5 * 0.2 =
            // 0.1 m in ten steps, well over the 0.01 m asked for below.
            case "gravity off": body.UseGravity = false; body.Velocity = new Vector3(0, 0.5f, 0); break;
            case "motor": foreach (var w in body.GetComponentsInChildren<PhysicsWheel>()) { w.BrakeTorque = 0; w.MotorTorque = 800; } break;
        }
        // Read after the action, so the 1 m lift in the unfreeze case does not count as movement.
        var before = body.Transform.Position;
        var turn = body.Transform.Rotation;
        rt.Steps(10);
        Assert.False(body.Asleep, action);
        // A torque may turn the body without shifting it, so turning counts too. A dot product of
        // 0.99999 corresponds to about half a degree.
        bool moved = Vector3.Distance(before, body.Transform.Position) > 0.01f || Quaternion.Dot(turn, body.Transform.Rotation) < 0.99999f;
        Assert.True(moved, $"{action}: the body moved");
    }

    [Fact]
    public void A_joint_made_to_a_sleeping_trailer_wakes_it_and_the_tow_pulls_it_along()
    {
        var rt = PhysicsKit.NewRuntime();
        using var run = rt;
        PhysicsKit.Ground(400);
        var tractor = Cart(Vector3.Zero);
        var trailer = Cart(new Vector3(0, 0, -6.5f));
        // With its brakes released the trailer can roll behind the tractor instead of being
        // dragged.
        foreach (var w in trailer.GetComponentsInChildren<PhysicsWheel>()) w.BrakeTorque = 0;
        rt.Seconds(3);
        Assert.True(trailer.Asleep && tractor.Asleep);
        var bar = trailer.SceneObject.AddComponent<BallJoint>();
        // The anchor is in the trailer's own space: 2.2 m ahead of its origin at z = -6.5, so at
        // about z = -4.3 and just in front of its box.
        bar.Anchor = new Vector3(0, 0, 2.2f);
        bar.Length = 2;
        bar.ConnectedBody = tractor;
        rt.Steps(1);
        Assert.False(trailer.Asleep, "a new coupling wakes both ends");
        Assert.False(tractor.Asleep);
        // Both fall asleep again, coupled; then the tractor pulls away.
        rt.Seconds(3);
        Assert.True(trailer.Asleep && tractor.Asleep, "a coupled pair at rest sleeps");
        float z = trailer.Transform.Position.Z;
        // Only the tractor's wheels are touched. The trailer must be woken through the coupling.
        foreach (var w in tractor.GetComponentsInChildren<PhysicsWheel>()) { w.BrakeTorque = 0; w.MotorTorque = 1500; }
        rt.Seconds(3);
        Assert.False(trailer.Asleep);
        Assert.True(trailer.Transform.Position.Z - z > 1f, $"the trailer followed: {trailer.Transform.Position.Z - z}");
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_volume_moved_onto_a_sleeping_body_enters_stays_and_leaves_when_moved_off(bool wheeled)
    {
        var (rt, body) = Sleeper(wheeled);
        using var run = rt;
        var log = body.SceneObject.AddComponent<TriggerLog>();
        var volume = PhysicsKit.Volume("Zone", new Vector3(30, 1, 0), new Vector3(6, 3, 8));
        rt.Seconds(1);
        Assert.Empty(log.Calls);
        // The volume moves and the body does not, so the overlap has to be found without the
        // sleeping body taking any action.
        volume.Transform.Position = body.Transform.Position;
        rt.Steps(1);
        Assert.Equal(["enter Zone " + rt.Physics.StepCount], log.Calls);
        rt.Seconds(3);   // it falls asleep again inside the volume: the stays go on, one a step
        Assert.True(body.Asleep);
        Assert.Equal(0, log.Count("exit"));
        // Three seconds are 150 steps with one stay in each. The step that brought the enter sends
        // no stay.
        Assert.Equal(150, log.Count("stay"));
        volume.Transform.Position = new Vector3(-30, 1, 0);
        rt.Steps(1);
        Assert.Equal("exit Zone " + rt.Physics.StepCount, log.Calls[^1]);
        Assert.Equal(1, log.Count("exit"));
    }

    [Fact]
    public void A_volume_carried_by_a_kinematic_body_and_moved_onto_a_sleeping_body_enters_and_leaves()
    {
        var (rt, body) = Sleeper(wheeled: false);
        using var run = rt;
        var log = body.SceneObject.AddComponent<TriggerLog>();
        var gate = PhysicsKit.Volume("Gate", new Vector3(30, 1, 0), new Vector3(4, 3, 4));
        // Here the volume belongs to a body of its own, so it is moved through that body rather
        // than as fixed scenery. The checks allow two steps and count calls instead of naming the
        // exact step.
        gate.AddComponent<PhysicsBody>().Kinematic = true;
        rt.Seconds(2);
        Assert.Empty(log.Calls);
        gate.Transform.Position = body.Transform.Position;
        rt.Steps(2);
        Assert.Equal(1, log.Count("enter"));
        rt.Seconds(2);
        Assert.Equal(0, log.Count("exit"));
        gate.Transform.Position = new Vector3(-30, 1, 0);
        rt.Steps(2);
        Assert.Equal(1, log.Count("exit"));
    }

    [Fact]
    public void A_volume_made_on_a_sleeping_body_enters_and_a_hit_inside_it_sends_no_exit()
    {
        var (rt, body) = Sleeper(wheeled: false);
        using var run = rt;
        var log = body.SceneObject.AddComponent<TriggerLog>();
        PhysicsKit.Volume("Bay", body.Transform.Position, new Vector3(12, 4, 12), "Bus_Park");
        rt.Steps(1);
        Assert.Equal(1, log.Count("enter"));
        rt.Seconds(3);
        Assert.True(body.Asleep);
        // Knocked a little way inside the bay: woken mid-step, it never leaves and comes back.
        var ball = PhysicsKit.Box("Ball", body.Transform.Position + new Vector3(-4, 0.2f, 0), Vector3.One, mass: 400);
        // The bay reaches 6 m from the body and the ball starts 4 m away, so the collision takes
        // place inside it. The log sits on the sleeper and does not record the ball's own trigger
        // calls.
        ball.GetComponent<PhysicsBody>()!.Velocity = new Vector3(4, 0, 0);
        rt.Seconds(2);
        Assert.Equal(1, log.Count("enter"));
        Assert.Equal(0, log.Count("exit"));
        var steps = log.Calls.Select(c => int.Parse(c.Split(' ')[2])).ToList();
        // Successive calls must be exactly one step apart. A step without a call, or an exit and a
        // new enter within one step, would break the run.
        for (int i = 1; i < steps.Count; i++) Assert.Equal(steps[i - 1] + 1, steps[i]);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Taking_the_ground_away_wakes_what_slept_on_it(bool wheeled)
    {
        var (rt, body) = Sleeper(wheeled);
        using var run = rt;
        var pad = PhysicsKit.Box("Pad", new Vector3(40, 2, 0), new Vector3(8, 1, 8), body: false);
        // The pad's top is at y = 2.5, so the body drops a short way and falls asleep on the pad
        // rather than on the ground below.
        body.Transform.Position = new Vector3(40, 3.6f, 0);
        rt.Seconds(3);
        Assert.True(body.Asleep);
        float y = body.Transform.Position.Y;
        // Nothing is done to the body itself. Losing what it rests on must wake it, or it would
        // hang in the air.
        SceneObject.Destroy(pad);
        rt.Seconds(1);
        Assert.False(body.Asleep);
        Assert.True(body.Transform.Position.Y < y - 1f, "it fell when its ground went");
    }

    [Fact]
    public void A_body_that_may_not_sleep_stays_in_the_simulation_and_sleeps_once_allowed()
    {
        var rt = PhysicsKit.NewRuntime();
        using var run = rt;
        PhysicsKit.Ground(400);
        var body = Cart(Vector3.Zero);
        body.CanSleep = false;
        // Longer than the 3 s after which the same cart sleeps in the other tests, so being awake
        // here is due to the setting.
        rt.Seconds(4);
        Assert.False(body.Asleep);
        body.CanSleep = true;
        rt.Seconds(2);
        Assert.True(body.Asleep);
        // This switch belongs to the whole simulation, unlike CanSleep, and must also wake a body
        // that is already asleep.
        rt.Physics.AllowSleep = false;
        rt.Steps(1);
        Assert.False(body.Asleep, "switching sleep off wakes every body");
    }
}
