/*
 * Tests camera and vehicle picking from outside, by setting the static Input state, ticking a
 * runtime at 60 frames a second and reading the components' fields. Orbit builds a lone camera
 * with a target for the camera tests; BuildYard builds ground, two cars, a crate and a camera
 * following car A for the picking tests. Both create the Runtime before any scene object. Input is
 * read during a tick, so a change to it shows after the next call of Frames.
 */
using System.Numerics;
using Furrowfield.Engine;
using Furrowfield.Game.Kit;
using Xunit;

namespace Furrowfield.Game.Tests.Kit;

/// <summary>The kit's orbit camera and the click-to-drive picker, in a small scene: ground, two kit vehicles, a crate.</summary>
[Collection(Furrowfield.Game.Tests.ProcessWide.Name)]
public class CameraAndPickerTests : IDisposable
{
    /// <summary>
    /// Input is static and outlives the test, so a button left down or a moved mouse would reach
    /// the next one.
    /// </summary>
    public void Dispose()
    {
        for (int b = 0; b < 3; b++) Input.SetMouseButtonState(b, false);
        Input.SetMousePosition(Vector2.Zero);
    }

    static void Frames(Runtime rt, int n) { for (int i = 0; i < n; i++) rt.Tick(1 / 60.0); }

    /// <summary>
    /// Returns after one tick, with the camera started but not yet settled. Tests that measure its
    /// position tick some more first.
    /// </summary>
    static (Runtime rt, CameraDefault cam, Transform target) Orbit(float distance = 6f, bool withTarget = true)
    {
        var rt = new Runtime(new RuntimeOptions());
        var target = new SceneObject("Target").Transform;
        target.Position = new Vector3(5, 1, 5);
        var go = new SceneObject("Main Camera") { Tag = "MainCamera" };
        go.Switch(false);    // the scene's values are in before the camera comes up
        // Far from where an orbit around the target would put it, so the test without a target can
        // tell that the camera has not moved.
        go.Transform.Position = new Vector3(0, 50, 0);
        go.AddComponent<Camera>();
        var cam = go.AddComponent<CameraDefault>();
        cam.Distance = distance;
        if (withTarget) cam.TargetLookAt = target;
        go.Switch(true);
        Frames(rt, 1);
        return (rt, cam, target);
    }

    [Fact]
    public void The_camera_starts_behind_and_above_its_target_at_ten_degrees_and_looks_at_it()
    {
        var (rt, cam, target) = Orbit();
        Frames(rt, 30);
        Assert.Equal((0f, 10f, 6f), (cam.mouseX, cam.mouseY, cam.startingDistance));
        var offset = cam.Transform.Position - target.Position;
        Assert.Equal(6f, offset.Length(), 2);
        // At ten degrees and distance 6 the height is 6 * sin 10° = 1.04 and the horizontal part 6
        // * cos 10° = 5.91, hence the limit of -5.8 on z below.
        Assert.Equal(6f * MathF.Sin(10 * FloatMath.Deg2Rad), offset.Y, 2);
        Assert.True(offset.Z < -5.8f, "behind: along the target's -z");
        // A dot product above 0.9999 allows an error of about 0.8 degrees.
        Assert.True(Vector3.Dot(cam.Transform.Forward, Vector3.Normalize(-offset)) > 0.9999f);
    }

    /// <summary>
    /// The first two rows show the default limits, 3 and 10; the third lies between them and is
    /// kept as it is.
    /// </summary>
    [Theory]
    [InlineData(2f, 3f)]
    [InlineData(30f, 10f)]
    [InlineData(7f, 7f)]
    public void The_start_distance_is_held_inside_the_zoom_range(float set, float expected)
    {
        var (_, cam, _) = Orbit(set);
        Assert.Equal(expected, cam.startingDistance);
    }

    [Fact]
    public void Without_a_target_the_camera_stays_put()
    {
        var (rt, cam, _) = Orbit(withTarget: false);
        Input.SetMouseButtonState(0, true);
        Input.SetMousePosition(new Vector2(300, 300));
        Input.AddScroll(10);
        Frames(rt, 10);
        Assert.Equal(new Vector3(0, 50, 0), cam.Transform.Position);
    }

    [Fact]
    public void Scrolling_one_unit_in_at_six_zooms_to_the_nearest_three_in_about_a_twentieth_of_a_second()
    {
        var (rt, cam, target) = Orbit();
        Frames(rt, 30);
        Input.AddScroll(10);    // ten notches read 1 on the scroll axis
        Frames(rt, 1);
        // The wanted distance jumps within the frame that reads the scroll, while Distance follows
        // over the next frames.
        Assert.Equal(3f, cam.desiredDistance);
        Frames(rt, 11);
        // Twelve frames after the scroll, 0.2 s, at least 2.85 of the 3 units are covered, and the
        // lower bound rules out an overshoot.
        Assert.InRange(cam.Distance, 3f, 3.15f);
        Frames(rt, 30);
        Assert.Equal(3f, Vector3.Distance(cam.Transform.Position, target.Position), 1);
    }

