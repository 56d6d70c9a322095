/*
 * Checks which enter, stay and exit calls a trigger volume sends to itself and to the body that
 * overlaps it. Most tests slide a box through a volume with Crossing; the others place or drop a
 * box by hand. A recording behaviour goes on one or both objects before simulated time advances,
 * and the test then compares the recorded calls with the known motion. Volume size and run time
 * together decide whether the box is still inside when something is switched, destroyed or moved,
 * so change them together.
 */
using System.Numerics;
using Furrowfield.Engine;
using Xunit;

namespace Furrowfield.Engine.Tests.Physics;

public class TriggerTests
{
    /// <summary>A box that slides through a volume on the x axis at 5 m/s without gravity.</summary>
    static (Runtime rt, SceneObject mover, SceneObject volume) Crossing(Vector3 volumeSize)
    {
        // The runtime is built before the objects. They are never passed to it, yet rt.Seconds
        // moves them.
        var rt = PhysicsKit.NewRuntime();
        var volume = PhysicsKit.Volume("Gate", Vector3.Zero, volumeSize, "CheckPoints");
        var mover = PhysicsKit.Box("Truck", new Vector3(-3, 0, 0), Vector3.One, mass: 1000);
        var rb = mover.GetComponent<PhysicsBody>()!;
        rb.UseGravity = false;
        rb.Velocity = new Vector3(5, 0, 0);
        // With neither drag nor gravity the speed stays at 5 m/s, so the centre is at x = -3 + 5t.
        // For a volume 2 m wide, contact lasts from x = -1.5 (t = 0.3 s) to x = 1.5 (t = 0.9 s).
        rb.Drag = 0;
        return (rt, mover, volume);
    }

    [Fact]
    public void Enter_once_stay_once_per_step_exit_once_delivered_to_both_objects()
    {
        var (rt, mover, volume) = Crossing(new Vector3(2, 2, 2));
        // A deconstructed tuple element cannot be declared with using, so this second name makes
        // the runtime get disposed when the test ends.
        using var run = rt;
        var onMover = mover.AddComponent<TriggerLog>();
        var onVolume = volume.AddComponent<TriggerLog>();
        rt.Seconds(2.0);   // 10 m of travel: in and out again
        Assert.Equal(1, onMover.Count("enter"));
        Assert.Equal(1, onMover.Count("exit"));
        Assert.Equal(1, onVolume.Count("enter"));
        Assert.Equal(1, onVolume.Count("exit"));
        // Each side is told about the other: the mover's entries name the volume and the volume's
        // entries name the mover.
        Assert.All(onMover.Calls, c => Assert.Contains("Gate", c));
        Assert.All(onVolume.Calls, c => Assert.Contains("Truck", c));
        // Stays come one per step, on consecutive steps between the enter and the exit.
        var steps = onMover.Calls.Select(c => int.Parse(c.Split(' ')[2])).ToList();
        // The enter and exit entries are in this list too, so the first stay comes one step after
        // the enter, the exit one step after the last stay, and no step delivers two calls.
        for (int i = 1; i < steps.Count; i++) Assert.Equal(steps[i - 1] + 1, steps[i]);
        // The box (1 m) overlaps the 2 m volume over about 3 m of travel at 0.1 m per step.
        Assert.InRange(onMover.Count("stay"), 25, 33);
        Assert.Equal(onMover.Count("stay"), onVolume.Count("stay"));
        Assert.StartsWith("enter", onMover.Calls[0]);
        Assert.StartsWith("exit", onMover.Calls[^1]);
    }

    [Fact]
    public void The_mover_receives_the_volume_collider_with_its_object_and_tag()
    {
        var (rt, mover, _) = Crossing(new Vector3(2, 2, 2));
        using var run = rt;
        var seen = mover.AddComponent<ColliderCatcher>();
        // The box touches the volume after about 0.3 s, so one second is enough for the enter to
        // arrive.
        rt.Seconds(1.0);
        Assert.NotNull(seen.First);
        Assert.Equal("Gate", seen.First!.SceneObject.Name);
        Assert.True(seen.First.HasTag("CheckPoints"));
        Assert.True(seen.First.IsTrigger);
    }

