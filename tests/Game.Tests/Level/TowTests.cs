using System.Numerics;
using Furrowfield.Engine;
using Furrowfield.Game;
using Xunit;

namespace Furrowfield.Game.Tests.Level;

/// <summary>The tow level's on-foot phase in the shipped scene: out of the cab facing the hitch post, the goal
/// volume stops the walker and shows the hitch buttons, "hitch up" couples the broken-down truck, "get in" hands the
/// vehicle back.</summary>
public class TowTests
{
    static string Content => Path.Combine(AppContext.BaseDirectory, "content");

    static void Tap(Runtime rt, string path) => ((ITappable)rt.FindByPath(path)!.GetComponent<Widget>()!).Tap();

    static void Frames(Runtime rt, int n) { for (int k = 0; k < n; k++) rt.Tick(1 / 50.0); }

    /// <summary>The shipped farm with the tractor on the given level.</summary>
    static Runtime Level(int level)
    {
        var rt = new Runtime(new RuntimeOptions { ContentRoot = Content });
        SaveStore.SetInt(SaveKeys.LevelToPlay, level);
        SaveStore.SetInt(SaveKeys.CarNo, 0);
        rt.LoadSceneNow("Furrowfield");
        return rt;
    }

    [Fact]
    public void The_driver_walks_from_the_parked_tractor_to_the_post_hitches_the_truck_and_drives_on()
    {
        try
        {
            using var rt = Level(0);
            Frames(rt, 1);
            var gp = GamePlay.Live!;
            gp.InstExit();
            // Parked as the bay leaves it: on the parking marker, frozen; then the on-foot phase starts.
            var park = rt.FindByPath("/Levels/Level0/Park")!.Transform;
            gp.Transform.Position = park.Position;
            gp.Transform.Rotation = park.Rotation;
            OutcomePresenter.Freeze(gp.Body);
            gp.StartSequence("GetOut");
            Frames(rt, 110);
            var farmer = rt.FindByPath("/Farmer")!;
            Assert.True(farmer.ActiveInTree);
            Assert.True(rt.FindByPath("/Canvas/CanvasThird")!.ActiveInTree);
            Assert.False(rt.FindByPath("/Canvas/CanvasVehicle")!.ActiveInTree);
            Assert.False(rt.FindByPath("/Tractor/Driver")!.ActiveInTree);

            // He stands at the tractor's exit point, on the ground beside its door.
            var exit = gp.Transform.TransformPoint(rt.FindByPath("/Tractor/ExitPoint")!.Transform.LocalPosition);
            var off = farmer.Transform.Position - exit;
            Assert.True(new Vector2(off.X, off.Z).Length() < 0.3f, $"{off.X:0.00} {off.Z:0.00} from the exit point");

            // He faces the post, so the post and his arrow are ahead of his camera.
            var post = rt.FindByPath("/Levels/Level0/Cylinder")!.Transform.Position;
            var to = post - farmer.Transform.Position;
            to.Y = 0;
            Assert.True(Vector3.Dot(Vector3.Normalize(to), farmer.Transform.Forward) > 0.95f, "facing the post");
            var arrow = rt.FindByPath("/Farmer/Arrow")!.Transform;
            Assert.True(Vector3.Dot(Vector3.Normalize(post - arrow.Position), arrow.Forward) > 0.99f, "his arrow points at the post");

            // Escape on foot pauses from the on-foot controls, and again resumes to them.
            Input.SetKeyState(KeyCode.Escape, true);
            Frames(rt, 1);
            Input.SetKeyState(KeyCode.Escape, false);
            Frames(rt, 1);
            Assert.True(GamePlay.Run.PausedOnFoot);
            Assert.True(rt.FindByPath("/Canvas/Paused")!.ActiveInTree);
            Assert.False(rt.FindByPath("/Canvas/CanvasThird")!.ActiveInTree);
            Assert.Equal(0.0001f, Time.TimeScale);
            Input.SetKeyState(KeyCode.Escape, true);
            Frames(rt, 1);
            Input.SetKeyState(KeyCode.Escape, false);
            Frames(rt, 1);
            Assert.False(GamePlay.Run.PausedOnFoot);
            Assert.False(rt.FindByPath("/Canvas/Paused")!.ActiveInTree);
            Assert.True(rt.FindByPath("/Canvas/CanvasThird")!.ActiveInTree);
            Assert.False(rt.FindByPath("/Canvas/CanvasVehicle")!.ActiveInTree);
            Assert.Equal(1f, Time.TimeScale);

            // Walk up to it: the goal volume stops him and shows the hitch buttons with the hand on the first.
            Input.SetKeyState(KeyCode.W, true);
            for (int k = 0; k < 400 && !rt.FindByPath("/Canvas/CanvasThird/HitchUp")!.ActiveInTree; k++) Frames(rt, 1);
            Input.SetKeyState(KeyCode.W, false);
            Assert.True(rt.FindByPath("/Canvas/CanvasThird/HitchUp")!.ActiveInTree);
            Assert.True(rt.FindByPath("/Canvas/CanvasThird/GetIn")!.ActiveInTree);
            Assert.True(rt.FindByPath("/Canvas/CanvasThird/HandHitch")!.ActiveInTree);
            Assert.True(rt.FindByPath("/Farmer/HitchCam")!.ActiveInTree);
            Assert.False(rt.FindByPath("/Farmer/Arrow")!.ActiveInTree);
            Assert.Equal(RigidbodyConstraints.FreezeAll, farmer.GetComponent<PhysicsBody>()!.Constraints);

            // Getting in first does nothing; hitch up, then get in.
            var hitch = rt.FindByPath("/Canvas/CanvasThird")!.GetComponent<TowHitch>()!;
            hitch.GetIn();
            Assert.True(farmer.ActiveInTree);
            Tap(rt, "/Canvas/CanvasThird/HitchUp");
            Frames(rt, 1);
            Assert.True(hitch.Coupled);
            var joint = rt.FindByPath("/Levels/Level0/BrokenTruck")!.GetComponent<Joint>()!;
            Assert.True(joint.Enabled);
            Assert.Same(gp.Body, joint.ConnectedBody);
            // The bar is hooked at the tractor's own hitch, not where the old lorry had it.
            Assert.Equal(rt.FindByPath("/Tractor/Hitch")!.Transform.LocalPosition, joint.ConnectedAnchor);
            Assert.False(rt.FindByPath("/Canvas/CanvasThird/HandHitch")!.ActiveInTree);
            Assert.True(rt.FindByPath("/Canvas/CanvasThird/HandGetIn")!.ActiveInTree);
            Tap(rt, "/Canvas/CanvasThird/GetIn");
            Frames(rt, 1);
            Assert.False(farmer.ActiveInTree);
            Assert.True(rt.FindByPath("/Canvas/CanvasVehicle")!.ActiveInTree);
            Assert.False(rt.FindByPath("/Canvas/CanvasThird")!.ActiveInTree);
            Assert.True(rt.FindByPath("/Tractor/Driver")!.ActiveInTree);
            Assert.False(gp.Body!.Kinematic);
            Assert.Equal(RigidbodyConstraints.None, gp.Body.Constraints);
            Assert.True(gp.Arrow!.ActiveInTree);
            Assert.Same(gp.CurrentStep, gp.Route.Target);
        }
        finally
        {
            AdsScript.instance = null;
        }
    }

