/*
 * Drives a real Runtime by hand and checks what its objects and behaviours do. In the lifecycle
 * tests, Run builds scene "A" from a lambda, each Recorder writes its engine calls into a shared
 * list, and the test ticks frames and compares the list with the exact order expected. The list is
 * kept per thread, so Run must empty it before a new scene is built. The transform tests need no
 * scene or tick: they set positions and rotations and compare the results with values worked out
 * by hand.
 */
using System.Numerics;
using Furrowfield.Engine;
using Xunit;

namespace Furrowfield.Engine.Tests.Core;

public sealed class Recorder : Behaviour
{
    // One list per test thread: tests run in parallel.
    [ThreadStatic] static List<string>? calls;
    /// <summary>
    /// Made on first use because an initialiser on a thread-static field runs for one thread only;
    /// the others would find null.
    /// </summary>
    public static List<string> Calls => calls ??= new();
    [ThreadStatic] public static int SurvivesLoads;
    public string Label = "";

    /// <summary>
    /// With the default empty Label an entry starts with a bare dot, as in ".Start"; with Label
    /// "kept" it reads "kept.Start".
    /// </summary>
    void Note(string what) => Calls.Add(Label + "." + what);
    protected internal override void OnCreate() => Note("OnCreate");
    protected internal override void OnEnable() => Note("OnEnable");
    protected internal override void Start() => Note("Start");
    protected internal override void Update() => Note("Update");
    protected internal override void OnLateFrame() => Note("OnLateFrame");
    protected internal override void OnDisable() => Note("OnDisable");
    protected internal override void OnDestroy() => Note("OnDestroy");
}

public class LifecycleTests
{
    /// <summary>
    /// Returns with scene "A" loaded but no frame ticked, so a test decides when the first frame
    /// comes. The caller owns the runtime and must dispose it.
    /// </summary>
    static Runtime Run(Action build)
    {
        Recorder.Calls.Clear();
        var options = new RuntimeOptions();
        options.CodeScenes["A"] = _ => build();
        options.CodeScenes["B"] = _ => new SceneObject("InB").AddComponent<Recorder>().Label = "b";
        var rt = new Runtime(options);
        rt.LoadSceneNow("A");
        return rt;
    }

    [Fact]
    public void Creation_enable_and_start_run_in_order_before_the_first_frame_calls()
    {
        using var rt = Run(() =>
        {
            var go = new SceneObject("X");
            go.AddComponent<Recorder>();
        });
        rt.Tick(0.02);
        Assert.Equal([".OnCreate", ".OnEnable", ".Start", ".Update", ".OnLateFrame"], Recorder.Calls);
    }

    [Fact]
    public void An_object_activated_later_is_created_on_first_activation_and_enabled_each_time()
    {
        SceneObject? go = null;
        using var rt = Run(() =>
        {
            go = new SceneObject("X");
            // Must come before AddComponent: on an active object, adding the behaviour would
            // record OnCreate and OnEnable at once.
            go.Switch(false);
            go.AddComponent<Recorder>();
        });
        rt.Tick(0.02);
        Assert.Empty(Recorder.Calls);
        go!.Switch(true);
        go.Switch(false);
        go.Switch(true);
        // Three switches give four calls: the first activation brings OnCreate and OnEnable, the
        // second only OnEnable. Start is absent because no frame is ticked after the activation.
        Assert.Equal([".OnCreate", ".OnEnable", ".OnDisable", ".OnEnable"], Recorder.Calls);
    }

    [Fact]
    public void A_disabled_behaviour_gets_no_frame_calls_and_starts_when_enabled()
    {
        Recorder? r = null;
        using var rt = Run(() =>
        {
            r = new SceneObject("X").AddComponent<Recorder>();
            r.Enabled = false;
        });
        rt.Tick(0.02);
        // The behaviour was already created and enabled when the scene code disabled it, hence all
        // three calls; the tick adds nothing, not even Start.
        Assert.Equal([".OnCreate", ".OnEnable", ".OnDisable"], Recorder.Calls);
        Recorder.Calls.Clear();
        r!.Enabled = true;
        rt.Tick(0.02);
        Assert.Equal([".OnEnable", ".Start", ".Update", ".OnLateFrame"], Recorder.Calls);
    }

