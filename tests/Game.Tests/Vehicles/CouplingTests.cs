/*
 * Couples a powered lead truck to a towed one built with zero torque and checks that the pair
 * holds together, stays in line and settles into steady turns. Coupled builds the world, hangs a
 * ball joint or a hinge on the towed truck and lets two seconds pass before handing everything
 * back. The towing tests then give throttle and steering to the lead only and check the fold angle
 * after every step of the bend. The last test works on the coupling itself, switching it off and
 * on.
 */
using System.Numerics;
using Furrowfield.Engine;
using Furrowfield.Game;
using Xunit;
using Xunit.Abstractions;

namespace Furrowfield.Game.Tests.Vehicles;

public class CouplingTests(ITestOutputHelper output)
{

    /// <summary>A towed truck 2 m of tow bar behind the lead, the joint on the towed one.</summary>
    static (Runtime rt, VehiclePhysics lead, VehiclePhysics towed, Joint joint) Coupled(bool hinge, float torque = 16000f)
    {
        var rt = TruckKit.NewRuntime();
        TruckKit.Ground();
        var lead = TruckKit.Truck("Tractor", Vector3.Zero, torque);
        // The spacing fits both joints. The ball anchors sit 3.2 m from each truck's centre, so
        // 8.4 - 6.4 leaves exactly the 2 m bar, and the hinge pivot at 4.2 m is half the distance.
        var towed = TruckKit.Truck("Car", new Vector3(0, 0, -8.4f), 0);
        // A towed vehicle's front axle follows the bar.
        towed.WheelFL!.Castor = true;
        towed.WheelFR!.Castor = true;
        Joint joint;
        if (hinge)
        {
            var h = towed.SceneObject.AddComponent<HingeJoint>();
            h.Anchor = new Vector3(0, -0.2f, 4.2f);   // halfway along the bar: a drawbar pivot
            joint = h;
        }
        else
        {
            var b = towed.SceneObject.AddComponent<BallJoint>();
            b.Anchor = new Vector3(0, -0.2f, 3.2f);
            b.AutoConfigureConnectedAnchor = false;
            b.ConnectedAnchor = new Vector3(0, -0.2f, -3.2f);
            b.Length = 2f;
            joint = b;
        }
        // Body can still be null before the first tick, so the component is looked up directly in
        // that case.
        joint.ConnectedBody = lead.Body ?? lead.GetComponent<PhysicsBody>();
        rt.Seconds(2);
        return (rt, lead, towed, joint);
    }

    [Fact]
    public void A_vehicle_pulls_a_coupled_one_that_keeps_within_the_tow_bar_length()
    {
        var (rt, lead, towed, joint) = Coupled(hinge: false);
        using var run = rt;
        Assert.True(joint.IsConnected);
        Assert.Same(lead.SceneObject, joint.ConnectedBody!.SceneObject);
        var towedStart = towed.Transform.Position;
        lead.ThrottleInput = 1;
        float longest = 0;
        for (int i = 0; i < 400; i++)
        {
            if (i == 150) lead.SteerInput = 0.6f;   // into a bend at towing speed, throttle held
            rt.Tick(TruckKit.Step);
            longest = MathF.Max(longest, Vector3.Distance(joint.WorldAnchor, joint.WorldConnectedAnchor));
            // The magnitude is taken so that folding to either side counts.
            float bend = MathF.Abs(FloatMath.DeltaAngle(towed.Transform.EulerAngles.Y, lead.Transform.EulerAngles.Y));
            Assert.True(bend < 35f, $"the pair stays in line through the bend (folded {bend:F0} degrees at step {i})");
        }
        float pulled = Vector3.Distance(TruckKit.Flat(towedStart), TruckKit.Flat(towed.Transform.Position));
        output.WriteLine($"towed vehicle pulled {pulled:F1} m in 8 s; bar length at most {longest:F3} m (2 m bar); lead at {lead.ForwardSpeed:F1} m/s");
        Assert.True(pulled > 35f);
        Assert.InRange(lead.SpeedKmh, 25f, 47f);   // held near the towing speed
        // Equal yaw rates mean the angle between the trucks has stopped changing.
        Assert.True(MathF.Abs(lead.Body!.AngularVelocity.Y - towed.Body!.AngularVelocity.Y) < 0.05f, "both turn at one rate: a steady bend");
        // The upper bound limits stretch to 3 cm. The lower one proves that the bar was drawn
        // almost taut at some step.
        Assert.InRange(longest, 1.95f, 2.03f);
        Assert.True(towed.WheelRL!.Rpm > 50, "the towed wheels roll");
    }

    [Fact]
    public void A_hinge_about_the_vertical_axis_also_tows_and_settles_into_a_steady_full_lock_circle()
    {
        var (rt, lead, towed, joint) = Coupled(hinge: true);
        using var run = rt;
        Assert.True(joint.IsConnected);
        float startZ = towed.Transform.Position.Z;
        lead.ThrottleInput = 1;
        rt.Seconds(3);
        Assert.True(towed.Transform.Position.Z - startZ > 10f, "pulled along");
        lead.SteerInput = 1f;   // full lock, throttle held: the lock shrinks with speed
        for (int i = 0; i < 750; i++)
        {
            rt.Tick(TruckKit.Step);
            float bend = MathF.Abs(FloatMath.DeltaAngle(towed.Transform.EulerAngles.Y, lead.Transform.EulerAngles.Y));
            Assert.True(bend < 45f, $"folded {bend:F0} degrees at step {i}");
        }
        // The hinge's pivot as seen from the lead: 4.2 m behind it, the same point as 4.2 m ahead
        // of the towed truck when they started 8.4 m apart. Any distance between the two is joint
        // error.
        var pivotOnLead = lead.Transform.TransformPoint(new Vector3(0, -0.2f, -4.2f));
        float gap = Vector3.Distance(joint.WorldAnchor, pivotOnLead);
        output.WriteLine($"full lock: turn rates {lead.Body!.AngularVelocity.Y:F3} / {towed.Body!.AngularVelocity.Y:F3} rad/s, folded {FloatMath.DeltaAngle(towed.Transform.EulerAngles.Y, lead.Transform.EulerAngles.Y):F1} degrees, {lead.SpeedKmh:F0} km/h, pivot gap {gap * 100:F1} cm");
        Assert.True(MathF.Abs(lead.Body!.AngularVelocity.Y - towed.Body!.AngularVelocity.Y) < 0.02f, "a steady circle");
        Assert.True(gap < 0.05f);
        Assert.True(Vector3.Dot(towed.Transform.Up, lead.Transform.Up) > 0.99f, "the hinge keeps them upright together");
    }

    [Fact]
    public void Switching_the_coupling_object_off_lets_go_and_on_again_couples()
    {
        var (rt, lead, towed, joint) = Coupled(hinge: false);
        using var run = rt;
        // The joint sits on the towed truck's own object, so this switches that whole truck off.
        // Letting go is expected at once, while coupling again is given 0.1 s of ticks.
        joint.SceneObject.Switch(false);
        Assert.False(joint.IsConnected);
        joint.SceneObject.Switch(true);
        rt.Seconds(0.1);
        Assert.True(joint.IsConnected);
        // A joint on a child object without a body of its own must act on the body of the truck
        // above it.
        var own = new SceneObject("Join2");
        own.Transform.SetParent(towed.Transform, false);
        var second = own.AddComponent<BallJoint>();
        second.ConnectedBody = lead.Body;
        rt.Seconds(0.1);
        Assert.Same(towed.Body, second.Body);
    }
}