    [Fact]
    public void The_broken_down_truck_stands_braked_when_knocked_and_rolls_free_once_hitched()
    {
        try
        {
            using var rt = Level(0);
            Frames(rt, 50);
            var truck = rt.FindByPath("/Levels/Level0/BrokenTruck")!;
            var body = truck.GetComponent<PhysicsBody>()!;
            var start = truck.Transform.Position;
            // A knock of 4 m/s along the lane, as a vehicle parking into its tail would give it.
            body.Velocity = -4f * truck.Transform.Forward;
            Frames(rt, 150);
            Assert.InRange(Vector3.Distance(start, truck.Transform.Position), 0f, 2f);

            var wheels = truck.GetComponentsInChildren<PhysicsWheel>();
            Assert.All(wheels, w => Assert.True(w.BrakeTorque > 0));
            var joint = truck.GetComponent<Joint>()!;
            joint.ConnectedBody = GamePlay.Live!.Body;
            joint.Enabled = true;
            Frames(rt, 1);
            Assert.All(wheels, w => Assert.Equal(0f, w.BrakeTorque));
        }
        finally
        {
            AdsScript.instance = null;
        }
    }

    /// <summary>A pull level couples its vehicle at the tractor's tow hitch with the bar's own length between them, and
    /// the tractor's big rear tyres stand on the ground that its physics wheels touch.</summary>
    [Theory]
    [InlineData(1, "/Lorry1")]
    [InlineData(5, "/Tanker")]
    public void The_pulled_vehicle_hangs_on_the_tractors_hitch_and_the_big_tyres_touch_the_ground(int level, string pulled)
    {
        try
        {
            using var rt = Level(level);
            Frames(rt, 120);
            var tractor = rt.FindByPath("/Tractor")!.Transform;
            var hitch = rt.FindByPath("/Tractor/TowHitch")!.Transform;
            var bar = rt.FindByPath(pulled)!.GetComponent<BallJoint>()!;
            Assert.True(bar.Enabled);
            Assert.Equal(hitch.LocalPosition, bar.ConnectedAnchor);
            float gap = Vector3.Distance(bar.WorldAnchor, hitch.Position);
            Assert.InRange(gap, bar.Length - 0.15f, bar.Length + 0.15f);

            foreach (var side in new[] { "RL", "RR" })
            {
                var wheel = rt.FindByPath("/Tractor/Wheel" + side)!.GetComponent<PhysicsWheel>()!;
                var model = rt.FindByPath("/Tractor/Model" + side)!.Transform;
                Assert.True(wheel.IsGrounded);
                wheel.GetWorldPose(out var centre, out _);
                var up = Vector3.Transform(Vector3.UnitY, tractor.Rotation);
                float wheelBottom = Vector3.Dot(centre, up) - wheel.Radius;
                float modelBottom = Vector3.Dot(model.Position, up) - 0.8f;
                Assert.InRange(modelBottom - wheelBottom, -0.02f, 0.02f);
            }
        }
        finally
        {
            AdsScript.instance = null;
        }
    }
}