    [Fact]
    public void A_tiny_scroll_changes_nothing()
    {
        var (rt, cam, _) = Orbit();
        Input.AddScroll(0.05f);   // 0.005 on the axis
        Frames(rt, 5);
        Assert.Equal(6f, cam.desiredDistance);
    }

    [Fact]
    public void Dragging_with_the_primary_button_orbits_within_the_angle_limits_and_Reset_brings_it_back()
    {
        var (rt, cam, _) = Orbit();
        // The mouse is placed and a frame passes before the button goes down, so the jump to this
        // point is not taken as part of the drag.
        Input.SetMousePosition(new Vector2(600, 400));
        Frames(rt, 1);
        Input.SetMouseButtonState(0, true);
        Frames(rt, 1);
        // Up the screen: the axis reads up, the orbit angle falls, no lower than -40.
        for (int i = 0; i < 20; i++) { Input.SetMousePosition(new Vector2(600 + 10 * i, 400 - 20 * i)); Frames(rt, 1); }
        Assert.Equal(-40f, cam.mouseY);
        Assert.True(cam.mouseX > 0);
        // Starts at (790, 20), where the first drag ended, so there is no jump. It then moves 1170
        // pixels down the screen, enough to go from the lower limit to the upper one, 80.
        for (int i = 0; i < 40; i++) { Input.SetMousePosition(new Vector2(790, 20 + 30 * i)); Frames(rt, 1); }
        Assert.Equal(80f, cam.mouseY);
        // Moving without the button does not orbit.
        Input.SetMouseButtonState(0, false);
        Frames(rt, 1);
        float x = cam.mouseX;
        Input.SetMousePosition(new Vector2(100, 100));
        Frames(rt, 2);
        Assert.Equal(x, cam.mouseX);
        // Both distances are moved off 6, so the check shows that Reset restores each of them. No
        // frame runs in between, so nothing has eased back by itself.
        cam.Distance = cam.desiredDistance = 9;
        cam.Reset();
        Assert.Equal((0f, 10f, 6f, 6f), (cam.mouseX, cam.mouseY, cam.Distance, cam.desiredDistance));
    }

    /// <summary>
    /// Whole turns come off first: 725 - 720 = 5 and -730 + 720 = -10. -100 is less than a turn, so
    /// it is just limited to -40. 370 becomes 10 although the limits of ±400 would admit it, which
    /// shows that wrapping does not depend on them.
    /// </summary>
    [Theory]
    [InlineData(10f, -40f, 80f, 10f)]
    [InlineData(-100f, -40f, 80f, -40f)]
    [InlineData(725f, -40f, 80f, 5f)]
    [InlineData(-730f, -40f, 80f, -10f)]
    [InlineData(370f, -400f, 400f, 10f)]
    public void ClampAngle_wraps_past_a_full_turn_then_limits(float angle, float min, float max, float expected)
    {
        Assert.Equal(expected, CameraDefault.ClampAngle(angle, min, max), 3);
    }

    // ---------------------------------------------------------------- click-to-drive

    sealed class Yard
    {
        /// <summary>
        /// The null! fields are all filled by BuildYard before it returns the yard.
        /// </summary>
        public Runtime Rt = null!;
        public CameraDefault Cam = null!;
        public CarController A = null!, B = null!;
        public SceneObject Crate = null!;
        public SceneObject BumperOfA = null!;
    }

    /// <summary>
    /// Builds a car with one axle and two wheels. The tag "Vehicle" sits on the root object alone,
    /// which the bumper test relies on.
    /// </summary>
    static CarController KitCar(string name, Vector3 at)
    {
        var go = new SceneObject(name) { Tag = "Vehicle" };
        go.Transform.Position = at;
        go.AddComponent<BoxCollider>().Size = new Vector3(2, 1, 4);
        go.AddComponent<PhysicsBody>().Mass = 1500;
        var car = go.AddComponent<CarController>();
        var axle = new AxleInfo();
        foreach (var (x, left) in new[] { (-0.9f, true), (0.9f, false) })
        {
            var w = new SceneObject(name + (left ? "L" : "R"));
            // Parented first, so that the local position set next is relative to the car.
            w.Transform.SetParent(go.Transform, false);
            w.Transform.LocalPosition = new Vector3(x, -0.3f, 0);
            var info = new WheelInfo { collider = w.AddComponent<PhysicsWheel>() };
            if (left) axle.leftWheel = info; else axle.rightWheel = info;
        }
        car.axleInfos.Add(axle);
        return car;
    }