    [Fact]
    public void Destroy_happens_at_the_end_of_the_frame()
    {
        SceneObject? go = null;
        using var rt = Run(() => { go = new SceneObject("X"); go.AddComponent<Recorder>(); });
        rt.Tick(0.02);
        Recorder.Calls.Clear();
        SceneObject.Destroy(go);
        // Destroy only takes effect when a frame ends, so the object can still be found here and
        // gets one more Update and OnLateFrame in the next tick.
        Assert.NotNull(SceneObject.Find("X"));
        rt.Tick(0.02);
        Assert.Null(SceneObject.Find("X"));
        Assert.True(go!.IsDestroyed);
        Assert.Equal([".Update", ".OnLateFrame", ".OnDisable", ".OnDestroy"], Recorder.Calls);
    }

    [Fact]
    public void A_scene_load_at_the_end_of_the_frame_keeps_statics_and_kept_objects()
    {
        SceneObject? kept = null;
        using var rt = Run(() =>
        {
            kept = new SceneObject("Service");
            kept.AddComponent<Recorder>().Label = "kept";
            SceneObject.KeepAcrossScenes(kept);
            new SceneObject("Local").AddComponent<Recorder>().Label = "local";
        });
        Recorder.SurvivesLoads = 42;
        rt.Tick(0.02);
        Scenes.Load("B");
        Assert.Equal("A", Scenes.ActiveSceneName); // not before the end of the frame
        // Emptied after the load is requested, so the entries checked below come from the tick
        // that changes the scene.
        Recorder.Calls.Clear();
        rt.Tick(0.02);
        Assert.Equal("B", Scenes.ActiveSceneName);
        Assert.Contains("local.OnDestroy", Recorder.Calls);
        // A kept object is carried over without being switched off and on, so its behaviour sees
        // no sign of the load.
        Assert.DoesNotContain("kept.OnDisable", Recorder.Calls);
        Assert.Same(kept, SceneObject.Find("Service"));
        Assert.Null(SceneObject.Find("Local"));
        Assert.NotNull(SceneObject.Find("InB"));
        Assert.Equal(42, Recorder.SurvivesLoads);
        rt.Tick(0.02);
        Assert.Contains("kept.Update", Recorder.Calls);
    }

    [Fact]
    public void Find_by_name_and_tag_sees_active_objects_only_in_scene_order()
    {
        using var rt = Run(() =>
        {
            var a = new SceneObject("A") { Tag = "CheckPoints" };
            var b = new SceneObject("B") { Tag = "CheckPoints" };
            var c = new SceneObject("C") { Tag = "CheckPoints" };
            b.Transform.SetParent(a.Transform);
            c.Switch(false);
        });
        // "C" has the tag too but is switched off, so the search leaves it out.
        Assert.Equal(["A", "B"], SceneObject.FindAllByTag("CheckPoints").Select(g => g.Name));
        Assert.Null(SceneObject.Find("C"));
        Assert.NotNull(SceneObject.Find("B"));
        Assert.Equal("/A/B", SceneObject.Find("B")!.Path);
        // Unlike Find, a path lookup also reaches objects that are switched off.
        Assert.NotNull(rt.FindByPath("/C"));
        SceneObject.Find("A")!.Switch(false);
        // "B" was never switched off itself; it drops out of Find because its parent "A" is off.
        Assert.Null(SceneObject.Find("B"));
        Assert.False(rt.FindByPath("/A/B")!.ActiveInTree);
    }

    [Fact]
    public void Children_keep_their_order()
    {
        using var rt = Run(() =>
        {
            var root = new SceneObject("Root");
            foreach (var n in new[] { "c1", "c2", "c3" }) new SceneObject(n).Transform.SetParent(root.Transform);
        });
        var t = SceneObject.Find("Root")!.Transform;
        Assert.Equal(["c1", "c2", "c3"], Enumerable.Range(0, t.ChildCount).Select(i => t.GetChild(i).SceneObject.Name));
    }
}