    [Fact]
    public void A_volume_destroyed_while_overlapping_sends_no_exit_and_is_gone()
    {
        var (rt, mover, volume) = Crossing(new Vector3(4, 4, 4));
        using var run = rt;
        var log = mover.AddComponent<TriggerLog>();
        // The volume reaches from x = -2 to 2, so overlap starts at x = -2.5 after 0.1 s. At 0.4 s
        // the centre is at x = -1, well inside when the volume is destroyed.
        rt.Seconds(0.4);
        Assert.Equal(1, log.Count("enter"));
        SceneObject.Destroy(volume);
        // By now the box would have left the volume's old place, so a pair still being tracked
        // would show up as an exit.
        rt.Seconds(2.0);
        Assert.Equal(0, log.Count("exit"));
        int stays = log.Count("stay");
        rt.Seconds(1.0);
        Assert.Equal(stays, log.Count("stay"));
        Assert.Equal(0, rt.Physics.TriggerPairCount);
    }

    [Fact]
    public void A_volume_deactivated_while_overlapping_sends_no_exit_and_reactivated_enters_again()
    {
        // A volume 40 m long holds the box from its start at x = -3 to the end of the run near x =
        // 4. Enters can therefore come only from the start and from switching, not from travel.
        var (rt, mover, volume) = Crossing(new Vector3(40, 4, 4));
        using var run = rt;
        var log = mover.AddComponent<TriggerLog>();
        rt.Seconds(0.4);
        volume.Switch(false);
        rt.Seconds(0.4);
        Assert.Equal(0, log.Count("exit"));
        int staysWhileOff = log.Count("stay");
        rt.Seconds(0.4);
        Assert.Equal(staysWhileOff, log.Count("stay"));
        volume.Switch(true);
        rt.Seconds(0.2);
        // Switching off dropped the overlap silently, so switching on counts as a new one: the
        // first enter plus this one.
        Assert.Equal(2, log.Count("enter"));
    }

    [Fact]
    public void A_deactivated_mover_leaves_without_an_exit()
    {
        var (rt, mover, volume) = Crossing(new Vector3(40, 4, 4));
        using var run = rt;
        // The log sits on the volume because the mover gets switched off; the volume stays active
        // and could still hear an exit.
        var log = volume.AddComponent<TriggerLog>();
        rt.Seconds(0.4);
        mover.Switch(false);
        rt.Seconds(0.4);
        Assert.Equal(1, log.Count("enter"));
        Assert.Equal(0, log.Count("exit"));
    }

    [Fact]
    public void A_body_of_several_colliders_enters_a_volume_once()
    {
        var (rt, mover, _) = Crossing(new Vector3(4, 4, 4));
        using var run = rt;
        // The cab is a second collider under the same body. It is 0.8 m long against the truck's 1
        // m, so it crosses the volume's faces at other moments than the truck's own box; counting
        // per collider would give two enters and two exits.
        var cab = new SceneObject("Cab");
        cab.Transform.SetParent(mover.Transform, false);
        cab.Transform.LocalPosition = new Vector3(0, 0.8f, 0);
        cab.AddComponent<BoxCollider>().Size = new Vector3(0.8f, 0.6f, 0.8f);
        var log = mover.AddComponent<TriggerLog>();
        rt.Seconds(3.0);
        Assert.Equal(1, log.Count("enter"));
        Assert.Equal(1, log.Count("exit"));
    }

    [Fact]
    public void Volumes_do_not_push_bodies()
    {
        using var rt = PhysicsKit.NewRuntime();
        PhysicsKit.Ground();
        // The volume fills y = 0 to 2, and the crate falls into it from y = 4. At rest its centre
        // is at y = 0.5, still inside, which is why no exit is expected.
        PhysicsKit.Volume("Water", new Vector3(0, 1, 0), new Vector3(4, 2, 4), "Water");
        var box = PhysicsKit.Box("Crate", new Vector3(0, 4, 0), Vector3.One);
        var log = box.AddComponent<TriggerLog>();
        rt.Seconds(3);
        // Half the crate's height above the ground. A volume that pushed back would hold it
        // higher.
        Assert.InRange(box.Transform.Position.Y, 0.45f, 0.55f);
        Assert.Equal(1, log.Count("enter"));
        Assert.Equal(0, log.Count("exit"));
        int before = log.Count("stay");
        // Stays go on for a body at rest, one for each step.
        rt.Steps(10);
        Assert.Equal(before + 10, log.Count("stay"));
    }