    static Yard BuildYard()
    {
        var y = new Yard { Rt = new Runtime(new RuntimeOptions()) };
        var ground = new SceneObject("Ground");
        // The box is 1 high, so its centre at -0.5 puts the ground surface at y = 0.
        ground.Transform.Position = new Vector3(0, -0.5f, 0);
        ground.AddComponent<BoxCollider>().Size = new Vector3(400, 1, 400);
        y.A = KitCar("A", new Vector3(0, 1, 0));
        y.B = KitCar("B", new Vector3(8, 1, 0));
        // A rear bumper with a collider of its own on A, not itself tagged, facing a camera behind.
        y.BumperOfA = new SceneObject("Bumper");
        y.BumperOfA.Transform.SetParent(y.A.Transform, false);
        // A's own box ends at z = -2 and the bumper reaches from -2.75 to -2.25, so a ray from a
        // camera behind the car meets the bumper first.
        y.BumperOfA.Transform.LocalPosition = new Vector3(0, 0, -2.5f);
        y.BumperOfA.AddComponent<BoxCollider>().Size = new Vector3(2, 0.5f, 0.5f);
        y.Crate = new SceneObject("Crate");
        y.Crate.Transform.Position = new Vector3(-8, 0.5f, 0);
        y.Crate.AddComponent<BoxCollider>();
        var cam = new SceneObject("Main Camera") { Tag = "MainCamera" };
        cam.Switch(false);
        cam.AddComponent<Camera>();
        y.Cam = cam.AddComponent<CameraDefault>();
        y.Cam.TargetLookAt = y.A.Transform;
        y.Cam.Distance = 10;
        y.Cam.DistanceMax = 20;
        cam.Switch(true);
        new SceneObject("Manager").AddComponent<LevelManager>();
        // Half a second for the cars to drop onto the ground and the camera to swing in behind A,
        // before a test turns world positions into pixels.
        Frames(y.Rt, 30);
        return y;
    }

    /// <summary>
    /// Valid for the camera's present position, so work it out again after the camera has moved.
    /// Needs an active main camera.
    /// </summary>
    static Vector2 OnScreen(Vector3 world)
    {
        var p = Camera.Main!.WorldToScreenPoint(world);
        return new Vector2(p.X, p.Y);
    }

    /// <summary>
    /// Moves the mouse one frame ahead of the press, so the press comes with a still mouse. The
    /// release is set without a tick, and callers run more frames to let it and any change of
    /// vehicle take effect.
    /// </summary>
    static void Click(Yard y, Vector2 at, int button)
    {
        Input.SetMousePosition(at);
        Frames(y.Rt, 1);
        Input.SetMouseButtonState(button, true);
        Frames(y.Rt, 1);
        Input.SetMouseButtonState(button, false);
    }

    [Fact]
    public void Only_the_followed_vehicle_drives()
    {
        var y = BuildYard();
        Assert.True(y.A.Enabled);
        Assert.False(y.B.Enabled);
    }

    [Fact]
    public void A_secondary_click_on_another_vehicle_drives_it_from_the_next_frame()
    {
        var y = BuildYard();
        // Written out instead of calling Click, because the checks fall between the frame of the
        // press and the one after it.
        Input.SetMousePosition(OnScreen(y.B.Transform.Position));
        Frames(y.Rt, 1);
        Input.SetMouseButtonState(1, true);
        Frames(y.Rt, 1);
        Assert.Same(y.B.Transform, y.Cam.TargetLookAt);
        Assert.True(y.A.Enabled, "the switch of controllers waits for the next frame");
        Frames(y.Rt, 1);
        Input.SetMouseButtonState(1, false);
        Assert.True(y.B.Enabled);
        Assert.False(y.A.Enabled);
        Frames(y.Rt, 60);
        // The camera follows at distance 10; one unit either way allows for easing that has not
        // quite finished.
        Assert.InRange(Vector3.Distance(y.Cam.Transform.Position, y.B.Transform.Position), 9f, 11f);
    }

    [Fact]
    public void A_primary_click_on_a_vehicle_or_a_secondary_one_on_a_crate_the_sky_or_an_untagged_part_changes_nothing()
    {
        var y = BuildYard();
        Click(y, OnScreen(y.B.Transform.Position), 0);
        Click(y, OnScreen(y.Crate.Transform.Position), 1);
        // Screen y grows downwards, so 5 is just below the top edge, where the view shows sky.
        Click(y, new Vector2(Screen.Width / 2f, 5), 1);
        Frames(y.Rt, 2);
        Assert.Same(y.A.Transform, y.Cam.TargetLookAt);
        Assert.True(y.A.Enabled);
        Assert.False(y.B.Enabled);

        // Now driving B, a click on A's untagged bumper does not pick A.
        y.Cam.TargetLookAt = y.B.Transform;
        // Lets the camera move over behind B first, since the bumper's place on the screen depends
        // on it.
        Frames(y.Rt, 40);
        Click(y, OnScreen(y.BumperOfA.Transform.Position), 1);
        Frames(y.Rt, 2);
        Assert.Same(y.B.Transform, y.Cam.TargetLookAt);
        Assert.False(y.A.Enabled);
    }

    /// <summary>
    /// The crate has no "Vehicle" tag, so following it matches neither car and both controllers are
    /// switched off, including A's, which was on.
    /// </summary>
    [Fact]
    public void With_no_tagged_vehicle_followed_every_controller_rests()
    {
        var y = BuildYard();
        y.Cam.TargetLookAt = y.Crate.Transform;
        Frames(y.Rt, 2);
        Assert.False(y.A.Enabled);
        Assert.False(y.B.Enabled);
    }
}