/// <summary>
/// Pins down the axis conventions: +Z is forward, +Y is up, angles are in degrees and are read back
/// from 0 to 360. A Runtime is kept open around the objects in each test.
/// </summary>
public class TransformTests
{
    /// <summary>
    /// Different angles can describe one rotation, so X stays within 90 degrees of zero (350 is the
    /// same as -10) while Y and Z go further round.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(10, 20, 30)]
    [InlineData(0, 270, 0)]
    [InlineData(350, 5, 180)]
    [InlineData(45, 190, 300)]
    public void Euler_angles_round_trip_in_0_to_360(float x, float y, float z)
    {
        using var runtime = new Runtime();
        var t = new SceneObject("T").Transform;
        t.EulerAngles = new Vector3(x, y, z);
        var e = t.EulerAngles;
        Assert.InRange(e.X, 0f, 360f); Assert.InRange(e.Y, 0f, 360f); Assert.InRange(e.Z, 0f, 360f);
        // Compared to two decimals with no wrapping, so 360 read back for 0 would fail here
        // although the range check above lets it through.
        Assert.Equal(x, e.X, 2); Assert.Equal(y, e.Y, 2); Assert.Equal(z, e.Z, 2);
    }

    [Fact]
    public void Negative_roll_is_reported_from_0_up_to_360()
    {
        using var runtime = new Runtime();
        var t = new SceneObject("T").Transform;
        t.Rotate(Vector3.UnitZ, -30f);
        // -30 + 360 = 330.
        Assert.Equal(330f, t.EulerAngles.Z, 2);
    }

    [Fact]
    public void Yaw_of_90_turns_forward_to_the_right()
    {
        using var runtime = new Runtime();
        var t = new SceneObject("T").Transform;
        t.EulerAngles = new Vector3(0, 90, 0);
        // A quarter turn about +Y takes forward from +Z to +X, and so right from +X to -Z.
        AssertClose(Vector3.UnitX, t.Forward);
        AssertClose(-Vector3.UnitZ, t.Right);
    }

    [Fact]
    public void Look_at_faces_the_point_with_world_up()
    {
        using var runtime = new Runtime();
        var t = new SceneObject("T").Transform;
        t.Position = new Vector3(1, 2, 3);
        // The target is 10 further along Z, so the direction is (0, 0, 10) and forward becomes +Z.
        // The second target gives (-10, 0, 0), hence -X.
        t.LookAt(new Vector3(1, 2, 13));
        AssertClose(Vector3.UnitZ, t.Forward);
        t.LookAt(new Vector3(-9, 2, 3));
        AssertClose(-Vector3.UnitX, t.Forward);
        AssertClose(Vector3.UnitY, t.Up);
    }

    [Fact]
    public void Rotate_around_a_point_moves_and_turns()
    {
        using var runtime = new Runtime();
        var t = new SceneObject("T").Transform;
        t.Position = new Vector3(10, 0, 0);
        t.RotateAround(Vector3.Zero, Vector3.UnitY, 90);
        // The offset from the pivot, (10, 0, 0), turns with the object: 90 degrees about +Y takes
        // +X to -Z, giving (0, 0, -10) and a yaw of 90.
        AssertClose(new Vector3(0, 0, -10), t.Position);
        Assert.Equal(90f, t.EulerAngles.Y, 2);
    }

    [Fact]
    public void World_and_local_agree_through_a_rotated_scaled_parent()
    {
        using var runtime = new Runtime();
        var parent = new SceneObject("P").Transform;
        parent.Position = new Vector3(5, 0, 0);
        parent.EulerAngles = new Vector3(0, 90, 0);
        parent.LocalScale = new Vector3(2, 2, 2);
        var child = new SceneObject("C").Transform;
        child.SetParent(parent, worldPositionStays: false);
        child.LocalPosition = new Vector3(0, 0, 1);
        // Scale, then rotate, then move: (0, 0, 1) doubles to (0, 0, 2), the yaw turns it to (2,
        // 0, 0), and the parent's position makes it (7, 0, 0).
        AssertClose(new Vector3(7, 0, 0), child.Position);
        child.Position = new Vector3(5, 4, 0);
        // The same steps backwards: (5, 4, 0) less the parent's position is (0, 4, 0), the yaw
        // leaves Y alone, and halving gives (0, 2, 0).
        AssertClose(new Vector3(0, 2, 0), child.LocalPosition);
        var moved = new SceneObject("M").Transform;
        moved.Position = new Vector3(1, 1, 1);
        // Without the second argument the world position is kept, so the local one has to absorb
        // the parent's move, turn and scale.
        moved.SetParent(parent);
        AssertClose(new Vector3(1, 1, 1), moved.Position);
    }

    /// <summary>
    /// Rotations in floats rarely land on exact values, so a small distance is allowed; a NaN
    /// component fails, since the comparison is then false.
    /// </summary>
    static void AssertClose(Vector3 expected, Vector3 actual)
    {
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
    }
}