    [Fact]
    public void Stays_follow_the_physics_steps_not_the_frames()
    {
        using var rt = PhysicsKit.NewRuntime();
        PhysicsKit.Volume("Park", Vector3.Zero, new Vector3(6, 6, 6), "Bus_Park");
        var box = PhysicsKit.Box("Bus", Vector3.Zero, Vector3.One);
        box.GetComponent<PhysicsBody>()!.UseGravity = false;
        var log = box.AddComponent<TriggerLog>();
        // One 0.02 s step gives the enter alone, so the frames that follow add only stays: 10
        // frames of 5 steps make 50.
        rt.Tick(0.02);
        Assert.Equal(1, log.Count("enter"));
        for (int i = 0; i < 10; i++) rt.Tick(0.1);   // five steps a frame
        Assert.Equal(50, log.Count("stay"));
        // Ten frames of 0.1 s now add up to 0.0001 s of game time, far less than one step, so
        // frames pass without any physics.
        Time.TimeScale = 0.0001f;
        for (int i = 0; i < 10; i++) rt.Tick(0.1);
        Assert.Equal(50, log.Count("stay"));
        // The time scale is static and not held by rt, so it is put back by hand.
        Time.TimeScale = 1f;
    }

    [Fact]
    public void The_entering_collider_carries_its_shared_material_name()
    {
        var (rt, mover, volume) = Crossing(new Vector3(2, 2, 2));
        using var run = rt;
        mover.GetComponent<BoxCollider>()!.SharedMaterial = new PhysicsMaterial("Player");
        var seen = volume.AddComponent<ColliderCatcher>();
        rt.Seconds(1.0);
        Assert.Equal("Player", seen.First!.SharedMaterial!.Name);
        Assert.Equal("Truck", seen.First.SceneObject.Name);
    }

    [Fact]
    public void A_body_frozen_kinematic_inside_a_volume_keeps_staying_and_leaves_when_moved_out()
    {
        using var rt = PhysicsKit.NewRuntime();
        PhysicsKit.Ground();
        PhysicsKit.Volume("Water", new Vector3(0, 1, 0), new Vector3(6, 2, 6), "Water");
        var box = PhysicsKit.Box("Truck", new Vector3(0, 0.5f, 0), Vector3.One, mass: 1000);
        var log = box.AddComponent<TriggerLog>();
        rt.Seconds(0.5);
        var rb = box.GetComponent<PhysicsBody>()!;
        // Kinematic and fully constrained, the truck no longer moves by itself, yet each of the 20
        // steps must still report the overlap.
        rb.Kinematic = true;
        rb.Constraints = RigidbodyConstraints.FreezeAll;
        int stays = log.Count("stay");
        rt.Steps(20);
        Assert.Equal(0, log.Count("exit"));
        Assert.Equal(stays + 20, log.Count("stay"));
        // At x = 20 the truck is far outside the volume, which ends at x = 3. The overlap has to
        // be noticed as ended from the new position alone, since no velocity carried it there.
        box.Transform.Position = new Vector3(20, 0.5f, 0);   // code moves it out
        rt.Steps(2);
        Assert.Equal(1, log.Count("exit"));
        box.Transform.Position = new Vector3(1, 0.5f, 1);    // and back in
        rt.Steps(2);
        Assert.Equal(2, log.Count("enter"));
    }

    /// <summary>
    /// Keeps the collider from the first enter and ignores later ones, so a test can inspect what
    /// the callback was handed.
    /// </summary>
    public sealed class ColliderCatcher : Behaviour
    {
        public Collider? First;
        protected internal override void OnVolumeEnter(Collider other) => First ??= other;
    }
}
