/*
 * Loads a scene from text and checks that the values, references and coupling it describes arrive
 * in live objects, then drives the result. The truck settles for two seconds, pulls the car for
 * ten at full throttle, and an EnterLog on the truck records the checkpoint it passes.
 */
using System.Numerics;
using Furrowfield.Engine;
using Furrowfield.Game;
using Xunit;

namespace Furrowfield.Game.Tests.Vehicles;

/// <summary>The physics parts as a scene file sets them up: fields and properties by name, references by path.</summary>
public class SceneFileTests
{
    /// <summary>
    /// The coupling numbers belong together: the car's anchor lies at z = -8.4 + 3.2 = -5.2 and the
    /// truck's at -3.2, which is 2 m apart, the joint's Length. Move the car or an anchor and the
    /// bar no longer starts at its own length.
    /// </summary>
    const string Text = """
template Wheel
  component PhysicsWheel
    Radius = 0.5
    SuspensionDistance = 0.4
    Spring = 90000
    Damper = 9000

template Truck
  component BoxCollider
    Size = 2.4 1.2 6
  component PhysicsBody
    Mass = 5000
    CenterOfMass = 0 -0.3 0
  component VehiclePhysics
    EngineTorque = 6000
    CameraDistance = 8
    CameraHeight = 5
    PlayerControlled = false
  object WheelFL
    use Wheel
    position -1.1 -0.3 2
  object WheelFR
    use Wheel
    position 1.1 -0.3 2
  object WheelRL
    use Wheel
    position -1.1 -0.3 -2
  object WheelRR
    use Wheel
    position 1.1 -0.3 -2

object Ground
  position 0 -0.5 0
  component BoxCollider
    Size = 500 1 500
object Truck
  use Truck
  position 0 1.1 0
object Car
  use Truck
  position 0 1.1 -8.4
  component BallJoint
    Anchor = 0 -0.2 3.2
    AutoConfigureConnectedAnchor = false
    ConnectedAnchor = 0 -0.2 -3.2
    Length = 2
    ConnectedBody = @/Truck
object CP1
  tag CheckPoints
  position 0 1.5 30
  component BoxCollider
    Size = 6 3 1
    IsTrigger = true
object VehicleCamera
  component VehicleCamera
    P1 = @/Truck
    P2 = @/Car
""";

    [Fact]
    public void A_scene_file_builds_a_coupled_truck_that_drives_through_a_checkpoint()
    {
        var options = new RuntimeOptions();
        // The key is the name LoadSceneNow asks for, and the text has to be in the options before
        // the runtime is built from them.
        options.SceneTexts["Yard"] = Text;
        using var rt = new Runtime(options);
        rt.LoadSceneNow("Yard");
        var truck = SceneObject.Find("Truck")!.GetComponent<VehiclePhysics>()!;
        var car = SceneObject.Find("Car")!;
        var joint = car.GetComponent<Joint>()!;
        var log = truck.SceneObject.AddComponent<EnterLog>();
        Assert.Equal(5000f, truck.Body!.Mass);
        Assert.Equal(new Vector3(0, -0.3f, 0), truck.Body.CenterOfMass);
        Assert.Same(truck.Body, joint.ConnectedBody);
        Assert.Equal("Truck", SceneObject.Find("VehicleCamera")!.GetComponent<VehicleCamera>()!.Target!.SceneObject.Name);
        for (int i = 0; i < 100; i++) rt.Tick(0.02);
        Assert.True(truck.WheelRR!.IsGrounded);
        truck.ThrottleInput = 1;
        for (int i = 0; i < 500; i++) rt.Tick(0.02);
        // The whole list is compared, so a missed checkpoint fails and so does one entered twice.
        Assert.Equal(["CP1"], log.Entered);
        Assert.True(car.Transform.Position.Z > 20f, "the coupled car came along");
    }

    public sealed class EnterLog : Behaviour
    {
        public readonly List<string> Entered = new();
        protected override void OnVolumeEnter(Collider other) { if (other.HasTag("CheckPoints")) Entered.Add(other.Name); }
    }
}
